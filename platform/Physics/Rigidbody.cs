using System.Numerics;

namespace Squirm.Platform;

/// <summary>
/// A body moved by the physics step, or by its transform when kinematic. Its colliders are the colliders on its
/// object and below (up to a nearer rigid body). Velocity and forces are plain fields read and written around
/// each physics step, so a value set by game code takes effect at the next step.
/// </summary>
public class Rigidbody : Component
{
    /// <summary>The body's mass in kilograms.</summary>
    public float mass = 1f;
    /// <summary>Moved by its transform (and MovePosition), not by forces; it still pushes dynamic bodies.</summary>
    public bool isKinematic;
    /// <summary>Whether gravity accelerates the body.</summary>
    public bool useGravity = true;
    /// <summary>Velocity in metres per second, world space.</summary>
    public Vector3 velocity;
    /// <summary>Angular velocity in radians per second, world space.</summary>
    public Vector3 angularVelocity;

    /// <summary>Linear damping per second (0 = none).</summary>
    public float drag;

    /// <summary>Angular damping per second.</summary>
    public float angularDrag = 0.05f;

    /// <summary>The axes the body may not move along or turn about.</summary>
    public RigidbodyConstraints constraints;

    /// <summary>
    /// The point, in the body's local space, that gravity pulls at. A ragdoll piece's object sits at its joint, so
    /// its mass lies off its origin, and gravity swings it about the joint.
    /// </summary>
    public Vector3 centerOfMass;

    /// <summary>Bodies sharing a group other than 0 pass through each other (the bones of one ragdoll).</summary>
    internal int collisionGroup;

    internal BodyState? state;
    internal Vector3 pendingForce;
    internal Vector3 pendingTorque;
    internal Vector3 pendingAngularImpulse;
    internal bool hasMovePosition;
    internal Vector3 movePosition;
    internal bool hasMoveRotation;
    internal Quaternion moveRotation = Quaternion.Identity;

    /// <summary>Freezes all three rotation axes.</summary>
    public bool freezeRotation
    {
        get => (constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? constraints | RigidbodyConstraints.FreezeRotation : constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>The body's world position (its transform's).</summary>
    public Vector3 position
    {
        get => transform.Position;
        set => transform.Position = value;
    }

    /// <summary>The body's world rotation (its transform's).</summary>
    public Quaternion rotation
    {
        get => transform.Rotation;
        set => transform.Rotation = value;
    }

    /// <summary>Adds a force, impulse, velocity change or acceleration; kinematic bodies ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic)
        {
            return;
        }
        var m = SafeMass;
        switch (mode)
        {
            case ForceMode.Force:
                pendingForce += force;
                break;
            case ForceMode.Acceleration:
                pendingForce += force * m;
                break;
            case ForceMode.Impulse:
                velocity += force / m;
                break;
            case ForceMode.VelocityChange:
                velocity += force;
                break;
        }
    }

    /// <summary>Adds a force given in the body's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(force), mode);

    /// <summary>Adds a force at a world point: the force plus the torque it makes about the body's position.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - transform.Position, force), mode);
    }

    /// <summary>Adds a torque (world axes); the modes read as for forces.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic)
        {
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
                pendingTorque += torque;
                break;
            case ForceMode.Acceleration:
                pendingTorque += torque * SafeMass;
                break;
            case ForceMode.Impulse:
                pendingAngularImpulse += torque;
                break;
            case ForceMode.VelocityChange:
                angularVelocity += torque;
                break;
        }
    }

    /// <summary>
    /// Moves the body to a world position at the next physics step: a kinematic body travels there (pushing what is
    /// in the way), a dynamic one is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        hasMovePosition = true;
        movePosition = position;
    }

    /// <summary>Turns the body to a world rotation at the next physics step (see <see cref="MovePosition"/>).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        hasMoveRotation = true;
        moveRotation = Quaternion.Normalize(rotation);
    }

    /// <summary>
    /// Whether the body rests: it and everything moving that it touches or is joined to stayed nearly still for a
    /// second, and the step leaves them alone until something wakes them: a touch, a push, a change made to the body
    /// or to what holds it up.
    /// </summary>
    public bool IsSleeping() => state is { Kinematic: false } s && !s.Body.IsActive;

    /// <summary>Wakes the body (and what rests against it) at the next step.</summary>
    public void WakeUp()
    {
        if (state is { } s)
        {
            s.Wake = true;
        }
    }

    internal float SafeMass => mass > 1e-6f ? mass : 1e-6f;

    /// <summary>Registers the body with the physics world; colliders below it move with it.</summary>
    protected internal override void OnEnable() => PhysicsWorld.Of(Engine).AddBody(this);

    /// <summary>Removes the body from the physics world; its colliders become static again.</summary>
    protected internal override void OnDisable() => PhysicsWorld.Of(Engine).RemoveBody(this);

}

/// <summary>
/// Welds its object's rigid body to another body (or to the world when none is set) while enabled, as the two stood
/// at the end of the physics step before it took hold. Disabling it lets go; enabling it again takes hold anew.
/// </summary>
public sealed class FixedJoint : Component
{
    /// <summary>The body held; none holds the body in place in the world.</summary>
    public Rigidbody? connectedBody;

    internal JointState? state;

    /// <summary>Registers the joint with the physics world, to hold whenever enabled.</summary>
    protected internal override void Awake() => PhysicsWorld.Of(Engine).Joints.Add(this);

    /// <summary>Takes hold at the next step.</summary>
    protected internal override void OnEnable() => PhysicsWorld.Of(Engine).Joints.Hold(this, true);

    /// <summary>Lets go of the body.</summary>
    protected internal override void OnDisable() => PhysicsWorld.Of(Engine).Joints.Hold(this, false);

    /// <summary>Removes the joint and its weld.</summary>
    protected internal override void OnDestroy() => Engine.Current?.GetService<PhysicsWorld>()?.Joints.Remove(this);

}
