/*
 * Tests the score gates on two levels. The parsing and arithmetic of PropDoor are called directly
 * with a label and a value; the rest is checked by letting the creature run through gates that
 * Gate writes as level JSON. A gate that is passed is only switched off, while its neighbours
 * sink, lose their collider and are destroyed, so references to neighbours are fetched before the
 * run reaches them. The last test looks at how the four operators are framed and drawn, without
 * any course.
 */
using Squirm.Game.Course;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Run;

/// <summary>Score gates: reading the operation from the label, applying it, neighbours, widening, bad labels.</summary>
public sealed class GateTests
{
    /// <summary>
    /// Writes one gate as JSON; several are joined with commas by the caller. The strings go in
    /// unescaped, so they must hold no quotes or backslashes. What is given as extra lands inside
    /// the PropDoor fields right after m_type and therefore has to begin with its own comma.
    /// </summary>
    private static string Gate(string name, float x, float z, string type, string text, string extra = "") =>
        "{\"piece\": \"ScoreGate\", \"name\": \"" + name + "\", \"position\": [" + x + ", 0, " + z + "], \"fields\": {\"PropDoor\": {\"m_type\": \"" + type + "\"" + extra + "}, \"WorldLabel\": {\"text\": \"" + text + "\"}}}";

    /// <summary>
    /// Change returns the difference and not the new value: "÷2" on 7 gives -3, hence 4. Division
    /// rounds the result up, so 10 ÷ 3 becomes 4. The operators are tried in a fixed order, not by
    /// their place in the text: in "X2+3" the plus is found before the X, giving 5 + 3 = 8. The
    /// number may carry a sign of its own, as in "+-3", which takes 3 away.
    /// </summary>
    [Theory]
    [InlineData("+5", 7, '+', 5, 12)]
    [InlineData("-3", 7, '-', 3, 4)]
    [InlineData("X2", 7, 'X', 2, 14)]
    [InlineData("÷2", 7, '÷', 2, 4)]
    [InlineData("÷3", 10, '÷', 3, 4)]
    [InlineData("X1", 9, 'X', 1, 9)]
    [InlineData("÷1", 9, '÷', 1, 9)]
    [InlineData("X0", 9, 'X', 0, 0)]
    [InlineData("÷4", 0, '÷', 4, 0)]
    [InlineData(" + 6 ", 1, '+', 6, 7)]
    [InlineData("X2+3", 5, '+', 3, 8)]
    [InlineData("+-3", 5, '+', -3, 2)]
    public void TheFirstOperatorFoundDecidesAndTheNumberAfterItIsTheOperand(string text, int x, char op, int n, int result)
    {
        Assert.True(PropDoor.TryReadOperation(text, out var readOp, out var readN));
        Assert.Equal(op, readOp);
        Assert.Equal(n, readN);
        Assert.Equal(result, x + PropDoor.Change(readOp, readN, x));
    }

    [Theory]
    [InlineData("X")]
    [InlineData("+")]
    [InlineData("÷two")]
    [InlineData("7")]
    [InlineData("")]
    public void ALabelWithoutAWholeNumberAfterItsOperatorIsNoOperation(string text) =>
        Assert.False(PropDoor.TryReadOperation(text, out _, out _));

    /// <summary>
    /// The last case shows the upper limit: 20 × 9 would be 180, but the score stops at 100. The
    /// division rounds up here too, from 6.67 to 7.
    /// </summary>
    [Theory]
    [InlineData("LegSize", "+10", 20, 30)]
    [InlineData("LegSize", "X2", 20, 40)]
    [InlineData("LegSize", "÷3", 20, 7)]
    [InlineData("LegSize", "-5", 20, 15)]
    [InlineData("LegSize", "X9", 20, 100)]
    public void PassingAScoreGateChangesTheScore(string type, string text, int before, int after)
    {
        using var f = new RunCourseFixture(Gate("G", 0, 20, type, text), tune: r => r.scoreInit = before);
        f.StartRunning();
        f.RunTo(24f);
        Assert.Equal(after, f.Runner.score);
        Assert.False(f.Find<PropDoor>("G").gameObject.ActiveSelf);
    }

    [Fact]
    public void ALegGateChangesTheLegsAndKeepsTheScore()
    {
        using var f = new RunCourseFixture(Gate("G", 0, 20, "LegCount", "X2"), tune: r => r.scoreInit = 20);
        f.StartRunning();
        // Set after the start, so that the doubling begins from a known 7 whatever number of legs
        // the score gave.
        f.Runner.LegCount = 7;
        f.RunTo(24f);
        Assert.Equal(14, f.Runner.LegCount);
        Assert.Equal(20, f.Runner.score);
    }

    [Fact]
    public void ALossGateToZeroKillsTheCreature()
    {
        // 20 - 50 would be -30; the score stops at 0, and reaching 0 is what kills.
        using var f = new RunCourseFixture(Gate("G", 0, 20, "LegSize", "-50"), tune: r => r.scoreInit = 20);
        f.StartRunning();
        f.RunTo(24f);
        Assert.Equal(0, f.Runner.score);
        Assert.Equal(Actor.State.Dead, f.Runner.m_state);
    }

    [Fact]
    public void PassingOneGateSinksItsNeighboursAndThenDestroysThem()
    {
        using var f = new RunCourseFixture(Gate("Taken", 0, 20, "LegSize", "+10") + ", " + Gate("Beside", 5, 20, "LegSize", "X2")
            + ", " + Gate("Later", 0, 60, "LegSize", "+1"));
        f.StartRunning();
        var beside = f.Find<PropDoor>("Beside");
        var later = f.Find<PropDoor>("Later");
        var y0 = beside.transform.Position.Y;
        f.RunTo(20.5f);
        f.Seconds(0.2f);
        // Looked at midway: the neighbour is already sinking and can no longer be touched, but it
        // exists until about 0.6 seconds after the pass.
        Assert.True(beside.Alive());
        Assert.True(beside.transform.Position.Y < y0 - 1f);
        Assert.False(beside.m_collider!.enabled);
        f.Seconds(0.4f);
        Assert.False(beside.Alive());
        // A gate further on is no neighbour.
        Assert.True(later.Alive());
        Assert.Equal(y0, later.transform.Position.Y);
    }

    [Fact]
    public void GatesSideBySideWidenTheirTriggersOnTheirOuterSides()
    {
        using var f = new RunCourseFixture(Gate("Left", -2.5f, 20, "LegSize", "+1") + ", " + Gate("Right", 2.5f, 20, "LegSize", "+2")
            + ", " + Gate("Behind", -2.5f, 25, "LegSize", "+3"));
        f.Start();
        f.Frames(1);
        var left = f.Find<PropDoor>("Left").m_collider!;
        var right = f.Find<PropDoor>("Right").m_collider!;
        var behind = f.Find<PropDoor>("Behind").m_collider!;
        // A trigger is 4.6 wide and gains 1 on the outer side. Moving the centre by half of that
        // keeps the inner edge in place: the left one spans -3.3 to 2.3 where it spanned -2.3 to
        // 2.3.
        Assert.Equal(5.6f, left.size.X, 3);
        Assert.Equal(-0.5f, left.center.X, 3);
        Assert.Equal(5.6f, right.size.X, 3);
        Assert.Equal(0.5f, right.center.X, 3);
        // Five units behind the first is not beside it.
        Assert.Equal(4.6f, behind.size.X, 3);
    }

    [Fact]
    public void AnUnreadableLabelChangesNothingLogsTheGateOnceAndStillSinksTheNeighbours()
    {
        var warnings = new List<string>();
        // The sink is in place before the course is built, so a warning given while the gates are
        // set up would count as well as one given on passing.
        using var sink = Log.AddSink((level, line) =>
        {
            if (level == LogLevel.Warning && line.Contains("PropDoor"))
            {
                warnings.Add(line);
            }
        });
        using var f = new RunCourseFixture(Gate("Odd", 0, 20, "LegSize", "X") + ", " + Gate("Beside", 5, 20, "LegSize", "+5"), tune: r => r.scoreInit = 8);
        f.StartRunning();
        f.RunTo(21f);
        f.Seconds(0.6f);
        Assert.Equal(8, f.Runner.score);
        Assert.False(f.Find<PropDoor>("Odd").gameObject.ActiveSelf);
        Assert.Single(warnings);
        Assert.Contains("Odd", warnings[0]);
        Assert.DoesNotContain(f.Controller.alienRunLevelCur!.GetComponentsInChildren<PropDoor>(), d => d.gameObject.Name == "Beside");
    }

    /// <summary>
    /// The label is authored empty, so the text that is read must come from the score field. Zero
    /// counts as a gain and is shown as "+0".
    /// </summary>
    [Theory]
    [InlineData(-5, "-5", 15)]
    [InlineData(12, "+12", 32)]
    [InlineData(0, "+0", 20)]
    public void AFixedScoreGateShowsItsScoreAndAddsOrTakesIt(int score, string shown, int after)
    {
        using var f = new RunCourseFixture(Gate("Fixed", 0, 20, "FixedScore", "", ", \"score\": " + score), tune: r => r.scoreInit = 20);
        f.StartRunning();
        f.Frames(2);
        Assert.Equal(shown, f.Find<PropDoor>("Fixed").desText!.text);
        f.RunTo(24f);
        Assert.Equal(after, f.Runner.score);
    }

    [Fact]
    public void TheFourOperationsDifferInSymbolAndFrameAsWellAsColour()
    {
        var borders = new HashSet<WorldLabel.BorderStyle>();
        foreach (var op in new[] { '+', '-', 'X', '÷' })
        {
            var (_, border) = GateFrame.Style(op);
            Assert.NotEqual(WorldLabel.BorderStyle.None, border);
            borders.Add(border);
        }
        Assert.Equal(4, borders.Count);
        // The symbols themselves are drawn differently too.
        var shapes = new HashSet<string>();
        foreach (var op in new[] { '+', '-', 'X', '÷' })
        {
            // Each symbol becomes one string of Width × Height cells, row after row; two symbols
            // drawn alike would give equal strings and leave fewer than four in the set.
            var cells = "";
            for (var y = 0; y < LabelFont.Height; y++)
            {
                for (var x = 0; x < LabelFont.Width; x++)
                {
                    cells += LabelFont.Ink(op, x, y) ? '#' : '.';
                }
            }
            shapes.Add(cells);
        }
        Assert.Equal(4, shapes.Count);
    }
}
