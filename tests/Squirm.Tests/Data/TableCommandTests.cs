/*
 * Runs the table printing command on files in a temporary folder and checks its exit code, its
 * JSON on standard output and its message on standard error. Each test writes a table file, from
 * the writer, from a hand-made fixture or from the compiled sources, and passes its path to Run,
 * which calls the command in-process with string writers. Success means code 0 and output that
 * parses as JSON; a file that cannot be decoded means code 2, no output and one line of error.
 */
using System.Text.Json;
using Squirm.App;
using Squirm.Tools.TableTool;
using Xunit;

namespace Squirm.Tests.Data;

public class TableCommandTests : IDisposable
{
    /// <summary>
    /// The random part gives each test instance its own folder, so tests cannot see each other's
    /// files and Dispose can delete the whole folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "squirm-table-" + Guid.NewGuid().ToString("N"));

    public TableCommandTests()
    {
        Directory.CreateDirectory(dir);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private (int Code, string Out, string Err) Run(string path)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = TableCommand.Run(path, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void A_table_prints_as_json_with_members_in_file_order()
    {
        string path = Path.Combine(dir, "LevelCfg.bytes");
        // The values stand in the schema's column order. The two rows put nulls in different
        // columns, so null and filled cells are both seen for floor and scenepos.
        File.WriteAllBytes(path, NrbfTableWriter.ToBytes(Table.LevelCfg.Schema,
        [
            [1, 1, 2, null, "Levels/Level1", "关卡", new List<float> { 0f, 1.5f, -2.25f }, null, 0],
            [2, 0, 3, "Floors/Sand", "Levels/Level2", null, null, "Reward/Track", 1],
        ]));

        var (code, output, error) = Run(path);
        Assert.Equal(0, code);
        Assert.Equal("", error);
        using var json = JsonDocument.Parse(output);
        Assert.Equal("Table.AllLevelCfg", json.RootElement.GetProperty("root").GetString());
        var rows = json.RootElement.GetProperty("rows").EnumerateArray().ToList();
        Assert.Equal(2, rows.Count);
        // The printed name is scenepos, although the column is headed _scenepos in the CSV source.
        Assert.Equal(["id", "isauto", "environment", "floor", "level", "decoration", "scenepos", "rewardScene", "type"],
            rows[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal(1, rows[0].GetProperty("id").GetInt32());
        Assert.Equal(JsonValueKind.Null, rows[0].GetProperty("floor").ValueKind);
        Assert.Equal("关卡", rows[0].GetProperty("decoration").GetString());
        Assert.Equal([0f, 1.5f, -2.25f], rows[0].GetProperty("scenepos").EnumerateArray().Select(e => e.GetSingle()));
        Assert.Equal(JsonValueKind.Null, rows[1].GetProperty("scenepos").ValueKind);
        Assert.Equal("Floors/Sand", rows[1].GetProperty("floor").GetString());
    }

    [Fact]
    public void Numbers_print_as_json_numbers_in_their_shortest_form()
    {
        string path = Path.Combine(dir, "DamageCfg.bytes");
        // The price is above the int range, and neither 10.1 nor 0.2 is exact in binary. Widening
        // 10.1f to double before printing would show about 10.1000004.
        File.WriteAllBytes(path, NrbfTableWriter.ToBytes(Table.DamageCfg.Schema, [[7, 10.1f, 0.2f, 9_000_000_000L]]));
        var (code, output, _) = Run(path);
        Assert.Equal(0, code);
        Assert.Contains("\"damageBase\": 10.1,", output);
        Assert.Contains("\"damageMultiple\": 0.2,", output);
        Assert.Contains("\"price\": 9000000000", output);
    }

    [Fact]
    public void The_hand_made_fixtures_print_every_row()
    {
        string path = Path.Combine(dir, "StoryChatCfg.bytes");
        File.WriteAllBytes(path, NrbfTableReaderTests.ChatFixture());
        var (code, output, _) = Run(path);
        Assert.Equal(0, code);
        using var json = JsonDocument.Parse(output);
        var rows = json.RootElement.GetProperty("rows").EnumerateArray().ToList();
        Assert.Equal(3, rows.Count);
        // The doubled backslash is a real backslash followed by n: the text keeps these two
        // characters and is not turned into a line break.
        Assert.Equal(["Hello\\nthere", "Mayor"], rows[0].GetProperty("text").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(JsonValueKind.Null, rows[2].GetProperty("text").ValueKind);
    }

    [Fact]
    public void Every_shipped_table_prints_all_its_rows()
    {
        foreach (var (name, bytes) in TableBuild.Compile(RepoPaths.TableSources))
        {
            string path = Path.Combine(dir, name);
            File.WriteAllBytes(path, bytes);
            var (code, output, error) = Run(path);
            Assert.True(code == 0, name + ": " + error);
            using var json = JsonDocument.Parse(output);
            // Cutting the extension gives the row name, for example LevelCfg.bytes becomes
            // LevelCfg, which is the key for FindRow.
            var schema = Squirm.Game.Data.TableRegistry.FindRow(name[..^".bytes".Length])!.Schema;
            Assert.Equal(schema.RootClassName, json.RootElement.GetProperty("root").GetString());
            var rows = json.RootElement.GetProperty("rows");
            Assert.Equal(CsvRows(name), rows.GetArrayLength());
            Assert.Equal(schema.Columns.Select(c => c.AccessorName), rows[0].EnumerateObject().Select(p => p.Name));
        }
    }

    /// <summary>
    /// Counts the expected rows by reading the CSV source with the schema, because counting lines
    /// would go wrong on the header and on blank lines, which the reader skips.
    /// </summary>
    private static int CsvRows(string tableFile)
    {
        string csv = Path.Combine(RepoPaths.TableSources, tableFile[..^".bytes".Length] + ".csv");
        var schema = Squirm.Game.Data.TableRegistry.FindRow(tableFile[..^".bytes".Length])!.Schema;
        return CsvTable.Read(schema, File.ReadAllText(csv), csv).Count;
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("truncated")]
    [InlineData("text")]
    [InlineData("missing")]
    public void A_file_that_cannot_be_decoded_prints_one_line_and_exits_with_2(string kind)
    {
        string path = Path.Combine(dir, "Broken.bytes");
        byte[] good = NrbfTableReaderTests.ChatFixture();
        // The kind "missing" has no case on purpose: no file is written, so the command meets a
        // path that does not exist.
        switch (kind)
        {
            case "empty": File.WriteAllBytes(path, []); break;
            // Dropping the last 20 bytes leaves a valid beginning, so the failure appears only
            // while decoding.
            case "truncated": File.WriteAllBytes(path, good[..(good.Length - 20)]); break;
            case "text": File.WriteAllText(path, "id,name\n1,x\n"); break;
        }
        var (code, output, error) = Run(path);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.StartsWith("Table file \"Broken.bytes\": ", error);
        // The closing line break is trimmed first, since Split would otherwise return an extra
        // empty part.
        Assert.Single(error.TrimEnd('\n').Split('\n'));
    }
}
