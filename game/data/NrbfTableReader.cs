using System.Formats.Nrbf;
using System.Runtime.Serialization;

namespace Squirm.Game.Data;

/// <summary>
/// Decodes a table file: one MS-NRBF object graph whose root is the table class
/// (<c>Table.All&lt;Row&gt;</c>) with a member <c>&lt;Row&gt;s</c> that references a generic list
/// of row objects. Only the first <c>count</c> elements of the list's array are rows. Array columns
/// are wrapper objects whose single member is a generic list of primitives or strings.
/// The platform's NRBF decoder only reads records; no type named in the stream is ever created.
/// A file is refused when reading it would cost far more than its size: an object reached by several
/// references is read once and shared, and the values the table stands for (counting a shared object
/// at every place it is used), like the elements any array claims, may not pass
/// <see cref="ValueLimit"/> of the file's length.
/// </summary>
public static class NrbfTableReader
{
    private const int MaxDepth = 32;

    /// <summary>
    /// How many values a file may stand for: sixteen per byte, plus a little for tiny files. A sound
    /// table stands for fewer values than it has bytes (every value is written at least once, and
    /// shared objects are rare and small), so only a file built to explode comes near it.
    /// </summary>
    public static long ValueLimit(int fileLength) => 16L * fileLength + 1024;

    /// <summary>Reads the records of a stream (the platform's decoder; tests swap it to see what escapes).</summary>
    internal static Func<Stream, SerializationRecord> DecodeRecords { get; set; } = DefaultDecodeRecords;

    private static SerializationRecord DefaultDecodeRecords(Stream stream) =>
        NrbfDecoder.Decode(stream, new PayloadOptions(), leaveOpen: false);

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
            root = DecodeRecords(stream);
        }
        catch (EndOfStreamException e)
        {
            throw new TableLoadException(fileName, "truncated: the stream ends inside a record", e);
        }
        // Only what the decoder says about the bytes is a damaged file. The stream is in memory, so no
        // other input/output error can come from it: a missing or broken runtime library, for one,
        // surfaces as itself rather than as a damaged table.
        catch (Exception e) when (e is SerializationException or NotSupportedException or FormatException
            or ArgumentException or InvalidOperationException or OverflowException
            or System.Text.DecoderFallbackException)
        {
            throw new TableLoadException(fileName, "not a readable MS-NRBF stream: " + e.Message, e);
        }

        if (root is not ClassRecord rootClass)
        {
            throw new TableLoadException(fileName, $"the root is a {root.RecordType} record, expected a table class");
        }

        var converter = new Converter(fileName, bytes.Length);
        string rootName = converter.NameOf(rootClass);
        string member = listMemberName ?? FindListMember(rootClass, rootName, fileName);
        if (!rootClass.HasMember(member))
        {
            throw new TableLoadException(fileName, $"the root class {rootName} has no member \"{member}\"");
        }

        object? listValue = converter.Convert(Raw(rootClass, member, fileName), 0, out _);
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

    private sealed class Converter(string fileName, int fileLength)
    {
        private readonly long valueLimit = ValueLimit(fileLength);
        private readonly HashSet<SerializationRecordId> path = new();

        // Objects and arrays already read, with the number of values each stands for, so an object
        // reached by several references is read once and the same result is shared.
        private readonly Dictionary<SerializationRecordId, (object? Value, long Size)> done = new();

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

        /// <summary>Converts one value; <paramref name="size"/> is the number of values it stands for, itself included.</summary>
        public object? Convert(object? raw, int depth, out long size)
        {
            if (depth > MaxDepth)
            {
                throw new TableLoadException(fileName, $"objects nested deeper than {MaxDepth} levels");
            }
            size = 1;
            switch (raw)
            {
                case null:
                    return null;
                case ClassRecord or ArrayRecord:
                    {
                        var record = (SerializationRecord)raw;
                        if (done.TryGetValue(record.Id, out var known))
                        {
                            size = known.Size;
                            return known.Value;
                        }
                        if (!path.Add(record.Id))
                        {
                            throw new TableLoadException(fileName, $"an object of {NameOf(record)} contains itself");
                        }
                        object? value;
                        try
                        {
                            value = record switch
                            {
                                ClassRecord c when IsList(c) => ConvertList(c, depth, out size),
                                ClassRecord c => ConvertClass(c, depth, out size),
                                _ => new TableList(NameOf(record), ArrayItems((ArrayRecord)record, -1, depth, out size)),
                            };
                        }
                        finally
                        {
                            path.Remove(record.Id);
                        }
                        done[record.Id] = (value, size);
                        return value;
                    }
                case PrimitiveTypeRecord p:
                    return p.Value;
                case SerializationRecord r:
                    throw new TableLoadException(fileName, $"unexpected {r.RecordType} record");
                default:
                    return raw;
            }
        }

        // Adds a part to a running count of values, refusing the file as soon as the count passes the limit.
        private long Add(long total, long part)
        {
            total += part;
            if (total > valueLimit)
            {
                throw new TableLoadException(fileName,
                    $"shared objects multiply into more than {valueLimit} values, far more than {fileLength} bytes can hold");
            }
            return total;
        }

        private TableRecord ConvertClass(ClassRecord c, int depth, out long size)
        {
            var members = new List<KeyValuePair<string, object?>>();
            size = 1;
            foreach (string name in c.MemberNames)
            {
                object? value = Convert(Raw(c, name, fileName), depth + 1, out long part);
                size = Add(size, part);
                members.Add(new KeyValuePair<string, object?>(name, value));
            }
            return new TableRecord(NameOf(c), members);
        }

        private TableList ConvertList(ClassRecord c, int depth, out long size)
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
            size = 1;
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
            int length = CheckedLength(array);
            if (count < 0 || count > length)
            {
                throw new TableLoadException(fileName, $"list {name} has count {count} but its array holds {length} elements");
            }
            if (!path.Add(array.Id))
            {
                throw new TableLoadException(fileName, $"an object of {NameOf(array)} contains itself");
            }
            try
            {
                // Only the first count elements belong to the list; the rest of the array is spare room.
                var items = ArrayItems(array, count, depth, out long part);
                size = Add(size, part);
                return new TableList(name, items);
            }
            finally
            {
                path.Remove(array.Id);
            }
        }

        private int CheckedLength(ArrayRecord array)
        {
            if (array.Rank != 1)
            {
                throw new TableLoadException(fileName, $"a {array.Rank}-dimensional array where a list was expected");
            }
            int length = array.Lengths[0];
            if (length > valueLimit)
            {
                throw new TableLoadException(fileName,
                    $"array {NameOf(array)} claims {length} elements, more than {fileLength} bytes can hold (at most {valueLimit})");
            }
            return length;
        }

        /// <summary>The first <paramref name="take"/> elements of an array (all of them when negative).</summary>
        private List<object?> ArrayItems(ArrayRecord array, int take, int depth, out long size)
        {
            int length = CheckedLength(array);
            int n = take < 0 ? length : Math.Min(take, length);
            if (n == 0)
            {
                size = 1;
                return new List<object?>();
            }
            try
            {
                switch (array)
                {
                    case SZArrayRecord<SerializationRecord> records:
                        return ConvertEach(records.GetArray(allowNulls: true), n, depth, out size);
                    case SZArrayRecord<object> objects:
                        return ConvertEach(objects.GetArray(allowNulls: true), n, depth, out size);
                    case SZArrayRecord<string> strings:
                        size = 1 + n;
                        return Box(strings.GetArray(allowNulls: true), n);
                    case SZArrayRecord<float> v: size = 1 + n; return Box(v.GetArray(), n);
                    case SZArrayRecord<int> v: size = 1 + n; return Box(v.GetArray(), n);
                    case SZArrayRecord<bool> v: size = 1 + n; return Box(v.GetArray(), n);
                    case SZArrayRecord<long> v: size = 1 + n; return Box(v.GetArray(), n);
                    case SZArrayRecord<double> v: size = 1 + n; return Box(v.GetArray(), n);
                    case SZArrayRecord<short> v: size = 1 + n; return Box(v.GetArray(), n);
                    case SZArrayRecord<byte> v: size = 1 + n; return Box(v.GetArray(), n);
                    case SZArrayRecord<sbyte> v: size = 1 + n; return Box(v.GetArray(), n);
                    case SZArrayRecord<ushort> v: size = 1 + n; return Box(v.GetArray(), n);
                    case SZArrayRecord<uint> v: size = 1 + n; return Box(v.GetArray(), n);
                    case SZArrayRecord<ulong> v: size = 1 + n; return Box(v.GetArray(), n);
                    case SZArrayRecord<char> v: size = 1 + n; return Box(v.GetArray(), n);
                    default:
                        throw new TableLoadException(fileName, $"unsupported array {NameOf(array)}");
                }
            }
            catch (Exception e) when (e is SerializationException or InvalidOperationException or NotSupportedException)
            {
                throw new TableLoadException(fileName, $"array {NameOf(array)} cannot be read: {e.Message}", e);
            }
        }

        private List<object?> ConvertEach<T>(T?[] source, int n, int depth, out long size)
        {
            var result = new List<object?>(n);
            size = 1;
            for (int i = 0; i < n; i++)
            {
                result.Add(Convert(source[i], depth + 1, out long part));
                size = Add(size, part);
            }
            return result;
        }

        private static List<object?> Box<T>(T[] source, int n)
        {
            var result = new List<object?>(n);
            for (int i = 0; i < n; i++)
            {
                result.Add(source[i]);
            }
            return result;
        }
    }
}
