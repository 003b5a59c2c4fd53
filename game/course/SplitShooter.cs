using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// A course piece that turns each fighter shot striking it into <see cref="splitBulletCount"/> new shots of the
/// same kind and speed, fired in turn from its muzzles with the fighter's range and the shot's damage.
/// </summary>
public sealed class SplitShooter : Component
{
    public int splitBulletCount = 2;
    public Transform[] guns = Array.Empty<Transform>();
    public int gunIndex;

    public void OnBehit(object? argument)
    {
        if (argument is not BehitArgs hit || hit.bullet is null || hit.shooter is null || hit.shooter.gameObject.Name != Prop.FighterName)
        {
            return;
        }
        if (guns.Length == 0)
        {
            return;
        }
        for (var i = 0; i < splitBulletCount; i++)
        {
            if (gunIndex >= guns.Length)
            {
                gunIndex = 0;
            }
            var gun = guns[gunIndex];
            Bullet.CreateBullet(hit.bullet.id, hit.shooter, gun.Position, gun.Forward, hit.bullet.Speed, hit.shooter.range, hit.damage);
            gunIndex++;
            if (gunIndex >= guns.Length)
            {
                gunIndex = 0;
            }
        }
    }
}
