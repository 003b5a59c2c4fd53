/*
 * Checks, from lists and arrays alone, what the drawing relies on: which renderers are listed and
 * in what order, how a LineRenderer becomes a strip of triangles turned to the eye, and how a Mesh
 * keeps and checks its data. Renderers made by a test appear in the drawn list of the engine held
 * in the field t, and switching them off or destroying them takes effect there once t.Frames has
 * run a frame. FacingStrip.BuildLine needs no frame: given a line and an eye position it returns
 * the mesh at once.
 */
using System.Numerics;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Rendering;

/// <summary>
/// xUnit runs the classes of one collection one after another, not in parallel with each other.
/// </summary>
[Collection(TestCollections.Rendering)]
public sealed class LineAndMeshTests : IDisposable
{
    private readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    private static LineRenderer Line(params Vector3[] points)
    {
        var line = new GameObject("line").AddComponent<LineRenderer>();
        // The count must be set to match: SetPositions with a shorter array leaves the count as it
        // is.
        line.positionCount = points.Length;
        line.SetPositions(points);
        return line;
    }

    [Theory]
    [InlineData("a", "b|c|d|e")]
    [InlineData("c", "a|b|d|e")]
    [InlineData("e", "a|b|c|d")]
    [InlineData("a,e", "b|c|d")]
    [InlineData("b,d,b", "a|c|e")]
    public void ARendererSwitchedOffLeavesTheDrawnListAndTheOthersKeepTheirOrder(string off, string left)
    {
        var renderers = new Dictionary<string, Renderer>();
        foreach (var name in new[] { "a", "b", "c", "d", "e" })
        {
            renderers[name] = new GameObject(name).AddComponent<MeshRenderer>();
        }
        foreach (var name in off.Split(','))
        {
            // Switched off twice over, the second time changes nothing.
            renderers[name].enabled = false;
        }
        // This one list is read again after each frame below, so the engine must update it in
        // place for the later checks to see the changes.
        var drawn = t.Engine.Drawables.Renderers;
        // Until the frame ends the switched-off renderers stay listed, and the drawing skips them.
        Assert.Equal(5, drawn.Count);
        Assert.Equal(left, string.Join("|", drawn.Where(r => r.IsActiveAndEnabled).Select(r => r.gameObject.Name)));
        t.Frames(1);
        Assert.Equal(left, string.Join("|", drawn.Select(r => r.gameObject.Name)));
        // Off and on again within a frame keeps its place; off for a frame and on again puts it at the end.
        var first = drawn[0];
        // The entry is removed only at a frame's end, so switching back on before that finds it
        // still listed, and it must not be added twice.
        first.enabled = false;
        first.enabled = true;
        t.Frames(1);
        Assert.Same(first, drawn[0]);
        first.enabled = false;
        t.Frames(1);
        first.enabled = true;
        t.Frames(1);
        // A whole frame switched off did remove it, so it rejoins last. With \"b|c|d|e\" left, b
        // moves and the order becomes c, d, e, b.
        Assert.Same(first, drawn[^1]);
        Assert.Single(drawn, r => r == first);
        Assert.Equal(left.Split('|').Length, drawn.Count);
    }

    [Fact]
    public void ADestroyedRendererLeavesTheDrawnListAtTheFrameEnd()
    {
        var kept = new GameObject("kept").AddComponent<MeshRenderer>();
        var gone = new GameObject("gone").AddComponent<MeshRenderer>();
        // The object is destroyed, not the component, so the renderer has to leave together with
        // its owner.
        EngineObject.Destroy(gone.gameObject);
        t.Frames(1);
        Assert.Equal(new Renderer[] { kept }, t.Engine.Drawables.Renderers);
    }

    [Fact]
    public void GrowingTheCountKeepsPointsAndAShortArraySetsOnlyWhatItHas()
    {
        var line = Line(new Vector3(1, 0, 0), new Vector3(2, 0, 0));
        // Growing from 2 to 4 keeps both old points and fills the new places with zero.
        line.positionCount = 4;
        Assert.Equal(new Vector3(2, 0, 0), line.GetPosition(1));
        Assert.Equal(Vector3.Zero, line.GetPosition(3));
        line.SetPositions(new[] { new Vector3(9, 9, 9) });
        Assert.Equal(new Vector3(9, 9, 9), line.GetPosition(0));
        Assert.Equal(new Vector3(2, 0, 0), line.GetPosition(1));
        line.positionCount = 1;
        line.positionCount = 3;
        // Points dropped by shrinking do not come back.
        Assert.Equal(Vector3.Zero, line.GetPosition(1));
        // The count is 3, so the last valid index is 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.One));
    }

    [Theory]
    [InlineData(false, 0f, 2f)]
    [InlineData(false, 0.5f, 1.5f)]
    [InlineData(false, 1f, 1f)]
    [InlineData(true, 0f, 2f)]
    [InlineData(true, 0.5f, 1.1f)]
    [InlineData(true, 1f, 0.2f)]
    public void WidthFollowsTheCurveFromTheStartWidthOrTapersToTheEndWidth(bool withCurve, float t, float expected)
    {
        // The ends are 4 x 0.5 = 2 and 2 x 0.5 = 1, with 1.5 halfway. A curve replaces the taper
        // and the end width drops out: halfway it gives 0.55, so the width is 4 x 0.55 x 0.5 =
        // 1.1.
        var line = Line(Vector3.Zero, Vector3.UnitX);
        line.startWidth = 4f;
        line.endWidth = 2f;
        line.widthMultiplier = 0.5f;
        if (withCurve)
        {
            line.widthCurve = AnimationCurve.Linear(0f, 1f, 1f, 0.1f);
        }
        Assert.Equal(expected, line.WidthAt(t), 4);
    }

    [Fact]
    public void TheStripFacesTheEyeWithTheLinesWidth()
    {
        // An L along +X then +Z, seen from high above.
        var line = Line(Vector3.Zero, new Vector3(2, 0, 0), new Vector3(2, 0, 2));
        line.startWidth = 0.5f;
        line.endWidth = 0.5f;
        var strip = new FacingStrip();
        var mesh = strip.BuildLine(line, new Vector3(1, 50, 1));
        // Each of the 3 points gives a left and a right vertex, and each of the 2 legs two
        // triangles of 3 indices. Vertices 2i and 2i + 1 are therefore the two sides at point i.
        Assert.Equal(6, mesh.VertexCount);
        Assert.Equal(12, mesh.IndexCount);
        for (var i = 0; i < 3; i++)
        {
            var a = mesh.Vertices[2 * i];
            var b = mesh.Vertices[2 * i + 1];
            // This includes the corner, where the strip must not pinch or widen. The eye is not
            // straight above each point, so the strip tilts slightly, hence the looser checks of
            // height and normal.
            Assert.Equal(0.5f, Vector3.Distance(a, b), 3);
            // Seen from above, the strip lies flat: both sides at the line's height.
            Assert.Equal(0f, a.Y, 1);
            Assert.True(Vector3.Dot(mesh.Normals[2 * i], Vector3.UnitY) > 0.99f);
        }
        // Across the first leg (along X) the sides differ in Z.
        Assert.Equal(0.5f, MathF.Abs(mesh.Vertices[0].Z - mesh.Vertices[1].Z), 3);
    }

    [Fact]
    public void ALocalSpaceLineMovesWithItsObject()
    {
        var line = Line(Vector3.Zero, Vector3.UnitX);
        line.useWorldSpace = false;
        line.transform.Position = new Vector3(0, 0, 5);
        line.transform.LocalScale = new Vector3(2, 2, 2);
        var mesh = new FacingStrip().BuildLine(line, new Vector3(1, 10, 5));
        // The middle of a pair of sides is the line's own point. Scale 2 and the move by 5 along Z
        // carry (1, 0, 0) to (2, 0, 5).
        Assert.Equal(5f, (mesh.Vertices[0] + mesh.Vertices[1]).Z / 2f, 3);
        Assert.Equal(2f, (mesh.Vertices[2] + mesh.Vertices[3]).X / 2f, 3);
    }

    [Fact]
    public void RebuildingAStripOfTheSameSizeReusesItsArrays()
    {
        var line = Line(Vector3.Zero, Vector3.UnitX, new Vector3(2, 0, 0));
        var strip = new FacingStrip();
        var first = strip.BuildLine(line, new Vector3(0, 0, -10)).Vertices;
        line.SetPosition(2, new Vector3(2, 1, 0));
        var second = strip.BuildLine(line, new Vector3(0, 0, -10)).Vertices;
        Assert.Same(first, second);
        line.positionCount = 2;
        // With two points only 4 vertices are in use, but the longer array stays. Readers must go
        // by VertexCount, not by the array's length.
        Assert.Same(first, strip.BuildLine(line, new Vector3(0, 0, -10)).Vertices);
        Assert.Equal(4, strip.Mesh.VertexCount);
    }

    [Fact]
    public void AMeshRebuiltEveryFrameKeepsItsArraysWhileTheSizesStay()
    {
        var mesh = new Mesh("tube");
        var verts = new List<Vector3> { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, new(1, 0, 1) };
        var tris = new List<int> { 0, 2, 1, 1, 2, 3 };
        mesh.SetVertices(verts);
        mesh.SetTriangles(tris);
        mesh.RecalculateNormals();
        // These are references to the arrays, not copies, so the Same checks below can tell
        // whether new ones were made.
        var (v0, t0, n0, version) = (mesh.Vertices, mesh.Triangles, mesh.Normals, mesh.Version);
        for (var frame = 0; frame < 3; frame++)
        {
            // Clear sets the vertex count to 0 but must leave the arrays for the next fill of the
            // same size.
            mesh.Clear();
            Assert.Equal(0, mesh.VertexCount);
            verts[0] = new Vector3(0, frame, 0);
            mesh.SetVertices(verts);
            mesh.SetTriangles(tris);
            mesh.RecalculateNormals();
        }
        Assert.Same(v0, mesh.Vertices);
        Assert.Same(t0, mesh.Triangles);
        Assert.Same(n0, mesh.Normals);
        // As the arrays stay the same objects, the version is what shows that their contents
        // changed.
        Assert.True(mesh.Version > version);
        Assert.Equal(new Vector3(0, 2, 0), mesh.Vertices[0]);

        // Clockwise seen from above: the normal points up.
        mesh.Clear();
        mesh.SetVertices(new[] { Vector3.Zero, Vector3.UnitZ, Vector3.UnitX });
        mesh.SetTriangles(new[] { 0, 1, 2 });
        mesh.RecalculateNormals();
        // Going from 4 vertices to 3 gives an array of exactly 3, unlike the strip, which keeps
        // its larger one.
        Assert.Equal(3, mesh.Vertices.Length);
        Assert.True(Vector3.Dot(mesh.Normals[0], Vector3.UnitY) > 0.999f);
    }

    [Theory]
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 0, 1, 3 })]
    [InlineData(new[] { 0, 1, -1 })]
    public void TrianglesMustComeInThreesWithinTheVertices(int[] indices)
    {
        // The three cases are an incomplete triangle, an index one past the last vertex (2), and a
        // negative index.
        var mesh = new Mesh("bad");
        mesh.SetVertices(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ });
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(indices));
    }
}
