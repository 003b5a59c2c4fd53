using System.Numerics;
using Squirm.Game.Creature;
using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>
/// Keeps the run's follow camera at a distance that fits the creature: as the run player grows taller the camera
/// rises and stands back, easing towards the new distance so that a jump in score does not jolt the view. Once the
/// fighter has taken over (the camera follows it), the camera closes in over <see cref="fighterBlendTime"/> to a
/// view made for the fighter, whatever size the creature had reached.
/// </summary>
public sealed class RunCamera : Component
{
    /// <summary>The camera's offset and look point while it follows the fighter.</summary>
    public Vector3 fighterOffset = new(0f, 8.5f, -10.5f);
    public Vector3 fighterLook = new(0f, 1.5f, 9f);

    /// <summary>Seconds over which the view moves from the creature's distance to the fighter's.</summary>
    public float fighterBlendTime = 1f;

    /// <summary>The camera's offset for the smallest creature (height 2) and what each unit of height adds.</summary>
    public Vector3 baseOffset = new(0f, 3f, -6f);
    public Vector3 offsetPerHeight = new(0f, 1.6f, -2.2f);

    /// <summary>
    /// Where the camera looks, relative to the followed point, and what each unit of height adds: a grown creature is
    /// looked over from higher up, so that its legs' arches sit under the HUD's score plate.
    /// </summary>
    public Vector3 baseLook = new(0f, 0f, 9f);
    public Vector3 lookPerHeight = new(0f, 1.2f, 0.6f);

    /// <summary>How fast the distance follows a change of height (per second).</summary>
    public float ease = 2f;

    private FollowCamera? rig;
    private float shownHeight = -1f;
    private float fighterBlend;

    protected override void Start() => rig = GetComponent<FollowCamera>();

    protected override void LateUpdate()
    {
        if (rig is null)
        {
            return;
        }
        var player = AlienRunPlayer.ins;
        var fighter = FollowsFighter();
        if (!player.Alive() && !fighter)
        {
            return;
        }
        if (player.Alive())
        {
            var h = player.height;
            shownHeight = shownHeight < 0f ? h : shownHeight + (h - shownHeight) * Math.Clamp(ease * Time.DeltaTime, 0f, 1f);
        }
        var extra = MathF.Max(shownHeight - 2f, 0f);
        var offset = baseOffset + offsetPerHeight * (2f + extra);
        var look = baseLook + lookPerHeight * (2f + extra);
        if (fighter)
        {
            fighterBlend = fighterBlendTime > 0f ? MathF.Min(1f, fighterBlend + Time.DeltaTime / fighterBlendTime) : 1f;
            // Eased at both ends, so that the view neither jumps nor stops short.
            var t = fighterBlend * fighterBlend * (3f - 2f * fighterBlend);
            offset = Vector3.Lerp(offset, fighterOffset, t);
            look = Vector3.Lerp(look, fighterLook, t);
        }
        // A creature falling off the course is watched from where the camera was over the course: the camera does
        // not sink with it below the floor and through it.
        if (player.Alive() && !fighter && rig.Follow is { } followed && followed.Alive() && !float.IsNaN(player.lastGroundY)
            && player.transform.Position.Y < player.lastGroundY)
        {
            offset.Y += MathF.Max(player.lastGroundY - followed.Position.Y, 0f);
        }
        rig.offset = offset;
        // The look point is a world offset: it turns with the course's heading, so that after a corner the camera
        // still looks ahead and not to the side.
        var forward = rig.Follow is { } target && target.Alive() ? target.Forward : Vector3.UnitZ;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = Vector3.Cross(Vector3.UnitY, forward);
        rig.lookOffset = right * look.X + Vector3.UnitY * look.Y + forward * look.Z;
    }

    private bool FollowsFighter()
    {
        var fighter = Course.PersonPlayer.ins;
        return fighter.Alive() && fighter.gameObject.ActiveInHierarchy && rig!.Follow == fighter.transform;
    }
}
