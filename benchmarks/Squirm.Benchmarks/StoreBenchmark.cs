/*
 * Times one SqliteKeyValueStore, created in a new temp folder, in three passes that build on each
 * other. The first writes 2000 different texts to one key and times each write. The second reads
 * that key back along with a key that was never set, and the third sets an integer to the value it
 * already holds. The store is declared inside the try, so it is disposed before the finally block
 * deletes its folder.
 */
using System.Diagnostics;
using System.Globalization;
using Squirm.Platform;

namespace Squirm.Benchmarks;

/// <summary>Cost of the key-value store: a durable set (one commit and fsync each) and an in-memory get.</summary>
public sealed class StoreBenchmark : IBenchmark
{
    public string Name => "store";

    public string Description => "durable set latency (goal: median under 2 ms), get cost and allocation (goal: 0 bytes)";

    public void Run(BenchmarkReport report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "squirm-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var store = new SqliteKeyValueStore(Path.Combine(dir, StoreLocation.FileName), Console.Error.WriteLine);
            const int sets = 2000;
            var texts = new string[sets];
            // The texts are made beforehand so that formatting stays out of the timings; each
            // differs from the one before, so each set is a real change.
            for (var i = 0; i < sets; i++)
                texts[i] = i.ToString(CultureInfo.InvariantCulture);
            var times = new double[sets];
            for (var i = 0; i < sets; i++)
            {
                var t = Stopwatch.GetTimestamp();
                store.SetString("d_0gold", texts[i]);
                times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
            Array.Sort(times);
            // After sorting, the figures are read by position: index 1000 for the median, 1980 for
            // p99.
            report.Figure("durable set, median", times[sets / 2], "ms");
            report.Figure("durable set, p99", times[sets * 99 / 100], "ms");
            report.Figure("durable set, max", times[^1], "ms");

            const int gets = 1_000_000;
            var sum = 0L;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var g = Stopwatch.GetTimestamp();
            // The sum goes into the checksum note, so the reads have a used result and cannot be
            // dropped as dead code.
            for (var i = 0; i < gets; i++)
                sum += store.GetInt("d_0levelId") + store.GetString("d_0gold").Length;
            var elapsed = Stopwatch.GetElapsedTime(g).TotalMilliseconds;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Milliseconds times 1e6 are nanoseconds, and each pass makes two gets: 100 ms would
            // give 50 ns.
            report.Figure("get", elapsed * 1e6 / (gets * 2), "ns");
            report.Figure("get, allocated over 2M gets", allocated, "bytes");

            // This first set does the real write outside the measurement.
            store.SetInt("same", 1);
            before = GC.GetAllocatedBytesForCurrentThread();
            g = Stopwatch.GetTimestamp();
            for (var i = 0; i < gets; i++)
                store.SetInt("same", 1);
            elapsed = Stopwatch.GetElapsedTime(g).TotalMilliseconds;
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            report.Figure("set of an unchanged value", elapsed * 1e6 / gets, "ns");
            report.Figure("set of an unchanged value, allocated over 1M", allocated, "bytes");
            report.Note("checksum " + sum.ToString(CultureInfo.InvariantCulture));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
