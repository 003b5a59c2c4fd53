using System.Numerics;

namespace Squirm.Platform.UI;

/// <summary>
/// A text label: a string in a font at a size (interface units), colour, style, alignment and line spacing, with
/// optional rich-text tags (&lt;size=N&gt;, &lt;color=...&gt;, &lt;b&gt;, &lt;i&gt;). Lines wrap at the rectangle's width
/// unless <see cref="horizontalOverflow"/> says otherwise. Without a font set, the engine's default font is used
/// (DejaVu Sans, falling back to a CJK font). Glyph images are made at the size they appear in the window.
/// A label that changes often (a counter) is set from characters with <see cref="SetText"/>: they are copied into the
/// label's own buffer and laid out, measured and drawn from there, so no string is made until <see cref="text"/> is read.
/// </summary>
public sealed class Text : Graphic
{
    // The text is either the string (when it was set as one, or read) or, when that is nothing, the first
    // charCount characters of chars (set from characters). Both are copied with the label, the buffer as a copy.
    [SerializeField]
    private string? textValue = "";
    [SerializeField]
    private char[] chars = Array.Empty<char>();
    [SerializeField]
    private int charCount;
    [SerializeField]
    private Font? fontValue;
    [SerializeField]
    private int fontSizeValue = 14;
    [SerializeField]
    private FontStyle fontStyleValue;
    [SerializeField]
    private TextAnchor alignmentValue = TextAnchor.UpperLeft;
    [SerializeField]
    private bool richTextValue = true;
    [SerializeField]
    private float lineSpacingValue = 1f;
    [SerializeField]
    private HorizontalWrapMode horizontalValue = HorizontalWrapMode.Wrap;
    [SerializeField]
    private VerticalWrapMode verticalValue = VerticalWrapMode.Truncate;
    private TextLayout layout = new();

    // What the layout was last run for, so a repeated question about the same text costs nothing.
    private bool laidOut;
    private float laidWidth;
    private Font? laidFont;

    /// <summary>The string shown (nothing is read as empty); read after <see cref="SetText"/>, it is made once.</summary>
    public string text
    {
        get => textValue ??= new string(chars, 0, charCount);
        set
        {
            value ??= "";
            if (textValue is not null ? string.Equals(textValue, value, StringComparison.Ordinal) : value.AsSpan().SequenceEqual(Characters))
            {
                textValue = value;
                return;
            }
            textValue = value;
            Changed();
        }
    }

    /// <summary>The characters shown, without making a string.</summary>
    public ReadOnlySpan<char> Characters => textValue is not null ? textValue.AsSpan() : chars.AsSpan(0, charCount);

    /// <summary>
    /// Shows these characters: they are copied into the label's own buffer (which grows only for a longer text than any
    /// before), so a counter set again and again makes no garbage. The same characters again change nothing.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Characters))
        {
            return;
        }
        if (chars.Length < value.Length)
        {
            chars = new char[Math.Max(value.Length, Math.Max(16, chars.Length * 2))];
        }
        value.CopyTo(chars);
        charCount = value.Length;
        textValue = null;
        Changed();
    }

    /// <summary>The font (nothing: the engine's default font).</summary>
    public Font? font
    {
        get => fontValue;
        set => Set(ref fontValue, value);
    }

    /// <summary>The size in interface units (the height of one em).</summary>
    public int fontSize
    {
        get => fontSizeValue;
        set => Set(ref fontSizeValue, Math.Max(0, value));
    }

    /// <summary>Regular, bold, italic or both.</summary>
    public FontStyle fontStyle
    {
        get => fontStyleValue;
        set => Set(ref fontStyleValue, value);
    }

    /// <summary>Where the lines sit in the rectangle.</summary>
    public TextAnchor alignment
    {
        get => alignmentValue;
        set => Set(ref alignmentValue, value);
    }

    /// <summary>Whether rich-text tags are read (else shown as written).</summary>
    public bool supportRichText
    {
        get => richTextValue;
        set => Set(ref richTextValue, value);
    }

    /// <summary>The step between lines as a multiple of the line height.</summary>
    public float lineSpacing
    {
        get => lineSpacingValue;
        set => Set(ref lineSpacingValue, value);
    }

    /// <summary>Whether lines wrap at the rectangle's width or run past it.</summary>
    public HorizontalWrapMode horizontalOverflow
    {
        get => horizontalValue;
        set => Set(ref horizontalValue, value);
    }

    /// <summary>Whether lines below the rectangle are cut or drawn.</summary>
    public VerticalWrapMode verticalOverflow
    {
        get => verticalValue;
        set => Set(ref verticalValue, value);
    }

    /// <summary>The font in use: the own one or the engine's default.</summary>
    public Font? EffectiveFont => fontValue ?? UiSystem.For(Engine).DefaultFont;

    /// <summary>The height the text needs at the rectangle's width (wrapping as set).</summary>
    public float preferredHeight
    {
        get
        {
            if (!Layout(WrapWidth(rectTransform.rect.width)))
            {
                return 0f;
            }
            return layout.Height;
        }
    }

    /// <summary>The width of the longest line with no wrapping.</summary>
    public float preferredWidth
    {
        get
        {
            if (!Layout(float.PositiveInfinity))
            {
                return 0f;
            }
            return layout.Width;
        }
    }

    /// <summary>Number of lines at the rectangle's width.</summary>
    public int lineCount => Layout(WrapWidth(rectTransform.rect.width)) ? layout.LineCount : 0;

    private float WrapWidth(float width) => horizontalValue == HorizontalWrapMode.Wrap ? MathF.Max(0f, width) : float.PositiveInfinity;

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Changed();
        }
    }

    private void Changed()
    {
        laidOut = false;
        SetVerticesDirty();
    }

    private bool Layout(float wrapWidth)
    {
        var f = EffectiveFont;
        if (f is null)
        {
            return false;
        }
        if (laidOut && ReferenceEquals(laidFont, f) && (laidWidth == wrapWidth || (float.IsPositiveInfinity(laidWidth) && float.IsPositiveInfinity(wrapWidth))))
        {
            return true;
        }
        layout.Run(Characters, richTextValue, f, fontSizeValue, fontStyleValue, Color.White, wrapWidth, lineSpacingValue);
        laidOut = true;
        laidWidth = wrapWidth;
        laidFont = f;
        return true;
    }

    /// <summary>The glyph atlas generation the triangles were made with.</summary>
    private int glyphGeneration;

    /// <summary>True when the glyph atlas was rebuilt since the text's triangles were made.</summary>
    protected override bool MeshOutdated => glyphGeneration != UiSystem.For(Engine).Glyphs.Generation;

    /// <summary>Lays out the text and builds its glyph triangles.</summary>
    protected override void OnPopulateMesh(UiMesh mesh, Rect rect, float pixelsPerUnit)
    {
        if (Characters.Length == 0 || fontSizeValue <= 0 || !Layout(WrapWidth(rect.width)))
        {
            return;
        }
        var atlas = UiSystem.For(Engine).Glyphs;
        glyphGeneration = atlas.Generation;
        var scale = MathF.Max(pixelsPerUnit, 0.01f);
        var tint = color;
        var h = (int)alignmentValue % 3;
        var v = (int)alignmentValue / 3;
        var blockTop = v switch
        {
            0 => rect.yMax,
            1 => rect.yMax - (rect.height - layout.Height) * 0.5f,
            _ => rect.yMin + layout.Height,
        };
        mesh.SnapQuads = true;
        for (var l = 0; l < layout.LineCount; l++)
        {
            ref var line = ref layout.Line(l);
            // Truncation leaves out lines that would reach below the rectangle (the first line always shows).
            if (verticalValue == VerticalWrapMode.Truncate && l > 0 && line.top + line.height > rect.height + 0.01f)
            {
                break;
            }
            var startX = h switch
            {
                0 => rect.xMin,
                1 => rect.xMin + (rect.width - line.width) * 0.5f,
                _ => rect.xMax - line.width,
            };
            var baseline = blockTop - line.top - line.ascent;
            for (var k = line.first; k < line.first + line.count; k++)
            {
                ref var g = ref layout.Glyph(k);
                if (g.glyph == 0 && g.codepoint == ' ')
                {
                    continue;
                }
                var px = (int)MathF.Round(g.size * scale);
                var img = atlas.Get(g.face, g.glyph, px, g.style);
                if (img.page is null)
                {
                    continue;
                }
                // Glyph images are made at a whole pixel size; their quads are scaled to the exact size.
                var k2 = g.size / px;
                var left = startX + g.x + img.left * k2;
                var top = baseline + img.top * k2;
                var quad = Rect.MinMax(left, top - img.height * k2, left + img.width * k2, top);
                var tw = (float)img.page.Width;
                var th = (float)img.page.Height;
                // A colour tag replaces the label's colour; the label's alpha still fades it.
                var c = g.tagged ? g.color.WithAlpha(g.color.A * tint.A) : tint;
                mesh.AddRect(img.page, quad, new Vector2(img.x / tw, img.y / th), new Vector2((img.x + img.width) / tw, (img.y + img.height) / th), c);
            }
        }
    }

}
