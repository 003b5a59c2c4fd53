using System.Numerics;

namespace Squirm.Platform;

/// <summary>The kind of a collider's solid.</summary>
internal enum ShapeKind
{
    Box,
    Sphere,
    Capsule,
    Mesh,
}

/// <summary>A collider's solid placed in the world (world scale applied).</summary>
internal struct WorldShape
{
    public ShapeKind Kind;

    /// <summary>World centre of the solid.</summary>
    public Vector3 Center;

    /// <summary>World rotation of the solid; a capsule's axis is the rotation's local Y.</summary>
    public Quaternion Rotation;

    /// <summary>Box half sizes; for a mesh, the world scale.</summary>
    public Vector3 HalfExtents;

    /// <summary>Sphere and capsule radius.</summary>
    public float Radius;

    /// <summary>Half the length of a capsule's inner segment (between the centres of its end caps).</summary>
    public float HalfSegment;

    public readonly bool SameAs(in WorldShape o) =>
        Kind == o.Kind && Center == o.Center && Rotation == o.Rotation && HalfExtents == o.HalfExtents
        && Radius == o.Radius && HalfSegment == o.HalfSegment;
}

/// <summary>
/// Base of every collider: a solid on its object's layer that follows its transform (world scale applies).
/// A trigger reports contacts but does not push. Contact hooks (OnTriggerEnter/Stay/Exit, OnCollisionEnter) go to the
/// components of the collider's object and, when different, of its rigid body's object; like the classic engine,
/// they reach components that are disabled too (so a behaviour can switch itself on from a contact).
/// </summary>
public abstract class Collider : Component
{
    [SerializeField]
    private bool isTriggerValue;

    /// <summary>A trigger reports contacts but does not push.</summary>
    public bool isTrigger
    {
        get => isTriggerValue;
        set
        {
            isTriggerValue = value;
            ShapeChanged();
        }
    }

    /// <summary>The solid changed: queries bring it in before they look again.</summary>
    private protected static void ShapeChanged()
    {
        var engine = Engine.Current;
        if (engine is not null)
        {
            engine.TransformVersion++;
        }
    }

    /// <summary>The physics registration while the collider is enabled.</summary>
    internal ColliderState? state;

    /// <summary>The rigid body this collider moves with, if any (the nearest on its object or an ancestor).</summary>
    public virtual Rigidbody? attachedRigidbody => state is not null ? state.Rigidbody : FindRigidbody();

    /// <summary>The world-space box around the collider.</summary>
    public Bounds bounds
    {
        get
        {
            GetWorldShape(out var s);
            return BoundsOf(s);
        }
    }

    /// <summary>The point on (or inside) the collider nearest to a world point; the point itself when it is inside.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        GetWorldShape(out var s);
        return ClosestPointOn(s, position);
    }

    internal Rigidbody? FindRigidbody()
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody rb && !rb.IsDestroyed && rb.enabled)
                {
                    return rb;
                }
            }
        }
        return null;
    }

    /// <summary>The collider's solid in world space, from its transform and fields.</summary>
    internal abstract void GetWorldShape(out WorldShape shape);

    /// <summary>The field values that shape the solid, to notice edits between steps.</summary>
    internal abstract void GetShapeFields(out Vector4 a, out Vector4 b);

    internal virtual Vector3 ClosestPointOn(in WorldShape s, Vector3 p)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box:
            {
                var inv = Quaternion.Conjugate(s.Rotation);
                var local = Vector3.Transform(p - s.Center, inv);
                var clamped = Vector3.Clamp(local, -s.HalfExtents, s.HalfExtents);
                return s.Center + Vector3.Transform(clamped, s.Rotation);
            }
            case ShapeKind.Sphere:
            {
                var d = p - s.Center;
                var len = d.Length();
                return len <= s.Radius ? p : s.Center + d * (s.Radius / len);
            }
            case ShapeKind.Capsule:
            {
                var axis = Vector3.Transform(Vector3.UnitY, s.Rotation);
                var t = Math.Clamp(Vector3.Dot(p - s.Center, axis), -s.HalfSegment, s.HalfSegment);
                var onAxis = s.Center + axis * t;
                var d = p - onAxis;
                var len = d.Length();
                return len <= s.Radius ? p : onAxis + d * (s.Radius / len);
            }
            default:
                return p;
        }
    }

    internal virtual Bounds BoundsOf(in WorldShape s)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box:
            {
                var m = Matrix4x4.CreateFromQuaternion(s.Rotation);
                var e = s.HalfExtents;
                var ext = new Vector3(
                    MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
                    MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
                    MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
                return new Bounds(s.Center, ext * 2f);
            }
            case ShapeKind.Sphere:
                return new Bounds(s.Center, new Vector3(s.Radius * 2f));
            case ShapeKind.Capsule:
            {
                var axis = Vector3.Abs(Vector3.Transform(Vector3.UnitY, s.Rotation)) * s.HalfSegment;
                return new Bounds(s.Center, (axis + new Vector3(s.Radius)) * 2f);
            }
            default:
                return new Bounds(s.Center, Vector3.Zero);
        }
    }

    /// <summary>World placement of a local point and the absolute world scale of the collider's object.</summary>
    private protected void Placement(Vector3 localCenter, out Vector3 worldCenter, out Quaternion rotation, out Vector3 scale)
    {
        var m = transform.LocalToWorldMatrix;
        worldCenter = Vector3.Transform(localCenter, m);
        rotation = transform.Rotation;
        scale = Vector3.Abs(transform.LossyScale);
    }

    /// <summary>Registers the collider with the physics world: queries and contacts see it from now on.</summary>
    protected internal override void OnEnable() => PhysicsWorld.Of(Engine).AddCollider(this);

    /// <summary>Removes the collider from the physics world.</summary>
    protected internal override void OnDisable() => PhysicsWorld.Of(Engine).RemoveCollider(this);

}

/// <summary>A box collider: <see cref="center"/> and <see cref="size"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField]
    private Vector3 centerValue;

    /// <summary>Middle of the box in the object's local space.</summary>
    public Vector3 center
    {
        get => centerValue;
        set
        {
            centerValue = value;
            ShapeChanged();
        }
    }

    [SerializeField]
    private Vector3 sizeValue = Vector3.One;

    /// <summary>Edge lengths in the object's local space.</summary>
    public Vector3 size
    {
        get => sizeValue;
        set
        {
            sizeValue = value;
            ShapeChanged();
        }
    }

    internal override void GetShapeFields(out Vector4 a, out Vector4 b)
    {
        a = new Vector4(center, 0f);
        b = new Vector4(size, 0f);
    }

    internal override void GetWorldShape(out WorldShape shape)
    {
        Placement(center, out var c, out var r, out var scale);
        shape = new WorldShape { Kind = ShapeKind.Box, Center = c, Rotation = r, HalfExtents = Vector3.Abs(size * scale) * 0.5f };
    }
}

/// <summary>A collider shaped by a middle point and a radius: spheres, capsules and character capsules.</summary>
public abstract class RoundCollider : Collider
{
    [SerializeField]
    private Vector3 centerValue;

    /// <summary>Middle of the shape in the object's local space.</summary>
    public Vector3 center
    {
        get => centerValue;
        set
        {
            centerValue = value;
            ShapeChanged();
        }
    }

    [SerializeField]
    private float radiusValue = 0.5f;

    /// <summary>The sphere's radius in the object's local space.</summary>
    public float radius
    {
        get => radiusValue;
        set
        {
            radiusValue = value;
            ShapeChanged();
        }
    }
}

/// <summary>A sphere collider; the radius scales by the largest axis of the object's world scale.</summary>
public sealed class SphereCollider : RoundCollider
{

    internal override void GetShapeFields(out Vector4 a, out Vector4 b)
    {
        a = new Vector4(center, 0f);
        b = new Vector4(radius, 0f, 0f, 0f);
    }

    internal override void GetWorldShape(out WorldShape shape)
    {
        Placement(center, out var c, out var r, out var scale);
        var s = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        shape = new WorldShape { Kind = ShapeKind.Sphere, Center = c, Rotation = r, Radius = MathF.Abs(radius) * s };
    }
}

/// <summary>
/// A capsule collider: a cylinder with half-sphere caps, <see cref="height"/> end to end (caps included),
/// along the local axis <see cref="direction"/> (0 = X, 1 = Y, 2 = Z).
/// </summary>
public class CapsuleCollider : RoundCollider
{
    [SerializeField]
    private float heightValue = 2f;

    /// <summary>End to end, caps included.</summary>
    public float height
    {
        get => heightValue;
        set
        {
            heightValue = value;
            ShapeChanged();
        }
    }

    [SerializeField]
    private int directionValue = 1;

    /// <summary>The local axis of the capsule: 0 = X, 1 = Y, 2 = Z.</summary>
    public int direction
    {
        get => directionValue;
        set
        {
            directionValue = value;
            ShapeChanged();
        }
    }

    internal override void GetShapeFields(out Vector4 a, out Vector4 b)
    {
        a = new Vector4(center, 0f);
        b = new Vector4(radius, height, direction, 0f);
    }

    internal override void GetWorldShape(out WorldShape shape)
    {
        Placement(center, out var c, out var r, out var scale);
        CapsuleShapeOf(c, r, scale, radius, height, direction, out shape);
    }

    internal static void CapsuleShapeOf(Vector3 c, Quaternion r, Vector3 scale, float radius, float height, int direction, out WorldShape shape)
    {
        float axisScale, radialScale;
        Quaternion axisRotation;
        switch (direction)
        {
            case 0:
                axisScale = scale.X;
                radialScale = MathF.Max(scale.Y, scale.Z);
                axisRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
                break;
            case 2:
                axisScale = scale.Z;
                radialScale = MathF.Max(scale.X, scale.Y);
                axisRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            default:
                axisScale = scale.Y;
                radialScale = MathF.Max(scale.X, scale.Z);
                axisRotation = Quaternion.Identity;
                break;
        }
        var worldRadius = MathF.Abs(radius) * radialScale;
        var worldHeight = MathF.Max(MathF.Abs(height) * axisScale, 2f * worldRadius);
        shape = new WorldShape
        {
            Kind = ShapeKind.Capsule,
            Center = c,
            Rotation = Quaternion.Normalize(r * axisRotation),
            Radius = worldRadius,
            HalfSegment = worldHeight * 0.5f - worldRadius,
        };
    }
}

/// <summary>A collider made of a mesh's triangles: static course geometry (ground, ramps, walls).</summary>
public sealed class MeshCollider : Collider
{
    [SerializeField]
    private Mesh? meshValue;

    /// <summary>The triangles; edits to the mesh's arrays take effect at the next physics step, a new mesh at once.</summary>
    public Mesh? sharedMesh
    {
        get => meshValue;
        set
        {
            meshValue = value;
            ShapeChanged();
        }
    }

    /// <summary>The same as <see cref="sharedMesh"/>.</summary>
    public Mesh? mesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }

    internal override void GetShapeFields(out Vector4 a, out Vector4 b)
    {
        a = Vector4.Zero;
        b = Vector4.Zero;
    }

    internal override void GetWorldShape(out WorldShape shape)
    {
        Placement(Vector3.Zero, out var c, out var r, out var scale);
        shape = new WorldShape { Kind = ShapeKind.Mesh, Center = c, Rotation = r, HalfExtents = scale };
    }

    internal override Bounds BoundsOf(in WorldShape s)
    {
        if (mesh is null || mesh.VertexCount == 0)
        {
            return new Bounds(s.Center, Vector3.Zero);
        }
        var m = transform.LocalToWorldMatrix;
        var b = new Bounds(Vector3.Transform(mesh.Vertices[0], m), Vector3.Zero);
        var verts = mesh.Vertices;
        for (var i = 1; i < mesh.VertexCount; i++)
        {
            b.Encapsulate(Vector3.Transform(verts[i], m));
        }
        return b;
    }

    internal override Vector3 ClosestPointOn(in WorldShape s, Vector3 p)
    {
        if (mesh is null || mesh.IndexCount < 3)
        {
            return p;
        }
        var m = transform.LocalToWorldMatrix;
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        var best = p;
        var bestDist = float.PositiveInfinity;
        for (var i = 0; i + 2 < mesh.IndexCount; i += 3)
        {
            var q = ClosestOnTriangle(p, Vector3.Transform(verts[tris[i]], m), Vector3.Transform(verts[tris[i + 1]], m), Vector3.Transform(verts[tris[i + 2]], m));
            var d = Vector3.DistanceSquared(p, q);
            if (d < bestDist)
            {
                bestDist = d;
                best = q;
            }
        }
        return best;
    }

    /// <summary>Closest point on a triangle (Ericson, Real-Time Collision Detection 5.1.5).</summary>
    internal static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
        {
            return a;
        }
        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            return b;
        }
        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            return a + ab * (d1 / (d1 - d3));
        }
        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            return c;
        }
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            return a + ac * (d2 / (d2 - d6));
        }
        var va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        }
        var denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}

/// <summary>One point where two solid colliders touch.</summary>
public readonly struct ContactPoint
{
    /// <summary>A contact point with its normal, the two colliders and how far they are apart (negative when they overlap).</summary>
    public ContactPoint(Vector3 point, Vector3 normal, Collider thisCollider, Collider otherCollider, float separation)
    {
        this.point = point;
        this.normal = normal;
        this.thisCollider = thisCollider;
        this.otherCollider = otherCollider;
        this.separation = separation;
    }

    /// <summary>The world point of contact.</summary>
    public Vector3 point { get; }

    /// <summary>The surface normal at the point, pointing from the other collider toward this one.</summary>
    public Vector3 normal { get; }

    /// <summary>The collider of the object that receives the collision hook.</summary>
    public Collider thisCollider { get; }

    /// <summary>The other collider of the pair.</summary>
    public Collider otherCollider { get; }

    /// <summary>Distance between the surfaces at the point (negative while they overlap).</summary>
    public float separation { get; }
}

/// <summary>A contact between two solid colliders, as seen from one side.</summary>
public sealed class Collision
{
    /// <summary>A collision with the other collider, the impulse and relative velocity of the pair, and the contact points.</summary>
    public Collision(Collider collider, Vector3 impulse, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        this.collider = collider;
        this.impulse = impulse;
        this.relativeVelocity = relativeVelocity;
        this.contacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider collider { get; }

    /// <summary>The other collider's object.</summary>
    public GameObject gameObject => collider.gameObject;

    /// <summary>The other collider's transform.</summary>
    public Transform transform => collider.transform;

    /// <summary>The other collider's rigid body, if any.</summary>
    public Rigidbody? rigidbody => collider.attachedRigidbody;

    /// <summary>Total impulse the contact applied to this side in the step it began (mass times velocity change, world space).</summary>
    public Vector3 impulse { get; }

    /// <summary>The other side's velocity minus this side's, just before the contact began.</summary>
    public Vector3 relativeVelocity { get; }

    /// <summary>The points of contact (at least one).</summary>
    public ContactPoint[] contacts { get; }

    /// <summary>The number of contact points.</summary>
    public int contactCount => contacts.Length;

    /// <summary>One contact point of the collision.</summary>
    public ContactPoint GetContact(int index) => contacts[index];

    /// <summary>The first contact point.</summary>
    public Vector3 contactPoint => contacts.Length > 0 ? contacts[0].point : Vector3.Zero;
}
