using System.Numerics;
using Squirm.Game.Creature;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// A crowd character of the first stage: it walks a patrol (back and forth along its forward direction, or in a
/// circle about a marker), notices the run player when it comes within <see cref="lookDistance"/> (measured across
/// the ground, height left out) and flees ahead of it once, or plays a look pose in place; then it stands. Being
/// grabbed, hit by a box or touched ends its behaviour for good (<see cref="Dead"/>).
/// </summary>
/// <remarks>
/// Hook order: <c>Awake</c> finds the animator, <c>Start</c> begins the patrol, <c>Update</c> moves a circular patrol
/// and watches for the run player. The animator needs the triggers "run" and "idle"; a character without one
/// moves without animation.
/// </remarks>
public class AI : Component
{
    /// <summary>What a crowd character is doing.</summary>
    public enum State
    {
        Patrol = 0,
        Escape = 1,
        Look = 2,
        Dead = 3,
        None = 4,
    }

    /// <summary>Degrees per radian.</summary>
    private const float Rad2Deg = 57.29578f;

    public int score = 5;
    public float lookDistance = 10f;
    public string lookIdleName = "";
    public float escapeSpeed = 7f;
    public float escapeDistance = 7f;
    public float escapeRandomAngle = 10f;
    public float patrolSpeed = 5f;
    public float patrolDistance;
    public State state = State.None;
    public Sequence m_sequence;
    public Animator? m_animator;
    public Transform? aroundTf;
    public Vector3 center;
    public Transform? tempAroundTf;

    protected override void Awake() => m_animator = GetComponent<Animator>();

    protected override void Start() => SetState(State.Patrol);

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>One frame of behaviour over <paramref name="dt"/> seconds.</summary>
    protected virtual void Step(float dt)
    {
        if (state == State.Dead)
        {
            return;
        }
        if (state == State.Patrol && tempAroundTf is not null && tempAroundTf.Alive())
        {
            // Radius 0 (the marker on the character) has no angular speed: the character stays put.
            if (patrolDistance > 1e-5f)
            {
                tempAroundTf.RotateAround(center, Vector3.UnitY, dt * (patrolSpeed / patrolDistance) * Rad2Deg);
            }
            var toCenter = center - tempAroundTf.Position;
            var forward = toCenter.Length() < 1e-5f ? Vector3.Zero : Vector3.Transform(Vector3.Normalize(toCenter), VectorMath.AngleAxis(-90f, Vector3.UnitY));
            if (forward != Vector3.Zero)
            {
                transform.Forward = forward;
            }
            transform.Position = tempAroundTf.Position;
        }
        var player = AlienRunPlayer.ins;
        if (lookDistance > 0f && state != State.Escape && player is not null && player.Alive())
        {
            var d = player.transform.Position - transform.Position;
            d.Y = 0f;
            if (d.Length() < lookDistance)
            {
                SetState(State.Escape);
            }
        }
    }

    /// <summary>Changes state; entering Escape starts the flight, entering Patrol the patrol.</summary>
    public void SetState(State next)
    {
        if (state == next)
        {
            return;
        }
        state = next;
        if (next == State.Escape)
        {
            Escape();
        }
        else if (next == State.Patrol)
        {
            Patrol();
        }
    }

    /// <summary>Starts the patrol: a circle about <see cref="aroundTf"/>, else back and forth over <see cref="patrolDistance"/>.</summary>
    public virtual void Patrol()
    {
        if (aroundTf is not null && aroundTf.Alive())
        {
            center = aroundTf.Position;
            patrolDistance = Vector3.Distance(transform.Position, center);
            var marker = transform.parent is null ? new GameObject("AroundTf") : new GameObject("AroundTf", transform.parent);
            marker.transform.Position = transform.Position;
            tempAroundTf = marker.transform;
        }
        else
        {
            if (patrolDistance <= 0f)
            {
                return;
            }
            var p = transform.Position;
            var q = p + patrolDistance * transform.Forward;
            var t = Vector3.Distance(q, p) / MathF.Max(patrolSpeed, 1e-5f);
            var turned = transform.LocalEulerAngles;
            m_sequence = DOTween.Sequence()
                .Append(transform.DOMove(q, t).SetEase(Ease.Linear))
                .Append(transform.DOLocalRotate(turned + new Vector3(0f, 180f, 0f), 0.2f, RotateMode.FastBeyond360))
                .Append(transform.DOMove(p, t).SetEase(Ease.Linear))
                .Append(transform.DOLocalRotate(turned + new Vector3(0f, 360f, 0f), 0.2f, RotateMode.FastBeyond360))
                .SetLoops(-1)
                .SetLink(gameObject);
        }
        m_animator?.SetTrigger("run");
    }

    /// <summary>Runs off ahead of the run player, or plays the look pose in place when there is no flight.</summary>
    public void Escape()
    {
        Clear();
        if (escapeDistance <= 0f && !string.IsNullOrEmpty(lookIdleName))
        {
            // A patrol's "run" not yet taken up must not carry the character off its look pose.
            m_animator?.ResetTrigger("run");
            m_animator?.CrossFade(lookIdleName, 0.2f);
            return;
        }
        var player = AlienRunPlayer.ins;
        var forward = player is not null && player.Alive() ? player.transform.Forward : transform.Forward;
        var up = player is not null && player.Alive() ? player.transform.Up : Vector3.UnitY;
        var angle = CreatureRandom.Range(-escapeRandomAngle, escapeRandomAngle);
        var direction = Vector3.Transform(forward, VectorMath.AngleAxis(angle, up));
        var goal = transform.Position + escapeDistance * direction;
        var duration = Vector3.Distance(goal, transform.Position) / MathF.Max(escapeSpeed, 1e-5f);
        var animator = m_animator;
        if (animator is not null)
        {
            animator.SetTrigger("run");
            animator.speed *= escapeSpeed / MathF.Max(patrolSpeed, 1e-5f);
        }
        m_sequence = DOTween.Sequence()
            .Append(transform.DOMove(goal, duration).SetEase(Ease.Linear))
            .Join(transform.DOLookAt(goal, 0.2f))
            .OnComplete(() =>
            {
                if (animator is not null && animator.Alive())
                {
                    animator.SetTrigger("idle");
                    animator.speed = 1f;
                }
            })
            .SetLink(gameObject);
    }

    /// <summary>Stops the running patrol or flight and every tween on the character's transform.</summary>
    public virtual void Clear()
    {
        if (!m_sequence.IsNone)
        {
            m_sequence.Kill();
            m_sequence = default;
        }
        DOTween.Kill(transform);
    }

    /// <summary>Stops behaving for good.</summary>
    public virtual void Dead()
    {
        if (state == State.Dead)
        {
            return;
        }
        Clear();
        state = State.Dead;
    }

    protected override void OnDestroy()
    {
        Clear();
        if (tempAroundTf is not null && tempAroundTf.Alive())
        {
            Destroy(tempAroundTf.gameObject);
        }
    }
}
