using System.Numerics;
using MimicSpace;
using Squirm.Game.Course;
using Squirm.Platform;
using Squirm.Game.Flow;

namespace Squirm.Game.Creature;

/// <summary>
/// The creature's locomotion, on its root object (the body sits on a child). Each frame it runs the root forward,
/// adds the sideways steering a derived class supplies and stops it at walls, climbs walls in front and beside,
/// keeps the root hovering above the ground, flies jumps launched by jump pads and swings through 90-degree turns
/// around the course's turn markers. It drives the body through its displacement, its up direction and its facing.
/// </summary>
public class Alien : Component
{
    public Mimic? mimic;
    public float height = 0.8f;
    public float speed = 15f;
    public float velocityLerpCoef = 4f;
    public float gravity = -9.81f;
    public float ySpeed;
    public float rotateY;
    public float rotateYOld;
    public float rotateAngleY = 30f;
    public float waitToRotateYInterval = 0.1f;
    public float waitToRotateYTime;
    public Actor.State m_state = Actor.State.Idle;
    public Vector3 mimicUpDir;
    public float climbHeight = 2f;
    public float climbDistance = 3f;
    public float autoClimbDistance = 8f;
    public bool isCanClimb = true;
    public float turnTimeMin = 0.5f;
    public float turnTimeMax = 2f;
    public float radius = 0.5f;
    public float verticalClimbTime;
    public float animHeightOffset;
    public Sequence sequence;
    public Vector3 targetPos;
    public float changeDirMoveSpeed;
    public ClimbState climbState = ClimbState.None;

    /// <summary>Distance of the turn pivot beyond which a turn takes <see cref="turnTimeMax"/>.</summary>
    public const float FarTurnDistance = 29f;

    private const int LimitBlockLayer = GameLayers.LimitBlock;

    private float pendingJumpHeight;

    protected override void Start()
    {
        mimic = gameObject.GetComponentInChildren<Mimic>();
        if (mimic is not null)
        {
            mimic.velocity = transform.Forward * speed;
        }
        mimicUpDir = transform.Up;
    }

    /// <summary>Changes the movement state; derived classes add their effects.</summary>
    public virtual void SetState(Actor.State state)
    {
        if (m_state != state)
        {
            m_state = state;
        }
    }

    /// <summary>True while on a front wall, or in the grace time after leaving its top.</summary>
    public bool IsVerticalClimbing()
    {
        if (verticalClimbTime > 0f)
        {
            return true;
        }
        return mimic is not null && CreatureMath.Proj(mimic.transform.Up, transform.Forward).Length() > 0.9f;
    }

    /// <summary>The sideways displacement wanted this frame, along the root's right; none here.</summary>
    public virtual float GetMoveXOffset() => 0f;

    /// <summary>The forward speed.</summary>
    public virtual float GetRealSpeed() => speed;

    protected override void Update() => StepFrame(Time.DeltaTime);

    /// <summary>One frame of locomotion (the per-frame hook).</summary>
    protected void StepFrame(float dt)
    {
        if (verticalClimbTime > 0f)
        {
            verticalClimbTime -= dt;
        }
        var body = mimic;
        if (body is null)
        {
            return;
        }
        var ground = body.absorbedOnMask;
        if (m_state == Actor.State.Running || m_state == Actor.State.JumpUp)
        {
            MoveAndClimb(body, ground, dt);
            if (m_state == Actor.State.JumpUp)
            {
                Fly(body, ground, dt);
                return;
            }
        }
        FollowGround(body, ground, dt);
    }

    private void MoveAndClimb(Mimic body, int ground, float dt)
    {
        var t = transform;
        var p = t.Position;
        var f = t.Forward;
        var r = t.Right;
        var u = t.Up;

        // Steering.
        var lateral = Vector3.Zero;
        var m = GetMoveXOffset();
        if (m != 0f)
        {
            rotateY = MathF.Min(2f * MathF.Abs(m), 1f) * rotateAngleY * (m < 0f ? -1f : 1f);
            waitToRotateYTime = waitToRotateYInterval;
            lateral = m * CreatureMath.Norm(r);
            var dir = CreatureMath.Norm(lateral);
            var reach = lateral.Length() + radius;
            if (Physics.Raycast(p, dir, out var wall, reach, ground | (1 << LimitBlockLayer)))
            {
                lateral = wall.point - dir * radius - p;
            }
            if (isCanClimb && Physics.Raycast(p, dir, out var side, climbDistance, ground))
            {
                mimicUpDir = side.normal;
                climbState = ClimbState.HorizontalClimb;
            }
        }

        // A wall ahead, or walls beside when the ground ends.
        if (isCanClimb)
        {
            if (Physics.Raycast(p, f, out _, body.maxLegDistance, ground))
            {
                mimicUpDir = -f;
                climbState = ClimbState.VerticalClimb;
            }
            else if (CreatureMath.Angle(mimicUpDir, u) <= 1f && !Physics.Raycast(p + 5f * u, -u, out _, float.PositiveInfinity, ground))
            {
                if (Physics.Raycast(p, r, out var rightWall, autoClimbDistance, ground)
                    || Physics.Raycast(p, -r, out rightWall, autoClimbDistance, ground))
                {
                    mimicUpDir = rightWall.normal;
                    climbState = ClimbState.HorizontalClimb;
                }
            }
        }

        // Leaving a side wall where it ends, back onto the floor.
        var leftSideWall = false;
        if (climbState == ClimbState.HorizontalClimb
            && CreatureMath.Proj(CreatureMath.Norm(mimicUpDir), body.transform.Up).Length() > 0.9f
            && !Physics.Raycast(p, -mimicUpDir, out _, climbDistance, ground)
            && (Physics.Raycast(p, -u, out _, float.PositiveInfinity, ground)
                || Physics.Raycast(p + r * height, -u, out _, float.PositiveInfinity, ground)
                || Physics.Raycast(p - r * height, -u, out _, float.PositiveInfinity, ground)))
        {
            mimicUpDir = u;
            SetBodyUp(body, u);
            climbState = ClimbState.None;
            leftSideWall = true;
        }

        // Leaving the top of a front wall.
        if (!leftSideWall
            && CreatureMath.Proj(CreatureMath.Norm(mimicUpDir), f).Length() > 0.9f
            && !Physics.Raycast(p, f, out _, body.maxLegDistance, ground))
        {
            mimicUpDir = u;
            verticalClimbTime = height / GetRealSpeed() + 0.2f;
            climbState = ClimbState.None;
        }

        var p0 = p;
        if (CreatureMath.IsZero(targetPos))
        {
            var d = CreatureMath.Proj(CreatureMath.Norm(mimicUpDir), f).Length() > 0.9f ? body.transform.Forward : f;
            t.Position = p + lateral + d * dt * GetRealSpeed();
        }
        else
        {
            Turn(lateral, dt);
        }

        body.velocity = t.Position - p0;

        // Turn the body toward the surface it stands on.
        if (!CreatureMath.IsZero(mimicUpDir))
        {
            var bu = CreatureMath.Slerp(body.transform.Up, mimicUpDir, 4f * dt);
            var facing = CreatureMath.Proj(CreatureMath.Norm(mimicUpDir), f).Length() > 0.9f || verticalClimbTime > 0f
                ? Vector3.Cross(r, bu)
                : f;
            body.transform.Rotation = VectorMath.LookRotation(facing, bu);
        }
    }

    private void Turn(Vector3 lateral, float dt)
    {
        var t = transform;
        var old = changeDirMoveSpeed;
        var k = MathF.Min((t.Position - targetPos).Length() / FarTurnDistance, 1f);
        var step = 90f / (turnTimeMin + (turnTimeMax - turnTimeMin) * k) * dt;
        changeDirMoveSpeed = MathF.Abs(changeDirMoveSpeed) <= step ? 0f : changeDirMoveSpeed - MathF.Sign(changeDirMoveSpeed) * step;
        t.RotateAround(targetPos, Vector3.UnitY, old - changeDirMoveSpeed);

        // Steering inside the turn keeps the creature between 7 and 29 units from the pivot.
        var swung = t.Position;
        var moved = swung + lateral;
        var a = targetPos - moved;
        var b = targetPos - swung;
        var toward = CreatureMath.Angle(lateral, a);
        if (CreatureMath.Angle(a, b) < 10f && ((a.Length() > 7f && toward < 90f) || (a.Length() < FarTurnDistance && toward > 90f)))
        {
            t.Position = moved;
        }
        if (changeDirMoveSpeed == 0f)
        {
            targetPos = Vector3.Zero;
        }
    }

    private void Fly(Mimic body, int ground, float dt)
    {
        var t = transform;
        t.Position += Vector3.UnitY * ySpeed * dt;
        ySpeed += gravity * dt;
        if (ySpeed < 0f && Physics.Raycast(t.Position, -body.transform.Up, out _, animHeightOffset + height, ground))
        {
            JumpEnd();
        }
    }

    private void FollowGround(Mimic body, int ground, float dt)
    {
        var t = transform;
        var p = t.Position;
        var u = t.Up;
        var target = p;
        if (CreatureMath.Proj(CreatureMath.Norm(mimicUpDir), t.Right).Length() > 0.9f)
        {
            if (Physics.Raycast(p + 5f * u, -u, out var floor, float.PositiveInfinity, ground))
            {
                target = floor.point + u * (climbHeight + height);
            }
        }
        else
        {
            var bu = body.transform.Up;
            if (Physics.Raycast(p + 5f * bu, -bu, out var below, float.PositiveInfinity, ground))
            {
                target = below.point + bu * (height + animHeightOffset);
            }
        }
        t.Position = HasSequence ? target : p + (target - p) * Math.Clamp(velocityLerpCoef * dt, 0f, 1f);
    }

    private static void SetBodyUp(Mimic body, Vector3 up)
    {
        var bt = body.transform;
        var forward = VectorMath.ProjectOnPlane(bt.Forward, up);
        if (forward.LengthSquared() < 1e-8f)
        {
            forward = VectorMath.ProjectOnPlane(bt.Up, up);
        }
        bt.Rotation = VectorMath.LookRotation(forward, up);
    }

    /// <summary>Starts a jump whose apex is <paramref name="jumpHeight"/> above the launch: a short rise, then the flight.</summary>
    public void Jump(float jumpHeight)
    {
        // A landing dip still playing would end by clearing the new jump's sequence: it goes first.
        sequence.Kill();
        pendingJumpHeight = jumpHeight;
        var s = DOTween.Sequence();
        s.Append(DOTween.To(this, static o => ((Alien)o).animHeightOffset, static (o, v) => ((Alien)o).animHeightOffset = v, 2f, 0.1f));
        s.AppendCallback(Launch);
        s.SetLink(gameObject);
        sequence = s;
    }

    // The flight starts when the rise has played: the legs let go of the ground and the vertical speed reaches the apex.
    private void Launch()
    {
        SetState(Actor.State.JumpUp);
        if (mimic is not null)
        {
            mimic.IsJumping = true;
        }
        sequence = default;
        ySpeed = MathF.Sqrt(-2f * gravity * pendingJumpHeight);
    }

    /// <summary>Lands: the legs plant again, the body dips and settles, and the run goes on.</summary>
    public virtual void JumpEnd()
    {
        if (mimic is not null)
        {
            mimic.IsJumping = false;
        }
        sequence.Kill();
        var s = DOTween.Sequence();
        s.Append(DOTween.To(this, static o => ((Alien)o).animHeightOffset, static (o, v) => ((Alien)o).animHeightOffset = v, -0.5f * height, 0.1f));
        s.Append(DOTween.To(this, static o => ((Alien)o).animHeightOffset, static (o, v) => ((Alien)o).animHeightOffset = v, 0f, 0.2f));
        s.AppendCallback(Settled);
        s.SetLink(gameObject);
        sequence = s;
        SetState(Actor.State.Running);
    }

    private void Settled() => sequence = default;

    /// <summary>True while a jump or landing tween plays (ground following then snaps instead of smoothing).</summary>
    public bool HasSequence => sequence.IsActive();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("JumpTrigger"))
        {
            var pad = other.GetComponent<JumpTrigger>();
            if (m_state == Actor.State.Running && pad is not null)
            {
                Jump(pad.jumpHeight);
            }
            return;
        }
        if (other.CompareTag("Point"))
        {
            var markerForward = other.transform.Forward;
            if (CreatureMath.Angle(markerForward, transform.Forward) < 10f)
            {
                return;
            }
            if (CreatureMath.IsZero(targetPos))
            {
                targetPos = other.transform.Position;
                changeDirMoveSpeed = CreatureMath.Angle(transform.Right, markerForward) < 90f ? 90f : -90f;
                other.enabled = false;
            }
        }
    }
}
