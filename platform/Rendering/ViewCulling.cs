using System.Numerics;

namespace Squirm.Platform;

/// <summary>
/// Answers whether something in the world may be seen by a camera that draws this frame, so that work done only to
/// be seen (rebuilding a tube) can be skipped for things out of view. With nothing drawing (headless) everything
/// counts as seen. The cameras' frustums are taken once a frame, before the cameras may still move in late
/// updates, so boxes are widened by <see cref="Margin"/> to cover that movement.
/// </summary>
public sealed class ViewCulling
{
    private ViewFrustum[] frustums = new ViewFrustum[4];
    private int[] masks = new int[4];
    private int count;
    private int takenFrame = -1;
    private int takenCameras = -1;

    /// <summary>World units added around a box before it is tested.</summary>
    public float Margin = 2f;

    /// <summary>Whether a world box on a layer may be seen this frame (always, when nothing draws).</summary>
    public bool Sees(Engine engine, Bounds box, int layer)
    {
        if (engine.Renderer is null)
        {
            return true;
        }
        Take(engine);
        box.extents += new Vector3(Margin);
        var bit = 1 << layer;
        for (var i = 0; i < count; i++)
        {
            if ((masks[i] & bit) != 0 && frustums[i].Intersects(box))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Forgets this frame's frustums (after a camera was moved by hand).</summary>
    public void Invalidate() => takenFrame = -1;

    private void Take(Engine engine)
    {
        var cameras = engine.Drawables.Cameras;
        var frame = engine.Time.FrameCount;
        if (frame == takenFrame && cameras.Count == takenCameras)
        {
            return;
        }
        takenFrame = frame;
        takenCameras = cameras.Count;
        if (frustums.Length < cameras.Count)
        {
            frustums = new ViewFrustum[cameras.Count * 2];
            masks = new int[cameras.Count * 2];
        }
        count = 0;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (!camera.IsActiveAndEnabled)
            {
                continue;
            }
            frustums[count] = ViewFrustum.Of(camera, camera.Aspect);
            masks[count] = camera.cullingMask;
            count++;
        }
    }
}
