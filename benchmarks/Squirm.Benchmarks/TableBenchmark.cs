/*
 * Compiles the CSV tables in memory, then times decoding them and looking rows up. All tables are
 * decoded once cold and 20 times warm through DecodeAll, which bypasses the config singletons.
 * TableFiles is then pointed at the compiled bytes, so that what the singletons read through it
 * comes from this run. The cold decode must stay ahead of the warm rounds and the lookups, or its
 * first-use cost would vanish from the figure.
 */
using System.Diagnostics;
using Squirm.Game.Data;
using Squirm.Tools.TableTool;
using Table;

namespace Squirm.Benchmarks;

/// <summary>First use of the shipped tables (read and decode) and the cost of cached lookups.</summary>
public sealed class TableBenchmark : IBenchmark
{
    public string Name => "tables";

    public string Description => "decode of every shipped table (goal: all under 50 ms cold), cached lookups (goal: 0 bytes, under 50 ns)";

    public void Run(BenchmarkReport report)
    {
        string sources = RepoAssets.Tables();
        var compile = Stopwatch.StartNew();
        var files = TableBuild.Compile(sources);
        report.Figure("compile every CSV source", compile.Elapsed.TotalMilliseconds, "ms");
        report.Figure("table bytes in total", files.Values.Sum(b => b.Length), "bytes");

        // The first decode in the process pays for loading and compiling the decoder: that is what starting the game costs.
        var cold = Stopwatch.GetTimestamp();
        DecodeAll(files);
        report.Figure("decode and map all 20 tables, cold (first use in the process)", Stopwatch.GetElapsedTime(cold).TotalMilliseconds, "ms");
        const int rounds = 20;
        var times = new double[rounds];
        for (int i = 0; i < rounds; i++)
        {
            var t = Stopwatch.GetTimestamp();
            DecodeAll(files);
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        Array.Sort(times);
        report.Figure("decode and map all 20 tables, warm median", times[rounds / 2], "ms");

        // Only the text after the last slash is the key: "a/b/c" looks up "c". Without a slash
        // LastIndexOf gives -1, so the whole address is used, and an unknown name gives null. The
        // hook is static and outlives this method, hence the reset in the finally block.
        TableFiles.ReadAddress = address => files.GetValueOrDefault(address[(address.LastIndexOf('/') + 1)..]);
        try
        {
            var levels = AllAlienRunLevelCfg.Instance;
            var weapons = AllWeaponCfg.Instance;
            // The results are dropped; these calls get first-use work done before anything is
            // counted.
            levels.GetAlienRunLevelCfgById(30);
            weapons.GetWeaponCfgsById(2);
            const int lookups = 2_000_000;
            // The first pass lets the JIT settle (its own allocations would count otherwise).
            long sum = Lookups(levels, weapons, lookups);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var l = Stopwatch.GetTimestamp();
            sum += Lookups(levels, weapons, lookups);
            // Each iteration makes two lookups, so the time is shared among 4,000,000: 80 ms would
            // give 20 ns.
            double ns = Stopwatch.GetElapsedTime(l).TotalMilliseconds * 1e6 / (2.0 * lookups);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            report.Figure("cached lookup", ns, "ns");
            report.Figure("allocated by lookups", allocated, "bytes");
            report.Note($"checksum {sum}");
        }
        finally
        {
            TableFiles.ResetToPackage();
        }
    }

    private static long Lookups(AllAlienRunLevelCfg levels, AllWeaponCfg weapons, int count)
    {
        long sum = 0;
        for (int i = 0; i < count; i++)
        {
            // The masks cycle through run levels 1 to 16 and weapons 1 and 2 without a division; i
            // = 17 asks for level 2 and weapon 2. All 16 levels must exist, since a null row would
            // throw here.
            sum += levels.GetAlienRunLevelCfgById(1 + (i & 15))!.sumRewardNum;
            sum += weapons.GetWeaponCfgsById(1 + (i & 1)).Count;
        }
        return sum;
    }

    private static void DecodeAll(Dictionary<string, byte[]> files)
    {
        // Walks the registry, not the files, so a registered table without a compiled file throws
        // KeyNotFoundException. The mapped rows are discarded.
        foreach (var table in TableRegistry.All)
        {
            var schema = table.Schema;
            schema.MapRows(NrbfTableReader.Decode(files[schema.FileName], schema.FileName, schema.ListMemberName));
        }
    }
}
