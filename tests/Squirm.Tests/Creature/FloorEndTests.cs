using System.Numerics;
using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Creature;

/// <summary>
/// Where a floor ends the creature's legs find nothing to hold: it falls, and a floor (or a floor's face) it meets on
/// the way down catches it.
/// </summary>
public sealed class FloorEndTests
{
    private const float Speed = 15f;

    // A floor from z = -10 to 10, then a gap, then (unless the gap is endless) a far floor of the same height.
    [Theory]
    [InlineData(5f, 1f / 60f)]
    [InlineData(5f, 1f / 25f)]
    [InlineData(8f, 1f / 60f)]
    [InlineData(8f, 1f / 30f)]
    [InlineData(float.PositiveInfinity, 1f / 60f)]
    [InlineData(float.PositiveInfinity, 1f / 20f)]
    public void RunningOffAFloorsEndFallsUntilAFloorCatchesIt(float gap, float dt)
    {
        using var f = new CreatureFixture();
        CreatureFixture.Box("Near", new Vector3(0f, -0.5f, 0f), new Vector3(12f, 1f, 20f));
        if (!float.IsPositiveInfinity(gap))
        {
            CreatureFixture.Box("Far", new Vector3(0f, -0.5f, 10f + gap + 30f), new Vector3(12f, 1f, 60f));
        }
        var alien = CreatureFixture.Creature(new Vector3(0f, 0.8f, 0f), a =>
        {
            a.m_state = Actor.State.Running;
            a.speed = Speed;
        });

        var lowestInGap = float.MaxValue;
        var fell = false;
        for (var time = 0f; time < 3f; time += dt)
        {
            f.Frames(1, dt);
            var p = alien.transform.Position;
            fell |= alien.IsFalling;
            if (p.Z > 10f && p.Z < 10f + gap)
            {
                lowestInGap = MathF.Min(lowestInGap, p.Y);
            }
        }
        var end = alien.transform.Position;
        Assert.True(fell, "the creature never fell");
        if (float.IsPositiveInfinity(gap))
        {
            Assert.True(end.Y < -20f, $"past the floor's end the creature stays at {end.Y} in the air");
            return;
        }
        // Over the gap it sank under its hover height; on the far floor it runs at that height again.
        Assert.True(lowestInGap < 0.7f, $"over the gap the creature ran on at {lowestInGap}");
        Assert.Equal(Actor.State.Running, alien.m_state);
        Assert.True(end.Z > 10f + gap + 10f, $"the creature stopped at z {end.Z}");
        Assert.InRange(end.Y, 0.6f, 1.0f);
    }
}
