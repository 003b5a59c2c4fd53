using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// The base of a monster's behaviours (<see cref="Patrol"/>, <see cref="Attack"/>, <see cref="Shoot"/>,
/// <see cref="Retreat"/>): whenever one becomes triggered or untriggered it tells every component of its object
/// with the message "OnBehaviourTrigger", so that the behaviours of one monster hand over to each other.
/// </summary>
public abstract class PersonBehaviour : Component
{
    /// <summary>The name of the fighter's trigger collider that marks its reach.</summary>
    public const string AttackRangeName = "AttackRange";

    public Animator? m_animator;
    public bool isTriggered;
    public bool isCompleted;
    public Monster? monster;

    public bool IsTriggered
    {
        get => isTriggered;
        set
        {
            isTriggered = value;
            SendMessage("OnBehaviourTrigger", this);
        }
    }

    protected override void Awake()
    {
        m_animator ??= GetComponentInChildren<Animator>();
        monster = GetComponent<Monster>();
    }

    /// <summary>Finishes the behaviour for good (once).</summary>
    public virtual void Complete()
    {
        if (isCompleted)
        {
            return;
        }
        isCompleted = true;
        enabled = false;
    }

    /// <summary>A behaviour of this object became triggered or untriggered.</summary>
    public virtual void OnBehaviourTrigger(PersonBehaviour behaviour)
    {
    }

    protected bool MonsterDead => monster.Alive() && monster.m_state == Actor.State.Dead;

    /// <summary>
    /// The distance of this object ahead of the fighter: its z in the fighter's frame, in world units (the fighter's
    /// figure may be scaled).
    /// </summary>
    protected float AheadOf(PersonPlayer fighter) => System.Numerics.Vector3.Dot(transform.Position - fighter.transform.Position, fighter.transform.Forward);

    protected void Trigger(string name) => m_animator?.SetTrigger(name);

    protected static bool IsAttackRange(Collider other) => other.gameObject.Name == AttackRangeName && other.GetComponentInParent<PersonPlayer>() is not null;
}
