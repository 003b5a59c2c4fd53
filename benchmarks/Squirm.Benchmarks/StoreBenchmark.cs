using System.Diagnostics;
using System.Globalization;
using Squirm.Platform;

namespace Squirm.Benchmarks;

// Cost of the key-value store: a durable set (one commit and fsync each) and an in-memory get.
sealed class StoreBenchmark : IBenchmark
{
    public string Name => "store";

    public string Description => "key-value store: durable sets and gets";

    public void Run(BenchmarkReport report) => Measure();

    private static void Measure()
    {
        var dir = Path.Combine(Path.GetTempPath(), "squirm-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var store = new SqliteKeyValueStore(Path.Combine(dir, StoreLocation.FileName), Console.Error.WriteLine);
            const int sets = 2000;
            var times = new double[sets];
            for (var i = 0; i < sets; i++)
            {
                var t = Stopwatch.GetTimestamp();
                store.SetString("d_0gold", i.ToString(CultureInfo.InvariantCulture));
                times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
            Array.Sort(times);
            Console.WriteLine($"store set (durable): {sets} sets, median {times[sets / 2]:F3} ms, p99 {times[sets * 99 / 100]:F3} ms, max {times[^1]:F3} ms");

            const int gets = 1_000_000;
            var sum = 0L;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var g = Stopwatch.GetTimestamp();
            for (var i = 0; i < gets; i++)
                sum += store.GetInt("d_0levelId") + store.GetString("d_0gold").Length;
            var elapsed = Stopwatch.GetElapsedTime(g).TotalMilliseconds;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"store get: {gets * 2} gets in {elapsed:F1} ms ({elapsed * 1e6 / (gets * 2):F1} ns each), {allocated} bytes allocated (checksum {sum})");

            before = GC.GetAllocatedBytesForCurrentThread();
            g = Stopwatch.GetTimestamp();
            for (var i = 0; i < gets; i++)
                store.SetInt("same", 1);
            elapsed = Stopwatch.GetElapsedTime(g).TotalMilliseconds;
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"store set of an unchanged value: {gets} in {elapsed:F1} ms, {allocated} bytes allocated");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
