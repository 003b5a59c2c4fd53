/*
 * Reads a table file whole, has NrbfTableReader decode it and writes the result to the given
 * output writer as indented JSON. Run turns the failures it expects into one message on the error
 * writer and exit code 2, and returns 0 on success. ToJson builds the text in memory with a
 * Utf8JsonWriter; WriteRecord and WriteValue call each other to follow nested records and lists to
 * any depth. Nothing is kept between calls.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Squirm.Game.Data;

namespace Squirm.App;

/// <summary>
/// "squirm table FILE": prints one table file as JSON,
/// {"root": "Table.AllLevelCfg", "rows": [{member: value, ...}, ...]}. Each row lists its members in
/// file order under their names; an array column appears under its accessor name (without the
/// leading underscore) as a JSON array, or null when its wrapper is missing.
/// </summary>
public static class TableCommand
{
    public static int Run(string path, TextWriter stdout, TextWriter stderr)
    {
        string fileName = Path.GetFileName(path);
        try
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // Wrapping the file error in a TableLoadException sends it to the outer catch, so
                // an unreadable file ends the same way as one that fails to decode. Exception
                // types outside the filter pass through to the caller.
                throw new TableLoadException(fileName, "cannot be read: " + e.Message, e);
            }
            var document = NrbfTableReader.Decode(bytes, fileName);
            // ToJson returns the complete text before anything is written, so a conversion that
            // throws leaves the output empty instead of holding half a document.
            stdout.Write(ToJson(document));
            stdout.Write('\n');
            stdout.Flush();
            return 0;
        }
        catch (TableLoadException e)
        {
            stderr.WriteLine(e.Message);
            return 2;
        }
    }

    /// <summary>The JSON text of a decoded table.</summary>
    public static string ToJson(TableDocument document)
    {
        using var buffer = new MemoryStream();
        // The relaxed encoder leaves non-ASCII letters and characters such as & and < readable
        // instead of escaping them, which suits plain JSON output but not text pasted into an HTML
        // page.
        var options = new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using (var json = new Utf8JsonWriter(buffer, options))
        {
            json.WriteStartObject();
            json.WriteString("root", document.RootClassName);
            json.WriteStartArray("rows");
            foreach (var row in document.Rows)
            {
                WriteRecord(json, row);
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        // The JSON writer holds back output until it is flushed or disposed, so its using block
        // has to close before the buffer is read; inside the block the text could lack its end.
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteRecord(Utf8JsonWriter json, TableRecord record)
    {
        json.WriteStartObject();
        foreach (var (name, value) in record.Members)
        {
            if (IsArrayColumn(name, value, out var list))
            {
                // IsArrayColumn has checked that the name has at least two characters, so the
                // slice cannot be empty: "_ids" prints as "ids".
                json.WritePropertyName(name[1..]);
                if (list is null)
                {
                    json.WriteNullValue();
                }
                else
                {
                    WriteValue(json, list);
                }
                continue;
            }
            json.WritePropertyName(name);
            WriteValue(json, value);
        }
        json.WriteEndObject();
    }

    /// <summary>An array column: a member "_x" holding an array wrapper, or null (a missing wrapper).</summary>
    private static bool IsArrayColumn(string name, object? value, out TableList? list)
    {
        list = null;
        if (name.Length < 2 || name[0] != '_')
        {
            return false;
        }
        // Null under an underscore name counts as an array column and leaves list null, which
        // WriteRecord prints as null. A value that is no array wrapper, say an int in "_id", gives
        // false, and the member keeps its underscore.
        return value is null || (value is TableRecord wrapper && wrapper.TryUnwrapList(out list));
    }

    private static void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null: json.WriteNullValue(); break;
            case string s: json.WriteStringValue(s); break;
            case bool b: json.WriteBooleanValue(b); break;
            case int v: json.WriteNumberValue(v); break;
            case long v: json.WriteNumberValue(v); break;
            case short v: json.WriteNumberValue(v); break;
            case byte v: json.WriteNumberValue(v); break;
            case sbyte v: json.WriteNumberValue(v); break;
            case ushort v: json.WriteNumberValue(v); break;
            case uint v: json.WriteNumberValue(v); break;
            case ulong v: json.WriteNumberValue(v); break;
            case decimal v: json.WriteNumberValue(v); break;
            // JSON has no infinities or NaN; they print as null.
            case float v when float.IsFinite(v): json.WriteNumberValue(v); break;
            case double v when double.IsFinite(v): json.WriteNumberValue(v); break;
            // Only NaN and the infinities get this far, because the guarded cases above take the
            // finite values. WriteNumberValue would throw on them.
            case float or double: json.WriteNullValue(); break;
            case char c: json.WriteStringValue(c.ToString()); break;
            case TableList list:
                json.WriteStartArray();
                foreach (object? item in list.Items)
                {
                    WriteValue(json, item);
                }
                json.WriteEndArray();
                break;
            case TableRecord record:
                WriteRecord(json, record);
                break;
            default:
                // Types without a case of their own become strings; the invariant culture keeps
                // their text the same whatever the machine's locale.
                json.WriteStringValue(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
    }
}
