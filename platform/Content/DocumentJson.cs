using System.Buffers;
using System.Globalization;
using System.Text;

namespace Squirm.Platform;

/// <summary>The kinds of value a content document holds.</summary>
public enum DocKind
{
    /// <summary>null.</summary>
    Null,
    /// <summary>true or false.</summary>
    Bool,
    /// <summary>A number.</summary>
    Number,
    /// <summary>A text in double quotes.</summary>
    String,
    /// <summary>A list of values in square brackets.</summary>
    Array,
    /// <summary>Named members in braces.</summary>
    Object,
}

/// <summary>A value of a content document with the line it starts on, so that a wrong value is reported where it was written.</summary>
public sealed class DocValue
{
    private static readonly List<DocValue> NoItems = new();
    private static readonly List<DocMember> NoMembers = new();
    private static readonly char[] FractionMarks = { '.', 'e', 'E' };

    /// <summary>A value of a kind, starting on a 1-based line.</summary>
    public DocValue(DocKind kind, int line)
    {
        Kind = kind;
        Line = line;
    }

    /// <summary>What the value is.</summary>
    public DocKind Kind { get; }

    /// <summary>1-based line of the value's first character.</summary>
    public int Line { get; }

    /// <summary>The value of a <see cref="DocKind.Bool"/>.</summary>
    public bool Bool { get; init; }

    /// <summary>The value of a <see cref="DocKind.Number"/>.</summary>
    public double Number { get; init; }

    /// <summary>The number as written (to tell 3 from 3.5 for whole-number fields, and to quote it in messages).</summary>
    public string NumberText { get; init; } = "";

    /// <summary>The value of a <see cref="DocKind.String"/>.</summary>
    public string Text { get; init; } = "";

    /// <summary>The values of a <see cref="DocKind.Array"/>, in order.</summary>
    public List<DocValue> Items { get; init; } = NoItems;

    /// <summary>The members of a <see cref="DocKind.Object"/>, in order.</summary>
    public List<DocMember> Members { get; init; } = NoMembers;

    /// <summary>A number written without a fraction or an exponent.</summary>
    public bool IsWholeNumber => Kind == DocKind.Number && NumberText.IndexOfAny(FractionMarks) < 0;

    /// <summary>The member of that name, or nothing.</summary>
    public DocMember? Find(string name)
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

    /// <summary>How the value reads in an error message.</summary>
    public string Describe() => Kind switch
    {
        DocKind.Null => "null",
        DocKind.Bool => Bool ? "true" : "false",
        DocKind.Number => NumberText,
        DocKind.String => "\"" + Text + "\"",
        DocKind.Array => "an array",
        _ => "an object",
    };
}

/// <summary>A member of an object value: its name, the line of the name, and its value.</summary>
/// <param name="Name">The member's name.</param>
/// <param name="Line">The 1-based line of the name.</param>
/// <param name="Value">The member's value.</param>
public sealed record DocMember(string Name, int Line, DocValue Value);

/// <summary>A problem in a content document: the line it is on, the path of the value where there is one, and what is wrong.</summary>
public sealed class DocException(int line, string problem, string path = "") : Exception(problem)
{
    /// <summary>The 1-based line of the problem.</summary>
    public int Line { get; } = line;

    /// <summary>Where in the document: "pieces[1].scale", or empty for the document as a whole.</summary>
    public string Path { get; } = path;
}

/// <summary>
/// Reads the content documents people write by hand (levels, materials, animation clips and controllers): JSON with
/// <c>//</c> and <c>/* */</c> comments and trailing commas allowed, keeping the line of every value. A member name given
/// twice in one object is an error (a copy-paste slip would otherwise silently drop one of them), and so is a number
/// no float can hold, since every number of a document ends up in one (a scale of 1e39 would become infinity and
/// break whatever it reaches). Damaged files (cut short, not UTF-8, nested without end) give one problem, never a crash.
/// </summary>
public sealed class DocumentJson
{
    /// <summary>The deepest nesting of arrays and objects read; hand-written documents stay far above it.</summary>
    public const int MaxDepth = 64;

    private readonly string text;
    private int pos;
    private int line = 1;
    private int depth;

    private DocumentJson(string text) => this.text = text;

    /// <summary>Parses a whole document from its UTF-8 bytes (a byte-order mark is skipped); throws <see cref="DocException"/>.</summary>
    public static DocValue Parse(byte[] utf8)
    {
        var span = utf8.AsSpan();
        if (span.StartsWith("\uFEFF"u8))
        {
            span = span[3..];
        }
        var chars = new char[span.Length];
        var status = System.Text.Unicode.Utf8.ToUtf16(span, chars, out var read, out var written, replaceInvalidSequences: false);
        if (status != OperationStatus.Done)
        {
            throw new DocException(span[..read].Count((byte)'\n') + 1, "the text is not valid UTF-8");
        }
        return Parse(new string(chars, 0, written));
    }

    /// <summary>Parses a whole document; throws <see cref="DocException"/> with the line of the first problem.</summary>
    public static DocValue Parse(string text)
    {
        var reader = new DocumentJson(text.TrimStart('\uFEFF'));
        reader.SkipSpace();
        if (reader.AtEnd)
        {
            throw new DocException(1, "the document is empty");
        }
        var value = reader.ReadValue("");
        reader.SkipSpace();
        if (!reader.AtEnd)
        {
            throw new DocException(reader.line, $"unexpected {Show(reader.text[reader.pos])} after the end of the document");
        }
        return value;
    }

    private bool AtEnd => pos >= text.Length;

    // A character as a message quotes it: control characters by their code, so that a message stays one readable line.
    private static string Show(char c) => char.IsControl(c) ? $"character {(int)c:X2}" : $"'{c}'";

    private DocValue ReadValue(string path)
    {
        SkipSpace();
        if (AtEnd)
        {
            throw new DocException(line, "the document ends where a value was expected");
        }
        var c = text[pos];
        var at = line;
        switch (c)
        {
            case '{':
                return ReadObject(path);
            case '[':
                return ReadArray(path);
            case '"':
                return new DocValue(DocKind.String, at) { Text = ReadString() };
        }
        if (c == '-' || c == '+' || c == '.' || char.IsAsciiDigit(c))
        {
            return ReadNumber(path);
        }
        var word = ReadWord();
        return word switch
        {
            "true" => new DocValue(DocKind.Bool, at) { Bool = true },
            "false" => new DocValue(DocKind.Bool, at) { Bool = false },
            "null" => new DocValue(DocKind.Null, at),
            "" => throw new DocException(at, $"unexpected {Show(c)}"),
            _ => throw new DocException(at, $"unexpected word '{word}' (texts need double quotes)"),
        };
    }

    private void Deeper()
    {
        if (++depth > MaxDepth)
        {
            throw new DocException(line, $"arrays and objects are nested deeper than {MaxDepth}");
        }
    }

    private DocValue ReadObject(string path)
    {
        Deeper();
        var at = line;
        pos++;
        var members = new List<DocMember>();
        while (true)
        {
            SkipSpace();
            if (AtEnd)
            {
                throw new DocException(at, "the object opened here is not closed with '}'");
            }
            if (text[pos] == '}')
            {
                pos++;
                depth--;
                return new DocValue(DocKind.Object, at) { Members = members };
            }
            if (text[pos] != '"')
            {
                throw new DocException(line, $"expected a member name in double quotes, found {Show(text[pos])}");
            }
            var nameLine = line;
            var name = ReadString();
            var memberPath = path.Length == 0 ? name : path + "." + name;
            foreach (var m in members)
            {
                if (m.Name == name)
                {
                    throw new DocException(nameLine, $"\"{name}\" is given twice (first on line {m.Line})", memberPath);
                }
            }
            SkipSpace();
            if (AtEnd || text[pos] != ':')
            {
                throw new DocException(line, $"expected ':' after \"{name}\"");
            }
            pos++;
            var value = ReadValue(memberPath);
            members.Add(new DocMember(name, nameLine, value));
            SkipSpace();
            if (!AtEnd && text[pos] == ',')
            {
                pos++;
                continue;
            }
            if (!AtEnd && text[pos] == '}')
            {
                continue;
            }
            if (AtEnd)
            {
                throw new DocException(at, "the object opened here is not closed with '}'");
            }
            throw new DocException(line, $"expected ',' or '}}' after the value of \"{name}\"");
        }
    }

    private DocValue ReadArray(string path)
    {
        Deeper();
        var at = line;
        pos++;
        var items = new List<DocValue>();
        while (true)
        {
            SkipSpace();
            if (AtEnd)
            {
                throw new DocException(at, "the list opened here is not closed with ']'");
            }
            if (text[pos] == ']')
            {
                pos++;
                depth--;
                return new DocValue(DocKind.Array, at) { Items = items };
            }
            items.Add(ReadValue(path + "[" + items.Count.ToString(CultureInfo.InvariantCulture) + "]"));
            SkipSpace();
            if (!AtEnd && text[pos] == ',')
            {
                pos++;
                continue;
            }
            if (!AtEnd && text[pos] == ']')
            {
                continue;
            }
            if (AtEnd)
            {
                throw new DocException(at, "the list opened here is not closed with ']'");
            }
            throw new DocException(line, "expected ',' or ']' in a list");
        }
    }

    private string ReadString()
    {
        var at = line;
        pos++;
        var sb = new StringBuilder();
        while (true)
        {
            if (AtEnd || text[pos] == '\n')
            {
                throw new DocException(at, "a text is not closed with '\"' on its line");
            }
            var c = text[pos++];
            if (c == '"')
            {
                return sb.ToString();
            }
            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }
            if (AtEnd)
            {
                throw new DocException(at, "a text ends in '\\'");
            }
            var e = text[pos++];
            switch (e)
            {
                case '"': sb.Append('"'); break;
                case '\\': sb.Append('\\'); break;
                case '/': sb.Append('/'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u' when pos + 4 <= text.Length && int.TryParse(text.AsSpan(pos, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var code):
                    sb.Append((char)code);
                    pos += 4;
                    break;
                default:
                    throw new DocException(at, char.IsControl(e) ? $"unknown escape before {Show(e)} in a text" : $"unknown escape '\\{e}' in a text");
            }
        }
    }

    private DocValue ReadNumber(string path)
    {
        var at = line;
        var start = pos;
        while (!AtEnd && (char.IsAsciiDigit(text[pos]) || text[pos] is '-' or '+' or '.' or 'e' or 'E'))
        {
            pos++;
        }
        var s = text.Substring(start, pos - start);
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
        {
            throw new DocException(at, $"'{s}' is not a number", path);
        }
        if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
        {
            throw new DocException(at, $"{s} is too large for a number of a document (the largest is about 3.4e38)", path);
        }
        return new DocValue(DocKind.Number, at) { Number = d, NumberText = s };
    }

    private string ReadWord()
    {
        var start = pos;
        while (!AtEnd && char.IsAsciiLetter(text[pos]))
        {
            pos++;
        }
        return text.Substring(start, pos - start);
    }

    private void SkipSpace()
    {
        while (!AtEnd)
        {
            var c = text[pos];
            if (c == '\n')
            {
                line++;
                pos++;
            }
            else if (char.IsWhiteSpace(c))
            {
                pos++;
            }
            else if (c == '/' && pos + 1 < text.Length && text[pos + 1] == '/')
            {
                while (!AtEnd && text[pos] != '\n')
                {
                    pos++;
                }
            }
            else if (c == '/' && pos + 1 < text.Length && text[pos + 1] == '*')
            {
                var at = line;
                pos += 2;
                while (!AtEnd && !(text[pos] == '*' && pos + 1 < text.Length && text[pos + 1] == '/'))
                {
                    if (text[pos] == '\n')
                    {
                        line++;
                    }
                    pos++;
                }
                if (AtEnd)
                {
                    throw new DocException(at, "a comment opened with '/*' is not closed");
                }
                pos += 2;
            }
            else
            {
                return;
            }
        }
    }
}
