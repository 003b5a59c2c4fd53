/*
 * Places timed gates on a course and follows them through their countdown: waiting, backing away
 * while the bar drains, then standing still and open. Gate writes the JSON for one gate and Fill
 * reads how full its bar is. Some tests let the fighter run up until the gate starts its clock,
 * while others call OnTimerStart themselves to control the moment. Once started, a gate's Retreat
 * joins the fighter's retreats and slows it until the time is up. The last test covers a
 * precomputed gate, which has no countdown at all.
 */
using System.Globalization;
using System.Numerics;
using Squirm.Game.Course;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Stage2;

/// <summary>A timed gate that counts down: it backs away while its bar drains, then stands to be passed.</summary>
public sealed class CountdownGateTests
{
    /// <summary>
    /// Numbers are written in the invariant culture, since a decimal comma would split 2.5 into two
    /// array entries, and the bool is spelled out because C# would print True, which is not JSON.
    /// Turning isAutoCalculate off keeps the countdown; a gate left to be precomputed loses it.
    /// </summary>
    private static string Gate(string name, float x, float z, float duration = 2f, bool moveOthers = false) =>
        "{\"piece\": \"TimeGate\", \"name\": \"" + name + "\", \"position\": [" + x.ToString(CultureInfo.InvariantCulture) + ", 0, "
        + z.ToString(CultureInfo.InvariantCulture) + "], \"fields\": {\"TimeDoor\": {\"m_type\": \"Range\", \"initValue\": 0, \"addValue\": 1, "
        + "\"isAutoCalculate\": false, \"isMoveOtherDoor\": " + (moveOthers ? "true" : "false") + ", \"duration\": "
        + duration.ToString(CultureInfo.InvariantCulture) + "}}}";

    /// <summary>
    /// Reads the fraction from the bar's material: 1 is full, 0 is drained.
    /// </summary>
    private static float Fill(TimeDoor gate) => gate.m_barRenderer!.material!.GetFloat(TimeDoor.FillAmountName);

    [Fact]
    public void TheGateBacksAwayWhileItsBarDrainsAndTheShotsCountThenItStopsAndCanBePassed()
    {
        using var f = new Stage2Fixture(Gate("T", 0, 40));
        var fighter = f.StartFighter(score: 30, running: true);
        f.Frames(2);
        var gate = f.Find<TimeDoor>("T");
        // Not precomputed: it starts at its own value with its bar full, waiting for the fighter.
        Assert.Equal(0f, gate.value);
        Assert.True(gate.transform.Find("Countdown")!.gameObject.ActiveSelf);
        Assert.Equal(1f, Fill(gate));
        Assert.False(gate.IsTimerStarted);
        var retreat = gate.GetComponent<Retreat>()!;

        // The limit of 600 frames makes a gate that never starts fail at the next check instead of
        // hanging the test.
        for (var i = 0; i < 600 && !gate.IsTimerStarted; i++)
        {
            f.Frames(1);
        }
        Assert.True(gate.IsTimerStarted);
        Assert.True(retreat.IsTriggered);
        Assert.Contains(retreat, fighter.retreats);
        var gap = gate.transform.Position.Z - fighter.transform.Position.Z;
        f.Seconds(1f);
        // Half of the 2 s has gone, so about half the bar is left; the margin allows for whole
        // frames.
        Assert.InRange(Fill(gate), 0.45f, 0.55f);
        // Kept ahead, the fighter slowed behind it, walking.
        Assert.Equal(gap, gate.transform.Position.Z - fighter.transform.Position.Z, 1);
        Assert.Equal(0.8f * fighter.moveSpeed, fighter.GetRealSpeed(), 3);
        Assert.True(gate.value > 0f);

        // Brings the time since the start to 2.1 s, just past the duration.
        f.Seconds(1.1f);
        Assert.True(gate.IsTimerDone);
        Assert.Equal(0f, Fill(gate));
        Assert.True(retreat.isCompleted);
        Assert.Empty(fighter.retreats);
        var stoppedAt = gate.transform.Position.Z;
        // Read before the gate is passed, as the baseline for what the gate adds.
        var range = fighter.range;
        f.RunTo(stoppedAt + 1f);
        f.Frames(2);
        Assert.Equal(stoppedAt, gate.transform.Position.Z);
        // Passed, with every shot that struck it while it counted down.
        Assert.False(gate.m_collider!.gameObject.ActiveSelf);
        Assert.Equal(range + gate.value, fighter.range, 3);
        // The gate starts at 0 and gains 1 per shot, so at least 3 shots must have struck it.
        Assert.True(gate.value >= 3f);
    }

    [Fact]
    public void TheGateCannotBePassedWhileItCountsDown()
    {
        using var f = new Stage2Fixture(Gate("T", 0, 40, duration: 5f));
        var fighter = f.StartFighter(score: 30, running: false);
        fighter.telsonCount = 0;
        f.Frames(2);
        var gate = f.Find<TimeDoor>("T");
        var body = fighter.GetComponent<Collider>()!;
        // Closed before the clock starts as well as during the countdown.
        Assert.False(gate.IsCanPass(body));
        gate.OnTimerStart();
        // The duration is 5 s: at 4.9 s the gate is still closed, at 5.1 s it is open.
        f.Seconds(4.9f);
        Assert.False(gate.IsCanPass(body));
        f.Seconds(0.2f);
        Assert.True(gate.IsCanPass(body));
        // Even an open gate lets only the body through; the fighter's attack range is a collider
        // too and must not set it off.
        Assert.False(gate.IsCanPass(fighter.transform.Find(PersonBehaviour.AttackRangeName)!.GetComponent<Collider>()!));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StartingTheClockStartsTheNeighboursOrSinksThem(bool moveOthers)
    {
        // L and R share the line at z 40, while Far stands 50 units further on and must stay
        // untouched in both cases.
        using var f = new Stage2Fixture(Gate("L", -2.5f, 40, moveOthers: moveOthers) + ", " + Gate("R", 2.5f, 40, moveOthers: moveOthers)
            + ", " + Gate("Far", 0, 90, moveOthers: moveOthers));
        var fighter = f.StartFighter(running: false);
        fighter.telsonCount = 0;
        f.Frames(2);
        var left = f.Find<TimeDoor>("L");
        var right = f.Find<TimeDoor>("R");
        var far = f.Find<TimeDoor>("Far");
        left.gameObject.SendMessage("OnTimerStart");
        Assert.True(left.IsTimerStarted);
        Assert.Equal(moveOthers, right.IsTimerStarted);
        Assert.Equal(!moveOthers, right.IsHidden);
        Assert.False(far.IsTimerStarted);
        f.Seconds(0.5f);
        // The neighbour that was not started is first hidden and then destroyed, within half a
        // second.
        Assert.Equal(moveOthers, right.Alive());
        Assert.True(far.Alive());
    }

    [Fact]
    public void WhileItBacksAwayItKeepsItsNeighbourInLine()
    {
        // The neighbour stands beside it but 3 units further on; once the left gate backs away, the right one
        // keeps to its line across the course.
        using var f = new Stage2Fixture(Gate("L", -2.5f, 40, duration: 3f, moveOthers: true) + ", " + Gate("R", 2.5f, 43, duration: 3f, moveOthers: true));
        var fighter = f.StartFighter(score: 30, running: true);
        fighter.telsonCount = 0;
        // In line with the left gate, which is also the nearer one, so that it is the one to start
        // the retreat.
        fighter.transform.Position = new Vector3(-2.5f, 0f, 0f);
        var left = f.Find<TimeDoor>("L");
        var right = f.Find<TimeDoor>("R");
        for (var i = 0; i < 600 && !left.GetComponent<Retreat>()!.IsTriggered; i++)
        {
            f.Frames(1);
        }
        f.Seconds(1f);
        Assert.True(left.transform.Position.Z > 40.5f);
        // The right gate began 3 units further on, so equal z means that it was brought to the
        // left gate's line, while its x stays as placed.
        Assert.Equal(left.transform.Position.Z, right.transform.Position.Z, 3);
        Assert.Equal(2.5f, right.transform.Position.X, 3);
    }

    [Fact]
    public void APrecomputedTimedGateDropsItsBarAndItsRetreat()
    {
        // No fields are given, so the gate is precomputed.
        using var f = new Stage2Fixture("""{"piece": "TimeGate", "name": "T", "position": [0, 0, 40]}""");
        var fighter = f.StartFighter(running: true);
        fighter.telsonCount = 0;
        f.Frames(2);
        var gate = f.Find<TimeDoor>("T");
        Assert.False(gate.transform.Find("Countdown")!.gameObject.ActiveSelf);
        Assert.Null(gate.GetComponent<Retreat>());
        // Starting the clock by hand has no effect on such a gate.
        gate.OnTimerStart();
        Assert.False(gate.IsTimerStarted);
        // Brings the fighter within 10 units of the gate, where it still runs at full speed.
        f.RunTo(30f);
        Assert.Empty(fighter.retreats);
        Assert.Equal(fighter.moveSpeed, fighter.GetRealSpeed());
    }
}
