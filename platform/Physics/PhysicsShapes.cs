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
    /// <summary>Rays this close outside an edge still hit, so that a ray along a shared edge or through a vertex is not lost.</summary>
    private const float EdgeTolerance = 1e-5f;

    public TrianglePart(TriangleMesh mesh, int index, Collider owner)
        : base(mesh, index) => Owner = owner;

    public Collider Owner { get; }

    /// <summary>
    /// A ray against the triangle's front face (seen with its corners clockwise, as drawn), edges included.
    /// The library's own test leaves out rays that meet a triangle exactly on an edge, so a ray through a grid
    /// vertex of a course floor would find nothing.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = float.MaxValue;
        var t = Mesh.Indices[Index];
        var a = Mesh.Vertices[t.IndexA];
        var b = Mesh.Vertices[t.IndexB];
        var c = Mesh.Vertices[t.IndexC];
        var ab = b - a;
        var ac = c - a;
        var n = ab % ac;
        var facing = JVector.Dot(direction, n);
        if (facing >= 0f)
        {
            return false;
        }
        // Moller-Trumbore with the determinant's sign known (front faces only).
        var p = direction % ac;
        var det = JVector.Dot(ab, p);
        if (MathF.Abs(det) < 1e-20f)
        {
            return false;
        }
        var inv = 1f / det;
        var s = origin - a;
        var u = JVector.Dot(s, p) * inv;
        if (u < -EdgeTolerance || u > 1f + EdgeTolerance)
        {
            return false;
        }
        var q = s % ab;
        var v = JVector.Dot(direction, q) * inv;
        if (v < -EdgeTolerance || u + v > 1f + EdgeTolerance)
        {
            return false;
        }
        var hit = JVector.Dot(ac, q) * inv;
        if (hit < 0f)
        {
            return false;
        }
        lambda = hit;
        normal = JVector.Normalize(n);
        return true;
    }
}
