using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// Strikes the fighter while it is within reach ahead: the fighter's "AttackRange" touching the monster makes
/// it the target, and from the next frame on the monster's upper body attacks whenever its wait allows.
/// </summary>
public class Attack : PersonBehaviour
{
    public string attackAnimationName = "MonsterHit";
    public float attackAnimationSpeed = 2f;
    public PersonPlayer? attackTarget;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsAttackRange(other))
        {
            return;
        }
        var fighter = other.GetComponentInParent<PersonPlayer>()!;
        if (AheadOf(fighter) > 0f)
        {
            attackTarget = fighter;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsAttackRange(other))
        {
            return;
        }
        attackTarget = null;
        monster?.SetUpperBodyState(UpperBodyState.Idle);
    }

    protected override void Update()
    {
        if (!PersonPlayer.ins.Alive() || !monster.Alive())
        {
            return;
        }
        if (isTriggered)
        {
            if (attackTarget.Alive() && attackTarget.m_state != Actor.State.Dead && monster.m_state != Actor.State.Dead && monster.attackWaitTime <= 0f)
            {
                ToAttack();
            }
        }
        else if (attackTarget.Alive())
        {
            IsTriggered = true;
        }
        if (monster.isLoopAttack && attackTarget.Alive() && attackTarget.m_state == Actor.State.Dead)
        {
            monster.SetUpperBodyState(UpperBodyState.Idle);
        }
    }

    public virtual void ToAttack() => monster?.SetUpperBodyState(UpperBodyState.Attack);

    public void ToIdle() => monster?.SetUpperBodyState(UpperBodyState.Idle);
}
