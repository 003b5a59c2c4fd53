using Squirm.App;
using Squirm.Tests.Data;
using Table;
using Xunit;

namespace Squirm.Tests.Run;

/// <summary>The balance command's parts: its command line, the careful player's purchases and the rows it sums.</summary>
public sealed class BalanceTests
{
    [Theory]
    [InlineData(new string[0], 1, 30, 3, "balance.md")]
    [InlineData(new[] { "--levels", "4-9", "--seeds", "2", "--out", "x/b.md" }, 4, 9, 2, "x/b.md")]
    [InlineData(new[] { "--levels", "7" }, 7, 7, 3, "balance.md")]
    [InlineData(new[] { "--levels", "1-30" }, 1, 30, 3, "balance.md")]
    public void The_command_line_names_the_levels_seeds_and_file(string[] args, int first, int last, int seeds, string output)
    {
        Assert.Equal(new BalanceCommand.Request(first, last, seeds, output), BalanceCommand.Parse(args, 30));
    }

    [Fact]
    public void The_command_line_names_the_jobs_and_a_workers_seed_and_policy()
    {
        Assert.Equal(6, BalanceCommand.Parse(["--jobs", "6"], 30).Jobs);
        Assert.Equal((4, UpgradePolicy.Earned), BalanceCommand.Parse(["--worker", "4:earned"], 30).Worker);
        Assert.Null(BalanceCommand.Parse([], 30).Worker);
    }

    [Theory]
    [InlineData("--levels", "0-3")]
    [InlineData("--levels", "5-31")]
    [InlineData("--levels", "9-4")]
    [InlineData("--levels", "1-2-3")]
    [InlineData("--levels", "a-b")]
    [InlineData("--levels", "-3")]
    [InlineData("--seeds", "0")]
    [InlineData("--seeds", "-2")]
    [InlineData("--seeds", "two")]
    [InlineData("--jobs", "0")]
    [InlineData("--jobs", "many")]
    [InlineData("--worker", "3")]
    [InlineData("--worker", "0:none")]
    [InlineData("--worker", "2:some")]
    [InlineData("--out", " ")]
    [InlineData("--levels")]
    [InlineData("--fast")]
    public void A_bad_command_line_is_refused(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => BalanceCommand.Parse(args, 30));
        Assert.Contains(args[0], e.Message);
    }

    [Fact]
    public void The_careful_player_buys_the_cheapest_next_level_while_the_gold_lasts()
    {
        using var tables = Ladders();
        // HP 100 ties attack speed 100 and goes first; then attack speed 100, damage 120; damage's next 130 > 30 left.
        var (levels, gold) = new UpgradeLevels().BuyCheapestFirst(350);
        Assert.Equal(new UpgradeLevels(1, 1, 1, 0), levels);
        Assert.Equal(30, gold);

        // Too little for anything: nothing changes.
        Assert.Equal((new UpgradeLevels(), 99L), new UpgradeLevels().BuyCheapestFirst(99));
    }

    [Fact]
    public void Ladders_at_their_top_are_not_bought_again()
    {
        using var tables = Ladders();
        var max = UpgradeLevels.Max();
        Assert.Equal(new UpgradeLevels(2, 2, 1, 1, 2, 1), max);
        Assert.Equal((max, 1_000_000L), max.BuyCheapestFirst(1_000_000));
        Assert.Equal((max, 1_000_000L), max.BuyCheapestFirst(1_000_000, bossLevel: true));

        // Only income has a level left once the others are at the top.
        var (levels, gold) = (max with { Income = 0 }).BuyCheapestFirst(1_000_000);
        Assert.Equal(max, levels);
        Assert.Equal(1_000_000 - 500, gold);
    }

    // Before a boss level the strip sells the role's weapon and strength and income, and nothing of the fighter's;
    // before a run level the other way round. The role's ladders are those of its own groups (role 1 uses group 2).
    [Theory]
    [InlineData(false, 350, "1,1,1,0,0,0", 30)]
    [InlineData(true, 350, "0,0,0,0,1,1", 80)]
    [InlineData(true, 550, "0,0,0,0,2,1", 70)]
    [InlineData(true, 1100, "0,0,0,1,2,1", 120)]
    [InlineData(true, 150, "0,0,0,0,1,0", 20)]
    public void The_careful_player_buys_from_the_strip_the_next_level_shows(bool bossLevel, long gold, string bought, long left)
    {
        using var tables = Ladders();
        var (levels, rest) = new UpgradeLevels().BuyCheapestFirst(gold, bossLevel);
        Assert.Equal(bought, string.Join(",", levels.Hp, levels.Damage, levels.AttackSpeed, levels.Income, levels.Weapon, levels.Strength));
        Assert.Equal(left, rest);
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(30, true)]
    [InlineData(31, false)]
    public void A_boss_level_is_one_whose_document_places_a_boss(int level, bool boss)
    {
        using var package = Squirm.Platform.AssetPackage.Locate(Path.GetDirectoryName(AppProcess.GameDll)!);
        try
        {
            BalancePlay.UseTables(package);
            Assert.Equal(boss, BalancePlay.IsBossLevel(package, level));
        }
        finally
        {
            Squirm.Game.Data.TableFiles.ResetToPackage();
            TableTestFiles.ForgetSharedTables();
        }
    }

    [Fact]
    public void A_row_averages_its_plays_and_the_stage_two_figures_only_over_plays_that_have_them()
    {
        LevelPlay[] plays =
        [
            new(4, true, 2, 60, 30f, 4, null, 300, 50f, false),
            new(4, false, 2, 40, 0f, 0, null, 100, 40f, false),
            new(4, false, 1, 20, null, null, null, 20, 30f, true),
            new(4, true, 2, 80, 50f, 6, null, 500, 60f, false),
        ];
        Purse[] purses = [new(2, 1, 250), new(3, 0, 90), new(2, 2, 400), new(3, 1, 60)];
        var row = BalanceRow.Of(4, UpgradePolicy.Earned, plays, purses);
        Assert.Equal(new BalanceRow(4, UpgradePolicy.Earned, 4, 0.5, 50, 80 / 3.0, 10 / 3.0, null, 230, 45, 2.5, 1, 200, 1), row);
        Assert.Contains("| 4 | earned | 50 % | 50 | 26.7 | 3.3 | - | 230 | 45.0 | 2.5 | 1 | 200 |", BalanceTable.Markdown([row], 4));
        Assert.EndsWith("\n4,earned,4,0.5,50,26.7,3.3,,230,45.0,2.5,1,200,1\n", BalanceTable.Csv([row]));

        // Only the earned policy buys at the strip: the other policies show no purchases and no purse.
        var stageOne = BalanceRow.Of(1, UpgradePolicy.None, [new(1, true, 1, 70, null, null, null, 90, 20f, false)], [new(0)]);
        Assert.Null(stageOne.FighterHp);
        Assert.Null(stageOne.RewardRows);
        Assert.Equal((null, null), (stageOne.Bought, stageOne.GoldAtStrip));
        Assert.Contains("| 1 | none | 100 % | 70 | - | - | - | 90 | 20.0 | 0 | - | - |", BalanceTable.Markdown([stageOne], 1));
        Assert.Equal(BalanceTable.CsvHeader + "\n1,none,1,1,70,,,,90,20.0,0,,,0\n", BalanceTable.Csv([stageOne]));
        Assert.Throws<ArgumentException>(() => BalanceRow.Of(1, UpgradePolicy.Max, [], []));
        Assert.Throws<ArgumentException>(() => BalanceRow.Of(4, UpgradePolicy.Earned, plays, purses[..3]));

        // A boss level's throw is its own column, averaged over the plays that threw.
        var boss = BalanceRow.Of(10, UpgradePolicy.Max, [new(10, true, 2, 90, null, null, 40, 300, 50f, false), new(10, false, 1, 30, null, null, null, 0, 20f, false)], [new(184), new(184)]);
        Assert.Equal((null, 40.0), (boss.RewardRows, boss.BossFlight));
        Assert.Equal(184, boss.UpgradesHeld);
    }

    // A worker's line carries the play and the upgrades behind it through unchanged, whatever columns are empty.
    [Theory]
    [InlineData(7, true, 2, 95, 61.25f, 12, null, 1234L, 58.5f, false, 17, 2, 480L)]
    [InlineData(5, false, 1, 40, null, null, null, 0L, 33.25f, true, 0, 0, 0L)]
    [InlineData(10, true, 2, 100, null, null, 512, 900L, 61f, false, 11, 3, 2_500_000_000L)]
    public void A_workers_play_line_reads_back_as_written(int level, bool won, int stage, int score, float? hp, int? rows, int? flight, long gold, float seconds, bool timedOut, int held, int bought, long inHand)
    {
        var play = new LevelPlay(level, won, stage, score, hp, rows, flight, gold, seconds, timedOut);
        var purse = new Purse(held, bought, inHand);
        Assert.True(BalanceWorkers.TryReadPlay(BalanceWorkers.PlayLine(play, purse), out var read, out var readPurse));
        Assert.Equal((play, purse), (read, readPurse));
    }

    [Theory]
    [InlineData("error the table is bad")]
    [InlineData("play 1,1,2,90")]
    [InlineData("play 1,1,2,90,,,,100,40,0,3,1")]
    [InlineData("play 1,1,2,90,,,,100,40,0,3,one,50")]
    [InlineData("ready")]
    public void A_line_that_is_no_whole_play_is_not_read_as_one(string line)
    {
        Assert.False(BalanceWorkers.TryReadPlay(line, out _, out _));
    }

    // Blocks are counted from level 1 whatever range was played, so a block is one environment; a block the range
    // only enters holds the levels played in it.
    [Theory]
    [InlineData(1, 7, 5, "1-5:60 6-7:50")]
    [InlineData(3, 12, 5, "3-5:67 6-10:40 11-12:50")]
    [InlineData(4, 6, 1, "4:0 5:100 6:0")]
    [InlineData(8, 8, 5, "8:0")]
    public void Block_means_average_the_win_rate_of_each_block_of_levels(int first, int last, int size, string expected)
    {
        // Levels alternate won and lost under "none" (odd levels won), and are all won under "earned".
        var rows = new List<BalanceRow>();
        for (var level = first; level <= last; level++)
        {
            rows.Add(Row(level, UpgradePolicy.None, level % 2 == 1 ? 1 : 0));
            rows.Add(Row(level, UpgradePolicy.Earned, 1));
        }
        var blocks = BalanceTable.BlockMeans(rows, UpgradePolicy.None, size);
        var text = string.Join(" ", blocks.Select(b => (b.First == b.Last ? $"{b.First}" : $"{b.First}-{b.Last}") + ":" + Math.Round(b.WinRate * 100)));
        Assert.Equal(expected, text);
        Assert.All(BalanceTable.BlockMeans(rows, UpgradePolicy.Earned, size), b => Assert.Equal(1, b.WinRate));
        Assert.Empty(BalanceTable.BlockMeans(rows, UpgradePolicy.Max, size));
    }

    [Fact]
    public void The_block_table_has_a_row_per_block_and_a_column_per_policy()
    {
        var rows = new List<BalanceRow>();
        for (var level = 1; level <= 6; level++)
        {
            rows.Add(Row(level, UpgradePolicy.None, level <= 4 ? 1 : 0));
            rows.Add(Row(level, UpgradePolicy.Earned, 1));
            rows.Add(Row(level, UpgradePolicy.Max, 0.5));
        }
        var table = BalanceTable.BlockMarkdown(rows);
        Assert.Contains("| Levels | none | earned | max | earned buys a level |", table);
        // The earned rows buy one upgrade level on even levels and none on odd ones.
        Assert.Contains("| 1-5 | 80 % | 100 % | 50 % | 0.4 |", table);
        Assert.Contains("| 6 | 0 % | 100 % | 50 % | 1.0 |", table);
    }

    // The buying pace of a block is the mean of what the earned policy bought before each of its levels; rows of the
    // other policies (which buy nothing) do not dilute it.
    [Theory]
    [InlineData(1, 10, "1-5:0.4 6-10:0.6")]
    [InlineData(4, 7, "4-5:0.5 6-7:0.5")]
    [InlineData(9, 9, "9:0")]
    public void The_buying_pace_is_the_earned_policys_purchases_a_level_by_block(int first, int last, string expected)
    {
        var rows = new List<BalanceRow>();
        for (var level = first; level <= last; level++)
        {
            rows.Add(Row(level, UpgradePolicy.None, 1));
            rows.Add(Row(level, UpgradePolicy.Earned, 1));
            rows.Add(Row(level, UpgradePolicy.Max, 1));
        }
        var pace = BalanceTable.BuyingPace(rows);
        Assert.Equal(expected, string.Join(" ", pace.Select(b => (b.First == b.Last ? $"{b.First}" : $"{b.First}-{b.Last}") + ":" + b.BoughtALevel.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        Assert.Empty(BalanceTable.BuyingPace(rows.Where(r => r.Policy != UpgradePolicy.Earned).ToList()));
    }

    // Under "earned" the row buys one upgrade level before every even level and holds half the level number.
    private static BalanceRow Row(int level, UpgradePolicy policy, double winRate) =>
        policy == UpgradePolicy.Earned
            ? new(level, policy, 2, winRate, 50, null, null, null, 100, 40, level / 2, level % 2 == 0 ? 1 : 0, 150, 0)
            : new(level, policy, 2, winRate, 50, null, null, null, 100, 40, 0, null, null, 0);

    /// <summary>
    /// Short ladders of three, three, two and two rows, and the role's weapon and strength groups of three and two
    /// (the last row of each is its top).
    /// </summary>
    private static TableTestFiles Ladders()
    {
        var tables = new TableTestFiles();
        tables.AddCsv(HPCfg.Schema, "id,hpMultiple,price\n1,1,100\n2,1.1,300\n3,1.2,999\n");
        tables.AddCsv(DamageCfg.Schema, "id,damageBase,damageMultiple,price\n1,10,0.2,120\n2,12,0.21,130\n3,14,0.22,999\n");
        tables.AddCsv(AttackSpeedCfg.Schema, "id,speed,price\n1,1,100\n2,1.05,400\n");
        tables.AddCsv(IncomeCfg.Schema, "id,percent,price\n1,0,500\n2,5,500\n");
        tables.AddCsv(RoleCfg.Schema, "id,roleName,model,groundTexture,sky,environment,weaponGroupID,strengthGroupID\n1,A,M,G,S,E,2,2\n");
        tables.AddCsv(WeaponCfg.Schema, "id,damage,distance,model,cost\n1,1,1,W,5\n2,20,250,W,130\n2,22,310,W,210\n2,25,370,W,999\n");
        tables.AddCsv(StrengthCfg.Schema, "id,HP,distance,sizeChange,cost\n2,200,250,1,140\n2,224,305,1,999\n");
        return tables;
    }
}
