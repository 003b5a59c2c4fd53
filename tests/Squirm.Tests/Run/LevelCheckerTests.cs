/*
 * Feeds small level documents to LevelChecker and compares the problems it lists, then runs the
 * same check over the shipped levels and through the command line. Doc joins the piece strings so
 * that each piece has its own line, which is what makes the expected line numbers predictable.
 * Check runs the shared checker and returns a copy of its problems. Tests that examine a second
 * document make a new LevelChecker, so that its list starts empty. The command tests start the
 * program as a process and judge it by output and exit code.
 */
using Squirm.Game.Course;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Tests.Data;
using Xunit;

namespace Squirm.Tests.Run;

/// <summary>The level checker on small documents with one mistake each, on a folder, and over the shipped levels.</summary>
public sealed class LevelCheckerTests : IDisposable
{
    private readonly TableTestFiles tables = new();
    private readonly TestEngine t = new();
    private readonly LevelChecker checker;

    public LevelCheckerTests()
    {
        // The shipped tables supply the LevelMonsterCfg rows, such as 101, that the monster tests
        // rely on.
        tables.AddShippedTables();
        t.Engine.Resources.Files = new FolderResourceFiles(Path.Combine(RepoPaths.Root, "assets", "resources"));
        GameSetup.Install(t.Engine);
        checker = new LevelChecker(t.Engine);
    }

    public void Dispose()
    {
        t.Dispose();
        tables.Dispose();
    }

    /// <summary>
    /// Centred at z 40 with length 120, the floor covers z -20 to 100 and x -5 to 5, so both
    /// finishes at 60 and 90 stand on it.
    /// </summary>
    private const string Floor = """{"piece": "Ground", "name": "Floor", "position": [0, -0.5, 40], "scale": [10, 1, 120]}""";
    /// <summary>
    /// This one string holds two pieces on two lines, so it moves whatever follows it down by two.
    /// </summary>
    private const string Finishes = """
        {"piece": "FinishLine", "name": "Stage1FinishLine", "position": [0, 2, 60], "scale": [10, 4, 1]},
        {"piece": "FinishLine", "name": "Goal", "position": [0, 2, 90], "scale": [10, 4, 1]}
        """;

    private static string Doc(params string[] pieces) => "{\n\"pieces\": [\n" + string.Join(",\n", pieces) + "\n]\n}";

    private List<string> Check(string text)
    {
        checker.Check(System.Text.Encoding.UTF8.GetBytes(text), "test.level");
        // Copied into a list, so the result stays as it was at this moment.
        return checker.Problems.ToList();
    }

    [Fact]
    public void AGoodCourseHasNoProblems() =>
        Assert.Empty(Check(Doc(Floor, Finishes, """{"piece": "ScoreGate", "name": "G", "position": [0, 0, 20], "fields": {"WorldLabel": {"text": "X2"}}}""")));

    [Theory]
    [InlineData("""{"piece": "Trampoline", "position": [0, 0, 10]}""", "test.level:6: unknown piece \"Trampoline\"")]
    [InlineData("""{"piece": "ScoreGate", "name": "Odd", "position": [0, 0, 20], "fields": {"WorldLabel": {"text": "X"}}}""", "test.level:6: the gate \"Odd\" has the label \"X\", which is no operation")]
    [InlineData("""{"piece": "ScoreGate", "name": "Zero", "position": [0, 0, 20], "fields": {"WorldLabel": {"text": "÷0"}}}""", "test.level:6: the gate \"Zero\" divides by 0")]
    [InlineData("""{"piece": "Ground", "fields": {"Saw": {"moveWidth": 3}}}""", "test.level:6: pieces[3].fields.Saw:")]
    public void EachMistakeIsReportedAtItsLine(string piece, string expected)
    {
        // The rest of the document is valid, so the single problem must come from the piece under
        // test.
        var problems = Check(Doc(Floor, Finishes, piece));
        var problem = Assert.Single(problems);
        Assert.StartsWith(expected, problem);
    }

    [Fact]
    public void EveryUnknownKindIsReportedNotOnlyTheFirst()
    {
        var problems = Check(Doc(Floor, Finishes, """{"piece": "Trampoline"}""", """{"piece": "Cannon"}"""));
        Assert.Equal(2, problems.Count);
        Assert.Contains("Cannon", problems[1]);
    }

    [Fact]
    public void MissingFinishesAreNamed()
    {
        var problems = Check(Doc(Floor));
        Assert.Equal(2, problems.Count);
        Assert.Equal("test.level:1: there is no object named \"Stage1FinishLine\"", problems[0]);
        Assert.Equal("test.level:1: there is no object named \"Goal\"", problems[1]);
    }

    [Fact]
    public void ASecondStageEndingOnARewardTrackNeedsNoGoalButABareOneDoes()
    {
        const string stage1 = """{"piece": "FinishLine", "name": "Stage1FinishLine", "position": [0, 2, 60], "scale": [10, 4, 1]}""";
        const string monster = """{"piece": "Monster", "name": "M", "position": [0, 0, 70], "fields": {"Monster": {"level": 2}}}""";
        // The reward track at z 95 takes the place of the Goal. The bare document below differs
        // only in lacking the track.
        Assert.Empty(Check(Doc(Floor, stage1, monster, """{"piece": "RewardEnd", "name": "RewardEnd", "position": [0, 0, 95]}""")));

        var bare = new LevelChecker(t.Engine);
        bare.Check(System.Text.Encoding.UTF8.GetBytes(Doc(Floor, stage1, monster)), "test.level");
        Assert.Equal("test.level:1: there is no object named \"Goal\"", Assert.Single(bare.Problems));
    }

    private const string Stage1 = """{"piece": "FinishLine", "name": "Stage1FinishLine", "position": [0, 2, 60], "scale": [10, 4, 1]}""";
    private const string Track = """{"piece": "RewardEnd", "name": "RewardEnd", "position": [0, 0, 95]}""";

    /// <summary>
    /// The arguments come as z, then x, the reverse of their order in the JSON position. Numbers
    /// are written with the invariant culture to keep the JSON valid.
    /// </summary>
    private static string RewardMonster(float z, float x, int level) =>
        "{\"piece\": \"Monster\", \"name\": \"Guard\", \"position\": [" + x.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", 0, "
        + z.ToString(System.Globalization.CultureInfo.InvariantCulture) + "], \"fields\": {\"Monster\": {\"isRewardMonster\": true, \"level\": "
        + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}}}";

    // The first level row's reward rates (RRateID 101) hold three monster levels; its track has ten rows of cubes,
    // the last 96 units past the track's start and the finish line 110 units past it.
    private static readonly Table.AlienRunLevelCfg Row = new() { id = 1, MRateID = 1, RRateID = 101, sumRewardNum = 10 };

    /// <summary>
    /// The track starts at z 95. A monster 103 units along it stands between the last cubes (96)
    /// and the finish (110) and is accepted; 115 is past the finish, z 80 is before the start, and
    /// x 9 is too far to the side. Level 3 is the highest the reward rates hold, so 4 is reported.
    /// </summary>
    [Theory]
    [InlineData(true, 95f + 103f, 0f, 1, null)]
    [InlineData(true, 95f + 103f, 0f, 3, null)]
    [InlineData(false, 95f + 103f, 0f, 1, "stands on a level without a reward track")]
    [InlineData(true, 80f, 0f, 1, "stands off the reward track, at (0, 80)")]
    [InlineData(true, 120f, 9f, 1, "stands off the reward track")]
    [InlineData(true, 95f + 103f, 0f, 4, "has level 4, but LevelMonsterCfg row 101 (RRateID of level row 1) has entries for levels 1 to 3")]
    [InlineData(true, 95f + 115f, 0f, 1, "stands 115 units along the reward track, past its finish line (110 with the 10 rows of level row 1)")]
    public void ARewardMonsterBelongsOnTheRewardTrackAtALevelItsRatesHold(bool track, float z, float x, int level, string? expected)
    {
        var pieces = new List<string> { """{"piece": "Ground", "name": "Floor", "position": [0, -0.5, 100], "scale": [10, 1, 240]}""", Stage1, RewardMonster(z, x, level) };
        if (track)
        {
            pieces.Add(Track);
        }
        else
        {
            // Without a track the course needs a Goal, or its absence would be a second problem.
            pieces.Add("""{"piece": "FinishLine", "name": "Goal", "position": [0, 2, 90], "scale": [10, 4, 1]}""");
        }
        checker.Check(System.Text.Encoding.UTF8.GetBytes(Doc(pieces.ToArray())), "test.level", new[] { Row });
        if (expected is null)
        {
            Assert.Empty(checker.Problems);
        }
        else
        {
            var problem = Assert.Single(checker.Problems);
            Assert.StartsWith("test.level:5: ", problem);
            Assert.Contains(expected, problem);
        }
    }

    [Fact]
    public void AMonsterOfTheStretchTakesTheRowsMonsterRatesAndARateRowThatIsMissingIsNamed()
    {
        const string monster = """{"piece": "Monster", "name": "M", "position": [0, 0, 70], "fields": {"Monster": {"level": 5}}}""";
        // Level 5 passes here although the reward rates stop at 3: this monster is not marked as a
        // reward monster, so it is looked up by MRateID and not RRateID.
        checker.Check(System.Text.Encoding.UTF8.GetBytes(Doc(Floor, Stage1, monster, Track)), "test.level", new[] { Row });
        Assert.Empty(checker.Problems);

        var missing = new LevelChecker(t.Engine);
        // No LevelMonsterCfg row 99 exists, so the message must name both the missing row and the
        // level row that asked for it.
        missing.Check(System.Text.Encoding.UTF8.GetBytes(Doc(Floor, Stage1, monster, Track)), "test.level", new[] { new Table.AlienRunLevelCfg { id = 7, MRateID = 99 } });
        Assert.Equal("test.level:5: the monster \"M\" takes its figures from LevelMonsterCfg row 99 (MRateID of level row 7), which does not exist", Assert.Single(missing.Problems));
    }

    [Fact]
    public void AFinishBeyondAGapIsUnreachableButAJumpPadCarriesTheCreatureOver()
    {
        const string before = """{"piece": "Ground", "name": "Before", "position": [0, -0.5, 5], "scale": [10, 1, 40]}""";
        const string after = """{"piece": "Ground", "name": "After", "position": [0, -0.5, 70], "scale": [10, 1, 60]}""";
        var problems = Check(Doc(before, after, Finishes));
        var problem = Assert.Single(problems);
        Assert.StartsWith("test.level:5: the stage-1 finish cannot be reached: there is no ground", problem);

        var padded = new LevelChecker(t.Engine);
        // The pad covers z 22 to 24, just short of the edge at 25, and nearly the whole width, so
        // the way to the finish leads over it.
        padded.Check(System.Text.Encoding.UTF8.GetBytes(Doc(before, after, Finishes,
            """{"piece": "JumpPad", "position": [0, 0.5, 23], "scale": [9, 1, 2], "fields": {"JumpTrigger": {"jumpHeight": 6}}}""")), "test.level");
        Assert.Empty(padded.Problems);
    }

    [Fact]
    public void AFinishOffTheWayIsUnreachable()
    {
        // Aside covers x 55 to 65, 50 units from the edge of Floor, so the finish has ground under
        // it but no way to it.
        var problems = Check(Doc(Floor, """{"piece": "Ground", "name": "Aside", "position": [60, -0.5, 40], "scale": [10, 1, 120]}""",
            """{"piece": "FinishLine", "name": "Stage1FinishLine", "position": [60, 2, 60], "scale": [10, 4, 1]}""",
            """{"piece": "FinishLine", "name": "Goal", "position": [0, 2, 90], "scale": [10, 4, 1]}"""));
        Assert.Contains(problems, p => p.Contains("cannot be reached"));
    }

    [Fact]
    public void GatesOnTopOfEachOtherOverlapButGatesSideBySideDoNot()
    {
        var problems = Check(Doc(Floor, Finishes,
            """{"piece": "ScoreGate", "name": "A", "position": [-2.5, 0, 20], "fields": {"WorldLabel": {"text": "+1"}}}""",
            """{"piece": "ScoreGate", "name": "B", "position": [2.5, 0, 20], "fields": {"WorldLabel": {"text": "+2"}}}""",
            """{"piece": "ScoreGate", "name": "C", "position": [1, 0, 20.5], "fields": {"WorldLabel": {"text": "+3"}}}"""));
        Assert.Equal(2, problems.Count);
        Assert.All(problems, p => Assert.StartsWith("test.level:8: the gate \"C\" overlaps", p));
    }

    [Fact]
    public void AnUnreadableDocumentIsOneProblemAtItsLine()
    {
        var problems = Check("{\n\"pieces\": [\n{\"piece\": \"Ground\",,}\n]\n}");
        // Once parsing fails, no checks on the contents follow: the missing finishes are not
        // reported as well.
        var problem = Assert.Single(problems);
        Assert.StartsWith("test.level:3:", problem);
    }

    [Fact]
    public void TheShippedLevelsAndTablePathsAreClean()
    {
        // Reads the resources folder and tables set up in the constructor, so a faulty shipped
        // level or table path fails this test.
        checker.CheckShipped();
        Assert.Empty(checker.Problems);
    }

    [Fact]
    public void TheCommandChecksAFolderAndSaysByItsExitCode()
    {
        var dir = Path.Combine(t.DataDirectory, "levels");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "Good.level"), Doc(Floor, Finishes));
        var clean = AppProcess.Run(new[] { "levels", "--check", dir });
        Assert.Equal(0, clean.ExitCode);
        Assert.Equal("", clean.Stdout.Trim());

        File.WriteAllText(Path.Combine(dir, "Bad.level"), Doc(Floor, Finishes, """{"piece": "Trampoline"}"""));
        // Good.level is still in the folder, so a single output line also shows that only the bad
        // document is reported.
        var broken = AppProcess.Run(new[] { "levels", "--check", dir });
        Assert.Equal(1, broken.ExitCode);
        var line = Assert.Single(broken.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        // Only the end is compared, because the line may begin with the folder's path.
        Assert.EndsWith("Bad.level:6: unknown piece \"Trampoline\"", line);

        // An option the command does not know gives 2, which keeps wrong usage apart from 1,
        // problems found.
        Assert.Equal(2, AppProcess.Run(new[] { "levels", "--fix" }).ExitCode);
    }

    [Fact]
    public void TheCommandFindsTheShippedLevelsClean()
    {
        // With no folder given, the command checks the shipped levels; the process gets up to 120
        // s for it.
        var r = AppProcess.Run(new[] { "levels", "--check" }, TimeSpan.FromSeconds(120));
        Assert.Equal("", r.Stdout.Trim());
        Assert.Equal(0, r.ExitCode);
    }
}
