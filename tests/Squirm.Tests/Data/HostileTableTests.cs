using Xunit;
using Squirm.Game.Data;
using Table;
using static Squirm.Tests.Data.NrbfBytes;

namespace Squirm.Tests.Data;

/// <summary>
/// Table files built to make the reader spend far more than their size: each must be refused with the
/// reader's one-line error, quickly and without taking much memory.
/// </summary>
public class HostileTableTests
{
    private const string Lib = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    private const string ChatList = "System.Collections.Generic.List`1[[Table.StoryChatCfg, " + Lib + "]]";

    // Far below what the faults cost (gigabytes), far above what a small file needs.
    private const long AllocationLimit = 64L << 20;

    /// <summary>The chat table's root and row list; the caller writes the list's element array as record 4.</summary>
    private static NrbfBytes ChatTable(int count) => new NrbfBytes()
        .Header(1)
        .Library(2, Lib)
        .Class(1, "Table.AllStoryChatCfg", 2, Sys("StoryChatCfgs", ChatList)).Ref(3)
        .SystemClass(3, ChatList, ObjArray("_items"), Prim("_size", PInt32), Prim("_version", PInt32)).Ref(4).Int(count).Int(1);

    /// <summary>
    /// One row whose text column is the top of a chain of objects each referring twice to the one
    /// below: a few hundred bytes that stand for 2^levels objects.
    /// </summary>
    internal static byte[] SharedChain(int levels)
    {
        var b = ChatTable(1)
            .ObjectArray(4, 1).Ref(5)
            .Class(5, "Table.StoryChatCfg", 2, Prim("id", PInt32), Str("talker"), Cls("_text", "Table.Node", 2))
                .Int(1).Null().Ref(100 + levels)
            .Class(100, "Table.Node", 2, Cls("a", "Table.Node", 2), Cls("b", "Table.Node", 2)).Null().Null();
        for (int k = 1; k <= levels; k++)
        {
            b.ClassWithId(100 + k, 100).Ref(100 + k - 1).Ref(100 + k - 1);
        }
        return b.End().ToArray();
    }

    /// <summary>An empty row list whose element array claims <paramref name="length"/> nulls in one record.</summary>
    internal static byte[] NullRun(int length) => ChatTable(0).ObjectArray(4, length).Nulls(length).End().ToArray();

    /// <summary>A chain of distinct objects nested <paramref name="levels"/> deep under one row.</summary>
    private static byte[] DeepChain(int levels)
    {
        var b = ChatTable(1)
            .ObjectArray(4, 1).Ref(5)
            .Class(5, "Table.StoryChatCfg", 2, Prim("id", PInt32), Str("talker"), Cls("_text", "Table.Node", 2))
                .Int(1).Null().Ref(100 + levels)
            .Class(100, "Table.Node", 2, Cls("next", "Table.Node", 2)).Null();
        for (int k = 1; k <= levels; k++)
        {
            b.ClassWithId(100 + k, 100).Ref(100 + k - 1);
        }
        return b.End().ToArray();
    }

    public static TheoryData<string, byte[], string> HostileFiles() => new()
    {
        // 2^26 objects from under a kilobyte (the chain stays within the nesting limit).
        { "shared references", SharedChain(26), "shared objects multiply" },
        // A wide fan instead of a deep one: few levels, each used many times over.
        { "shared references, shallow", SharedChain(14), "shared objects multiply" },
        { "huge null run", NullRun(100_000_000), "claims 100000000 elements" },
        { "null run of the largest array", NullRun(Array.MaxLength), $"claims {Array.MaxLength} elements" },
        // The row list's element array holds the list itself.
        {
            "list that holds itself",
            ChatTable(1).ObjectArray(4, 1).Ref(3).End().ToArray(),
            "contains itself"
        },
        // The row list's element array holds itself.
        {
            "array that holds itself",
            ChatTable(1).ObjectArray(4, 1).Ref(4).End().ToArray(),
            "contains itself"
        },
        { "deep chain", DeepChain(200), "nested deeper" },
        // A float array that claims a hundred million elements and carries none.
        {
            "huge primitive array",
            ChatTable(1).ObjectArray(4, 1).Ref(5)
                .Class(5, "Table.StoryChatCfg", 2, Prim("id", PInt32), Str("talker"), PrimArray("_text", PSingle))
                .Int(1).Null().Ref(6)
                .ToArray().Concat(FloatArrayHeader(6, 100_000_000)).ToArray(),
            "truncated"
        },
    };

    private static byte[] FloatArrayHeader(int id, int length)
    {
        var bytes = new byte[10];
        bytes[0] = 15;
        BitConverter.TryWriteBytes(bytes.AsSpan(1), id);
        BitConverter.TryWriteBytes(bytes.AsSpan(5), length);
        bytes[9] = PSingle;
        return bytes;
    }

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public async Task A_hostile_file_is_refused_quickly_with_one_line_and_little_memory(string what, byte[] bytes, string reason)
    {
        Assert.True(bytes.Length < 4096, what + " should be a small file");
        long allocated = 0;
        // A run on its own thread, so a reader that loops fails the test instead of hanging the suite.
        var run = Task.Factory.StartNew(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                StoryChatCfg.Schema.Map(NrbfTableReader.Decode(bytes, "StoryChatCfg.bytes", "StoryChatCfgs"));
                return null;
            }
            catch (TableLoadException e)
            {
                return e;
            }
            finally
            {
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }, TaskCreationOptions.LongRunning);
        var e = await run.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.NotNull(e);
        Assert.Equal("StoryChatCfg.bytes", e!.FileName);
        Assert.Contains(reason, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.True(allocated < AllocationLimit, $"{what}: the reader allocated {allocated >> 20} MB");
    }

    [Fact]
    public void A_record_shared_by_several_rows_is_read_once_and_each_row_still_gets_its_values()
    {
        // Three rows use one text wrapper; a fourth has its own.
        const string StringList = "System.Collections.Generic.List`1[[System.String, mscorlib]]";
        byte[] bytes = ChatTable(4)
            .ObjectArray(4, 4).Ref(5).Ref(6).Ref(7).Ref(8)
            .Class(5, "Table.StoryChatCfg", 2, Prim("id", PInt32), Str("talker"), Cls("_text", "Table.stringArray", 2))
                .Int(1).Null().Ref(20)
            .ClassWithId(6, 5).Int(2).Null().Ref(20)
            .ClassWithId(7, 5).Int(3).Null().Ref(20)
            .ClassWithId(8, 5).Int(4).Null().Ref(21)
            .Class(20, "Table.stringArray", 2, Sys("<item>k__BackingField", StringList)).Ref(30)
            .ClassWithId(21, 20).Ref(31)
            .SystemClass(30, StringList, StrArray("_items"), Prim("_size", PInt32), Prim("_version", PInt32)).Ref(40).Int(2).Int(2)
            .ClassWithId(31, 30).Ref(41).Int(1).Int(1)
            .StringArray(40, 2).String(50, "Hi").String(51, "there")
            .StringArray(41, 1).String(52, "Bye")
            .End().ToArray();

        var rows = StoryChatCfg.Schema.Map(NrbfTableReader.Decode(bytes, "StoryChatCfg.bytes"));

        Assert.Equal([1, 2, 3, 4], rows.Select(r => r.id));
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(["Hi", "there"], rows[i].text!);
        }
        Assert.Equal(["Bye"], rows[3].text!);
        // Each row owns its list: a change to one row's text leaves the others alone.
        rows[0].text!.Add("more");
        Assert.Equal(["Hi", "there"], rows[1].text!);
    }

    [Fact]
    public void Only_the_elements_a_list_counts_are_read()
    {
        // The spare room after the count holds an object that contains itself; an empty list never reaches it,
        // and a list of one row reads only that row.
        byte[] Spare(int count) => ChatTable(count)
            .ObjectArray(4, 2).Ref(5).Ref(6)
            .Class(5, "Table.StoryChatCfg", 2, Prim("id", PInt32), Str("talker"), Cls("_text", "Table.stringArray", 2))
                .Int(7).Null().Null()
            .Class(6, "Table.Loop", 2, Cls("self", "Table.Loop", 2)).Ref(6)
            .End().ToArray();

        Assert.Empty(StoryChatCfg.Schema.Map(NrbfTableReader.Decode(Spare(0), "StoryChatCfg.bytes")));
        Assert.Equal(7, Assert.Single(StoryChatCfg.Schema.Map(NrbfTableReader.Decode(Spare(1), "StoryChatCfg.bytes"))).id);
        Assert.Throws<TableLoadException>(() => NrbfTableReader.Decode(Spare(2), "StoryChatCfg.bytes"));
    }

    [Fact]
    public void Every_shipped_table_stands_for_fewer_values_than_the_limit_of_its_size()
    {
        // The limit must never refuse a sound table: each shipped one is read, and its size leaves a wide margin.
        foreach (var (name, bytes) in Squirm.Tools.TableTool.TableBuild.Compile(RepoPaths.TableSources))
        {
            var document = NrbfTableReader.Decode(bytes, name);
            long values = 0;
            foreach (var row in document.Rows)
            {
                values += 1 + row.Members.Count;
            }
            Assert.True(values * 4 < NrbfTableReader.ValueLimit(bytes.Length), $"{name}: {values} values in {bytes.Length} bytes");
        }
    }

    [Theory]
    [InlineData("missing runtime library")]
    [InlineData("broken runtime library")]
    public void A_failure_that_is_not_about_the_file_surfaces_as_itself(string what)
    {
        var decode = NrbfTableReader.DecodeRecords;
        Exception thrown = what.StartsWith("missing", StringComparison.Ordinal)
            ? new FileNotFoundException("Could not load file or assembly 'System.Formats.Nrbf'.")
            : new FileLoadException("Could not load file or assembly 'System.Formats.Nrbf'.");
        NrbfTableReader.DecodeRecords = _ => throw thrown;
        try
        {
            var e = Assert.ThrowsAny<Exception>(() => NrbfTableReader.Decode(NrbfTableReaderTests.ChatFixture(), "StoryChatCfg.bytes"));
            Assert.Same(thrown, e);
        }
        finally
        {
            NrbfTableReader.DecodeRecords = decode;
        }
    }
}
