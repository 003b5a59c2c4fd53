using System.Numerics;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// Backs the monster away in step with the fighter once the fighter's reach touches it, slowing the fighter by
/// <see cref="slowSpeedPercent"/> meanwhile, so that the fighter has to shoot it down. It ends when the monster
/// dies, falls behind the fighter, or another behaviour completes it; leaving the reach pauses it.
/// </summary>
public sealed class Retreat : PersonBehaviour
{
    public Vector3 playerPosOld;
    public string retreatAnimationName = "run";
    public float slowSpeedPercent = 0.2f;
    public bool isLookAtPlayer = true;

    protected override void OnTriggerEnter(Collider other)
    {
        if (isTriggered || isCompleted || !IsAttackRange(other))
        {
            return;
        }
        var fighter = other.GetComponentInParent<PersonPlayer>()!;
        IsTriggered = true;
        playerPosOld = fighter.transform.Position;
        if (m_animator is not null && slowSpeedPercent < 1f)
        {
            m_animator.SetTrigger(retreatAnimationName);
        }
        fighter.AddRetreat(this);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!isTriggered || isCompleted || !IsAttackRange(other))
        {
            return;
        }
        IsTriggered = false;
        if (PersonPlayer.ins.Alive())
        {
            PersonPlayer.ins.RemoveRetreat(this);
        }
        Trigger("idle");
    }

    protected override void Update()
    {
        var fighter = PersonPlayer.ins;
        if (!isTriggered || isCompleted || !fighter.Alive())
        {
            return;
        }
        var p = fighter.transform.Position;
        var d = p - playerPosOld;
        d.Y = 0f;
        var right = fighter.transform.Right;
        d -= Vector3.Dot(d, right) * right;
        transform.Position += d;
        playerPosOld = p;
        if (AheadOf(fighter) <= 0f)
        {
            Complete();
            return;
        }
        if (isLookAtPlayer)
        {
            var look = p - transform.Position;
            look.Y = 0f;
            if (look.LengthSquared() > 1e-8f)
            {
                transform.Rotation = VectorMath.LookRotation(Vector3.Normalize(look), Vector3.UnitY);
            }
        }
    }

    public override void Complete()
    {
        if (isCompleted)
        {
            return;
        }
        base.Complete();
        Trigger("idle");
        if (PersonPlayer.ins.Alive())
        {
            PersonPlayer.ins.RemoveRetreat(this);
        }
    }

    /// <summary>The monster died: finish without an animation.</summary>
    public void OnDead()
    {
        base.Complete();
        if (PersonPlayer.ins.Alive())
        {
            PersonPlayer.ins.RemoveRetreat(this);
        }
    }
}
