/*
 * Serializes rows into a stream of NRBF records whose objects point at each other by numeric id.
 * WriteTable emits the header, library and root, then drains a queue: Reference takes an id,
 * writes a reference record and queues the object's body, so bodies follow breadth first. Strings
 * are the exception and are written in place on first use. Each record opens with its type byte
 * and has no field names, so the order of the write calls is the format itself. The id counter and
 * the lookup tables belong to one output, which is why Write creates a new instance per table.
 */
using System.Text;
using Squirm.Game.Data;

namespace Squirm.Tools.TableTool;

/// <summary>
/// Writes a table file in the MS-NRBF format, laid out as the .NET binary serializer lays out a
/// table object: header; library; the root class <c>Table.All&lt;Row&gt;</c> with its list member;
/// the generic list (element array, count, change counter); the element array, as long as the
/// list's capacity, padded with null records; the rows (the first with members and types, the rest
/// pointing at its metadata); the array wrappers with their lists; message end. Strings that repeat
/// are written once and referenced after that.
/// </summary>
public sealed class NrbfTableWriter
{
    /// <summary>The library the table classes are recorded in; readers ignore it.</summary>
    public const string LibraryName = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    private const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    /// <summary>
    /// Must equal the id that WriteTable skips right after taking 1 for the root, so that no object
    /// shares the library's number.
    /// </summary>
    private const int LibraryId = 2;

    private readonly BinaryWriter w;
    /// <summary>
    /// Objects already referenced whose bodies are still to be written, first in, first out.
    /// </summary>
    private readonly Queue<(int Id, Action<int> Write)> pending = new();
    /// <summary>
    /// Class name to the id of the first object written with full member information; later objects
    /// of that class point at this id.
    /// </summary>
    private readonly Dictionary<string, int> classMetadata = new(StringComparer.Ordinal);
    /// <summary>
    /// String text to the id it was first written under, shared by string columns and string arrays
    /// alike.
    /// </summary>
    private readonly Dictionary<string, int> strings = new(StringComparer.Ordinal);
    private int nextId = 1;

    private NrbfTableWriter(Stream output)
    {
        // BinaryWriter's little-endian numbers and length-prefixed UTF-8 strings are the forms
        // NRBF uses, so values need no conversion. The stream stays the caller's to close.
        w = new BinaryWriter(output, new UTF8Encoding(false), leaveOpen: true);
    }

    /// <summary>
    /// Writes one table. Each row holds the column values in schema order: int, long, float, string
    /// (or null), or for array columns a <see cref="List{T}"/> of float, int, bool or string (or null
    /// for a missing wrapper).
    /// </summary>
    public static void Write(RowSchema schema, IReadOnlyList<object?[]> rows, Stream output)
    {
        var writer = new NrbfTableWriter(output);
        writer.WriteTable(schema, rows);
    }

    public static byte[] ToBytes(RowSchema schema, IReadOnlyList<object?[]> rows)
    {
        using var stream = new MemoryStream();
        Write(schema, rows, stream);
        return stream.ToArray();
    }

    /// <summary>The capacity a growing generic list reaches for <paramref name="count"/> elements.</summary>
    public static int CapacityFor(int count)
    {
        if (count == 0)
        {
            return 0;
        }
        // Starts at 4 and doubles, as List<T> does when items are added one by one: 3 gives 4, 5
        // gives 8, 9 gives 16.
        int capacity = 4;
        while (capacity < count)
        {
            capacity *= 2;
        }
        return capacity;
    }

    private void WriteTable(RowSchema schema, IReadOnlyList<object?[]> rows)
    {
        int rootId = nextId++;
        // Serialization header: root id, header id, major and minor version.
        w.Write((byte)0);
        w.Write(rootId);
        w.Write(-1);
        w.Write(1);
        w.Write(0);
        // Binary library.
        nextId++;
        w.Write((byte)12);
        w.Write(LibraryId);
        w.Write(LibraryName);

        string rowList = GenericList(schema.RowClassName + ", " + LibraryName);
        w.Write((byte)5);
        w.Write(rootId);
        w.Write(schema.RootClassName);
        w.Write(1);
        w.Write(schema.ListMemberName);
        // Type 3 is a system class, described by its name alone. The library id written after the
        // name belongs to the root class, not to the list.
        w.Write((byte)3);
        w.Write(rowList);
        w.Write(LibraryId);
        Reference(id => WriteRowList(id, rowList, schema, rows));

        // Bodies may queue further objects while they are written, so the loop runs until nothing
        // is left. Every id handed out by Reference gets its body here, before the message end.
        while (pending.Count > 0)
        {
            var (id, write) = pending.Dequeue();
            write(id);
        }
        w.Write((byte)11);
        w.Flush();
    }

    private void WriteRowList(int id, string listName, RowSchema schema, IReadOnlyList<object?[]> rows)
    {
        BeginSystemList(id, listName, (byte)4, () =>
        {
            w.Write(schema.RowClassName + "[]");
            w.Write(LibraryId);
        });
        Reference(arrayId => WriteRowArray(arrayId, schema, rows));
        // The count goes out twice, as _size and then as _version, following the member order
        // declared in BeginSystemList.
        w.Write(rows.Count);
        w.Write(rows.Count);
    }

    private void WriteRowArray(int id, RowSchema schema, IReadOnlyList<object?[]> rows)
    {
        int capacity = CapacityFor(rows.Count);
        w.Write((byte)7);
        w.Write(id);
        // Array kind 0 is a plain single-dimension array; rank 1 and one length follow. The length
        // is the capacity, so readers expect that many elements, nulls included.
        w.Write((byte)0);
        w.Write(1);
        w.Write(capacity);
        w.Write((byte)4);
        w.Write(schema.RowClassName);
        w.Write(LibraryId);
        // All row ids are reserved before any row body is written. If the array has id 4, two rows
        // take 5 and 6, and the first string or wrapper in row 5 gets 7.
        foreach (var row in rows)
        {
            Reference(rowId => WriteRow(rowId, schema, row));
        }
        // Fills the array up to its declared length: 5 rows give capacity 8 and 3 nulls, 4 rows
        // need none.
        WriteNulls(capacity - rows.Count);
    }

    private void WriteRow(int id, RowSchema schema, object?[] values)
    {
        var columns = schema.Columns;
        if (values.Length != columns.Count)
        {
            throw new ArgumentException($"a {schema.RowName} row needs {columns.Count} values, got {values.Length}");
        }
        // Only the first row carries names and types. Later rows hold just their values, so every
        // row must write them in the same column order.
        if (!BeginClassWithMetadata(id, schema.RowClassName))
        {
            w.Write((byte)5);
            w.Write(id);
            w.Write(schema.RowClassName);
            w.Write(columns.Count);
            foreach (var column in columns)
            {
                w.Write(column.Name);
            }
            // The format wants all type tags together first, then the extra information for those
            // types that have some.
            foreach (var column in columns)
            {
                w.Write(BinaryTypeOf(column.Type));
            }
            foreach (var column in columns)
            {
                switch (column.Type)
                {
                    case ColumnType.Int: w.Write((byte)8); break;
                    case ColumnType.Long: w.Write((byte)9); break;
                    case ColumnType.Float: w.Write((byte)11); break;
                    // The string tag needs no extra information, so nothing may be written here.
                    case ColumnType.String: break;
                    default:
                        w.Write(WrapperClass(column.Type));
                        w.Write(LibraryId);
                        break;
                }
            }
            w.Write(LibraryId);
        }
        for (int i = 0; i < columns.Count; i++)
        {
            WriteValue(columns[i], values[i]);
        }
    }

    private void WriteValue(RowColumn column, object? value)
    {
        switch (column.Type)
        {
            case ColumnType.Int: w.Write(Expect<int>(column, value)); break;
            case ColumnType.Long: w.Write(Expect<long>(column, value)); break;
            case ColumnType.Float: w.Write(Expect<float>(column, value)); break;
            case ColumnType.String: WriteStringValue(value is null ? null : Expect<string>(column, value)); break;
            default:
                // A missing wrapper is a null record in place. A list, even an empty one, becomes
                // a reference to a wrapper object.
                if (value is null)
                {
                    w.Write((byte)10);
                }
                else
                {
                    var type = column.Type;
                    Reference(id => WriteWrapper(id, type, value));
                }
                break;
        }
    }

    private void WriteWrapper(int id, ColumnType type, object list)
    {
        string wrapper = WrapperClass(type);
        string listName = GenericList(ElementTypeName(type) + ", " + CoreLibrary);
        // Metadata is shared by wrapper class, so several columns of the same array type declare
        // it once for the whole table.
        if (!BeginClassWithMetadata(id, wrapper))
        {
            w.Write((byte)5);
            w.Write(id);
            w.Write(wrapper);
            w.Write(1);
            w.Write("<item>k__BackingField");
            w.Write((byte)3);
            w.Write(listName);
            w.Write(LibraryId);
        }
        Reference(listId => WriteValueList(listId, listName, type, list));
    }

    private void WriteValueList(int id, string listName, ColumnType type, object list)
    {
        int count = ((System.Collections.ICollection)list).Count;
        if (type == ColumnType.StringArray)
        {
            BeginSystemList(id, listName, (byte)6, null);
            Reference(arrayId => WriteStringArray(arrayId, (List<string?>)list));
        }
        else
        {
            // Primitive type codes: 11 is Single, 8 is Int32, 1 is Boolean. They must agree with
            // the codes WritePrimitiveArray puts in the array record.
            byte primitive = type switch
            {
                ColumnType.FloatArray => 11,
                ColumnType.IntArray => 8,
                _ => 1,
            };
            BeginSystemList(id, listName, (byte)7, () => w.Write(primitive));
            Reference(arrayId => WritePrimitiveArray(arrayId, type, list));
        }
        w.Write(count);
        w.Write(count);
    }

    private void WritePrimitiveArray(int id, ColumnType type, object list)
    {
        int count = ((System.Collections.ICollection)list).Count;
        int capacity = CapacityFor(count);
        w.Write((byte)15);
        w.Write(id);
        w.Write(capacity);
        // Chosen by the list's actual type, so a list that is none of the three throws. Slots past
        // the count are filled with zero or false, because a primitive array has raw values and no
        // null records.
        switch (list)
        {
            case List<float> floats:
                w.Write((byte)11);
                foreach (float f in floats) w.Write(f);
                for (int i = count; i < capacity; i++) w.Write(0f);
                break;
            case List<int> ints:
                w.Write((byte)8);
                foreach (int v in ints) w.Write(v);
                for (int i = count; i < capacity; i++) w.Write(0);
                break;
            case List<bool> bools:
                w.Write((byte)1);
                foreach (bool b in bools) w.Write(b);
                for (int i = count; i < capacity; i++) w.Write(false);
                break;
            default:
                throw new ArgumentException($"a {type} column needs a list of its element type, got {list.GetType().Name}");
        }
    }

    private void WriteStringArray(int id, List<string?> list)
    {
        int capacity = CapacityFor(list.Count);
        w.Write((byte)17);
        w.Write(id);
        w.Write(capacity);
        // Nulls are counted and written as one run before the next string. For "a", null, null,
        // "b", null with capacity 8, that is "a", a run of 2, "b", and a final run of 1 + 8 - 5 =
        // 4.
        int nulls = 0;
        foreach (string? s in list)
        {
            if (s is null)
            {
                nulls++;
                continue;
            }
            WriteNulls(nulls);
            nulls = 0;
            WriteStringValue(s);
        }
        WriteNulls(nulls + capacity - list.Count);
    }

    /// <summary>
    /// Begins a List&lt;T&gt; object; the caller must follow with the _items reference, _size and
    /// _version. itemsInfo writes the extra type information for _items and is null for string
    /// arrays, which have none.
    /// </summary>
    private void BeginSystemList(int id, string listName, byte itemsType, Action? itemsInfo)
    {
        if (BeginClassWithMetadata(id, listName))
        {
            return;
        }
        // Record 4 is a class from the system library, so no library id follows, unlike record 5.
        w.Write((byte)4);
        w.Write(id);
        w.Write(listName);
        w.Write(3);
        w.Write("_items");
        w.Write("_size");
        w.Write("_version");
        w.Write(itemsType);
        w.Write((byte)0);
        w.Write((byte)0);
        itemsInfo?.Invoke();
        // Int32 codes for _size and _version, which come after the information for _items.
        w.Write((byte)8);
        w.Write((byte)8);
    }

    /// <summary>Writes a class-with-id record when the class was written before; false otherwise.</summary>
    private bool BeginClassWithMetadata(int id, string className)
    {
        if (classMetadata.TryGetValue(className, out int metadataId))
        {
            w.Write((byte)1);
            w.Write(id);
            w.Write(metadataId);
            return true;
        }
        // Registers the class before its description exists in the output, so a caller that gets
        // false must write the full record under this same id at once.
        classMetadata[className] = id;
        return false;
    }

    private void WriteStringValue(string? value)
    {
        if (value is null)
        {
            w.Write((byte)10);
            return;
        }
        if (strings.TryGetValue(value, out int existing))
        {
            w.Write((byte)9);
            w.Write(existing);
            return;
        }
        // Strings take their id when written, not when queued, so a later reference always points
        // back to text already in the stream.
        int id = nextId++;
        strings[value] = id;
        w.Write((byte)6);
        w.Write(id);
        w.Write(value);
    }

    private void WriteNulls(int count)
    {
        // Picks the shortest null record for the run: single, one-byte count up to 255, or
        // four-byte count. Zero writes nothing.
        if (count == 1)
        {
            w.Write((byte)10);
        }
        else if (count > 1 && count < 256)
        {
            w.Write((byte)13);
            w.Write((byte)count);
        }
        else if (count >= 256)
        {
            w.Write((byte)14);
            w.Write(count);
        }
    }

    /// <summary>
    /// Takes the id at once so the reference can be written now, and leaves the body to the loop in
    /// WriteTable. Calling it inside a member's place in a record fills that member.
    /// </summary>
    private void Reference(Action<int> write)
    {
        int id = nextId++;
        pending.Enqueue((id, write));
        w.Write((byte)9);
        w.Write(id);
    }

    /// <summary>
    /// The match is on the exact boxed type, with no numeric conversion: a boxed int in a Long
    /// column throws, and so does null.
    /// </summary>
    private static T Expect<T>(RowColumn column, object? value) => value is T t
        ? t
        : throw new ArgumentException($"column \"{column.Name}\" needs a {typeof(T).Name}, got {value?.GetType().Name ?? "null"}");

    /// <summary>
    /// Binary type tags for the class record: 0 is a primitive, 1 a string, 4 a class from a
    /// declared library, used here for the array wrappers.
    /// </summary>
    private static byte BinaryTypeOf(ColumnType type) => type switch
    {
        ColumnType.Int or ColumnType.Long or ColumnType.Float => 0,
        ColumnType.String => 1,
        _ => 4,
    };

    private static string WrapperClass(ColumnType type) => type switch
    {
        ColumnType.FloatArray => "Table.floatArray",
        ColumnType.IntArray => "Table.intArray",
        ColumnType.BoolArray => "Table.boolArray",
        _ => "Table.stringArray",
    };

    private static string ElementTypeName(ColumnType type) => type switch
    {
        ColumnType.FloatArray => "System.Single",
        ColumnType.IntArray => "System.Int32",
        ColumnType.BoolArray => "System.Boolean",
        _ => "System.String",
    };

    /// <summary>
    /// Builds the reflection-style name of a one-argument generic. The same text is the key in
    /// classMetadata, so lists with equal element types share one description.
    /// </summary>
    private static string GenericList(string elementAssemblyQualifiedName) =>
        "System.Collections.Generic.List`1[[" + elementAssemblyQualifiedName + "]]";
}
