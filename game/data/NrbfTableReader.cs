using System.Formats.Nrbf;
using System.Runtime.Serialization;

namespace Squirm.Game.Data;

/// <summary>
/// Decodes a table file: one MS-NRBF object graph whose root is the table class
/// (<c>Table.All&lt;Row&gt;</c>) with a member <c>&lt;Row&gt;s</c> that references a generic list
/// of row objects. Only the first <c>count</c> elements of the list's array are rows. Array columns
/// are wrapper objects whose single member is a generic list of primitives or strings.
/// The platform's NRBF decoder only reads records; no type named in the stream is ever created.
/// </summary>
public static class NrbfTableReader
{
    private const int MaxDepth = 32;

    /// <summary>
    /// Decodes <paramref name="bytes"/>. With <paramref name="listMemberName"/> null the list member is
    /// found from the root class name ("Table.AllX" holds "Xs") or as the first member holding a list.
    /// </summary>
    public static TableDocument Decode(byte[] bytes, string fileName, string? listMemberName = null)
    {
        if (bytes.Length == 0)
        {
            throw new TableLoadException(fileName, "the file is empty");
        }
        if (!NrbfDecoder.StartsWithPayloadHeader(bytes))
        {
            throw new TableLoadException(fileName, "not an MS-NRBF stream (no serialization header)");
        }

        SerializationRecord root;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            root = NrbfDecoder.Decode(stream, new PayloadOptions(), leaveOpen: false);
        }
        catch (EndOfStreamException e)
        {
            throw new TableLoadException(fileName, "truncated: the stream ends inside a record", e);
        }
        catch (Exception e) when (e is SerializationException or NotSupportedException or FormatException
            or ArgumentException or InvalidOperationException or OverflowException or IOException
            or System.Text.DecoderFallbackException)
        {
            throw new TableLoadException(fileName, "not a readable MS-NRBF stream: " + e.Message, e);
        }

        if (root is not ClassRecord rootClass)
        {
            throw new TableLoadException(fileName, $"the root is a {root.RecordType} record, expected a table class");
        }

        var converter = new Converter(fileName);
        string rootName = converter.NameOf(rootClass);
        string member = listMemberName ?? FindListMember(rootClass, rootName, fileName);
        if (!rootClass.HasMember(member))
        {
            throw new TableLoadException(fileName, $"the root class {rootName} has no member \"{member}\"");
        }

        object? listValue = converter.Convert(Raw(rootClass, member, fileName), 0);
        if (listValue is not TableList list)
        {
            throw new TableLoadException(fileName, $"member \"{member}\" of {rootName} is not a list of rows");
        }

        var rows = new List<TableRecord>(list.Items.Count);
        for (int i = 0; i < list.Items.Count; i++)
        {
            if (list.Items[i] is not TableRecord row)
            {
                string found = list.Items[i] is null ? "null" : list.Items[i]!.GetType().Name;
                throw new TableLoadException(fileName, $"row {i} of \"{member}\" is {found}, expected a row object");
            }
            rows.Add(row);
        }
        return new TableDocument(fileName, rootName, member, rows);
    }

    private static string FindListMember(ClassRecord root, string rootName, string fileName)
    {
        int dot = rootName.LastIndexOf('.');
        string shortName = dot >= 0 ? rootName[(dot + 1)..] : rootName;
        if (shortName.StartsWith("All", StringComparison.Ordinal) && root.HasMember(shortName[3..] + "s"))
        {
            return shortName[3..] + "s";
        }
        foreach (string name in root.MemberNames)
        {
            if (Raw(root, name, fileName) is ClassRecord c && IsList(c))
            {
                return name;
            }
        }
        throw new TableLoadException(fileName, $"the root class {rootName} holds no row list");
    }

    private static object? Raw(ClassRecord record, string member, string fileName)
    {
        try
        {
            return record.GetRawValue(member);
        }
        catch (Exception e) when (e is SerializationException or InvalidOperationException or KeyNotFoundException)
        {
            throw new TableLoadException(fileName, $"member \"{member}\" cannot be read: {e.Message}", e);
        }
    }

    private static bool IsList(ClassRecord c) => c.HasMember("_items") && c.HasMember("_size");

    private sealed class Converter(string fileName)
    {
        private readonly HashSet<SerializationRecordId> path = new();

        public string NameOf(SerializationRecord record)
        {
            try
            {
                return record.TypeName.FullName;
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                return record.RecordType.ToString();
            }
        }

        public object? Convert(object? raw, int depth)
        {
            if (depth > MaxDepth)
            {
                throw new TableLoadException(fileName, $"objects nested deeper than {MaxDepth} levels");
            }
            switch (raw)
            {
                case null:
                    return null;
                case ClassRecord c:
                    if (!path.Add(c.Id))
                    {
                        throw new TableLoadException(fileName, $"an object of {NameOf(c)} contains itself");
                    }
                    try
                    {
                        return IsList(c) ? ConvertList(c, depth) : ConvertClass(c, depth);
                    }
                    finally
                    {
                        path.Remove(c.Id);
                    }
                case ArrayRecord a:
                    return new TableList(NameOf(a), ArrayItems(a, depth));
                case PrimitiveTypeRecord p:
                    return p.Value;
                case SerializationRecord r:
                    throw new TableLoadException(fileName, $"unexpected {r.RecordType} record");
                default:
                    return raw;
            }
        }

        private TableRecord ConvertClass(ClassRecord c, int depth)
        {
            var members = new List<KeyValuePair<string, object?>>();
            foreach (string name in c.MemberNames)
            {
                members.Add(new KeyValuePair<string, object?>(name, Convert(Raw(c, name, fileName), depth + 1)));
            }
            return new TableRecord(NameOf(c), members);
        }

        private TableList ConvertList(ClassRecord c, int depth)
        {
            string name = NameOf(c);
            int count;
            try
            {
                count = c.GetInt32("_size");
            }
            catch (Exception e) when (e is InvalidOperationException or SerializationException or KeyNotFoundException)
            {
                throw new TableLoadException(fileName, $"the count of list {name} is not a 32-bit integer", e);
            }
            object? itemsRaw = Raw(c, "_items", fileName);
            if (itemsRaw is null)
            {
                if (count != 0)
                {
                    throw new TableLoadException(fileName, $"list {name} has count {count} but no element array");
                }
                return new TableList(name, new List<object?>());
            }
            if (itemsRaw is not ArrayRecord array)
            {
                throw new TableLoadException(fileName, $"the elements of list {name} are not an array");
            }
            var items = ArrayItems(array, depth);
            if (count < 0 || count > items.Count)
            {
                throw new TableLoadException(fileName, $"list {name} has count {count} but its array holds {items.Count} elements");
            }
            items.RemoveRange(count, items.Count - count);
            return new TableList(name, items);
        }

        private List<object?> ArrayItems(ArrayRecord array, int depth)
        {
            if (array.Rank != 1)
            {
                throw new TableLoadException(fileName, $"a {array.Rank}-dimensional array where a list was expected");
            }
            try
            {
                switch (array)
                {
                    case SZArrayRecord<SerializationRecord> records:
                        return ConvertEach(records.GetArray(allowNulls: true), depth);
                    case SZArrayRecord<object> objects:
                        return ConvertEach(objects.GetArray(allowNulls: true), depth);
                    case SZArrayRecord<string> strings:
                        return new List<object?>(strings.GetArray(allowNulls: true));
                    case SZArrayRecord<float> v: return Box(v.GetArray());
                    case SZArrayRecord<int> v: return Box(v.GetArray());
                    case SZArrayRecord<bool> v: return Box(v.GetArray());
                    case SZArrayRecord<long> v: return Box(v.GetArray());
                    case SZArrayRecord<double> v: return Box(v.GetArray());
                    case SZArrayRecord<short> v: return Box(v.GetArray());
                    case SZArrayRecord<byte> v: return Box(v.GetArray());
                    case SZArrayRecord<sbyte> v: return Box(v.GetArray());
                    case SZArrayRecord<ushort> v: return Box(v.GetArray());
                    case SZArrayRecord<uint> v: return Box(v.GetArray());
                    case SZArrayRecord<ulong> v: return Box(v.GetArray());
                    case SZArrayRecord<char> v: return Box(v.GetArray());
                    default:
                        throw new TableLoadException(fileName, $"unsupported array {NameOf(array)}");
                }
            }
            catch (Exception e) when (e is SerializationException or InvalidOperationException or NotSupportedException)
            {
                throw new TableLoadException(fileName, $"array {NameOf(array)} cannot be read: {e.Message}", e);
            }
        }

        private List<object?> ConvertEach<T>(T?[] source, int depth)
        {
            var result = new List<object?>(source.Length);
            for (int i = 0; i < source.Length; i++)
            {
                result.Add(Convert(source[i], depth + 1));
            }
            return result;
        }

        private static List<object?> Box<T>(T[] source)
        {
            var result = new List<object?>(source.Length);
            for (int i = 0; i < source.Length; i++)
            {
                result.Add(source[i]);
            }
            return result;
        }
    }
}
