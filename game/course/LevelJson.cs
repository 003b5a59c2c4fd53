using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Squirm.Game.Course;

/// <summary>The kinds of value a level document holds.</summary>
internal enum JsonKind
{
    Null,
    Bool,
    Number,
    String,
    Array,
    Object,
}

/// <summary>
/// A value of a level document with the line it starts on, so that a wrong value can be reported where the
/// designer wrote it (System.Text.Json's document model keeps no positions).
/// </summary>
internal sealed class JsonValue
{
    private static readonly List<JsonValue> NoItems = new();
    private static readonly List<JsonMember> NoMembers = new();
    private static readonly char[] FractionMarks = { '.', 'e', 'E' };

    public JsonValue(JsonKind kind, int line)
    {
        Kind = kind;
        Line = line;
    }

    public JsonKind Kind { get; }

    /// <summary>1-based line of the value's first character.</summary>
    public int Line { get; }

    public bool Bool { get; init; }

    public double Number { get; init; }

    /// <summary>The number as written (to tell 3 from 3.5 for whole-number fields).</summary>
    public string NumberText { get; init; } = "";

    public string Text { get; init; } = "";

    public List<JsonValue> Items { get; init; } = NoItems;

    public List<JsonMember> Members { get; init; } = NoMembers;

    public bool IsWholeNumber => Kind == JsonKind.Number && NumberText.IndexOfAny(FractionMarks) < 0;

    /// <summary>The member of that name, or nothing.</summary>
    public JsonMember? Find(string name)
    {
        foreach (var m in Members)
        {
            if (m.Name == name)
            {
                return m;
            }
        }
        return null;
    }

    /// <summary>How the kind reads in an error message.</summary>
    public string Describe() => Kind switch
    {
        JsonKind.Null => "null",
        JsonKind.Bool => Bool ? "true" : "false",
        JsonKind.Number => NumberText,
        JsonKind.String => "\"" + Text + "\"",
        JsonKind.Array => "an array",
        _ => "an object",
    };
}

/// <summary>A member of an object value: its name, the line of the name, and its value.</summary>
internal sealed record JsonMember(string Name, int Line, JsonValue Value);

/// <summary>
/// Reads JSON text into <see cref="JsonValue"/>s with line numbers. Comments (// and /* */) and trailing commas are
/// allowed, since people edit these files by hand. A member name given twice in one object is an error.
/// </summary>
internal static class LevelJson
{
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    /// <summary>Parses the text; a syntax error throws <see cref="LevelDocumentException"/> naming the file and line.</summary>
    public static JsonValue Parse(byte[] utf8, string file)
    {
        var start = utf8.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        var lines = new LineMap(utf8, start);
        if (utf8.AsSpan(start).Trim(" \t\r\n"u8).IsEmpty)
        {
            throw new LevelDocumentException(file, 1, "", "the file is empty");
        }
        var reader = new Utf8JsonReader(utf8.AsSpan(start), Options);
        try
        {
            reader.Read();
            var root = ReadValue(ref reader, lines, file, "");
            // The reader itself rejects anything but comments after the document.
            while (reader.Read())
            {
            }
            return root;
        }
        catch (JsonException e)
        {
            var line = (int)(e.LineNumber ?? 0) + 1;
            throw new LevelDocumentException(file, line, "", "not valid JSON: " + FirstSentence(e.Message));
        }
        catch (InvalidOperationException)
        {
            // The reader checks the bytes of a text only when the text is asked for.
            throw new LevelDocumentException(file, lines.LineOf(reader.TokenStartIndex), "", "a text that is not valid UTF-8");
        }
    }

    private static JsonValue ReadValue(ref Utf8JsonReader reader, LineMap lines, string file, string path)
    {
        var line = lines.LineOf(reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return new JsonValue(JsonKind.Null, line);
            case JsonTokenType.True:
            case JsonTokenType.False:
                return new JsonValue(JsonKind.Bool, line) { Bool = reader.TokenType == JsonTokenType.True };
            case JsonTokenType.Number:
                {
                    var text = Encoding.UTF8.GetString(reader.ValueSpan);
                    var number = double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
                    // Every number of a level ends up in a float; one too large for it would become infinity
                    // and poison whatever it reaches (a scale of 1e39 breaks the physics of the whole level).
                    if (!double.IsFinite(number) || Math.Abs(number) > float.MaxValue)
                    {
                        throw new LevelDocumentException(file, line, path, text + " is too large for a number of a level (the largest is about 3.4e38)");
                    }
                    return new JsonValue(JsonKind.Number, line) { Number = number, NumberText = text };
                }
            case JsonTokenType.String:
                return new JsonValue(JsonKind.String, line) { Text = reader.GetString() ?? "" };
            case JsonTokenType.StartArray:
                {
                    var items = new List<JsonValue>();
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        items.Add(ReadValue(ref reader, lines, file, path + "[" + items.Count + "]"));
                    }
                    return new JsonValue(JsonKind.Array, line) { Items = items };
                }
            case JsonTokenType.StartObject:
                {
                    var members = new List<JsonMember>();
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                    {
                        var name = reader.GetString() ?? "";
                        var nameLine = lines.LineOf(reader.TokenStartIndex);
                        var memberPath = path.Length == 0 ? name : path + "." + name;
                        foreach (var m in members)
                        {
                            if (m.Name == name)
                            {
                                throw new LevelDocumentException(file, nameLine, memberPath, "given twice (first on line " + m.Line + ")");
                            }
                        }
                        reader.Read();
                        members.Add(new JsonMember(name, nameLine, ReadValue(ref reader, lines, file, memberPath)));
                    }
                    return new JsonValue(JsonKind.Object, line) { Members = members };
                }
            default:
                throw new LevelDocumentException(file, line, path, "unexpected " + reader.TokenType);
        }
    }

    private static string FirstSentence(string message)
    {
        // The reader's messages end with a position in its own terms ("LineNumber: 3 | BytePositionInLine: 7.").
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd(' ', '.');
    }

    /// <summary>Byte offsets of line starts, for turning a token's offset into a line number.</summary>
    private sealed class LineMap
    {
        private readonly List<long> starts = new() { 0 };

        public LineMap(byte[] utf8, int skip)
        {
            for (var i = skip; i < utf8.Length; i++)
            {
                if (utf8[i] == (byte)'\n')
                {
                    starts.Add(i + 1 - skip);
                }
            }
        }

        public int LineOf(long offset)
        {
            var index = starts.BinarySearch(offset);
            return (index >= 0 ? index : ~index - 1) + 1;
        }
    }
}
