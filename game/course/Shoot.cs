using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// Fires volleys at the fighter once it comes within <see cref="triggerRange"/> ahead, at each animation event
/// of the monster; a mover set as <see cref="attackMove"/> waits until then and charges the monster at the
/// fighter. The behaviour ends for good once the fighter has passed or the monster dies.
/// </summary>
public sealed class Shoot : Attack
{
    public Move? attackMove;
    public float triggerRange;
    public int bulletId = 1;
    public int continuousBulletCount = 1;
    public float continuousBulletInterval = 0.02f;
    public Transform? bulletGenPos;
    public float bulletSpeed = 100f;

    protected override void Awake()
    {
        base.Awake();
        if (attackMove is not null)
        {
            attackMove.triggerRange = -1f;
        }
    }

    // Reach does not matter to a shooter.
    protected override void OnTriggerEnter(Collider other)
    {
    }

    protected override void OnTriggerExit(Collider other)
    {
    }

    protected override void Update()
    {
        var fighter = PersonPlayer.ins;
        if (!fighter.Alive() || isCompleted || !monster.Alive() || MonsterDead)
        {
            return;
        }
        var x = AheadOf(fighter);
        if (isTriggered)
        {
            if (monster.IsCanToAttack())
            {
                ToAttack();
            }
        }
        else if (x > 0f && x < triggerRange && monster.IsCanToAttack())
        {
            IsTriggered = true;
            m_animator?.SetBool("isAttacking", true);
            var facing = -fighter.transform.Forward;
            facing.Y = 0f;
            if (facing.LengthSquared() > 1e-8f)
            {
                transform.Rotation = VectorMath.LookRotation(Vector3.Normalize(facing), Vector3.UnitY);
            }
            if (attackMove is not null)
            {
                attackMove.triggerRange = triggerRange;
            }
            if (!AnyMoverTriggered())
            {
                Trigger("idle");
            }
        }
        if (isTriggered && !isCompleted && (x < 0f || MonsterDead))
        {
            Complete();
        }
    }

    private readonly List<Move> movers = new(2);

    private bool AnyMoverTriggered()
    {
        gameObject.GetComponents(movers);
        var triggered = false;
        for (var i = 0; i < movers.Count && !triggered; i++)
        {
            triggered = movers[i].enabled && movers[i].IsTriggered;
        }
        movers.Clear();
        return triggered;
    }

    /// <summary>Any animation event of the monster fires a volley from the muzzle.</summary>
    public void OnAnimationEventListener(string eventName)
    {
        if (!monster.Alive() || MonsterDead)
        {
            return;
        }
        var local = bulletGenPos is not null ? transform.InverseTransformPoint(bulletGenPos.Position) : Vector3.Zero;
        var count = Math.Max(1, continuousBulletCount);
        for (var i = 0; i < count; i++)
        {
            if (i == 0)
            {
                FireFrom(local, count);
            }
            else
            {
                var shot = TakeShot();
                shot.local = local;
                shot.count = count;
                DOTween.DelayedCall(i * continuousBulletInterval, shot.fire).SetLink(gameObject);
            }
        }
    }

    /// <summary>A later shot of a volley: where it leaves the muzzle and its share of the damage; kept for the next volley.</summary>
    private sealed class VolleyShot
    {
        public readonly Action fire;
        public Vector3 local;
        public int count;

        public VolleyShot(Shoot owner) => fire = () => owner.FireLater(this);
    }

    private readonly List<VolleyShot> shots = new();

    private VolleyShot TakeShot()
    {
        if (shots.Count > 0)
        {
            var shot = shots[^1];
            shots.RemoveAt(shots.Count - 1);
            return shot;
        }
        return new VolleyShot(this);
    }

    private void FireLater(VolleyShot shot)
    {
        shots.Add(shot);
        // As a delayed call of the shooter's own, a shot falls away once its object is hidden.
        if (gameObject.ActiveInHierarchy)
        {
            FireFrom(shot.local, shot.count);
        }
    }

    private void FireFrom(Vector3 local, int count)
    {
        if (!monster.Alive())
        {
            return;
        }
        Bullet.CreateBullet(bulletId, monster, transform.TransformPoint(local), transform.Forward, bulletSpeed, monster.range, monster.damage / count);
    }

    public override void Complete()
    {
        if (isCompleted)
        {
            return;
        }
        base.Complete();
        SendMessage("OnStop");
        if (!MonsterDead)
        {
            Trigger("idle");
        }
        m_animator?.SetBool("isAttacking", false);
        if (monster.Alive() && monster.isLoopAttack)
        {
            ToIdle();
        }
    }

    /// <summary>
    /// The monster died: it stops aiming. A dead shooter's behaviour never reaches its own completion (its step
    /// does nothing once the monster is dead), so without this the upper body would keep aiming while it falls.
    /// </summary>
    public void OnDead() => m_animator?.SetBool("isAttacking", false);

    public void OnMoveStart()
    {
        if (MonsterDead)
        {
            return;
        }
        m_animator?.ResetTrigger("idle");
        Trigger("run");
    }
}
