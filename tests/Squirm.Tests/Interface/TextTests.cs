/*
 * Checks how text labels measure, wrap, read rich-text tags and turn into vertices, and how
 * outlines and group opacity change what is drawn. Label adds a Text to a new centred node in the
 * fixture's interface. The measuring tests then read lineCount, preferredWidth and
 * preferredHeight, while the drawing tests call BuildDrawList and inspect its vertices and
 * batches. Expected heights come from LineHeight and expected widths from MeasureWord, so both
 * follow the default font's own metrics.
 */
using System.Numerics;
using Squirm.Platform;
using Squirm.Platform.UI;
using Xunit;

namespace Squirm.Tests.Interface;

[Collection(TestCollections.Interface)]
public sealed class TextTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so labels and glyph pages do not
    /// carry over through this field.
    /// </summary>
    private readonly InterfaceFixture ui = new();

    public void Dispose() => ui.Dispose();

    private Text Label(string text, float width, int size = 20)
    {
        var node = ui.Node("label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, 50f));
        var label = node.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        return label;
    }

    /// <summary>
    /// The font's lineHeight is a ratio to the font size: at size 20, a ratio of 1.2 would give 24
    /// units.
    /// </summary>
    private float LineHeight(int size) => ui.Ui.DefaultFont!.lineHeight * size;

    [Fact]
    public void TheDefaultFontIsDejaVuSansWithACjkFallback()
    {
        var font = ui.Ui.DefaultFont;
        Assert.NotNull(font);
        Assert.InRange(font!.lineHeight, 1.1f, 1.25f);
        Assert.NotNull(font.bold);
        Assert.True(font.HasCharacter('A'));
        Assert.True(font.HasCharacter('伤'));
        Assert.True(font.HasCharacter('，'));
        // This code point lies in a private-use range, so the check shows that the fallback does
        // not claim every character.
        Assert.False(font.HasCharacter(0x10FFFD));
    }

    // Text, width, size, expected lines (each line of the label's own size).
    [Theory]
    [InlineData("Hello", 500f, 20, 1)]
    [InlineData("one\ntwo\nthree", 500f, 20, 3)]
    [InlineData("", 500f, 20, 1)]
    [InlineData("wrap wrap wrap wrap", 70f, 20, 4)]
    [InlineData("每次射击造成更多伤害每次射击造成更多伤害", 100f, 20, 4)]
    public void PreferredHeightCountsTheLinesAtTheRectangleWidth(string text, float width, int size, int lines)
    {
        // An empty label still counts one line. Text without spaces may break between characters:
        // 20 full-width characters, each 20 units wide at size 20, go five to a 100-unit line and
        // make four lines.
        var label = Label(text, width, size);
        Assert.Equal(lines, label.lineCount);
        Assert.Equal(lines * LineHeight(size), label.preferredHeight, 2);
    }

    [Fact]
    public void WrappedLinesBreakBetweenWordsAndStayInsideTheWidth()
    {
        var label = Label("alpha beta gamma delta epsilon", 130f);
        var font = ui.Ui.DefaultFont!;
        // "alpha beta" fits in 130 units at size 20, "alpha beta gamma" does not.
        Assert.True(MeasureWord(font, "alpha beta", 20) <= 130f);
        Assert.True(MeasureWord(font, "alpha beta gamma", 20) > 130f);
        Assert.Equal(3, label.lineCount);
        // preferredWidth ignores the wrapping: it is the width of the whole text on one line, even
        // though the label is only 130 units wide.
        Assert.InRange(label.preferredWidth, MeasureWord(font, "alpha beta gamma delta epsilon", 20) - 0.01f, MeasureWord(font, "alpha beta gamma delta epsilon", 20) + 0.01f);
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(1, label.lineCount);
    }

    /// <summary>
    /// Adds up the plain advances with no kerning between pairs, which is how the expected
    /// preferredWidth is reached.
    /// </summary>
    private static float MeasureWord(Font font, string s, int size)
    {
        var w = 0f;
        foreach (var c in s)
        {
            w += font.Advance(c, size);
        }
        return w;
    }

    [Fact]
    public void TheSizeTagSetsTheHeightOfItsLine()
    {
        var label = Label("<size=40>Big tip</size>\nsmall print", 600f, 20);
        Assert.Equal(2, label.lineCount);
        // Each line takes its height from the size used on it, so the total is one line at 40 plus
        // one at 20.
        Assert.Equal(LineHeight(40) + LineHeight(20), label.preferredHeight, 2);
        label.supportRichText = false;
        // Read as written, the tags are text and both lines are of the label's size.
        Assert.Equal(2 * LineHeight(20), label.preferredHeight, 2);
    }

    [Fact]
    public void LineSpacingWidensTheStepBetweenLines()
    {
        var label = Label("a\nb\nc", 300f);
        label.lineSpacing = 1.5f;
        // Spacing applies to the steps between lines and not to the last line: three lines have
        // two steps, so 2 * 1.5 + 1 = 4 line heights.
        Assert.Equal(LineHeight(20) * (1.5f * 2 + 1f), label.preferredHeight, 2);
    }

    [Theory]
    [InlineData("<size=30>big</size>", "big")]
    [InlineData("<color=#FF0000>red</color> and <b>bold</b>", "red and bold")]
    [InlineData("a <unknown>tag</unknown> stays", "a <unknown>tag</unknown> stays")]
    [InlineData("</b>closes nothing", "</b>closes nothing")]
    [InlineData("<size=big>bad</size>", "<size=big>bad</size>")]
    [InlineData("2 < 3 > 1", "2 < 3 > 1")]
    public void RichTextTagsAreReadOnlyWhenWellFormed(string text, string shown)
    {
        // A tag is removed only when its name is known, its value parses and it has its partner;
        // otherwise it stays as written. With size=big the closing tag is kept along with the
        // opening one.
        Assert.Equal(shown, TextLayout.StripTags(text));
    }

    [Fact]
    public void GlyphsAreDrawnInsideTheRectangleAtTheAlignment()
    {
        var label = Label("Hi", 300f, 40);
        label.alignment = TextAnchor.MiddleRight;
        label.rectTransform.sizeDelta = new Vector2(300f, 100f);
        var list = ui.Ui.BuildDrawList();
        // Two glyphs at six vertices each, two triangles to a quad, make 12.
        Assert.Equal(12, list.VertexCount);
        var rect = label.rectTransform.GetScreenRect();
        var maxX = 0f;
        for (var i = 0; i < list.VertexCount; i++)
        {
            var p = list.Vertex(i).position;
            Assert.True(rect.Contains(p), $"{p} outside {rect}");
            maxX = MathF.Max(maxX, p.X);
        }
        // Right-aligned: the last glyph ends near the right edge (within its side bearing and a pixel of snapping).
        Assert.InRange(maxX, rect.xMax - 8f, rect.xMax + 1f);
        Assert.Equal(list.Vertex(0).color, label.color);
        Assert.NotNull(list.Batch(0).texture);
    }

    [Fact]
    public void TextAtEverNewSizesStartsTheGlyphPagesOverInsteadOfGrowingWithoutEnd()
    {
        // The long mixed text adds many new glyphs to the pages at each new size, which is what
        // fills them within this loop.
        var label = Label("Squirm 蠕动 ABCDEFGHIJKLMNOPQRSTUVWXYZ abcdefghijklmnopqrstuvwxyz 0123456789", 700f, 20);
        var glyphs = ui.Ui.Glyphs;
        var generation = glyphs.Generation;
        var resets = 0;
        for (var size = 20; size < 400; size += 3)
        {
            label.fontSize = size;
            ui.Frames(1);
            ui.Ui.BuildDrawList();
            Assert.InRange(glyphs.PageCount, 1, GlyphAtlas.MaxPages + 1);
            // A changed generation means that the pages were emptied, and glyph positions handed
            // out earlier no longer hold.
            if (glyphs.Generation != generation)
            {
                resets++;
                generation = glyphs.Generation;
            }
        }
        Assert.True(resets > 0, "so many sizes must fill the pages at least once");

        // After a reset the label makes its glyphs again: its quads point into the pages in use.
        var list = ui.Ui.BuildDrawList();
        Assert.True(list.VertexCount > 0);
        for (var b = 0; b < list.BatchCount; b++)
        {
            var page = list.Batch(b).texture;
            // A batch still pointing at a dropped page would give -1 here and fail the range
            // check.
            var index = IndexOf(glyphs.Pages, page);
            Assert.InRange(index, 0, glyphs.PageCount - 1);
        }
    }

    /// <summary>
    /// Compares by reference, because what matters is that the batch uses the very same texture;
    /// returns -1 when there is no match.
    /// </summary>
    private static int IndexOf(IReadOnlyList<Texture> pages, Texture? page)
    {
        for (var i = 0; i < pages.Count; i++)
        {
            if (ReferenceEquals(pages[i], page))
            {
                return i;
            }
        }
        return -1;
    }

    [Fact]
    public void AnOutlineDrawsFourCopiesBehindTheText()
    {
        var label = Label("A", 200f, 40);
        var outline = label.gameObject.AddComponent<Outline>();
        outline.effectColor = Color.Black;
        var list = ui.Ui.BuildDrawList();
        // Four outline copies and the glyph itself, six vertices each, make 30.
        Assert.Equal(5 * 6, list.VertexCount);
        // Later vertices paint over earlier ones, so the outline copies must come first and the
        // label's own white glyph last.
        Assert.Equal(Color.Black, list.Vertex(0).color);
        Assert.Equal(Color.White, list.Vertex(list.VertexCount - 1).color);
    }

    [Fact]
    public void GroupOpacityFadesEverythingBelowIt()
    {
        var outer = ui.Node("outer", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 200f));
        outer.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = ui.Node("inner", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f), outer.transform);
        inner.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var image = inner.gameObject.AddComponent<Image>();
        image.color = new Color(1f, 1f, 1f, 0.8f);
        var list = ui.Ui.BuildDrawList();
        // Nested groups multiply with the image's own alpha: 0.5 * 0.5 * 0.8 = 0.2.
        Assert.Equal(0.2f, list.Vertex(0).color.A, 4);
        outer.GetComponent<CanvasGroup>()!.alpha = 0f;
        // At zero opacity nothing is emitted at all, rather than quads that cannot be seen.
        Assert.Equal(0, ui.Ui.BuildDrawList().VertexCount);
    }
}
