/*
 * Opens the built app's content package nine times, reading it through for damage each time, and
 * reports the first run apart from the later ones. A missing archive or a damaged package ends the
 * benchmark early with a note.
 */
using System.Diagnostics;
using Squirm.Platform;

namespace Squirm.Benchmarks;

/// <summary>The start-up check of the content package: opening it and reading every file through to its end.</summary>
public sealed class PackageCheckBenchmark : IBenchmark
{
    public string Name => "package-check";

    public string Description => "open content.zip and read every file once, as each start does (goal: under 50 ms)";

    public void Run(BenchmarkReport report)
    {
        var build = Path.Combine(RepoAssets.Root(), "app", "bin", "Release", "net10.0");
        if (!File.Exists(Path.Combine(build, AssetPackage.ArchiveName)))
        {
            report.Note("no content.zip in " + build + " (build the app in Release first)");
            return;
        }
        report.Figure("package size", new FileInfo(Path.Combine(build, AssetPackage.ArchiveName)).Length / 1024.0, "KB");
        var times = new double[9];
        for (int i = 0; i < times.Length; i++)
        {
            var t = Stopwatch.GetTimestamp();
            using var package = AssetPackage.Locate(build);
            // The read-through happens only when opening found no problem. The time is taken
            // before the package is disposed, so closing it is not counted.
            var problem = package.Problem ?? package.FindDamage();
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            if (problem is not null)
            {
                report.Note("the package is damaged: " + problem);
                return;
            }
            if (i == 0)
            {
                report.Figure("files in the package", package.ListFiles().Count, "files");
                report.Figure("open and read every file, first time in the process", times[0], "ms");
            }
        }
        // Run 0 stays out of the sort because it is reported alone. The eight later runs fill
        // indices 1 to 8, and 1 + 8 / 2 picks index 5, the upper of their two middle values.
        Array.Sort(times, 1, times.Length - 1);
        report.Figure("open and read every file, median of the later runs", times[1 + (times.Length - 1) / 2], "ms");
    }
}
