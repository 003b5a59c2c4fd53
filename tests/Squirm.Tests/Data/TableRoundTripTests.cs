/*
 * Checks that what the tool writes, the game reads back unchanged, in the binary format and in
 * CSV. RowNames feeds the registered tables to the two theories, and SampleRows builds rows to fit
 * each schema, so a newly registered table is covered without a new test. The other tests fix
 * single rules: empty tables, shared strings, error positions and cell notation.
 */
using Squirm.Game.Data;
using Squirm.Tools.TableTool;
using Xunit;

namespace Squirm.Tests.Data;

/// <summary>The tool's writer and the game's reader agree on every table shape.</summary>
public class TableRoundTripTests
{
    /// <summary>
    /// Passes names instead of schemas, so each table shows up as its own readable test case and is
    /// looked up again inside the test.
    /// </summary>
    public static TheoryData<string> RowNames()
    {
        var data = new TheoryData<string>();
        foreach (var table in TableRegistry.All)
        {
            data.Add(table.Schema.RowName);
        }
        return data;
    }

    /// <summary>Rows exercising every value kind: nulls, empty and long lists, repeated and non-ASCII strings, extremes.</summary>
    private static List<object?[]> SampleRows(RowSchema schema, int count)
    {
        var rows = new List<object?[]>();
        for (int r = 0; r < count; r++)
        {
            var values = new object?[schema.Columns.Count];
            for (int c = 0; c < values.Length; c++)
            {
                // Gives neighbouring cells different numbers, so swapped columns or rows show up.
                // Row 2, column 3 has k = 17, hence the int 17 × 13 - 5 = 216 and the float 21.25.
                int k = r * 7 + c;
                // Row 1 carries the extremes of the number types. For arrays the remainder of r by
                // 3 chooses null, an empty list or a filled one, so at least three rows are needed
                // to see all three states. The filled string list holds a separator, a null and a
                // backslash to test the escaping.
                values[c] = schema.Columns[c].Type switch
                {
                    ColumnType.Int => r == 1 ? int.MinValue : k * 13 - 5,
                    ColumnType.Long => r == 1 ? long.MaxValue : 3_000_000_000L + k,
                    ColumnType.Float => r == 1 ? -0.001f : k * 1.25f,
                    // A one-column row of a null string would be a blank CSV line, which is skipped.
                    ColumnType.String => (r % 3) switch { 0 when values.Length > 1 => null, 1 => "关卡 " + c, _ => "same" },
                    ColumnType.FloatArray => (r % 3) switch { 0 => null, 1 => new List<float>(), _ => Enumerable.Range(0, 5 + c).Select(i => i * 0.5f).ToList() },
                    ColumnType.IntArray => (r % 3) switch { 0 => null, 1 => new List<int>(), _ => Enumerable.Range(0, 9).Select(i => i - 4).ToList() },
                    ColumnType.BoolArray => (r % 3) switch { 0 => null, 1 => new List<bool>(), _ => new List<bool> { true, false, true } },
                    _ => (r % 3) switch { 0 => null, 1 => new List<string?>(), _ => new List<string?> { "a|b", "same", null, "\\n" } },
                };
            }
            rows.Add(values);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(RowNames))]
    public void Written_tables_read_back_with_every_value(string rowName)
    {
        var schema = TableRegistry.FindRow(rowName)!.Schema;
        // Five rows: the row array (capacity 8) is longer than the count.
        var rows = SampleRows(schema, 5);
        byte[] bytes = NrbfTableWriter.ToBytes(schema, rows);

        var document = NrbfTableReader.Decode(bytes, schema.FileName, schema.ListMemberName);
        Assert.Equal(schema.RootClassName, document.RootClassName);
        var mapped = schema.MapRows(document);
        Assert.Equal(rows.Count, mapped.Count);
        for (int r = 0; r < rows.Count; r++)
        {
            for (int c = 0; c < schema.Columns.Count; c++)
            {
                // Compares the row object's value, read through its column, with the input. Lists
                // are compared element by element, and a null list must not come back empty.
                Assert.Equal(rows[r][c], schema.Columns[c].GetValue(mapped[r]!));
            }
        }
    }

    [Theory]
    [MemberData(nameof(RowNames))]
    public void Csv_text_written_from_rows_reads_back_the_same_rows(string rowName)
    {
        var schema = TableRegistry.FindRow(rowName)!.Schema;
        var rows = SampleRows(schema, 4);
        // Arrays of strings cannot tell a null element from an empty one in CSV; use none.
        foreach (var row in rows)
        {
            for (int c = 0; c < row.Length; c++)
            {
                if (row[c] is List<string?> list)
                {
                    // Shortens the filled list from four entries to three. The separator and
                    // backslash entries stay, so escaping is still tested.
                    list.RemoveAll(s => s is null);
                }
            }
        }
        var again = CsvTable.Read(schema, CsvTable.Format(schema, rows), rowName + ".csv");
        Assert.Equal(rows, again);
    }

    [Fact]
    public void An_empty_table_round_trips_with_no_rows()
    {
        var schema = Table.SignCfg.Schema;
        // No list member name is passed here, so decoding must also work without it.
        var document = NrbfTableReader.Decode(NrbfTableWriter.ToBytes(schema, []), schema.FileName);
        Assert.Empty(schema.Map(document));
    }

    [Fact]
    public void Repeated_strings_are_written_once()
    {
        var schema = Table.Name.Schema;
        var rows = Enumerable.Repeat(new object?[] { "Slime Lord" }, 50).ToList();
        byte[] bytes = NrbfTableWriter.ToBytes(schema, rows);

        byte[] text = System.Text.Encoding.UTF8.GetBytes("Slime Lord");
        int occurrences = 0;
        // The search resumes one byte after each hit, and IndexOf then counts from there, so i + 1
        // + j turns the result into a position in the whole array: a hit at 100 followed by a
        // result of 20 means 121. A result of -1 ends the loop.
        for (int i = bytes.AsSpan().IndexOf(text); i >= 0; i = bytes.AsSpan(i + 1).IndexOf(text) is int j and >= 0 ? i + 1 + j : -1)
        {
            occurrences++;
        }
        Assert.Equal(1, occurrences);
        // Writing the text once must not lose any row: all 50 still read back with the name.
        Assert.All(schema.Map(NrbfTableReader.Decode(bytes, "Name.bytes")), n => Assert.Equal("Slime Lord", n.name));
    }

    [Theory]
    [InlineData("id,speed,price\n1,fast,100\n", "LevelX.csv:2: column \"speed\"")]
    [InlineData("id,price,speed\n1,100,1\n", "LevelX.csv:1: column 2 is \"price\", expected \"speed\"")]
    [InlineData("id,speed\n1,1\n", "LevelX.csv:1: header has 2 columns")]
    [InlineData("id,speed,price\n1,1\n", "LevelX.csv:2: 2 cells, expected 3")]
    [InlineData("id,speed,price\n1,1,99999999999999999999\n", "LevelX.csv:2: column \"price\"")]
    [InlineData("id,speed,price\n\n\n1,\"1,5\",3\n", "LevelX.csv:4: column \"speed\"")]
    [InlineData("id,speed,price\n1,\"1,3\n", "LevelX.csv:2: a quoted cell is not closed")]
    public void Bad_csv_sources_name_the_file_line_and_column(string csv, string message)
    {
        var e = Assert.Throws<TableSourceException>(() => CsvTable.Read(Table.AttackSpeedCfg.Schema, csv, "LevelX.csv"));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void Csv_cells_follow_the_documented_notation()
    {
        // The text starts with a byte order mark and uses CRLF, and neither may leak into a cell.
        // An empty cell means null and [] an empty list. A doubled quote stands for one quote, a
        // backslash keeps the bar as text, and the bar at the end adds a last empty string.
        const string csv = "\uFEFFid,talker,_text\r\n1,,\r\n2,\"Mr. \"\"Q\"\"\",[]\r\n3,npc,\"one|two\\|three|\"\r\n";
        var rows = CsvTable.Read(Table.StoryChatCfg.Schema, csv, "StoryChatCfg.csv");
        Assert.Equal(new object?[] { 1, null, null }, rows[0]);
        Assert.Equal(new object?[] { 2, "Mr. \"Q\"", new List<string?>() }, rows[1]);
        Assert.Equal(new object?[] { 3, "npc", new List<string?> { "one", "two|three", "" } }, rows[2]);
    }
}
