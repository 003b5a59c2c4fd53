using System.Diagnostics;
using System.Globalization;

namespace Squirm.Benchmarks;

/// <summary>
/// Launch time: from the start of the game's process to the first frame of "GameScene" that waits for a touch,
/// through the loading scene, on a fresh data folder (first launch: the A/B values wait for the remote
/// configuration) and again on the same folder (values already settled). Headless always; in the window when a
/// display is there (run under xvfb-run). The app is the Release build next to this one, or the folder given in
/// SQUIRM_APP_DIR (a ReadyToRun publish, for instance). Goal: at most 1 s.
/// </summary>
public sealed class LaunchBenchmark : IBenchmark
{
    public string Name => "launch";

    public string Description => "process start to the first interactive frame of GameScene, headless and windowed (goal <= 1000 ms)";

    public void Run(BenchmarkReport report)
    {
        var app = AppPath();
        if (app is null)
        {
            report.Note("the app is not built: dotnet build Squirm.slnx -c Release");
            return;
        }
        report.Note("app: " + app);
        var window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        foreach (var headless in window ? new[] { true, false } : new[] { true })
        {
            var mode = headless ? "headless" : "window";
            var data = Path.Combine(Path.GetTempPath(), "squirm-launch-" + Guid.NewGuid().ToString("N"));
            try
            {
                var first = Launch(app, data, headless);
                var later = new List<double>();
                for (var i = 0; i < 5; i++)
                {
                    later.Add(Launch(app, data, headless));
                }
                later.Sort();
                report.Figure(mode + " first launch", first, "ms");
                report.Figure(mode + " later launch (median of 5)", later[2], "ms");
                report.Figure(mode + " later launch (best of 5)", later[0], "ms");
            }
            finally
            {
                try
                {
                    Directory.Delete(data, true);
                }
                catch (IOException)
                {
                }
            }
        }
        if (!window)
        {
            report.Note("no display: run under xvfb-run for the windowed figures");
        }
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
