using System.Diagnostics;
using System.Globalization;
using Xunit;

namespace Squirm.Tests.Core;

/// <summary>The launch probe the launch benchmark reads: one line once the level waits for a touch, then the game ends.</summary>
[Collection(TestCollections.Programs)]
public sealed class LaunchProbeTests
{
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheGameSaysWhenItsLevelFirstWaitsForATouchAndEnds(bool headless)
    {
        if (!headless)
        {
            WindowTests.RequireDisplay();
        }
        var dir = Path.Combine(Path.GetTempPath(), "squirm-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var args = new List<string> { "--data-dir", dir, "--frames", "3000", "--window", "540x960" };
            if (headless)
            {
                args.Add("--headless");
            }
            var clock = Stopwatch.StartNew();
            var r = AppProcess.Run(args, environment: new Dictionary<string, string> { ["SQUIRM_LAUNCH_PROBE"] = "1" });
            var wall = clock.Elapsed.TotalMilliseconds;
            Assert.True(r.ExitCode == 0, r.Stderr);
            var lines = r.Stdout.Split('\n').Where(l => l.StartsWith("launch-probe ", StringComparison.Ordinal)).ToList();
            var line = Assert.Single(lines);
            var ms = double.Parse(line["launch-probe interactive-ms=".Length..].Trim(), CultureInfo.InvariantCulture);
            // Counted from the start of the process, which this test saw begin and end.
            Assert.InRange(ms, 1, wall);
            if (!headless)
            {
                // Ended there, long before its 3,000 frames (50 s at the window's 60 frames a second).
                Assert.True(wall < 40_000, $"the game ran {wall:0} ms");
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
