using System.Globalization;
using System.Text;

namespace Squirm.App;

/// <summary>How the balance run buys upgrades.</summary>
public enum UpgradePolicy
{
    /// <summary>Nothing bought.</summary>
    None,

    /// <summary>Bought from the gold earned, level by level, cheapest useful upgrade first.</summary>
    Earned,

    /// <summary>Every upgrade at its maximum.</summary>
    Max,
}

/// <summary>
/// One row of the balance table: a level under a policy, over all seeds. <see cref="UpgradesHeld"/> is the mean upgrade
/// levels held while playing; under the earned policy <see cref="Bought"/> is the mean levels bought at the strip just
/// before the level and <see cref="GoldAtStrip"/> the mean gold in hand there before buying (null under the others).
/// </summary>
public sealed record BalanceRow(
    int Level,
    UpgradePolicy Policy,
    int Plays,
    double WinRate,
    double Stage1Score,
    double? FighterHp,
    double? RewardRows,
    double? BossFlight,
    double Gold,
    double Seconds,
    double UpgradesHeld,
    double? Bought,
    double? GoldAtStrip,
    int TimedOut)
{
    /// <summary>Sums the attempts at one level under one policy, each with the upgrades behind it (same order).</summary>
    public static BalanceRow Of(int level, UpgradePolicy policy, IReadOnlyList<LevelPlay> plays, IReadOnlyList<Purse> purses)
    {
        if (plays.Count == 0)
        {
            throw new ArgumentException("a row needs at least one play", nameof(plays));
        }
        if (purses.Count != plays.Count)
        {
            throw new ArgumentException("a row needs the upgrades behind every play", nameof(purses));
        }
        double wins = 0, score = 0, gold = 0, seconds = 0, held = 0, bought = 0, inHand = 0;
        double hp = 0, distance = 0, flight = 0;
        int hpCount = 0, distanceCount = 0, flightCount = 0, timedOut = 0;
        for (var i = 0; i < plays.Count; i++)
        {
            var p = plays[i];
            wins += p.Won ? 1 : 0;
            score += p.Stage1Score;
            gold += p.Gold;
            seconds += p.Seconds;
            timedOut += p.TimedOut ? 1 : 0;
            held += purses[i].Held;
            bought += purses[i].Bought;
            inHand += purses[i].Gold;
            if (p.FighterHp is { } h)
            {
                hp += h;
                hpCount++;
            }
            if (p.RewardRows is { } d)
            {
                distance += d;
                distanceCount++;
            }
            if (p.BossFlight is { } f)
            {
                flight += f;
                flightCount++;
            }
        }
        var n = plays.Count;
        var earned = policy == UpgradePolicy.Earned;
        return new BalanceRow(level, policy, n, wins / n, score / n, hpCount > 0 ? hp / hpCount : null,
            distanceCount > 0 ? distance / distanceCount : null, flightCount > 0 ? flight / flightCount : null, gold / n, seconds / n,
            held / n, earned ? bought / n : null, earned ? inHand / n : null, timedOut);
    }
}

/// <summary>The balance table written as Markdown (to read) and as CSV (to plot).</summary>
public static class BalanceTable
{
    public const string CsvHeader = "level,policy,plays,win_rate,stage1_score,fighter_hp,reward_rows,boss_flight,gold,seconds,upgrades_held,bought,gold_at_strip,timed_out";

    /// <summary>The name a policy has in the table.</summary>
    public static string Name(UpgradePolicy policy) => policy switch
    {
        UpgradePolicy.None => "none",
        UpgradePolicy.Earned => "earned",
        UpgradePolicy.Max => "max",
        _ => throw new ArgumentOutOfRangeException(nameof(policy)),
    };

    public static string Csv(IReadOnlyList<BalanceRow> rows)
    {
        var text = new StringBuilder(CsvHeader).Append('\n');
        foreach (var r in rows)
        {
            text.Append(r.Level.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(Name(r.Policy)).Append(',')
                .Append(r.Plays.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(Number(r.WinRate, "0.###")).Append(',')
                .Append(Number(r.Stage1Score, "0.#")).Append(',')
                .Append(r.FighterHp is { } hp ? Number(hp, "0.#") : "").Append(',')
                .Append(r.RewardRows is { } d ? Number(d, "0.#") : "").Append(',')
                .Append(r.BossFlight is { } f ? Number(f, "0.#") : "").Append(',')
                .Append(Number(r.Gold, "0")).Append(',')
                .Append(Number(r.Seconds, "0.0")).Append(',')
                .Append(Number(r.UpgradesHeld, "0.#")).Append(',')
                .Append(r.Bought is { } b ? Number(b, "0.#") : "").Append(',')
                .Append(r.GoldAtStrip is { } g ? Number(g, "0") : "").Append(',')
                .Append(r.TimedOut.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>
    /// The table as Markdown: one row per level and policy. A column the game has nothing for yet (no play reached
    /// the fighter's stage, or none was a boss level) shows "-".
    /// </summary>
    public static string Markdown(IReadOnlyList<BalanceRow> rows, int seeds)
    {
        var text = new StringBuilder();
        text.Append("Autoplay, ").Append(seeds.ToString(CultureInfo.InvariantCulture))
            .Append(seeds == 1 ? " seed" : " seeds").Append(" per level and policy.\n\n");
        text.Append("| Level | Policy | Win rate | Stage-1 score | Fighter HP at the end | Reward rows broken | Boss flight | Gold earned | Seconds | Upgrades held | Bought before | Gold at the strip |\n");
        text.Append("|---:|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|\n");
        foreach (var r in rows)
        {
            text.Append("| ").Append(r.Level.ToString(CultureInfo.InvariantCulture))
                .Append(" | ").Append(Name(r.Policy))
                .Append(" | ").Append(Number(r.WinRate * 100, "0")).Append(" %")
                .Append(" | ").Append(Number(r.Stage1Score, "0.#"))
                .Append(" | ").Append(r.FighterHp is { } hp ? Number(hp, "0.#") : "-")
                .Append(" | ").Append(r.RewardRows is { } d ? Number(d, "0.#") : "-")
                .Append(" | ").Append(r.BossFlight is { } f ? Number(f, "0.#") : "-")
                .Append(" | ").Append(Number(r.Gold, "0"))
                .Append(" | ").Append(Number(r.Seconds, "0.0"))
                .Append(" | ").Append(Number(r.UpgradesHeld, "0.#"))
                .Append(" | ").Append(r.Bought is { } b ? Number(b, "0.#") : "-")
                .Append(" | ").Append(r.GoldAtStrip is { } g ? Number(g, "0") : "-")
                .Append(" |\n");
        }
        var timedOut = 0;
        foreach (var r in rows)
        {
            timedOut += r.TimedOut;
        }
        if (timedOut > 0)
        {
            text.Append("\n").Append(timedOut.ToString(CultureInfo.InvariantCulture))
                .Append(" attempts were not decided in ten minutes of play and count as lost.\n");
        }
        return text.ToString();
    }

    /// <summary>One block of levels and the mean win rate of its rows under a policy.</summary>
    public readonly record struct BlockMean(int First, int Last, double WinRate);

    /// <summary>
    /// The mean win rate of each block of <paramref name="size"/> levels (1-5, 6-10, ... counted from level 1, so
    /// that a block holds one environment) under <paramref name="policy"/>, over the levels the rows hold; a block is
    /// left out when no row falls in it.
    /// </summary>
    public static List<BlockMean> BlockMeans(IReadOnlyList<BalanceRow> rows, UpgradePolicy policy, int size = 5)
    {
        if (size < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(size));
        }
        var sums = new SortedDictionary<int, (double Sum, int Count, int First, int Last)>();
        foreach (var r in rows)
        {
            if (r.Policy != policy)
            {
                continue;
            }
            var block = (r.Level - 1) / size;
            var (sum, count, first, last) = sums.GetValueOrDefault(block, (0.0, 0, int.MaxValue, int.MinValue));
            sums[block] = (sum + r.WinRate, count + 1, Math.Min(first, r.Level), Math.Max(last, r.Level));
        }
        var means = new List<BlockMean>();
        foreach (var (_, b) in sums)
        {
            means.Add(new BlockMean(b.First, b.Last, b.Sum / b.Count));
        }
        return means;
    }

    /// <summary>One block of levels and the upgrade levels the earned policy bought in it, a level on average.</summary>
    public readonly record struct BlockPace(int First, int Last, double BoughtALevel);

    /// <summary>
    /// How fast the earned policy buys: the mean of <see cref="BalanceRow.Bought"/> over each block of
    /// <paramref name="size"/> levels (counted from level 1, as <see cref="BlockMeans"/>); blocks without an earned
    /// row are left out.
    /// </summary>
    public static List<BlockPace> BuyingPace(IReadOnlyList<BalanceRow> rows, int size = 5)
    {
        if (size < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(size));
        }
        var sums = new SortedDictionary<int, (double Sum, int Count, int First, int Last)>();
        foreach (var r in rows)
        {
            if (r.Bought is not { } bought)
            {
                continue;
            }
            var block = (r.Level - 1) / size;
            var (sum, count, first, last) = sums.GetValueOrDefault(block, (0.0, 0, int.MaxValue, int.MinValue));
            sums[block] = (sum + bought, count + 1, Math.Min(first, r.Level), Math.Max(last, r.Level));
        }
        var pace = new List<BlockPace>();
        foreach (var (_, b) in sums)
        {
            pace.Add(new BlockPace(b.First, b.Last, b.Sum / b.Count));
        }
        return pace;
    }

    /// <summary>
    /// The mean win rate of each block of five levels under every policy and the earned policy's upgrades bought a
    /// level in it, as a Markdown table.
    /// </summary>
    public static string BlockMarkdown(IReadOnlyList<BalanceRow> rows)
    {
        var policies = Enum.GetValues<UpgradePolicy>();
        var columns = new List<List<BlockMean>>();
        foreach (var policy in policies)
        {
            columns.Add(BlockMeans(rows, policy));
        }
        var pace = BuyingPace(rows);
        var text = new StringBuilder("Win rate by block of five levels (the mean of its levels), and the upgrade levels the earned policy bought a level.\n\n| Levels |");
        var rule = new StringBuilder("|---|");
        foreach (var policy in policies)
        {
            text.Append(' ').Append(Name(policy)).Append(" |");
            rule.Append("---:|");
        }
        text.Append(" earned buys a level |");
        rule.Append("---:|");
        text.Append('\n').Append(rule).Append('\n');
        for (var i = 0; i < columns[0].Count; i++)
        {
            var block = columns[0][i];
            text.Append("| ").Append(block.First.ToString(CultureInfo.InvariantCulture));
            if (block.Last != block.First)
            {
                text.Append('-').Append(block.Last.ToString(CultureInfo.InvariantCulture));
            }
            text.Append(" |");
            foreach (var column in columns)
            {
                text.Append(' ').Append(Number(column[i].WinRate * 100, "0")).Append(" % |");
            }
            var bought = "-";
            foreach (var p in pace)
            {
                if (p.First == block.First)
                {
                    bought = Number(p.BoughtALevel, "0.0#");
                }
            }
            text.Append(' ').Append(bought).Append(" |\n");
        }
        return text.ToString();
    }

    private static string Number(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);
}
