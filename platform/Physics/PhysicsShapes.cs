using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Squirm.Platform;

/// <summary>A physics-world shape that knows the collider it stands for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>A box, sphere or capsule of a collider, placed in its body's frame.</summary>
internal sealed class ConvexPart : TransformedShape, IColliderShape
{
    public ConvexPart(RigidBodyShape inner, Collider owner, in JVector translation, in JMatrix rotation)
        : base(inner, translation, rotation)
    {
        Owner = owner;
        Inner = inner;
    }

    public Collider Owner { get; }

    public RigidBodyShape Inner { get; }
}

/// <summary>One triangle of a mesh collider.</summary>
internal sealed class TrianglePart : TriangleShape, IColliderShape
{
    public TrianglePart(TriangleMesh mesh, int index, Collider owner)
        : base(mesh, index) => Owner = owner;

    public Collider Owner { get; }
}
