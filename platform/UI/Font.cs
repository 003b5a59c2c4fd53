using SkiaSharp;

namespace Squirm.Platform.UI;

/// <summary>Bold and italic for a text label or a rich-text run.</summary>
public enum FontStyle
{
    /// <summary>The regular face.</summary>
    Normal,
    /// <summary>The bold face.</summary>
    Bold,
    /// <summary>The italic face (drawn with the regular one).</summary>
    Italic,
    /// <summary>The bold italic face (drawn with the bold one).</summary>
    BoldAndItalic,
}

/// <summary>Where a font found a character: the face that has it, its glyph and its advance at size 1.</summary>
internal readonly struct CharGlyph
{
    public readonly Font face;
    public readonly ushort glyph;
    public readonly float advance;

    public CharGlyph(Font face, ushort glyph, float advance)
    {
        this.face = face;
        this.glyph = glyph;
        this.advance = advance;
    }
}

/// <summary>
/// A TrueType font for text labels. Metrics scale linearly with the size, so a layout is the same at any window
/// size; glyph images are made at the size they are drawn, in pixels. Characters the font lacks come from its
/// <see cref="fallback"/> (the default font falls back to a CJK font); a bold label uses <see cref="bold"/> when
/// set and thickens the regular outlines otherwise.
/// </summary>
public sealed class Font : EngineObject
{
    private const float MeasureSize = 64f;
    private readonly SKTypeface typeface;
    private readonly SKFont measure;
    private readonly Dictionary<int, CharGlyph> chars = new();

    private Font(string name, SKTypeface typeface)
    {
        Name = name;
        this.typeface = typeface;
        measure = new SKFont(typeface, MeasureSize) { LinearMetrics = true, Subpixel = true, Hinting = SKFontHinting.None };
        measure.GetFontMetrics(out var m);
        ascent = -m.Ascent / MeasureSize;
        descent = m.Descent / MeasureSize;
        lineGap = m.Leading / MeasureSize;
    }

    /// <summary>A font from TrueType bytes, or nothing with one error line when they are not a font.</summary>
    public static Font? FromBytes(string name, byte[] bytes)
    {
        using var data = SKData.CreateCopy(bytes);
        var face = SKTypeface.FromData(data);
        if (face is null || face.GlyphCount == 0)
        {
            face?.Dispose();
            Log.Error($"font \"{name}\" could not be read");
            return null;
        }
        return new Font(name, face);
    }

    /// <summary>Height above the baseline per unit of size.</summary>
    public float ascent { get; }

    /// <summary>Depth below the baseline per unit of size.</summary>
    public float descent { get; }

    /// <summary>Extra space between lines per unit of size.</summary>
    public float lineGap { get; }

    /// <summary>Distance from one baseline to the next per unit of size.</summary>
    public float lineHeight => ascent + descent + lineGap;

    /// <summary>The font used for characters this one lacks.</summary>
    public Font? fallback { get; set; }

    /// <summary>A bold face of the same family (fallbacks of the bold face are those of this font).</summary>
    public Font? bold { get; set; }

    internal SKTypeface Typeface => typeface;

    /// <summary>Whether this font or one of its fallbacks has the character.</summary>
    public bool HasCharacter(int codepoint) => Lookup(codepoint, out _);

    /// <summary>The advance of a character at a size (0 when no font of the chain has it).</summary>
    public float Advance(int codepoint, float size) => Lookup(codepoint, out var g) ? g.advance * size : 0f;

    /// <summary>Finds the face of the chain that has a character; the first face's missing glyph when none has.</summary>
    internal bool Lookup(int codepoint, out CharGlyph glyph)
    {
        if (chars.TryGetValue(codepoint, out glyph))
        {
            return glyph.glyph != 0;
        }
        var depth = 0;
        for (var f = this; f is not null && depth < 8; f = f.fallback, depth++)
        {
            var id = f.measure.GetGlyph(codepoint);
            if (id != 0)
            {
                glyph = new CharGlyph(f, id, f.GlyphAdvance(id));
                chars[codepoint] = glyph;
                return true;
            }
        }
        glyph = new CharGlyph(this, 0, GlyphAdvance(0));
        chars[codepoint] = glyph;
        return false;
    }

    private float GlyphAdvance(ushort id)
    {
        Span<ushort> ids = stackalloc ushort[1];
        Span<float> widths = stackalloc float[1];
        ids[0] = id;
        measure.GetGlyphWidths(ids, widths, Span<SKRect>.Empty);
        return widths[0] / MeasureSize;
    }
}
