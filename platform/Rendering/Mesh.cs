using System.Numerics;

namespace Squirm.Platform;

/// <summary>Built-in shapes.</summary>
public enum PrimitiveType
{
    Cube,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
    Quad,
}

/// <summary>
/// Triangle mesh: vertices, triangles (three indices each), normals, texture coordinates and vertex colours.
/// Changing any array raises <see cref="Version"/> so the drawing backend re-uploads it.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector2[] uv = Array.Empty<Vector2>();
    private Color[] colors = Array.Empty<Color>();
    private int[] triangles = Array.Empty<int>();

    public Mesh(string name = "Mesh") => Name = name;

    /// <summary>Raised on every change; backends compare it with what they uploaded.</summary>
    public int Version { get; private set; }

    /// <summary>Number of vertices in use (arrays may be longer when reused from frame to frame).</summary>
    public int VertexCount { get; private set; }

    /// <summary>Number of triangle indices in use.</summary>
    public int IndexCount { get; private set; }

    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value;
            VertexCount = value.Length;
            Version++;
        }
    }

    public Vector3[] Normals
    {
        get => normals;
        set
        {
            normals = value;
            Version++;
        }
    }

    public Vector2[] UV
    {
        get => uv;
        set
        {
            uv = value;
            Version++;
        }
    }

    public Color[] Colors
    {
        get => colors;
        set
        {
            colors = value;
            Version++;
        }
    }

    public int[] Triangles
    {
        get => triangles;
        set
        {
            triangles = value;
            IndexCount = value.Length;
            Version++;
        }
    }

    /// <summary>Local bounds, recomputed by <see cref="RecalculateBounds"/>.</summary>
    public Vector3 BoundsMin { get; private set; }

    public Vector3 BoundsMax { get; private set; }

    /// <summary>Uses the first counts of reusable buffers as the mesh (no copying); normals must be as long as vertices.</summary>
    public void SetBuffers(Vector3[] vertexBuffer, Vector3[] normalBuffer, Vector2[] uvBuffer, int vertexCount, int[] indexBuffer, int indexCount)
    {
        vertices = vertexBuffer;
        normals = normalBuffer;
        uv = uvBuffer;
        triangles = indexBuffer;
        VertexCount = vertexCount;
        IndexCount = indexCount;
        Version++;
    }

    /// <summary>Marks the mesh changed after its arrays were edited in place.</summary>
    public void MarkChanged() => Version++;

    public void Clear()
    {
        vertices = Array.Empty<Vector3>();
        normals = Array.Empty<Vector3>();
        uv = Array.Empty<Vector2>();
        colors = Array.Empty<Color>();
        triangles = Array.Empty<int>();
        VertexCount = 0;
        IndexCount = 0;
        Version++;
    }

    /// <summary>Smooth normals from the triangles (area weighted), into the normal array (grown when needed).</summary>
    public void RecalculateNormals()
    {
        if (normals.Length < VertexCount)
        {
            normals = new Vector3[VertexCount];
        }
        Array.Clear(normals, 0, VertexCount);
        for (var i = 0; i + 2 < IndexCount; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // Clockwise front faces seen from outside, as the game's left-handed view draws them.
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (var i = 0; i < VertexCount; i++)
        {
            normals[i] = normals[i].Normalized();
        }
        Version++;
    }

    public void RecalculateBounds()
    {
        if (VertexCount == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }
        var min = vertices[0];
        var max = vertices[0];
        for (var i = 1; i < VertexCount; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    private static readonly Dictionary<PrimitiveType, Mesh> Builtins = new();

    /// <summary>The shared built-in mesh of a shape (unit size, centred on the origin; the plane is 10 x 10).</summary>
    public static Mesh Primitive(PrimitiveType type)
    {
        lock (Builtins)
        {
            if (!Builtins.TryGetValue(type, out var mesh))
            {
                mesh = PrimitiveMeshes.Build(type);
                Builtins[type] = mesh;
            }
            return mesh;
        }
    }
}
