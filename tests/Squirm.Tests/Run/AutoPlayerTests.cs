using System.Numerics;
using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Game.Flow;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Run;

/// <summary>The run player's autoplay driver choosing its way through a row of gates.</summary>
public sealed class AutoPlayerTests
{
    private static string Gate(string name, float x, float z, string text) =>
        "{\"piece\": \"ScoreGate\", \"name\": \"" + name + "\", \"position\": [" + x + ", 0, " + z + "], \"fields\": {\"PropDoor\": {\"m_type\": \"LegSize\"}, "
        + "\"GateFrame\": {\"width\": 4.8}, \"WorldLabel\": {\"text\": \"" + text + "\"}}}";

    // At the top score a "+" gate is worth nothing, so the seam between the two gates of a row looks as good as the
    // "+" gate itself; but the body there reaches into the "÷" gate too.
    [Theory]
    [InlineData(2.5f)]
    [InlineData(-2.5f)]
    public void AtTheTopScoreTheDriverKeepsItsBodyOutOfACostlyGateBesideAWorthlessOne(float costlyX)
    {
        using var f = new RunCourseFixture(Gate("Costly", costlyX, 30f, "÷3") + ", " + Gate("Worthless", -costlyX, 30f, "+12"), tune: r =>
        {
            r.scoreInit = 100;
            r.gameObject.AddComponent<AutoPlayer>();
        });
        f.StartRunning();
        f.RunTo(36f);
        Assert.Equal(100, f.Runner.score);
    }
}

/// <summary>The driver in a pad's flight: it picks its lane by the floor it will come down on.</summary>
public sealed class AutoPlayerFlightTests
{
    // A pad at the end of a floor ten units wide, a long gap, and a floor as wide beyond it whose whole width is spiked
    // further on, by spikes that would end the run (they bite 10): over the gap no lane has floor a few units ahead,
    // and the only lanes clear of the spikes are past the floor's edges.
    private const string Before = """{"piece": "Ground", "name": "Before", "position": [0, -0.5, 5], "scale": [10, 1, 54]}""";
    private const string Course = """
        {"piece": "JumpPad", "name": "Pad", "position": [0, 0.5, 30], "scale": [10, 1, 3], "fields": {"JumpTrigger": {"jumpHeight": 4}}},
        {"piece": "Ground", "name": "After", "position": [0, -0.5, 105], "scale": [10, 1, 110]},
        {"piece": "GroundThorn", "name": "T1", "position": [-3.5, 0, 72]},
        {"piece": "GroundThorn", "name": "T2", "position": [-1, 0, 72]},
        {"piece": "GroundThorn", "name": "T3", "position": [1.5, 0, 72]},
        {"piece": "GroundThorn", "name": "T4", "position": [4, 0, 72]}
        """;

    // Taking the pad along the right edge (where a player who strayed is), the creature lands on the floor beyond,
    // not in the clear air beside it; with no slips and with the slips of a few seeded players.
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(9)]
    [InlineData(23)]
    public void APadTakenAtTheFloorsEdgeLandsOnTheFloorBeyondRatherThanBesideIt(int seed)
    {
        using var f = new RunCourseFixture(Course, floor: Before, tune: r =>
        {
            r.scoreInit = 8;
            r.transform.Position += new Vector3(4.3f, 0f, 0f);
            r.gameObject.AddComponent<AutoPlayer>();
        });
        if (seed > 0)
        {
            PlayerImprecision.Typical(seed).Install(f.Engine);
        }
        f.StartRunning();
        Vector3? landed = null;
        var flew = false;
        for (var i = 0; i < 600 && landed is null && f.Runner.Alive() && f.Runner.m_state != Actor.State.Dead; i++)
        {
            f.Frames(1);
            var flying = f.Runner.m_state == Actor.State.JumpUp;
            if (flew && f.Runner.m_state == Actor.State.Running)
            {
                landed = f.Runner.transform.Position;
            }
            flew |= flying;
        }
        Assert.True(flew, "the creature never took the pad");
        var at = landed ?? f.Runner.transform.Position;
        Assert.True(landed is not null, $"the creature did not come down on a floor (last at {at})");
        Assert.InRange(at.X, -5f, 5f);
        Assert.InRange(at.Z, 50f, 72f);
    }
}
