/*
 * Checks the camera shake by stepping a TestEngine in 0.01 s frames and reading the camera's
 * viewport rectangle. The constructor puts Camera and ShakeCamera on one object and leaves the
 * shake disabled, so a test starts it by setting enabled. Disabling, whether by the test or by the
 * shake when its time runs out, must bring back the full viewport.
 */
using Squirm.Game.Flow;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Flow;

public sealed class ShakeCameraTests : IDisposable
{
    private readonly TestEngine t = new();
    private readonly Camera camera;
    private readonly ShakeCamera shake;

    public ShakeCameraTests()
    {
        var go = new GameObject("Main Camera");
        camera = go.AddComponent<Camera>();
        shake = go.AddComponent<ShakeCamera>();
        shake.enabled = false;
    }

    public void Dispose() => t.Dispose();

    [Fact]
    public void ShakeJittersTheViewportWithinItsRangeThenStopsAndRestores()
    {
        shake.enabled = true;
        var moved = false;
        for (var i = 0; i < 25; i++)
        {
            t.Frames(1, 0.01f);
            var r = camera.rect;
            Assert.Equal(1f, r.Width);
            Assert.Equal(1f, r.Height);
            // x = delta * (level * r - 1) with r in [0, 1]: from -0.005 to 0.01 with the defaults.
            Assert.InRange(r.X, -0.005f - 1e-6f, 0.01f + 1e-6f);
            Assert.InRange(r.Y, -0.005f - 1e-6f, 0.01f + 1e-6f);
            // The range checks would also pass for a still viewport, so this records that some
            // frame moved it.
            moved |= r.X != 0f || r.Y != 0f;
        }
        Assert.True(moved);
        t.Frames(30, 0.01f);
        Assert.False(shake.enabled);
        Assert.False(shake.isshakeCamera);
        Assert.Equal(ViewRect.Full, camera.rect);
    }

    [Fact]
    public void EnablingAgainRestartsWithTheFullTime()
    {
        shake.enabled = true;
        t.Frames(30, 0.01f);
        Assert.True(shake.shakeTime < 0.25f);
        shake.enabled = false;
        Assert.Equal(ViewRect.Full, camera.rect);
        shake.enabled = true;
        Assert.Equal(shake.setShakeTime, shake.shakeTime);
        // These 0.4 s exceed the less than 0.25 s left before the disable, so only a refilled
        // timer is still running afterwards.
        t.Frames(40, 0.01f);
        Assert.True(shake.enabled, "a restarted shake runs its whole time again");
        t.Frames(15, 0.01f);
        Assert.False(shake.enabled);
    }

    [Fact]
    public void DisablingMidShakeRestoresTheFullViewportAtOnce()
    {
        shake.enabled = true;
        t.Frames(10, 0.01f);
        // Sets a known offset, so the restore is tested whatever the last jitter was.
        camera.rect = new ViewRect(0.01f, 0.01f, 1f, 1f);
        shake.enabled = false;
        Assert.Equal(ViewRect.Full, camera.rect);
    }
}
