/*
 * Turns a command line into autoplayed series, one for each pair of seed and upgrade policy, and
 * gathers their plays into table rows and three report files. Run points the tables at the
 * package, counts the levels, parses the arguments against that count, then either acts as a
 * single worker through RunWorker or does the whole job through PlayAll and Write. PlaySeries is
 * the core of both paths and hands on each play through a callback. With one job PlayAll calls it
 * in this process; with more, BalanceWorkers reports the plays and PlayAll records them through
 * the same local function, so the rows are built alike.
 */
using System.Globalization;
using Spectre.Console;
using Squirm.Game.Data;
using Squirm.Platform;
using Table;

namespace Squirm.App;

/// <summary>
/// "squirm balance [--levels A-B] [--seeds N] [--jobs J] [--out FILE]": plays levels headless with the autoplay
/// driver, as a player with the slips of its seed, under three upgrade policies (none bought; bought from the gold
/// earned, level by level, cheapest first from the strip the level shows; all at their maximum) and writes one row per level and policy: FILE as Markdown, and beside it FILE.csv and FILE.png (win
/// rate and gold per level). The earned policy always plays from level 1, so that a level's upgrades are those its
/// earlier levels paid for. Every attempt runs on its own engine and temporary data folder. Exit code 0 when done,
/// 1 when the content cannot be played, 2 for a bad command line.
/// </summary>
public static class BalanceCommand
{
    /// <summary>
    /// Leaves out WorkerOption, which Parse accepts but which is meant for processes the command
    /// starts.
    /// </summary>
    public const string Usage = "usage: squirm balance [--levels A-B] [--seeds N] [--jobs J] [--out FILE]";

    /// <summary>
    /// What the command line asks for. <see cref="Jobs"/> processes play at once; <see cref="Worker"/> is set in such
    /// a process: it plays one seed under one policy and writes each play to standard output for the command.
    /// </summary>
    public sealed record Request(int First, int Last, int Seeds, string Out, int Jobs = 1, (int Seed, UpgradePolicy Policy)? Worker = null);

    /// <summary>The option a worker process is started with: "SEED:POLICY".</summary>
    public const string WorkerOption = "--worker";

    /// <summary>
    /// Returns the exit code. The order matters: the tables need their source before levels can be
    /// counted, and Parse needs the count to check --levels.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, AssetPackage package)
    {
        BalancePlay.UseTables(package);
        var levelCount = LevelCount(stderr);
        // Zero means the table failed to load or holds no rows; either way there is nothing to
        // play.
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
            // Parse reports each bad argument as an ArgumentException whose message is written for
            // the user, so it is printed as it stands.
            stderr.WriteLine("squirm: " + e.Message);
            stderr.WriteLine(Usage);
            return 2;
        }
        // A worker leaves here, before the log handling and the report below, because it only
        // emits lines and writes no files.
        if (request.Worker is { } worker)
        {
            return RunWorker(request, worker.Seed, worker.Policy, stdout, stderr, package);
        }
        var errors = new List<string>();
        // The echo setting is shared by the whole process, so the old value is kept and put back
        // in the finally block even when playing fails.
        var echo = Log.EchoToConsole;
        Log.EchoToConsole = false;
        List<BalanceRow> rows;
        try
        {
            // The sink lives only as long as the try block, so errors logged later, while the
            // report is written, are not counted in it.
            using var sink = Log.AddSink((level, message) =>
            {
                if (level == LogLevel.Error)
                {
                    // Messages may come from more than one thread, so the list is its own lock.
                    lock (errors)
                    {
                        errors.Add(message);
                    }
                }
            });
            rows = PlayAll(request, package, stderr, errors);
        }
        catch (InvalidOperationException e)
        {
            // Play throws this when the content check fails. The run then ends without writing a
            // report, even if some plays were finished.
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
        // The defaults: every level, three seeds, one job in this process. An option given twice
        // keeps its last value.
        int first = 1, last = levelCount, seeds = 3, jobs = 1;
        (int, UpgradePolicy)? worker = null;
        var output = "balance.md";
        for (var i = 0; i < args.Count; i++)
        {
            var option = args[i];
            if (option is not ("--levels" or "--seeds" or "--jobs" or "--out" or WorkerOption))
            {
                throw new ArgumentException($"unknown option \"{option}\"");
            }
            if (i + 1 >= args.Count)
            {
                throw new ArgumentException($"{option} needs a value");
            }
            // Takes the next argument as the value whatever it looks like and moves the loop past
            // it, so "--seeds 5" uses up two arguments.
            var value = args[++i];
            switch (option)
            {
                case "--levels":
                    (first, last) = ParseRange(value, levelCount);
                    break;
                case "--seeds":
                    // NumberStyles.None admits digits only, so signs, spaces and group separators
                    // are refused along with values out of range.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out seeds) || seeds < 1 || seeds > 1000)
                    {
                        throw new ArgumentException($"--seeds takes a whole number from 1 to 1000, not \"{value}\"");
                    }
                    break;
                case "--jobs":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out jobs) || jobs < 1 || jobs > 64)
                    {
                        throw new ArgumentException($"--jobs takes a whole number from 1 to 64, not \"{value}\"");
                    }
                    break;
                case WorkerOption:
                    worker = ParseWorker(value);
                    break;
                // Only --out gets here, since the check above refuses unknown options. An option
                // added to that check needs its own case, or its value would be taken as the file
                // name.
                default:
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        throw new ArgumentException("--out needs a file name");
                    }
                    output = value;
                    break;
            }
        }
        return new Request(first, last, seeds, output, jobs, worker);
    }

    /// <summary>
    /// Reads for example "2:earned" as seed 2 under UpgradePolicy.Earned. The policy must match
    /// BalanceTable.Name exactly, case included, so those names are part of the worker's command
    /// line as well as of the table.
    /// </summary>
    private static (int, UpgradePolicy) ParseWorker(string value)
    {
        var parts = value.Split(':');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var seed) && seed >= 1)
        {
            foreach (var policy in Enum.GetValues<UpgradePolicy>())
            {
                if (BalanceTable.Name(policy) == parts[1])
                {
                    return (seed, policy);
                }
            }
        }
        throw new ArgumentException($"{WorkerOption} takes SEED:POLICY, not \"{value}\"");
    }

    /// <summary>
    /// Both ends are inclusive: "3-5" gives levels 3, 4 and 5. A lone "7" splits into one part,
    /// which parts[^1] reads again as the end, giving 7 to 7. "-3" fails because its first part is
    /// empty.
    /// </summary>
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

    /// <summary>
    /// Gives 0 instead of throwing when the table cannot be loaded, after printing the reason; Run
    /// turns that into exit code 1.
    /// </summary>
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

    /// <summary>
    /// Plays every series and folds the plays into rows, ordered by level and then by policy. The
    /// errors list is handed to the workers' runner, as the log sink in Run hears only this
    /// process.
    /// </summary>
    private static List<BalanceRow> PlayAll(Request request, AssetPackage package, TextWriter stderr, List<string> errors)
    {
        var span = request.Last - request.First + 1;
        var series = new List<(int Seed, UpgradePolicy Policy)>();
        for (var seed = 1; seed <= request.Seeds; seed++)
        {
            foreach (var policy in Enum.GetValues<UpgradePolicy>())
            {
                series.Add((seed, policy));
            }
        }
        // The progress bar counts plays, including those the earned policy needs below the first
        // level. For levels 6-10 and one seed that is 5 + 10 + 5 = 20, so three seeds give 60.
        var total = 0;
        foreach (var (_, policy) in series)
        {
            total += policy == UpgradePolicy.Earned ? request.Last : span;
        }
        var plays = new Dictionary<(UpgradePolicy, int), List<(int Seed, LevelPlay Play, Purse Purse)>>();
        var gate = new object();
        // Files a play under its policy and level, creating the list on first use. The lock is
        // needed because worker results can arrive at the same time.
        void Record(int seed, UpgradePolicy policy, LevelPlay play, Purse purse)
        {
            lock (gate)
            {
                var key = (policy, play.Level);
                if (!plays.TryGetValue(key, out var list))
                {
                    plays[key] = list = new();
                }
                list.Add((seed, play, purse));
            }
        }
        // Progress is drawn on stderr, which keeps stdout for the closing result lines.
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(stderr) });
        console.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn())
            .Start(context =>
            {
                var task = context.AddTask("balance", maxValue: total);
                if (request.Jobs == 1)
                {
                    // Worked out once for all series here; each worker process works out its own
                    // in RunWorker.
                    var bosses = Bosses(request, package);
                    foreach (var (seed, policy) in series)
                    {
                        PlaySeries(request, package, bosses, seed, policy, (play, purse) =>
                        {
                            task.Description = $"level {play.Level.ToString(CultureInfo.InvariantCulture)}, seed {seed.ToString(CultureInfo.InvariantCulture)}";
                            task.Increment(1);
                            // The earned policy also reports the levels before the first one asked
                            // for. They advance the bar but get no row.
                            if (play.Level >= request.First)
                            {
                                Record(seed, policy, play, purse);
                            }
                        });
                    }
                }
                else
                {
                    BalanceWorkers.Run(request, series, errors, (seed, policy, play, purse) =>
                    {
                        // The progress task is shared between callbacks, so it is updated under
                        // the lock. Record takes the same lock again after this one is released.
                        lock (gate)
                        {
                            task.Description = $"{BalanceTable.Name(policy)} level {play.Level.ToString(CultureInfo.InvariantCulture)}, seed {seed.ToString(CultureInfo.InvariantCulture)}";
                            task.Increment(1);
                        }
                        if (play.Level >= request.First)
                        {
                            Record(seed, policy, play, purse);
                        }
                    });
                }
            });
        var rows = new List<BalanceRow>();
        for (var level = request.First; level <= request.Last; level++)
        {
            foreach (var policy in Enum.GetValues<UpgradePolicy>())
            {
                // In seed order, whatever order the plays came in, so that the row does not depend on the jobs.
                var list = plays[(policy, level)];
                // Each seed occurs once in a list, so the sort has no ties to settle. The lookup
                // before it needs every series to have reported every level asked for, since a
                // missing key throws.
                list.Sort(static (a, b) => a.Seed.CompareTo(b.Seed));
                var levelPlays = new List<LevelPlay>(list.Count);
                var purses = new List<Purse>(list.Count);
                foreach (var (_, play, purse) in list)
                {
                    levelPlays.Add(play);
                    purses.Add(purse);
                }
                rows.Add(BalanceRow.Of(level, policy, levelPlays, purses));
            }
        }
        return rows;
    }

    /// <summary>Which of the levels up to the last asked for end in a boss battle (index 0 is level 1).</summary>
    private static bool[] Bosses(Request request, AssetPackage package)
    {
        // Starts at level 1 even when a later first level is asked for, because the earned policy
        // buys its way up from there.
        var bosses = new bool[request.Last];
        for (var level = 1; level <= request.Last; level++)
        {
            bosses[level - 1] = BalancePlay.IsBossLevel(package, level);
        }
        return bosses;
    }

    /// <summary>
    /// Plays one seed under one policy: the levels asked for, or under "earned" every level from 1 (a level holds what
    /// the levels before it paid for); <paramref name="played"/> hears of each play with the upgrades behind it.
    /// </summary>
    private static void PlaySeries(Request request, AssetPackage package, bool[] bosses, int seed, UpgradePolicy policy, Action<LevelPlay, Purse> played)
    {
        if (policy != UpgradePolicy.Earned)
        {
            // These levels stay the same for the whole series, so the purse carries only the total
            // held, with nothing bought and no gold.
            var levels = policy == UpgradePolicy.Max ? UpgradeLevels.Max() : new UpgradeLevels();
            for (var level = request.First; level <= request.Last; level++)
            {
                played(BalancePlay.Play(package, level, levels, seed), new Purse(levels.Total));
            }
            return;
        }
        var campaign = new UpgradeLevels();
        long gold = 0;
        for (var level = 1; level <= request.Last; level++)
        {
            // Both values are taken before buying, because the purchase overwrites campaign and
            // gold. With 120 in hand and upgrades bought at 50 and 60, the purse records 120 gold
            // and 2 bought, and 10 is carried on.
            var held = campaign.Total;
            var inHand = gold;
            (campaign, gold) = campaign.BuyCheapestFirst(gold, bosses[level - 1]);
            var play = BalancePlay.Play(package, level, campaign, seed);
            // Gold counts whether the level was won or lost, and the series moves on to the next
            // level either way.
            gold += play.Gold;
            played(play, new Purse(campaign.Total, campaign.Total - held, inHand));
        }
    }

    // A worker plays its series and writes one line per play; errors logged while playing go out as lines too.
    private static int RunWorker(Request request, int seed, UpgradePolicy policy, TextWriter stdout, TextWriter stderr, AssetPackage package)
    {
        // Stdout carries the lines the command reads, so log messages are not echoed; errors go
        // out through ErrorLine instead.
        Log.EchoToConsole = false;
        using var sink = Log.AddSink((level, message) =>
        {
            if (level == LogLevel.Error)
            {
                // Shares its lock with the play lines below, so that an error logged from another
                // thread cannot land in the middle of one.
                lock (stdout)
                {
                    stdout.WriteLine(BalanceWorkers.ErrorLine(message));
                }
            }
        });
        try
        {
            PlaySeries(request, package, Bosses(request, package), seed, policy, (play, purse) =>
            {
                lock (stdout)
                {
                    stdout.WriteLine(BalanceWorkers.PlayLine(play, purse));
                    // Sends each play at once, so the command can follow progress while the series
                    // is still running.
                    stdout.Flush();
                }
            });
        }
        catch (InvalidOperationException e)
        {
            stderr.WriteLine("squirm: " + e.Message);
            return 1;
        }
        return 0;
    }

    private static void Write(Request request, List<BalanceRow> rows, List<string> errors, TextWriter stdout, AssetPackage package)
    {
        // The full path gives a bare file name such as "balance.md" the current directory as its
        // folder.
        var folder = Path.GetDirectoryName(Path.GetFullPath(request.Out))!;
        Directory.CreateDirectory(folder);
        var csv = Path.ChangeExtension(request.Out, ".csv");
        var png = Path.ChangeExtension(request.Out, ".png");
        var markdown = BalanceTable.Markdown(rows, request.Seeds);
        markdown += "\n" + BalanceTable.BlockMarkdown(rows);
        // Links the picture by file name alone, which works because it is saved in the same folder
        // as the Markdown.
        markdown += $"\n![Win rate and gold per level]({Path.GetFileName(png)})\n";
        if (errors.Count > 0)
        {
            // Quotes only the first error; the count stands for the rest.
            markdown += $"\n{errors.Count.ToString(CultureInfo.InvariantCulture)} errors were logged while playing; the first: {errors[0]}\n";
        }
        File.WriteAllText(request.Out, markdown);
        File.WriteAllText(csv, BalanceTable.Csv(rows));
        BalanceChart.Save(rows, png, package);
        stdout.WriteLine($"balance: {rows.Count.ToString(CultureInfo.InvariantCulture)} rows in {request.Out}, {csv} and {png}; {errors.Count.ToString(CultureInfo.InvariantCulture)} errors logged");
        var pace = BalanceTable.BuyingPace(rows);
        if (pace.Count > 0)
        {
            var blocks = new List<string>(pace.Count);
            foreach (var b in pace)
            {
                // A block cut down to one level shows as a single number: levels 5-6 fall into two
                // blocks, printed as "5" and "6", while levels 4-7 give "4-5" and "6-7".
                var levels = b.First == b.Last
                    ? b.First.ToString(CultureInfo.InvariantCulture)
                    : b.First.ToString(CultureInfo.InvariantCulture) + "-" + b.Last.ToString(CultureInfo.InvariantCulture);
                blocks.Add(levels + ": " + b.BoughtALevel.ToString("0.0#", CultureInfo.InvariantCulture));
            }
            stdout.WriteLine("balance: upgrade levels the earned policy bought a level, by block of five levels: " + string.Join(", ", blocks));
        }
    }
}
