using System.Numerics;

namespace Squirm.Platform;

/// <summary>Built-in shapes.</summary>
public enum PrimitiveType
{
    /// <summary>A box one unit on each side.</summary>
    Cube,
    /// <summary>A ball of diameter 1.</summary>
    Sphere,
    /// <summary>A pill two units tall and one across, along the Y axis.</summary>
    Capsule,
    /// <summary>A closed tube two units tall and one across, along the Y axis.</summary>
    Cylinder,
    /// <summary>A flat 10 x 10 square on the XZ plane facing up, in 10 x 10 cells.</summary>
    Plane,
    /// <summary>A flat 1 x 1 square on the XY plane facing -Z.</summary>
    Quad,
}

/// <summary>The arrays of a mesh, as flags: which of them a change touched.</summary>
[Flags]
public enum MeshStreams
{
    /// <summary>No array.</summary>
    None = 0,
    /// <summary>The vertex positions.</summary>
    Vertices = 1,
    /// <summary>The vertex normals.</summary>
    Normals = 2,
    /// <summary>The texture coordinates.</summary>
    UV = 4,
    /// <summary>The vertex colours.</summary>
    Colors = 8,
    /// <summary>The triangle indices.</summary>
    Triangles = 16,
    /// <summary>Every array.</summary>
    All = Vertices | Normals | UV | Colors | Triangles,
}

/// <summary>
/// Triangle mesh: vertices, triangles (three indices each), normals, texture coordinates and vertex colours.
/// Changing any array raises <see cref="Version"/> so the drawing backend re-uploads it. A mesh rebuilt every frame
/// (<see cref="Clear"/>, then the Set methods) keeps its arrays while the sizes stay the same, so it allocates
/// nothing and the backend updates its copy in place. Each array has its own version too, so that a backend sends
/// again only the arrays that changed.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector2[] uv = Array.Empty<Vector2>();
    private Color[] colors = Array.Empty<Color>();
    private int[] triangles = Array.Empty<int>();

    /// <summary>An empty mesh named <paramref name="name"/>.</summary>
    public Mesh(string name = "Mesh") => Name = name;

    /// <summary>Raised on every change; backends compare it with what they uploaded.</summary>
    public int Version { get; private set; }

    private int verticesVersion, normalsVersion, uvVersion, colorsVersion, trianglesVersion;

    /// <summary>The version of one array, raised whenever that array changes.</summary>
    public int StreamVersion(MeshStreams stream) => stream switch
    {
        MeshStreams.Vertices => verticesVersion,
        MeshStreams.Normals => normalsVersion,
        MeshStreams.UV => uvVersion,
        MeshStreams.Colors => colorsVersion,
        MeshStreams.Triangles => trianglesVersion,
        _ => throw new ArgumentException($"mesh {Name}: {stream} is not one array", nameof(stream)),
    };

    private void Changed(MeshStreams streams)
    {
        Version++;
        if ((streams & MeshStreams.Vertices) != 0)
        {
            verticesVersion++;
        }
        if ((streams & MeshStreams.Normals) != 0)
        {
            normalsVersion++;
        }
        if ((streams & MeshStreams.UV) != 0)
        {
            uvVersion++;
        }
        if ((streams & MeshStreams.Colors) != 0)
        {
            colorsVersion++;
        }
        if ((streams & MeshStreams.Triangles) != 0)
        {
            trianglesVersion++;
        }
    }

    /// <summary>Number of vertices in use (arrays may be longer when reused from frame to frame).</summary>
    public int VertexCount { get; private set; }

    /// <summary>Number of triangle indices in use.</summary>
    public int IndexCount { get; private set; }

    /// <summary>The vertex positions; setting them makes their length the vertex count.</summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value;
            VertexCount = value.Length;
            Changed(MeshStreams.Vertices);
        }
    }

    /// <summary>The vertex normals, one per vertex.</summary>
    public Vector3[] Normals
    {
        get => normals;
        set
        {
            normals = value;
            Changed(MeshStreams.Normals);
        }
    }

    /// <summary>The texture coordinates, one per vertex.</summary>
    public Vector2[] UV
    {
        get => uv;
        set
        {
            uv = value;
            Changed(MeshStreams.UV);
        }
    }

    /// <summary>The vertex colours, one per vertex, or none.</summary>
    public Color[] Colors
    {
        get => colors;
        set
        {
            colors = value;
            Changed(MeshStreams.Colors);
        }
    }

    /// <summary>The triangle indices, three per triangle; setting them makes their length the index count.</summary>
    public int[] Triangles
    {
        get => triangles;
        set
        {
            triangles = value;
            IndexCount = value.Length;
            Changed(MeshStreams.Triangles);
        }
    }

    private Bounds localBounds;
    private int boundsVersion = -1;
    private int boundsCount = -1;

    /// <summary>The local box around the vertices in use, kept up to date as the vertices change (or as set).</summary>
    public Bounds bounds
    {
        get
        {
            if (boundsVersion != verticesVersion || boundsCount != VertexCount)
            {
                RecalculateBounds();
            }
            return localBounds;
        }
        set
        {
            localBounds = value;
            boundsVersion = verticesVersion;
            boundsCount = VertexCount;
        }
    }

    /// <summary>The smallest corner of <see cref="bounds"/>.</summary>
    public Vector3 BoundsMin => bounds.min;

    /// <summary>The largest corner of <see cref="bounds"/>.</summary>
    public Vector3 BoundsMax => bounds.max;

    /// <summary>
    /// Uses the first counts of reusable buffers as the mesh (no copying); normals must be as long as vertices.
    /// <paramref name="changed"/> names the arrays whose contents were rewritten; an array given anew counts as
    /// changed whatever it says.
    /// </summary>
    public void SetBuffers(Vector3[] vertexBuffer, Vector3[] normalBuffer, Vector2[] uvBuffer, int vertexCount, int[] indexBuffer, int indexCount, Color[]? colorBuffer = null, MeshStreams changed = MeshStreams.All)
    {
        var colorArray = colorBuffer ?? colors;
        if (!ReferenceEquals(vertexBuffer, vertices) || vertexCount != VertexCount)
        {
            changed |= MeshStreams.Vertices;
        }
        if (!ReferenceEquals(normalBuffer, normals))
        {
            changed |= MeshStreams.Normals;
        }
        if (!ReferenceEquals(uvBuffer, uv))
        {
            changed |= MeshStreams.UV;
        }
        if (!ReferenceEquals(colorArray, colors))
        {
            changed |= MeshStreams.Colors;
        }
        if (!ReferenceEquals(indexBuffer, triangles) || indexCount != IndexCount)
        {
            changed |= MeshStreams.Triangles;
        }
        vertices = vertexBuffer;
        normals = normalBuffer;
        uv = uvBuffer;
        colors = colorArray;
        triangles = indexBuffer;
        VertexCount = vertexCount;
        IndexCount = indexCount;
        Changed(changed);
    }

    /// <summary>Whether the mesh is rebuilt often (see <see cref="MarkDynamic"/>).</summary>
    public bool IsDynamic { get; private set; }

    /// <summary>
    /// Marks the mesh as rebuilt from frame to frame: backends then draw it together with other such meshes of the
    /// same material from one buffer, instead of keeping a copy of its own.
    /// </summary>
    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Marks the mesh changed after its arrays were edited in place.</summary>
    public void MarkChanged() => Changed(MeshStreams.All);

    /// <summary>Marks some arrays changed after they were edited in place.</summary>
    public void MarkChanged(MeshStreams streams) => Changed(streams);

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
        Changed(MeshStreams.All);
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
        Changed(MeshStreams.Vertices);
    }

    /// <summary>Copies the vertex positions in from a list.</summary>
    public void SetVertices(List<Vector3> values) => SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(values));

    /// <summary>Copies the normals in (one per vertex).</summary>
    public void SetNormals(ReadOnlySpan<Vector3> values)
    {
        normals = Reuse(normals, ref spareNormals, values.Length);
        values.CopyTo(normals);
        Changed(MeshStreams.Normals);
    }

    /// <summary>Copies the normals in from a list.</summary>
    public void SetNormals(List<Vector3> values) => SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(values));

    /// <summary>Copies the texture coordinates in (one per vertex).</summary>
    public void SetUVs(ReadOnlySpan<Vector2> values)
    {
        uv = Reuse(uv, ref spareUv, values.Length);
        values.CopyTo(uv);
        Changed(MeshStreams.UV);
    }

    /// <summary>Copies the texture coordinates in from a list.</summary>
    public void SetUVs(List<Vector2> values) => SetUVs(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(values));

    /// <summary>Copies the vertex colours in (one per vertex).</summary>
    public void SetColors(ReadOnlySpan<Color> values)
    {
        colors = Reuse(colors, ref spareColors, values.Length);
        values.CopyTo(colors);
        Changed(MeshStreams.Colors);
    }

    /// <summary>Copies the vertex colours in from a list.</summary>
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
        Changed(MeshStreams.Triangles);
    }

    /// <summary>Copies the triangle indices in from a list.</summary>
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
        Changed(MeshStreams.Normals);
    }

    /// <summary>Sets <see cref="bounds"/> from the vertices in use.</summary>
    public void RecalculateBounds()
    {
        var version = verticesVersion;
        var count = VertexCount;
        var box = default(Bounds);
        if (count > 0)
        {
            var min = vertices[0];
            var max = vertices[0];
            for (var i = 1; i < count; i++)
            {
                min = Vector3.Min(min, vertices[i]);
                max = Vector3.Max(max, vertices[i]);
            }
            box.SetMinMax(min, max);
        }
        // The box is in place before it is marked current, so that a reader never takes a stale box for a fresh one.
        localBounds = box;
        boundsVersion = version;
        boundsCount = count;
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

    private static readonly Dictionary<PrimitiveType, Mesh> CoarseBuiltins = new();

    /// <summary>
    /// The built-in shape with half its faces: spheres and capsules 12 around and 8 from pole to pole, cylinders 12
    /// around (the built-in ones have 24 and 16), for a shape small on screen, where the two outlines differ by under
    /// a pixel. Other shapes have no coarser form: their built-in mesh.
    /// </summary>
    public static Mesh CoarsePrimitive(PrimitiveType type)
    {
        if (type != PrimitiveType.Sphere && type != PrimitiveType.Capsule && type != PrimitiveType.Cylinder)
        {
            return Primitive(type);
        }
        lock (CoarseBuiltins)
        {
            if (!CoarseBuiltins.TryGetValue(type, out var mesh))
            {
                mesh = PrimitiveMeshes.Build(type, coarse: true);
                CoarseBuiltins[type] = mesh;
            }
            return mesh;
        }
    }
}
