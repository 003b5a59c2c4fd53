/*
 * Checks the geometry that images produce for their fill, slicing and native size, and the sprite
 * atlas those images draw from. The image tests set properties on one 200 by 100 image, take its
 * mesh and measure it by triangle area or by bounds, in the rectangle's own units with the middle
 * at zero. The atlas tests load the shipped atlas through the engine's resources, or parse small
 * broken indexes and read what is logged.
 */
using System.Numerics;
using System.Text;
using Squirm.Platform;
using Squirm.Platform.UI;
using Xunit;

namespace Squirm.Tests.Interface;

public sealed class ImageTests : IDisposable
{
    private readonly InterfaceFixture ui = new();
    private readonly Image image;

    public ImageTests()
    {
        image = ui.Box("image", Vector2.Zero, new Vector2(200f, 100f));
        // Fill settings only shape the mesh of a Filled image, so tests of other types switch the
        // type themselves.
        image.type = ImageType.Filled;
    }

    public void Dispose() => ui.Dispose();

    private UiMesh Mesh() => image.GetMesh(1f);

    private static void Near(Vector2 expected, Vector2 actual) => Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"{actual} is not {expected}");

    /// <summary>The covered area as a fraction of the rectangle.</summary>
    private float Coverage()
    {
        var m = Mesh();
        var area = 0f;
        for (var i = 0; i < m.VertexCount; i += 3)
        {
            var a = m.Vertex(i).position;
            var b = m.Vertex(i + 1).position;
            var c = m.Vertex(i + 2).position;
            // Half the cross product of two edges is the triangle's area, and Abs makes the
            // winding irrelevant. Overlapping triangles would count twice, so a right total also
            // depends on the pieces not overlapping.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return area / (200f * 100f);
    }

    private (Vector2 Min, Vector2 Max) Bounds()
    {
        var m = Mesh();
        // The starting values are inverted so that the first vertex replaces both; a mesh without
        // vertices would return them as they are.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < m.VertexCount; i++)
        {
            min = Vector2.Min(min, m.Vertex(i).position);
            max = Vector2.Max(max, m.Vertex(i).position);
        }
        return (min, max);
    }

    // Method, origin, amount, covered fraction.
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f, 0.3f)]
    [InlineData(FillMethod.Vertical, 1, 0.75f, 0.75f)]
    [InlineData(FillMethod.Radial360, 0, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial360, 2, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial360, 1, 0.125f, 0.125f)]
    [InlineData(FillMethod.Radial360, 3, 1f, 1f)]
    [InlineData(FillMethod.Radial180, 0, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial90, 0, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial90, 2, 1f, 1f)]
    public void AFillCoversItsShareOfTheRectangle(FillMethod method, int origin, float amount, float covered)
    {
        // An eighth of a full turn must cover 2500 of the 20000 square units, half of a 100 by 50
        // quarter. A true 45 degree ray would cover 1250 or 3750 there, so the sweep has to reach
        // the corner at half a quarter, whatever the rectangle's proportions.
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillAmount = amount;
        Assert.Equal(covered, Coverage(), 3);
    }

    [Fact]
    public void LinearFillsGrowFromTheirOrigin()
    {
        image.fillMethod = FillMethod.Horizontal;
        image.fillAmount = 0.25f;
        var (min, max) = Bounds();
        // A quarter of the 200 unit width is 50, measured from the left edge at -100.
        Assert.Equal(new Vector2(-100f, -50f), min);
        Assert.Equal(new Vector2(-50f, 50f), max);
        image.fillOrigin = 1;
        (min, max) = Bounds();
        Assert.Equal(new Vector2(50f, -50f), min);
        Assert.Equal(new Vector2(100f, 50f), max);
        image.fillMethod = FillMethod.Vertical;
        (min, max) = Bounds();
        // Origin 1 and the amount carry over from above: the top quarter of the height is 25
        // units, from 25 up to 50.
        Assert.Equal(new Vector2(-100f, 25f), min);
    }

    [Fact]
    public void ARadialFillTurnsClockwiseFromTheTopOnScreen()
    {
        image.fillMethod = FillMethod.Radial360;
        image.fillOrigin = 2;
        image.fillAmount = 0.25f;
        // A quarter turn clockwise from the top covers the upper right quarter (y up in the rectangle).
        var (min, max) = Bounds();
        Near(new Vector2(0f, 0f), min);
        Near(new Vector2(100f, 50f), max);
        // The start stays at the top, so turning the other way mirrors the covered quarter to the
        // upper left.
        image.fillClockwise = false;
        (min, max) = Bounds();
        Near(new Vector2(-100f, 0f), min);
        Near(new Vector2(0f, 50f), max);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-1f, 0)]
    [InlineData(2f, 1)]
    public void FillAmountsAreKeptBetweenZeroAndOne(float set, float expected)
    {
        image.fillMethod = FillMethod.Horizontal;
        image.fillAmount = set;
        // The property itself reads back clamped, not just the mesh: -1 gives 0 and 2 gives 1.
        Assert.Equal(expected, image.fillAmount);
        Assert.Equal(expected, Coverage(), 3);
    }

    [Fact]
    public void ASimpleImageIgnoresTheFillAmount()
    {
        image.fillAmount = 0.1f;
        image.type = ImageType.Simple;
        Assert.Equal(1f, Coverage(), 3);
    }

    [Fact]
    public void SetNativeSizeTakesTheSpritesSize()
    {
        var sprite = ViewSprite("ui_three");
        image.sprite = sprite;
        // Pulling the anchors apart makes sizeDelta an addition to the anchored span.
        // SetNativeSize has to bring them together again, or the rectangle would not end up at the
        // sprite's size.
        image.rectTransform.anchorMax = new Vector2(1f, 1f);
        image.SetNativeSize();
        Assert.Equal(image.rectTransform.anchorMin, image.rectTransform.anchorMax);
        Assert.Equal(sprite.rect.size, image.rectTransform.sizeDelta);
        Assert.Equal(sprite.rect.size, image.rectTransform.rect.size);
    }

    [Fact]
    public void ASlicedImageKeepsItsCornersWhenStretched()
    {
        var sprite = ViewSprite("panel_bg");
        Assert.True(sprite.hasBorder);
        image.type = ImageType.Sliced;
        image.sprite = sprite;
        image.rectTransform.sizeDelta = new Vector2(600f, 400f);
        var m = Mesh();
        // Three columns by three rows, each piece two triangles of three vertices: 54 in all.
        Assert.Equal(9 * 6, m.VertexCount);
        // The lower-left piece is the border's size whatever the rectangle's size.
        var piece = Rect.MinMax(m.Vertex(0).position.X, m.Vertex(0).position.Y, m.Vertex(2).position.X, m.Vertex(2).position.Y);
        // Vertices 0 and 2 are opposite corners of the first piece; border X and Y are its width
        // and height.
        Assert.Equal(new Vector2(sprite.border.X, sprite.border.Y), piece.size);
        image.fillCenter = false;
        // Only the middle piece goes, leaving 48 vertices.
        Assert.Equal(8 * 6, Mesh().VertexCount);
    }

    private Sprite ViewSprite(string name)
    {
        var atlas = ui.Engine.Resources.Load<SpriteAtlas>("UI Sprite Atlas");
        Assert.NotNull(atlas);
        var s = atlas!.GetSprite(name);
        Assert.NotNull(s);
        return s!;
    }
}

public sealed class SpriteAtlasTests : IDisposable
{
    private readonly InterfaceFixture ui = new();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void TheShippedAtlasHoldsEverySpriteTheGameNames()
    {
        var atlas = ui.Engine.Resources.Load<SpriteAtlas>("UI Sprite Atlas");
        Assert.NotNull(atlas);
        var wanted = new List<string> { "ui_three", "ui_two", "ui_one", "ui_go", "ui_gold", "ui_dollar", "btn_close", "panel_bg", "panel_title", "bar_bg", "bar_fill_green", "ui_white" };
        // Every level icon of the environment table.
        var table = File.ReadAllLines(Path.Combine(AppProcess.RepoRoot, "assets", "tables", "EnvironmentCfg.csv"));
        // The column is found by its header, so the table's columns may be reordered; IndexOf
        // gives -1 when the name is absent.
        var column = Array.IndexOf(table[0].Split(','), "levelicon");
        Assert.True(column >= 0);
        foreach (var row in table.Skip(1).Where(r => r.Length > 0))
        {
            // A plain split on commas: a quoted cell containing one would shift the columns.
            wanted.Add(row.Split(',')[column]);
        }
        foreach (var name in wanted)
        {
            Assert.True(atlas!.GetSprite(name) is not null, $"the atlas has no sprite \"{name}\"");
        }
        // Sprites do not overlap in the page.
        var sprites = atlas!.SpriteNames().Select(n => atlas.GetSprite(n)!).ToList();
        // Starting j after i compares each pair once and never a sprite with itself.
        for (var i = 0; i < sprites.Count; i++)
        {
            for (var j = i + 1; j < sprites.Count; j++)
            {
                Assert.False(sprites[i].rect.Overlaps(sprites[j].rect), $"{sprites[i].Name} overlaps {sprites[j].Name}");
            }
        }
    }

    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("{\"pages\": [\"nowhere\"], \"sprites\": []}", "page \"nowhere\" could not be loaded")]
    [InlineData("{\"pages\": [], \"sprites\": [{\"name\": \"a\", \"x\": 0, \"y\": 0, \"w\": 4, \"h\": 4}]}", "sprite 1 is skipped")]
    [InlineData("{\"sprites\": []}", "wants an object")]
    public void ABadIndexGivesOneClearMessageAndNoCrash(string json, string message)
    {
        var lines = new List<string>();
        // The sink listens only while the index is parsed, so lines logged before or after are not
        // collected.
        using (Log.AddSink((_, text) => lines.Add(text)))
        {
            // A broken index must yield an empty atlas and a log line carrying the atlas's name,
            // not an exception.
            var atlas = SpriteAtlas.Parse("Bad Atlas", Encoding.UTF8.GetBytes(json), path => ui.Engine.Resources.Load<Texture>(path));
            Assert.Equal(0, atlas.spriteCount);
        }
        Assert.Contains(lines, l => l.Contains("Bad Atlas") && l.Contains(message));
    }

    [Fact]
    public void ASpriteOutsideItsPageIsRefused()
    {
        var tex = Texture.Solid("t", Color.White, 8);
        // 4 + 8 is 12, past the edge of the 8 by 8 page.
        Assert.Throws<ArgumentException>(() => new Sprite("s", tex, new Rect(4, 4, 8, 8)));
        // Ending exactly on the edge is allowed. Row 4 of 8 becomes 0.5 as the top, so v grows
        // downwards.
        var s = new Sprite("s", tex, new Rect(0, 4, 8, 4));
        Assert.Equal(new Vector2(0f, 0.5f), s.UvTopLeft);
        Assert.Equal(new Vector2(1f, 1f), s.UvBottomRight);
    }
}
