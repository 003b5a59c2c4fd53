using System.Globalization;

namespace Squirm.Game.Data;

/// <summary>The value kinds a table column can hold.</summary>
public enum ColumnType
{
    Int,
    Long,
    Float,
    String,
    FloatArray,
    IntArray,
    BoolArray,
    StringArray,
}

/// <summary>One member of a row class: its name in the file, its kind and how to read and write it on a row.</summary>
public abstract class RowColumn(string name, ColumnType type)
{
    public string Name { get; } = name;
    public ColumnType Type { get; } = type;

    /// <summary>The accessor name: array columns drop their leading underscore ("_scenepos" is read as "scenepos").</summary>
    public string AccessorName => IsArray && Name.StartsWith('_') ? Name[1..] : Name;

    public bool IsArray => Type >= ColumnType.FloatArray;

    /// <summary>The column's value on a row: int, long, float, string, or the array column's list (or null).</summary>
    public abstract object? GetValue(object row);
}

/// <summary>
/// The shape of one row class and its table: the file name, the root class, the list member and the
/// columns in file order. The reader maps decoded rows through it, the table tool writes through it,
/// and the upgrade panel reaches members by name through it.
/// </summary>
public abstract class RowSchema(string rowName)
{
    /// <summary>The row class name without namespace, for example "LevelCfg".</summary>
    public string RowName { get; } = rowName;

    public string RowClassName => "Table." + RowName;
    public string RootClassName => "Table.All" + RowName;
    public string ListMemberName => RowName + "s";
    public string FileName => RowName + ".bytes";

    public abstract IReadOnlyList<RowColumn> Columns { get; }

    public RowColumn? FindColumn(string name)
    {
        var columns = Columns;
        for (int i = 0; i < columns.Count; i++)
        {
            if (columns[i].Name == name || columns[i].AccessorName == name)
            {
                return columns[i];
            }
        }
        return null;
    }

    /// <summary>Maps decoded rows to row objects; every listed member must be present with a value of its kind.</summary>
    public abstract System.Collections.IList MapRows(TableDocument document);

    /// <summary>Reads this table's file (as <c>LoadBytes</c> does) and returns a new row list.</summary>
    public abstract System.Collections.IList Load();
}

/// <summary>The schema of row class <typeparamref name="TRow"/>, built as a list of typed columns.</summary>
public sealed class RowSchema<TRow>(string rowName) : RowSchema(rowName) where TRow : new()
{
    private readonly List<Column> columns = new();

    public override IReadOnlyList<RowColumn> Columns => columns;

    public RowSchema<TRow> Int(string name, Action<TRow, int> set, Func<TRow, int> get) =>
        Add(name, ColumnType.Int, (r, v) => set(r, (int)v!), r => get(r));

    public RowSchema<TRow> Long(string name, Action<TRow, long> set, Func<TRow, long> get) =>
        Add(name, ColumnType.Long, (r, v) => set(r, (long)v!), r => get(r));

    public RowSchema<TRow> Float(string name, Action<TRow, float> set, Func<TRow, float> get) =>
        Add(name, ColumnType.Float, (r, v) => set(r, (float)v!), r => get(r));

    public RowSchema<TRow> String(string name, Action<TRow, string?> set, Func<TRow, string?> get) =>
        Add(name, ColumnType.String, (r, v) => set(r, (string?)v), r => get(r));

    public RowSchema<TRow> FloatArray(string name, Action<TRow, Table.floatArray?> set, Func<TRow, Table.floatArray?> get) =>
        Add(name, ColumnType.FloatArray, (r, v) => set(r, v is null ? null : new Table.floatArray { item = (List<float>?)v }), r => get(r)?.item);

    public RowSchema<TRow> IntArray(string name, Action<TRow, Table.intArray?> set, Func<TRow, Table.intArray?> get) =>
        Add(name, ColumnType.IntArray, (r, v) => set(r, v is null ? null : new Table.intArray { item = (List<int>?)v }), r => get(r)?.item);

    public RowSchema<TRow> BoolArray(string name, Action<TRow, Table.boolArray?> set, Func<TRow, Table.boolArray?> get) =>
        Add(name, ColumnType.BoolArray, (r, v) => set(r, v is null ? null : new Table.boolArray { item = (List<bool>?)v }), r => get(r)?.item);

    public RowSchema<TRow> StringArray(string name, Action<TRow, Table.stringArray?> set, Func<TRow, Table.stringArray?> get) =>
        Add(name, ColumnType.StringArray, (r, v) => set(r, v is null ? null : new Table.stringArray { item = (List<string?>?)v }), r => get(r)?.item);

    /// <summary>Builds a row from column values (in column order) already of the column's kind.</summary>
    public TRow CreateRow(IReadOnlyList<object?> values)
    {
        var row = new TRow();
        for (int i = 0; i < columns.Count; i++)
        {
            columns[i].Set(row, values[i]);
        }
        return row;
    }

    public override System.Collections.IList MapRows(TableDocument document) => Map(document);

    public override System.Collections.IList Load() => TableFiles.Load(this);

    /// <summary>Maps decoded rows to row objects of this class.</summary>
    public List<TRow> Map(TableDocument document)
    {
        var rows = new List<TRow>(document.Rows.Count);
        for (int r = 0; r < document.Rows.Count; r++)
        {
            var record = document.Rows[r];
            var row = new TRow();
            for (int c = 0; c < columns.Count; c++)
            {
                var column = columns[c];
                if (!record.TryGetMember(column.Name, out object? raw))
                {
                    throw new TableLoadException(document.FileName, $"row {r} ({record.ClassName}) has no member \"{column.Name}\"");
                }
                column.Set(row, ColumnValues.Convert(raw, column.Type, document.FileName, r, column.Name));
            }
            rows.Add(row);
        }
        return rows;
    }

    private RowSchema<TRow> Add(string name, ColumnType type, Action<TRow, object?> set, Func<TRow, object?> get)
    {
        columns.Add(new Column(name, type, set, get));
        return this;
    }

    private sealed class Column(string name, ColumnType type, Action<TRow, object?> set, Func<TRow, object?> get) : RowColumn(name, type)
    {
        public Action<TRow, object?> Set { get; } = set;

        public override object? GetValue(object row) => get((TRow)row);
    }
}

/// <summary>Converts decoded member values to the value of a column kind, with a clear message when the kind differs.</summary>
public static class ColumnValues
{
    public static object? Convert(object? raw, ColumnType type, string fileName, int row, string member)
    {
        switch (type)
        {
            case ColumnType.Int:
                if (raw is int i) return i;
                if (TryIntegral(raw, out long li) && li is >= int.MinValue and <= int.MaxValue) return (int)li;
                break;
            case ColumnType.Long:
                if (raw is long l) return l;
                if (TryIntegral(raw, out long ll)) return ll;
                break;
            case ColumnType.Float:
                if (raw is float f) return f;
                if (raw is double d) return (float)d;
                if (TryIntegral(raw, out long lf)) return (float)lf;
                break;
            case ColumnType.String:
                if (raw is null or string) return raw;
                break;
            default:
                if (raw is null) return null;
                if (raw is TableRecord wrapper && wrapper.TryUnwrapList(out var list))
                {
                    return list is null ? null : Elements(list, type, fileName, row, member);
                }
                break;
        }
        throw new TableLoadException(fileName, $"row {row} member \"{member}\" is {Describe(raw)}, expected {Describe(type)}");
    }

    private static object Elements(TableList list, ColumnType type, string fileName, int row, string member)
    {
        var items = list.Items;
        switch (type)
        {
            case ColumnType.FloatArray:
            {
                var result = new List<float>(items.Count);
                foreach (object? item in items)
                {
                    result.Add((float)Convert(item, ColumnType.Float, fileName, row, member)!);
                }
                return result;
            }
            case ColumnType.IntArray:
            {
                var result = new List<int>(items.Count);
                foreach (object? item in items)
                {
                    result.Add((int)Convert(item, ColumnType.Int, fileName, row, member)!);
                }
                return result;
            }
            case ColumnType.BoolArray:
            {
                var result = new List<bool>(items.Count);
                foreach (object? item in items)
                {
                    if (item is not bool b)
                    {
                        throw new TableLoadException(fileName, $"row {row} member \"{member}\" holds {Describe(item)}, expected booleans");
                    }
                    result.Add(b);
                }
                return result;
            }
            default:
            {
                var result = new List<string?>(items.Count);
                foreach (object? item in items)
                {
                    result.Add((string?)Convert(item, ColumnType.String, fileName, row, member));
                }
                return result;
            }
        }
    }

    private static bool TryIntegral(object? raw, out long value)
    {
        switch (raw)
        {
            case int v: value = v; return true;
            case long v: value = v; return true;
            case short v: value = v; return true;
            case byte v: value = v; return true;
            case sbyte v: value = v; return true;
            case ushort v: value = v; return true;
            case uint v: value = v; return true;
            default: value = 0; return false;
        }
    }

    private static string Describe(object? raw) => raw switch
    {
        null => "null",
        TableRecord r => "an object of " + r.ClassName,
        TableList l => "a list " + l.ClassName,
        string => "a string",
        _ => "a " + raw.GetType().Name + " (" + System.Convert.ToString(raw, CultureInfo.InvariantCulture) + ")",
    };

    private static string Describe(ColumnType type) => type switch
    {
        ColumnType.Int => "a 32-bit integer",
        ColumnType.Long => "a 64-bit integer",
        ColumnType.Float => "a 32-bit float",
        ColumnType.String => "a string",
        ColumnType.FloatArray => "a floatArray wrapper",
        ColumnType.IntArray => "an intArray wrapper",
        ColumnType.BoolArray => "a boolArray wrapper",
        _ => "a stringArray wrapper",
    };
}
