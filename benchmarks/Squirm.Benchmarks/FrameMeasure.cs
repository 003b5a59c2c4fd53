using System.Diagnostics;
using Squirm.Platform;

namespace Squirm.Benchmarks;

/// <summary>Times frames of an engine and counts the managed bytes they allocate.</summary>
public static class FrameMeasure
{
    public sealed record Result(double MeanMs, double P50Ms, double P95Ms, double BytesPerFrame);

    public static Result Frames(Engine engine, int warmup, int frames, float dt = 1f / 60f)
    {
        engine.RunFrames(warmup, dt);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var times = new double[frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            engine.Tick(dt);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        return new Result(times.Average(), times[frames / 2], times[(int)(frames * 0.95)], bytes / (double)frames);
    }

    public static void Print(BenchmarkReport report, Result r)
    {
        report.Figure("mean frame", r.MeanMs, "ms");
        report.Figure("median frame", r.P50Ms, "ms");
        report.Figure("95th percentile frame", r.P95Ms, "ms");
        report.Figure("allocated per frame", r.BytesPerFrame, "bytes");
    }

    /// <summary>
    /// Prints frames measured one by one (their logic times in ms and the bytes each allocated): mean, 95th
    /// percentile and max logic, mean and median bytes, and how many frames allocate nothing at all (the work that
    /// follows an event allocates in the frames after it; frames that follow nothing do not).
    /// </summary>
    public static void PrintSamples(BenchmarkReport report, string title, List<double> times, List<long> allocs)
    {
        report.Note(title + ": " + times.Count + " frames");
        if (times.Count == 0)
        {
            return;
        }
        var bytes = allocs.Sum();
        times.Sort();
        report.Figure("  mean logic", times.Average(), "ms");
        report.Figure("  95th percentile logic", times[(int)(times.Count * 0.95)], "ms");
        report.Figure("  max logic", times[^1], "ms");
        report.Figure("  allocated per frame, mean", bytes / (double)times.Count, "bytes");
        allocs.Sort();
        report.Figure("  allocated per frame, median", allocs[allocs.Count / 2], "bytes");
        report.Figure("  frames allocating nothing", 100.0 * allocs.Count(a => a == 0) / allocs.Count, "%");
    }
}
