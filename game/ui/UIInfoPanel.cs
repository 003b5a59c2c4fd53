using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.UI;

/// <summary>
/// The info pop-up ("UI/UIInfoPanel"): a title and a rich text on a card ("UpgInfoPanel") that pops in. Closing only
/// hides it; it stays in the manager's list until the views are all removed at the next scene start.
/// </summary>
public sealed class UIInfoPanel : ViewBase
{
    public const string AssetPath = "UI/UIInfoPanel";

    public Text? titleText;

    /// <summary>The body (rich text).</summary>
    public Text? infoText;

    /// <summary>The running pop-in animations.</summary>
    public List<Sequence> sequences = new();

    /// <summary>Whether the close button is shown.</summary>
    public bool isCanClose = true;

    /// <summary>Fills the card and pops it in; the close button shows only when <paramref name="isCanClose"/> (a tap outside still closes).</summary>
    public void Show(string title, string info, bool isCanClose)
    {
        if (titleText is not null)
        {
            titleText.text = title;
        }
        if (infoText is not null)
        {
            infoText.text = info;
        }
        var card = Common.seekChildByName(transform, "UpgInfoPanel");
        if (card is not null)
        {
            card.LocalScale = Vector3.Zero;
            var sequence = DOTween.Sequence()
                .Append(card.DOScale(1.05f, 0.2f).SetEase(Ease.Linear))
                .Append(card.DOScale(0.95f, 0.1f).SetEase(Ease.Linear))
                .Append(card.DOScale(1.02f, 0.1f).SetEase(Ease.Linear))
                .Append(card.DOScale(1f, 0.1f).SetEase(Ease.Linear));
            sequences.Add(sequence);
        }
        this.isCanClose = isCanClose;
        Common.seekChildByName(transform, "CloseBtn")?.gameObject.SetActive(isCanClose);
    }

    /// <summary>Stops the pop-in where it stands and hides the panel (it stays listed).</summary>
    public override void Close()
    {
        KillSequences();
        UIManager.Instance?.HideView(gameObject);
    }

    protected override void OnDestroy() => KillSequences();

    private void KillSequences()
    {
        for (var i = sequences.Count - 1; i >= 0; i--)
        {
            sequences[i].Kill();
        }
        sequences.Clear();
    }
}
