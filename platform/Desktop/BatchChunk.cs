using System.Numerics;

namespace Squirm.Platform.Desktop;

/// <summary>
/// The CPU side of one buffer that many small meshes of one material are drawn from at once: their vertices carried
/// into world space and laid one after another, their indices moved by where each mesh starts. Remembers the layout
/// it wrote last, so that indices and colours, which seldom change, are written (and sent) only when they did.
/// </summary>
internal sealed class BatchChunk
{
    /// <summary>Vertices one chunk holds (its indices are 16 bits).</summary>
    public const int VertexCapacity = ushort.MaxValue;

    /// <summary>Indices one chunk holds.</summary>
    public const int IndexCapacity = VertexCapacity * 6;

    private Slot[] slots = new Slot[64];
    private Slot[] written = new Slot[64];
    private int count;
    private int writtenCount = -1;

    /// <summary>Vertices and indices taken so far this frame.</summary>
    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    /// <summary>Number of meshes taken this frame.</summary>
    public int MeshCount => count;

    /// <summary>Empties the chunk for a new frame; what it wrote last is kept for comparison.</summary>
    public void Begin()
    {
        count = 0;
        VertexCount = 0;
        IndexCount = 0;
    }

    /// <summary>Forgets what was written last (the arrays were made anew), so that the next write writes everything.</summary>
    public void Forget()
    {
        for (var s = 0; s < written.Length; s++)
        {
            written[s] = default;
        }
        writtenCount = -1;
    }

    /// <summary>Whether a mesh still fits.</summary>
    public bool Fits(Mesh mesh) => VertexCount + mesh.VertexCount <= VertexCapacity && IndexCount + mesh.IndexCount <= IndexCapacity;

    /// <summary>Takes a mesh drawn at a world matrix (row-vector convention); it must fit.</summary>
    public void Add(Mesh mesh, in Matrix4x4 world)
    {
        if (count == slots.Length)
        {
            Array.Resize(ref slots, count * 2);
        }
        slots[count++] = new Slot(mesh, world, mesh.VertexCount, mesh.IndexCount, mesh.StreamVersion(MeshStreams.Triangles), mesh.StreamVersion(MeshStreams.Colors));
        VertexCount += mesh.VertexCount;
        IndexCount += mesh.IndexCount;
    }

    /// <summary>
    /// Writes the taken meshes into the arrays (3 floats a position and a normal, 2 a texture point, 4 bytes a
    /// colour, one index each) and answers which arrays hold new values: positions, normals and texture points
    /// always; indices and colours only when the layout or those arrays of a mesh changed.
    /// </summary>
    public MeshStreams Write(Span<float> positions, Span<float> normals, Span<float> uvs, Span<byte> colors, Span<ushort> indices)
    {
        var sameLayout = count == writtenCount;
        var sameColors = sameLayout;
        for (var s = 0; s < count && sameLayout; s++)
        {
            ref var a = ref slots[s];
            ref var b = ref written[s];
            sameLayout = ReferenceEquals(a.Mesh, b.Mesh) && a.Vertices == b.Vertices && a.Indices == b.Indices && a.TrianglesVersion == b.TrianglesVersion;
            sameColors = sameLayout && sameColors && a.ColorsVersion == b.ColorsVersion;
        }
        var due = MeshStreams.Vertices | MeshStreams.Normals | MeshStreams.UV;
        if (!sameLayout)
        {
            due |= MeshStreams.Triangles;
        }
        if (!sameColors)
        {
            due |= MeshStreams.Colors;
        }
        var start = 0;
        var at = 0;
        for (var s = 0; s < count; s++)
        {
            ref var slot = ref slots[s];
            var mesh = slot.Mesh;
            var n = slot.Vertices;
            var v = mesh.Vertices;
            var nr = mesh.Normals;
            var uv = mesh.UV;
            var world = slot.World;
            // Normals go by the inverse transpose, so that a scaled mesh keeps them square to its faces; the
            // shader makes them unit length again.
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            for (var i = 0; i < n; i++)
            {
                var p = Vector3.Transform(v[i], world);
                var k = (start + i) * 3;
                positions[k] = p.X;
                positions[k + 1] = p.Y;
                positions[k + 2] = p.Z;
                var q = Vector3.TransformNormal(i < nr.Length ? nr[i] : Vector3.UnitY, normalMatrix);
                normals[k] = q.X;
                normals[k + 1] = q.Y;
                normals[k + 2] = q.Z;
                var tc = i < uv.Length ? uv[i] : Vector2.Zero;
                uvs[(start + i) * 2] = tc.X;
                uvs[(start + i) * 2 + 1] = tc.Y;
            }
            if ((due & MeshStreams.Colors) != 0)
            {
                var col = mesh.Colors;
                for (var i = 0; i < n; i++)
                {
                    var c = i < col.Length ? col[i] : Color.White;
                    var k = (start + i) * 4;
                    colors[k] = (byte)(Mathf.Clamp01(c.R) * 255);
                    colors[k + 1] = (byte)(Mathf.Clamp01(c.G) * 255);
                    colors[k + 2] = (byte)(Mathf.Clamp01(c.B) * 255);
                    colors[k + 3] = (byte)(Mathf.Clamp01(c.A) * 255);
                }
            }
            if ((due & MeshStreams.Triangles) != 0)
            {
                var t = mesh.Triangles;
                for (var i = 0; i < slot.Indices; i++)
                {
                    indices[at + i] = (ushort)(t[i] + start);
                }
            }
            start += n;
            at += slot.Indices;
        }
        if (written.Length < slots.Length)
        {
            written = new Slot[slots.Length];
        }
        // Only what identifies the layout is kept; the meshes are let go with the next frame's slots.
        for (var s = 0; s < count; s++)
        {
            written[s] = slots[s] with { World = default };
            slots[s] = default;
        }
        for (var s = count; s < writtenCount; s++)
        {
            written[s] = default;
        }
        writtenCount = count;
        return due;
    }

    private readonly record struct Slot(Mesh Mesh, Matrix4x4 World, int Vertices, int Indices, int TrianglesVersion, int ColorsVersion);
}
