using System.Numerics;
using Raylib_cs;
using Squirm.Platform;
using Squirm.Platform.Desktop;
using Squirm.Tests.Core;
using Xunit;
using Camera = Squirm.Platform.Camera;
using Material = Squirm.Platform.Material;
using Mesh = Squirm.Platform.Mesh;

namespace Squirm.Tests.Rendering;

/// <summary>
/// What the window says it drew in a frame, which the drawing benchmarks read to give a plain program the same load:
/// rebuilt meshes laid into shared buffers, copies drawn at once, what lies out of view, a second camera.
/// </summary>
public sealed class DrawStatsTests : IDisposable
{
    private readonly TestEngine t = new();
    private bool window;

    public void Dispose()
    {
        t.Dispose();
        if (window)
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>A strip of <paramref name="quads"/> quads: 2 + 2 quads vertices, 2 triangles a quad.</summary>
    private static Mesh Strip(int quads, bool dynamic)
    {
        var vertices = new Vector3[2 + 2 * quads];
        for (var i = 0; i < vertices.Length; i++)
        {
            vertices[i] = new Vector3(i / 2 * 0.2f, i % 2 * 0.2f, 0f);
        }
        var triangles = new int[quads * 6];
        for (var q = 0; q < quads; q++)
        {
            var a = q * 2;
            triangles[q * 6] = a;
            triangles[q * 6 + 1] = a + 2;
            triangles[q * 6 + 2] = a + 1;
            triangles[q * 6 + 3] = a + 1;
            triangles[q * 6 + 4] = a + 2;
            triangles[q * 6 + 5] = a + 3;
        }
        var mesh = new Mesh("strip");
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles);
        if (dynamic)
        {
            mesh.MarkDynamic();
        }
        return mesh;
    }

    private static MeshRenderer Place(Mesh mesh, Material material, Vector3 at)
    {
        var go = new GameObject("piece");
        go.transform.Position = at;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.SharedMaterial = material;
        return renderer;
    }

    private static Camera CameraAt(Vector3 at)
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.transform.Position = at;
        return camera;
    }

    /// <summary>A small hidden window and the renderer drawing the test's engine into it.</summary>
    private RaylibRenderer OpenRenderer()
    {
        WindowTests.OpenHiddenWindow(120, 200, "draw stats");
        window = true;
        var renderer = new RaylibRenderer();
        t.Engine.Renderer = renderer;
        return renderer;
    }

    private DrawStats Draw(RaylibRenderer renderer)
    {
        renderer.DrawFrame(t.Engine);
        return renderer.LastFrame;
    }

    [SkippableFact]
    public void RebuiltMeshesCopiesAndLoneMeshesAreCountedAsDrawn()
    {
        CameraAt(Vector3.Zero);
        var skin = new Material("skin");
        var stone = new Material("stone");
        // Three tubes rebuilt every frame (one of them longer), two copies of one block and one lone block in front of
        // the camera; a tube and a block behind it.
        var tubes = new[] { Strip(4, true), Strip(4, true), Strip(7, true) };
        for (var i = 0; i < tubes.Length; i++)
        {
            Place(tubes[i], skin, new Vector3(i - 1f, 0f, 6f));
        }
        var block = Strip(1, false);
        Place(block, stone, new Vector3(0f, 1f, 8f));
        Place(block, stone, new Vector3(1f, 1f, 8f));
        Place(Strip(3, false), stone, new Vector3(0f, -1f, 8f));
        Place(Strip(4, true), skin, new Vector3(0f, 0f, -6f));
        Place(block, stone, new Vector3(0f, 0f, -8f));
        // A block far ahead, less than a pixel across in this small window.
        Place(block, stone, new Vector3(0f, 0f, 900f));
        t.Frames();
        using var renderer = OpenRenderer();

        var stats = Draw(renderer);

        Assert.Equal(3, stats.BatchedMeshes);
        Assert.Equal(10 + 10 + 16, stats.BatchedVertices);
        Assert.Equal(6, stats.Renderers);
        // One draw for the tubes' shared buffer, one for the two copies, one for the lone block.
        Assert.Equal(3, stats.DrawCalls);
        Assert.Equal((4 + 4 + 7) * 2 + 2 * 2 + 3 * 2, stats.Triangles);
    }

    [SkippableTheory]
    [InlineData(8f, 7 * 2)]
    [InlineData(20f, 1 * 2)]
    public void AMeshWithAFarMeshIsDrawnWithItBeyondItsDistance(float distance, int triangles)
    {
        CameraAt(Vector3.Zero);
        var part = Place(Strip(7, false), new Material("skin"), new Vector3(0f, 0f, distance));
        part.farMesh = Strip(1, false);
        part.farDistance = 10f;
        t.Frames();
        using var renderer = OpenRenderer();
        Assert.Equal(triangles, Draw(renderer).Triangles);
    }

    [SkippableFact]
    public void EachFrameCountsAfreshAndEveryCameraCountsWhatItDraws()
    {
        CameraAt(Vector3.Zero);
        var skin = new Material("skin");
        var tube = Place(Strip(4, true), skin, new Vector3(0f, 0f, 6f));
        Place(Strip(4, true), skin, new Vector3(1f, 0f, 6f));
        t.Frames();
        using var renderer = OpenRenderer();
        Assert.Equal(2, Draw(renderer).BatchedMeshes);
        // The same frame drawn again counts the same, not twice as much.
        Assert.Equal(2, Draw(renderer).BatchedMeshes);

        tube.enabled = false;
        var one = Draw(renderer);
        Assert.Equal((1, 10L, 1), (one.BatchedMeshes, one.BatchedVertices, one.Renderers));

        // A second camera behind the first, looking the same way, sees the tube too.
        CameraAt(new Vector3(0f, 0f, -2f));
        t.Frames();
        var both = Draw(renderer);
        Assert.Equal((2, 20L, 2), (both.BatchedMeshes, both.BatchedVertices, both.Renderers));
    }

    [SkippableFact]
    public void EachFrameIsShownOnceAtTheStartOfTheNextOrAtOnceWhenAsked()
    {
        CameraAt(Vector3.Zero);
        Place(Strip(4, true), new Material("skin"), new Vector3(0f, 0f, 6f));
        t.Frames();
        using var renderer = OpenRenderer();

        // The first frame has nothing before it to show; each next one shows the one before.
        Draw(renderer);
        Assert.Equal(0, renderer.LastFrameTimes.Present);
        Draw(renderer);
        Assert.True(renderer.LastFrameTimes.Present > 0, "the frame before was not shown");

        // Shown at once (the launch measure does so), a frame is not shown a second time by the next.
        renderer.ShowFrame();
        renderer.ShowFrame();
        Draw(renderer);
        Assert.Equal((0L, 0L), (renderer.LastFrameTimes.Pixels, renderer.LastFrameTimes.Present));
    }
}
