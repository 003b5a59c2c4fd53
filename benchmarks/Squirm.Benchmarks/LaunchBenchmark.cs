using System.Diagnostics;
using System.Globalization;

namespace Squirm.Benchmarks;

/// <summary>
/// Launch time: from the start of the game's process to the first frame of "GameScene" that waits for a touch,
/// through the loading scene. Each round takes a fresh data folder for a first launch (the A/B values wait for the
/// remote configuration, and the runtime starts from the start-up profile shipped next to the game), launches again
/// on the same folder (values settled, the folder's own profile), and makes one more first launch on another fresh
/// folder with a copy of the game that ships no profile, so the three are measured side by side under the same load.
/// Headless always; in the window when a display is there (run under xvfb-run). The app is the Release build next
/// to this one, or the folder given in SQUIRM_APP_DIR (a ReadyToRun publish, for instance); SQUIRM_LAUNCH_ROUNDS sets
/// the number of rounds (default 5). Goal: at most 1 s.
/// </summary>
public sealed class LaunchBenchmark : IBenchmark
{
    private const string Profile = "startup.jitprofile";

    public string Name => "launch";

    public string Description => "process start to the first interactive frame of GameScene, first and later launches, headless and windowed (goal <= 1000 ms)";

    public void Run(BenchmarkReport report)
    {
        var app = AppPath();
        if (app is null)
        {
            report.Note("the app is not built: dotnet build Squirm.slnx -c Release");
            return;
        }
        report.Note("app: " + app);
        var shipped = File.Exists(Path.Combine(Path.GetDirectoryName(app)!, Profile));
        if (!shipped)
        {
            report.Note("the app ships no start-up profile (" + Profile + " next to it)");
        }
        var rounds = int.TryParse(Environment.GetEnvironmentVariable("SQUIRM_LAUNCH_ROUNDS"), out var n) && n > 0 ? n : 5;
        var work = Path.Combine(Path.GetTempPath(), "squirm-launch-" + Guid.NewGuid().ToString("N"));
        var bare = CopyWithoutProfile(app, Path.Combine(work, "app"));
        var window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        try
        {
            foreach (var headless in window ? new[] { true, false } : new[] { true })
            {
                var mode = headless ? "headless" : "window";
                var first = new List<double>();
                var later = new List<double>();
                var firstBare = new List<double>();
                for (var round = 0; round < rounds; round++)
                {
                    var data = Path.Combine(work, mode + "-" + round);
                    first.Add(Launch(app, data, headless));
                    later.Add(Launch(app, data, headless));
                    firstBare.Add(Launch(bare, data + "-bare", headless));
                }
                report.Figure($"{mode} first launch (median of {rounds})", Median(first), "ms");
                report.Figure($"{mode} later launch (median of {rounds})", Median(later), "ms");
                report.Figure($"{mode} first launch without a shipped profile (median of {rounds})", Median(firstBare), "ms");
                report.Note($"{mode} launches in order (first / later / first without a shipped profile): " +
                            string.Join("; ", first.Select((f, i) => $"{f:0} / {later[i]:0} / {firstBare[i]:0}")));
            }
        }
        finally
        {
            try
            {
                Directory.Delete(work, true);
            }
            catch (IOException)
            {
            }
        }
        if (!window)
        {
            report.Note("no display: run under xvfb-run for the windowed figures");
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = new List<double>(values);
        sorted.Sort();
        var mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>
    /// A copy of the game without its start-up profile: the game's own files (which name its folder) are copied,
    /// everything else links to the build. Returns the copy's app path.
    /// </summary>
    private static string CopyWithoutProfile(string app, string dir)
    {
        var build = Path.GetDirectoryName(app)!;
        Directory.CreateDirectory(dir);
        foreach (var entry in Directory.EnumerateFileSystemEntries(build))
        {
            var name = Path.GetFileName(entry);
            var target = Path.Combine(dir, name);
            if (name == Profile)
            {
                continue;
            }
            if (name.StartsWith("squirm", StringComparison.Ordinal))
            {
                File.Copy(entry, target);
            }
            else if (Directory.Exists(entry))
            {
                Directory.CreateSymbolicLink(target, entry);
            }
            else
            {
                File.CreateSymbolicLink(target, entry);
            }
        }
        return Path.Combine(dir, Path.GetFileName(app));
    }

    private static double Launch(string app, string data, bool headless)
    {
        var start = new ProcessStartInfo(app.EndsWith(".dll", StringComparison.Ordinal) ? "dotnet" : app)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (app.EndsWith(".dll", StringComparison.Ordinal))
        {
            start.ArgumentList.Add(app);
        }
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(data);
        start.ArgumentList.Add("--frames");
        start.ArgumentList.Add("3000");
        if (headless)
        {
            start.ArgumentList.Add("--headless");
        }
        start.Environment["SQUIRM_LAUNCH_PROBE"] = "1";
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        foreach (var line in output.Split('\n'))
        {
            const string Key = "launch-probe interactive-ms=";
            var at = line.IndexOf(Key, StringComparison.Ordinal);
            if (at >= 0)
            {
                return double.Parse(line[(at + Key.Length)..].Trim(), CultureInfo.InvariantCulture);
            }
        }
        throw new InvalidOperationException("the game did not report its first interactive frame:\n" + output);
    }

    private static string? AppPath()
    {
        var dir = Environment.GetEnvironmentVariable("SQUIRM_APP_DIR");
        if (string.IsNullOrEmpty(dir))
        {
            var here = AppContext.BaseDirectory;
            dir = Path.GetFullPath(Path.Combine(here, "..", "..", "..", "..", "..", "app", "bin", "Release", "net10.0"));
        }
        var host = Path.Combine(dir, "squirm");
        if (File.Exists(host))
        {
            return host;
        }
        var dll = Path.Combine(dir, "squirm.dll");
        return File.Exists(dll) ? dll : null;
    }
}
