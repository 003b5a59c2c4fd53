using System.Numerics;
using Squirm.Platform;
using Squirm.Platform.UI;
using Xunit;

namespace Squirm.Tests.Interface;

/// <summary>A label set from characters lays out, measures and draws as the same label set from a string.</summary>
[Collection(TestCollections.Interface)]
public sealed class TextFromCharactersTests : IDisposable
{
    private readonly InterfaceFixture ui = new();

    public void Dispose() => ui.Dispose();

    private Text Label(string name, float width = 300f)
    {
        var node = ui.Node(name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, 120f));
        var label = node.gameObject.AddComponent<Text>();
        label.fontSize = 24;
        return label;
    }

    // Each step sets the label: "c:" from characters, "s:" as a string. Shorter and longer texts, one longer than
    // the buffer's first size, Chinese (drawn from the fallback font), rich-text tags, empty and the same again.
    [Theory]
    [InlineData("c:128|c:7|c:1,234,567,890,123,456,789|c:12")]
    [InlineData("c:金币一千二百|c:9.99K|c:伤害")]
    [InlineData("c:<size=40>+12</size>|c:<color=#FF0000>-3</color>|c:<b>MAX</b>")]
    [InlineData("s:HP 20/20|c:HP 19/20|c:HP 19/20|s:HP 19/20|s:HP 18/20|c:HP 7/20")]
    [InlineData("c:abc|c:|s:|c:wrap wrap wrap wrap wrap wrap wrap wrap wrap wrap wrap wrap wrap")]
    public void EachSetShowsWhatAStringLabelShows(string steps)
    {
        var label = Label("fromChars");
        var reference = Label("fromString");
        Span<char> buffer = stackalloc char[128];
        foreach (var step in steps.Split('|'))
        {
            var shown = step[2..];
            if (step[0] == 'c')
            {
                // The characters come from a larger buffer, as a caller's stack buffer does.
                buffer.Fill('#');
                shown.AsSpan().CopyTo(buffer);
                label.SetText(buffer[..shown.Length]);
            }
            else
            {
                label.text = shown;
            }
            reference.text = shown;

            Assert.True(label.Characters.SequenceEqual(shown), $"characters after {step}");
            Assert.Equal(shown, label.text);
            Assert.Equal(reference.preferredWidth, label.preferredWidth, 3);
            Assert.Equal(reference.preferredHeight, label.preferredHeight, 3);
            Assert.Equal(reference.lineCount, label.lineCount);
            Assert.Equal(Quads(reference, label), Quads(label, reference));
        }
    }

    // The glyph quads of one label drawn alone, as positions.
    private List<Vector2> Quads(Text shown, Text hidden)
    {
        hidden.gameObject.SetActive(false);
        shown.gameObject.SetActive(true);
        var list = ui.Ui.BuildDrawList();
        var points = new List<Vector2>();
        for (var i = 0; i < list.VertexCount; i++)
        {
            points.Add(list.Vertex(i).position);
        }
        hidden.gameObject.SetActive(true);
        return points;
    }

    [Fact]
    public void ALabelSetAgainDrawsTheNewTextNotTheOld()
    {
        var label = Label("counter");
        label.SetText("88888");
        var wide = ui.Ui.BuildDrawList().VertexCount;
        label.SetText("1");
        var narrow = ui.Ui.BuildDrawList().VertexCount;
        // One quad a glyph: five, then one.
        Assert.True(narrow > 0);
        Assert.Equal(5 * narrow, wide);
        label.SetText("1");
        Assert.Equal(narrow, ui.Ui.BuildDrawList().VertexCount);
    }

    [Fact]
    public void ACopyOfALabelSetFromCharactersHasTheTextAndABufferOfItsOwn()
    {
        var original = Label("original");
        original.SetText("+25");
        var copy = EngineObject.Instantiate(original.gameObject, ui.Canvas.transform).GetComponent<Text>()!;
        Assert.Equal("+25", copy.text);

        copy.SetText("-9");
        Assert.Equal("+25", original.text);
        Assert.True(original.Characters.SequenceEqual("+25"));
        original.SetText("+1");
        Assert.Equal("-9", copy.text);
    }

    [Fact]
    public void SettingACounterFromCharactersMakesNoGarbageOnceItsBufferIsLongEnough()
    {
        var label = Label("gold");
        var chars = new char[16];
        void Count(int from, int to)
        {
            for (var n = from; n < to; n++)
            {
                n.TryFormat(chars, out var written);
                label.SetText(chars.AsSpan(0, written));
                _ = label.preferredWidth;
            }
        }

        // The first round grows the buffers (characters, glyphs, the font's character table).
        Count(0, 1000);
        var least = long.MaxValue;
        for (var round = 0; round < 5; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Count(0, 1000);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
