using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// One of the fighter's stinger weapons. In single shots each "shoot" animation event fires one bullet of kind 2
/// from <see cref="firingPoint"/>; in continuous fire the stinger only animates and the fighter fires the volleys.
/// </summary>
public sealed class Telson : Component
{
    /// <summary>The bullet kind of the fighter's shots.</summary>
    public const int BulletId = 2;

    public Animator? m_animator;
    public Transform? firingPoint;
    public float speed;
    public float damage;
    public float distance;
    public Person? owner;
    public bool isLoopAttack;

    protected override void Awake() => m_animator ??= GetComponent<Animator>();

    public void Shoot(float speed, float damage, float distance, Person owner)
    {
        this.owner = owner;
        this.speed = speed;
        this.damage = damage;
        this.distance = distance;
        m_animator ??= GetComponent<Animator>();
        if (m_animator is null)
        {
            return;
        }
        var fighter = owner as PersonPlayer;
        m_animator.SetFloat("shootSpeedMul", fighter?.GetShootSpeedMul() ?? 1f);
        if (fighter is not null && fighter.IsLoopShoot)
        {
            if (isLoopAttack)
            {
                return;
            }
            m_animator.SetBool("isAttackLoop", true);
            isLoopAttack = true;
        }
        else
        {
            m_animator.SetBool("isAttackLoop", false);
            isLoopAttack = false;
        }
        m_animator.SetTrigger("shoot");
    }

    public void ToIdle()
    {
        isLoopAttack = false;
        if (m_animator is null)
        {
            return;
        }
        m_animator.SetTrigger("idle");
        m_animator.SetFloat("shootSpeedMul", 1f);
        m_animator.SetBool("isAttackLoop", false);
    }

    public void ResetShootData(float speed, float damage, float distance, float shootSpeedMul)
    {
        this.speed = speed;
        this.damage = damage;
        this.distance = distance;
        m_animator?.SetFloat("shootSpeedMul", shootSpeedMul);
    }

    /// <summary>The stinger's animation events, as the kit's clips send them; "shoot" fires a single shot.</summary>
    public void OnAnimationEventListener(string eventName) => OnAnimationEvent(eventName);

    /// <summary>The stinger's plain animation events; "shoot" fires a single shot.</summary>
    public void OnAnimationEvent(string eventName)
    {
        if (eventName == "shoot")
        {
            Fire();
        }
    }

    /// <summary>Fires the stored shot along the owner's heading, unless in continuous fire.</summary>
    public void Fire()
    {
        if (isLoopAttack || !owner.Alive())
        {
            return;
        }
        var from = firingPoint is not null ? firingPoint.Position : transform.Position;
        Bullet.CreateBullet(BulletId, owner, from, owner.transform.Forward, speed, distance, damage);
    }
}
