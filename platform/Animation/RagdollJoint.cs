using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using static Squirm.Platform.JitterConversions;

namespace Squirm.Platform;

/// <summary>
/// Base of the ragdoll joints that act only once the ragdoll is physical (the hinge; ball-and-socket joints are
/// <see cref="CharacterJoint"/>s): it joins its object's rigid body to <see cref="connectedBody"/> (the
/// parent bone's; none joins it to the world) at <see cref="anchor"/>, a point in its object's own frame (its origin
/// by default, where a bone meets its parent). The joint acts only while at least one of the two bodies is
/// physical: an animated (kinematic) skeleton is not held by it, and at the hand-over it takes hold of the bones as
/// they are posed, with its limits measured from the pose the bones had when the joint was made (the rest pose).
/// </summary>
public abstract class RagdollJoint : Component
{
    /// <summary>The body this one hangs from; none holds it to the world.</summary>
    public Rigidbody? connectedBody;

    /// <summary>The joint's point in this object's frame.</summary>
    public Vector3 anchor;

    // This bone's rotation relative to the connected body's (or the world) at rest, taken when first enabled.
    [SerializeField]
    private Quaternion restRelative = Quaternion.Identity;

    [SerializeField]
    private bool hasRest;

    private readonly List<Constraint> constraints = new(3);
    // The rigid body on this object, kept between steps (looked up again once it is gone).
    private Rigidbody? own;
    private BodyState? heldA;
    private BodyState? heldB;
    private bool holding;

    /// <summary>Whether the joint holds its bodies now (one of them is physical).</summary>
    public bool IsHolding => holding;

    /// <summary>This bone's rotation relative to what it hangs from at rest.</summary>
    public Quaternion RestRotation => restRelative;

    /// <summary>Takes the rest rotation the first time (a copy keeps its template's).</summary>
    protected internal override void OnEnable()
    {
        if (!hasRest)
        {
            // Taken once: a copied figure keeps its template's rest.
            restRelative = Quaternion.Normalize(Quaternion.Inverse(ConnectedRotation()) * transform.Rotation);
            hasRest = true;
        }
    }

    /// <summary>Lets go of the bodies.</summary>
    protected internal override void OnDisable() => Release();

    // Runs before the physics step, so a body made physical in this frame is held from its first step.
    /// <summary>Takes hold of or lets go of the bodies before the physics step, as they become physical or animated.</summary>
    protected internal override void FixedUpdate() => Refresh();

    /// <summary>
    /// Matches the constraints to the bodies: made, switched off, as soon as both bodies exist (while the figure is
    /// animated), so that going limp makes nothing; switched on, taking hold of the bodies as they stand, while one
    /// of them is physical, and off again when both are animated.
    /// </summary>
    internal void Refresh()
    {
        if (own is null || own.IsDestroyed)
        {
            own = GetComponent<Rigidbody>();
        }
        var a = own is not null && own.IsActiveAndEnabled ? own.state : null;
        var wantsWorld = connectedBody is null;
        var b = !wantsWorld && connectedBody.Alive() && connectedBody.IsActiveAndEnabled ? connectedBody.state : null;
        if (a is null || (b is null && !wantsWorld))
        {
            Release();
            return;
        }
        if (constraints.Count == 0 || heldA != a || heldB != b || !AllValid())
        {
            Release();
            Make(a, b);
        }
        var physical = !own!.isKinematic || (!wantsWorld && !connectedBody!.isKinematic);
        if (physical == holding)
        {
            return;
        }
        if (!physical)
        {
            SwitchOff();
            return;
        }
        TakeHold(a, b);
    }

    private void Make(BodyState a, BodyState? b)
    {
        var world = PhysicsWorld.Of(Engine).JitterWorld;
        var bodyA = a.Body;
        var bodyB = b?.Body ?? world.NullBody;
        heldA = a;
        heldB = b;
        constraints.Add(world.CreateConstraint<BallSocket>(bodyB, bodyA));
        MakeLimits(world, bodyB, bodyA, constraints);
        for (var i = 0; i < constraints.Count; i++)
        {
            constraints[i].IsEnabled = false;
        }
        holding = false;
    }

    // The constraints start from the pose the bones stand in now, with no impulse carried over from an earlier hold.
    private void TakeHold(BodyState a, BodyState? b)
    {
        // The physics bodies stand where the bones are now, so the joint takes hold without a jump.
        Place(a, own!.transform);
        if (b is not null)
        {
            Place(b, connectedBody!.transform);
        }
        ((BallSocket)constraints[0]).Initialize(ToJ(transform.TransformPoint(anchor)));
        // How far the bone is turned from its rest relative to its parent, so limits count from the rest pose.
        var offset = Quaternion.Normalize(Quaternion.Inverse(restRelative) * Quaternion.Inverse(ConnectedRotation()) * transform.Rotation);
        InitializeLimits(offset, constraints);
        for (var i = 0; i < constraints.Count; i++)
        {
            constraints[i].ResetWarmStart();
            constraints[i].IsEnabled = true;
        }
        holding = true;
        BodySync.Wake(a.Body);
        BodySync.Wake(constraints[0].Body1);
    }

    private void SwitchOff()
    {
        for (var i = 0; i < constraints.Count; i++)
        {
            BodySync.Wake(constraints[i].Body1);
            BodySync.Wake(constraints[i].Body2);
            constraints[i].IsEnabled = false;
        }
        holding = false;
    }

    /// <summary>Makes the angular limits between the connected body (1) and this one (2), after the ball socket.</summary>
    private protected abstract void MakeLimits(World world, RigidBody connected, RigidBody own, List<Constraint> into);

    /// <summary>Sets the limits made by <see cref="MakeLimits"/> (from index 1) for the bones as they stand now.</summary>
    private protected abstract void InitializeLimits(Quaternion offsetFromRest, List<Constraint> made);

    /// <summary>The rest-pose direction, in world space now, of an axis given in this bone's frame, as the connected body carries it.</summary>
    private protected Vector3 RestAxisOfConnected(Vector3 localAxis)
        => Vector3.Normalize(Vector3.Transform(Vector3.Transform(localAxis, restRelative), ConnectedRotation()));

    /// <summary>An axis of this bone's frame in world space now.</summary>
    private protected Vector3 OwnAxis(Vector3 localAxis) => Vector3.Normalize(transform.TransformDirection(localAxis));

    private static void Place(BodyState s, Transform t)
    {
        s.Body.Position = ToJ(t.Position);
        s.Body.Orientation = ToJ(t.Rotation);
    }

    private Quaternion ConnectedRotation() => connectedBody.Alive() ? connectedBody.transform.Rotation : Quaternion.Identity;

    private bool AllValid()
    {
        for (var i = 0; i < constraints.Count; i++)
        {
            if (!constraints[i].IsValid)
            {
                return false;
            }
        }
        return true;
    }

    private void Release()
    {
        if (constraints.Count == 0)
        {
            return;
        }
        var world = Engine.Current?.GetService<PhysicsWorld>()?.JitterWorld;
        for (var i = 0; i < constraints.Count; i++)
        {
            if (world is not null && constraints[i].IsValid)
            {
                BodySync.Wake(constraints[i].Body1);
                BodySync.Wake(constraints[i].Body2);
                world.Remove(constraints[i]);
            }
        }
        constraints.Clear();
        heldA = heldB = null;
        holding = false;
    }

    /// <summary>The signed angle (degrees) of a rotation about an axis (its twist part).</summary>
    private protected static float AngleAbout(Quaternion q, Vector3 axis)
    {
        var along = Vector3.Dot(new Vector3(q.X, q.Y, q.Z), axis);
        var angle = 2f * MathF.Atan2(along, q.W) * Mathf.Rad2Deg;
        return angle > 180f ? angle - 360f : angle < -180f ? angle + 360f : angle;
    }
}

/// <summary>A hinge, as for knees and elbows: the bone turns only about <see cref="axis"/>, between the limits (degrees from rest).</summary>
public sealed class HingeJoint : RagdollJoint
{
    /// <summary>The hinge axis in this bone's frame.</summary>
    public Vector3 axis = Vector3.UnitX;

    /// <summary>Whether the hinge keeps between its angles.</summary>
    public bool useLimits = true;
    /// <summary>The least bend from rest, degrees.</summary>
    public float minAngle = -120f;
    /// <summary>The most bend from rest, degrees.</summary>
    public float maxAngle = 0f;

    private protected override void MakeLimits(World world, RigidBody connected, RigidBody own, List<Constraint> into)
    {
        var hinge = world.CreateConstraint<HingeAngle>(connected, own);
        into.Add(hinge);
    }

    private protected override void InitializeLimits(Quaternion offsetFromRest, List<Constraint> made)
    {
        var hinge = (HingeAngle)made[1];
        var local = Vector3.Normalize(axis);
        var limit = AngularLimit.Full;
        if (useLimits)
        {
            // The hinge counts its angle from the pose it takes hold in: the limits move by the bend it already has.
            var bent = AngleAbout(offsetFromRest, local);
            var low = MathF.Min(minAngle, maxAngle) - bent;
            var high = MathF.Max(minAngle, maxAngle) - bent;
            limit = AngularLimit.FromDegree(MathF.Min(low, 0f), MathF.Max(high, 0f));
        }
        hinge.Initialize(ToJ(OwnAxis(local)), limit);
        // Limbs fold under the whole body's weight when it lands: the limits push back harder than by default.
        hinge.LimitBias = 0.3f;
        hinge.LimitSoftness = 0.0002f;
        hinge.Bias = 0.3f;
    }
}
