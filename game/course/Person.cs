using Squirm.Platform;

using State = Squirm.Game.Course.Actor.State;

namespace Squirm.Game.Course;

/// <summary>
/// The shared base of the person-form fighter and the monsters: health, damage, attack speed and range, a
/// whole-body state and an upper-body state, each mapped to animator triggers. The upper body strikes by the
/// trigger "hit" when one attack animation fits in an attack interval, else it loops "hitLoop" on layer 1.
/// </summary>
public class Person : Component
{
    /// <summary>The whole-body state; the fighter reports Dead or Win through the run player.</summary>
    public State m_state = State.Idle;

    public float moveSpeed;
    public int hpMax;
    public float hp;
    public float attackSpeed;
    public float damage;
    public float attackWaitTime;
    public float range;
    public Animator? m_animator;
    public bool isLoopAttack;
    public UpperBodyState upperBodyState = UpperBodyState.Idle;
    public bool isAttackHaveDamage;
    public float animDuration;
    public string? triggerCur;

    /// <summary>Attacks per second.</summary>
    public float AttackSpeed => attackSpeed;

    /// <summary>Shot distance.</summary>
    public float Range => range;

    public bool IsLoopAttack => isLoopAttack;

    public float GetHp() => hp;

    public UpperBodyState GetUpperBodyState() => upperBodyState;

    /// <summary>Alive and not waiting for the next attack.</summary>
    public bool IsCanToAttack() => m_state != State.Dead && attackWaitTime <= 0f;

    protected override void Start() => FindAnimator();

    protected void FindAnimator() => m_animator ??= GetComponentInChildren<Animator>();

    protected override void Update()
    {
        if (attackWaitTime > 0f)
        {
            attackWaitTime -= Time.DeltaTime;
        }
    }

    public virtual void SetState(State state)
    {
        if (state == m_state)
        {
            return;
        }
        m_state = state;
        switch (state)
        {
            case State.Running:
                Trigger("run");
                break;
            case State.Idle:
                Trigger("idle");
                break;
            case State.Win:
                Trigger("win");
                break;
            case State.Behit:
                Trigger("behit");
                break;
            case State.Dead:
                Dead();
                break;
        }
    }

    public virtual void SetUpperBodyState(UpperBodyState state)
    {
        if (state == upperBodyState && state != UpperBodyState.Behit)
        {
            return;
        }
        upperBodyState = state;
        if (triggerCur is not null)
        {
            m_animator?.ResetTrigger(triggerCur);
            triggerCur = null;
        }
        switch (state)
        {
            case UpperBodyState.Behit:
                UpperTrigger("behit");
                break;
            case UpperBodyState.Attack:
                StartAttack(animDuration);
                break;
            case UpperBodyState.Idle:
                StopLoopAttack();
                break;
        }
    }

    /// <summary>
    /// Starts an attack whose animation lasts <paramref name="duration"/> at normal speed, playing it
    /// <paramref name="playSpeed"/> times as fast: single strikes while one fits in an attack interval, else the loop.
    /// </summary>
    protected void StartAttack(float duration, float playSpeed = 1f)
    {
        var interval = attackSpeed > 0f ? 1f / attackSpeed : float.PositiveInfinity;
        if (duration / playSpeed <= interval)
        {
            UpperTrigger("hit");
            attackWaitTime = interval;
        }
        else if (!isLoopAttack)
        {
            m_animator?.SetFloat("hitSpeedMul", attackSpeed * duration / playSpeed);
            m_animator?.Play("hitLoop", 1);
            isLoopAttack = true;
        }
        isAttackHaveDamage = false;
    }

    protected void StopLoopAttack()
    {
        if (!isLoopAttack)
        {
            return;
        }
        isLoopAttack = false;
        m_animator?.CrossFadeInFixedTime("idle", 0.1f, 1);
    }

    /// <summary>Takes damage; a side of the hit picks the reaction's blend (0 from the left).</summary>
    public virtual void Behit(float damage, Person? attacker, bool isLeft)
    {
        if (m_state == State.Dead)
        {
            return;
        }
        hp -= damage;
        if (hp <= 0f)
        {
            SetState(State.Dead);
            return;
        }
        if (upperBodyState != UpperBodyState.Attack)
        {
            m_animator?.SetFloat("Blend", isLeft ? 0f : 1f);
            SetUpperBodyState(UpperBodyState.Behit);
        }
    }

    public virtual void Dead()
    {
        m_animator?.CrossFadeInFixedTime("idle", 0.1f, 1);
        Trigger("dead");
        hp = 0f;
        SendMessage("OnDead");
        if (GetComponent<Collider>() is { } own)
        {
            own.enabled = false;
        }
    }

    public virtual void OnAnimationEventListener(string eventName)
    {
    }

    public virtual void OnStateExit(AnimatorStateInfo info)
    {
    }

    protected void Trigger(string name) => m_animator?.SetTrigger(name);

    private void UpperTrigger(string name)
    {
        m_animator?.SetTrigger(name);
        triggerCur = name;
    }
}
