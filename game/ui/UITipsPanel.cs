using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.UI;

/// <summary>A message strip that fades in, stays <see cref="displayTime"/> seconds and fades out, sized to its text.</summary>
public sealed class UITipsPanel : Component
{
    /// <summary>Seconds the message stays fully visible.</summary>
    public float displayTime = 2f;

    /// <summary>The message, stretched inside the strip.</summary>
    public Text? infoText;

    /// <summary>Running fade sequences.</summary>
    public List<Sequence> sequences = new();

    /// <summary>The strip's opacity, taken from its own object at creation.</summary>
    public CanvasGroup? fadeGroup;

    protected override void Awake() => fadeGroup = GetComponent<CanvasGroup>();

    protected override void OnDestroy() => ClearSequences();

    /// <summary>Shows a message: the strip's height fits the text's preferred height, then it fades in, waits and fades out.</summary>
    public void Show(string info)
    {
        if (infoText is null)
        {
            return;
        }
        ClearSequences();
        infoText.text = info;
        var strip = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        // The label is stretched with a (negative) height offset: the strip grows by its preferred height less that offset.
        var labelOffset = infoText.rectTransform.sizeDelta.Y;
        strip.SetSizeWithCurrentAnchors(Axis.Vertical, infoText.preferredHeight - labelOffset);
        gameObject.SetActive(true);
        if (fadeGroup is not null)
        {
            fadeGroup.alpha = 0f;
            var sequence = DOTween.Sequence()
                .Append(fadeGroup.DOFade(1f, 0.2f))
                .AppendInterval(displayTime)
                .Append(fadeGroup.DOFade(0f, 0.1f))
                .AppendCallback(Close);
            sequences.Add(sequence);
        }
    }

    /// <summary>Stops the fades and hides the strip.</summary>
    public void Close()
    {
        ClearSequences();
        gameObject.SetActive(false);
    }

    /// <summary>Kills every stored sequence, newest first, and empties the list.</summary>
    public void ClearSequences()
    {
        for (var i = sequences.Count - 1; i >= 0; i--)
        {
            sequences[i].Kill();
        }
        sequences.Clear();
    }
}
