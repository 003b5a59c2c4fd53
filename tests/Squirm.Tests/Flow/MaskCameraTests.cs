/*
 * Checks how MaskCamera fades what stands between the camera and its target and puts it back
 * afterwards. The constructor places the camera at z -10 with a target at the origin, and the
 * tests move box obstacles on or off that line, run frames and read the result. Two lists carry
 * the state: colliderObject holds what the line meets in the current frame, lastColliderObject
 * what is left of the frame before. An obstacle is restored in the frame that no longer finds it,
 * so positions must be set before the frame runs.
 */
using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Flow;

public sealed class MaskCameraTests : IDisposable
{
    private readonly TestEngine t = new();
    private readonly MaskCamera mask;
    private readonly GameObject target;

    public MaskCameraTests()
    {
        target = new GameObject("Player");
        var camera = new GameObject("Main Camera");
        camera.AddComponent<Camera>();
        camera.transform.Position = new Vector3(0f, 0f, -10f);
        mask = camera.AddComponent<MaskCamera>();
        mask.Target = target;
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// The collider sits on the root and the renderer on a child, so the mask has to look below the
    /// object it hits. Two materials make sure that the fade covers the whole array.
    /// </summary>
    private static GameObject Obstacle(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.Position = at;
        go.AddComponent<BoxCollider>();
        var part = new GameObject("Part", go.transform);
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = new[] { new Material("a") { color = new Color(1f, 0.5f, 0.2f) }, new Material("b") };
        return go;
    }

    /// <summary>
    /// Reads the array from the renderer at every call, so an assertion sees the materials in use
    /// after the last frame.
    /// </summary>
    private static Material[] Materials(GameObject go) => go.GetComponentInChildren<MeshRenderer>()!.SharedMaterials;

    [Fact]
    public void AnObstacleOnTheLineOfSightTurnsTranslucentAndIsRestoredTheFrameItLeaves()
    {
        var wall = Obstacle("Wall", new Vector3(0f, 0f, -5f));
        t.Frames(1);
        Assert.Equal(new GameObject?[] { wall }, mask.colliderObject);
        foreach (var m in Materials(wall))
        {
            Assert.Equal(0.4f, m.color.A);
            Assert.Equal(BlendKind.Transparent, m.Blend);
        }
        // Only the alpha changes: the red of the first material is still 1.
        Assert.Equal(1f, Materials(wall)[0].color.R);

        wall.transform.Position = new Vector3(20f, 0f, -5f);
        t.Frames(1);
        Assert.Empty(mask.colliderObject);
        Assert.Equal(new GameObject?[] { wall }, mask.lastColliderObject);
        foreach (var m in Materials(wall))
        {
            Assert.Equal(1f, m.color.A);
            Assert.Equal(BlendKind.Opaque, m.Blend);
            Assert.Equal(-1, m.RenderQueue);
        }
        // One more frame without a hit is needed before the previous list is empty too.
        t.Frames(1);
        Assert.Empty(mask.lastColliderObject);
    }

    [Fact]
    public void AnObstacleStillInTheWayStaysTranslucentAndThePreviousListHoldsOnlyTheLastFrame()
    {
        // Near and Far are measured from the target: 3 and 7 units away from it. Near is expected
        // first, though Far is closer to the camera.
        var near = Obstacle("Near", new Vector3(0f, 0f, -3f));
        var far = Obstacle("Far", new Vector3(0f, 0f, -7f));
        t.Frames(1);
        Assert.Equal(new GameObject?[] { near, far }, mask.colliderObject);
        far.transform.Position = new Vector3(0f, 30f, -7f);
        t.Frames(1);
        Assert.Equal(new GameObject?[] { near }, mask.colliderObject);
        // The one still hit is cleared from the previous list, the one gone is kept there and made opaque.
        Assert.Equal(new GameObject?[] { null, far }, mask.lastColliderObject);
        Assert.Equal(0.4f, Materials(near)[0].color.A);
        Assert.Equal(1f, Materials(far)[0].color.A);
        t.Frames(3);
        // The slot of an obstacle that is still hit is set to null, not removed, so the list
        // settles at one null entry.
        Assert.Equal(new GameObject?[] { null }, mask.lastColliderObject);
    }

    [Fact]
    public void ACameraOnTheTargetSeesNothingInTheWayAndRestoresWhatWasMasked()
    {
        var wall = Obstacle("Wall", new Vector3(0f, 0f, -5f));
        t.Frames(1);
        Assert.Equal(0.4f, Materials(wall)[0].color.A);
        // The line of sight now has no length. That has to count as no hit, and the wall must
        // still be restored.
        mask.transform.Position = target.transform.Position;
        t.Frames(1);
        Assert.Empty(mask.colliderObject);
        Assert.Equal(1f, Materials(wall)[0].color.A);
    }

    [Fact]
    public void OnlyTheMaskedLayersFade()
    {
        // The mask is a set of bits, one for each layer number. With only the Default bit set, a
        // wall on the Ground layer is passed over.
        mask.maskLayers = 1 << LayerMask.Default;
        var wall = Obstacle("Wall", new Vector3(0f, 0f, -5f));
        wall.Layer = GameLayers.Ground;
        t.Frames(1);
        Assert.Empty(mask.colliderObject);
        Assert.Equal(1f, Materials(wall)[0].color.A);
    }
}
