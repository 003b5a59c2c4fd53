/*
 * Plays level 1 in a separate headless process and judges the run only by its exit code and the
 * one "result" line on its standard output.
 */
using System.Text.RegularExpressions;
using Xunit;

namespace Squirm.Tests.Run;

/// <summary>The executable plays a shipped level by itself and prints its result line.</summary>
[Collection(TestCollections.Programs)]
public sealed class AutoplayTests
{
    [Fact]
    public void HeadlessAutoplayFinishesLevel1AndPrintsTheResultLine()
    {
        var dir = Path.Combine(Path.GetTempPath(), "squirm-autoplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var r = AppProcess.Run(new[] { "--headless", "--autoplay", "--level", "1", "--data-dir", dir }, TimeSpan.FromSeconds(120));
            Assert.Equal(0, r.ExitCode);
            var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var line = Assert.Single(lines, l => l.StartsWith("result ", StringComparison.Ordinal));
            // Dead and stage 1 match too, so a lost run fails at the value checks below, not as a
            // malformed line; the last group admits further lowercase key=value pairs.
            var m = Regex.Match(line, @"^result level=1 outcome=(Win|Dead) stage=(1|2) score=(\d+) gold=(\d+) seconds=([0-9.]+)( [a-z]+=\S+)*$");
            Assert.True(m.Success, line);
            Assert.Equal("Win", m.Groups[1].Value);
            Assert.True(int.Parse(m.Groups[3].Value) > 5, line);
            Assert.True(double.Parse(m.Groups[5].Value, System.Globalization.CultureInfo.InvariantCulture) > 5.0, line);
            // The fighter plays the second stage through to the reward track and breaks cubes there.
            Assert.Equal("2", m.Groups[2].Value);
            // The pattern above passes without a distance, so its presence is checked before
            // parsing: an empty group would make int.Parse throw.
            var distance = Regex.Match(line, @" distance=(\d+)");
            Assert.True(distance.Success && int.Parse(distance.Groups[1].Value) > 0, line);
        }
        finally
        {
            // Deleting a missing folder would throw and hide the assertion that failed.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
    }
}
