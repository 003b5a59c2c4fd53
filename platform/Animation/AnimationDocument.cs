/*
 * Turns JSON-like text into a tree of DocValue nodes that remember their lines. Parse makes one
 * reader over the text and descends recursively: ReadValue picks a method by the first character,
 * and ReadObject and ReadArray call it again for what they hold. The methods share a cursor, pos,
 * and a line counter that SkipSpace alone advances, so no other method may step over a line break.
 * The first problem throws a DocException and ends the parse, so a caller gets a whole tree or
 * none.
 */
using System.Globalization;
using System.Text;

namespace Squirm.Platform;

/// <summary>The kinds of value an animation document holds.</summary>
internal enum DocKind
{
    Null,
    Bool,
    Number,
    String,
    Array,
    Object,
}

/// <summary>A value of an animation document with the line it starts on, so a wrong value is reported where it was written.</summary>
internal sealed class DocValue
{
    /// <summary>
    /// These empty lists are shared by all values that hold no items or members, so loops need no
    /// null check. Adding to one would show up in all those values.
    /// </summary>
    private static readonly List<DocValue> NoItems = new();
    private static readonly List<DocMember> NoMembers = new();

    /// <summary>
    /// Takes just kind and line; the creator sets the payload that fits the kind. The other
    /// payloads keep their defaults and do not throw when read, so check Kind first.
    /// </summary>
    public DocValue(DocKind kind, int line)
    {
        Kind = kind;
        Line = line;
    }

    public DocKind Kind { get; }

    /// <summary>1-based line of the value's first character.</summary>
    public int Line { get; }

    public bool Bool { get; init; }

    public double Number { get; init; }

    /// <summary>
    /// The decoded text, without its quotes and with escapes already replaced.
    /// </summary>
    public string Text { get; init; } = "";

    public List<DocValue> Items { get; init; } = NoItems;

    /// <summary>
    /// Kept in the order written, with unique names, because ReadObject refuses duplicates.
    /// </summary>
    public List<DocMember> Members { get; init; } = NoMembers;

    /// <summary>The member of that name, or nothing.</summary>
    public DocMember? Find(string name)
    {
        // The comparison is exact, including case. A value that is not an object has no members,
        // so the search gives null instead of failing.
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
        DocKind.Number => Number.ToString(CultureInfo.InvariantCulture),
        DocKind.String => "\"" + Text + "\"",
        DocKind.Array => "a list",
        _ => "an object",
    };
}

/// <summary>A member of an object value: its name, the line of the name, and its value.</summary>
internal sealed record DocMember(string Name, int Line, DocValue Value);

/// <summary>A problem in a document, with the line it is on.</summary>
internal sealed class DocException(int line, string problem) : Exception(problem)
{
    /// <summary>
    /// Kept apart from the message because the parser does not know the file name; whoever catches
    /// the exception joins the two.
    /// </summary>
    public int Line { get; } = line;
}

/// <summary>
/// Reads the text of clip and controller documents: JSON with <c>//</c> and <c>/* */</c> comments and trailing
/// commas allowed, keeping the line of every value. A duplicate member name is an error (a designer's copy-paste
/// slip would otherwise silently drop one of them).
/// </summary>
internal sealed class AnimationDocument
{
    private readonly string text;
    private int pos;
    /// <summary>
    /// The line of the character at pos. Only '\n' is counted, so "\r\n" counts once.
    /// </summary>
    private int line = 1;

    private AnimationDocument(string text) => this.text = text;

    /// <summary>Parses a whole document; throws <see cref="DocException"/> with the line of the first problem.</summary>
    public static DocValue Parse(string text)
    {
        // Decoding UTF-8 bytes leaves a byte order mark in the string, and SkipSpace does not
        // count it as white space; left in, it would be reported as an unexpected character.
        var reader = new AnimationDocument(text.TrimStart('\uFEFF'));
        reader.SkipSpace();
        if (reader.AtEnd)
        {
            throw new DocException(1, "the document is empty");
        }
        var value = reader.ReadValue();
        reader.SkipSpace();
        // A document is one value. Space and comments may follow it, but in "{} }" the second
        // brace is an error.
        if (!reader.AtEnd)
        {
            throw new DocException(reader.line, $"unexpected '{reader.text[reader.pos]}' after the end of the document");
        }
        return value;
    }

    private bool AtEnd => pos >= text.Length;

    private DocValue ReadValue()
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
                return ReadObject();
            case '[':
                return ReadArray();
            case '"':
                return new DocValue(DocKind.String, at) { Text = ReadString() };
        }
        // More starts are let in than strict JSON allows, such as "+.5" for 0.5; ReadNumber
        // decides whether the whole run is a number.
        if (c == '-' || c == '+' || c == '.' || char.IsAsciiDigit(c))
        {
            return ReadNumber();
        }
        // If c is not an ASCII letter, the word is empty and pos stays put, which is why the empty
        // case below reports the character itself. Words are case-sensitive, so "True" is refused.
        var word = ReadWord();
        return word switch
        {
            "true" => new DocValue(DocKind.Bool, at) { Bool = true },
            "false" => new DocValue(DocKind.Bool, at) { Bool = false },
            "null" => new DocValue(DocKind.Null, at),
            "" => throw new DocException(at, $"unexpected '{c}'"),
            _ => throw new DocException(at, $"unexpected word '{word}' (texts need double quotes)"),
        };
    }

    private DocValue ReadObject()
    {
        // A missing brace is noticed only at the end of the text, so the opening line is kept for
        // that message.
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
            // Closes an empty object as well as one with a trailing comma: in {"a": 1,} the comma
            // leads back here. A comma with no member before it fails the quote check below.
            if (text[pos] == '}')
            {
                pos++;
                return new DocValue(DocKind.Object, at) { Members = members };
            }
            if (text[pos] != '"')
            {
                throw new DocException(line, $"expected a member name in double quotes, found '{text[pos]}'");
            }
            var nameLine = line;
            var name = ReadString();
            foreach (var m in members)
            {
                if (m.Name == name)
                {
                    throw new DocException(nameLine, $"\"{name}\" is given twice (first on line {m.Line})");
                }
            }
            SkipSpace();
            // The colon may stand on a later line than the name, so the error gives the line
            // reached, not nameLine.
            if (AtEnd || text[pos] != ':')
            {
                throw new DocException(line, $"expected ':' after \"{name}\"");
            }
            pos++;
            var value = ReadValue();
            members.Add(new DocMember(name, nameLine, value));
            SkipSpace();
            if (!AtEnd && text[pos] == ',')
            {
                pos++;
                continue;
            }
            if (!AtEnd && text[pos] == '}')
            {
                // The brace is left unread so that the top of the loop closes the object in one
                // place.
                continue;
            }
            if (AtEnd)
            {
                throw new DocException(at, "the object opened here is not closed with '}'");
            }
            throw new DocException(line, $"expected ',' or '}}' after the value of \"{name}\"");
        }
    }

    private DocValue ReadArray()
    {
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
                return new DocValue(DocKind.Array, at) { Items = items };
            }
            // Two commas in a row fail here, since ReadValue finds ',' where a value should start.
            items.Add(ReadValue());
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

    /// <summary>
    /// Expects pos on the opening quote and leaves it just behind the closing one.
    /// </summary>
    private string ReadString()
    {
        var at = line;
        pos++;
        var sb = new StringBuilder();
        while (true)
        {
            // Refusing a raw line break pins a forgotten quote to its own line and keeps the line
            // counter right without counting here.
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
                case 'n': sb.Append('\n'); break;
                case 't': sb.Append('\t'); break;
                case 'u' when pos + 4 <= text.Length && int.TryParse(text.AsSpan(pos, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var code):
                    sb.Append((char)code);
                    pos += 4;
                    break;
                default:
                    throw new DocException(at, $"unknown escape '\\{e}' in a text");
            }
        }
    }

    private DocValue ReadNumber()
    {
        var at = line;
        var start = pos;
        // Takes the whole run before judging it, so "1-2" is reported as one bad number, not as 1
        // followed by something unexpected.
        while (!AtEnd && (char.IsAsciiDigit(text[pos]) || text[pos] is '-' or '+' or '.' or 'e' or 'E'))
        {
            pos++;
        }
        var s = text.Substring(start, pos - start);
        // The finite check catches numbers too large for a double, such as 1e999, which can parse
        // as infinity.
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d))
        {
            throw new DocException(at, $"'{s}' is not a number");
        }
        return new DocValue(DocKind.Number, at) { Number = d };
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
                // Stops on the line break without taking it, so the outer loop counts it.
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
                // A lone '/' also ends up here and is left for the caller to report.
                return;
            }
        }
    }
}
