/*
 * Checks a swinging pointer with a stop button by stepping a test engine in 0.05 s frames and
 * reading the pointer's angle. The constructor builds a small object tree and hands its parts to
 * the selector before any frame runs. Each test then advances time, presses stop, resets or
 * destroys, and compares angles and active flags.
 */
using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Platform.UI;
using Xunit;

namespace Squirm.Tests.Flow;

public sealed class UIActionSelectorTests : IDisposable
{
    private readonly TestEngine t = new();
    private readonly UIActionSelector selector;
    private readonly Transform pointer;
    private readonly Button stop;
    private readonly GameObject icon;

    public UIActionSelectorTests()
    {
        var root = new GameObject("Selector");
        pointer = new GameObject("Pointer", root.transform).transform;
        stop = new GameObject("Stop", root.transform).AddComponent<Button>();
        icon = new GameObject("Camera Icon", root.transform);
        selector = root.AddComponent<UIActionSelector>();
        selector.pointer = pointer.gameObject;
        selector.stopButton = stop;
        selector.cameraIcon = icon;
    }

    public void Dispose() => t.Dispose();

    // The pointer's turn about its local z axis, in (-180, 180].
    private float Angle()
    {
        // The angle is read as 0 to 360, so a reading of 332 becomes -28.
        var z = pointer.LocalEulerAngles.Z;
        return z > 180f ? z - 360f : z;
    }

    [Fact]
    public void ThePointerSwingsToEitherSideAndBackForever()
    {
        // +28 over 0.2 s, -56 over 0.4 s, +28 over 0.2 s: a swing of 0.8 s, sampled every 0.05 s.
        var angles = new List<float>();
        for (var i = 0; i < 64; i++)
        {
            t.Frames(1, 0.05f);
            angles.Add(Angle());
        }
        Assert.Equal(28f, angles.Max(), 1);
        Assert.Equal(-28f, angles.Min(), 1);
        // One swing is 0.8 / 0.05 = 16 samples, so each angle must recur 16 places later; the 64
        // samples cover four swings.
        for (var i = 8; i + 16 < angles.Count; i++)
        {
            Assert.Equal(angles[i], angles[i + 16], 1);
        }
        // Linear: equal steps of 7 degrees while it swings one way.
        var rising = angles.IndexOf(angles.Max());
        Assert.Equal(7f, angles[rising] - angles[rising - 1], 1);
    }

    [Fact]
    public void StoppingHoldsThePointerDisarmsTheButtonAndClosesTheSelectorShortlyAfter()
    {
        t.Frames(3, 0.05f);
        var held = Angle();
        stop.onClick.Invoke();
        Assert.False(stop.enabled);
        // Brackets the delay before closing: still open 0.05 s after the stop, closed by 0.15 s.
        t.Frames(1, 0.05f);
        Assert.Equal(held, Angle(), 3);
        Assert.True(selector.gameObject.ActiveSelf);
        t.Frames(2, 0.05f);
        Assert.False(selector.gameObject.ActiveSelf);
    }

    [Fact]
    public void ResetArmsTheButtonRestartsTheSwingAndHidesTheCameraIcon()
    {
        t.Frames(3, 0.05f);
        stop.onClick.Invoke();
        selector.Reset();
        Assert.True(stop.enabled);
        Assert.False(icon.ActiveSelf);
        // Two frames from rest give 2 * 7 = 14 degrees; a swing resumed from the held 21 would
        // read 21 again, past its peak.
        t.Frames(2, 0.05f);
        Assert.Equal(14f, Angle(), 1);
    }

    [Fact]
    public void DestroyingTheSelectorKillsItsSwing()
    {
        t.Frames(2, 0.05f);
        // The handle is kept because the selector's own field must be empty after the destroy.
        var swing = selector.sequence;
        Assert.True(swing.IsActive());
        EngineObject.Destroy(selector.gameObject);
        t.Frames(1, 0.05f);
        Assert.False(swing.IsActive());
        Assert.True(selector.sequence.IsNone);
    }
}
