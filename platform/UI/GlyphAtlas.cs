using SkiaSharp;

namespace Squirm.Platform.UI;

/// <summary>A glyph image in an atlas page: where it is and where it sits relative to the pen on the baseline.</summary>
internal readonly struct GlyphImage
{
    public readonly Texture? page;

    /// <summary>Pixels in the page (x, y from the top left).</summary>
    public readonly int x, y, width, height;

    /// <summary>The image's left edge right of the pen and its top edge above the baseline, in pixels.</summary>
    public readonly float left, top;

    public GlyphImage(Texture? page, int x, int y, int width, int height, float left, float top)
    {
        this.page = page;
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
        this.left = left;
        this.top = top;
    }
}

/// <summary>
/// Glyph images made on first use at the pixel size they are drawn and packed in rows into 1024 x 1024 pages
/// (white, coverage in alpha). A page that fills up is followed by another. Text drawn at many sizes (a window
/// resized again and again) would add pages without end, so past <see cref="MaxPages"/> the interface calls
/// <see cref="Reset"/> between frames: the pages are cleared and reused and every label makes its glyphs again.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    public const int PageSize = 1024;

    /// <summary>Pages kept before the atlas starts over (4 MB each).</summary>
    public const int MaxPages = 4;
    private const int Pad = 1;

    private readonly Dictionary<(Font Face, ushort Glyph, int Size, FontStyle Style), GlyphImage> images = new();
    private readonly List<Texture> pages = new();
    private readonly Dictionary<(SKTypeface, int), SKFont> fonts = new();
    private readonly SKPaint paint = new() { IsAntialias = true, Color = SKColors.White };
    private int penX, penY, rowHeight;
    private int pageInUse = -1;

    /// <summary>Pages holding glyphs now.</summary>
    public int PageCount => pageInUse + 1;

    /// <summary>Grows by one at every <see cref="Reset"/>; glyph images of an earlier generation are gone.</summary>
    public int Generation { get; private set; }

    public IReadOnlyList<Texture> Pages => pages;

    /// <summary>The image of a glyph at a pixel size; an empty image for blanks and glyphs too big for a page.</summary>
    public GlyphImage Get(Font face, ushort glyph, int pixelSize, FontStyle style)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 400);
        var key = (face, glyph, pixelSize, style);
        if (images.TryGetValue(key, out var image))
        {
            return image;
        }
        image = Make(face, glyph, pixelSize, style);
        images[key] = image;
        return image;
    }

    private GlyphImage Make(Font face, ushort glyph, int pixelSize, FontStyle style)
    {
        var font = FontAt(face.Typeface, pixelSize);
        using var path = font.GetGlyphPath(glyph);
        if (path is null || path.IsEmpty)
        {
            return default;
        }
        var fakeBold = style is FontStyle.Bold or FontStyle.BoldAndItalic;
        var italic = style is FontStyle.Italic or FontStyle.BoldAndItalic;
        if (italic)
        {
            // A slant of about 12 degrees about the baseline.
            path.Transform(SKMatrix.CreateSkew(-0.21f, 0f));
        }
        var stroke = fakeBold ? MathF.Max(1f, pixelSize / 18f) : 0f;
        var bounds = path.Bounds;
        var left = (int)MathF.Floor(bounds.Left - stroke) - Pad;
        var top = (int)MathF.Floor(bounds.Top - stroke) - Pad;
        var w = (int)MathF.Ceiling(bounds.Right + stroke) + Pad - left;
        var h = (int)MathF.Ceiling(bounds.Bottom + stroke) + Pad - top;
        if (w <= 0 || h <= 0 || w > PageSize || h > PageSize)
        {
            return default;
        }
        if (!Reserve(w, h, out var page, out var px, out var py))
        {
            return default;
        }
        using (var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul)))
        {
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                canvas.Translate(-left, -top);
                paint.Style = fakeBold ? SKPaintStyle.StrokeAndFill : SKPaintStyle.Fill;
                paint.StrokeWidth = stroke;
                canvas.DrawPath(path, paint);
            }
            var pixels = page.Pixels;
            var src = bitmap.Bytes;
            var rowBytes = bitmap.RowBytes;
            for (var yy = 0; yy < h; yy++)
            {
                var o = ((py + yy) * PageSize + px) * 4;
                for (var xx = 0; xx < w; xx++)
                {
                    pixels[o] = 255;
                    pixels[o + 1] = 255;
                    pixels[o + 2] = 255;
                    pixels[o + 3] = src[yy * rowBytes + xx];
                    o += 4;
                }
            }
            page.MarkChanged();
        }
        return new GlyphImage(page, px, py, w, h, left, -top);
    }

    private bool Reserve(int w, int h, out Texture page, out int x, out int y)
    {
        if (pageInUse < 0)
        {
            NewPage();
        }
        if (penX + w > PageSize)
        {
            penX = 0;
            penY += rowHeight;
            rowHeight = 0;
        }
        if (penY + h > PageSize)
        {
            NewPage();
        }
        page = pages[pageInUse];
        x = penX;
        y = penY;
        penX += w;
        rowHeight = Math.Max(rowHeight, h);
        return true;
    }

    private void NewPage()
    {
        pageInUse++;
        if (pageInUse == pages.Count)
        {
            pages.Add(new Texture($"glyphs {pages.Count}", PageSize, PageSize, new byte[PageSize * PageSize * 4]));
        }
        else
        {
            Array.Clear(pages[pageInUse].Pixels);
            pages[pageInUse].MarkChanged();
        }
        penX = 0;
        penY = 0;
        rowHeight = 0;
    }

    /// <summary>Forgets every glyph image; the pages are reused from the first one on.</summary>
    public void Reset()
    {
        images.Clear();
        pageInUse = -1;
        penX = 0;
        penY = 0;
        rowHeight = 0;
        Generation++;
    }

    private SKFont FontAt(SKTypeface face, int size)
    {
        if (!fonts.TryGetValue((face, size), out var font))
        {
            font = new SKFont(face, size) { Subpixel = true, LinearMetrics = true, Hinting = SKFontHinting.None, Edging = SKFontEdging.Antialias };
            fonts[(face, size)] = font;
        }
        return font;
    }

    public void Dispose()
    {
        foreach (var f in fonts.Values)
        {
            f.Dispose();
        }
        fonts.Clear();
        paint.Dispose();
    }
}
