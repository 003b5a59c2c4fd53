using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Squirm.Platform;

/// <summary>A registered collider: the physics shapes standing for it and the body carrying them.</summary>
internal sealed class ColliderState
{
    public ColliderState(Collider collider, int id)
    {
        Collider = collider;
        Id = id;
    }

    public readonly Collider Collider;

    /// <summary>Small unique number, used to key contact pairs.</summary>
    public readonly int Id;

    /// <summary>The physics body carrying the shapes: the collider's own static body, or its rigid body's.</summary>
    public RigidBody? Body;

    public bool OwnsBody;

    /// <summary>The rigid body the collider moves with, when any.</summary>
    public BodyState? Attached;

    public readonly List<RigidBodyShape> Shapes = new();

    public ConvexPart? Part;
    public ShapeKind Kind;
    public bool Placed;

    /// <summary>The transform matrix and field values at the last placement, to skip colliders that did not change.</summary>
    public Matrix4x4 Matrix;

    /// <summary>The transform's scale at the last placement (a collider on its body's own object depends on no more).</summary>
    public Vector3 Scale;
    public Vector4 Signature0;
    public Vector4 Signature1;

    /// <summary>Trigger flag, layer and layer-matrix stamp the shapes were paired with.</summary>
    public bool Trigger;
    public int Layer;
    public int MatrixStamp;

    /// <summary>Stamp of the last query that reported this collider (one hit per collider and query).</summary>
    public int QueryStamp;
    public int QueryIndex;

    public bool IgnoresChangedLayer(int layers) => (layers & (1 << Layer)) != 0;
    public Mesh? Mesh;
    public int MeshVersion;

    /// <summary>Placement relative to the carrying body.</summary>
    public JVector LocalTranslation;
    public JQuaternion LocalRotation;
    public Vector3 MeshScale;

    public Rigidbody? Rigidbody => Attached?.Rigidbody;

    /// <summary>Whether contacts of this collider raise events (it has a rigid body, kinematic or not, or is a character).</summary>
    public bool HasEventBody => Attached is not null || Collider is CharacterController;
}

/// <summary>A registered rigid body and the values last exchanged with its physics body.</summary>
internal sealed class BodyState
{
    public BodyState(Rigidbody rigidbody, RigidBody body)
    {
        Rigidbody = rigidbody;
        Body = body;
    }

    public readonly Rigidbody Rigidbody;
    public readonly RigidBody Body;
    public readonly List<ColliderState> Colliders = new();

    /// <summary>Bodies held to this one by character joints; the two never collide with each other.</summary>
    public List<BodyState>? Joined;

    /// <summary>The transform pose last written or read, to notice when game code moves the object.</summary>
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;

    /// <summary>The pose of the physics body after the last step (kinematic bodies travel from it).</summary>
    public JVector StepPosition;
    public JQuaternion StepRotation = JQuaternion.Identity;

    /// <summary>
    /// Where a kinematic body stands for queries, in transform terms: its pose after the last step or where a query
    /// last placed it. Unknown (not a number) until then and after the body changes between kinematic and dynamic.
    /// </summary>
    public Vector3 QueryPosition = new(float.NaN);
    public Quaternion QueryRotation = Quaternion.Identity;

    public Vector3 Velocity;
    public Vector3 AngularVelocity;

    /// <summary>The velocity the body went into the last step with (what a contact that began in it reports).</summary>
    public Vector3 StepVelocity;
    public bool Kinematic;
    public bool Gravity = true;
    public RigidbodyConstraints Constraints;
    public float Mass = -1f;
    public float Drag = -1f;
    public float AngularDrag = -1f;
    public bool MassDirty = true;

    /// <summary>The ragdoll group the body's shapes were paired with in the box tree.</summary>
    public int CollisionGroup;

    /// <summary>Set when the body is to be woken at the next step (game code asked for it).</summary>
    public bool Wake;
}

/// <summary>A fixed joint and the weld standing for it while it holds: an angle and a ball socket.</summary>
internal sealed class JointState
{
    public JointState(FixedJoint joint) => Joint = joint;

    public readonly FixedJoint Joint;
    public FixedAngle? Angle;
    public BallSocket? Socket;
    public BodyState? A;
    public BodyState? B;

    /// <summary>The joint is enabled: the weld should hold.</summary>
    public bool On;

    /// <summary>The weld is made and holds.</summary>
    public bool Holding;
}
