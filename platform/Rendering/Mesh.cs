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
/// Changing any array raises <see cref="Version"/> so the drawing backend re-uploads it. A mesh rebuilt every frame
/// (<see cref="Clear"/>, then the Set methods) keeps its arrays while the sizes stay the same, so it allocates
/// nothing and the backend updates its copy in place.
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
    public void SetBuffers(Vector3[] vertexBuffer, Vector3[] normalBuffer, Vector2[] uvBuffer, int vertexCount, int[] indexBuffer, int indexCount, Color[]? colorBuffer = null)
    {
        vertices = vertexBuffer;
        normals = normalBuffer;
        uv = uvBuffer;
        colors = colorBuffer ?? colors;
        triangles = indexBuffer;
        VertexCount = vertexCount;
        IndexCount = indexCount;
        Version++;
    }

    /// <summary>Marks the mesh changed after its arrays were edited in place.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Empties the mesh; its arrays are kept aside for the next Set calls of the same sizes.</summary>
    public void Clear()
    {
        Keep(ref vertices, ref spareVertices);
        Keep(ref normals, ref spareNormals);
        Keep(ref uv, ref spareUv);
        Keep(ref colors, ref spareColors);
        Keep(ref triangles, ref spareTriangles);
        VertexCount = 0;
        IndexCount = 0;
        Version++;
    }

    private Vector3[]? spareVertices;
    private Vector3[]? spareNormals;
    private Vector2[]? spareUv;
    private Color[]? spareColors;
    private int[]? spareTriangles;

    private static void Keep<T>(ref T[] current, ref T[]? spare)
    {
        if (current.Length > 0)
        {
            spare = current;
        }
        current = Array.Empty<T>();
    }

    /// <summary>An array of exactly <paramref name="length"/> items: the kept one when it fits, else a new one.</summary>
    private static T[] Reuse<T>(T[] current, ref T[]? spare, int length)
    {
        if (current.Length == length)
        {
            return current;
        }
        if (spare is not null && spare.Length == length)
        {
            var kept = spare;
            spare = null;
            return kept;
        }
        return length == 0 ? Array.Empty<T>() : new T[length];
    }

    /// <summary>Copies the vertex positions in; the vertex count becomes their number.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> values)
    {
        vertices = Reuse(vertices, ref spareVertices, values.Length);
        values.CopyTo(vertices);
        VertexCount = values.Length;
        Version++;
    }

    public void SetVertices(List<Vector3> values) => SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(values));

    /// <summary>Copies the normals in (one per vertex).</summary>
    public void SetNormals(ReadOnlySpan<Vector3> values)
    {
        normals = Reuse(normals, ref spareNormals, values.Length);
        values.CopyTo(normals);
        Version++;
    }

    public void SetNormals(List<Vector3> values) => SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(values));

    /// <summary>Copies the texture coordinates in (one per vertex).</summary>
    public void SetUVs(ReadOnlySpan<Vector2> values)
    {
        uv = Reuse(uv, ref spareUv, values.Length);
        values.CopyTo(uv);
        Version++;
    }

    public void SetUVs(List<Vector2> values) => SetUVs(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(values));

    /// <summary>Copies the vertex colours in (one per vertex).</summary>
    public void SetColors(ReadOnlySpan<Color> values)
    {
        colors = Reuse(colors, ref spareColors, values.Length);
        values.CopyTo(colors);
        Version++;
    }

    public void SetColors(List<Color> values) => SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(values));

    /// <summary>Copies the triangle indices in (three per triangle, each below the vertex count).</summary>
    public void SetTriangles(ReadOnlySpan<int> values)
    {
        if (values.Length % 3 != 0)
        {
            throw new ArgumentException($"mesh {Name}: {values.Length} triangle indices is not a multiple of 3", nameof(values));
        }
        for (var i = 0; i < values.Length; i++)
        {
            if ((uint)values[i] >= (uint)VertexCount)
            {
                throw new ArgumentException($"mesh {Name}: triangle index {values[i]} is out of range for {VertexCount} vertices", nameof(values));
            }
        }
        triangles = Reuse(triangles, ref spareTriangles, values.Length);
        values.CopyTo(triangles);
        IndexCount = values.Length;
        Version++;
    }

    public void SetTriangles(List<int> values) => SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(values));

    /// <summary>Smooth normals from the triangles (area weighted), into the normal array (grown when needed).</summary>
    public void RecalculateNormals()
    {
        if (normals.Length < VertexCount)
        {
            normals = Reuse(normals, ref spareNormals, VertexCount);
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
