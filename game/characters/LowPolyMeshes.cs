using System.Numerics;
using Squirm.Platform;

namespace Squirm.Game.Characters;

/// <summary>
/// The figures' round parts with few faces (eight around, six from pole to pole): the stylised, faceted look of the
/// characters, and a crowd of them cheap enough to draw. One mesh of each shape per engine; same sizes as the
/// built-in sphere (diameter 1) and capsule (height 2, diameter 1).
/// </summary>
public static class LowPolyMeshes
{
    public const int Segments = 8;
    public const int Rings = 6;

    /// <summary>
    /// Distance from the camera beyond which a figure's round parts are drawn with the far meshes (four faces around,
    /// two from pole to pole): a person there is a few dozen pixels tall, a limb a few pixels wide, in the fog.
    /// </summary>
    public const float FarDistance = 40f;

    /// <summary>The low-poly mesh standing for a built-in shape: spheres and capsules; any other shape is the built-in one.</summary>
    public static Mesh For(PrimitiveType type)
    {
        if (type != PrimitiveType.Sphere && type != PrimitiveType.Capsule)
        {
            return Mesh.Primitive(type);
        }
        var cache = CacheOf(Engine.Require());
        if (type == PrimitiveType.Sphere)
        {
            return cache.Sphere ??= Build("Low-poly sphere", 0f);
        }
        return cache.Capsule ??= Build("Low-poly capsule", 0.5f);
    }

    /// <summary>The still simpler mesh a figure's sphere or capsule is drawn with far off (see <see cref="FarDistance"/>); none for other shapes.</summary>
    public static Mesh? FarFor(PrimitiveType type)
    {
        if (type != PrimitiveType.Sphere && type != PrimitiveType.Capsule)
        {
            return null;
        }
        var cache = CacheOf(Engine.Require());
        if (type == PrimitiveType.Sphere)
        {
            return cache.FarSphere ??= Build("Far sphere", 0f, 4, 2);
        }
        return cache.FarCapsule ??= Build("Far capsule", 0.5f, 4, 2);
    }

    /// <summary>The mesh a figure's sphere or capsule is drawn with once it is small on screen (six faces around, four from pole to pole; see <see cref="MiddleRadiusPixels"/>); none for other shapes.</summary>
    public static Mesh? MiddleFor(PrimitiveType type)
    {
        if (type != PrimitiveType.Sphere && type != PrimitiveType.Capsule)
        {
            return null;
        }
        var cache = CacheOf(Engine.Require());
        if (type == PrimitiveType.Sphere)
        {
            return cache.MiddleSphere ??= Build("Middle sphere", 0f, 6, 4);
        }
        return cache.MiddleCapsule ??= Build("Middle capsule", 0.5f, 6, 4);
    }

    /// <summary>
    /// The largest radius on screen, in pixels, at which a round part is drawn with its middle mesh: six faces around
    /// fall short of the round outline by r (1 - cos 30°) at most, within half a pixel up to here (the fine mesh's
    /// eight, r (1 - cos 22.5°), are within half a pixel only up to 6.6 pixels).
    /// </summary>
    public const float MiddleRadiusPixels = 3.7f;

    /// <summary>
    /// Gives a part its low-poly mesh for the shape and, for spheres and capsules, the middle mesh beyond the distance
    /// where the part is small on screen (measured from its size in the world as drawn, so that a figure grown after it
    /// is made keeps its fine mesh farther off) and the far mesh beyond <see cref="FarDistance"/>. Give the part its
    /// size first.
    /// </summary>
    public static void Use(MeshRenderer renderer, PrimitiveType type)
    {
        renderer.mesh = For(type);
        renderer.farMesh = FarFor(type);
        renderer.farDistance = FarDistance;
        renderer.farDistanceScales = false;
        renderer.midMesh = MiddleFor(type);
        renderer.midDistance = 0f;
        if (renderer.midMesh is not null)
        {
            // The round radius against the largest scale, which the drawing multiplies back in: a capsule is round
            // across x and z (its length runs along y), a sphere across its largest axis.
            var s = renderer.transform.LocalScale;
            var largest = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            var round = type == PrimitiveType.Sphere ? largest : MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
            renderer.midDistance = largest > 0f ? 0.5f * round / largest * PixelsPerRadian / MiddleRadiusPixels : 0f;
        }
    }

    /// <summary>Pixels a unit spans one unit away in the game's view (960 pixels tall, a 60° field of view).</summary>
    public const float PixelsPerRadian = 831f;

    private static Cache CacheOf(Engine engine)
    {
        var cache = engine.GetService<Cache>();
        if (cache is null)
        {
            cache = new Cache();
            engine.SetService(cache);
        }
        return cache;
    }

    /// <summary>A ball of radius 0.5 whose halves are pulled <paramref name="halfLength"/> apart along y.</summary>
    public static Mesh Build(string name, float halfLength) => Build(name, halfLength, Segments, Rings);

    /// <summary>As <see cref="Build(string, float)"/>, with <paramref name="segments"/> faces around and <paramref name="rings"/> from pole to pole (even).</summary>
    public static Mesh Build(string name, float halfLength, int segments, int rings)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        var rows = new List<(float Phi, float Offset)>();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            if (halfLength > 0f && r == rings / 2)
            {
                rows.Add((phi, halfLength));
                rows.Add((phi, -halfLength));
            }
            else
            {
                rows.Add((phi, r < rings / 2 ? halfLength : -halfLength));
            }
        }
        foreach (var (phi, offset) in rows)
        {
            var y = MathF.Cos(phi);
            var s = MathF.Sin(phi);
            for (var i = 0; i <= segments; i++)
            {
                var theta = 2f * MathF.PI * i / segments;
                var n = new Vector3(s * MathF.Cos(theta), y, s * MathF.Sin(theta));
                vertices.Add(n * 0.5f + new Vector3(0f, offset, 0f));
                normals.Add(n);
                uvs.Add(new Vector2((float)i / segments, phi / MathF.PI));
            }
        }
        var row = segments + 1;
        for (var r = 0; r < rows.Count - 1; r++)
        {
            for (var i = 0; i < segments; i++)
            {
                var a = r * row + i;
                var c = a + row;
                Tri(vertices, triangles, a, c, a + 1);
                Tri(vertices, triangles, a + 1, c, c + 1);
            }
        }
        var mesh = new Mesh(name)
        {
            Vertices = vertices.ToArray(),
            Normals = normals.ToArray(),
            UV = uvs.ToArray(),
            Triangles = triangles.ToArray(),
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Adds a triangle facing away from the shape's axis (cross(b - a, c - a) outward); slivers at the poles are left out.</summary>
    private static void Tri(List<Vector3> v, List<int> t, int a, int b, int c)
    {
        var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (n.LengthSquared() < 1e-12f)
        {
            return;
        }
        // Outward from the shape's axis segment: the centre less its nearest point on the axis.
        var centre = (v[a] + v[b] + v[c]) / 3f;
        var half = AxisHalf(v);
        var outward = centre - new Vector3(0f, Math.Clamp(centre.Y, -half, half), 0f);
        if (Vector3.Dot(n, outward) < 0f)
        {
            (b, c) = (c, b);
        }
        t.Add(a);
        t.Add(b);
        t.Add(c);
    }

    private static float AxisHalf(List<Vector3> v)
    {
        // The highest vertex is the top pole: half the axis lies 0.5 below it.
        var top = 0f;
        for (var i = 0; i < v.Count; i++)
        {
            top = MathF.Max(top, v[i].Y);
        }
        return MathF.Max(0f, top - 0.5f);
    }

    private sealed class Cache
    {
        public Mesh? Sphere;
        public Mesh? Capsule;
        public Mesh? FarSphere;
        public Mesh? FarCapsule;
        public Mesh? MiddleSphere;
        public Mesh? MiddleCapsule;
    }
}
