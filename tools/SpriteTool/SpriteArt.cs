/*
 * Draws every sprite of the interface from code, with fixed coordinates, into bitmaps of its own.
 * DrawAll loads the bold typeface, which the text helpers share through a static field, and then
 * builds the list; Make and its wrappers supply a clear canvas and hand it to a drawing method.
 * Most shapes go through Styled, which gives them shadow, gradient, gloss and outline in that
 * order. Coordinates are pixels with y growing downwards, and whatever is drawn later covers what
 * came before, so the order of the calls is part of each picture.
 */
using SkiaSharp;

namespace Squirm.Tools.SpriteTool;

/// <summary>
/// The interface art, drawn in one style: flat shapes with a vertical two-tone gradient, a dark plum outline,
/// a soft white gloss on the upper half and a short drop shadow below. Names are the ones the game loads.
/// </summary>
public static class SpriteArt
{
    /// <summary>
    /// The creases and the nail edge in Hand repeat these three values with an alpha of their own,
    /// so a change here has to be made there too.
    /// </summary>
    private static readonly SKColor Outline = new(0x3A, 0x24, 0x4A);
    /// <summary>
    /// A stroke is centred on its path, so the outline reaches 2.5 beyond the shape; a shape needs
    /// at least that much room to the edge of its bitmap.
    /// </summary>
    private const float Stroke = 5f;

    /// <summary>
    /// Top and Bottom are the ends of the body gradient. Lip is the darker tone for the rim under
    /// buttons and panels and for line work on gold; Styled does not read it.
    /// </summary>
    private sealed record Palette(SKColor Top, SKColor Bottom, SKColor Lip);

    private static readonly Palette Gold = new(new SKColor(0xFF, 0xE0, 0x66), new SKColor(0xF5, 0xA6, 0x23), new SKColor(0xC9, 0x7A, 0x10));
    private static readonly Palette Green = new(new SKColor(0x8B, 0xE8, 0x5E), new SKColor(0x3B, 0xB5, 0x3A), new SKColor(0x25, 0x86, 0x2A));
    private static readonly Palette Blue = new(new SKColor(0x6F, 0xCB, 0xFF), new SKColor(0x2F, 0x86, 0xE8), new SKColor(0x1F, 0x5F, 0xB8));
    private static readonly Palette Red = new(new SKColor(0xFF, 0x7D, 0x7D), new SKColor(0xE0, 0x3E, 0x52), new SKColor(0xA8, 0x25, 0x3A));
    private static readonly Palette Yellow = new(new SKColor(0xFF, 0xE7, 0x70), new SKColor(0xFF, 0xBE, 0x2E), new SKColor(0xD0, 0x8A, 0x14));
    private static readonly Palette Grey = new(new SKColor(0xD8, 0xDC, 0xE3), new SKColor(0x9A, 0xA2, 0xB0), new SKColor(0x6E, 0x76, 0x85));
    private static readonly Palette Purple = new(new SKColor(0xC4, 0x8C, 0xFF), new SKColor(0x86, 0x4A, 0xE8), new SKColor(0x5E, 0x2F, 0xB0));
    private static readonly Palette Cream = new(new SKColor(0xFF, 0xFB, 0xF0), new SKColor(0xFF, 0xEC, 0xC8), new SKColor(0xE8, 0xC9, 0x96));

    /// <summary>
    /// Shared by TextPath and Figure. Until DrawAll replaces it this is the platform's default
    /// face, whose shapes and widths would differ.
    /// </summary>
    private static SKTypeface bold = SKTypeface.Default;

    public static List<DrawnSprite> DrawAll(string fontFolder)
    {
        // Has to come before the list is built, since the count-down figures, the dollar sign and
        // the info mark take their outlines from this face.
        bold = SKTypeface.FromFile(Path.Combine(fontFolder, "DejaVuSans-Bold.ttf"));
        var list = new List<DrawnSprite>
        {
            Make("ui_white", 8, 8, c => c.Clear(SKColors.White)),
            Make("ui_circle", 128, 128, c => c.DrawCircle(64, 64, 63, Fill(SKColors.White))),
            Make("ui_gold", 96, 96, Coin),
            Make("ui_dollar", 128, 84, Dollar),
            Make("ui_diamond", 96, 96, Diamond),
            Figure("ui_three", "3", Gold),
            Figure("ui_two", "2", Gold),
            Figure("ui_one", "1", Gold),
            Figure("ui_go", "GO!", Green),
            Make("level_icon_meadow", 128, 128, c => Badge(c, new SKColor(0x8F, 0xD3, 0xFF), new SKColor(0xC4, 0xE8, 0xFF), Meadow)),
            Make("level_icon_desert", 128, 128, c => Badge(c, new SKColor(0xF6, 0xC9, 0x8B), new SKColor(0xFF, 0xE9, 0xC0), Desert)),
            Make("level_icon_snow", 128, 128, c => Badge(c, new SKColor(0xA9, 0xC8, 0xEA), new SKColor(0xEE, 0xF4, 0xFA), Snow)),
            Make("level_icon_city", 128, 128, c => Badge(c, new SKColor(0x1B, 0x23, 0x40), new SKColor(0x3B, 0x4A, 0x80), City)),
            Make("level_icon_volcano", 128, 128, c => Badge(c, new SKColor(0x4A, 0x1E, 0x1A), new SKColor(0x9A, 0x45, 0x28), Volcano)),
            Make("level_icon_reef", 128, 128, c => Badge(c, new SKColor(0x0E, 0x55, 0x60), new SKColor(0x2F, 0x9F, 0x9A), Reef)),
            Make("level_icon_locked", 128, 128, c => Badge(c, new SKColor(0x80, 0x86, 0x92), new SKColor(0xB4, 0xBA, 0xC4), Padlock)),
            ButtonSprite("btn_green", Green),
            ButtonSprite("btn_yellow", Yellow),
            ButtonSprite("btn_blue", Blue),
            ButtonSprite("btn_red", Red),
            ButtonSprite("btn_grey", Grey),
            ButtonSprite("btn_purple", Purple),
            Make("btn_close", 96, 96, c => RoundIcon(c, Red, Cross)),
            Make("btn_info", 96, 96, c => RoundIcon(c, Blue, InfoMark)),
            Make("btn_sign", 112, 112, c => RoundIcon(c, Yellow, Calendar)),
            Make("btn_video", 112, 112, c => RoundIcon(c, Green, VideoMark)),
            Make("btn_settings", 96, 96, c => RoundIcon(c, Purple, Gear)),
            Make("btn_pause", 96, 96, c => RoundIcon(c, Blue, PauseMark)),
            Make("icon_sound", 96, 96, SoundMark),
            Bar("bar_bg", new SKColor(0x2A, 0x1C, 0x3A, 0xD0), new SKColor(0x2A, 0x1C, 0x3A, 0xD0), true),
            Bar("bar_fill_green", Green.Top, Green.Bottom, false),
            Bar("bar_fill_red", Red.Top, Red.Bottom, false),
            Bar("bar_fill_yellow", Yellow.Top, Yellow.Bottom, false),
            Bar("bar_fill_blue", Blue.Top, Blue.Bottom, false),
            Sliced("panel_bg", 128, 128, 48, c => Panel(c, Cream, 128, 128, 36)),
            Sliced("panel_dark", 64, 64, 24, c => c.DrawRoundRect(SKRect.Create(2, 2, 60, 60), 18, 18, Fill(new SKColor(0x14, 0x0E, 0x20, 0xB8)))),
            Sliced("cell_bg", 96, 96, 32, c => Panel(c, new Palette(new SKColor(0xE4, 0xF3, 0xFF), new SKColor(0xB9, 0xDD, 0xFF), new SKColor(0x86, 0xB8, 0xE8)), 96, 96, 24)),
            Sliced("cell_bg_done", 96, 96, 32, c => Panel(c, new Palette(new SKColor(0xE6, 0xE8, 0xEC), new SKColor(0xC3, 0xC8, 0xD0), new SKColor(0x98, 0x9E, 0xA8)), 96, 96, 24)),
            Sliced("cell_bg_special", 96, 96, 32, c => Panel(c, Gold, 96, 96, 24)),
            TitleBand(),
            Make("icon_tick", 96, 96, Tick),
            Make("icon_lock", 96, 96, c => Padlock(c, 96)),
            Make("icon_star", 96, 96, c => Star(c, 48, 50, 44, Gold)),
            Make("icon_heart", 96, 96, Heart),
            Make("icon_sword", 96, 96, Sword),
            Make("icon_bolt", 96, 96, Bolt),
            Make("icon_target", 96, 96, Target),
            Make("icon_income", 96, 96, CoinStack),
            Make("icon_hand", 128, 128, Hand),
        };
        return list;
    }

    // ---- helpers ----

    private static DrawnSprite Make(string name, int w, int h, Action<SKCanvas> draw, int[]? border = null)
    {
        // Each sprite gets a bitmap of its own, which lives on in the returned DrawnSprite; only
        // the canvas is disposed here, once the drawing is done.
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
        }
        // Without a border the sprite gets four zeros, never null, because the code that writes
        // the index looks into the array.
        return new DrawnSprite(name, bmp, border ?? new[] { 0, 0, 0, 0 });
    }

    /// <summary>
    /// One width serves for all four sides. It has to take in the rounded corners, or they would
    /// stretch with the middle: panel_bg has a radius of 36 starting at 4, so its corners end at
    /// 40, inside the 48.
    /// </summary>
    private static DrawnSprite Sliced(string name, int w, int h, int border, Action<SKCanvas> draw)
        => Make(name, w, h, draw, new[] { border, border, border, border });

    private static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Round caps and joins let separate lines that share an end point run together without
    /// notches, which the coral and the ticks make use of.
    /// </summary>
    private static SKPaint Line(SKColor c, float width) => new()
    {
        Color = c,
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeJoin = SKStrokeJoin.Round,
        StrokeCap = SKStrokeCap.Round,
    };

    /// <summary>
    /// Both points have x = 0, so the colour changes only with y. Clamp holds the end colours
    /// outside y0 to y1. The points are in canvas coordinates, so the gradient turns along with a
    /// rotated canvas.
    /// </summary>
    private static SKPaint Gradient(SKColor top, SKColor bottom, float y0, float y1) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), new[] { top, bottom }, SKShaderTileMode.Clamp),
    };

    private static SKPaint Shadow() => Fill(new SKColor(0x1A, 0x10, 0x24, 0x55));

    /// <summary>A shape drawn in the house style: shadow, gradient body, gloss, outline.</summary>
    private static void Styled(SKCanvas c, SKPath path, Palette p, bool gloss = true, float shadow = 4f)
    {
        // The gradient and the gloss are both measured from the bounds, so they fit a shape of any
        // size or position.
        var b = path.Bounds;
        // With the usual shift of 4 the shadow ends 4 below the shape while the outline reaches
        // 2.5, so a strip of about 1.5 shows. Zero leaves the shadow out.
        if (shadow > 0f)
        {
            c.Save();
            c.Translate(0, shadow);
            c.DrawPath(path, Shadow());
            c.Restore();
        }
        c.DrawPath(path, Gradient(p.Top, p.Bottom, b.Top, b.Bottom));
        if (gloss)
        {
            c.Save();
            // The gloss oval is wider than the shape and starts above it, so without this clip it
            // would spill over the edge.
            c.ClipPath(path, SKClipOperation.Intersect, true);
            using var glossPath = new SKPath();
            // The lower edge of the oval lies at -0.55 + 0.95 = 0.4 of the height. For the coin,
            // whose bounds run from 6 to 86, the oval goes from -38 to 38, and 38 is 6 + 0.4 * 80.
            glossPath.AddOval(SKRect.Create(b.Left - b.Width * 0.1f, b.Top - b.Height * 0.55f, b.Width * 1.2f, b.Height * 0.95f));
            c.DrawPath(glossPath, Fill(new SKColor(255, 255, 255, 0x50)));
            c.Restore();
        }
        // The outline goes on last, so it covers the edges of the gradient and of the clipped
        // gloss.
        c.DrawPath(path, Line(Outline, Stroke));
    }

    private static SKPath Circle(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.AddCircle(cx, cy, r);
        return p;
    }

    private static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(SKRect.Create(x, y, w, h), r, r);
        return p;
    }

    /// <summary>
    /// Centres the text on cx by its measured advance width and stands it on the baseline, so cy
    /// never enters here: callers choose a baseline that looks centred. The caller owns the
    /// returned path.
    /// </summary>
    private static SKPath TextPath(string text, float size, float cx, float baseline)
    {
        using var font = new SKFont(bold, size);
        var width = font.MeasureText(text);
        return font.GetTextPath(text, new SKPoint(cx - width / 2, baseline));
    }

    // ---- coins ----

    private static void Coin(SKCanvas c)
    {
        // The centre lies 2 above the middle of the 96 pixel square to leave room below: the disc
        // ends at 86 and its shadow at 91.
        Styled(c, Circle(48, 46, 40), Gold, true, 5f);
        c.DrawCircle(48, 46, 29, Line(Gold.Lip, 4f));
        // Drawn without the house style, so this star has no shadow or dark outline and is edged
        // with the Lip colour of the palette made here.
        Star(c, 48, 47, 17, new Palette(new SKColor(0xFF, 0xF4, 0xB0), new SKColor(0xFF, 0xD4, 0x50), Gold.Lip), false);
    }

    private static void Dollar(SKCanvas c)
    {
        var note = RoundRect(6, 8, 116, 66, 10);
        Styled(c, note, Green, true, 5f);
        c.DrawRoundRect(SKRect.Create(16, 17, 96, 48), 8, 8, Line(new SKColor(0xE6, 0xFF, 0xD8, 0xB0), 3f));
        c.DrawCircle(64, 41, 19, Fill(new SKColor(0xE6, 0xFF, 0xD8)));
        // The sign is centred on the pale disc at x = 64. Its baseline of 53 lies 12 below the
        // centre of the disc, which brings the glyph to about the middle.
        using var sign = TextPath("$", 32, 64, 53);
        c.DrawPath(sign, Fill(Green.Lip));
    }

    private static void Diamond(SKCanvas c)
    {
        var p = new SKPath();
        p.MoveTo(24, 16);
        p.LineTo(72, 16);
        p.LineTo(90, 38);
        p.LineTo(48, 86);
        p.LineTo(6, 38);
        p.Close();
        Styled(c, p, Blue, true, 4f);
        // The facets are half-clear white lines laid over the finished stone. Their ends stop
        // short of the outer corners, at 8 and 88 instead of 6 and 90 across the widest part.
        var facet = Line(new SKColor(255, 255, 255, 0x90), 3f);
        c.DrawLine(8, 38, 88, 38, facet);
        c.DrawLine(34, 16, 28, 38, facet);
        c.DrawLine(62, 16, 68, 38, facet);
        c.DrawLine(28, 38, 48, 84, facet);
        c.DrawLine(68, 38, 48, 84, facet);
    }

    // ---- count-down figures ----

    private static DrawnSprite Figure(string name, string text, Palette p)
    {
        const float size = 210f;
        using var font = new SKFont(bold, size);
        var width = font.MeasureText(text);
        // The text has to be measured before the bitmap can be made. The 40 gives 20 on each side,
        // enough for the 9 that the widest stroke, of 18, adds beyond the glyph.
        var w = (int)MathF.Ceiling(width) + 40;
        const int h = 236;
        return Make(name, w, h, c =>
        {
            using var path = TextPath(text, size, w / 2f, 190);
            c.Save();
            c.Translate(0, 8);
            c.DrawPath(path, Line(new SKColor(0x1A, 0x10, 0x24, 0x60), 18f));
            c.DrawPath(path, Shadow());
            c.Restore();
            // Here the outline comes before the body, the other way round from Styled. The fill
            // then hides the inner half of the 16 wide stroke, so 8 shows outside and the figure
            // keeps its full thickness.
            c.DrawPath(path, Line(Outline, 16f));
            c.DrawPath(path, Gradient(p.Top, p.Bottom, 40, 190));
            c.Save();
            c.ClipPath(path, SKClipOperation.Intersect, true);
            // The gloss is a flat band down to y = 88, cut to the glyph by the clip, so it has a
            // straight lower edge instead of the curved one of Styled.
            c.DrawRect(SKRect.Create(0, 0, w, 88), Fill(new SKColor(255, 255, 255, 0x40)));
            c.Restore();
        });
    }

    // ---- level badges ----

    private static void Badge(SKCanvas c, SKColor sky, SKColor skyLow, Action<SKCanvas, int> emblem)
    {
        // With its centre at 62 and a radius of 56, the badge runs from y = 6 to y = 118, the same
        // range as the sky gradient below.
        using var ring = Circle(64, 62, 56);
        c.Save();
        c.Translate(0, 4);
        c.DrawPath(ring, Shadow());
        c.Restore();
        c.DrawPath(ring, Gradient(sky, skyLow, 6, 118));
        c.Save();
        // The emblem is cut to the disc, so landscapes may run out to the edges of the 128 square;
        // the outline drawn afterwards covers the cut.
        c.ClipPath(ring, SKClipOperation.Intersect, true);
        emblem(c, 128);
        c.Restore();
        c.DrawCircle(64, 62, 56, Line(Outline, Stroke));
        c.DrawCircle(64, 62, 50, Line(new SKColor(255, 255, 255, 0x70), 3f));
    }

    /// <summary>
    /// s is not used here. The parameter is there to fit the emblem delegate of Badge, through
    /// which Padlock gets the size it scales by; the other landscapes ignore it as well.
    /// </summary>
    private static void Meadow(SKCanvas c, int s)
    {
        c.DrawCircle(88, 40, 14, Fill(new SKColor(0xFF, 0xE0, 0x66)));
        using var hill = new SKPath();
        hill.MoveTo(0, 90);
        hill.QuadTo(40, 58, 80, 80);
        hill.QuadTo(104, 70, 128, 76);
        // The straight sides at x = 0 and x = 128 and the base lie outside the badge's disc, so
        // their outline is clipped away and only the ridge shows.
        hill.LineTo(128, 128);
        hill.LineTo(0, 128);
        hill.Close();
        c.DrawPath(hill, Gradient(new SKColor(0x8B, 0xE8, 0x5E), new SKColor(0x3B, 0xA5, 0x3A), 60, 128));
        c.DrawPath(hill, Line(Outline, 3f));
    }

    private static void Desert(SKCanvas c, int s)
    {
        c.DrawCircle(40, 38, 13, Fill(new SKColor(0xFF, 0xF2, 0xB0)));
        using var dune = new SKPath();
        dune.MoveTo(0, 86);
        dune.QuadTo(60, 64, 128, 92);
        dune.LineTo(128, 128);
        dune.LineTo(0, 128);
        dune.Close();
        c.DrawPath(dune, Gradient(new SKColor(0xF8, 0xD2, 0x8A), new SKColor(0xD9, 0x9A, 0x4A), 64, 128));
        c.DrawPath(dune, Line(Outline, 3f));
        // The cactus comes after the dune and its outline so that it stands in front. The two
        // small rectangles further down bridge the gaps between trunk and arms, the left one from
        // x = 74 to 82 under an arm that ends at 78 and a trunk that starts at 80.
        var cactus = Fill(new SKColor(0x4F, 0xB0, 0x4A));
        c.DrawRoundRect(SKRect.Create(80, 44, 14, 40), 7, 7, cactus);
        c.DrawRoundRect(SKRect.Create(68, 54, 10, 20), 5, 5, cactus);
        c.DrawRoundRect(SKRect.Create(96, 50, 10, 18), 5, 5, cactus);
        c.DrawRect(SKRect.Create(74, 66, 8, 6), cactus);
        c.DrawRect(SKRect.Create(92, 60, 6, 6), cactus);
    }

    private static void Snow(SKCanvas c, int s)
    {
        using var peak = new SKPath();
        peak.MoveTo(10, 110);
        peak.LineTo(60, 40);
        peak.LineTo(84, 72);
        peak.LineTo(96, 58);
        peak.LineTo(128, 110);
        peak.Close();
        c.DrawPath(peak, Gradient(new SKColor(0x9C, 0xB4, 0xD8), new SKColor(0x6A, 0x84, 0xB0), 40, 110));
        // The upper corners of the cap follow the slopes of the peak, so moving the summit at 60,
        // 40 means moving the cap with it.
        using var cap = new SKPath();
        cap.MoveTo(46, 60);
        cap.LineTo(60, 40);
        cap.LineTo(74, 59);
        cap.LineTo(66, 55);
        cap.LineTo(58, 62);
        cap.Close();
        c.DrawPath(cap, Fill(SKColors.White));
        // The outline follows the cap so that the white does not cover the dark edge of the
        // summit.
        c.DrawPath(peak, Line(Outline, 3f));
        // The snowfield is drawn last and starts at y = 104, above the foot of the mountain at
        // 110, which hides the base line of the outline.
        c.DrawRect(SKRect.Create(0, 104, 128, 24), Fill(new SKColor(0xF4, 0xF8, 0xFF)));
    }

    private static void City(SKCanvas c, int s)
    {
        var wall = Fill(new SKColor(0x5A, 0x4B, 0xA8));
        var lit = Fill(new SKColor(0xFF, 0xE0, 0x66));
        float[] xs = { 14, 38, 62, 88 };
        float[] hs = { 50, 74, 42, 62 };
        for (var i = 0; i < 4; i++)
        {
            // The houses differ in height but all stand on y = 118, so the roof is found from the
            // height: 50 gives 68 and 74 gives 44.
            var top = 118 - hs[i];
            c.DrawRect(SKRect.Create(xs[i], top, 24, hs[i]), wall);
            c.DrawRect(SKRect.Create(xs[i], top, 24, hs[i]), Line(Outline, 2.5f));
            // Rows of windows start 8 below the roof and follow every 12. The first house has them
            // at 76, 88 and 100; 112 is not below the limit, which keeps the windows, 6 high, off
            // the ground line.
            for (var wy = top + 8; wy < 112; wy += 12)
            {
                c.DrawRect(SKRect.Create(xs[i] + 5, wy, 5, 6), lit);
                c.DrawRect(SKRect.Create(xs[i] + 14, wy, 5, 6), lit);
            }
        }
        c.DrawCircle(96, 30, 8, Fill(new SKColor(0xFF, 0x6B, 0xD6)));
    }

    private static void Volcano(SKCanvas c, int s)
    {
        using var cone = new SKPath();
        cone.MoveTo(8, 118);
        cone.LineTo(50, 52);
        cone.LineTo(78, 52);
        cone.LineTo(120, 118);
        cone.Close();
        c.DrawPath(cone, Gradient(new SKColor(0x7A, 0x4A, 0x3A), new SKColor(0x4A, 0x2A, 0x22), 52, 118));
        c.DrawPath(cone, Line(Outline, 3f));
        // The lava shares the crater edge from 50 to 78 at y = 52 with the cone and is drawn after
        // the cone's outline, so it covers the lower half of the dark line there.
        using var lava = new SKPath();
        lava.MoveTo(50, 52);
        lava.LineTo(78, 52);
        lava.LineTo(72, 70);
        lava.LineTo(66, 62);
        lava.LineTo(60, 80);
        lava.LineTo(56, 60);
        lava.Close();
        c.DrawPath(lava, Fill(new SKColor(0xFF, 0x7A, 0x1A)));
        c.DrawCircle(58, 34, 8, Fill(new SKColor(0xFF, 0xB0, 0x3A)));
        c.DrawCircle(72, 26, 6, Fill(new SKColor(0xFF, 0x8A, 0x2A)));
    }

    private static void Reef(SKCanvas c, int s)
    {
        var wave = Line(new SKColor(0xB8, 0xFF, 0xF4, 0xA0), 4f);
        // Gives three waves, at y = 34, 50 and 66.
        for (var y = 34; y < 70; y += 16)
        {
            using var w = new SKPath();
            w.MoveTo(10, y);
            w.QuadTo(30, y - 8, 50, y);
            w.QuadTo(70, y + 8, 90, y);
            w.QuadTo(105, y - 6, 120, y);
            c.DrawPath(w, wave);
        }
        var coral = Line(new SKColor(0xFF, 0x7D, 0xA8), 9f);
        c.DrawLine(64, 118, 64, 80, coral);
        // Each branch starts on the stem or at the end of another branch, and the round caps of
        // the 9 wide line close the joints.
        c.DrawLine(64, 92, 48, 76, coral);
        c.DrawLine(64, 88, 82, 72, coral);
        c.DrawLine(48, 76, 46, 66, coral);
        c.DrawLine(82, 72, 86, 62, coral);
        c.DrawCircle(30, 100, 10, Fill(new SKColor(0xC4, 0x8C, 0xFF)));
        c.DrawCircle(98, 104, 8, Fill(new SKColor(0xFF, 0xE0, 0x66)));
    }

    private static void Padlock(SKCanvas c, int s)
    {
        // The lock is laid out for a 128 square. The badge passes 128 and gets a scale of 1, the
        // separate icon passes 96 and gets 0.75.
        var k = s / 128f;
        c.Save();
        c.Scale(k);
        if (s != 128)
        {
            // This follows the scaling, so it counts in units of the 128 layout: 4 units up are 3
            // pixels on the 96 icon.
            c.Translate(0, -4);
        }
        // The shackle is drawn twice along one path, dark at 16 and grey at 8, which leaves a dark
        // rim of 4 on both sides. Its lower part, from y = 58, is then covered by the body.
        c.DrawRoundRect(SKRect.Create(44, 28, 40, 50), 20, 20, Line(Outline, 16f));
        c.DrawRoundRect(SKRect.Create(44, 28, 40, 50), 20, 20, Line(Grey.Top, 8f));
        using var body = RoundRect(32, 58, 64, 50, 10);
        Styled(c, body, Gold, true, 3f);
        c.DrawCircle(64, 78, 7, Fill(Outline));
        c.DrawRect(SKRect.Create(61, 80, 6, 14), Fill(Outline));
        c.Restore();
    }

    // ---- buttons, bars, panels ----

    private static DrawnSprite ButtonSprite(string name, Palette p)
    {
        // The border of 44 takes in the corners, which end at 4 + 30 = 34, and leaves a middle of
        // 72 by 12 to stretch.
        return Make(name, 160, 100, c =>
        {
            // The lip reaches down to 94 and the face only to 84, so a rim 10 high stays visible
            // and gives the button its depth. The two overlap, so no gap can show at the corners.
            using var lip = RoundRect(4, 10, 152, 84, 30);
            c.DrawPath(lip, Fill(p.Lip));
            using var face = RoundRect(4, 4, 152, 80, 30);
            c.DrawPath(face, Gradient(p.Top, p.Bottom, 4, 84));
            c.Save();
            c.ClipPath(face, SKClipOperation.Intersect, true);
            c.DrawRoundRect(SKRect.Create(14, 10, 132, 28), 14, 14, Fill(new SKColor(255, 255, 255, 0x55)));
            c.Restore();
            // Runs from the top of the face to the bottom of the lip, so that one line encloses
            // both.
            using var outline = RoundRect(4, 4, 152, 90, 30);
            c.DrawPath(outline, Line(Outline, Stroke));
        }, new[] { 44, 44, 44, 44 });
    }

    private static void RoundIcon(SKCanvas c, Palette p, Action<SKCanvas, float, float> mark)
    {
        // No clip is set at this point, so the clip width is the width of the bitmap. Icons have
        // to be square, since the height is never asked for.
        var size = c.DeviceClipBounds.Width;
        // For a 96 icon the radius is 42 around y = 46, so the disc runs from 4 to 88 and leaves 8
        // below for outline and shadow; a 112 icon gets 50 around 54.
        var r = size / 2f - 6f;
        using var disc = Circle(size / 2f, size / 2f - 2f, r);
        Styled(c, disc, p, true, 4f);
        // The mark gets the centre of the disc, not that of the bitmap. Marks are drawn in fixed
        // pixel sizes and do not grow with the disc.
        mark(c, size / 2f, size / 2f - 2f);
    }

    private static void Cross(SKCanvas c, float cx, float cy)
    {
        var d = 17f;
        // Both dark bars come before both white ones. Finishing one bar at a time would lay the
        // dark edge of the second across the white of the first.
        c.DrawLine(cx - d, cy - d, cx + d, cy + d, Line(Outline, 16f));
        c.DrawLine(cx + d, cy - d, cx - d, cy + d, Line(Outline, 16f));
        c.DrawLine(cx - d, cy - d, cx + d, cy + d, Line(SKColors.White, 9f));
        c.DrawLine(cx + d, cy - d, cx - d, cy + d, Line(SKColors.White, 9f));
    }

    private static void InfoMark(SKCanvas c, float cx, float cy)
    {
        using var i = TextPath("i", 62, cx, cy + 22);
        // The stroke goes under the fill, so only its outer half of 4 remains and the thin letter
        // keeps its full width.
        c.DrawPath(i, Line(Outline, 8f));
        c.DrawPath(i, Fill(SKColors.White));
    }

    private static void Calendar(SKCanvas c, float cx, float cy)
    {
        var page = SKRect.Create(cx - 28, cy - 22, 56, 48);
        c.DrawRoundRect(page, 8, 8, Fill(SKColors.White));
        // The red header shares its top corners with the page. The outline of the page comes after
        // it and so covers the edges of both.
        c.DrawRoundRect(SKRect.Create(cx - 28, cy - 22, 56, 16), 8, 8, Fill(Red.Bottom));
        c.DrawRoundRect(page, 8, 8, Line(Outline, 4f));
        // The two binding rings stick out 8 above the page, from cy - 30 against its top at cy -
        // 22.
        c.DrawLine(cx - 14, cy - 30, cx - 14, cy - 16, Line(Outline, 6f));
        c.DrawLine(cx + 14, cy - 30, cx + 14, cy - 16, Line(Outline, 6f));
        using var tick = new SKPath();
        tick.MoveTo(cx - 12, cy + 8);
        tick.LineTo(cx - 3, cy + 17);
        tick.LineTo(cx + 14, cy - 1);
        c.DrawPath(tick, Line(Green.Bottom, 6f));
    }

    private static void Gear(SKCanvas c, float cx, float cy)
    {
        using var gear = new SKPath();
        const int teeth = 8;
        // Each step adds one flat edge, in turn a tooth at radius 27 and a gap at 20, so 8 teeth
        // take 16 steps of 22.5 degrees.
        for (var i = 0; i < teeth * 2; i++)
        {
            var a = i * MathF.PI / teeth;
            var r = i % 2 == 0 ? 27f : 20f;
            // A flat edge takes 2 * 0.45 of its step, or 20.25 degrees. The 2.25 left over become
            // the slanted flank, which is the line from p1 to the p0 of the next step.
            var half = MathF.PI / teeth * 0.45f;
            var p0 = new SKPoint(cx + r * MathF.Cos(a - half), cy + r * MathF.Sin(a - half));
            var p1 = new SKPoint(cx + r * MathF.Cos(a + half), cy + r * MathF.Sin(a + half));
            if (i == 0)
            {
                gear.MoveTo(p0);
            }
            else
            {
                gear.LineTo(p0);
            }
            gear.LineTo(p1);
        }
        gear.Close();
        c.DrawPath(gear, Fill(SKColors.White));
        c.DrawPath(gear, Line(Outline, 4f));
        // The hub is not cut out but painted in the purple of the button behind it, so it has to
        // follow the palette that DrawAll passes for btn_settings.
        c.DrawCircle(cx, cy, 8f, Fill(Purple.Bottom));
        c.DrawCircle(cx, cy, 8f, Line(Outline, 4f));
    }

    private static void PauseMark(SKCanvas c, float cx, float cy)
    {
        // The bars are 12 wide around cx - 11 and cx + 11, so they lie 10 apart, or 6 between the
        // outlines.
        foreach (var x in new[] { cx - 11f, cx + 11f })
        {
            var bar = SKRect.Create(x - 6f, cy - 20f, 12f, 40f);
            c.DrawRoundRect(bar, 4, 4, Fill(SKColors.White));
            c.DrawRoundRect(bar, 4, 4, Line(Outline, 4f));
        }
    }

    private static void SoundMark(SKCanvas c)
    {
        using var speaker = new SKPath();
        speaker.MoveTo(18, 38);
        speaker.LineTo(32, 38);
        speaker.LineTo(50, 20);
        speaker.LineTo(50, 76);
        speaker.LineTo(32, 58);
        speaker.LineTo(18, 58);
        speaker.Close();
        Styled(c, speaker, Blue, false, 3f);
        using var wave = new SKPath();
        // Skia measures angles clockwise from the right, so -50 with a sweep of 100 gives the part
        // of the oval that faces right. Both ovals are centred on y = 48, the axis of the speaker.
        wave.AddArc(SKRect.Create(44, 30, 24, 36), -50, 100);
        c.DrawPath(wave, Line(Outline, 8f));
        c.DrawPath(wave, Line(SKColors.White, 4f));
        using var wave2 = new SKPath();
        wave2.AddArc(SKRect.Create(44, 18, 40, 60), -50, 100);
        c.DrawPath(wave2, Line(Outline, 8f));
        c.DrawPath(wave2, Line(SKColors.White, 4f));
    }

    private static void VideoMark(SKCanvas c, float cx, float cy)
    {
        var body = SKRect.Create(cx - 30, cy - 18, 42, 36);
        c.DrawRoundRect(body, 8, 8, Fill(SKColors.White));
        c.DrawRoundRect(body, 8, 8, Line(Outline, 4f));
        // The lens starts 2 to the right of the camera body, which ends at cx + 12, so the two
        // outlines of width 4 meet.
        using var lens = new SKPath();
        lens.MoveTo(cx + 14, cy - 4);
        lens.LineTo(cx + 30, cy - 14);
        lens.LineTo(cx + 30, cy + 14);
        lens.LineTo(cx + 14, cy + 4);
        lens.Close();
        c.DrawPath(lens, Fill(SKColors.White));
        c.DrawPath(lens, Line(Outline, 4f));
        using var play = new SKPath();
        play.MoveTo(cx - 16, cy - 9);
        play.LineTo(cx - 16, cy + 9);
        play.LineTo(cx - 1, cy);
        play.Close();
        // Painted in the lower green of the button, so that the triangle looks like a hole in the
        // white body.
        c.DrawPath(play, Fill(Green.Bottom));
    }

    private static DrawnSprite Bar(string name, SKColor top, SKColor bottom, bool frame)
    {
        // Frame and fill share one size and shape, so a fill drawn at the same size covers the
        // inside of the frame exactly.
        return Make(name, 64, 36, c =>
        {
            using var body = RoundRect(3, 3, 58, 30, 15);
            c.DrawPath(body, Gradient(top, bottom, 3, 33));
            // The frame gets an outline and no gloss, a fill the gloss and no outline.
            if (frame)
            {
                c.DrawPath(body, Line(Outline, 4f));
            }
            else
            {
                c.Save();
                c.ClipPath(body, SKClipOperation.Intersect, true);
                c.DrawRoundRect(SKRect.Create(8, 6, 48, 8), 4, 4, Fill(new SKColor(255, 255, 255, 0x60)));
                c.Restore();
            }
        }, new[] { 18, 17, 18, 17 });
    }

    private static void Panel(SKCanvas c, Palette p, int w, int h, float r)
    {
        // The lip ends at h - 4 and the face at h - 10, so a rim 6 high shows beneath; at a height
        // of 128 these are 124 and 118. The outline below spans both.
        using var lip = RoundRect(4, 8, w - 8, h - 12, r);
        c.DrawPath(lip, Fill(p.Lip));
        using var face = RoundRect(4, 4, w - 8, h - 14, r);
        c.DrawPath(face, Gradient(p.Top, p.Bottom, 4, h - 10));
        using var outline = RoundRect(4, 4, w - 8, h - 8, r);
        c.DrawPath(outline, Line(Outline, Stroke));
    }

    private static DrawnSprite TitleBand()
    {
        return Make("panel_title", 256, 96, c =>
        {
            // A ribbon whose ends are notched inwards, to x = 20 on the left and 236 on the right.
            // The side borders of 56 take in the notches, so only the plain stretch between them
            // widens.
            using var band = new SKPath();
            band.MoveTo(8, 20);
            band.LineTo(248, 20);
            band.LineTo(236, 48);
            band.LineTo(248, 76);
            band.LineTo(8, 76);
            band.LineTo(20, 48);
            band.Close();
            Styled(c, band, Purple, true, 5f);
        }, new[] { 56, 24, 56, 24 });
    }

    // ---- small icons ----

    private static void Tick(SKCanvas c)
    {
        using var disc = Circle(48, 46, 40);
        Styled(c, disc, Green, true, 4f);
        using var tick = new SKPath();
        tick.MoveTo(28, 46);
        tick.LineTo(42, 60);
        tick.LineTo(68, 32);
        // The dark stroke of 16 lies under the white one of 9 on the same path and leaves an edge
        // of 3.5 all round.
        c.DrawPath(tick, Line(Outline, 16f));
        c.DrawPath(tick, Line(SKColors.White, 9f));
    }

    private static void Star(SKCanvas c, float cx, float cy, float r, Palette p, bool styled = true)
    {
        using var star = new SKPath();
        for (var i = 0; i < 10; i++)
        {
            // Starts at the top, -90 degrees, and goes on in steps of 36. Even steps lie on the
            // outer radius and odd ones at 0.45 of it, which gives five points.
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var rr = i % 2 == 0 ? r : r * 0.45f;
            var x = cx + MathF.Cos(a) * rr;
            var y = cy + MathF.Sin(a) * rr;
            if (i == 0)
            {
                star.MoveTo(x, y);
            }
            else
            {
                star.LineTo(x, y);
            }
        }
        star.Close();
        if (styled)
        {
            Styled(c, star, p, true, 4f);
        }
        else
        {
            // The plain form is for a star set on another shape: the gradient runs over the full
            // circle around it and the edge is a thin line in the Lip colour.
            c.DrawPath(star, Gradient(p.Top, p.Bottom, cy - r, cy + r));
            c.DrawPath(star, Line(p.Lip, 3f));
        }
    }

    /// <summary>
    /// A call with five arguments binds here, since C# prefers an overload that needs no default
    /// filled in. Passing true explicitly then selects the other one, so this does not call itself.
    /// </summary>
    private static void Star(SKCanvas c, float cx, float cy, float r, Palette p) => Star(c, cx, cy, r, p, true);

    private static void Heart(SKCanvas c)
    {
        using var heart = new SKPath();
        // Starts at the lower tip and runs up the left side and down the right. The halves mirror
        // each other about x = 48, as 4, 56 and 92, 56 do, so a change on one side needs its
        // counterpart on the other.
        heart.MoveTo(48, 84);
        heart.CubicTo(4, 56, 6, 14, 30, 14);
        heart.CubicTo(40, 14, 46, 22, 48, 28);
        heart.CubicTo(50, 22, 56, 14, 66, 14);
        heart.CubicTo(90, 14, 92, 56, 48, 84);
        heart.Close();
        Styled(c, heart, Red, true, 4f);
    }

    private static void Sword(SKCanvas c)
    {
        c.Save();
        // The sword is drawn upright and turned 45 degrees clockwise about the centre, so the tip
        // points to the upper right. Gradient and shadow turn with it, and the shadow falls along
        // the blade.
        c.RotateDegrees(45, 48, 48);
        using var blade = new SKPath();
        blade.MoveTo(48, 6);
        blade.LineTo(58, 18);
        blade.LineTo(58, 62);
        blade.LineTo(38, 62);
        blade.LineTo(38, 18);
        blade.Close();
        Styled(c, blade, Grey, true, 3f);
        // Guard and grip follow the blade so that the guard, from y = 60, covers the blade's end
        // at 62. A shadow of 0 keeps them from darkening what lies beneath.
        using var guard = RoundRect(26, 60, 44, 10, 5);
        Styled(c, guard, Gold, false, 0f);
        using var grip = RoundRect(43, 70, 10, 20, 4);
        Styled(c, grip, Purple, false, 0f);
        c.Restore();
    }

    private static void Bolt(SKCanvas c)
    {
        using var bolt = new SKPath();
        // One closed path of six corners. The upper half ends at y = 54 and the lower one starts
        // at 38, and this overlap of 16 makes the solid waist of the bolt.
        bolt.MoveTo(56, 6);
        bolt.LineTo(18, 54);
        bolt.LineTo(44, 54);
        bolt.LineTo(36, 90);
        bolt.LineTo(78, 38);
        bolt.LineTo(52, 38);
        bolt.Close();
        Styled(c, bolt, Yellow, true, 4f);
    }

    private static void Target(SKCanvas c)
    {
        using var outer = Circle(48, 46, 40);
        Styled(c, outer, Red, false, 4f);
        // The inner discs are painted over the finished red one, the largest first, and their
        // outlines come last so that no fill covers them.
        c.DrawCircle(48, 46, 27, Fill(SKColors.White));
        c.DrawCircle(48, 46, 15, Fill(Red.Bottom));
        c.DrawCircle(48, 46, 27, Line(Outline, 3f));
        c.DrawCircle(48, 46, 15, Line(Outline, 3f));
    }

    private static void CoinStack(SKCanvas c)
    {
        // Gives y = 22, 34, 46 and 58. The lowest coin is drawn last, and it is the only one with
        // a shadow.
        for (var i = 3; i >= 0; i--)
        {
            var y = 58 - i * 12f;
            using var disc = new SKPath();
            disc.AddOval(SKRect.Create(16, y, 64, 26));
            Styled(c, disc, Gold, false, i == 0 ? 4f : 0f);
        }
        // Drawn after the loop so that no coin covers this line.
        using var top = new SKPath();
        top.AddOval(SKRect.Create(30, 26, 36, 10));
        c.DrawPath(top, Line(Gold.Lip, 3f));
    }

    private static void Hand(SKCanvas c)
    {
        // A pointing hand (the guide finger), seen from its back: the index finger up on the thumb's side, the
        // other three fingers curled into knuckles beside it, the thumb along the palm and a cuff at the wrist.
        using var index = RoundRect(34, 4, 22, 76, 11);
        using var palm = RoundRect(28, 52, 72, 60, 20);
        using var middle = RoundRect(54, 44, 20, 38, 10);
        using var ring = RoundRect(72, 50, 18, 34, 9);
        using var little = RoundRect(88, 58, 15, 30, 7.5f);
        using var thumb = RoundRect(10, 58, 34, 20, 10);
        // Turns the thumb by 35 degrees about its own centre, which is 10 + 34 / 2 = 27 and 58 +
        // 20 / 2 = 68; moving the rectangle means moving these two as well.
        thumb.Transform(SKMatrix.CreateRotationDegrees(35, 27, 68));
        // The parts are merged into a single silhouette, so Styled outlines only the outer edge.
        // Drawn one by one, each would show its full outline across the others.
        using var fingers = index.Op(middle, SKPathOp.Union)!;
        using var withRing = fingers.Op(ring, SKPathOp.Union)!;
        using var withLittle = withRing.Op(little, SKPathOp.Union)!;
        using var withPalm = withLittle.Op(palm, SKPathOp.Union)!;
        using var all = withPalm.Op(thumb, SKPathOp.Union)!;
        var skin = new Palette(new SKColor(0xFF, 0xFF, 0xFF), new SKColor(0xE6, 0xE9, 0xF0), new SKColor(0xB0, 0xB6, 0xC4));
        Styled(c, all, skin, false, 4f);
        var crease = Line(new SKColor(0x3A, 0x24, 0x4A, 0xA0), 3f);
        // The union has lost the lines between the fingers, so they are drawn back in as creases
        // where neighbouring fingers meet, in a half-clear tone of the outline colour.
        c.DrawLine(56, 50, 56, 80, crease);
        c.DrawLine(73, 56, 73, 82, crease);
        c.DrawLine(89, 64, 89, 84, crease);
        // Centred on the index finger: both have their middle at x = 45.
        using var nail = RoundRect(39, 9, 12, 14, 6);
        c.DrawPath(nail, Fill(new SKColor(0xF2, 0xD6, 0xDE)));
        c.DrawPath(nail, Line(new SKColor(0x3A, 0x24, 0x4A, 0x80), 2f));
        // The cuff comes last and starts at y = 106, which covers the lower edge of the palm at
        // 112 together with its outline.
        using var cuff = RoundRect(34, 106, 62, 20, 6);
        Styled(c, cuff, Blue, true, 0f);
    }
}
