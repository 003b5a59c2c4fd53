using Squirm.Game.Creature;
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
