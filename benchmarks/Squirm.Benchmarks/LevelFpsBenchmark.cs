using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Squirm.Benchmarks;

/// <summary>
/// Frames per second in the window through whole autoplayed levels, as a player sees them: the real game at its own
/// 60 frames a second and the real frame time, from the level's first touch to its outcome, second by second.
/// Levels from SQUIRM_LEVELS (default "1 20 5": an early level, a late one and a boss level). Goal: 60 every second.
/// </summary>
public sealed class LevelFpsBenchmark : IBenchmark
{
    public string Name => "level-fps";

    public string Description => "window fps second by second through whole autoplayed levels (SQUIRM_LEVELS, default \"1 20 5\"; run under xvfb-run); goal 60";

    public void Run(BenchmarkReport report)
    {
        foreach (var level in Levels("1 20 5"))
        {
            var record = LevelWindow.Play(level, uncapped: false, seed: 1, report);
            if (record is null)
            {
                return;
            }
            Report(record, report);
        }
    }

    /// <summary>The levels named in SQUIRM_LEVELS (numbers apart by spaces or commas), else <paramref name="fallback"/>.</summary>
    internal static List<int> Levels(string fallback)
    {
        var text = Environment.GetEnvironmentVariable("SQUIRM_LEVELS");
        var levels = new List<int>();
        foreach (var word in (string.IsNullOrWhiteSpace(text) ? fallback : text).Split([' ', ','], StringSplitOptions.RemoveEmptyEntries))
        {
            if (int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
            {
                levels.Add(n);
            }
        }
        return levels;
    }

    private static void Report(LevelWindow record, BenchmarkReport report)
    {
        if (record.Frames < 2)
        {
            report.Note($"level {record.Level}: the level never started");
            return;
        }
        var perSecond = new List<(double Fps, LevelPhase Phase)>();
        var first = 0;
        var start = record.Stamp(0);
        for (var i = 1; i < record.Frames; i++)
        {
            // A whole second of wall time since the first frame of this one: its frames end it.
            if (record.Stamp(i) - start >= Stopwatch.Frequency)
            {
                perSecond.Add((record.Rate(first, i), record.MainPhase(first + 1, i + 1)));
                first = i;
                start = record.Stamp(i);
            }
        }
        var mean = (record.Frames - 1) / record.Seconds;
        var outcome = record.Decided ? record.Outcome.ToString() : "undecided";
        report.Note($"level {record.Level}: {outcome} after {record.Seconds:0.0} s of play, {record.Frames} frames");
        report.Figure($"level {record.Level} mean frames per second", mean, "fps");
        if (perSecond.Count == 0)
        {
            return;
        }
        var slowest = 0;
        var below = 0;
        var seconds = new StringBuilder();
        for (var s = 0; s < perSecond.Count; s++)
        {
            slowest = perSecond[s].Fps < perSecond[slowest].Fps ? s : slowest;
            below += perSecond[s].Fps < 57 ? 1 : 0;
            seconds.Append(CultureInfo.InvariantCulture, $"{perSecond[s].Fps:0} ");
        }
        var slow = perSecond[slowest];
        report.Figure($"level {record.Level} slowest second (second {slowest + 1}, {slow.Phase})", slow.Fps, "fps");
        report.Figure($"level {record.Level} seconds under 57 fps", below, $"of {perSecond.Count}");
        report.Note($"level {record.Level} second by second: {seconds.ToString().TrimEnd()}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level-fps level={record.Level} outcome={outcome} seconds={record.Seconds:0.0} mean_fps={mean:0.0} slowest_fps={slow.Fps:0.0} slowest_second={slowest + 1} slowest_phase={slow.Phase}"));
    }
}
