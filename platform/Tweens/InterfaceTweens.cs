using System.Numerics;
using Squirm.Platform.UI;

namespace Squirm.Platform;

/// <summary>
/// Tweens of interface components: anchored positions and sizes of rectangles, colours and fades of images and
/// labels, fill amounts, group opacity and typing into labels. The component is the tween's target, so
/// <c>image.DOKill()</c> stops them and they die with the component. No closure is made: the accessors are static.
/// </summary>
public static class InterfaceTweens
{
    /// <summary>Moves the anchored position (the pivot's offset from the anchors).</summary>
    public static Tween DOAnchorPos(this RectTransform rect, Vector2 endValue, float duration, bool snapping = false)
        => DOTween.To(rect, static o => ((RectTransform)o).anchoredPosition, static (o, v) => ((RectTransform)o).anchoredPosition = v, endValue, duration)
            .SetSnapping(snapping);

    /// <summary>Moves the anchored x only; the anchored y is left to others.</summary>
    public static Tween DOAnchorPosX(this RectTransform rect, float endValue, float duration, bool snapping = false)
        => DOTween.To(rect, static o => ((RectTransform)o).anchoredPosition.X, static (o, v) =>
        {
            var r = (RectTransform)o;
            r.anchoredPosition = r.anchoredPosition with { X = v };
        }, endValue, duration).SetSnapping(snapping);

    /// <summary>Moves the anchored y only; the anchored x is left to others.</summary>
    public static Tween DOAnchorPosY(this RectTransform rect, float endValue, float duration, bool snapping = false)
        => DOTween.To(rect, static o => ((RectTransform)o).anchoredPosition.Y, static (o, v) =>
        {
            var r = (RectTransform)o;
            r.anchoredPosition = r.anchoredPosition with { Y = v };
        }, endValue, duration).SetSnapping(snapping);

    /// <summary>Resizes the rectangle (its size beyond the anchors' span).</summary>
    public static Tween DOSizeDelta(this RectTransform rect, Vector2 endValue, float duration, bool snapping = false)
        => DOTween.To(rect, static o => ((RectTransform)o).sizeDelta, static (o, v) => ((RectTransform)o).sizeDelta = v, endValue, duration)
            .SetSnapping(snapping);

    /// <summary>Tweens the colour of an image or label.</summary>
    public static Tween DOColor(this Graphic graphic, Color endValue, float duration)
        => DOTween.To(graphic, static o => ((Graphic)o).color, static (o, c) => ((Graphic)o).color = c, endValue, duration);

    /// <summary>Fades the alpha of an image or label; its other channels are left as they are.</summary>
    public static Tween DOFade(this Graphic graphic, float endAlpha, float duration)
        => DOTween.ToAlpha(graphic, static o => ((Graphic)o).color, static (o, c) => ((Graphic)o).color = c, endAlpha, duration);

    /// <summary>Fades the opacity of a group (the object and everything below it).</summary>
    public static Tween DOFade(this CanvasGroup group, float endAlpha, float duration)
        => DOTween.To(group, static o => ((CanvasGroup)o).alpha, static (o, v) => ((CanvasGroup)o).alpha = v, endAlpha, duration);

    /// <summary>Tweens the fill amount of a filled image (clamped to [0, 1] as the image reads it).</summary>
    public static Tween DOFillAmount(this Image image, float endValue, float duration)
        => DOTween.To(image, static o => ((Image)o).fillAmount, static (o, v) => ((Image)o).fillAmount = v, Mathf.Clamp01(endValue), duration);

    /// <summary>
    /// Types <paramref name="text"/> into the label over <paramref name="duration"/>, from empty to the whole text;
    /// with <paramref name="richText"/> tags are shown whole and count as no characters.
    /// </summary>
    public static Tween DOText(this Text label, string text, float duration, bool richText = true)
        => DOTween.TypeText(label, static (o, s) => ((Text)o).text = s, text, duration, richText);
}
