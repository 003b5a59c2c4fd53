using System.Numerics;
using MimicSpace;
using Squirm.Platform;
using Squirm.Platform.Desktop;
using Xunit;

namespace Squirm.Tests.Rendering;

/// <summary>What the drawing side leaves out of a view: meshes outside a camera's frustum, tubes of legs no camera sees.</summary>
public sealed class ViewCullingTests : IDisposable
{
    private readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    // A camera at the origin looking along +z, 60 degrees up and down, portrait.
    private static readonly ViewFrustum Ahead = ViewFrustum.Of(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, 540f / 960f, 0.3f, 100f);

    [Theory]
    [InlineData(0f, 0f, 10f, 1f, true)] // straight ahead
    [InlineData(0f, 0f, -5f, 1f, false)] // behind the eye
    [InlineData(0f, 0f, 0.1f, 0.1f, false)] // between the eye and the near plane
    [InlineData(0f, 0f, 120f, 1f, false)] // beyond the far plane
    [InlineData(0f, 0f, 99.8f, 1f, true)] // reaching over the far plane
    [InlineData(-20f, 0f, 10f, 1f, false)] // out to the left (the view is narrower than it is tall)
    [InlineData(6f, 0f, 10f, 1f, false)] // out to the right: half the width at 10 is 3.25
    [InlineData(3.5f, 0f, 10f, 1f, true)] // over the right edge
    [InlineData(0f, 7f, 10f, 1f, false)] // above: half the height at 10.5 is 6.06
    [InlineData(0f, -6f, 10f, 1f, true)] // over the bottom edge
    [InlineData(0f, 0f, -5f, 12f, true)] // a box around the eye
    public void ABoxIsSeenUnlessWhollyOutsideOnePlane(float x, float y, float z, float size, bool seen)
    {
        Assert.Equal(seen, Ahead.Intersects(new Bounds(new Vector3(x, y, z), new Vector3(size))));
    }

    [Fact]
    public void TheFrustumTurnsWithTheCamera()
    {
        var camera = new GameObject("cam").AddComponent<Camera>();
        camera.transform.Rotation = VectorMath.Euler(0f, 90f, 0f);
        var frustum = ViewFrustum.Of(camera, 1f);
        Assert.True(frustum.Contains(new Vector3(10f, 0f, 0f)));
        Assert.False(frustum.Contains(new Vector3(0f, 0f, 10f)));
        Assert.False(frustum.Contains(new Vector3(-10f, 0f, 0f)));
    }

    [Fact]
    public void WorldBoundsFollowTheObjectsPlaceTurnAndScale()
    {
        var go = new GameObject("box");
        go.transform.Position = new Vector3(10f, 1f, 0f);
        go.transform.Rotation = VectorMath.Euler(0f, 90f, 0f);
        go.transform.LocalScale = new Vector3(4f, 1f, 1f);
        var cube = Mesh.Primitive(PrimitiveType.Cube).bounds;
        var world = ViewFrustum.WorldBounds(cube.min, cube.max, go.transform.LocalToWorldMatrix);
        // The long local x lies along world z once turned a quarter about y.
        Assert.Equal(10f, world.center.X, 4);
        Assert.Equal(1f, world.center.Y, 4);
        Assert.Equal(0f, world.center.Z, 4);
        Assert.Equal(0.5f, world.extents.X, 4);
        Assert.Equal(0.5f, world.extents.Y, 4);
        Assert.Equal(2f, world.extents.Z, 4);
        // Turned an eighth, the box grows to hold the turned corners.
        go.transform.Rotation = VectorMath.Euler(0f, 45f, 0f);
        world = ViewFrustum.WorldBounds(cube.min, cube.max, go.transform.LocalToWorldMatrix);
        Assert.Equal((2f + 0.5f) * MathF.Sqrt(0.5f), world.extents.X, 4);
    }

    [Fact]
    public void AMeshRendererIsDrawnOnlyWhileItsMeshLiesInTheView()
    {
        var go = new GameObject("box");
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.mesh = Mesh.Primitive(PrimitiveType.Cube);
        go.transform.Position = new Vector3(0f, 0f, 10f);
        Assert.True(RaylibRenderer.InView(renderer, Ahead));
        go.transform.Position = new Vector3(0f, 0f, -10f);
        Assert.False(RaylibRenderer.InView(renderer, Ahead));
        // Scaled up, the mesh behind the eye reaches into the view again.
        go.transform.LocalScale = new Vector3(1f, 1f, 30f);
        Assert.True(RaylibRenderer.InView(renderer, Ahead));
    }

    [Theory]
    [InlineData(0.1f, 100f, 960, true)] // a pixel and more: drawn up to 144 units away
    [InlineData(0.1f, 200f, 960, false)] // less than a pixel across
    [InlineData(0.1f, 100f, 480, false)] // the same distance in a view half as tall
    [InlineData(1f, 1400f, 960, true)]
    [InlineData(1f, 1500f, 960, false)]
    [InlineData(0.01f, 10f, 960, true)] // close by even a speck is drawn
    public void AMeshLessThanAPixelAcrossIsNotDrawn(float size, float distance, int viewHeight, bool drawn)
    {
        var deep = ViewFrustum.Of(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, 540f / 960f, 0.3f, 2000f);
        var go = new GameObject("speck");
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.mesh = Mesh.Primitive(PrimitiveType.Cube);
        go.transform.LocalScale = new Vector3(size);
        go.transform.Position = new Vector3(0f, 0f, distance);
        var scale = RaylibRenderer.PixelScale(60f, viewHeight);
        Assert.Equal(drawn, RaylibRenderer.InView(renderer, deep, Vector3.Zero, scale));
        // Without a size, only the view counts.
        Assert.True(RaylibRenderer.InView(renderer, deep));
    }

    [Fact]
    public void AnEyeInsideAMeshDrawsItWhateverItsSize()
    {
        var box = new Bounds(new Vector3(0f, 0f, 1f), new Vector3(4f));
        Assert.True(RaylibRenderer.SpansAPixel(box, Vector3.Zero, 0.001f));
        Assert.False(RaylibRenderer.SpansAPixel(new Bounds(new Vector3(0f, 0f, 10f), new Vector3(4f)), Vector3.Zero, 0.001f));
    }

    [Fact]
    public void AMeshRebuiltInPlaceIsCulledByItsNewVertices()
    {
        var renderer = new GameObject("strip").AddComponent<MeshRenderer>();
        var mesh = new Mesh("strip");
        var points = new[] { new Vector3(0f, 0f, -10f), new Vector3(1f, 0f, -10f), new Vector3(0f, 1f, -10f) };
        var normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        var indices = new[] { 0, 1, 2 };
        mesh.SetBuffers(points, normals, new Vector2[3], 3, indices, 3);
        renderer.mesh = mesh;
        Assert.False(RaylibRenderer.InView(renderer, Ahead));
        for (var i = 0; i < points.Length; i++)
        {
            points[i].Z = 10f;
        }
        mesh.SetBuffers(points, normals, new Vector2[3], 3, indices, 3, changed: MeshStreams.Vertices);
        Assert.True(RaylibRenderer.InView(renderer, Ahead));
        // An emptied mesh has nothing to draw wherever it is.
        mesh.SetBuffers(points, normals, new Vector2[3], 0, indices, 0);
        Assert.False(RaylibRenderer.InView(renderer, Ahead));
    }

    [Fact]
    public void OtherRenderersAreNotCulledByMeshBounds()
    {
        var line = new GameObject("line").AddComponent<LineRenderer>();
        Assert.True(RaylibRenderer.InView(line, Ahead));
    }

    /// <summary>Stands in for a window's backend: something draws, so culling by view applies.</summary>
    private sealed class DrawingBackend : IRenderBackend
    {
        public void DrawFrame(Engine engine)
        {
        }
    }

    private static CylinderMesh Leg(Vector3 from, Vector3 to)
    {
        var go = new GameObject("Leg");
        var line = go.AddComponent<LineRenderer>();
        line.useWorldSpace = true;
        line.startWidth = 0.5f;
        line.positionCount = 3;
        line.SetPosition(0, from);
        line.SetPosition(1, (from + to) * 0.5f);
        line.SetPosition(2, to);
        go.AddComponent<MeshRenderer>();
        return go.AddComponent<CylinderMesh>();
    }

    private Camera CameraAlongZ()
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.farClipPlane = 200f;
        return camera;
    }

    [Fact]
    public void ATubeNoDrawingCameraSeesIsLeftEmptyAndBuiltAgainOnceInView()
    {
        var camera = CameraAlongZ();
        var ahead = Leg(new Vector3(0f, 1f, 10f), new Vector3(1f, 0f, 12f));
        var behind = Leg(new Vector3(0f, 1f, -10f), new Vector3(1f, 0f, -12f));
        t.Engine.Renderer = new DrawingBackend();
        t.Frames(2);
        Assert.Equal(2 * 8 + 1, ahead.mesh!.VertexCount);
        Assert.Equal(0, behind.mesh!.VertexCount);

        // The camera turns round: the tube behind is built, the one that was ahead is emptied.
        camera.transform.Rotation = VectorMath.Euler(0f, 180f, 0f);
        t.Frames(1);
        Assert.Equal(0, ahead.mesh.VertexCount);
        Assert.Equal(2 * 8 + 1, behind.mesh.VertexCount);
    }

    [Fact]
    public void ALayerTheCameraLeavesOutCountsAsUnseen()
    {
        var camera = CameraAlongZ();
        var leg = Leg(new Vector3(0f, 1f, 10f), new Vector3(1f, 0f, 12f));
        leg.gameObject.Layer = LayerMask.IgnoreRaycast;
        camera.cullingMask = ~(1 << LayerMask.IgnoreRaycast);
        t.Engine.Renderer = new DrawingBackend();
        t.Frames(2);
        Assert.Equal(0, leg.mesh!.VertexCount);
    }

    [Fact]
    public void WithNothingDrawingEveryTubeIsBuilt()
    {
        CameraAlongZ();
        var behind = Leg(new Vector3(0f, 1f, -10f), new Vector3(1f, 0f, -12f));
        t.Frames(2);
        Assert.Equal(2 * 8 + 1, behind.mesh!.VertexCount);
    }

    [Fact]
    public void TheMarginKeepsATubeJustOutsideTheViewBuilt()
    {
        CameraAlongZ();
        // Half the width at z = 10 is 3.25 in a 540 × 960 view; the tube lies a unit beyond it.
        var leg = Leg(new Vector3(4.5f, 0f, 10f), new Vector3(4.5f, 0f, 11f));
        t.Engine.Renderer = new DrawingBackend();
        t.Frames(2);
        Assert.True(leg.mesh!.VertexCount > 0);
        t.Engine.Drawables.Culling.Margin = 0f;
        t.Engine.Drawables.Culling.Invalidate();
        t.Frames(1);
        Assert.Equal(0, leg.mesh.VertexCount);
    }
}
