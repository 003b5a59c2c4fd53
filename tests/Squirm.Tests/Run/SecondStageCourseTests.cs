/*
 * Reads the level files and the CSV tables from the repository and checks that they agree, without
 * running the game. Pieces turns a level into a list of placed pieces; Row and RateLevelsOf look
 * up the table cells that limit monster levels and set the number of reward rows. The placement
 * tests measure in the ground plane, along and across the straight line from "Stage1FinishLine" to
 * the "RewardEnd" piece, so a stretch may point in any direction. Levels with a "Boss" piece
 * follow other rules, and most checks pass over them.
 */
using System.Numerics;
using System.Text.Json;
using Squirm.Tests.Data;
using Xunit;

namespace Squirm.Tests.Run;

/// <summary>
/// The shipped courses' second stages as the fighter meets them: every level without a boss runs from the stage-1
/// finish through gates and monsters to the last stage line and onto the reward track, inside the walls, with monster
/// levels the rate lists hold.
/// </summary>
public sealed class SecondStageCourseTests
{
    private static readonly string[] MonsterKinds = { "Monster", "PatrolMonster", "RetreatMonster", "ShootMonster", "ChargeMonster", "HoldMoneyMonster" };
    private static readonly string[] GateKinds = { "StatGate", "TimeGate" };

    /// <summary>
    /// Entry holds the piece's whole JSON object, so that later checks can read optional fields
    /// that have no property here.
    /// </summary>
    private sealed record Piece(string Kind, string Name, Vector3 Position, JsonElement Entry);

    private static List<Piece> Pieces(int level)
    {
        var path = Path.Combine(RepoPaths.Root, "assets", "resources", "Levels", "Level" + level + ".level");
        // Level files may hold comments and trailing commas, which the parser rejects unless told
        // otherwise.
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var list = new List<Piece>();
        foreach (var p in doc.RootElement.GetProperty("pieces").EnumerateArray())
        {
            // A piece without a position counts as standing at the origin, and one without a name
            // gets an empty name; a missing "piece" kind throws.
            var position = Vector3.Zero;
            if (p.TryGetProperty("position", out var pos))
            {
                position = new Vector3(pos[0].GetSingle(), pos[1].GetSingle(), pos[2].GetSingle());
            }
            // The clone is needed because the document is disposed when the method returns, and an
            // element still tied to it could no longer be read.
            list.Add(new Piece(p.GetProperty("piece").GetString()!, p.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "", position, p.Clone()));
        }
        return list;
    }

    private static List<string[]> Rows(string file) =>
        File.ReadAllLines(Path.Combine(RepoPaths.TableSources, file)).Select(l => l.Split(',')).ToList();

    /// <summary>A cell of the level's row in the level table.</summary>
    private static string Row(int level, string column)
    {
        var levels = Rows("AlienRunLevelCfg.csv");
        // The first cell of a row is its id and the first row holds the column names. Single
        // throws when the level is missing or listed twice, and an unknown column gives index -1,
        // which throws as well.
        return levels.Single(r => r[0] == level.ToString(System.Globalization.CultureInfo.InvariantCulture))[Array.IndexOf(levels[0], column)];
    }

    /// <summary>The shortest list of the level row's monster rate row: the highest monster level it can give.</summary>
    private static int RateLevels(int level) => RateLevelsOf(int.Parse(Row(level, "MRateID"), System.Globalization.CultureInfo.InvariantCulture));

    private static int RateLevelsOf(int rateId)
    {
        var rates = Rows("LevelMonsterCfg.csv").Single(r => r[0] == rateId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The first two cells are not rate lists and are skipped. In the others, the entries
        // between bars are counted and the smallest count is taken: "10|20|30" beside "5|5" gives
        // 2, so a monster of level 3 would be too high for the row.
        return rates.Skip(2).Min(cell => cell.Split('|').Length);
    }

    /// <summary>
    /// A piece lacking any step of the path fields, Monster, isRewardMonster counts as an ordinary
    /// one.
    /// </summary>
    private static bool IsRewardMonster(Piece p) =>
        p.Entry.TryGetProperty("fields", out var f) && f.TryGetProperty("Monster", out var m) && m.TryGetProperty("isRewardMonster", out var r) && r.GetBoolean();

    /// <summary>
    /// A monster that states no level counts as level 1, which keeps it in the averages and range
    /// checks.
    /// </summary>
    private static int MonsterLevel(Piece p) =>
        p.Entry.TryGetProperty("fields", out var f) && f.TryGetProperty("Monster", out var m) && m.TryGetProperty("level", out var l) ? l.GetInt32() : 1;

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (var n = 1; n <= 30; n++)
        {
            data.Add(n);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void EachLevelWithoutABossRunsFromTheHandOverThroughGatesAndMonstersOntoTheRewardTrack(int level)
    {
        var pieces = Pieces(level);
        // A boss level passes here without any check.
        if (pieces.Exists(p => p.Kind == "Boss"))
        {
            return;
        }
        var handOver = pieces.Single(p => p.Name == "Stage1FinishLine");
        var track = Assert.Single(pieces, p => p.Kind == "RewardEnd");
        // A "Goal" left on the stretch would end the run before the reward track.
        Assert.DoesNotContain(pieces, p => p.Name == "Goal");
        // Height is left out: the vector's X is the world's X and its Y the world's Z.
        var stretch = new Vector2(track.Position.X - handOver.Position.X, track.Position.Z - handOver.Position.Z);
        var length = stretch.Length();
        // Long enough for the fighter to meet a few beats, short enough that the whole level stays within 90 s.
        Assert.InRange(length, 100f, 400f);
        var forward = stretch / length;
        // Along is the distance covered towards the track, Aside the distance from the middle
        // line. With forward (0, 1) the sideways axis is (1, 0), so a piece 3 to the right and 50
        // ahead of the hand-over gives Along 50 and Aside 3.
        float Along(Piece p) => Vector2.Dot(new Vector2(p.Position.X - handOver.Position.X, p.Position.Z - handOver.Position.Z), forward);
        float Aside(Piece p) => MathF.Abs(Vector2.Dot(new Vector2(p.Position.X - handOver.Position.X, p.Position.Z - handOver.Position.Z), new Vector2(forward.Y, -forward.X)));

        var line = Assert.Single(pieces, p => p.Kind == "StageFinishLine");
        Assert.Equal("Stage3", line.Entry.GetProperty("fields").GetProperty("StageFinishLine").GetProperty("stageType").GetString());
        Assert.InRange(Along(line), length - 6f, length - 0.5f);

        // The whole level is searched, not just the stretch, so a gate or ordinary monster placed
        // before the hand-over fails the position check below. Reward monsters are left out
        // because they stand beyond the last stage line.
        var stage2 = pieces.FindAll(p => (Array.IndexOf(MonsterKinds, p.Kind) >= 0 && !IsRewardMonster(p)) || Array.IndexOf(GateKinds, p.Kind) >= 0
            || p.Kind is "PowderCask" or "Pillar" or "Escalator" or "SplitShooter");
        Assert.Contains(stage2, p => Array.IndexOf(GateKinds, p.Kind) >= 0);
        // A pillar will do in place of a monster here, so a stretch need not hold an ordinary
        // monster.
        Assert.Contains(stage2, p => Array.IndexOf(MonsterKinds, p.Kind) >= 0 || p.Kind == "Pillar");
        var rateLevels = RateLevels(level);
        foreach (var p in stage2)
        {
            Assert.True(Along(p) > 5f && Along(p) < Along(line), $"Level{level}: {p.Name} lies off the stretch ({Along(p):0.#} of {length:0.#})");
            Assert.True(Aside(p) <= 4.5f, $"Level{level}: {p.Name} stands {Aside(p):0.#} from the middle, in or beyond a wall");
            if (Array.IndexOf(MonsterKinds, p.Kind) >= 0)
            {
                Assert.InRange(MonsterLevel(p), 1, rateLevels);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryRewardTrackEndsWithAGuardPayingTheRowsRewardRates(int level)
    {
        var pieces = Pieces(level);
        var guards = pieces.FindAll(IsRewardMonster);
        if (pieces.Exists(p => p.Kind == "Boss"))
        {
            Assert.Empty(guards);
            return;
        }
        var guard = Assert.Single(guards);
        var track = Assert.Single(pieces, p => p.Kind == "RewardEnd");
        var handOver = pieces.Single(p => p.Name == "Stage1FinishLine");
        var forward = Vector2.Normalize(new Vector2(track.Position.X - handOver.Position.X, track.Position.Z - handOver.Position.Z));
        var along = Vector2.Dot(new Vector2(guard.Position.X - track.Position.X, guard.Position.Z - track.Position.Z), forward);
        // Past the last of the row's cubes (10 apart from 6 in) and before the track's finish line 14 beyond it.
        var rows = int.Parse(Row(level, "sumRewardNum"), System.Globalization.CultureInfo.InvariantCulture);
        // With 3 rows the last stands at 6 + 10 × 2 = 26. The guard must then stand between 28 and
        // 39, short of the finish line at 40.
        var lastRow = 6f + 10f * (rows - 1);
        Assert.InRange(along, lastRow + 2f, lastRow + 13f);
        // The guard is held to the reward rate row, RRateID, not to the MRateID row used for
        // ordinary monsters.
        Assert.InRange(MonsterLevel(guard), 1, RateLevelsOf(int.Parse(Row(level, "RRateID"), System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Each stretch is compared with that of the last level without a boss, and equal lengths are
    /// allowed. The final check demands real growth overall: a first stretch of 200 needs a last
    /// one of at least 300.
    /// </summary>
    [Fact]
    public void TheFightersStretchGrowsLevelByLevel()
    {
        var previous = 0f;
        var first = 0f;
        for (var n = 1; n <= 30; n++)
        {
            var pieces = Pieces(n);
            if (pieces.Exists(p => p.Kind == "Boss"))
            {
                continue;
            }
            var handOver = pieces.Single(p => p.Name == "Stage1FinishLine").Position;
            var track = pieces.Single(p => p.Kind == "RewardEnd").Position;
            var length = new Vector2(track.X - handOver.X, track.Z - handOver.Z).Length();
            Assert.True(length >= previous, $"Level{n}'s stretch is {length:0.#} units, shorter than the level before it ({previous:0.#})");
            // Zero means that no stretch has been measured yet, so only the first level without a
            // boss sets this.
            first = first == 0f ? length : first;
            previous = length;
        }
        Assert.True(previous >= 1.5f * first, $"the last stretch ({previous:0.#}) is not half as long again as the first ({first:0.#})");
    }

    /// <summary>
    /// Level n is paired with level n + 15, so 1 to 14 are compared with 16 to 29. Reward monsters
    /// count in both averages, and the later average must be strictly higher.
    /// </summary>
    [Fact]
    public void TheMirroredLevelsMeetStrongerMonstersThanTheirOriginalsOnAverage()
    {
        for (var n = 1; n <= 14; n++)
        {
            var original = Pieces(n);
            if (original.Exists(p => p.Kind == "Boss"))
            {
                continue;
            }
            var later = Pieces(n + 15);
            // A level without monsters averages 1; Average would throw on an empty sequence.
            var before = original.Where(p => Array.IndexOf(MonsterKinds, p.Kind) >= 0).Select(p => (double)MonsterLevel(p)).DefaultIfEmpty(1).Average();
            var after = later.Where(p => Array.IndexOf(MonsterKinds, p.Kind) >= 0).Select(p => (double)MonsterLevel(p)).DefaultIfEmpty(1).Average();
            Assert.True(after > before, $"Level{n + 15}'s monsters average level {after:0.##}, Level{n}'s {before:0.##}");
        }
    }
}
