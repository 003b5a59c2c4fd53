using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>The steering keys and stick of the run player and the fighter: A or Left steers left, D or Right right, and the gamepad's left stick while no key is held.</summary>
public static class SteerKeys
{
    /// <summary>
    /// The frame time a drag's length is turned into sideways units by: a drag (or the drag a held key makes) moves the
    /// creature and the fighter as far whatever the frame rate, as far as at sixty frames a second.
    /// </summary>
    public const float DragFrameTime = 1f / 60f;

    /// <summary>The steering, -1 to 1 (right is positive); a driver's steering (<paramref name="driver"/>) takes the keys' place when there is one.</summary>
    public static float Axis(Func<float>? driver)
    {
        if (driver is not null)
        {
            return Math.Clamp(driver(), -1f, 1f);
        }
        var input = Engine.Require().Input;
        var v = 0f;
        if (input.GetKey(Key.Left) || input.GetKey(Key.A))
        {
            v -= 1f;
        }
        if (input.GetKey(Key.Right) || input.GetKey(Key.D))
        {
            v += 1f;
        }
        return Math.Clamp(v == 0f ? input.GamepadLeftX : v, -1f, 1f);
    }
}
