using System.Numerics;
using Squirm.Platform;

namespace Squirm.Game.Characters;

/// <summary>
/// Builds a figure from primitives on a skeleton of named bone nodes: bones are empty objects placed in their
/// parent's space (every bone's own axes match the figure's at rest: up is +y, forward +z, the figure's right +x),
/// parts are meshes hung on bones (the rigid segments the bones carry), and ragdoll pieces are a rigid body with one
/// collider on a bone, joined to the nearest ragdoll piece above it. Ragdoll bodies start kinematic, so they follow
/// the animated bones until the ragdoll is let go.
/// </summary>
public sealed class FigureBuilder
{
    private readonly Dictionary<string, Transform> bones = new(StringComparer.Ordinal);
    private readonly Dictionary<Transform, Rigidbody> ragdoll = new();
    private readonly IReadOnlyDictionary<string, string>? names;

    /// <summary>
    /// Starts a figure under <paramref name="root"/>, with its skeleton under a child named
    /// <paramref name="armature"/>; <paramref name="names"/> gives each bone its name in the figure's rig (the
    /// building code names bones as the crowd's rig does, see <see cref="PersonFigure.Bones"/>).
    /// </summary>
    public FigureBuilder(GameObject root, float scale = 1f, string armature = "Armature", IReadOnlyDictionary<string, string>? names = null)
    {
        Root = root;
        Scale = scale;
        this.names = names;
        Armature = new GameObject(armature, root.transform).transform;
        Armature.gameObject.Layer = root.Layer;
        // The whole skeleton scales, so that clips written in the unit measures fit every size of figure.
        Armature.LocalScale = new Vector3(scale);
    }

    public GameObject Root { get; }

    /// <summary>The skeleton's top node.</summary>
    public Transform Armature { get; }

    /// <summary>Size of the figure against the unit measures the building code uses (the armature's scale).</summary>
    public float Scale { get; }

    /// <summary>The bone of a name made so far.</summary>
    public Transform this[string bone] => bones.TryGetValue(bone, out var t) ? t : throw new KeyNotFoundException("the figure has no bone " + bone);

    public bool Has(string bone) => bones.ContainsKey(bone);

    /// <summary>The name a bone of the building code has in this figure's rig.</summary>
    public string RigName(string bone) => names is not null && names.TryGetValue(bone, out var n) ? n : bone;

    /// <summary>A bone under <paramref name="parent"/> (the armature when null), at a position in the parent's space.</summary>
    public Transform Bone(string name, string? parent, Vector3 position)
    {
        var p = parent is null ? Armature : this[parent];
        var bone = new GameObject(RigName(name), p).transform;
        bone.LocalPosition = position;
        bones[name] = bone;
        bone.gameObject.Layer = Root.Layer;
        return bone;
    }

    /// <summary>A mesh on a bone: centre and size in the bone's space, an optional turn, one material.</summary>
    public MeshRenderer Part(string bone, string name, PrimitiveType mesh, Vector3 center, Vector3 size, Material material, Vector3? euler = null)
    {
        var part = new GameObject(name, this[bone]) { Layer = Root.Layer };
        part.transform.LocalPosition = center;
        part.transform.LocalScale = size;
        if (euler is { } e)
        {
            part.transform.LocalRotation = VectorMath.Euler(e.X, e.Y, e.Z);
        }
        var renderer = part.AddComponent<MeshRenderer>();
        LowPolyMeshes.Use(renderer, mesh);
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>
    /// A segment from a bone's origin to a point in its space (usually the next bone's position): a box or capsule
    /// of the given thickness lying along the segment.
    /// </summary>
    public MeshRenderer Segment(string bone, string name, PrimitiveType mesh, Vector3 to, float width, float depth, Material material)
    {
        var length = to.Length();
        var center = to * 0.5f;
        var renderer = Part(bone, name, mesh, center, mesh == PrimitiveType.Capsule ? new Vector3(width, length * 0.5f + width * 0.5f, depth) : new Vector3(width, length, depth), material);
        var dir = length > 1e-5f ? to / length : -Vector3.UnitY;
        renderer.transform.LocalRotation = VectorMath.FromToRotation(Vector3.UnitY, dir);
        return renderer;
    }

    /// <summary>The figure's ragdoll, made with its first piece.</summary>
    public Ragdoll? Ragdoll { get; private set; }

    /// <summary>
    /// Makes a bone a ragdoll piece: a kinematic rigid body with one collider, joined to the nearest ragdoll piece
    /// above it by a ball-and-socket joint with the given swing and twist limits (the first piece is the root, with no
    /// joint). A capsule runs from the bone's origin to <paramref name="to"/> with radius <paramref name="size"/>.X; a
    /// box or a sphere is centred on <paramref name="to"/> with the size (box) or the radius <paramref name="size"/>.X
    /// (sphere). The joint's twist axis runs toward <paramref name="to"/>.
    /// </summary>
    public Rigidbody RagdollPiece(string bone, float mass, PieceShape shape, Vector3 to, Vector3 size, float swing, float twist)
    {
        var t = this[bone];
        AddCollider(t.gameObject, shape, to, size);
        var centre = shape == PieceShape.Capsule ? to * 0.5f : to;
        var ragdoll = Ragdoll ??= Root.AddComponent<Ragdoll>();
        var above = PieceAbove(t);
        Rigidbody body;
        if (above is null)
        {
            body = ragdoll.AddRootBone(t, mass, centre);
        }
        else
        {
            var joint = ragdoll.AddBone(t, mass, centre, above, to.LengthSquared() > 1e-8f ? Vector3.Normalize(to) : Vector3.UnitY);
            joint.swingLimit = swing;
            joint.twistLimit = twist;
            body = t.GetComponent<Rigidbody>()!;
        }
        Settle(body, t);
        return body;
    }

    /// <summary>
    /// Makes a bone a ragdoll piece on a hinge to the piece above it (a knee, an elbow): it turns only about
    /// <paramref name="axis"/> (bone space), between the angles from its rest pose; the collider is a capsule toward
    /// <paramref name="to"/> of radius <paramref name="radius"/>.
    /// </summary>
    public Rigidbody HingedPiece(string bone, float mass, Vector3 to, float radius, Vector3 axis, float minAngle, float maxAngle)
    {
        var t = this[bone];
        AddCollider(t.gameObject, PieceShape.Capsule, to, new Vector3(radius, 0f, 0f));
        var ragdoll = Ragdoll ??= Root.AddComponent<Ragdoll>();
        var above = PieceAbove(t) ?? throw new InvalidOperationException("a hinged piece needs a ragdoll piece above " + bone);
        ragdoll.AddHingedBone(t, mass, to * 0.5f, above, axis, minAngle, maxAngle);
        var body = t.GetComponent<Rigidbody>()!;
        Settle(body, t);
        return body;
    }

    private void Settle(Rigidbody body, Transform t)
    {
        body.drag = 0.3f;
        body.angularDrag = 3f;
        ragdoll[t] = body;
    }

    private Rigidbody? PieceAbove(Transform t)
    {
        for (var p = t.parent; p is not null && p != Root.transform; p = p.parent)
        {
            if (ragdoll.TryGetValue(p, out var above))
            {
                return above;
            }
        }
        return null;
    }

    private static void AddCollider(GameObject go, PieceShape shape, Vector3 to, Vector3 size)
    {
        switch (shape)
        {
            case PieceShape.Box:
            {
                var c = go.AddComponent<BoxCollider>();
                c.center = to;
                c.size = size;
                break;
            }
            case PieceShape.Sphere:
            {
                var c = go.AddComponent<SphereCollider>();
                c.center = to;
                c.radius = size.X;
                break;
            }
            default:
            {
                var c = go.AddComponent<CapsuleCollider>();
                var length = to.Length();
                c.center = to * 0.5f;
                c.radius = size.X;
                c.height = length + 2f * size.X;
                var ax = MathF.Abs(to.X);
                var ay = MathF.Abs(to.Y);
                var az = MathF.Abs(to.Z);
                c.direction = ax >= ay && ax >= az ? 0 : ay >= az ? 1 : 2;
                break;
            }
        }
    }

    /// <summary>The material of one colour, shared by every figure of the running engine that asks for it.</summary>
    public static Material Paint(string name, Color color)
    {
        var engine = Engine.Require();
        var palette = engine.GetService<FigurePalette>();
        if (palette is null)
        {
            palette = new FigurePalette();
            engine.SetService(palette);
        }
        if (!palette.Materials.TryGetValue((name, color), out var m))
        {
            m = new Material(name) { color = color };
            palette.Materials[(name, color)] = m;
        }
        return m;
    }

    private sealed class FigurePalette
    {
        public readonly Dictionary<(string, Color), Material> Materials = new();
    }
}

/// <summary>The collider of a ragdoll piece.</summary>
public enum PieceShape
{
    Capsule,
    Box,
    Sphere,
}
