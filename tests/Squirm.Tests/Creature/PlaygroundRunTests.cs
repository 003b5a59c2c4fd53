/*
 * Plays the playground course from start to finish in a test engine and checks that each kind of
 * move took place. The loop steps one frame at a time and samples the runner, the body's legs and
 * the camera mask, folding what it sees into flags, counts and extremes. The assertions after the
 * loop judge those totals, since a move may last only a few frames and be over long before the run
 * ends.
 */
using System.Numerics;
using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Game.Flow;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Creature;

/// <summary>The whole playground run, headless: every kind of move happens where the course puts it.</summary>
public sealed class PlaygroundRunTests : IDisposable
{
    private readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void TheCreatureRunsTheWholeCourseThroughEveryMove()
    {
        // Seeded before the course is built, so that random draws made while building or running
        // repeat from one test run to the next.
        CreatureRandom.Seed(3);
        var c = PlaygroundScene.BuildCourse();
        var r = c.Runner;
        var sideClimbZ = new List<float>();
        // Starts at the lowest float so that the first sample replaces it; if the side wall
        // stretch were never reached, the comparison with the wall would fail.
        var limitX = float.MinValue;
        var gapClimb = false;
        var frontClimb = false;
        var jumped = false;
        var turns = 0;
        var masked = false;
        var rode = false;
        var maxLegs = 0;
        var lastTurn = 0f;
        // At most 3000 frames are played, so a creature that gets stuck fails the finished check
        // below instead of looping forever.
        for (var i = 0; i < 60 * 50 && !r.finished; i++)
        {
            t.Frames(1);
            var p = r.transform.Position;
            if (r.climbState == ClimbState.HorizontalClimb)
            {
                if (p.Z < PlaygroundScene.SideWallsTo)
                {
                    sideClimbZ.Add(p.Z);
                    // Steered onto the left wall, the creature hugs it one radius away.
                    Assert.True(p.X >= -PlaygroundScene.HalfWidth + 0.5f - 1e-3f, $"inside the left wall at {p}");
                }
                else if (p.Z > PlaygroundScene.GapFrom && p.Z < PlaygroundScene.GapTo)
                {
                    gapClimb = true;
                }
            }
            if (p.Z > PlaygroundScene.SideWallsFrom && p.Z < PlaygroundScene.SideWallsTo)
            {
                limitX = MathF.Max(limitX, p.X);
            }
            frontClimb |= r.climbState == ClimbState.VerticalClimb;
            jumped |= r.m_state == Actor.State.JumpUp;
            // Counts a turn only on the frame where the speed leaves zero: the samples 0, 4, 4, 0,
            // 4 give two turns, not three.
            if (r.changeDirMoveSpeed != 0f && lastTurn == 0f)
            {
                turns++;
            }
            lastTurn = r.changeDirMoveSpeed;
            masked |= c.Mask.colliderObject.Count > 0;
            maxLegs = Math.Max(maxLegs, c.Body.legCount);
            foreach (var leg in CreatureFixture.LivingLegs(c.Body))
            {
                // A foot rides the floor when its transform is parented to it; legs without a foot
                // transform are passed over.
                rode |= leg.footTf is not null && leg.footTf.parent == c.SlidingFloor.transform;
            }
        }
        Assert.True(r.finished, $"the run ends on the finish straight, stopped at {r.transform.Position}");
        // The left wall check inside the loop runs only while side climbing, so without this line
        // it could pass by never running.
        Assert.NotEmpty(sideClimbZ);
        // The "LimitBlock" wall on the right stops the steering a radius short of it and is never climbed.
        Assert.Equal(PlaygroundScene.HalfWidth - 0.5f, limitX, 2);
        Assert.True(gapClimb, "over the gap the creature takes to a side wall");
        Assert.True(frontClimb, "the plateau's face is climbed");
        Assert.True(jumped, "the jump pad launches the creature");
        Assert.Equal(2, turns);
        Assert.True(masked, "the gantry comes between the camera and the creature");
        Assert.True(rode, "feet ride the sliding floor");
        Assert.True(maxLegs > 0 && maxLegs <= c.Body.maxLegs);
        Assert.Equal(ClimbState.None, r.climbState);
        CreatureFixture.Near(Vector3.UnitZ, r.transform.Forward, 1e-3f);
    }
}
