/*
 * Follows the manager's message strip through showing, fading and replacement by stepping frames.
 * Both tests find the strip under the manager, where it waits inactive, and read its sequences to
 * see whether an animation is still listed.
 */
using System.Numerics;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;
using Xunit;

namespace Squirm.Tests.Views;

public sealed class TipsPanelTests : IDisposable
{
    private readonly ViewFixture v = new();

    public void Dispose() => v.Dispose();

    [Fact]
    public void TheStripFitsItsTextFadesInStaysAndFadesOut()
    {
        var strip = v.Manager.transform.Find("TipsPanel")!.GetComponent<UITipsPanel>()!;
        Assert.False(strip.gameObject.ActiveSelf);
        var rect = strip.GetComponent<RectTransform>()!;
        var width = rect.rect.width;
        strip.Show("one\ntwo\nthree");
        Assert.True(strip.gameObject.ActiveSelf);
        Assert.Equal(width, rect.rect.width);
        Assert.Equal(strip.infoText!.preferredHeight, strip.infoText.rectTransform.rect.height, 3);
        Assert.Equal(3, strip.infoText.lineCount);
        Assert.Equal(0f, strip.fadeGroup!.alpha);
        v.Frames(12);
        Assert.Equal(1f, strip.fadeGroup.alpha, 3);
        v.Frames(120);
        Assert.True(strip.gameObject.ActiveSelf);
        // The strip is still up 132 frames after Show and gone by frame 139, which is about 2.3 s.
        v.Frames(7);
        Assert.False(strip.gameObject.ActiveSelf);
        Assert.Empty(strip.sequences);
    }

    [Fact]
    public void ANewMessageReplacesTheRunningOne()
    {
        var strip = v.Manager.transform.Find("TipsPanel")!.GetComponent<UITipsPanel>()!;
        strip.Show("first");
        v.Frames(100);
        strip.Show("second");
        Assert.Single(strip.sequences);
        Assert.Equal(0f, strip.fadeGroup!.alpha);
        // This is 200 frames after the first message, whose own run would have hidden the strip by
        // now, so its sequence must have been stopped.
        v.Frames(100);
        Assert.True(strip.gameObject.ActiveSelf);
        Assert.Equal("second", strip.infoText!.text);
    }
}
