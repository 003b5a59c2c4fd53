using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// Slides its object along a line once the target (the fighter, unless <see cref="target"/> is set) comes within
/// <see cref="triggerRange"/> along the target's heading: once over <see cref="distance"/>, or back and forth
/// without end. It tells its object "OnMoveStart" when it starts and "OnMove" (the step) after every step, so that
/// two movers on one object add up; "OnStop" stops it.
/// </summary>
public sealed class Move : Component
{
    /// <summary>How the direction of a mover is chosen.</summary>
    public enum MoveDirectionType
    {
        Default = 0,
        GroundForward = 1,
        GroundRight = 2,
    }

    /// <summary>What every mover measures its trigger distance to; the fighter when unset.</summary>
    public static Transform? target;

    public MoveDirectionType moveDirectionType = MoveDirectionType.Default;
    public Transform? direction;
    public float distance;
    public float triggerRange;
    public float speed;
    public bool isTriggered;
    public List<Vector3> path = new();
    public float pathLenth;
    public bool isChangeDirection;
    public bool isPingPong;
    public Vector3 dir;
    public Vector3 posOld;
    public Vector3 moveDirOld;

    // Reused for every step's "OnMove" message.
    private MoveStep? step;

    public bool IsTriggered => isTriggered;

    private float Sign => speed >= 0f ? 1f : -1f;

    protected override void Start()
    {
        dir = Vector3.Zero;
        if (moveDirectionType != MoveDirectionType.Default
            && Physics.Raycast(transform.Position + transform.Up * 3f, -transform.Up, out var hit, 5f, 1 << GameLayers.Ground))
        {
            var ground = hit.collider.transform;
            dir = moveDirectionType == MoveDirectionType.GroundForward ? ground.Forward : ground.Right;
        }
        if (dir == Vector3.Zero)
        {
            dir = (direction ?? transform).Forward;
        }
        if (isPingPong)
        {
            path.Clear();
            path.Add(transform.Position);
            path.Add(transform.Position + dir * distance * Sign);
        }
    }

    protected override void Update()
    {
        var to = target.Alive() ? target : PersonPlayer.ins.Alive() ? PersonPlayer.ins.transform : null;
        if (to is null)
        {
            return;
        }
        if (!isTriggered)
        {
            if (triggerRange < 0f)
            {
                if (isPingPong)
                {
                    posOld = transform.Position;
                    moveDirOld = dir;
                }
                return;
            }
            var along = Vector3.Dot(transform.Position - to.Position, to.Forward);
            if (along < triggerRange)
            {
                isTriggered = true;
                ResetPath();
                SendMessage("OnMoveStart");
            }
            return;
        }
        if (path.Count < 2 || distance <= 0f)
        {
            return;
        }
        pathLenth += MathF.Abs(speed) * Time.DeltaTime;
        if (!isPingPong && pathLenth > distance)
        {
            pathLenth = distance;
        }
        var t = Math.Clamp(Saw.Triangle(pathLenth / distance), 0f, 1f);
        var before = transform.Position;
        var now = Vector3.Lerp(path[0], path[1], t);
        transform.Position = now;
        var moved = now - before;
        step ??= new MoveStep();
        step.displacement = moved;
        step.mover = this;
        SendMessage("OnMove", step);
        if (isChangeDirection && moved.LengthSquared() >= 1e-10f)
        {
            transform.Rotation = VectorMath.LookRotation(Vector3.Normalize(moved), Vector3.UnitY);
        }
    }

    private void ResetPath()
    {
        if (!isPingPong)
        {
            path.Add(transform.Position);
            path.Add(transform.Position + dir * distance * Sign);
        }
        pathLenth = path.Count > 0 ? Vector3.Distance(transform.Position, path[0]) : 0f;
    }

    /// <summary>Another mover on this object stepped: its step shifts this mover's line too.</summary>
    public void OnMove(MoveStep moved)
    {
        if (moved.mover == this || path.Count < 2)
        {
            return;
        }
        path[0] += moved.displacement;
        path[1] += moved.displacement;
    }

    public void OnStop() => enabled = false;
}

/// <summary>One step of a mover: how far it moved its object, and which mover it was.</summary>
public sealed class MoveStep
{
    public Vector3 displacement;
    public Move? mover;
}
