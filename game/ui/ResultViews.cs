using System.Numerics;
using Squirm.Game.Data;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.UI;

/// <summary>
/// The result panels' view assets, built by code as templates in the HUD's style: the level-complete panel
/// "UI/SettlePanel" (a <see cref="Settle"/> with the rewarded multiplier group "ADMultBtnGrounp" and the rank
/// board that rolls the reward) and the level-failed panel "UI/FailPanel" (an <see cref="AlienRunFailUI"/> with its
/// retry button). Positions are in the 720 × 1280 reference units, y up.
/// </summary>
public static class ResultViews
{
    public const string SettlePath = "UI/SettlePanel";
    public const string FailPath = "UI/FailPanel";

    /// <summary>The level-complete panel of a boss level: an <see cref="AlienSettleUI"/> paying the boss's gold.</summary>
    public const string BossSettlePath = "UI/AlienSettlePanel";

    private static readonly Color Ink = new(0.16f, 0.09f, 0.22f, 1f);
    private static readonly Color Gold = new(1f, 0.86f, 0.3f, 1f);
    private static readonly Color Dim = new(0.08f, 0.05f, 0.12f, 0.55f);

    /// <summary>Where the title band starts: above the top edge, from where it drops to its place.</summary>
    public const float TitleStartY = 700f;

    /// <summary>The rank board's scale on the level-complete panel, so that card, board and offer share the screen.</summary>
    public const float RankScale = 0.85f;

    /// <summary>Where the failed panel's flag starts: left of the screen, from where it slides in.</summary>
    public const float FlagStartX = -800f;

    public static void Register(Engine engine)
    {
        engine.Resources.Register(SettlePath, BuildSettle);
        engine.Resources.Register(FailPath, BuildFail);
        engine.Resources.Register(BossSettlePath, static () => BuildSettle<AlienSettleUI>(true, "AlienSettlePanel"));
    }

    private static GameObject BuildSettle() => BuildSettle(true);

    /// <summary>The level-complete panel, with or without its rewarded multiplier group.</summary>
    public static GameObject BuildSettle(bool withAdGroup) => BuildSettle<Settle>(withAdGroup, "SettlePanel");

    /// <summary>A level-complete panel of the given kind, with or without its rewarded multiplier group.</summary>
    public static GameObject BuildSettle<T>(bool withAdGroup, string name) where T : Settle, new()
    {
        var (root, panel) = Root<T>(name);
        var r = root.transform;
        var card = CompactCard(r, panel, new Vector2(0f, 300f));
        card.GetComponent<Image>()!.raycastTarget = false;
        Title(r, "LEVEL COMPLETE!", TextIds.LevelComplete, new Color(1f, 1f, 1f, 1f), 0.875f);

        // The rank board rolls the reward while the offer is made.
        var rank = RankView.Build(r, new Vector2(0.5f, 0.5f), new Vector2(0f, -45f));
        rank.transform.LocalScale = new Vector3(RankScale, RankScale, 1f);

        if (withAdGroup)
        {
            BuildAdGroup(r);
        }
        panel.nextButton = NextButton(r, "NEXT", TextIds.Next, new Vector2(0f, -430f), withGold: true);
        panel.nextButton.gameObject.SetActive(false);
        return root;
    }

    private static GameObject BuildFail() => BuildFail(false);

    /// <summary>The level-failed panel; with an ad group, its sure button replays the level after a video.</summary>
    public static GameObject BuildFail(bool withAdGroup)
    {
        var (root, panel) = Root<AlienRunFailUI>("FailPanel");
        var r = root.transform;
        var card = Card(r, panel, "icon_heart", new Vector2(0f, 130f), "THIS RUN", TextIds.ThisRun);
        card.GetComponent<Image>()!.raycastTarget = false;
        Title(r, "LEVEL FAILED", TextIds.LevelFailed, new Color(1f, 0.62f, 0.58f, 1f), 0.836f);
        panel.flagImage!.transform.LocalPosition = panel.flagImage.transform.LocalPosition with { X = FlagStartX };
        var hint = ViewBuilder.Node(r, "Hint", new Vector2(0.5f, 0.5f), new Vector2(0f, -130f), new Vector2(600f, 60f));
        Translated(ViewBuilder.Label(hint, "Upgrade and try again!", 34, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold), TextIds.TryAgain);
        ViewBuilder.Outline(hint, Ink, 2.5f);
        panel.nextButton = NextButton(r, "RETRY", TextIds.Retry, new Vector2(0f, -300f), withGold: false);
        panel.nextButton.gameObject.SetActive(false);
        if (withAdGroup)
        {
            BuildAdGroup(r);
        }
        return root;
    }

    private static (GameObject Root, T Panel) Root<T>(string name) where T : Settle, new()
    {
        var root = GameObject.NewTemplate(name);
        root.AddComponent<RectTransform>().Stretch();
        ViewBuilder.Image(root.GetComponent<RectTransform>()!, null, Dim);
        var panel = root.AddComponent<T>();
        // A full-screen child above the tap-outside area: taps on the panel never close it without its ending.
        var backdrop = ViewBuilder.Stretched(root.transform, "Backdrop");
        ViewBuilder.Image(backdrop, null, new Color(0f, 0f, 0f, 0f));

        var user = ViewBuilder.Node(root.transform, "UserPanel", new Vector2(0f, 1f), new Vector2(145f, -60f), new Vector2(250f, 80f));
        ViewBuilder.Image(user, "panel_dark");
        var icon = ViewBuilder.Node(user.transform, "GoldImage", new Vector2(0f, 0.5f), new Vector2(44f, 0f), new Vector2(64f, 64f));
        ViewBuilder.Image(icon, "ui_gold");
        var goldText = ViewBuilder.Node(user.transform, "GoldText", new Vector2(0f, 0.5f), new Vector2(158f, 0f), new Vector2(150f, 64f));
        user.gameObject.AddComponent<User>().goldText = ViewBuilder.Label(goldText, "0", 38, Gold, TextAnchor.MiddleLeft);
        return (root, panel);
    }

    private static void Title(Transform r, string text, int textId, Color color, float height)
    {
        var band = ViewBuilder.Node(r, "TitleBg", new Vector2(0.5f, height), new Vector2(0f, TitleStartY), new Vector2(580f, 130f));
        ViewBuilder.Image(band, "panel_title");
        var label = ViewBuilder.Stretched(band.transform, "TitleText", 30f, 26f, 30f, 22f);
        Translated(ViewBuilder.Label(label, text, 50, color, TextAnchor.MiddleCenter, FontStyle.Bold), textId);
        ViewBuilder.Outline(label, Ink, 3f);
    }

    private static RectTransform Card(Transform r, Settle panel, string flag, Vector2 at, string rewardCaption, int rewardCaptionId)
    {
        var card = ViewBuilder.Node(r, "Card", new Vector2(0.5f, 0.5f), at, new Vector2(580f, 350f));
        ViewBuilder.Image(card, "panel_bg");
        var c = card.transform;
        var flagNode = ViewBuilder.Node(c, "FlagImage", new Vector2(0.5f, 1f), new Vector2(0f, -72f), new Vector2(110f, 110f));
        panel.flagImage = ViewBuilder.Image(flagNode, flag);
        panel.flagImage.raycastTarget = false;
        var level = ViewBuilder.Node(c, "LevelText", new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(520f, 66f));
        panel.levelText = ViewBuilder.Label(level, "Level 1", 52, Ink, TextAnchor.MiddleCenter, FontStyle.Bold);

        var gained = ViewBuilder.Node(c, "GainedRow", new Vector2(0.5f, 0f), new Vector2(0f, 122f), new Vector2(500f, 56f));
        var collected = ViewBuilder.Node(gained.transform, "Caption", new Vector2(0f, 0.5f), new Vector2(140f, 0f), new Vector2(280f, 56f));
        Translated(ViewBuilder.Label(collected, "COLLECTED", 32, Ink, TextAnchor.MiddleLeft, FontStyle.Bold), TextIds.Collected);
        var gainedText = ViewBuilder.Node(gained.transform, "GoldText", new Vector2(1f, 0.5f), new Vector2(-110f, 0f), new Vector2(220f, 56f));
        panel.goldText = ViewBuilder.Label(gainedText, "+0", 38, new Color(0.85f, 0.55f, 0.05f, 1f), TextAnchor.MiddleRight, FontStyle.Bold);

        RewardRow(c, panel, 52f, rewardCaption, rewardCaptionId);
        return card;
    }

    // The level-complete card: the pulsing star beside the level number, the level's gold and the reward.
    private static RectTransform CompactCard(Transform r, Settle panel, Vector2 at)
    {
        var card = ViewBuilder.Node(r, "Card", new Vector2(0.5f, 0.5f), at, new Vector2(580f, 230f));
        ViewBuilder.Image(card, "panel_bg");
        var c = card.transform;
        var flagNode = ViewBuilder.Node(c, "FlagImage", new Vector2(0f, 1f), new Vector2(92f, -62f), new Vector2(96f, 96f));
        panel.flagImage = ViewBuilder.Image(flagNode, "icon_star");
        panel.flagImage.raycastTarget = false;
        // The level number and the level's gold share the top row: room for "Level 30" and "+98.76K" side by side.
        var level = ViewBuilder.Node(c, "LevelText", new Vector2(0.5f, 1f), new Vector2(0f, -62f), new Vector2(300f, 66f));
        panel.levelText = ViewBuilder.Label(level, "Level 1", 46, Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        var gainedText = ViewBuilder.Node(c, "GoldText", new Vector2(1f, 1f), new Vector2(-100f, -62f), new Vector2(180f, 50f));
        panel.goldText = ViewBuilder.Label(gainedText, "+0", 34, new Color(0.85f, 0.55f, 0.05f, 1f), TextAnchor.MiddleRight, FontStyle.Bold);

        RewardRow(c, panel, 58f, "BONUS", TextIds.Bonus);
        return card;
    }

    // The dark strip at the foot of a card: its caption, the dollar and the reward's total.
    private static void RewardRow(Transform c, Settle panel, float y, string caption, int captionId)
    {
        var reward = ViewBuilder.Node(c, "RewardRow", new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(500f, 76f));
        ViewBuilder.Image(reward, "panel_dark");
        var captionNode = ViewBuilder.Node(reward.transform, "Caption", new Vector2(0f, 0.5f), new Vector2(140f, 0f), new Vector2(240f, 70f));
        Translated(ViewBuilder.Label(captionNode, caption, 34, Color.White, TextAnchor.MiddleLeft, FontStyle.Bold), captionId);
        // The total has room for five figures and a suffix ("18.03K").
        var coin = ViewBuilder.Node(reward.transform, "GoldImage", new Vector2(1f, 0.5f), new Vector2(-230f, 0f), new Vector2(76f, 50f));
        panel.goldImage = ViewBuilder.Image(coin, Settle.DollarSprite);
        panel.goldImage.raycastTarget = false;
        var total = ViewBuilder.Node(reward.transform, "TotalGoldText", new Vector2(1f, 0.5f), new Vector2(-95f, 0f), new Vector2(180f, 70f));
        panel.totalGoldText = ViewBuilder.Label(total, "0", 44, Gold, TextAnchor.MiddleLeft, FontStyle.Bold);
        ViewBuilder.Outline(total, Ink, 2f);
    }

    private static Button NextButton(Transform r, string caption, int captionId, Vector2 at, bool withGold)
    {
        var button = ViewBuilder.Button(r, "NextButton", "btn_green", new Vector2(0.5f, 0.5f), at, new Vector2(380f, 120f));
        var font = ViewBuilder.Stretched(button.transform, "Font", 8f, 14f, 8f, 6f);
        Translated(ViewBuilder.Label(font, caption, 50, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold), captionId);
        ViewBuilder.Outline(font, Ink, 3f);
        if (withGold)
        {
            // The gold amount part: "NEXT" and the coin, shown when there is a reward to collect.
            var group = ViewBuilder.Stretched(button.transform, "GoldGroup", 8f, 14f, 8f, 6f);
            var coin = ViewBuilder.Node(group.transform, "GoldImage", new Vector2(0.5f, 0.5f), new Vector2(-110f, 0f), new Vector2(76f, 50f));
            ViewBuilder.Image(coin, Settle.DollarSprite).raycastTarget = false;
            var text = ViewBuilder.Node(group.transform, "Text", new Vector2(0.5f, 0.5f), new Vector2(40f, 0f), new Vector2(220f, 90f));
            Translated(ViewBuilder.Label(text, "COLLECT", 44, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold), TextIds.Collect);
            ViewBuilder.Outline(text, Ink, 3f);
        }
        return button;
    }

    private static void BuildAdGroup(Transform r)
    {
        var node = ViewBuilder.Node(r, Settle.AdGroupName, new Vector2(0.5f, 0.5f), new Vector2(0f, -440f), new Vector2(640f, 300f));
        var g = node.transform;

        // The scale: five zones with their labels, the pointer swinging above them.
        var scale = ViewBuilder.Node(g, "MultScale", new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(520f, 64f));
        (float Left, float Right, Color Color)[] zones =
        {
            (-260f, -155f, new Color(0.45f, 0.7f, 1f, 1f)),
            (-155f, -55f, new Color(0.55f, 0.9f, 0.45f, 1f)),
            (-55f, 55f, new Color(1f, 0.78f, 0.25f, 1f)),
            (55f, 155f, new Color(0.55f, 0.9f, 0.45f, 1f)),
            (155f, 260f, new Color(0.45f, 0.7f, 1f, 1f)),
        };
        for (var i = 0; i < zones.Length; i++)
        {
            var (left, right, color) = zones[i];
            var zone = ViewBuilder.Node(scale.transform, "Zone" + i, new Vector2(0.5f, 0.5f), new Vector2((left + right) / 2f, 0f),
                new Vector2(right - left - 4f, 60f));
            ViewBuilder.Image(zone, "ui_white", color).raycastTarget = false;
            var label = ViewBuilder.Stretched(zone.transform, "Label");
            ViewBuilder.Label(label, "X", 32, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
            ViewBuilder.Outline(label, Ink, 2f);
        }
        var pointer = ViewBuilder.Node(scale.transform, "MultThumb", new Vector2(0.5f, 0.5f), new Vector2(240f, 46f), new Vector2(40f, 56f));
        ViewBuilder.Image(pointer, "icon_target", Color.White).raycastTarget = false;

        var sure = ViewBuilder.Button(g, "SureButton", "btn_green", new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(420f, 120f));
        var videoIcon = ViewBuilder.Node(sure.transform, "VideoIcon", new Vector2(0f, 0.5f), new Vector2(64f, 4f), new Vector2(76f, 76f));
        ViewBuilder.Image(videoIcon, "btn_video").raycastTarget = false;
        var mult = ViewBuilder.Node(sure.transform, "multText", new Vector2(0f, 0.5f), new Vector2(170f, 4f), new Vector2(110f, 80f));
        ViewBuilder.Label(mult, "X5", 52, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        ViewBuilder.Outline(mult, Ink, 3f);
        // The reward's notes fly from this picture when the video has paid.
        var coin = ViewBuilder.Node(sure.transform, "ImageIcon", new Vector2(1f, 0.5f), new Vector2(-180f, 4f), new Vector2(66f, 44f));
        ViewBuilder.Image(coin, Settle.DollarSprite).raycastTarget = false;
        // Room for a five-figure count on one line.
        var count = ViewBuilder.Node(sure.transform, "countText", new Vector2(1f, 0.5f), new Vector2(-76f, 4f), new Vector2(136f, 80f));
        ViewBuilder.Label(count, "0", 36, Gold, TextAnchor.MiddleLeft, FontStyle.Bold);
        ViewBuilder.Outline(count, Ink, 3f);
        var gray = ViewBuilder.Stretched(sure.transform, "grayImage");
        ViewBuilder.Image(gray, "ui_white", new Color(0.2f, 0.2f, 0.25f, 0.6f)).raycastTarget = false;
        var noVideo = ViewBuilder.Node(gray.transform, "Text", new Vector2(0.5f, 0f), new Vector2(0f, -24f), new Vector2(400f, 40f));
        Translated(ViewBuilder.Label(noVideo, "no video available yet", 26, Color.White, TextAnchor.MiddleCenter), TextIds.NoVideo);
        gray.gameObject.SetActive(false);

        var cancel = ViewBuilder.Node(g, "CancelButton", new Vector2(0.5f, 0f), new Vector2(0f, 38f), new Vector2(420f, 64f));
        ViewBuilder.Image(cancel, null, new Color(0f, 0f, 0f, 0f));
        var cancelButton = cancel.gameObject.AddComponent<Button>();
        var thanks = ViewBuilder.Node(cancel.transform, "Text", new Vector2(0.5f, 0.5f), new Vector2(-55f, 0f), new Vector2(300f, 60f));
        Translated(ViewBuilder.Label(thanks, "No thanks, just", 34, Color.White, TextAnchor.MiddleRight), TextIds.NoThanks);
        ViewBuilder.Outline(thanks, Ink, 2f);

        var baseIcon = ViewBuilder.Node(g, "ImageIconBase", new Vector2(0.5f, 0f), new Vector2(125f, 38f), new Vector2(54f, 36f));
        ViewBuilder.Image(baseIcon, Settle.DollarSprite).raycastTarget = false;
        var baseText = ViewBuilder.Node(g, "countBaseText", new Vector2(0.5f, 0f), new Vector2(226f, 38f), new Vector2(140f, 56f));
        ViewBuilder.Label(baseText, "0", 34, Gold, TextAnchor.MiddleLeft, FontStyle.Bold);
        ViewBuilder.Outline(baseText, Ink, 2f);

        var group = node.gameObject.AddComponent<ADBtnGroup>();
        group.sureButton = sure;
        group.cancelButton = cancelButton;
        group.multThmubTf = pointer;
    }

    // The rows of the text table the panels' own words come from, so that they follow the chosen language.
    private static class TextIds
    {
        public const int LevelComplete = 117;
        public const int LevelFailed = 118;
        public const int Next = 119;
        public const int Collect = 120;
        public const int Retry = 121;
        public const int Collected = 122;
        public const int ThisRun = 123;
        public const int Bonus = 124;
        public const int TryAgain = 125;
        public const int NoThanks = 126;
        public const int NoVideo = 127;
    }

    private static void Translated(Text label, int textId) => label.gameObject.AddComponent<LanguageAdapter>().textId = textId;
}
