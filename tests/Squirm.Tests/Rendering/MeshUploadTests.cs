/*
 * Checks which parts of a mesh count as changed since they were last sent, and how several meshes
 * are packed into one set of buffers. SentStreams remembers what Sent was told about a mesh, and
 * Due compares the mesh with that and returns the streams to send again. BatchChunk works in
 * rounds: Begin empties it, Add places each mesh with its matrix, and Write fills the arrays and
 * returns the streams it wrote, leaving out indices and colours if the layout is the same as in
 * the last round. The tubes are rebuilt from their lines as t.Frames runs, so a frame must pass
 * between moving a line and looking at the mesh.
 */
using System.Numerics;
using MimicSpace;
using Squirm.Platform;
using Squirm.Platform.Desktop;
using Xunit;

namespace Squirm.Tests.Rendering;

/// <summary>What the drawing side sends again of a changed mesh, and how meshes rebuilt every frame share one buffer.</summary>
public sealed class MeshUploadTests : IDisposable
{
    private readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Puts the line, the renderer and the CylinderMesh on one object and sets the points last. The
    /// mesh is ready to read only after a frame, which the caller has to run.
    /// </summary>
    private static CylinderMesh Tube(int points)
    {
        var go = new GameObject("Leg");
        var line = go.AddComponent<LineRenderer>();
        line.useWorldSpace = true;
        go.AddComponent<MeshRenderer>();
        var tube = go.AddComponent<CylinderMesh>();
        SetPoints(line, points, 0f);
        return tube;
    }

    private static void SetPoints(LineRenderer line, int points, float sway)
    {
        // The count comes first because setting a point at or past it throws. Point i lies at
        // (sway x i, 0, i), so another sway moves the tube sideways without changing its number of
        // points.
        line.positionCount = points;
        for (var i = 0; i < points; i++)
        {
            line.SetPosition(i, new Vector3(sway * i, 0f, i));
        }
    }

    [Fact]
    public void AMovingTubeSendsItsVerticesNormalsAndTexturePointsOnly()
    {
        var tube = Tube(5);
        t.Frames(1);
        var sent = new SentStreams();
        sent.Sent(tube.mesh!);
        // Straight after Sent nothing is due, so what shows up below comes from the move alone.
        Assert.Equal(MeshStreams.None, sent.Due(tube.mesh!));
        // Still five points: the triangles join the same vertices as before, and only where those
        // lie has changed.
        SetPoints(tube.myLine!, 5, 0.3f);
        t.Frames(1);
        Assert.Equal(MeshStreams.Vertices | MeshStreams.Normals | MeshStreams.UV, sent.Due(tube.mesh!));
    }

    [Theory]
    [InlineData(5, 4)] // fewer rings: the indices change, the vertices in use shrink
    [InlineData(5, 7)] // more rings: vertices beyond the ones sent, so everything is sent
    public void AChangeOfRingCountSendsTheIndicesAgain(int before, int after)
    {
        var tube = Tube(before);
        t.Frames(1);
        var sent = new SentStreams();
        sent.Sent(tube.mesh!);
        SetPoints(tube.myLine!, after, 0f);
        t.Frames(1);
        var due = sent.Due(tube.mesh!);
        Assert.True((due & MeshStreams.Triangles) != 0);
        // Shrinking from 5 to 4 must leave at least one stream out, while growing to 7 needs
        // vertices the last send did not include, so each stream is due.
        Assert.Equal(after > before, due == MeshStreams.All);
    }

    [Fact]
    public void ColoursAreNeverDueForATubeThatKeepsItsSize()
    {
        var tube = Tube(6);
        t.Frames(1);
        var colours = tube.mesh!.StreamVersion(MeshStreams.Colors);
        var sent = new SentStreams();
        sent.Sent(tube.mesh);
        for (var f = 0; f < 5; f++)
        {
            // The points go 4, 6, 4, 6, 4: the count changes each time but stays within the six
            // first sent, so the colours already there still cover the tube.
            SetPoints(tube.myLine!, f % 2 == 0 ? 4 : 6, f * 0.1f);
            t.Frames(1);
        }
        Assert.Equal(colours, tube.mesh.StreamVersion(MeshStreams.Colors));
        Assert.Equal(0, (int)(sent.Due(tube.mesh) & MeshStreams.Colors));
    }

    [Fact]
    public void ShrinkingAndGrowingBackSendsWhatTheShrunkenSendLeftOut()
    {
        var mesh = new Mesh("m");
        mesh.SetVertices(new Vector3[6]);
        mesh.SetColors(new Color[6]);
        var sent = new SentStreams();
        sent.Sent(mesh);
        var small = new Vector3[6];
        // Only 3 of the 6 vertices are in use, so the Sent that follows covers just those three.
        mesh.SetBuffers(small, new Vector3[6], new Vector2[6], 3, Array.Empty<int>(), 0);
        sent.Sent(mesh);
        // Changed is None, so no stream is reported as new. All are due even so, because vertices
        // 3 to 5 were missing from the last send: the count in use matters as well as the
        // versions.
        mesh.SetBuffers(small, mesh.Normals, mesh.UV, 6, Array.Empty<int>(), 0, changed: MeshStreams.None);
        Assert.Equal(MeshStreams.All, sent.Due(mesh));
    }

    [Fact]
    public void BoundsFollowTheVerticesInUse()
    {
        var mesh = new Mesh("m");
        var points = new[] { new Vector3(-1f, 0f, 0f), new Vector3(2f, 3f, 0f), new Vector3(50f, 50f, 50f) };
        // Two points are in use, so the far third one must not stretch the bounds.
        mesh.SetBuffers(points, new Vector3[3], new Vector2[3], 2, Array.Empty<int>(), 0);
        Assert.Equal(new Vector3(-1f, 0f, 0f), mesh.BoundsMin);
        Assert.Equal(new Vector3(2f, 3f, 0f), mesh.BoundsMax);
        points[0] = new Vector3(-4f, 0f, 0f);
        // The mesh works on the caller's own array. Writing into it goes unnoticed until
        // MarkChanged says so, and only then are the bounds worked out again.
        mesh.MarkChanged(MeshStreams.Vertices);
        Assert.Equal(-4f, mesh.bounds.min.X);
        // Even with no stream marked as changed, a larger count brings the third point into the
        // bounds.
        mesh.SetBuffers(points, new Vector3[3], new Vector2[3], 3, Array.Empty<int>(), 0, changed: MeshStreams.None);
        Assert.Equal(new Vector3(50f, 50f, 50f), mesh.BoundsMax);
    }

    /// <summary>
    /// Without a colour the mesh gets no colours at all, which is a case of its own for the batch.
    /// </summary>
    private static Mesh Triangle(Vector3 a, Vector3 b, Vector3 c, Color? colour = null)
    {
        var mesh = new Mesh("tri");
        mesh.SetVertices(new[] { a, b, c });
        mesh.SetNormals(new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY });
        mesh.SetTriangles(new[] { 0, 1, 2 });
        if (colour is { } col)
        {
            mesh.SetColors(new[] { col, col, col });
        }
        return mesh;
    }

    /// <summary>
    /// Target arrays for up to 64 vertices, with 3 floats for a position, 3 for a normal, 2 for a
    /// texture point and 4 bytes for a colour. Two triangles fill the first 6 vertices.
    /// </summary>
    private sealed class Buffers
    {
        public readonly float[] Positions = new float[64 * 3];
        public readonly float[] Normals = new float[64 * 3];
        public readonly float[] Uvs = new float[64 * 2];
        public readonly byte[] Colors = new byte[64 * 4];
        public readonly ushort[] Indices = new ushort[64];

        public MeshStreams Write(BatchChunk chunk) => chunk.Write(Positions, Normals, Uvs, Colors, Indices);

        public Vector3 Position(int i) => new(Positions[i * 3], Positions[i * 3 + 1], Positions[i * 3 + 2]);

        public Vector3 Normal(int i) => new(Normals[i * 3], Normals[i * 3 + 1], Normals[i * 3 + 2]);
    }

    [Fact]
    public void ABatchCarriesEachMeshIntoTheWorldAndMovesItsIndices()
    {
        var first = Triangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ);
        var second = Triangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, new Color(1f, 0f, 0f));
        var chunk = new BatchChunk();
        var buffers = new Buffers();
        chunk.Begin();
        chunk.Add(first, Matrix4x4.CreateTranslation(5f, 0f, 0f));
        // Squashed to half height and turned upside down about x: the normal must still come out square to the face.
        chunk.Add(second, Matrix4x4.CreateScale(1f, 0.5f, 1f) * Matrix4x4.CreateRotationX(MathF.PI));
        var due = buffers.Write(chunk);
        Assert.Equal(MeshStreams.All, due);
        Assert.Equal(6, chunk.VertexCount);
        Assert.Equal(new Vector3(6f, 0f, 0f), buffers.Position(1));
        Assert.Equal(0f, buffers.Position(5).Y, 4);
        // Vertex 5 is the second mesh's (0, 0, 1), and half a turn about x takes it to (0, 0, -1).
        Assert.Equal(-1f, buffers.Position(5).Z, 4);
        // The normal is brought to length 1 first, so only its direction is checked: up has become
        // down.
        Assert.Equal(-1f, Vector3.Normalize(buffers.Normal(4)).Y, 4);
        // The second mesh's indices 0, 1, 2 are raised by the 3 vertices before it. Its first
        // colour starts at byte 3 x 4 = 12.
        Assert.Equal(new ushort[] { 0, 1, 2, 3, 4, 5 }, buffers.Indices.AsSpan(0, 6).ToArray());
        // The first mesh has no colours and is drawn white; the second keeps its own.
        Assert.Equal(new byte[] { 255, 255, 255, 255, 255, 0, 0, 255 }, new[] { buffers.Colors[0], buffers.Colors[1], buffers.Colors[2], buffers.Colors[3], buffers.Colors[12], buffers.Colors[13], buffers.Colors[14], buffers.Colors[15] });
    }

    [Fact]
    public void ABatchOfTheSameLayoutWritesNeitherIndicesNorColoursAgain()
    {
        var first = Triangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ);
        var second = Triangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ);
        var chunk = new BatchChunk();
        var buffers = new Buffers();
        void Frame(Mesh a, Mesh b)
        {
            chunk.Begin();
            chunk.Add(a, Matrix4x4.Identity);
            chunk.Add(b, Matrix4x4.CreateTranslation(0f, 1f, 0f));
        }
        Frame(first, second);
        buffers.Write(chunk);
        Frame(first, second);
        // A mark that shows whether Write touches the indices: it survives if they are skipped and
        // turns back into 3 if they are written.
        buffers.Indices[3] = 999;
        Assert.Equal(MeshStreams.Vertices | MeshStreams.Normals | MeshStreams.UV, buffers.Write(chunk));
        Assert.Equal(999, buffers.Indices[3]);

        // Another order is another layout.
        Frame(second, first);
        Assert.True((buffers.Write(chunk) & MeshStreams.Triangles) != 0);
        Assert.Equal(3, buffers.Indices[3]);

        // New triangles in a mesh (a ring-count change) rewrite the indices; new colours rewrite the colours.
        first.SetTriangles(new[] { 0, 2, 1 });
        Frame(second, first);
        // The colours are written along with the indices here, although only the triangles
        // changed.
        Assert.Equal(MeshStreams.Vertices | MeshStreams.Normals | MeshStreams.UV | MeshStreams.Triangles | MeshStreams.Colors, buffers.Write(chunk));
        // The changed mesh is second in the order now, so its 0, 2, 1 becomes 3, 5, 4.
        Assert.Equal(new ushort[] { 3, 5, 4 }, buffers.Indices.AsSpan(3, 3).ToArray());
        second.SetColors(new[] { Color.Black, Color.Black, Color.Black });
        Frame(second, first);
        Assert.Equal(MeshStreams.Vertices | MeshStreams.Normals | MeshStreams.UV | MeshStreams.Colors, buffers.Write(chunk));
        // This mesh had no colours before and was written white, so byte 0 goes from 255 to 0.
        Assert.Equal(0, buffers.Colors[0]);

        // Forgotten (its buffers made anew), the chunk writes everything.
        Frame(second, first);
        chunk.Forget();
        Assert.Equal(MeshStreams.All, buffers.Write(chunk));
    }

    [Fact]
    public void AChunkTakesMeshesOnlyWhileTheirVerticesFitSixteenBitIndices()
    {
        var big = new Mesh("big");
        big.SetVertices(new Vector3[40000]);
        var chunk = new BatchChunk();
        chunk.Begin();
        Assert.True(chunk.Fits(big));
        chunk.Add(big, Matrix4x4.Identity);
        // Sixteen-bit indices reach 65,536 vertices. One mesh of 40,000 fits, but two would need
        // 80,000; Begin empties the chunk and makes room again.
        Assert.False(chunk.Fits(big));
        chunk.Begin();
        Assert.True(chunk.Fits(big));
    }

    [Fact]
    public void TheHeapIsToldToKeepWhatItFreesOnLinux()
    {
        // The call reports whether the setting was made: true on Linux, false elsewhere.
        Assert.Equal(OperatingSystem.IsLinux(), NativeHeap.KeepFreedMemory());
    }
}
