/*
 * Measures what the table reader spends on hostile input and which errors come out, then reports
 * the figures; the goals in Description are text and are not compared with them here. Run first
 * gives Refuse small hand-written files that claim enormous contents, then has Mutate damage the
 * compiled tables in a repeatable random sequence. The hand-written files share one writing order:
 * Header opens the stream, a builder adds record 4 and whatever it refers to, and End closes it.
 */
using System.Diagnostics;
using System.Text;
using Squirm.Game.Data;
using Squirm.Tools.TableTool;

namespace Squirm.Benchmarks;

/// <summary>
/// Table files built to explode, and damaged copies of the shipped tables: what the reader spends before it refuses
/// them, and that nothing but its own error ever escapes.
/// </summary>
public sealed class HostileTableBenchmark : IBenchmark
{
    private const string Lib = "Assembly-CSharp";
    private const string ChatList = "System.Collections.Generic.List`1[[Table.StoryChatCfg, Assembly-CSharp]]";

    public string Name => "hostile-tables";

    public string Description => "refusing exploding table files (goal: under 10 ms and 1 MB each) and 200,000 mutated tables (goal: no other exception, none slower than 100 ms)";

    public void Run(BenchmarkReport report)
    {
        Refuse(report, "shared references (2^26 objects)", SharedChain(26));
        Refuse(report, "null run of 100 million", NullRun(100_000_000));
        Refuse(report, "null run of the largest array", NullRun(Array.MaxLength));
        Mutate(report, 200_000);
    }

    private static void Refuse(BenchmarkReport report, string what, byte[] bytes)
    {
        // Once to load the decoder, then measured.
        Decode(bytes);
        // The two readings bracket only the decode: the report's strings are formatted after the
        // second, so they add nothing. The counter covers this thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var t = Stopwatch.GetTimestamp();
        string outcome = Decode(bytes);
        double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        report.Figure($"{what}, {bytes.Length} bytes: time to refuse", ms, "ms");
        report.Figure($"{what}: allocated", allocated / 1024.0, "KB");
        report.Note(outcome);
    }

    private static string Decode(byte[] bytes)
    {
        try
        {
            // Rows are mapped as well as decoded, so a cost that appears only while building them
            // is measured too. The list name must match the member Header writes. An exception
            // other than TableLoadException passes through and ends the run.
            Table.StoryChatCfg.Schema.MapRows(NrbfTableReader.Decode(bytes, "StoryChatCfg.bytes", "StoryChatCfgs"));
            return "accepted";
        }
        catch (TableLoadException e)
        {
            return e.Message;
        }
    }

    private static void Mutate(BenchmarkReport report, int count)
    {
        var files = TableBuild.Compile(RepoAssets.Tables());
        var sources = new List<(string Name, byte[] Bytes)>();
        foreach (var (name, bytes) in files)
        {
            sources.Add((name, bytes));
        }
        // The random seed is fixed, so a stable order lets the same index pick the same table on
        // every run.
        sources.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        var random = new Random(20261225);
        int refused = 0, accepted = 0, escaped = 0;
        double slowest = 0;
        string slowestWhat = "";
        var total = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            var (name, original) = sources[random.Next(sources.Count)];
            byte[] bytes = Mutation(original, random);
            // StoryChatCfg.bytes looks up Table.AllStoryChatCfg, the root class. If no class is
            // found the schema is null: the file is decoded without a list name and its rows are
            // not mapped.
            var schema = TableRegistry.FindTableClass("Table.All" + name[..^".bytes".Length])?.Schema;
            var t = Stopwatch.GetTimestamp();
            try
            {
                var document = NrbfTableReader.Decode(bytes, name, schema?.ListMemberName);
                schema?.MapRows(document);
                accepted++;
            }
            catch (TableLoadException)
            {
                refused++;
            }
            catch (Exception e)
            {
                escaped++;
                if (escaped <= 5)
                {
                    report.Note($"escaped from {name}: {e.GetType().Name}: {e.Message}");
                }
            }
            // Read after the catch blocks, so a refused table includes the cost of throwing and
            // catching. Damaging the bytes and finding the schema happen before the timestamp and
            // are left out.
            double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            if (ms > slowest)
            {
                slowest = ms;
                slowestWhat = name;
            }
        }
        report.Figure("mutated tables read", count, "files");
        report.Figure("refused with the reader's error", refused, "files");
        report.Figure("accepted", accepted, "files");
        report.Figure("other exceptions", escaped, "files");
        report.Figure($"slowest single read ({slowestWhat})", slowest, "ms");
        report.Figure("all mutated reads", total.Elapsed.TotalSeconds, "s");
    }

    // Byte flips, a cut, a run of copied bytes or a rewritten 32-bit number (lengths and ids live in those).
    private static byte[] Mutation(byte[] original, Random random)
    {
        // The source arrays are reused by later iterations, so the damage goes into a copy.
        var bytes = (byte[])original.Clone();
        // Draws 3 and 4 both reach the default case, so a rewritten number comes up twice as often
        // as each other kind.
        switch (random.Next(5))
        {
            case 0:
                // One to four flips; two that hit the same bit cancel out, so the bytes can come
                // back unchanged.
                for (int k = 1 + random.Next(4); k > 0; k--)
                {
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                }
                return bytes;
            case 1:
                // Keeps 0 to Length - 1 bytes, so at least one is lost and the result may be
                // empty.
                return bytes[..random.Next(bytes.Length)];
            case 2:
                {
                    int at = random.Next(bytes.Length);
                    // The run is 1 to 64 bytes, clipped at the end of the file. With 10 bytes, at
                    // 4 and length 3, the result is bytes 0 to 6 followed by 4 to 9, 13 in all.
                    int length = Math.Min(1 + random.Next(64), bytes.Length - at);
                    var result = new byte[bytes.Length + length];
                    bytes.AsSpan(0, at + length).CopyTo(result);
                    bytes.AsSpan(at).CopyTo(result.AsSpan(at + length));
                    return result;
                }
            default:
                {
                    // The offset ignores field boundaries, so the write may straddle two values.
                    // For 100 bytes it lies between 0 and 95. A file under 4 bytes stays
                    // unchanged, because TryWriteBytes then returns false.
                    int at = random.Next(Math.Max(1, bytes.Length - 4));
                    int[] values = [0, 1, -1, 2, 255, 256, 65535, int.MaxValue, int.MinValue, Array.MaxLength, 1 << 24, random.Next()];
                    BitConverter.TryWriteBytes(bytes.AsSpan(at), values[random.Next(values.Length)]);
                    return bytes;
                }
        }
    }

    // ---- the exploding files, written record by record ----

    private static byte[] SharedChain(int levels)
    {
        // The single row is object 5, whose _text points forward to the last node, 100 + levels.
        // Node 100 holds two nulls and each later node refers twice to the one before. With 2
        // levels, three nodes give 4 paths down to node 100; with 26, 27 nodes give 2^26 paths, at
        // 19 bytes a level.
        var w = Header(1);
        w.Write((byte)16); w.Write(4); w.Write(1); Ref(w, 5);
        w.Write((byte)5); w.Write(5); w.Write("Table.StoryChatCfg"); w.Write(3);
        w.Write("id"); w.Write("talker"); w.Write("_text");
        w.Write((byte)0); w.Write((byte)1); w.Write((byte)4);
        w.Write((byte)8); w.Write("Table.Node"); w.Write(2);
        w.Write(2);
        w.Write(1); w.Write((byte)10); Ref(w, 100 + levels);
        w.Write((byte)5); w.Write(100); w.Write("Table.Node"); w.Write(2); w.Write("a"); w.Write("b");
        w.Write((byte)4); w.Write((byte)4); w.Write("Table.Node"); w.Write(2); w.Write("Table.Node"); w.Write(2); w.Write(2);
        w.Write((byte)10); w.Write((byte)10);
        for (int k = 1; k <= levels; k++)
        {
            // Borrows the member names and types already written for object 100, so that node has
            // to come first.
            w.Write((byte)1); w.Write(100 + k); w.Write(100);
            Ref(w, 100 + k - 1);
            Ref(w, 100 + k - 1);
        }
        return End(w);
    }

    private static byte[] NullRun(int length)
    {
        // The list's _size is 0 while its array declares length slots. One record stands for all
        // the nulls, so the file is equally small for any length.
        var w = Header(0);
        w.Write((byte)16); w.Write(4); w.Write(length);
        w.Write((byte)14); w.Write(length);
        return End(w);
    }

    // The chat table's root and its row list of <paramref name="count"/>; the element array is record 4.
    private static BinaryWriter Header(int count)
    {
        var w = new BinaryWriter(new MemoryStream(), new UTF8Encoding(false));
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        w.Write((byte)12); w.Write(2); w.Write(Lib);
        w.Write((byte)5); w.Write(1); w.Write("Table.AllStoryChatCfg"); w.Write(1); w.Write("StoryChatCfgs");
        w.Write((byte)3); w.Write(ChatList); w.Write(2); Ref(w, 3);
        w.Write((byte)4); w.Write(3); w.Write(ChatList); w.Write(3); w.Write("_items"); w.Write("_size"); w.Write("_version");
        w.Write((byte)5); w.Write((byte)0); w.Write((byte)0); w.Write((byte)8); w.Write((byte)8);
        // This points forward, so the caller must write record 4 next. The count goes into _size,
        // independently of the length that array declares.
        Ref(w, 4); w.Write(count); w.Write(1);
        return w;
    }

    private static void Ref(BinaryWriter w, int id)
    {
        w.Write((byte)9);
        w.Write(id);
    }

    private static byte[] End(BinaryWriter w)
    {
        w.Write((byte)11);
        w.Flush();
        return ((MemoryStream)w.BaseStream).ToArray();
    }
}
