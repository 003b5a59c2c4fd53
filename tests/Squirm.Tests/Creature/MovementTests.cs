/*
 * Puts a Movement component on a creature body, drives it with simulated arrow keys, and checks
 * the speed, the hover height and the motion handed to the body, then that it comes to rest once
 * the keys are released.
 */
using System.Numerics;
using MimicSpace;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Creature;

public sealed class MovementTests : IDisposable
{
    private readonly CreatureFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void TheArrowKeysDriveTheBodyAtItsHoverHeightAndHandItTheMotion()
    {
        CreatureFixture.Floor();
        var body = CreatureFixture.Body(new Vector3(0f, 3f, 0f));
        var movement = body.gameObject.AddComponent<Movement>();
        // One frame has to run before the check below, because Movement only has its body once the
        // engine has started it.
        f.Frames(1);
        Assert.Same(body, movement.myMimic);
        var input = f.Engine.Engine.Input;
        input.KeyDown(Key.Right);
        input.KeyDown(Key.Up);
        f.Frames(180);
        // Diagonal input is normalised: the speed of 5 is shared between x and z.
        var expected = 5f / MathF.Sqrt(2f);
        Assert.Equal(expected, movement.velocity.X, 2);
        Assert.Equal(expected, movement.velocity.Z, 2);
        Assert.Equal(movement.velocity, body.velocity);
        Assert.Equal(0.8f, body.transform.Position.Y, 2);
        Assert.True(body.legCount > 0, "legs are planted ahead of the motion");

        input.KeyUp(Key.Right);
        input.KeyUp(Key.Up);
        f.Frames(180);
        Assert.True(movement.velocity.Length() < 0.01f);
    }
}
