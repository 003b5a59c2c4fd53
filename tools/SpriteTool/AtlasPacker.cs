/*
 * Lays drawn sprites out on one page and writes the results to disk. Pack finds a place for each
 * sprite, then makes the page and draws them all; Write takes that atlas and saves the page as a
 * PNG with a JSON index of names, rectangles and borders. WriteSheet is separate: it needs only
 * the sprites and draws a labelled preview for people to look at.
 */
using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Squirm.Tools.SpriteTool;

/// <summary>A drawn sprite: its name, picture and nine-slice border (left, bottom, right, top; zeros for none).</summary>
public sealed record DrawnSprite(string Name, SKBitmap Bitmap, int[] Border);

/// <summary>
/// X and Y are the top left corner of the sprite's own pixels on the page, with the padding left
/// out.
/// </summary>
public sealed record PackedAtlas(SKBitmap Page, List<(DrawnSprite Sprite, int X, int Y)> Places)
{
    public int Width => Page.Width;
    public int Height => Page.Height;
}

/// <summary>Packs sprites in rows (tallest first) into a page 1024 wide, each with transparent padding around it.</summary>
public static class AtlasPacker
{
    public static PackedAtlas Pack(List<DrawnSprite> sprites, int pad)
    {
        const int width = 1024;
        // Tallest first lets the first sprite of a row set its height. The ordinal name breaks
        // ties, so the same sprites always give the same layout.
        var order = sprites.OrderByDescending(s => s.Bitmap.Height).ThenBy(s => s.Name, StringComparer.Ordinal).ToList();
        var places = new List<(DrawnSprite, int, int)>();
        int x = pad, y = pad, row = 0;
        foreach (var s in order)
        {
            // Such a sprite would not fit even in an empty row; with a pad of 2 the widest allowed
            // is 1020.
            if (s.Bitmap.Width + 2 * pad > width)
            {
                throw new InvalidOperationException($"sprite {s.Name} is wider than the page");
            }
            if (x + s.Bitmap.Width + pad > width)
            {
                x = pad;
                // row already holds one pad, so rows lie two pads apart, as neighbours in a row
                // do. With a pad of 2 and a first row 100 high, the next row starts at 2 + 102 + 2
                // = 106.
                y += row + pad;
                row = 0;
            }
            places.Add((s, x, y));
            x += s.Bitmap.Width + pad * 2;
            row = Math.Max(row, s.Bitmap.Height + pad);
        }
        var height = 64;
        // The height is the first power of two from 64 up that holds the last row and its padding:
        // a need of 242 gives 256.
        while (height < y + row + pad)
        {
            height *= 2;
        }
        var page = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(page);
        canvas.Clear(SKColors.Transparent);
        foreach (var (s, px, py) in places)
        {
            canvas.DrawBitmap(s.Bitmap, px, py);
        }
        return new PackedAtlas(page, places);
    }

    /// <summary>Writes the page as a PNG and the index as JSON into the resources folder.</summary>
    public static void Write(PackedAtlas atlas, string root, string indexName, string pagePath)
    {
        var pngPath = Path.Combine(root, pagePath + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(pngPath)!);
        using (var image = SKImage.FromBitmap(atlas.Page))
        using (var data = image.Encode(SKEncodedImageFormat.Png, 100))
        using (var file = File.Create(pngPath))
        {
            data.SaveTo(file);
        }
        var sb = new StringBuilder();
        sb.Append("{\n  \"pages\": [\"").Append(pagePath).Append("\"],\n  \"sprites\": [\n");
        // Sorting by name keeps the order of the index independent of where the sprites were
        // packed.
        var places = atlas.Places.OrderBy(p => p.Sprite.Name, StringComparer.Ordinal).ToList();
        for (var i = 0; i < places.Count; i++)
        {
            var (s, x, y) = places[i];
            // Names go in unescaped, so they must hold no quotes or backslashes. The page is
            // always 0 because Pack makes a single page.
            sb.Append(CultureInfo.InvariantCulture, $"    {{ \"name\": \"{s.Name}\", \"page\": 0, \"x\": {x}, \"y\": {y}, \"w\": {s.Bitmap.Width}, \"h\": {s.Bitmap.Height}");
            // The border is left out when all four values are zero, so a reader has to take a
            // missing one as no slicing.
            if (s.Border.Any(b => b != 0))
            {
                sb.Append(CultureInfo.InvariantCulture, $", \"border\": [{s.Border[0]}, {s.Border[1]}, {s.Border[2]}, {s.Border[3]}]");
            }
            sb.Append(i + 1 < places.Count ? " },\n" : " }\n");
        }
        sb.Append("  ]\n}\n");
        File.WriteAllText(Path.Combine(root, indexName + ".json"), sb.ToString());
    }

    /// <summary>A preview of every sprite with its name, on a checkered ground.</summary>
    public static void WriteSheet(List<DrawnSprite> sprites, string path, string fonts)
    {
        const int cell = 220, cols = 6;
        // Rounds up, so a part-filled last row still gets its space: 13 sprites give 18 / 6 = 3
        // rows.
        var rows = (sprites.Count + cols - 1) / cols;
        using var sheet = new SKBitmap(cell * cols, cell * rows);
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(new SKColor(90, 110, 140));
        using var face = SKTypeface.FromFile(Path.Combine(fonts, "DejaVuSans.ttf"));
        using var font = new SKFont(face, 14);
        using var ink = new SKPaint { Color = SKColors.White, IsAntialias = true };
        for (var i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            var cx = i % cols * cell;
            var cy = i / cols * cell;
            // Sprites are only ever shrunk, to fit 200 by 180 inside the cell; a height of 236
            // gives a scale of 0.76. The 40 kept free in height leaves room for the name.
            var scale = Math.Min(1f, Math.Min((cell - 20f) / s.Bitmap.Width, (cell - 40f) / s.Bitmap.Height));
            var w = s.Bitmap.Width * scale;
            var h = s.Bitmap.Height * scale;
            canvas.DrawBitmap(s.Bitmap, SKRect.Create(cx + (cell - w) / 2, cy + 10 + (cell - 40 - h) / 2, w, h));
            canvas.DrawText(s.Name, cx + 8, cy + cell - 10, font, ink);
        }
        using var image = SKImage.FromBitmap(sheet);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
