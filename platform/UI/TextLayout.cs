using System.Globalization;
using System.Text;

namespace Squirm.Platform.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    /// <summary>Top left.</summary>
    UpperLeft,
    /// <summary>Top, centred.</summary>
    UpperCenter,
    /// <summary>Top right.</summary>
    UpperRight,
    /// <summary>Middle left.</summary>
    MiddleLeft,
    /// <summary>Middle, centred.</summary>
    MiddleCenter,
    /// <summary>Middle right.</summary>
    MiddleRight,
    /// <summary>Bottom left.</summary>
    LowerLeft,
    /// <summary>Bottom, centred.</summary>
    LowerCenter,
    /// <summary>Bottom right.</summary>
    LowerRight,
}

/// <summary>What text does at the right edge of its rectangle.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Lines break between words (and between CJK characters) to stay inside.</summary>
    Wrap,

    /// <summary>Lines run on past the edge.</summary>
    Overflow,
}

/// <summary>What text does at the bottom of its rectangle.</summary>
public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit wholly are left out.</summary>
    Truncate,

    /// <summary>Lines run on past the edge.</summary>
    Overflow,
}

/// <summary>One placed character: its face and glyph, size, style and colour, pen position on its baseline.</summary>
internal struct PlacedGlyph
{
    public Font face;
    public ushort glyph;
    public int codepoint;
    public float size;
    public FontStyle style;
    public Color color;

    /// <summary>Whether a colour tag set <see cref="color"/> (else the label's colour applies).</summary>
    public bool tagged;

    /// <summary>Pen x from the line's start and the line index.</summary>
    public float x;
    public int line;
    public float advance;
}

internal struct LayoutLine
{
    public int first;
    public int count;
    public float width;
    public float height;
    public float ascent;
    public float top;
}

/// <summary>
/// Lays text out in lines (y down from the block's top) with the rich-text tags &lt;size=N&gt;, &lt;color=#RRGGBB[AA]&gt;
/// or a colour name, &lt;b&gt; and &lt;i&gt;, each closed by its end tag. A tag that is not one of these, or an end tag
/// that closes nothing open, is shown as text. Buffers are kept between layouts, so laying out the same text again
/// allocates nothing.
/// </summary>
internal sealed class TextLayout
{
    private PlacedGlyph[] glyphs = new PlacedGlyph[64];
    private LayoutLine[] lines = new LayoutLine[8];
    private readonly List<(char Kind, float Size, Color Color)> styleStack = new();

    public int GlyphCount { get; private set; }
    public int LineCount { get; private set; }
    public float Width { get; private set; }
    public float Height { get; private set; }

    public ref PlacedGlyph Glyph(int i) => ref glyphs[i];
    public ref LayoutLine Line(int i) => ref lines[i];

    /// <summary>Lays the text out; <paramref name="wrapWidth"/> of infinity never wraps.</summary>
    public void Run(ReadOnlySpan<char> text, bool richText, Font font, float fontSize, FontStyle baseStyle, Color baseColor, float wrapWidth, float lineSpacing)
    {
        GlyphCount = 0;
        LineCount = 0;
        Width = 0f;
        Height = 0f;
        styleStack.Clear();
        var size = fontSize;
        var color = baseColor;
        var bold = baseStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        var italic = baseStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        var boldDepth = 0;
        var italicDepth = 0;
        var colorDepth = 0;

        var lineFirst = 0;
        var penX = 0f;
        var breakAt = -1; // first glyph of the next line when wrapping at the last opportunity
        var wrap = wrapWidth < float.PositiveInfinity;
        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (richText && ch == '<' && TryTag(text, i, ref size, ref color, ref boldDepth, ref italicDepth, out var tagLength))
            {
                colorDepth = CountOpen('c');
                i += tagLength;
                continue;
            }
            if (ch == '\n')
            {
                EndLine(lineFirst, font, size);
                lineFirst = GlyphCount;
                penX = 0f;
                breakAt = -1;
                i++;
                continue;
            }
            if (ch == '\r')
            {
                i++;
                continue;
            }
            int cp;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                i += 2;
            }
            else
            {
                cp = ch;
                i++;
            }
            var style = (bold || boldDepth > 0, italic || italicDepth > 0) switch
            {
                (true, true) => FontStyle.BoldAndItalic,
                (true, false) => FontStyle.Bold,
                (false, true) => FontStyle.Italic,
                _ => FontStyle.Normal,
            };
            var useFont = (style is FontStyle.Bold or FontStyle.BoldAndItalic) && font.bold is not null ? font.bold : font;
            useFont.Lookup(cp, out var cg);
            var face = cg.face;
            if (ReferenceEquals(useFont, font.bold) && !ReferenceEquals(face, font.bold))
            {
                // The bold face lacks it: the regular chain has it, drawn thickened.
                font.Lookup(cp, out cg);
                face = cg.face;
            }
            var drawStyle = ReferenceEquals(face, font.bold) ? (style == FontStyle.BoldAndItalic ? FontStyle.Italic : FontStyle.Normal) : style;
            var advance = cg.advance * size;
            var isSpace = cp == ' ' || cp == '\t' || cp == 0x3000;
            var cjk = IsCjk(cp);

            if (wrap && !isSpace && penX + advance > wrapWidth && GlyphCount > lineFirst)
            {
                var from = breakAt > lineFirst ? breakAt : GlyphCount;
                if (cjk || IsCjk(glyphs[GlyphCount - 1].codepoint))
                {
                    from = GlyphCount;
                }
                var moved = GlyphCount - from;
                GlyphCount = from;
                EndLine(lineFirst, font, size);
                lineFirst = from;
                GlyphCount = from + moved;
                // Words carried to the new line start at its left edge; spaces before them are dropped.
                var shift = moved > 0 ? glyphs[from].x : 0f;
                for (var k = from; k < GlyphCount; k++)
                {
                    glyphs[k].x -= shift;
                    glyphs[k].line = LineCount;
                }
                penX = moved > 0 ? glyphs[GlyphCount - 1].x + glyphs[GlyphCount - 1].advance : 0f;
                breakAt = -1;
            }
            if (GlyphCount == glyphs.Length)
            {
                Array.Resize(ref glyphs, glyphs.Length * 2);
            }
            glyphs[GlyphCount++] = new PlacedGlyph
            {
                face = face,
                glyph = cg.glyph,
                codepoint = cp,
                size = size,
                style = drawStyle,
                color = color,
                tagged = colorDepth > 0,
                x = penX,
                line = LineCount,
                advance = advance,
            };
            penX += advance;
            if (isSpace)
            {
                breakAt = GlyphCount;
            }
            else if (cjk)
            {
                breakAt = GlyphCount;
            }
        }
        EndLine(lineFirst, font, size);
        // Line spacing widens (or narrows) the step between lines; the first line keeps its place.
        var top = 0f;
        for (var l = 0; l < LineCount; l++)
        {
            lines[l].top = top;
            top += l < LineCount - 1 ? lines[l].height * lineSpacing : lines[l].height;
            Width = MathF.Max(Width, lines[l].width);
        }
        Height = MathF.Max(0f, top);
    }

    private void EndLine(int first, Font font, float currentSize)
    {
        if (LineCount == lines.Length)
        {
            Array.Resize(ref lines, lines.Length * 2);
        }
        var maxSize = 0f;
        var width = 0f;
        // Trailing spaces take no room.
        var last = GlyphCount - 1;
        while (last >= first && IsBlank(glyphs[last].codepoint))
        {
            last--;
        }
        for (var k = first; k < GlyphCount; k++)
        {
            maxSize = MathF.Max(maxSize, glyphs[k].size);
        }
        if (last >= first)
        {
            width = glyphs[last].x + glyphs[last].advance;
        }
        if (maxSize <= 0f)
        {
            maxSize = currentSize;
        }
        lines[LineCount++] = new LayoutLine
        {
            first = first,
            count = GlyphCount - first,
            width = width,
            height = maxSize * font.lineHeight,
            ascent = maxSize * (font.ascent + font.lineGap * 0.5f),
        };
    }

    private static bool IsBlank(int cp) => cp == ' ' || cp == '\t' || cp == 0x3000;

    /// <summary>Chinese, Japanese and Korean characters and their punctuation: a line may break beside any of them.</summary>
    internal static bool IsCjk(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x20000 && cp <= 0x2FFFF);

    private bool TryTag(ReadOnlySpan<char> text, int start, ref float size, ref Color color, ref int boldDepth, ref int italicDepth, out int length)
    {
        length = 0;
        var close = text[(start + 1)..].IndexOf('>');
        if (close < 0)
        {
            return false;
        }
        var end = start + 1 + close;
        var body = text.Slice(start + 1, end - start - 1);
        length = end - start + 1;
        if (body.Length == 0)
        {
            return false;
        }
        if (body[0] == '/')
        {
            var name = body[1..];
            var kind = name.SequenceEqual("size") ? 's' : name.SequenceEqual("color") ? 'c' : name.SequenceEqual("b") ? 'b' : name.SequenceEqual("i") ? 'i' : '\0';
            if (kind == '\0' || styleStack.Count == 0 || styleStack[^1].Kind != kind)
            {
                return false;
            }
            var open = styleStack[^1];
            styleStack.RemoveAt(styleStack.Count - 1);
            switch (kind)
            {
                case 's':
                    size = open.Size;
                    break;
                case 'c':
                    color = open.Color;
                    break;
                case 'b':
                    boldDepth--;
                    break;
                case 'i':
                    italicDepth--;
                    break;
            }
            return true;
        }
        if (body.SequenceEqual("b"))
        {
            styleStack.Add(('b', size, color));
            boldDepth++;
            return true;
        }
        if (body.SequenceEqual("i"))
        {
            styleStack.Add(('i', size, color));
            italicDepth++;
            return true;
        }
        if (body.StartsWith("size="))
        {
            var v = body[5..].Trim('"');
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || n <= 0f || n > 1000f)
            {
                return false;
            }
            styleStack.Add(('s', size, color));
            size = n;
            return true;
        }
        if (body.StartsWith("color="))
        {
            var v = body[6..].Trim('"');
            if (!TryColor(v, out var c))
            {
                return false;
            }
            styleStack.Add(('c', size, color));
            color = c;
            return true;
        }
        return false;
    }

    private int CountOpen(char kind)
    {
        var n = 0;
        for (var k = 0; k < styleStack.Count; k++)
        {
            if (styleStack[k].Kind == kind)
            {
                n++;
            }
        }
        return n;
    }

    private static bool TryColor(ReadOnlySpan<char> v, out Color c)
    {
        if (v.Length > 0 && v[0] == '#')
        {
            return Color.TryParseHex(v[1..], out c);
        }
        c = v switch
        {
            "white" => Color.White,
            "black" => Color.Black,
            "red" => Color.Red,
            "green" => Color.Green,
            "blue" => Color.Blue,
            "yellow" => Color.Yellow,
            "grey" or "gray" => Color.Gray,
            "orange" => new Color(1f, 0.65f, 0f),
            _ => Color.Clear,
        };
        return c != Color.Clear;
    }

    /// <summary>The text without its rich-text tags (what a reader sees).</summary>
    public static string StripTags(string text)
    {
        var sb = new StringBuilder(text.Length);
        var layout = new TextLayout();
        float size = 1f;
        var color = Color.White;
        int b = 0, it = 0;
        for (var i = 0; i < text.Length;)
        {
            if (text[i] == '<' && layout.TryTag(text, i, ref size, ref color, ref b, ref it, out var len))
            {
                i += len;
                continue;
            }
            sb.Append(text[i]);
            i++;
        }
        return sb.ToString();
    }
}
