/*
 * Checks tweens that drive interface components: anchored position, size, fill, colour, alpha and
 * typed text. A test builds a component under a shared canvas with Make, starts a tween, steps the
 * test engine by fixed times and compares the value with the one worked out by hand. Most tweens
 * use linear easing so that values midway are simple fractions. Nothing moves between calls to
 * Frames.
 */
using System.Numerics;
using Squirm.Platform;
using Squirm.Platform.UI;
using Xunit;

namespace Squirm.Tests.Tweens;

/// <summary>Tweens of interface rectangles, images, labels and groups.</summary>
[Collection(TestCollections.Tweens)]
public sealed class InterfaceTweenTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine exists by the time the
    /// canvas is created in it.
    /// </summary>
    private readonly TestEngine t = new();
    private readonly GameObject canvas;

    public InterfaceTweenTests()
    {
        canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
    }

    public void Dispose() => t.Dispose();

    private T Make<T>(string name) where T : Component, new()
    {
        var go = new GameObject(name, canvas.transform);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Y goes from 300 to -220, a distance of 520, so half the time gives 300 - 260 = 40. X is
    /// changed by hand halfway and must survive the next step, which shows that the Y tween leaves
    /// the other axis alone.
    /// </summary>
    [Fact]
    public void AnchoredMovesSlideAPanelOnItsOwnAxis()
    {
        var panel = Make<Image>("panel").rectTransform;
        panel.anchoredPosition = new Vector2(40f, 300f);
        panel.sizeDelta = new Vector2(600f, 220f);
        // The upgrade strip slides out by its own height; the damage panel slides in along x.
        panel.DOAnchorPosY(-panel.sizeDelta.Y, 0.1f).SetEase(Ease.Linear);
        t.Frames(1, 0.05f);
        Assert.Equal(new Vector2(40f, 40f), panel.anchoredPosition);
        panel.anchoredPosition = panel.anchoredPosition with { X = 0f };
        t.Frames(1, 0.05f);
        Assert.Equal(new Vector2(0f, -220f), panel.anchoredPosition);
        panel.DOAnchorPos(new Vector2(-85f, 10f), 0.2f).SetEase(Ease.Linear);
        panel.DOSizeDelta(new Vector2(300f, 110f), 0.2f).SetEase(Ease.Linear);
        t.Frames(2, 0.1f);
        Assert.Equal(new Vector2(-85f, 10f), panel.anchoredPosition);
        Assert.Equal(new Vector2(300f, 110f), panel.sizeDelta);
    }

    [Fact]
    public void SnappedRiseMovesInWholeUnits()
    {
        var tip = Make<Text>("tip").rectTransform;
        tip.anchoredPosition = new Vector2(0f, 0.25f);
        var seen = new List<float>();
        tip.DOAnchorPosY(200f, 1.2f, snapping: true).SetEase(Ease.Linear).OnUpdate(() => seen.Add(tip.anchoredPosition.Y));
        // Eighty frames last about 1.33 s, enough to pass the 1.2 s end.
        t.Frames(80, 1f / 60f);
        Assert.All(seen, y => Assert.Equal(MathF.Round(y), y));
        Assert.Equal(200f, tip.anchoredPosition.Y);
    }

    /// <summary>
    /// The end of 1.4 is cut to 1 before the tween runs, so halfway from 0.9 is 0.95. Clamping only
    /// the written value would give 1 there, as the midpoint of 0.9 and 1.4 is 1.15. In the same
    /// way -1 ends at 0.
    /// </summary>
    [Fact]
    public void FillAmountTweensClampTheirEnd()
    {
        var bar = Make<Image>("bar");
        bar.type = ImageType.Filled;
        bar.fillAmount = 0.9f;
        bar.DOFillAmount(1.4f, 0.2f).SetEase(Ease.Linear);
        t.Frames(1, 0.1f);
        Assert.Equal(0.95f, bar.fillAmount, 4);
        t.Frames(1, 0.1f);
        Assert.Equal(1f, bar.fillAmount, 4);
        bar.DOFillAmount(-1f, 0.1f);
        t.Frames(1, 0.1f);
        Assert.Equal(0f, bar.fillAmount);
    }

    [Fact]
    public void KillingAnImagesTweensFreezesItsFill()
    {
        var bar = Make<Image>("energy");
        bar.fillAmount = 1f;
        bar.DOFillAmount(0f, 1f).SetEase(Ease.Linear);
        t.Frames(1, 0.25f);
        // DOKill returns how many tweens it ended. A quarter of the fill is gone by now, and 0.75
        // must hold from here on.
        Assert.Equal(1, bar.DOKill());
        t.Frames(2, 0.25f);
        Assert.Equal(0.75f, bar.fillAmount, 4);
    }

    [Fact]
    public void FadesAndColoursOfGraphicsAndGroups()
    {
        var coin = Make<Image>("coin");
        coin.color = new Color(1f, 0.8f, 0.2f, 1f);
        var label = Make<Text>("label");
        var group = Make<CanvasGroup>("group");
        group.alpha = 0f;
        coin.DOFade(0f, 0.05f);
        label.DOColor(new Color(0f, 1f, 0f, 1f), 0.5f).SetEase(Ease.Linear);
        group.DOFade(1f, 0.2f).SetEase(Ease.Linear);
        // One step of 0.1 s lands at different points: the coin's 0.05 s fade is over, the group
        // is halfway, and the label is a fifth of the way from white to green, so its red is 0.8.
        t.Frames(1, 0.1f);
        Assert.Equal(new Color(1f, 0.8f, 0.2f, 0f), coin.color);
        Assert.Equal(0.5f, group.alpha, 4);
        Assert.Equal(0.8f, label.color.R, 4);
        Assert.Equal(1f, label.color.G, 4);
    }

    [Fact]
    public void TypingIntoALabel()
    {
        var bubble = Make<Text>("bubble");
        bubble.supportRichText = true;
        bubble.text = "old";
        // The duration is 0.02 s for each of the 8 visible characters of "Hi there"; tags take no
        // time. After one character the closing tag must already be present, or the label would
        // hold broken markup.
        bubble.DOText("<size=40>Hi</size> there", 0.02f * 8, true).SetEase(Ease.Linear);
        t.Frames(1, 0.02f);
        Assert.Equal("<size=40>H</size>", bubble.text);
        t.Frames(7, 0.02f);
        Assert.Equal("<size=40>Hi</size> there", bubble.text);
    }

    [Fact]
    public void InterfaceTweensDieWithTheirObject()
    {
        var coin = Make<Image>("coin");
        var completed = 0;
        var tween = coin.rectTransform.DOAnchorPos(new Vector2(500f, 500f), 1f).OnComplete(() => completed++);
        // The object goes before the first frame, so the tween must end without calling
        // OnComplete.
        EngineObject.Destroy(coin.gameObject);
        t.Frames(2, 0.25f);
        Assert.False(tween.IsActive());
        Assert.Equal(0, completed);
    }
}
