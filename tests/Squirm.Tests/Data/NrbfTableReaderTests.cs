/*
 * Tests the table reader on streams written record by record with NrbfBytes. Decode turns the
 * bytes into a document of rows, and a table's Schema.Map turns that document into typed rows, so
 * most tests run both steps. Two sound fixtures cover shared records, padded arrays and missing
 * values. The broken streams, some cut or altered from the chat fixture and others written out in
 * full, must end in a TableLoadException that names the file and the problem.
 */
using Xunit;
using Squirm.Game.Data;
using Table;
using static Squirm.Tests.Data.NrbfBytes;

namespace Squirm.Tests.Data;

public class NrbfTableReaderTests
{
    private const string Lib = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    private const string CoreLib = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    /// <summary>
    /// The list type name nests the element type and its assembly in double brackets. The same
    /// constant serves as the declared type of the root's member and as the class name of the list
    /// record, so the two agree.
    /// </summary>
    private const string ChatList = "System.Collections.Generic.List`1[[Table.StoryChatCfg, " + Lib + "]]";
    private const string StringList = "System.Collections.Generic.List`1[[System.String, " + CoreLib + "]]";
    private const string FloatList = "System.Collections.Generic.List`1[[System.Single, " + CoreLib + "]]";
    private const string MonsterList = "System.Collections.Generic.List`1[[Table.LevelMonsterCfg, " + Lib + "]]";

    /// <summary>
    /// A chat table as a serializer writes it: rows in an object array longer than the list count
    /// (padded with a null-multiple record), rows after the first pointing at the first's metadata,
    /// a string written once and referenced twice, one row with a missing wrapper, string lists
    /// whose arrays are padded with nulls, and an extra root member.
    /// </summary>
    internal static byte[] ChatFixture(int count = 3) => new NrbfBytes()
        .Header(1)
        .Library(2, Lib)
        .Class(1, "Table.AllStoryChatCfg", 2, Sys("StoryChatCfgs", ChatList), Obj("idDict")).Ref(3).Null()
        .SystemClass(3, ChatList, ObjArray("_items"), Prim("_size", PInt32), Prim("_version", PInt32)).Ref(4).Int(count).Int(7)
        .ObjectArray(4, 8).Ref(5).Ref(6).Ref(7).Nulls256(5)
        .Class(5, "Table.StoryChatCfg", 2, Prim("id", PInt32), Str("talker"), Cls("_text", "Table.stringArray", 2))
            .Int(1).String(10, "Mayor").Ref(11)
        .ClassWithId(6, 5).Int(2).String(12, "player").Ref(13)
        .ClassWithId(7, 5).Int(3).Ref(10).Null()
        .Class(11, "Table.stringArray", 2, Sys("<item>k__BackingField", StringList)).Ref(14)
        .ClassWithId(13, 11).Ref(15)
        .SystemClass(14, StringList, StrArray("_items"), Prim("_size", PInt32), Prim("_version", PInt32)).Ref(16).Int(2).Int(2)
        .ClassWithId(15, 14).Ref(17).Int(1).Int(1)
        .StringArray(16, 4).String(18, "Hello\\nthere").Ref(10).Nulls256(2)
        .StringArray(17, 1).String(19, "Continue")
        .End()
        .ToArray();

    /// <summary>
    /// A monster-rate table with its rows in a typed class array, float lists whose arrays are longer
    /// than their counts, two columns sharing one wrapper, and a large null-multiple record.
    /// </summary>
    internal static byte[] MonsterFixture() => new NrbfBytes()
        .Header(1)
        .Library(2, Lib)
        .Class(1, "Table.AllLevelMonsterCfg", 2, Sys("LevelMonsterCfgs", MonsterList)).Ref(3)
        .SystemClass(3, MonsterList, Cls("_items", "Table.LevelMonsterCfg[]", 2), Prim("_size", PInt32), Prim("_version", PInt32)).Ref(4).Int(1).Int(1)
        .ClassArray(4, 300, "Table.LevelMonsterCfg", 2).Ref(5).Nulls(299)
        .Class(5, "Table.LevelMonsterCfg", 2, Prim("id", PInt32), Str("name"),
            Cls("_hpRate", "Table.floatArray", 2), Cls("_damageRate", "Table.floatArray", 2), Cls("_attackSpeedRate", "Table.floatArray", 2),
            Cls("_rangeRate", "Table.floatArray", 2), Cls("_goldDropRate", "Table.floatArray", 2))
            .Int(101).Null().Ref(6).Ref(7).Ref(7).Null().Ref(6)
        .Class(6, "Table.floatArray", 2, Sys("<item>k__BackingField", FloatList)).Ref(8)
        .ClassWithId(7, 6).Ref(9)
        .SystemClass(8, FloatList, PrimArray("_items", PSingle), Prim("_size", PInt32), Prim("_version", PInt32)).Ref(10).Int(2).Int(2)
        .ClassWithId(9, 8).Ref(11).Int(1).Int(1)
        .FloatArray(10, 1.5f, 2.25f, 0f, 0f)
        .FloatArray(11, 0.75f, 9f)
        .End()
        .ToArray();

    [Fact]
    public void Chat_fixture_reads_rows_in_order_up_to_the_count()
    {
        // No list member name is passed, so the reader has to find StoryChatCfgs by itself beside
        // the extra idDict member, which is null.
        var document = NrbfTableReader.Decode(ChatFixture(), "StoryChatCfg.bytes");
        Assert.Equal("Table.AllStoryChatCfg", document.RootClassName);
        Assert.Equal("StoryChatCfgs", document.ListMemberName);

        var rows = StoryChatCfg.Schema.Map(document);
        // The array has eight slots, three rows and five nulls from one record; the count of 3
        // ends the reading before the nulls, which would otherwise be refused as rows.
        Assert.Equal([1, 2, 3], rows.Select(r => r.id));
        // The third talker is a reference to string record 10, which was written inside the first
        // row.
        Assert.Equal(["Mayor", "player", "Mayor"], rows.Select(r => r.talker));
        // The text holds a backslash and the letter n, not a line break: the reader hands strings
        // on without unescaping them. The list counts 2 of its 4 slots, and the second is again
        // string 10.
        Assert.Equal(["Hello\\nthere", "Mayor"], rows[0].text!);
        Assert.Equal(["Continue"], rows[1].text!);
        // A null wrapper stays null in both the field and the property; it does not turn into an
        // empty list.
        Assert.Null(rows[2]._text);
        Assert.Null(rows[2].text);
    }

    [Fact]
    public void A_smaller_count_cuts_the_list_even_when_the_array_holds_more_rows()
    {
        // Row 3 is still in the stream, but the list's count decides and not the length of the
        // array.
        var rows = StoryChatCfg.Schema.Map(NrbfTableReader.Decode(ChatFixture(count: 2), "StoryChatCfg.bytes"));
        Assert.Equal([1, 2], rows.Select(r => r.id));
    }

    [Fact]
    public void Monster_fixture_reads_typed_class_arrays_and_padded_float_lists()
    {
        // The rows sit in a typed class array of 300 slots, one row and a single record of 299
        // nulls; the count of 1 leaves one row.
        var document = NrbfTableReader.Decode(MonsterFixture(), "LevelMonsterCfg.bytes");
        var row = Assert.Single(LevelMonsterCfg.Schema.Map(document));
        Assert.Equal(101, row.id);
        Assert.Null(row.name);
        // Float array 10 holds 1.5, 2.25, 0 and 0, but its list counts 2, so the trailing zeros
        // are spare room and not values.
        Assert.Equal([1.5f, 2.25f], row.hpRate!);
        // Array 11 also holds a 9 after the counted element; seeing it here would mean that the
        // count was ignored.
        Assert.Equal([0.75f], row.damageRate!);
        // This column refers to the same wrapper, record 7, as the damage rate, so a shared record
        // must serve both columns.
        Assert.Equal([0.75f], row.attackSpeedRate!);
        Assert.Null(row.rangeRate);
        // Refers back to wrapper 6, already used by hpRate, with a null column in between.
        Assert.Equal([1.5f, 2.25f], row.goldDropRate!);
    }

    /// <summary>
    /// Each case is a label, the bytes, and a piece of text that the error message must contain.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenFiles()
    {
        // Base for the cut copies: the first 17 bytes are just the header, and dropping the last
        // byte removes only the end record. A count of 9 is one more than the array's eight slots.
        byte[] chat = ChatFixture();
        var data = new TheoryData<string, byte[], string>
        {
            { "empty", [], "empty" },
            { "not NRBF", "id,talker\n1,Mayor\n"u8.ToArray(), "no serialization header" },
            { "header only", chat[..17], "truncated" },
            { "cut inside the rows", chat[..(chat.Length / 2)], "truncated" },
            { "no message end", chat[..^1], "truncated" },
            { "count beyond the array", ChatFixture(count: 9), "count 9" },
            { "negative count", ChatFixture(count: -1), "count -1" },
        };
        // A root that is a bare string, not a table class.
        data.Add("string root", new NrbfBytes().Header(1).String(1, "hello").End().ToArray(), "root");
        // A table class without the row list member.
        data.Add("no row list", new NrbfBytes().Header(1).Library(2, Lib)
            .Class(1, "Table.AllStoryChatCfg", 2, Prim("count", PInt32)).Int(3).End().ToArray(), "StoryChatCfgs");
        // A row member of the wrong kind: talker written as an integer.
        data.Add("wrong member kind", new NrbfBytes().Header(1).Library(2, Lib)
            .Class(1, "Table.AllStoryChatCfg", 2, Sys("StoryChatCfgs", ChatList)).Ref(3)
            .SystemClass(3, ChatList, ObjArray("_items"), Prim("_size", PInt32), Prim("_version", PInt32)).Ref(4).Int(1).Int(1)
            .ObjectArray(4, 1).Ref(5)
            .Class(5, "Table.StoryChatCfg", 2, Prim("id", PInt32), Prim("talker", PInt32), Cls("_text", "Table.stringArray", 2)).Int(1).Int(5).Null()
            .End().ToArray(), "talker");
        // A row without one of its members.
        data.Add("missing member", new NrbfBytes().Header(1).Library(2, Lib)
            .Class(1, "Table.AllStoryChatCfg", 2, Sys("StoryChatCfgs", ChatList)).Ref(3)
            .SystemClass(3, ChatList, ObjArray("_items"), Prim("_size", PInt32), Prim("_version", PInt32)).Ref(4).Int(1).Int(1)
            .ObjectArray(4, 1).Ref(5)
            .Class(5, "Table.StoryChatCfg", 2, Prim("id", PInt32), Str("talker")).Int(1).Null()
            .End().ToArray(), "_text");
        // A null in the middle of the rows.
        data.Add("null row", new NrbfBytes().Header(1).Library(2, Lib)
            .Class(1, "Table.AllStoryChatCfg", 2, Sys("StoryChatCfgs", ChatList)).Ref(3)
            .SystemClass(3, ChatList, ObjArray("_items"), Prim("_size", PInt32), Prim("_version", PInt32)).Ref(4).Int(1).Int(1)
            .ObjectArray(4, 1).Null()
            .End().ToArray(), "row 0");
        // A reference to a record that never comes.
        data.Add("dangling reference", new NrbfBytes().Header(1).Library(2, Lib)
            .Class(1, "Table.AllStoryChatCfg", 2, Sys("StoryChatCfgs", ChatList)).Ref(99)
            .End().ToArray(), "StoryChatCfg.bytes");
        return data;
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_gives_one_error_naming_the_file_and_the_problem(string what, byte[] bytes, string reason)
    {
        // Decoding and mapping share one lambda because a fault may show up in either step, such
        // as a talker of the wrong type. The list member name is passed in so that a file lacking
        // that member can be reported by the name that was expected.
        var e = Assert.Throws<TableLoadException>(() =>
            StoryChatCfg.Schema.Map(NrbfTableReader.Decode(bytes, "StoryChatCfg.bytes", "StoryChatCfgs")));
        Assert.Equal("StoryChatCfg.bytes", e.FileName);
        Assert.Contains(reason, e.Message);
        // The message must stay on one line, whatever the broken bytes contained.
        Assert.DoesNotContain('\n', e.Message);
        // The label only tells the cases apart in the test results; this line keeps the parameter
        // in use.
        Assert.False(string.IsNullOrWhiteSpace(what));
    }

    [Fact]
    public void A_class_that_contains_itself_is_refused_instead_of_looping()
    {
        // Row 5 has a single member that refers to record 5 again, so following references without
        // remembering the path would never end.
        byte[] bytes = new NrbfBytes().Header(1).Library(2, Lib)
            .Class(1, "Table.AllStoryChatCfg", 2, Sys("StoryChatCfgs", ChatList)).Ref(3)
            .SystemClass(3, ChatList, ObjArray("_items"), Prim("_size", PInt32), Prim("_version", PInt32)).Ref(4).Int(1).Int(1)
            .ObjectArray(4, 1).Ref(5)
            .Class(5, "Table.Loop", 2, Cls("self", "Table.Loop", 2)).Ref(5)
            .End().ToArray();
        // Only Decode is called, so the cycle has to be caught while the records are read, before
        // a schema is involved.
        var e = Assert.Throws<TableLoadException>(() => NrbfTableReader.Decode(bytes, "Loop.bytes"));
        Assert.Contains("contains itself", e.Message);
    }
}
