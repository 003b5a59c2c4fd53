using System.Numerics;
using Squirm.Game.Data;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.UI;

/// <summary>
/// The rank board as a self-contained piece for the level-complete panels: a cream card with the "Ranking" title
/// band over a clipped window of eight rows, carrying a ready <see cref="RankUI"/>. Place it with
/// <see cref="Build"/> under any interface parent and call <see cref="RankUI.StartRoll"/> with the level's reward.
/// </summary>
public static class RankView
{
    /// <summary>The row height, which is the pitch of the list, in interface units.</summary>
    public const float RowHeight = 62f;

    /// <summary>
    /// The scrolling container's height in rows. The seven opponent rows scroll through it and wrap to the top once
    /// they are half a row below it, so five and a half rows are always covered.
    /// </summary>
    public const float WindowRows = 5.5f;

    /// <summary>The card's size.</summary>
    public static readonly Vector2 Size = new(640f, WindowRows * RowHeight + 150f);

    /// <summary>The compact board's size: three rows around the player's, no title.</summary>
    public static readonly Vector2 CompactSize = new(560f, 3 * RowHeight + 24f);

    private static readonly Color Ink = new(0.23f, 0.14f, 0.29f, 1f);
    private static readonly Color Gold = new(1f, 0.86f, 0.3f, 1f);

    /// <summary>
    /// The compact board for a result panel: a dark strip showing the player's row with the rank above and below it,
    /// the rest of the list scrolling past unseen. Centred at <paramref name="position"/> of <paramref name="anchor"/>.
    /// </summary>
    public static RankUI BuildCompact(Transform parent, Vector2 anchor, Vector2 position)
    {
        var card = ViewBuilder.Node(parent, "RankPanel", anchor, position, CompactSize);
        ViewBuilder.Image(card, "panel_dark");
        // The clip shows rows 2 to 4 of the list: the player's row (the fourth) in the middle.
        var window = ViewBuilder.Node(card.transform, "RankWindow", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540f, 3 * RowHeight));
        window.gameObject.AddComponent<RectMask2D>();
        var content = ViewBuilder.Node(window.transform, "Content", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540f, WindowRows * RowHeight));
        content.pivot = new Vector2(0.5f, 1f);
        // The container's top stands three and a half rows above the window's middle, so row 3 is centred in it.
        content.anchoredPosition = new Vector2(0f, 3.5f * RowHeight);
        return Finish(card, content);
    }

    /// <summary>Builds the board under <paramref name="parent"/>, centred at <paramref name="position"/> of its anchor.</summary>
    public static RankUI Build(Transform parent, Vector2 anchor, Vector2 position)
    {
        // The rows are drawn from the top of the window; the player's row is the fourth.
        var card = ViewBuilder.Node(parent, "RankPanel", anchor, position, Size);
        ViewBuilder.Image(card, "panel_bg");
        var band = ViewBuilder.Node(card.transform, "RankTitleBg", new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(420f, 96f));
        ViewBuilder.Image(band, "panel_title");
        var title = ViewBuilder.Stretched(band.transform, "RankTitle", 30f, 18f, 30f, 18f);
        ViewBuilder.Label(title, "RANKING", 36, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        ViewBuilder.Outline(title, Ink, 2.5f);
        title.gameObject.AddComponent<LanguageAdapter>().textId = 27;

        // The window: rows hang from its top edge and are clipped to it while they scroll.
        var window = ViewBuilder.Node(card.transform, "RankWindow", new Vector2(0.5f, 0f), new Vector2(0f, 30f + WindowRows * RowHeight / 2f),
            new Vector2(610f, WindowRows * RowHeight));
        window.gameObject.AddComponent<RectMask2D>();
        var content = ViewBuilder.Node(window.transform, "Content", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(610f, WindowRows * RowHeight));
        content.pivot = new Vector2(0.5f, 1f);
        content.anchoredPosition = Vector2.Zero;
        return Finish(card, content);
    }

    private static RankUI Finish(RectTransform card, RectTransform content)
    {
        var row = Row(content.transform);
        var rank = card.gameObject.AddComponent<RankUI>();
        rank.content = content;
        rank.cellItem = row;
        rank.speed = 5f;
        rank.MinSpeed = 5f;
        rank.MaxSpeed = 16.5f;
        rank.baseNum = 0f;
        rank.multiple = 1f;
        rank.index = 1.1f;
        rank.max = 20000;
        rank.bgList = new List<Sprite?> { ViewBuilder.Sprite("cell_bg"), ViewBuilder.Sprite("cell_bg_special"), ViewBuilder.Sprite("cell_bg") };
        return rank;
    }

    private static RectTransform Row(Transform content)
    {
        var row = ViewBuilder.Node(content, "RankCell", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(450f, RowHeight));
        row.pivot = new Vector2(0.5f, 1f);
        // The row's height is the pitch of the list; its background leaves a small gap to the next row.
        var bg = ViewBuilder.Stretched(row.transform, "imageBg", 0f, 3f, 0f, 3f);
        ViewBuilder.Image(bg, "cell_bg").raycastTarget = false;
        // The rank badge shows only on the player's row (it gets its picture there).
        var badge = ViewBuilder.Node(row.transform, "imageRank", new Vector2(0f, 0.5f), new Vector2(66f, 0f), new Vector2(112f, 44f));
        var badgeImage = ViewBuilder.Image(badge, "ui_white", new Color(1f, 1f, 1f, 0f));
        badgeImage.raycastTarget = false;
        badgeImage.type = ImageType.Sliced;
        var rankLabel = ViewBuilder.Node(row.transform, "labelRank", new Vector2(0f, 0.5f), new Vector2(66f, 0f), new Vector2(120f, 48f));
        ViewBuilder.Label(rankLabel, "0", 28, Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        var name = ViewBuilder.Node(row.transform, "labelName", new Vector2(0f, 0.5f), new Vector2(250f, 0f), new Vector2(200f, 48f));
        ViewBuilder.Label(name, "", 28, Ink, TextAnchor.MiddleLeft);
        var score = ViewBuilder.Node(row.transform, "labelScore", new Vector2(1f, 0.5f), new Vector2(-70f, 0f), new Vector2(120f, 48f));
        ViewBuilder.Label(score, "0", 28, Gold, TextAnchor.MiddleRight, FontStyle.Bold);
        ViewBuilder.Outline(score, Ink, 2f);
        return row;
    }
}
