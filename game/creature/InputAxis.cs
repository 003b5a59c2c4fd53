using Squirm.Platform;

namespace Squirm.Game.Creature;

/// <summary>The horizontal and vertical input axes read from the arrow keys: -1, 0 or 1.</summary>
public static class InputAxis
{
    public static float Horizontal() => Axis(Key.Left, Key.Right);

    public static float Vertical() => Axis(Key.Down, Key.Up);

    private static float Axis(Key negative, Key positive)
    {
        var input = Engine.Require().Input;
        var v = 0f;
        if (input.GetKey(negative))
        {
            v -= 1f;
        }
        if (input.GetKey(positive))
        {
            v += 1f;
        }
        return v;
    }
}
