using System.Globalization;
using Spectre.Console;
using Squirm.Game.Data;
using Squirm.Platform;
using Table;

namespace Squirm.App;

/// <summary>
/// "squirm balance [--levels A-B] [--seeds N] [--out FILE]": plays levels headless with the autoplay driver under
/// three upgrade policies (none bought; bought from the gold earned, level by level, cheapest first; all at their
/// maximum) and writes one row per level and policy: FILE as Markdown, and beside it FILE.csv and FILE.png (win
/// rate and gold per level). The earned policy always plays from level 1, so that a level's upgrades are those its
/// earlier levels paid for. Every attempt runs on its own engine and temporary data folder. Exit code 0 when done,
/// 1 when the content cannot be played, 2 for a bad command line.
/// </summary>
public static class BalanceCommand
{
    public const string Usage = "usage: squirm balance [--levels A-B] [--seeds N] [--out FILE]";

    /// <summary>What the command line asks for.</summary>
    public sealed record Request(int First, int Last, int Seeds, string Out);

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, AssetPackage package)
    {
        BalancePlay.UseTables(package);
        var levelCount = LevelCount(stderr);
        if (levelCount == 0)
        {
            return 1;
        }
        Request request;
        try
        {
            request = Parse(args, levelCount);
        }
        catch (ArgumentException e)
        {
            stderr.WriteLine("squirm: " + e.Message);
            stderr.WriteLine(Usage);
            return 2;
        }
        var errors = new List<string>();
        var echo = Log.EchoToConsole;
        Log.EchoToConsole = false;
        List<BalanceRow> rows;
        try
        {
            using var sink = Log.AddSink((level, message) =>
            {
                if (level == LogLevel.Error)
                {
                    lock (errors)
                    {
                        errors.Add(message);
                    }
                }
            });
            rows = PlayAll(request, package, stderr);
        }
        catch (InvalidOperationException e)
        {
            stderr.WriteLine("squirm: " + e.Message);
            return 1;
        }
        finally
        {
            Log.EchoToConsole = echo;
        }
        Write(request, rows, errors, stdout, package);
        return 0;
    }

    /// <summary>Reads the command line; levels run from 1 to <paramref name="levelCount"/>.</summary>
    public static Request Parse(IReadOnlyList<string> args, int levelCount)
    {
        int first = 1, last = levelCount, seeds = 3;
        var output = "balance.md";
        for (var i = 0; i < args.Count; i++)
        {
            var option = args[i];
            if (option is not ("--levels" or "--seeds" or "--out"))
            {
                throw new ArgumentException($"unknown option \"{option}\"");
            }
            if (i + 1 >= args.Count)
            {
                throw new ArgumentException($"{option} needs a value");
            }
            var value = args[++i];
            switch (option)
            {
                case "--levels":
                    (first, last) = ParseRange(value, levelCount);
                    break;
                case "--seeds":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out seeds) || seeds < 1 || seeds > 1000)
                    {
                        throw new ArgumentException($"--seeds takes a whole number from 1 to 1000, not \"{value}\"");
                    }
                    break;
                default:
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        throw new ArgumentException("--out needs a file name");
                    }
                    output = value;
                    break;
            }
        }
        return new Request(first, last, seeds, output);
    }

    private static (int First, int Last) ParseRange(string value, int levelCount)
    {
        var parts = value.Split('-');
        if (parts.Length is < 1 or > 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var first)
            || !int.TryParse(parts[^1], NumberStyles.None, CultureInfo.InvariantCulture, out var last))
        {
            throw new ArgumentException($"--levels takes A-B (or one level N), not \"{value}\"");
        }
        if (first < 1 || last > levelCount || first > last)
        {
            throw new ArgumentException($"--levels {value} is outside the levels 1-{levelCount.ToString(CultureInfo.InvariantCulture)}, or ends before it starts");
        }
        return (first, last);
    }

    private static int LevelCount(TextWriter stderr)
    {
        try
        {
            return AllAlienRunLevelCfg.Instance.AlienRunLevelCfgs.Count;
        }
        catch (TableLoadException e)
        {
            stderr.WriteLine("squirm: " + e.Message);
            return 0;
        }
    }

    private static List<BalanceRow> PlayAll(Request request, AssetPackage package, TextWriter stderr)
    {
        var span = request.Last - request.First + 1;
        var total = request.Seeds * (2 * span + request.Last);
        var plays = new Dictionary<(UpgradePolicy, int), List<LevelPlay>>();
        var held = new Dictionary<(UpgradePolicy, int), double>();
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(stderr) });
        console.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn())
            .Start(context =>
            {
                var task = context.AddTask("balance", maxValue: total);
                void Record(UpgradePolicy policy, LevelPlay play, UpgradeLevels levels)
                {
                    var key = (policy, play.Level);
                    if (!plays.TryGetValue(key, out var list))
                    {
                        plays[key] = list = new List<LevelPlay>();
                    }
                    list.Add(play);
                    held[key] = held.GetValueOrDefault(key) + levels.Total;
                }
                var max = UpgradeLevels.Max();
                for (var seed = 1; seed <= request.Seeds; seed++)
                {
                    var campaign = new UpgradeLevels();
                    long gold = 0;
                    for (var level = 1; level <= request.Last; level++)
                    {
                        task.Description = $"level {level.ToString(CultureInfo.InvariantCulture)}, seed {seed.ToString(CultureInfo.InvariantCulture)}";
                        (campaign, gold) = campaign.BuyCheapestFirst(gold);
                        var earned = BalancePlay.Play(package, level, campaign, seed);
                        gold += earned.Gold;
                        task.Increment(1);
                        if (level < request.First)
                        {
                            continue;
                        }
                        Record(UpgradePolicy.Earned, earned, campaign);
                        Record(UpgradePolicy.None, BalancePlay.Play(package, level, new UpgradeLevels(), seed), new UpgradeLevels());
                        task.Increment(1);
                        Record(UpgradePolicy.Max, BalancePlay.Play(package, level, max, seed), max);
                        task.Increment(1);
                    }
                }
            });
        var rows = new List<BalanceRow>();
        for (var level = request.First; level <= request.Last; level++)
        {
            foreach (var policy in Enum.GetValues<UpgradePolicy>())
            {
                var key = (policy, level);
                rows.Add(BalanceRow.Of(level, policy, plays[key], held[key] / plays[key].Count));
            }
        }
        return rows;
    }

    private static void Write(Request request, List<BalanceRow> rows, List<string> errors, TextWriter stdout, AssetPackage package)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(request.Out))!;
        Directory.CreateDirectory(folder);
        var csv = Path.ChangeExtension(request.Out, ".csv");
        var png = Path.ChangeExtension(request.Out, ".png");
        var markdown = BalanceTable.Markdown(rows, request.Seeds);
        markdown += "\n" + BalanceTable.BlockMarkdown(rows);
        markdown += $"\n![Win rate and gold per level]({Path.GetFileName(png)})\n";
        if (errors.Count > 0)
        {
            markdown += $"\n{errors.Count.ToString(CultureInfo.InvariantCulture)} errors were logged while playing; the first: {errors[0]}\n";
        }
        File.WriteAllText(request.Out, markdown);
        File.WriteAllText(csv, BalanceTable.Csv(rows));
        BalanceChart.Save(rows, png, package);
        stdout.WriteLine($"balance: {rows.Count.ToString(CultureInfo.InvariantCulture)} rows in {request.Out}, {csv} and {png}; {errors.Count.ToString(CultureInfo.InvariantCulture)} errors logged");
    }
}
