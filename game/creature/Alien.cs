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

    /// <summary>Seconds the body takes to rise before a jump's flight.</summary>
    public const float JumpRiseTime = 0.1f;

    /// <summary>Extra hover height the body rises to before a jump's flight.</summary>
    public const float JumpRiseHeight = 2f;

    private const int LimitBlockLayer = GameLayers.LimitBlock;

    private float pendingJumpHeight;

    // Seconds since the pad of the latest jump was touched; read when the rise ends, so that the flight starts at the
    // same moment however the frames fall.
    private float jumpClock;

    private float lastFrameTime;

    // Between a jump's start and its launch (the rise), and during a flight begun by running off a floor.
    private bool rising;
    private bool falling;
    private Vector3 frameStartPosition;
    private readonly List<Collider> ownColliders = new();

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
        lastFrameTime = dt;
        jumpClock += dt;
        frameStartPosition = transform.Position;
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
        // Over nothing where the frame starts, the walls beside get their chance to hold the creature first.
        var voidAtStart = m_state == Actor.State.Running && !rising && OverVoid(body, ground);
        if (m_state == Actor.State.Running || m_state == Actor.State.JumpUp)
        {
            MoveAndClimb(body, ground, dt);
            if (m_state == Actor.State.JumpUp && falling && climbState != ClimbState.None)
            {
                // A wall met in a fall holds the creature: it climbs on.
                EndFall(body);
            }
            if (voidAtStart && m_state == Actor.State.Running && OverVoid(body, ground))
            {
                StartFall(body);
            }
            if (m_state == Actor.State.JumpUp)
            {
                Fly(body, ground, dt);
                return;
            }
        }
        FollowGround(body, ground, dt);
    }

    /// <summary>
    /// True while the creature is in the air or rising from a pad to leave it, with the vertical speed it flies at
    /// now (in the rise, the speed it will launch at) and how far above the root the flight starts (the rest of the
    /// rise; none once flying).
    /// </summary>
    public bool InFlight(out float verticalSpeed, out float startAbove)
    {
        if (rising)
        {
            verticalSpeed = MathF.Sqrt(-2f * gravity * pendingJumpHeight);
            startAbove = MathF.Max(JumpRiseHeight - animHeightOffset, 0f);
            return true;
        }
        verticalSpeed = ySpeed;
        startAbove = 0f;
        return m_state == Actor.State.JumpUp;
    }

    /// <summary>True while the creature falls off the end of a floor (a flight begun without a jump).</summary>
    public bool IsFalling => m_state == Actor.State.JumpUp && falling;

    // Nothing under the creature on level ground, not even at the edge of its body, and no wall it climbs: the legs
    // find nothing to hold.
    private bool OverVoid(Mimic body, int ground)
    {
        if (climbState != ClimbState.None || verticalClimbTime > 0f)
        {
            return false;
        }
        var t = transform;
        var u = t.Up;
        if (CreatureMath.Angle(mimicUpDir, u) > 1f)
        {
            return false;
        }
        // The body's reach beside the root grows with it, as its hover height does.
        var reach = MathF.Max(radius, height);
        var p = t.Position + 5f * u;
        var f = reach * t.Forward;
        var r = reach * t.Right;
        return !GroundBelow(p, u, ground) && !GroundBelow(p + r, u, ground) && !GroundBelow(p - r, u, ground)
            && !GroundBelow(p + f, u, ground) && !GroundBelow(p - f, u, ground)
            && !GroundBelow(t.Position + 5f * body.transform.Up, body.transform.Up, ground);
    }

    private static bool GroundBelow(Vector3 from, Vector3 up, int ground) => Physics.Raycast(from, -up, out _, float.PositiveInfinity, ground);

    // The creature drops from where it is, its legs letting go; the flight's landing catches it on any floor below.
    private void StartFall(Mimic body)
    {
        sequence.Kill();
        sequence = default;
        animHeightOffset = 0f;
        ySpeed = 0f;
        falling = true;
        SetState(Actor.State.JumpUp);
        body.IsJumping = true;
    }

    private void EndFall(Mimic body)
    {
        falling = false;
        ySpeed = 0f;
        body.IsJumping = false;
        SetState(Actor.State.Running);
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

    // The flight follows its parabola exactly, so a jump rises as high and reaches as far at any frame rate; a landing
    // is looked for where the body came within reach of the ground during the frame, not only where the frame ends.
    private void Fly(Mimic body, int ground, float dt)
    {
        var t = transform;
        var v = ySpeed;
        var run = t.Position - frameStartPosition;
        t.Position += Vector3.UnitY * (v * dt + 0.5f * gravity * dt * dt);
        ySpeed = v + gravity * dt;
        if (ySpeed >= 0f)
        {
            return;
        }
        var down = -body.transform.Up;
        var reach = animHeightOffset + height;
        if (TouchdownInFrame(down, reach, ground, run, v, dt, out var touchdown))
        {
            // It goes on from where the frame took it, at the height it touched down at.
            var p = t.Position;
            t.Position = new Vector3(p.X, touchdown.Y, p.Z);
            JumpEnd();
        }
        else if (Physics.Raycast(t.Position, down, out _, reach, ground))
        {
            JumpEnd();
        }
    }

    // The moment in this frame the falling body came within reach of the ground it was above at the frame's start, and
    // whether there was still ground under it then: a fast frame can carry it past the end of a floor it reached.
    private bool TouchdownInFrame(Vector3 down, float reach, int ground, Vector3 run, float v, float dt, out Vector3 touchdown)
    {
        touchdown = default;
        var start = frameStartPosition;
        if (!Physics.Raycast(start, down, out var below, float.PositiveInfinity, ground))
        {
            return false;
        }
        // Height above that ground along the frame: below.distance + v·τ + g·τ²/2 (g < 0) meets reach on the way down.
        var a = 0.5f * gravity;
        var c = below.distance - reach;
        if (a >= 0f || c < 0f)
        {
            return false;
        }
        var disc = v * v - 4f * a * c;
        var tau = (-v - MathF.Sqrt(disc)) / (2f * a);
        if (!(tau <= dt))
        {
            return false;
        }
        touchdown = start + run * (tau / dt) + Vector3.UnitY * (v * tau + a * tau * tau);
        return Physics.Raycast(touchdown, down, out _, reach + 1e-3f, ground);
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
    public void Jump(float jumpHeight) => Jump(jumpHeight, 0f);

    /// <summary>
    /// Starts a jump whose pad was touched <paramref name="lead"/> seconds ago (the contact is reported a frame or a
    /// physics step late): the rise and the flight go on from where they would be by now.
    /// </summary>
    public void Jump(float jumpHeight, float lead)
    {
        // A landing dip still playing would end by clearing the new jump's sequence: it goes first.
        sequence.Kill();
        pendingJumpHeight = jumpHeight;
        rising = true;
        jumpClock = MathF.Max(lead, 0f);
        if (jumpClock >= JumpRiseTime)
        {
            Launch();
            return;
        }
        var from = animHeightOffset;
        animHeightOffset = from + (JumpRiseHeight - from) * (jumpClock / JumpRiseTime);
        var s = DOTween.Sequence();
        s.Append(DOTween.To(this, static o => ((Alien)o).animHeightOffset, static (o, v) => ((Alien)o).animHeightOffset = v, JumpRiseHeight, JumpRiseTime - jumpClock));
        s.AppendCallback(Launch);
        s.SetLink(gameObject);
        sequence = s;
    }

    // The flight starts when the rise has played: the legs let go of the ground and the vertical speed reaches the apex.
    // The body leaves from the top of the rise, and a frame that ran past the rise's end has flown its remainder already.
    private void Launch()
    {
        rising = false;
        falling = false;
        SetState(Actor.State.JumpUp);
        if (mimic is not null)
        {
            mimic.IsJumping = true;
        }
        sequence = default;
        animHeightOffset = JumpRiseHeight;
        HoverAtRiseTop();
        var late = MathF.Max(jumpClock - JumpRiseTime, 0f);
        var launchSpeed = MathF.Sqrt(-2f * gravity * pendingJumpHeight);
        transform.Position += Vector3.UnitY * (launchSpeed * late + 0.5f * gravity * late * late);
        ySpeed = launchSpeed + gravity * late;
    }

    // The ground following of the rise's last frame used the height the rise had reached before that frame's end.
    private void HoverAtRiseTop()
    {
        var body = mimic;
        if (body is null || CreatureMath.Proj(CreatureMath.Norm(mimicUpDir), transform.Right).Length() > 0.9f)
        {
            return;
        }
        var t = transform;
        var bu = body.transform.Up;
        if (Physics.Raycast(t.Position + 5f * bu, -bu, out var below, float.PositiveInfinity, body.absorbedOnMask))
        {
            t.Position = below.point + bu * (height + animHeightOffset);
        }
    }

    // How long the creature has been on a pad whose contact is reported now: how far its front has run into the pad
    // along its last frame's displacement, at that frame's speed. A contact is reported at most a frame and a physics
    // step after it began.
    private float PadLead(Collider pad)
    {
        var body = mimic;
        if (body is null || lastFrameTime <= 0f)
        {
            return 0f;
        }
        var step = body.velocity;
        var moved = step.Length();
        if (moved < 1e-6f)
        {
            return 0f;
        }
        var dir = step / moved;
        var padBounds = pad.bounds;
        var padStart = Vector3.Dot(padBounds.center, dir) - Vector3.Dot(padBounds.extents, Vector3.Abs(dir));
        gameObject.GetComponentsInChildren(ownColliders);
        var depth = 0f;
        for (var i = 0; i < ownColliders.Count; i++)
        {
            var own = ownColliders[i];
            if (own.isTrigger || !own.enabled)
            {
                continue;
            }
            var b = own.bounds;
            if (!b.Intersects(padBounds))
            {
                continue;
            }
            depth = MathF.Max(depth, Vector3.Dot(b.center, dir) + Vector3.Dot(b.extents, Vector3.Abs(dir)) - padStart);
        }
        ownColliders.Clear();
        var lead = depth * lastFrameTime / moved;
        return Math.Clamp(lead, 0f, lastFrameTime + Time.FixedDeltaTime);
    }

    /// <summary>Lands: the legs plant again, the body dips and settles, and the run goes on.</summary>
    public virtual void JumpEnd()
    {
        falling = false;
        rising = false;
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
                Jump(pad.jumpHeight, PadLead(other));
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
