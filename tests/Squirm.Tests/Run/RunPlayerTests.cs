/*
 * Drives the run player through a RunCourseFixture. One class changes the score and reads back
 * legs, size, HUD texts and actor state; the other feeds touches, keys and a gamepad axis and
 * measures how far the body travels. xUnit builds a new instance for each test case, so each case
 * has its own fixture, which Dispose ends. Start leaves the level waiting for input, while
 * StartRunning is used where the run must already be going. Results of direct calls are mostly
 * read at once, but input, movement and HUD bars need Frames or Seconds to advance the simulation
 * first.
 */
using System.Numerics;
using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Game.Flow;
using Squirm.Platform;
using Xunit;
using static Squirm.Game.Flow.GameController.GameState;

namespace Squirm.Tests.Run;

/// <summary>The run player's score and size, its score changes and their tips, and death at 0.</summary>
public sealed class RunPlayerScoreTests : IDisposable
{
    /// <summary>
    /// The starting score is forced to 0 so that amounts can be checked exactly: AddScore(30) must
    /// give 30, with no starting score mixed in.
    /// </summary>
    private readonly RunCourseFixture f = new(tune: static r => r.scoreInit = 0);

    public void Dispose() => f.Dispose();

    /// <summary>
    /// All sizes grow in a straight line with the score, held to 0..100. At 25, a quarter of the
    /// way, legs are 2 + 28 / 4 = 9, thickness 0.4 + 0.6 / 4 = 0.55, height 2 + 6 / 4 = 3.5 and
    /// radius 3 + 3 / 4 = 3.75. The capsule is 5/3 of the height, so 3.5 gives 5.833. The 250 row
    /// must match the 100 row.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 0.4f, 2f, 3f, 3.333f)]
    [InlineData(25, 9, 0.55f, 3.5f, 3.75f, 5.833f)]
    [InlineData(50, 16, 0.7f, 5f, 4.5f, 8.333f)]
    [InlineData(100, 30, 1f, 8f, 6f, 13.333f)]
    [InlineData(250, 30, 1f, 8f, 6f, 13.333f)]
    public void TheScoreSetsLegsThicknessHeightAndReach(int score, int legs, float legSize, float height, float radius, float capsule)
    {
        f.Start();
        var r = f.Runner;
        r.SetScore(score);

        Assert.Equal(Math.Min(score, 100), r.score);
        Assert.Equal(legs, r.mimic!.numberOfLegs);
        Assert.Equal(legSize, r.mimic.legSize, 3);
        Assert.Equal(height, r.height, 3);
        Assert.Equal(height, r.mimic.height, 3);
        Assert.Equal(radius, r.mimic.newLegRadius, 3);
        // With its top held at 0.5, the capsule grows downwards: at score 0 its centre is 0.5 -
        // 3.333 / 2, about -1.167.
        Assert.Equal(capsule, r.capsuleCollider!.height, 2);
        // The capsule's top stays half a unit above the body's centre.
        Assert.Equal(0.5f, r.capsuleCollider.center.Y + r.capsuleCollider.height / 2f, 3);
        Assert.Equal(Math.Min(score, 100).ToString(), f.Hud.hpText!.text);
    }

    /// <summary>
    /// The overflow flag lifts only the upper limit of the score. Legs and height still stop at
    /// their values for 100, and a negative score still becomes 0.
    /// </summary>
    [Fact]
    public void OverflowKeepsTheScoreButGrowthStopsAtTheMaximum()
    {
        f.Start();
        var r = f.Runner;
        r.isScoreOverflow = true;
        r.SetScore(180);
        Assert.Equal(180, r.score);
        Assert.Equal(30, r.mimic!.numberOfLegs);
        Assert.Equal(8f, r.height, 3);
        r.SetScore(-4);
        Assert.Equal(0, r.score);
    }

    // The HUD's score bar follows the growth on a run level too: its first half up to half the largest score, the
    // second half beyond, full at the largest.
    [Theory]
    [InlineData(25, "1", "2", 0.5f, 0f)]
    [InlineData(75, "2", "3", 1f, 0.5f)]
    [InlineData(100, "2", "3", 1f, 1f)]
    public void TheScoreBarFillsAsTheCreatureGrows(int score, string start, string end, float first, float second)
    {
        f.StartRunning();
        f.Runner.SetScore(score);
        f.Seconds(0.2f);
        var hud = f.Hud;
        Assert.True(hud.scoreBarPanel!.gameObject.ActiveInHierarchy);
        Assert.Equal(start, hud.stageStartText!.text);
        Assert.Equal(end, hud.stageEndText!.text);
        // Each bar covers 50 points. A score of 25 fills the first to 25 / 50 = 0.5 and leaves the
        // second empty; 75 fills the first and brings the second to (75 - 50) / 50 = 0.5.
        Assert.Equal(first, hud.scoreBars[0].fillAmount, 3);
        Assert.Equal(second, hud.scoreBars[1].fillAmount, 3);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), hud.hpText!.text);
    }

    [Fact]
    public void GainsShowTheirAmountOrMaxAndPulseTheHaptics()
    {
        f.StartRunning();
        var r = f.Runner;
        r.AddScore(30);
        Assert.Equal(30, r.score);
        Assert.Equal("+30", LastTip());
        r.SetScore(100);
        r.AddScore(5);
        Assert.Equal(100, r.score);
        Assert.Equal("MAX", LastTip());
        // Two gains give two pulses, so the gain at the maximum pulses although the score does not
        // move, and the SetScore between them adds none.
        Assert.Equal(2, f.Services.Count(Haptics.Service, "LightImpulse"));
    }

    /// <summary>
    /// The tip must show the 12 points really taken, not the 40 asked for. The actor is dead and
    /// its body hidden as soon as SubScore returns, while the controller is given 1.2 seconds to
    /// reach End.
    /// </summary>
    [Fact]
    public void ALossLargerThanTheScoreShowsWhatWasLostAndEndsTheRun()
    {
        f.StartRunning();
        var r = f.Runner;
        r.SetScore(12);
        r.SubScore(40);
        Assert.Equal(0, r.score);
        Assert.Equal("-12", LastTip());
        Assert.Equal(Actor.State.Dead, r.m_state);
        Assert.False(r.mimic!.gameObject.ActiveSelf);
        f.Seconds(1.2f);
        Assert.Equal(End, f.Controller.GetState());
    }

    /// <summary>
    /// Reaching 0 normally kills the runner; with isFinish already set, the same loss must end in
    /// Win, so the flag has to be set before SubScore.
    /// </summary>
    [Fact]
    public void AfterTheFinalFinishRunningOutIsAWin()
    {
        f.StartRunning();
        var r = f.Runner;
        r.SetScore(3);
        r.isFinish = true;
        r.SubScore(3);
        Assert.Equal(Actor.State.Win, r.m_state);
    }

    /// <summary>
    /// Score 50 gives 16 legs. Adding 100 stops at 30 legs and leaves the score alone, whereas
    /// SubLegSizeScore works on the score: 50 - 60 is held at 0, and that ends the run.
    /// </summary>
    [Fact]
    public void LegCountAndLegSizeMoveSeparately()
    {
        f.StartRunning();
        var r = f.Runner;
        r.SetScore(50);
        r.AddLegCount(100);
        Assert.Equal(30, r.LegCount);
        Assert.Equal(50, r.score);
        // The leg count never drops below its minimum, so legs alone cannot end the run.
        r.SubLegCount(100);
        Assert.Equal(2, r.LegCount);
        Assert.Equal(Actor.State.Running, r.m_state);
        r.SubLegSizeScore(60);
        Assert.Equal(0, r.score);
        Assert.Equal(Actor.State.Dead, r.m_state);
    }

    [Fact]
    public void TheRunnersLegsFollowTheScoreOnTheCourse()
    {
        f.StartRunning();
        f.Runner.SetScore(100);
        f.Seconds(3f);
        Assert.Equal(30 * f.Runner.mimic!.partsPerLeg, f.Runner.mimic.maxLegs);
        // More legs than the smallest creature may ever have (2 placements of 4).
        Assert.True(f.Runner.mimic.legCount > 8, "legs planted: " + f.Runner.mimic.legCount);
    }

    /// <summary>
    /// Inactive texts are fetched too, then dropped by the ActiveSelf test. Among the rest, a
    /// leading sign or "MAX" marks a tip, which keeps plain score digits out. The last match in
    /// hierarchy order wins, and null means that no tip is up.
    /// </summary>
    private string? LastTip()
    {
        var tips = f.Hud.transform.gameObject.GetComponentsInChildren<Squirm.Platform.UI.Text>(true);
        string? last = null;
        foreach (var t in tips)
        {
            if (t.gameObject.ActiveSelf && (t.text.StartsWith('+') || t.text.StartsWith('-') || t.text == "MAX"))
            {
                last = t.text;
            }
        }
        return last;
    }

    [Fact]
    public void WhileTheLevelWaitsForItsFirstTouchTheBodyMakesTheLegsOfItsLargestSize()
    {
        f.Start();
        var body = f.Runner.mimic!;
        // Legs that are still withdrawing need objects as well, so the full stock is the largest
        // leg count plus the withdrawing placements, times the parts of each leg.
        var largest = (f.Runner.legCountMax + MimicSpace.Mimic.WithdrawingPlacements) * body.partsPerLeg;
        // A few legs a frame, not all in one.
        f.Frames(1);
        Assert.InRange(body.GetComponentsInChildren<MimicSpace.Leg>(includeInactive: true).Length, 1, largest - 1);
        // Integer division rounds down, so one frame is added for the remainder: 10 legs at 4 a
        // frame would need 10 / 4 + 1 = 3 frames.
        f.Frames(largest / AlienRunPlayer.LegsPreparedPerFrame + 1);
        Assert.Equal(largest, body.GetComponentsInChildren<MimicSpace.Leg>(includeInactive: true).Length);

        f.Engine.Input.Press(new Vector2(270, 800));
        f.Frames(1);
        f.Runner.SetScore(f.Runner.scoreMax);
        f.Seconds(2f);
        // Grown to its largest in the run on the legs made before it.
        Assert.Equal(f.Runner.legCountMax, body.numberOfLegs);
        Assert.Equal(largest, body.GetComponentsInChildren<MimicSpace.Leg>(includeInactive: true).Length);
    }
}

/// <summary>Steering: the first touch, drags normalised to a 720-wide screen, the keys and the gamepad stick.</summary>
public sealed class RunPlayerSteeringTests : IDisposable
{
    private readonly RunCourseFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void TheFirstTouchStartsTheLevelAndTheRun()
    {
        var c = f.Start();
        Assert.Equal(None, c.GetState());
        Assert.Equal(Actor.State.Idle, f.Runner.m_state);
        var z = f.Runner.transform.Position.Z;
        f.Seconds(0.5f);
        Assert.Equal(z, f.Runner.transform.Position.Z, 3);

        f.Engine.Input.Press(new Vector2(270, 800));
        f.Frames(1);
        Assert.Equal(Gaming, c.GetState());
        Assert.Equal(Actor.State.Running, f.Runner.m_state);
        Assert.NotNull(f.Runner.heldFinger);
        f.Seconds(1f);
        Assert.True(f.Runner.transform.Position.Z > z + 10f);
    }

    /// <summary>
    /// The drag is a fifth of the width: 108 pixels of 540 or 216 of 1080. Scaled to a width of 720
    /// both become 144, so both must move the runner 6 units.
    /// </summary>
    [Theory]
    [InlineData(540)]
    [InlineData(1080)]
    public void ADragAcrossTheSameShareOfTheScreenSteersAlikeOnAnyWidth(int width)
    {
        f.Engine.Input.ScreenSize = new Vector2(width, width * 16 / 9);
        f.Start();
        f.Engine.Input.Press(new Vector2(width / 2f, 800));
        f.Frames(1);
        var x0 = f.Runner.transform.Position.X;
        // A fifth of the screen to the right over ten frames.
        for (var i = 1; i <= 10; i++)
        {
            f.Engine.Input.MoveTo(new Vector2(width / 2f + width / 5f * i / 10f, 800));
            f.Frames(1);
        }
        // A further frame lets movement from the last drag step land before the distance is read.
        f.Frames(1);
        // 144 screen units × 2.5 × (1/60 s).
        Assert.Equal(6f, f.Runner.transform.Position.X - x0, 1);
    }

    [Theory]
    [InlineData(1f / 20f)]
    [InlineData(1f / 30f)]
    [InlineData(1f / 120f)]
    public void ADragSteersAsFarAtAnyFrameRate(float dt)
    {
        f.Start();
        f.Engine.Input.Press(new Vector2(270f, 800f));
        f.Engine.RunFrames(1, dt);
        var x0 = f.Runner.transform.Position.X;
        // A fifth of the screen to the right over a third of a second, however many frames that takes.
        var frames = (int)MathF.Round(1f / 3f / dt);
        // The frame count is rounded, giving 7, 10 and 40 frames for the three rates. Since i /
        // frames ends at exactly 1, the finger covers the full 108 pixels in each case.
        for (var i = 1; i <= frames; i++)
        {
            f.Engine.Input.MoveTo(new Vector2(270f + 108f * i / frames, 800f));
            f.Engine.RunFrames(1, dt);
        }
        f.Engine.RunFrames(1, dt);
        // 144 screen units × 2.5, turned into units as at sixty frames a second.
        Assert.Equal(6f, f.Runner.transform.Position.X - x0, 1);
    }

    /// <summary>
    /// Release clears the held finger in both halves, but only with isFingerDownMove set does it
    /// also put the runner back to Idle.
    /// </summary>
    [Fact]
    public void LiftingTheFingerKeepsTheRunGoingUnlessTheRunNeedsAFingerDown()
    {
        f.StartRunning();
        f.Engine.Input.Release();
        f.Frames(2);
        Assert.Null(f.Runner.heldFinger);
        Assert.Equal(Actor.State.Running, f.Runner.m_state);

        f.Runner.isFingerDownMove = true;
        f.Engine.Input.Press(new Vector2(270, 800));
        f.Frames(1);
        f.Engine.Input.Release();
        f.Frames(1);
        Assert.Equal(Actor.State.Idle, f.Runner.m_state);
    }

    [Theory]
    [InlineData(Key.A, -1)]
    [InlineData(Key.Left, -1)]
    [InlineData(Key.D, 1)]
    [InlineData(Key.Right, 1)]
    public void SteeringKeysStartTheRunAndMoveAsASteadyDragWould(Key key, int side)
    {
        var c = f.Start();
        f.Engine.Input.KeyDown(key);
        f.Frames(1);
        Assert.Equal(Gaming, c.GetState());
        Assert.Equal(Actor.State.Running, f.Runner.m_state);
        // The start is read after the frame that began the run, so only the half second of
        // steering is measured. Precision 0 compares whole units.
        var x0 = f.Runner.transform.Position.X;
        f.Seconds(0.5f);
        f.Engine.Input.KeyUp(key);
        // 15 units a second for half a second.
        Assert.Equal(7.5f * side, f.Runner.transform.Position.X - x0, 0);
    }

    /// <summary>
    /// Half deflection must give half the keys' speed: -0.5 × 15 units a second for one second is
    /// -7.5.
    /// </summary>
    [Fact]
    public void TheGamepadStickSteersInProportion()
    {
        f.StartRunning();
        var x0 = f.Runner.transform.Position.X;
        f.Engine.Input.GamepadLeftX = -0.5f;
        f.Seconds(1f);
        f.Engine.Input.GamepadLeftX = 0f;
        Assert.Equal(-7.5f, f.Runner.transform.Position.X - x0, 0);
    }

    [Fact]
    public void SideWallsStopTheSteering()
    {
        // This test needs a wall in its course, so it builds a fixture of its own. Two seconds at
        // 15 units a second would carry the runner 30 units; it must stop short of x = 5, which is
        // the wall's centre at 5.5 less half its scale of 1.
        using var walled = new RunCourseFixture("""{"piece": "LimitWall", "name": "Right", "position": [5.5, 1, 50], "scale": [1, 3, 120]}""");
        walled.StartRunning();
        walled.Engine.Input.KeyDown(Key.D);
        walled.Seconds(2f);
        Assert.InRange(walled.Runner.transform.Position.X, 3.5f, 5f);
    }
}
