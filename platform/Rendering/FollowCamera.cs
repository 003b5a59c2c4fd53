using System.Numerics;

namespace Squirm.Platform;

/// <summary>Which axes a follow camera's offset is measured along.</summary>
public enum FollowOffsetSpace
{
    /// <summary>World axes: the camera keeps its side of the target whichever way the target turns.</summary>
    World,
    /// <summary>The target's heading (its forward turned flat): the camera swings round behind a turning target.</summary>
    TargetHeading,
    /// <summary>The target's own axes, tilt included.</summary>
    Target,
}

/// <summary>
/// A camera position of the camera rig. The rig's live follow camera is the enabled one (on an active object) with the
/// highest <see cref="priority"/>, the most recently enabled among equals; switching cameras is activating another's
/// object. Each frame after the after-frame hooks the live one moves toward <see cref="Follow"/> plus
/// <see cref="offset"/> and turns toward <see cref="LookAt"/>, and the main camera takes its place, turn and field of
/// view. Without a follow target it stays where it is placed; without a look-at target it keeps its own turn.
/// A camera that goes live starts at its goal, without damping; with a <see cref="blendTime"/> the main camera then
/// moves over that time from where it was to the new camera, eased at both ends, instead of cutting.
/// </summary>
public sealed class FollowCamera : Component
{
    /// <summary>The object to keep the offset from; none leaves the camera where it is.</summary>
    public Transform? Follow;

    /// <summary>The object to aim at; none keeps the camera's own rotation.</summary>
    public Transform? LookAt;

    /// <summary>Where the camera sits from the follow target, in <see cref="offsetSpace"/>.</summary>
    public Vector3 offset = new(0f, 6f, -10f);

    /// <summary>The space the offset is given in: the world's or the target's heading.</summary>
    public FollowOffsetSpace offsetSpace = FollowOffsetSpace.TargetHeading;

    /// <summary>Added to the look-at target's position, in world axes.</summary>
    public Vector3 lookOffset;

    /// <summary>Time constant of the position's chase, seconds (0: rigid).</summary>
    public float damping = 0.3f;

    /// <summary>Time constant of the aim's chase, seconds (0: rigid).</summary>
    public float lookDamping;

    /// <summary>Among enabled follow cameras, the one with the highest priority drives the main camera.</summary>
    public int priority = 10;

    /// <summary>Field of view given to the main camera while this one is live.</summary>
    public float fieldOfView = 60f;

    /// <summary>Seconds over which the main camera moves from where it was to this camera when this one goes live (0: a cut).</summary>
    public float blendTime;

    /// <summary>Whether this is the rig's live camera.</summary>
    public bool IsLive => CameraRig.Of(Engine).Live == this;

    /// <summary>The follow camera becomes a candidate for driving the main camera.</summary>
    protected internal override void OnEnable() => CameraRig.Of(Engine).Add(this);

    /// <summary>The follow camera stops being a candidate.</summary>
    protected internal override void OnDisable() => CameraRig.Of(Engine).Remove(this);

    /// <summary>Where the camera wants to be and how it wants to face now.</summary>
    internal void Goal(out Vector3 position, out Quaternion rotation)
    {
        var t = transform;
        position = t.Position;
        if (Follow.Alive())
        {
            position = Follow!.Position + Vector3.Transform(offset, OffsetRotation(Follow));
        }
        rotation = t.Rotation;
        if (LookAt.Alive())
        {
            var dir = LookAt!.Position + lookOffset - position;
            if (dir.LengthSquared() > 1e-10f)
            {
                rotation = VectorMath.LookRotation(dir, Vector3.UnitY);
            }
        }
    }

    private Quaternion OffsetRotation(Transform target)
    {
        switch (offsetSpace)
        {
            case FollowOffsetSpace.World:
                return Quaternion.Identity;
            case FollowOffsetSpace.Target:
                return target.Rotation;
            default:
            {
                var f = target.Forward;
                f.Y = 0f;
                return f.LengthSquared() > 1e-10f ? VectorMath.LookRotation(f, Vector3.UnitY) : Quaternion.Identity;
            }
        }
    }

    /// <summary>Moves part way to the goal for a frame of <paramref name="dt"/> seconds (all the way when <paramref name="cut"/>).</summary>
    internal void Chase(float dt, bool cut)
    {
        Goal(out var position, out var rotation);
        var t = transform;
        if (cut)
        {
            t.SetPositionAndRotation(position, rotation);
            return;
        }
        var p = Approach(damping, dt);
        var r = Approach(lookDamping, dt);
        t.SetPositionAndRotation(Vector3.Lerp(t.Position, position, p), Quaternion.Slerp(t.Rotation, rotation, r));
    }

    private static float Approach(float timeConstant, float dt) => timeConstant <= 0f ? 1f : 1f - MathF.Exp(-MathF.Max(dt, 0f) / timeConstant);
}

/// <summary>The engine's camera rig: picks the live follow camera and moves the main camera to it after the after-frame hooks.</summary>
internal sealed class CameraRig : IFrameSystem
{
    private readonly List<FollowCamera> cameras = new();
    private FollowCamera? live;
    private float blendLeft;
    private Vector3 blendFrom;
    private Quaternion blendFromRotation;
    private float blendFromFieldOfView;

    public static CameraRig Of(Engine engine)
    {
        var rig = engine.GetService<CameraRig>();
        if (rig is null)
        {
            rig = new CameraRig();
            engine.SetService(rig);
            engine.AddSystem(FramePhase.AfterLateUpdate, rig);
        }
        return rig;
    }

    /// <summary>The live camera: highest priority, most recently enabled among equals.</summary>
    public FollowCamera? Live
    {
        get
        {
            FollowCamera? best = null;
            for (var i = cameras.Count - 1; i >= 0; i--)
            {
                var c = cameras[i];
                if (best is null || c.priority > best.priority)
                {
                    best = c;
                }
            }
            return best;
        }
    }

    public void Add(FollowCamera camera)
    {
        cameras.Remove(camera);
        cameras.Add(camera);
    }

    public void Remove(FollowCamera camera) => cameras.Remove(camera);

    public void Run(FramePhase phase, float dt)
    {
        var now = Live;
        if (now is null)
        {
            live = null;
            return;
        }
        var cut = now != live;
        var main = Camera.main;
        if (cut)
        {
            // A blend starts from where the main camera is now, as long as there was a live camera before.
            blendLeft = live is not null && main is not null ? now.blendTime : 0f;
            if (blendLeft > 0f)
            {
                blendFrom = main!.transform.Position;
                blendFromRotation = main.transform.Rotation;
                blendFromFieldOfView = main.fieldOfView;
            }
        }
        live = now;
        now.Chase(dt, cut);
        if (main is null)
        {
            return;
        }
        var t = now.transform;
        if (blendLeft > 0f && !cut)
        {
            blendLeft = MathF.Max(blendLeft - MathF.Max(dt, 0f), 0f);
        }
        if (blendLeft > 0f && now.blendTime > 0f)
        {
            var k = 1f - blendLeft / now.blendTime;
            k = k * k * (3f - 2f * k);
            main.transform.SetPositionAndRotation(Vector3.Lerp(blendFrom, t.Position, k), Quaternion.Slerp(blendFromRotation, t.Rotation, k));
            main.fieldOfView = blendFromFieldOfView + (now.fieldOfView - blendFromFieldOfView) * k;
            return;
        }
        main.transform.SetPositionAndRotation(t.Position, t.Rotation);
        main.fieldOfView = now.fieldOfView;
    }
}
