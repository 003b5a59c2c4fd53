using System.Diagnostics;
using System.Globalization;

namespace Squirm.App;

/// <summary>
/// Plays the balance command's series (one seed under one policy each) in worker processes of the game's own program,
/// a few at a time: every play needs the game's process-wide state to itself, so plays cannot share a process. A
/// worker writes one line per play ("play ...") and one per error logged ("error ..."); anything else it writes is
/// ignored.
/// </summary>
public static class BalanceWorkers
{
    private const string PlayPrefix = "play ";
    private const string ErrorPrefix = "error ";

    /// <summary>The line a worker writes for a play and the upgrades behind it.</summary>
    public static string PlayLine(LevelPlay p, Purse purse) => PlayPrefix + string.Join(',',
        Number(p.Level), p.Won ? "1" : "0", Number(p.Stage), Number(p.Stage1Score),
        p.FighterHp is { } hp ? hp.ToString("R", CultureInfo.InvariantCulture) : "",
        p.RewardRows is { } rows ? Number(rows) : "",
        p.BossFlight is { } flight ? Number(flight) : "",
        p.Gold.ToString(CultureInfo.InvariantCulture), p.Seconds.ToString("R", CultureInfo.InvariantCulture),
        p.TimedOut ? "1" : "0", Number(purse.Held), Number(purse.Bought), purse.Gold.ToString(CultureInfo.InvariantCulture));

    /// <summary>The line a worker writes for an error logged while playing (kept on one line).</summary>
    public static string ErrorLine(string message) => ErrorPrefix + message.Replace('\n', ' ').Replace('\r', ' ');

    /// <summary>Reads a line written by <see cref="PlayLine"/>; false for any other line.</summary>
    public static bool TryReadPlay(string line, out LevelPlay play, out Purse purse)
    {
        play = default;
        purse = default;
        if (!line.StartsWith(PlayPrefix, StringComparison.Ordinal))
        {
            return false;
        }
        var f = line[PlayPrefix.Length..].Split(',');
        if (f.Length != 13
            || !int.TryParse(f[0], CultureInfo.InvariantCulture, out var level)
            || !int.TryParse(f[2], CultureInfo.InvariantCulture, out var stage)
            || !int.TryParse(f[3], CultureInfo.InvariantCulture, out var score)
            || !long.TryParse(f[7], CultureInfo.InvariantCulture, out var gold)
            || !float.TryParse(f[8], CultureInfo.InvariantCulture, out var seconds)
            || !int.TryParse(f[10], CultureInfo.InvariantCulture, out var held)
            || !int.TryParse(f[11], CultureInfo.InvariantCulture, out var bought)
            || !long.TryParse(f[12], CultureInfo.InvariantCulture, out var inHand))
        {
            return false;
        }
        purse = new Purse(held, bought, inHand);
        play = new LevelPlay(level, f[1] == "1", stage, score,
            f[4].Length == 0 ? null : float.Parse(f[4], CultureInfo.InvariantCulture),
            f[5].Length == 0 ? null : int.Parse(f[5], CultureInfo.InvariantCulture),
            f[6].Length == 0 ? null : int.Parse(f[6], CultureInfo.InvariantCulture),
            gold, seconds, f[9] == "1");
        return true;
    }

    /// <summary>
    /// Plays every series on at most <see cref="BalanceCommand.Request.Jobs"/> workers at once; <paramref name="played"/>
    /// hears of each play as it comes (from several threads), <paramref name="errors"/> gets the errors logged. A
    /// worker that fails stops the run with <see cref="InvalidOperationException"/>.
    /// </summary>
    public static void Run(
        BalanceCommand.Request request,
        IReadOnlyList<(int Seed, UpgradePolicy Policy)> series,
        List<string> errors,
        Action<int, UpgradePolicy, LevelPlay, Purse> played)
    {
        var failures = new List<string>();
        var options = new ParallelOptions { MaxDegreeOfParallelism = request.Jobs };
        Parallel.ForEach(series, options, item =>
        {
            var problem = RunOne(request, item.Seed, item.Policy, errors, played);
            if (problem is not null)
            {
                lock (failures)
                {
                    failures.Add(problem);
                }
            }
        });
        if (failures.Count > 0)
        {
            throw new InvalidOperationException(failures[0]);
        }
    }

    private static string? RunOne(BalanceCommand.Request request, int seed, UpgradePolicy policy, List<string> errors, Action<int, UpgradePolicy, LevelPlay, Purse> played)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Started as "dotnet squirm.dll" the program is the runtime host, and the game's assembly comes first.
        var host = Environment.ProcessPath ?? "dotnet";
        start.FileName = host;
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
        {
            start.ArgumentList.Add(typeof(BalanceWorkers).Assembly.Location);
        }
        start.ArgumentList.Add("balance");
        start.ArgumentList.Add("--levels");
        start.ArgumentList.Add(request.First.ToString(CultureInfo.InvariantCulture) + "-" + request.Last.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(BalanceCommand.WorkerOption);
        start.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture) + ":" + BalanceTable.Name(policy));
        using var process = Process.Start(start) ?? throw new InvalidOperationException("a balance worker could not be started");
        var stderr = process.StandardError.ReadToEndAsync();
        var expected = policy == UpgradePolicy.Earned ? request.Last : request.Last - request.First + 1;
        var count = 0;
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (TryReadPlay(line, out var play, out var purse))
            {
                count++;
                played(seed, policy, play, purse);
            }
            else if (line.StartsWith(ErrorPrefix, StringComparison.Ordinal))
            {
                lock (errors)
                {
                    errors.Add(line[ErrorPrefix.Length..]);
                }
            }
        }
        process.WaitForExit();
        if (process.ExitCode != 0 || count != expected)
        {
            var why = stderr.Result.Trim();
            return $"the balance worker for seed {seed.ToString(CultureInfo.InvariantCulture)} under \"{BalanceTable.Name(policy)}\" stopped (exit code {process.ExitCode.ToString(CultureInfo.InvariantCulture)}, {count.ToString(CultureInfo.InvariantCulture)} of {expected.ToString(CultureInfo.InvariantCulture)} plays)"
                + (why.Length > 0 ? ": " + why : "");
        }
        return null;
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
