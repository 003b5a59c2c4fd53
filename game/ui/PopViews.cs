/*
 * Builds three UI trees in code and hands their builders to the engine's resource registry, so a
 * panel is assembled by its builder and not read from an asset file. Each builder starts from a
 * stretched template root, attaches the panel's controller component, adds child nodes through the
 * small layout helpers, and stores the nodes the controller needs in its fields. The two card
 * panels lay a dark mask first and the card second, while the reward overlay has neither. Node
 * names are part of the contract, because children can be looked up by name.
 */
using System.Numerics;
using Squirm.Game.Data;
using Squirm.Platform;
using Squirm.Platform.UI;
using Table;

namespace Squirm.Game.UI;

/// <summary>
/// The reward pop-up assets, built by code as templates and served by resource path: the sign-in panel
/// ("UI/SignPanel"), the offline-earnings panel ("UI/OfflinePanel") and the reward overlay ("UI/RewardPanel").
/// Each fills the canvas it is placed on (720 x 1280 reference units).
/// </summary>
public static class PopViews
{
    private static readonly Color Gold = new(1f, 0.86f, 0.3f, 1f);

    /// <summary>
    /// Passes the builders as delegates without calling them, so registering creates no nodes and
    /// reads no table. The paths come from the classes that own them, which keeps the key in one
    /// place.
    /// </summary>
    public static void Register(Engine engine)
    {
        engine.Resources.Register(PopManager.SignPanelPath, BuildSignPanel);
        engine.Resources.Register(PopManager.OfflinePanelPath, BuildOfflinePanel);
        engine.Resources.Register(RewardUI.AssetPath, BuildRewardPanel);
    }

    private static GameObject Root(string name)
    {
        var root = GameObject.NewTemplate(name);
        root.AddComponent<RectTransform>().Stretch();
        return root;
    }

    /// <summary>A dark screen behind a card that swallows taps.</summary>
    private static void Dim(Transform root)
    {
        // Call this before Card: the mask then becomes the earlier sibling and is drawn behind it.
        // It has no sprite, only black at 60% opacity.
        var mask = ViewBuilder.Stretched(root, "Mask");
        ViewBuilder.Image(mask, null, new Color(0f, 0f, 0f, 0.6f));
    }

    private static RectTransform Card(Transform root, Vector2 size, int titleId, string title) =>
        ViewBuilder.TitledCard(root, size, titleId, title, 480f, 40);

    /// <summary>
    /// Makes a centred label in a box placed relative to the anchor. With a null outline no outline
    /// is added. The label is returned so that callers can attach a LanguageAdapter, hide it or
    /// keep it in a controller field.
    /// </summary>
    private static Text Text(Transform parent, string name, string text, int size, Color color, Vector2 anchor, Vector2 position, Vector2 box,
        FontStyle style = FontStyle.Bold, Color? outline = null)
    {
        var node = ViewBuilder.Node(parent, name, anchor, position, box);
        var label = ViewBuilder.Label(node, text, size, color, TextAnchor.MiddleCenter, style);
        if (outline is { } o)
        {
            ViewBuilder.Outline(node, o, 2f);
        }
        return label;
    }

    /// <summary>
    /// Places a sprite relative to the parent's centre. It ignores taps, so it can't block a
    /// control beneath it, and it keeps its proportions, so the size is a limit and not always the
    /// drawn size. Passing false for active creates the node hidden but still present.
    /// </summary>
    private static Image Picture(Transform parent, string name, string sprite, Vector2 position, Vector2 size, bool active = true)
    {
        var node = ViewBuilder.Node(parent, name, new Vector2(0.5f, 0.5f), position, size);
        var image = ViewBuilder.Image(node, sprite);
        image.raycastTarget = false;
        image.preserveAspect = true;
        node.gameObject.SetActive(active);
        return image;
    }

    private static GameObject BuildSignPanel()
    {
        var root = Root("SignPanel");
        Dim(root.transform);
        var sign = root.AddComponent<SignUI>();
        var card = Card(root.transform, new Vector2(660f, 940f), 15, "Daily Sign-In");
        var c = card.transform;
        sign.btnClose = ViewBuilder.Button(c, "CloseBtn", "btn_close", new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(84f, 84f));
        sign.btnClose.gameObject.AddComponent<ButtonScale>();

        var node = ViewBuilder.Node(c, "RewardNode", new Vector2(0.5f, 1f), new Vector2(0f, -350f), new Vector2(600f, 440f));
        // Three columns need 3 x 180 + 2 x 18 = 576 of the node's 600 units, and two rows need 2 x
        // 206 + 18 = 430 of its 440, so six cells fit. The cell size repeats the one in SmallCell;
        // change both together.
        var grid = node.gameObject.AddComponent<GridPlacer>();
        grid.columns = 3;
        grid.cellSize = new Vector2(180f, 206f);
        grid.spacing = new Vector2(18f, 18f);
        sign.rewardNode = node;
        sign.rewardCell = SmallCell(node.transform);

        // Parented to the card and not to the grid node, so the grid doesn't place it and its own
        // position holds.
        sign.rewardCellBig = BigCell(c);

        var get = ViewBuilder.Button(c, "BtnGet", "btn_green", new Vector2(0.5f, 0f), new Vector2(0f, 92f), new Vector2(320f, 112f), "Claim", 44);
        // Relies on the captioned button having a child named "Text"; without it the lookup gives
        // null and building the panel throws.
        get.transform.Find("Text")!.gameObject.AddComponent<LanguageAdapter>().textId = 16;
        get.gameObject.AddComponent<ButtonScale>();
        sign.btnGet = get;
        var later = Text(c, "ComeBackTomorrow", "Come back tomorrow for more rewards!", 28, ViewBuilder.Ink, new Vector2(0.5f, 0f), new Vector2(0f, 92f),
            new Vector2(560f, 90f), FontStyle.Normal);
        later.gameObject.AddComponent<LanguageAdapter>().textId = 18;
        // The message has the same anchor and offset as the claim button, so it starts hidden to
        // keep the two from overlapping.
        later.gameObject.SetActive(false);
        sign.comeBackTomorrow = later.gameObject;
        return root;
    }

    /// <summary>
    /// Uses the same child names as BigCell for the parts they share, so a lookup by name works on
    /// either cell; rename in both. The gold and icon pictures occupy one spot, and only the gold
    /// starts visible.
    /// </summary>
    private static RectTransform SmallCell(Transform parent)
    {
        var cell = ViewBuilder.Node(parent, "SignCell", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180f, 206f));
        var t = cell.transform;
        ViewBuilder.Image(ViewBuilder.Stretched(t, "ImageBg1"), "cell_bg").raycastTarget = false;
        var done = ViewBuilder.Stretched(t, "ImageBg2");
        ViewBuilder.Image(done, "cell_bg_done").raycastTarget = false;
        // The done background fills the same area as the normal one and comes after it, so showing
        // it is enough to cover the other.
        done.gameObject.SetActive(false);
        Text(t, "LabelDay", "Day1", 28, ViewBuilder.Ink, new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(170f, 40f));
        Picture(t, "ImageGold", "ui_gold", new Vector2(0f, 4f), new Vector2(86f, 86f));
        Picture(t, "ImageIcon", "ui_diamond", new Vector2(0f, 4f), new Vector2(86f, 86f), false);
        Text(t, "LabelCount", "", 32, Gold, new Vector2(0.5f, 0f), new Vector2(0f, 32f), new Vector2(170f, 44f), outline: ViewBuilder.Ink);
        Picture(t, "ImageOk", "icon_tick", new Vector2(0f, 4f), new Vector2(96f, 96f), false);
        return cell;
    }

    private static RectTransform BigCell(Transform card)
    {
        var cell = ViewBuilder.Node(card, "SignCellBig", new Vector2(0.5f, 0f), new Vector2(0f, 276f), new Vector2(594f, 200f));
        var t = cell.transform;
        ViewBuilder.Image(ViewBuilder.Stretched(t, "ImageBg1"), "cell_bg_special").raycastTarget = false;
        var done = ViewBuilder.Stretched(t, "ImageBg2");
        ViewBuilder.Image(done, "cell_bg_done").raycastTarget = false;
        done.gameObject.SetActive(false);
        Text(t, "LabelDay", "Day7", 34, ViewBuilder.Ink, new Vector2(0f, 1f), new Vector2(90f, -34f), new Vector2(160f, 44f));
        // The authored look of day 7: a heap of gold under a star, the table's amount beside it.
        var special = Picture(t, "ImageSpecial", "icon_star", new Vector2(-206f, -18f), new Vector2(92f, 92f));
        special.transform.LocalEulerAngles = new Vector3(0f, 0f, 12f);
        Picture(t, "ImageGold", "icon_income", new Vector2(-30f, 0f), new Vector2(130f, 130f));
        Picture(t, "ImageIcon", "ui_diamond", new Vector2(-30f, 0f), new Vector2(120f, 120f), false);
        Text(t, "LabelCount", DaySevenAmount(), 52, Gold, new Vector2(1f, 0.5f), new Vector2(-130f, 0f), new Vector2(220f, 70f), outline: ViewBuilder.Ink);
        Picture(t, "ImageOk", "icon_tick", new Vector2(0f, 0f), new Vector2(120f, 120f), false);
        return cell;
    }

    // The big cell shows day 7's reward from the start; the table is read when the asset is first made.
    private static string DaySevenAmount()
    {
        try
        {
            var rows = AllSignCfg.Instance.SignCfgs;
            // Day 7 is index 6, so at least seven rows are needed: with six the label stays blank.
            // The invariant culture keeps the digits independent of the device's locale.
            return rows.Count > 6 ? rows[6].amount.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        }
        catch (TableLoadException)
        {
            // A table that fails to load costs only this label; the rest of the panel is still
            // built.
            return "";
        }
    }

    private static GameObject BuildOfflinePanel()
    {
        var root = Root("OfflinePanel");
        Dim(root.transform);
        var offline = root.AddComponent<OfflineUI>();
        var card = Card(root.transform, new Vector2(620f, 660f), 35, "Offline Earnings");
        var c = card.transform;
        offline.btnClose = ViewBuilder.Button(c, "CloseBtn", "btn_close", new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(84f, 84f));
        // One line in either language: wrapped, the English line left its last word alone on a second line.
        var info = Text(c, "InfoText", "You earned gold while you were away!", 28, ViewBuilder.Ink, new Vector2(0.5f, 1f), new Vector2(0f, -160f),
            new Vector2(580f, 90f), FontStyle.Normal);
        info.gameObject.AddComponent<LanguageAdapter>().textId = 36;
        // This text and the gold amount below are placeholders without a LanguageAdapter;
        // OfflineUI receives both labels through its fields.
        offline.minutesText = Text(c, "MinutesText", "0h 00m", 34, ViewBuilder.Ink, new Vector2(0.5f, 1f), new Vector2(0f, -230f), new Vector2(400f, 50f));
        Picture(c, "GoldIcon", "ui_gold", new Vector2(-110f, -20f), new Vector2(110f, 110f));
        offline.goldText = Text(c, "GoldText", "+0", 60, Gold, new Vector2(0.5f, 0.5f), new Vector2(60f, -20f), new Vector2(260f, 90f), outline: ViewBuilder.Ink);
        var get = ViewBuilder.Button(c, "BtnGet", "btn_green", new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(320f, 112f), "Claim", 44);
        get.transform.Find("Text")!.gameObject.AddComponent<LanguageAdapter>().textId = 16;
        get.gameObject.AddComponent<ButtonScale>();
        offline.btnGet = get;
        return root;
    }

    private static GameObject BuildRewardPanel()
    {
        var root = Root("RewardPanel");
        var reward = root.AddComponent<RewardUI>();
        var icon = ViewBuilder.Node(root.transform, "ImageIcon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64f, 64f));
        var image = ViewBuilder.Image(icon, "ui_gold");
        image.raycastTarget = false;
        // Hides only the icon's node. The root carrying RewardUI stays active, and the image
        // reference remains usable while its node is hidden.
        icon.gameObject.SetActive(false);
        reward.imageIcon = image;
        return root;
    }
}
