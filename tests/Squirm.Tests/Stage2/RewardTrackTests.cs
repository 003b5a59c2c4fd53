/*
 * Checks the row formulas and a cube's rounding by direct calls, and the rest by playing a level
 * through Stage2Fixture. There StartFighter builds the scene, a few frames let the track lay out
 * its cubes, and a test then picks cubes by their z in the track's own space: row n stands at 6 +
 * 10 × (n - 1), so 16 is row 2 and 36 is row 4. The best distance lives in Prefs as well as on the
 * track, so an older record has to be stored before StartFighter.
 */
using System.Numerics;
using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Stage2;

/// <summary>The reward track: rows built from the level row's curve, cubes breaking, gold, the best distance, winning.</summary>
public sealed class RewardTrackTests
{
    /// <summary>
    /// Row 5 is the design row, with 100 × 0.5 = 50. Beyond it the strength compounds by 1.2 a row,
    /// so row 7 has 50 × 1.2 × 1.2 = 72, where adding a fifth of 50 twice would give 70. Before it
    /// each row back multiplies by 0.9: row 3 has 50 × 0.9 × 0.9 = 40.5.
    /// </summary>
    [Theory]
    [InlineData(5, 50f)]
    [InlineData(7, 72f)]
    [InlineData(3, 40.5f)]
    public void RowStrengthGrowsBeyondTheDesignRowAndWeakensBeforeIt(int row, float hp) =>
        Assert.Equal(hp, RewardEnd.HpOfRow(row, 100f, 0.5f, 5f, 0.2f, 0.1f), 3);

    /// <summary>
    /// Gold rises in a straight line with the row number, here by 10 a row: 300 × 0.5 = 150 over
    /// the weights 1 + 2 + 3 + 4 + 5 = 15. Row 6 lies past the design row and continues the same
    /// line.
    /// </summary>
    [Theory]
    [InlineData(1, 10f)]
    [InlineData(5, 50f)]
    [InlineData(6, 60f)]
    public void RowGoldSharesTheLevelsGoldOverTheFirstDesignRows(int row, float gold) =>
        Assert.Equal(gold, RewardEnd.GoldOfRow(row, 300f, 0.5f, 5f), 3);

    /// <summary>
    /// The two halves pin the rounding together: half-up would make 13 of 12.5, and cutting off the
    /// fraction would make 13 of 13.5.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 12)]
    [InlineData(13.5f, 14)]
    [InlineData(10.4f, 10)]
    public void ACubesGoldRoundsHalvesToEven(float gold, int whole)
    {
        using var engine = new TestEngine();
        var cube = new GameObject("Cube").AddComponent<RewardCube>();
        cube.Init(5f, gold);
        Assert.Equal(whole, cube.dropGold);
    }

    [Fact]
    public void TheTrackBuildsOneRowPerRewardWithTheRowsStrengthAndMovesItsEndBehindThem()
    {
        using var f = new Stage2Fixture("""{"piece": "RewardEnd", "name": "Track", "position": [0, 0, 100]}""");
        f.StartFighter(running: false).telsonCount = 0;
        f.Frames(3);
        var track = f.Find<RewardEnd>("Track");
        Assert.Same(track, RewardEnd.ins);
        Assert.Equal(10, track.rowCount);
        var cubes = track.GetComponentsInChildren<RewardCube>();
        Assert.Equal(30, cubes.Length);
        var row1 = cubes.Where(c => MathF.Abs(track.transform.InverseTransformPoint(c.transform.Position).Z - 6f) < 0.01f).ToList();
        var row10 = cubes.Where(c => MathF.Abs(track.transform.InverseTransformPoint(c.transform.Position).Z - 96f) < 0.01f).ToList();
        Assert.Equal(3, row1.Count);
        Assert.Equal(3, row10.Count);
        // The fixture's design row of 7.5 falls between two rows, so row 1 lies 6.5 rows before it
        // and row 10 lies 2.5 beyond, one on each side of the curve.
        Assert.Equal(RewardEnd.HpOfRow(1, 100f, 0.5f, 7.5f, 0.1f, 0.08f), row1[0].hpMax, 3);
        Assert.Equal(RewardEnd.HpOfRow(10, 100f, 0.5f, 7.5f, 0.1f, 0.08f), row10[0].hpMax, 3);
        // 10 rows 10 apart behind a first row at 6: 10 × 9 + 9 + 6 = 105 long, the end 110 further on.
        var end = track.transform.Find("FinishLine")!;
        Assert.Equal(110f, end.LocalPosition.Z, 3);
        // G is stretched by a hundredth of the track's length: 105 / 100 = 1.05.
        Assert.Equal(1.05f, track.transform.Find("G")!.LocalScale.Z, 3);
        Assert.False(track.highestScoreObj!.ActiveSelf);
    }

    [Fact]
    public void BreakingACubeDropsItsMoneyAndKeepsTheFarthestDistanceAsTheRecord()
    {
        using var f = new Stage2Fixture("""{"piece": "RewardEnd", "name": "Track", "position": [0, 0, 100]}""");
        var fighter = f.StartFighter(running: false);
        fighter.telsonCount = 0;
        f.Frames(3);
        var track = f.Find<RewardEnd>("Track");
        var cubes = track.GetComponentsInChildren<RewardCube>();
        RewardCube At(float z) => cubes.First(c => MathF.Abs(track.transform.InverseTransformPoint(c.transform.Position).Z - z) < 0.01f);
        var far = At(36f);
        // One point short of breaking: a cube that is merely damaged must not count towards the
        // distance.
        far.Behit(far.hpMax - 1f, fighter);
        Assert.True(far.Alive());
        Assert.Equal(0f, track.HighestScore);
        // Fetched while the cube still stands, because breaking detaches the money and removes the
        // cube.
        var dollar = far.dollarObj!;
        far.Behit(1f, fighter);
        f.Frames(1);
        Assert.False(far.Alive());
        Assert.Equal(36f, track.HighestScore, 3);
        Assert.True(track.IsHighestScore);
        // rowsBroken is the row reached, not the number of cubes broken: one cube fell, and z 36
        // is row (36 - 6) / 10 + 1 = 4.
        Assert.Equal(4, track.rowsBroken);
        Assert.Equal(36f, Prefs.GetFloat(RewardEnd.HighestScoreKey), 3);
        // Without a parent the money outlives its cube, and once it is no longer kinematic it can
        // fall.
        Assert.Null(dollar.transform.parent);
        Assert.False(dollar.GetComponent<Rigidbody>()!.isKinematic);
        Assert.Equal(far.dropGold, dollar.GetComponent<Prop>()!.value);
        // A nearer cube does not lower the record.
        var near = At(16f);
        near.Behit(near.hpMax, fighter);
        Assert.Equal(36f, track.HighestScore, 3);
        // A hit on a cube that is already broken has to return without throwing; no assertion
        // follows it.
        near.Behit(5f, fighter);
    }

    [Fact]
    public void TheMoneyInAStandingCubeStopsNothingAndOnceDroppedIsPickedUpByTheFighter()
    {
        using var f = new Stage2Fixture("""{"piece": "RewardEnd", "name": "Track", "position": [0, 0, 100]}""");
        var fighter = f.StartFighter(running: false);
        fighter.telsonCount = 0;
        f.Frames(3);
        var track = f.Find<RewardEnd>("Track");
        var cube = track.GetComponentsInChildren<RewardCube>()
            .First(c => MathF.Abs(track.transform.InverseTransformPoint(c.transform.Position).Z - 16f) < 0.01f);
        var dollar = cube.dollarObj!;

        // A ball dropped onto the money of a standing cube falls through it (the cube itself is a trigger).
        var ball = new GameObject("Ball");
        // The ball starts 3 above the money and must end more than 1 below it, so a coin that
        // blocked it would fail the test.
        ball.transform.Position = dollar.transform.Position + new Vector3(0f, 3f, 0f);
        ball.AddComponent<SphereCollider>().radius = 0.3f;
        ball.AddComponent<Rigidbody>();
        f.Seconds(1f);
        Assert.True(ball.transform.Position.Y < dollar.transform.Position.Y - 1f, $"the ball rests at {ball.transform.Position.Y}");
        EngineObject.Destroy(ball);
        Assert.Equal(0, f.Controller.goldGained);

        cube.Behit(cube.hpMax, fighter);
        f.Seconds(1f);
        Assert.True(dollar.ActiveSelf);
        var landed = dollar.transform.Position;
        Assert.True(landed.Y < 1.5f, $"the money fell to {landed.Y}");
        // The fighter is set down where the money lies, at floor height, so that the pick-up
        // happens by touch within the next frames.
        fighter.transform.Position = landed with { Y = 0f };
        f.Frames(3);
        Assert.False(dollar.ActiveSelf);
        Assert.Equal(cube.dropGold, f.Controller.goldGained);
    }

    [Fact]
    public void AHitCubesInnerCubeShrinksToItsStrengthLeftAndShowsTheCoinOnceItNoLongerHidesItWhileEveryShellKeepsTheSharedMaterial()
    {
        using var f = new Stage2Fixture("""{"piece": "RewardEnd", "name": "Track", "position": [0, 0, 100]}""");
        var fighter = f.StartFighter(running: false);
        fighter.telsonCount = 0;
        f.Frames(3);
        var cubes = f.Find<RewardEnd>("Track").GetComponentsInChildren<RewardCube>();
        var cube = cubes[4];
        var inner = cube.transform.Find("Fill")!;
        Assert.Equal(3f, inner.LocalScale.Y, 3);

        cube.Behit(cube.hpMax * 0.25f, fighter);
        f.Frames(30);

        // A quarter of its strength gone: three quarters of the inner cube's full height left, still around the coin
        // (1.2 across at the middle), which is not drawn while the opaque inner cube hides it.
        Assert.Equal(2.25f, inner.LocalScale.Y, 2);
        Assert.Equal(cube.transform.Position.Y + cube.height * 0.75f, cube.fillHeight, 3);
        // The coin's middle is at 1.5 of 3, so it spans 0.9 to 2.1: a fill of 2.25 covers it, and
        // one of 0.75 lies wholly below it.
        var coin = cube.dollarObj!.GetComponentInChildren<MeshRenderer>()!;
        Assert.False(coin.visible);

        // A quarter left: 0.75 of the inner cube's height, short of the coin, which shows through the shell.
        cube.Behit(cube.hpMax * 0.5f, fighter);
        // The hits add up: 0.25 + 0.5 of hpMax are gone, which leaves 3 × 0.25 = 0.75.
        f.Frames(30);
        Assert.Equal(0.75f, inner.LocalScale.Y, 2);
        Assert.True(coin.visible);
        Assert.False(cubes[5].dollarObj!.GetComponentInChildren<MeshRenderer>()!.visible);

        var shell = cubes[0].transform.Find("Shell")!.GetComponent<MeshRenderer>()!.SharedMaterial;
        Assert.All(cubes, c => Assert.Same(shell, c.transform.Find("Shell")!.GetComponent<MeshRenderer>()!.SharedMaterial));
        // Broken at once from whole: the money drops, drawn.
        var whole = cubes[5];
        var money = whole.dollarObj!.GetComponentInChildren<MeshRenderer>()!;
        // This cube's coin was still hidden, so the break itself has to switch its drawing on.
        whole.Behit(whole.hpMax, fighter);
        f.Frames(1);
        Assert.True(money.visible);
    }

    [Fact]
    public void TheRecordMarkerStandsAtTheStoredDistanceOnTheNextRun()
    {
        using var f = new Stage2Fixture("""{"piece": "RewardEnd", "name": "Track", "position": [0, 0, 100]}""");
        // Stored before StartFighter, because the track places its marker from the record while
        // the scene is built and its first frames run.
        Prefs.SetFloat(RewardEnd.HighestScoreKey, 46f);
        f.StartFighter(running: false).telsonCount = 0;
        f.Frames(3);
        var track = f.Find<RewardEnd>("Track");
        Assert.True(track.highestScoreObj!.ActiveSelf);
        Assert.Equal(46f, track.highestScoreObj.transform.LocalPosition.Z, 3);
        // A record carried over from before is not a new one; breaking a cube farther out in this
        // run would make it so.
        Assert.False(track.IsHighestScore);
    }

    [Fact]
    public void TheFighterShootsIntoTheTrackAndWinsWhereItWalksIntoACubeStillStanding()
    {
        using var f = new Stage2Fixture("""
            {"piece": "StageFinishLine", "name": "Line", "position": [2, 0, 20], "fields": {"StageFinishLine": {"stageType": "Stage3"}}},
            {"piece": "RewardEnd", "name": "Track", "position": [0, 0, 30]}
            """);
        var fighter = f.StartFighter(score: 100, damage: 20f);
        f.RunTo(200f, limit: 20f);
        Assert.Equal(Actor.State.Win, fighter.m_state);
        Assert.Equal(Actor.State.Win, f.Runner.m_state);
        Assert.True(fighter.isFinish);
        var track = f.Find<RewardEnd>("Track");
        Assert.True(track.HighestScore > 0f);
        // It stopped at the first standing cube of its lane, beyond the broken ones.
        Assert.True(fighter.transform.Position.Z < 30f + track.HighestScore + 10f);
        Assert.True(track.GetComponentsInChildren<RewardCube>().Length < 30);
        Assert.InRange(track.rowsBroken, 1, 10);
    }

    [Fact]
    public void ARewardTrackMissingFromTheResourcesIsNamedOnceAndTheRunEndsAtTheLastLine()
    {
        // Made before the fixture, so that it is already listening when the level is built and the
        // path is looked up.
        using var errors = new ErrorLines("Reward/Nowhere");
        using var f = new Stage2Fixture("""
            {"piece": "StageFinishLine", "name": "Line", "position": [0, 0, 20], "fields": {"StageFinishLine": {"stageType": "Stage3"}}},
            {"piece": "TrackEnd", "name": "End", "position": [0, -0.5, 30], "scale": [10, 1, 10], "fields": {"GenObjectInEnd": {"genObjectPath": "Reward/Nowhere"}}}
            """);
        var fighter = f.StartFighter(score: 100, damage: 20f);
        f.RunTo(60f, limit: 10f);
        var line = Assert.Single(errors.Lines);
        Assert.Contains("End", line, StringComparison.Ordinal);
        // With no track spawned there is no cube to walk into, so the win has to come at the
        // finish line at z 20.
        Assert.Null(f.Find<GenObjectInEnd>("End").spawned);
        Assert.Equal(Actor.State.Win, fighter.m_state);
        Assert.Equal(Actor.State.Win, f.Runner.m_state);
        Assert.InRange(fighter.transform.Position.Z, 17f, 22f);
    }
}
