using System.Numerics;
using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Creature;

/// <summary>
/// A jump is laid out by the level's author at sixty frames a second; a slower or a faster machine, or uneven frames,
/// must fly the same path and come down at the same place.
/// </summary>
public sealed class JumpFrameRateTests
{
    private const float Speed = 15f;
    private const float PadHeight = 3f;

    // The jump comes down about z = 32.5 (contact at 7.5, 0.1 s of rise, then 1.56 s of flight at 15 units a second):
    // the far floor ends less than half a unit beyond, so a landing found a frame late is a landing in the void.
    private const float FarFloorEnd = 32.9f;

    private sealed record Flight(List<Vector2> Path, float Apex, bool Landed, float LandingHeight, float LowestAfter);

    // A take-off floor with a pad at its end, a gap of ten units, and a short floor beyond; the creature runs straight
    // at the pad. The path is the (z, height) of every frame in the air.
    private static Flight Fly(float[] frameTimes)
    {
        using var f = new CreatureFixture();
        CreatureFixture.Box("TakeOff", new Vector3(0f, -0.5f, 0f), new Vector3(12f, 1f, 20f));
        CreatureFixture.Box("Far", new Vector3(0f, -0.5f, 0.5f * (20f + FarFloorEnd)), new Vector3(12f, 1f, FarFloorEnd - 20f));
        var pad = CreatureFixture.Box("Pad", new Vector3(0f, 0.5f, 9f), new Vector3(9f, 1f, 2f), LayerMask.IgnoreRaycast, trigger: true, tag: "JumpTrigger");
        pad.AddComponent<JumpTrigger>().jumpHeight = PadHeight;
        var alien = CreatureFixture.Creature(new Vector3(0f, 0.8f, 0f), a =>
        {
            a.m_state = Actor.State.Running;
            a.speed = Speed;
        });

        var path = new List<Vector2>();
        var apex = float.MinValue;
        var flown = false;
        var landed = false;
        var landingHeight = float.NaN;
        var lowestAfter = float.MaxValue;
        var time = 0f;
        for (var i = 0; time < 4f; i++)
        {
            var dt = frameTimes[i % frameTimes.Length];
            f.Frames(1, dt);
            time += dt;
            var p = alien.transform.Position;
            if (alien.m_state == Actor.State.JumpUp && !landed)
            {
                flown = true;
                path.Add(new Vector2(p.Z, p.Y));
                apex = MathF.Max(apex, p.Y);
            }
            else if (flown && !landed)
            {
                landed = true;
                landingHeight = p.Y;
            }
            else if (landed && p.Z <= FarFloorEnd)
            {
                // Past the floor's end the creature falls.
                lowestAfter = MathF.Min(lowestAfter, p.Y);
            }
        }
        return new Flight(path, apex, landed, landingHeight, lowestAfter);
    }

    private static float HeightAt(List<Vector2> path, float z)
    {
        for (var i = 1; i < path.Count; i++)
        {
            if (path[i].X >= z)
            {
                var a = path[i - 1];
                var b = path[i];
                return a.Y + (b.Y - a.Y) * (z - a.X) / (b.X - a.X);
            }
        }
        return float.NaN;
    }

    [Theory]
    [InlineData(1f / 20f)]
    [InlineData(1f / 25f)]
    [InlineData(1f / 30f)]
    [InlineData(1f / 45f)]
    [InlineData(1f / 90f)]
    [InlineData(1f / 120f)]
    [InlineData(1f / 30f, 1f / 60f, 1f / 45f, 1f / 120f)]
    public void AJumpFliesTheSamePathAndLandsOnTheSameFloorAtAnyFrameRate(params float[] frameTimes)
    {
        var reference = Fly(new[] { 1f / 60f });
        var flight = Fly(frameTimes);

        // Launched from the top of the rise (hover 0.8 + rise 2) to the pad's height above it.
        Assert.InRange(reference.Apex, 2.8f + PadHeight - 0.01f, 2.8f + PadHeight + 0.01f);
        Assert.InRange(flight.Apex, reference.Apex - 0.02f, reference.Apex + 0.02f);

        var compared = 0;
        foreach (var point in flight.Path)
        {
            var expected = HeightAt(reference.Path, point.X);
            if (float.IsNaN(expected))
            {
                continue;
            }
            compared++;
            Assert.True(MathF.Abs(point.Y - expected) <= 0.05f, $"at z {point.X} the body flies at {point.Y}, at sixty frames a second at {expected}");
        }
        Assert.True(compared > flight.Path.Count / 2, "the two flights hardly overlap");

        // Both come down on the short far floor, a hover and a rise above it, and run on along it instead of falling.
        Assert.True(reference.Landed);
        Assert.True(flight.Landed, "the creature flew past the far floor and fell");
        Assert.InRange(flight.LandingHeight, 2.7f, 2.9f);
        Assert.True(flight.LowestAfter > 0.3f, $"after the landing the body sank to {flight.LowestAfter}");
        Assert.InRange(flight.Path[^1].X, reference.Path[^1].X - Speed * (frameTimes.Max() + 1f / 60f), FarFloorEnd);
    }
}
