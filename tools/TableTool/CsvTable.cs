/*
 * Converts CSV text to typed row values and back, with a RowSchema deciding the column order and
 * the type of each cell. Read lets ParseCsv cut the text into records, checks the header against
 * the schema, then passes each cell to ParseCell; a FormatException from there becomes a
 * TableSourceException that names file and line. Format goes the other way through FormatCell and
 * Quote. A row's values stand in schema order as boxed scalars, lists or null, the shape
 * NrbfTableWriter.Write accepts. No state is kept between calls.
 */
using System.Globalization;
using System.Text;
using Squirm.Game.Data;

namespace Squirm.Tools.TableTool;

/// <summary>A problem in a designer's CSV source, with the file and line it is on.</summary>
public sealed class TableSourceException(string file, int line, string message)
    : Exception($"{file}:{line}: {message}")
{
    public string File { get; } = file;
    /// <summary>
    /// One-based. For a record whose quoted cells span several lines, this is the line where the
    /// record starts.
    /// </summary>
    public int Line { get; } = line;
}

/// <summary>
/// Reads a table source: one CSV per table (comma-separated, RFC 4180 quoting, UTF-8). The first
/// line names the members in file order, exactly as the row class lists them. Cells:
/// integers and floats in invariant notation; an empty string cell is a null string; array columns
/// hold their elements separated by "|" (write "\|" for a bar inside a string element), "[]" for an
/// empty list, and an empty cell for a missing wrapper. Blank lines are skipped.
/// </summary>
public static class CsvTable
{
    public static List<object?[]> Read(RowSchema schema, string text, string fileName)
    {
        var records = ParseCsv(text, fileName);
        if (records.Count == 0)
        {
            throw new TableSourceException(fileName, 1, "no header line");
        }
        var (headerLine, header) = records[0];
        var columns = schema.Columns;
        // The count is checked before the names so that the loop below can index header and
        // columns together.
        if (header.Count != columns.Count)
        {
            throw new TableSourceException(fileName, headerLine,
                $"header has {header.Count} columns, {schema.RowName} has {columns.Count}: {string.Join(",", Names(columns))}");
        }
        for (int i = 0; i < columns.Count; i++)
        {
            // Rows are matched to members by position alone, so a renamed, swapped or differently
            // cased column must stop the read here. Spaces around a header name are tolerated.
            if (header[i].Trim() != columns[i].Name)
            {
                throw new TableSourceException(fileName, headerLine,
                    $"column {i + 1} is \"{header[i]}\", expected \"{columns[i].Name}\" (members in order: {string.Join(",", Names(columns))})");
            }
        }

        var rows = new List<object?[]>(records.Count - 1);
        for (int r = 1; r < records.Count; r++)
        {
            var (line, cells) = records[r];
            // A short or long record fails here, since its values could otherwise land in
            // neighbouring columns.
            if (cells.Count != columns.Count)
            {
                throw new TableSourceException(fileName, line, $"{cells.Count} cells, expected {columns.Count}");
            }
            var values = new object?[columns.Count];
            for (int c = 0; c < columns.Count; c++)
            {
                // ParseCell knows neither file, line nor column, so its message is wrapped with
                // them here.
                try
                {
                    values[c] = ParseCell(cells[c], columns[c].Type);
                }
                catch (FormatException e)
                {
                    throw new TableSourceException(fileName, line, $"column \"{columns[c].Name}\": {e.Message}");
                }
            }
            rows.Add(values);
        }
        return rows;
    }

    /// <summary>Writes rows back as CSV text in the same notation.</summary>
    public static string Format(RowSchema schema, IReadOnlyList<object?[]> rows)
    {
        var sb = new StringBuilder();
        sb.AppendJoin(',', Names(schema.Columns)).Append('\n');
        foreach (var row in rows)
        {
            for (int c = 0; c < row.Length; c++)
            {
                if (c > 0)
                {
                    sb.Append(',');
                }
                // Quoting comes last, on the finished cell text, because the joined elements of an
                // array may themselves contain commas or quotes.
                sb.Append(Quote(FormatCell(row[c], schema.Columns[c].Type)));
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Turns one cell, already freed of its CSV quoting, into a boxed value. Null comes back only
    /// for an empty string or array cell; an empty numeric cell throws FormatException.
    /// </summary>
    public static object? ParseCell(string cell, ColumnType type)
    {
        // Spaces can be data in text, so string and string array cells stay untouched. A padded "
        // [] " is therefore an empty list for an int array but a one-element list for a string
        // array.
        string text = type == ColumnType.String || type == ColumnType.StringArray ? cell : cell.Trim();
        switch (type)
        {
            case ColumnType.Int:
                return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)
                    ? i : throw new FormatException($"\"{cell}\" is not a 32-bit integer");
            case ColumnType.Long:
                return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l)
                    ? l : throw new FormatException($"\"{cell}\" is not a 64-bit integer");
            case ColumnType.Float:
                // The finite test rejects NaN and infinity, including input such as 1e999 that
                // overflows to infinity.
                return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)
                    ? f : throw new FormatException($"\"{cell}\" is not a number");
            case ColumnType.String:
                return text.Length == 0 ? null : text;
        }
        // Scalar types have all returned or thrown above, so only array columns get here. Null and
        // the empty list are kept apart because the writer emits a null record for one and a
        // wrapper with a zero-length array for the other.
        if (text.Length == 0)
        {
            return null;
        }
        if (text == "[]")
        {
            return type switch
            {
                ColumnType.FloatArray => new List<float>(),
                ColumnType.IntArray => new List<int>(),
                ColumnType.BoolArray => new List<bool>(),
                _ => new List<string?>(),
            };
        }
        var parts = SplitElements(text);
        switch (type)
        {
            case ColumnType.FloatArray:
            {
                var list = new List<float>(parts.Count);
                // Elements follow the scalar rules, which return a value or throw, so the cast
                // never meets null: "1||2" fails on its empty middle element.
                foreach (string p in parts) list.Add((float)ParseCell(p, ColumnType.Float)!);
                return list;
            }
            case ColumnType.IntArray:
            {
                var list = new List<int>(parts.Count);
                foreach (string p in parts) list.Add((int)ParseCell(p, ColumnType.Int)!);
                return list;
            }
            case ColumnType.BoolArray:
            {
                var list = new List<bool>(parts.Count);
                foreach (string p in parts)
                {
                    string b = p.Trim();
                    list.Add(b is "1" or "true" or "True" ? true
                        : b is "0" or "false" or "False" ? false
                        : throw new FormatException($"\"{p}\" is not a boolean"));
                }
                return list;
            }
            default:
                return new List<string?>(parts);
        }
    }

    private static string FormatCell(object? value, ColumnType type)
    {
        switch (value)
        {
            case null: return string.Empty;
            // "R" gives text that parses back to the same float, and the invariant culture keeps
            // the decimal mark from becoming a comma, the cell separator.
            case float f: return f.ToString("R", CultureInfo.InvariantCulture);
            case IFormattable n when value is int or long: return n.ToString(null, CultureInfo.InvariantCulture);
            case string s: return s;
            case System.Collections.IList list:
                if (list.Count == 0)
                {
                    return "[]";
                }
                var parts = new List<string>(list.Count);
                foreach (object? item in list)
                {
                    // Bars inside strings are escaped so that SplitElements does not cut there:
                    // the elements "a|b" and "c" become a\|b|c.
                    parts.Add(item switch
                    {
                        float f => f.ToString("R", CultureInfo.InvariantCulture),
                        bool b => b ? "1" : "0",
                        string s => s.Replace("|", "\\|", StringComparison.Ordinal),
                        null => string.Empty,
                        _ => Convert.ToString(item, CultureInfo.InvariantCulture) ?? string.Empty,
                    });
                }
                return string.Join('|', parts);
            default:
                throw new ArgumentException($"cannot write a {value.GetType().Name} into a {type} column");
        }
    }

    /// <summary>
    /// Only a backslash directly before a bar is an escape; any other backslash is plain text. The
    /// last piece is added after the loop, so there is always at least one element, and "a||b"
    /// yields three.
    /// </summary>
    private static List<string> SplitElements(string text)
    {
        var parts = new List<string>();
        var current = new StringBuilder();
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '\\' && i + 1 < text.Length && text[i + 1] == '|')
            {
                current.Append('|');
                i++;
            }
            else if (text[i] == '|')
            {
                parts.Add(current.ToString());
                current.Clear();
            }
            else
            {
                current.Append(text[i]);
            }
        }
        parts.Add(current.ToString());
        return parts;
    }

    /// <summary>
    /// Carriage returns need quotes because ParseCsv drops them outside quotes. Inner quotes are
    /// doubled, so 5" disc is written as "5"" disc".
    /// </summary>
    private static string Quote(string cell) =>
        cell.IndexOfAny([',', '"', '\n', '\r']) >= 0 || (cell.Length > 0 && (cell[0] == ' ' || cell[^1] == ' '))
            ? "\"" + cell.Replace("\"", "\"\"", StringComparison.Ordinal) + "\""
            : cell;

    private static IEnumerable<string> Names(IReadOnlyList<RowColumn> columns)
    {
        foreach (var c in columns)
        {
            yield return c.Name;
        }
    }

    /// <summary>Splits CSV text into records of cells, each with the line it starts on.</summary>
    private static List<(int Line, List<string> Cells)> ParseCsv(string text, string fileName)
    {
        var records = new List<(int, List<string>)>();
        var cells = new List<string>();
        var cell = new StringBuilder();
        int line = 1;
        // Held at the record's first line while line moves on through newlines inside quoted
        // cells.
        int recordLine = 1;
        bool quoted = false;
        // Set by any quote, comma or ordinary character, so a line holding just "" still counts as
        // a record with one empty cell, while a blank line does not.
        bool any = false;
        // A leading byte order mark is skipped, as it would otherwise become part of the first
        // header name.
        int i = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (quoted)
            {
                if (c == '"')
                {
                    if (i + 1 < text.Length && text[i + 1] == '"')
                    {
                        cell.Append('"');
                        i++;
                    }
                    else
                    {
                        quoted = false;
                    }
                }
                else
                {
                    if (c == '\n')
                    {
                        line++;
                    }
                    cell.Append(c);
                }
                // Skips the switch below, so commas and line breaks inside quotes are kept as cell
                // text.
                continue;
            }
            switch (c)
            {
                case '"':
                    quoted = true;
                    any = true;
                    break;
                case ',':
                    cells.Add(cell.ToString());
                    cell.Clear();
                    any = true;
                    break;
                // Dropping the carriage return makes CRLF and LF line ends read the same.
                case '\r':
                    break;
                case '\n':
                    // Must run before the line numbers move on, because it stamps the record with
                    // recordLine.
                    EndRecord();
                    line++;
                    recordLine = line;
                    break;
                default:
                    cell.Append(c);
                    any = true;
                    break;
            }
        }
        if (quoted)
        {
            throw new TableSourceException(fileName, recordLine, "a quoted cell is not closed");
        }
        // Picks up a last line that has no newline; if the text ended with one, nothing is added.
        EndRecord();
        return records;

        void EndRecord()
        {
            if (any || cell.Length > 0)
            {
                cells.Add(cell.ToString());
                // The cells are copied because the shared list is cleared just below for the next
                // record.
                records.Add((recordLine, new List<string>(cells)));
            }
            cells.Clear();
            cell.Clear();
            any = false;
        }
    }
}
