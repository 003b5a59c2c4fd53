using System.Numerics;
using Squirm.Game.Data;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.UI;

/// <summary>
/// The HUD view asset "UI/MainUI", built by code as a template: a rectangle stretched over its container (720 x 1280
/// reference units, y up) holding the gold counter, level number and chapter strip, the main screen's buttons, the
/// run's read-outs and bars (hidden until their phase), the finger hints, the count-down, the upgrade strip with the
/// places of its rows, and the tip and name label templates. Every <see cref="MainUI"/> reference is set here.
/// </summary>
public static class MainUIView
{
    /// <summary>The HUD's button that looks back on the story episodes reached.</summary>
    public const string StoryButtonName = "StoryButton";

    private static readonly Color Ink = new(0.16f, 0.09f, 0.22f, 1f);
    private static readonly Color Gold = new(1f, 0.86f, 0.3f, 1f);
    private static readonly Color Shade = new(0f, 0f, 0f, 0.55f);

    /// <summary>
    /// The bindings of the main-screen upgrade strip, left to right: level property, its table (the price is each
    /// row's "price"), the text ids of its title and info, and its icon.
    /// </summary>
    public static readonly (string Property, string Table, int TitleId, int InfoId, string Icon)[] UpgradeRows =
    {
        ("HpLevel", "HPCfg", 3, 4, "icon_heart"),
        ("DamageLevel", "DamageCfg", 1, 2, "icon_sword"),
        ("AttackSpeedLevel", "AttackSpeedCfg", 5, 6, "icon_bolt"),
        ("IncomeLevel", "IncomeCfg", 7, 8, "icon_income"),
    };

    /// <summary>
    /// The selected role's rows, shown on a boss level in the places of the fighter's HP and damage, its attack speed
    /// hidden (the evolve player fights with its role's weapon and strength): what they raise, title and info ids, icon.
    /// </summary>
    public static readonly (UpgradeType Type, int TitleId, int InfoId, string Icon)[] RoleUpgradeRows =
    {
        (UpgradeType.Weapon, 11, 12, "icon_sword"),
        (UpgradeType.Strength, 13, 14, "icon_star"),
    };

    /// <summary>Builds the template (once per engine, through the resources).</summary>
    public static GameObject Build()
    {
        var atlas = Resources.Load<SpriteAtlas>(MainUI.AtlasPath);
        var b = new Builder(atlas);
        var root = GameObject.NewTemplate(MainUI.ViewPath);
        var rootRect = root.AddComponent<RectTransform>();
        rootRect.Stretch();
        var hud = root.AddComponent<MainUI>();
        var r = root.transform;

        // Gold counter, top left.
        var userPanel = b.Panel(r, "UserPanel", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(20f, -20f), new Vector2(250f, 80f), "panel_dark");
        b.Image(userPanel.transform, "GoldImage", "ui_gold", new Vector2(0f, 0.5f), new Vector2(44f, 0f), new Vector2(64f, 64f));
        var goldText = b.Label(userPanel.transform, "GoldText", "0", 38, Gold, TextAnchor.MiddleLeft,
            new Vector2(0f, 0.5f), new Vector2(158f, 0f), new Vector2(150f, 64f));
        userPanel.gameObject.AddComponent<User>().goldText = goldText;

        // Level number, centred in the room between the gold counter (to x 270) and the exit button (from x 612), and
        // the chapter strip under it.
        hud.LevelText = b.Label(r, "LevelText", "Level 1", 54, Color.White, TextAnchor.MiddleCenter,
            new Vector2(0.5f, 1f), new Vector2(81f, -62f), new Vector2(330f, 76f), bold: true, outline: Ink);
        BuildLevelBar(b, r, atlas);

        // Main-screen buttons.
        var sign = b.Button(r, "SignButton", "btn_sign", new Vector2(0f, 1f), new Vector2(78f, -290f), new Vector2(112f, 112f));
        b.Label(sign.transform, "Label", "DAILY", 24, Color.White, TextAnchor.MiddleCenter, new Vector2(0.5f, 0f), new Vector2(0f, -6f),
            new Vector2(120f, 34f), bold: true, outline: Ink).gameObject.AddComponent<LanguageAdapter>().textId = 50;
        hud.NoAdsButton = b.Button(r, "NoAdsButton", "btn_purple", new Vector2(0f, 1f), new Vector2(78f, -420f), new Vector2(112f, 84f));
        b.Label(hud.NoAdsButton.transform, "Label", "NO ADS", 20, Color.White, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(110f, 60f), bold: true).gameObject.AddComponent<LanguageAdapter>().textId = 51;
        // The story episodes reached so far (shown by the story sequencer once there is one).
        var story = b.Button(r, StoryButtonName, "btn_yellow", new Vector2(0f, 1f), new Vector2(78f, -530f), new Vector2(112f, 84f));
        b.Label(story.transform, "Label", "Story", 26, Color.White, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(110f, 60f), bold: true, outline: Ink).gameObject.AddComponent<LanguageAdapter>().textId = 32;
        story.gameObject.SetActive(false);
        // No privacy button: the game keeps everything on this computer and has no policy page to open.
        // Settings on the main screen; during play the pause button in its place (Escape or P do the same), clear of
        // the chapter strip's end icon.
        var settings = b.Button(r, "SettingsButton", "btn_settings", new Vector2(1f, 1f), new Vector2(-64f, -390f), new Vector2(88f, 88f));
        var pauseButton = b.Button(r, "PauseButton", "btn_pause", new Vector2(1f, 1f), new Vector2(-64f, -390f), new Vector2(88f, 88f));
        pauseButton.gameObject.SetActive(false);
        var pauseMenu = root.AddComponent<PauseMenu>();
        pauseMenu.settingsButton = settings;
        pauseMenu.pauseButton = pauseButton;
        hud.ExitButton = b.Button(r, "ExitButton", "btn_close", new Vector2(1f, 1f), new Vector2(-64f, -64f), new Vector2(88f, 88f));
        hud.ExitButton.gameObject.SetActive(false);
        hud.startButton = b.Button(r, "StartButton", "btn_green", new Vector2(0.5f, 0f), new Vector2(0f, 420f), new Vector2(300f, 110f));
        b.Label(hud.startButton.transform, "Label", "START", 48, Color.White, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(280f, 90f), bold: true, outline: Ink);

        BuildScoreBar(b, r, hud);
        BuildHpPanel(b, r, hud);
        BuildDamagePanel(b, r, hud);
        BuildBossBar(b, r, hud);
        BuildEnergyBar(b, r, hud);
        BuildUpgradeStrip(b, r, hud);
        BuildGuide(b, r, hud);

        // The count-down in the middle of the screen; it hides itself when made.
        var count = b.Node(r, "CountDown", new Vector2(0.5f, 0.5f), new Vector2(0f, 120f), new Vector2(400f, 400f));
        var figure = b.Image(count.transform, "CountImage", "ui_three", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260f, 260f));
        figure.raycastTarget = false;
        var countDown = count.gameObject.AddComponent<CountDown>();
        countDown.ui = atlas;
        hud.countDown = countDown;

        // Templates of the floating tips and name labels.
        var tip = b.Label(r, "TipsTemplate", "+1", 80, Color.White, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(560f, 120f), bold: true);
        tip.raycastTarget = false;
        var tipOutline = tip.gameObject.AddComponent<Outline>();
        tipOutline.effectColor = Color.White;
        tipOutline.effectDistance = new Vector2(2f, 2f);
        tip.gameObject.SetActive(false);
        hud.tipsTemplate = tip.gameObject;
        var name = b.Label(r, "NameTemplate", "Player", 32, Color.White, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(320f, 50f), bold: true, outline: Ink);
        name.raycastTarget = false;
        name.gameObject.SetActive(false);
        hud.nameTemplate = name.gameObject;
        return root;
    }

    private static void BuildLevelBar(Builder b, Transform r, SpriteAtlas? atlas)
    {
        var strip = b.Node(r, "LevelBar", new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(600f, 86f));
        var bar = strip.gameObject.AddComponent<LevelBar>();
        bar.atlas = atlas;
        var s = strip.transform;
        bar.startImage = b.Image(s, "StartImage", "level_icon_meadow", new Vector2(0f, 0.5f), new Vector2(42f, 0f), new Vector2(82f, 82f));
        bar.toImage = b.Image(s, "ToImage", "level_icon_locked", new Vector2(1f, 0.5f), new Vector2(-42f, 0f), new Vector2(82f, 82f));
        // Between the two icons: five bars with the even level numbers on the four nodes between them.
        const float barWidth = 52f;
        const float node = 40f;
        var bars = new Image[5];
        var texts = new Text[4];
        var x = 90f;
        for (var i = 0; i < 5; i++)
        {
            bars[i] = b.Bar(s, "Bar" + i, "bar_fill_yellow", new Vector2(0f, 0.5f), new Vector2(x + barWidth / 2f, 0f), new Vector2(barWidth + 8f, 20f));
            x += barWidth;
            if (i < 4)
            {
                var dot = b.Image(s, "Node" + i, "ui_circle", new Vector2(0f, 0.5f), new Vector2(x + node / 2f, 0f), new Vector2(node + 6f, node + 6f));
                texts[i] = b.Label(dot.transform, "LevelText", (2 + 2 * i).ToString(), 22, Ink, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f),
                    Vector2.Zero, new Vector2(node, node), bold: true);
                x += node;
            }
        }
        bar.bars = bars;
        bar.levelTexts = texts;
    }

    private static void BuildScoreBar(Builder b, Transform r, MainUI hud)
    {
        var panel = b.Node(r, "ScoreBarPanel", new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(450f, 64f));
        var p = panel.transform;
        var start = b.Image(p, "StageStart", "ui_circle", new Vector2(0f, 0.5f), new Vector2(32f, 0f), new Vector2(64f, 64f));
        hud.stageStartText = b.Label(start.transform, "Text", "1", 34, Ink, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(60f, 60f), bold: true);
        var end = b.Image(p, "StageEnd", "ui_circle", new Vector2(1f, 0.5f), new Vector2(-32f, 0f), new Vector2(64f, 64f));
        hud.stageEndText = b.Label(end.transform, "Text", "2", 34, Ink, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(60f, 60f), bold: true);
        var segments = new Image[3];
        string[] fills = { "bar_fill_yellow", "bar_fill_yellow", "bar_fill_red" };
        for (var i = 0; i < 3; i++)
        {
            segments[i] = b.Bar(p, "Segment" + i, fills[i], new Vector2(0f, 0.5f), new Vector2(119f + i * 106f, 0f), new Vector2(102f, 28f));
            segments[i].fillAmount = 0f;
        }
        // The last segment is tinted by how far the score runs past its maximum: a light fill shows the tint best.
        segments[2].sprite = b.Sprite("ui_white");
        segments[2].type = ImageType.Filled;
        hud.scoreBars = segments;
        hud.scoreBarPanel = panel;
        panel.gameObject.SetActive(false);
    }

    private static void BuildHpPanel(Builder b, Transform r, MainUI hud)
    {
        // The fighter's HP bar: during the run it shows the creature's score; the fighter then carries it over its head.
        var panel = b.Panel(r, "HpPanel", new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, -360f), new Vector2(320f, 100f), "panel_dark");
        var p = panel.transform;
        b.Image(p, "hpImage", "icon_heart", new Vector2(0f, 0.5f), new Vector2(46f, 0f), new Vector2(64f, 64f));
        // The fill sits right under the panel (the panel is the fill's parent), over its own background.
        var back = b.Image(p, "HpBarBg", "bar_bg", new Vector2(0f, 0.5f), new Vector2(196f, -24f), new Vector2(220f, 28f), ImageType.Sliced);
        back.raycastTarget = false;
        hud.hpBar = b.Image(p, "HpBar", "bar_fill_red", new Vector2(0f, 0.5f), new Vector2(196f, -24f), new Vector2(212f, 20f), ImageType.Filled);
        hud.hpBar.fillMethod = FillMethod.Horizontal;
        hud.hpBar.raycastTarget = false;
        hud.hpText = b.Label(p, "HpText", "0", 44, Color.White, TextAnchor.MiddleCenter, new Vector2(0f, 0.5f), new Vector2(196f, 14f),
            new Vector2(220f, 56f), bold: true, outline: Ink);
    }

    private static void BuildDamagePanel(Builder b, Transform r, MainUI hud)
    {
        var panel = b.Panel(r, "DamagePanel", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(20f, -500f), new Vector2(260f, 80f), "panel_dark");
        var p = panel.transform;
        b.Image(p, "Icon", "icon_sword", new Vector2(0f, 0.5f), new Vector2(42f, 0f), new Vector2(56f, 56f));
        hud.damageText = b.Label(p, "DamageText", "0.0", 40, Gold, TextAnchor.MiddleLeft, new Vector2(0f, 0.5f), new Vector2(165f, 0f),
            new Vector2(170f, 60f), bold: true, outline: Ink);
        panel.gameObject.SetActive(false);
    }

    private static void BuildBossBar(Builder b, Transform r, MainUI hud)
    {
        var panel = b.Panel(r, "HpBarPanel", new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, -250f), new Vector2(450f, 96f), "panel_dark");
        var p = panel.transform;
        b.Label(p, "PlayerLabel", "YOU", 24, Color.White, TextAnchor.MiddleLeft, new Vector2(0f, 1f), new Vector2(76f, -20f), new Vector2(120f, 30f), bold: true);
        b.Label(p, "BossLabel", "BOSS", 24, Color.White, TextAnchor.MiddleRight, new Vector2(1f, 1f), new Vector2(-76f, -20f), new Vector2(120f, 30f), bold: true);
        b.Image(p, "Versus", "icon_star", new Vector2(0.5f, 0.5f), new Vector2(0f, -14f), new Vector2(44f, 44f));
        (hud.hpBarRedL, hud.hpBarGreenL) = Pair(b, p, "L", new Vector2(113f, -14f), 0);
        (hud.hpBarRedR, hud.hpBarGreenR) = Pair(b, p, "R", new Vector2(337f, -14f), 1);
        hud.hpBarPanel = panel;
        panel.gameObject.SetActive(false);
    }

    private static (Image Red, Image Green) Pair(Builder b, Transform p, string side, Vector2 at, int origin)
    {
        var size = new Vector2(180f, 30f);
        var bg = b.Image(p, "HpBg" + side, "bar_bg", new Vector2(0f, 0.5f), at, size, ImageType.Sliced);
        var red = b.Image(bg.transform, "HpRed" + side, "bar_fill_red", new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(8f, 8f), ImageType.Filled);
        var green = b.Image(bg.transform, "HpGreen" + side, "bar_fill_green", new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(8f, 8f), ImageType.Filled);
        red.color = new Color(1f, 0.35f, 0.3f, 1f);
        red.fillOrigin = origin;
        green.fillOrigin = origin;
        red.fillAmount = 1f;
        green.fillAmount = 1f;
        return (red, green);
    }

    private static void BuildEnergyBar(Builder b, Transform r, MainUI hud)
    {
        var panel = b.Panel(r, "EnergyBarPanel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -430f), new Vector2(560f, 96f), "panel_dark");
        var p = panel.transform;
        b.Image(p, "Icon", "icon_bolt", new Vector2(0f, 0.5f), new Vector2(48f, 0f), new Vector2(60f, 60f));
        hud.energyBar = b.Bar(p, "EnergyBar", "bar_fill_yellow", new Vector2(0f, 0.5f), new Vector2(306f, 0f), new Vector2(440f, 40f));
        hud.energyBar.fillAmount = 0f;
        hud.energyBarPanel = panel;
        panel.gameObject.SetActive(false);
    }

    private static void BuildUpgradeStrip(Builder b, Transform r, MainUI hud)
    {
        // Anchored to the bottom edge by its lower edge, so an anchored y of minus its height puts it just off screen.
        var strip = b.Node(r, "UpgradePanel", new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(700f, 250f), new Vector2(0.5f, 0f));
        var s = strip.transform;
        var width = 700f / UpgradeRows.Length;
        for (var i = 0; i < UpgradeRows.Length; i++)
        {
            var (property, table, titleId, infoId, icon) = UpgradeRows[i];
            var row = UpgradeCard(b, s, "Upgrade" + property, width, i, titleId, icon);
            // Added last: the row finds its parts by name when it is made.
            var item = row.AddComponent<UpgradeItem>();
            item.userModelPropertyName = property;
            item.cfgFileName = table;
            item.priceFieldName = "price";
            item.infoTitleId = titleId;
            item.infoContentId = infoId;
            item.isShowGreyMask = true;
        }
        for (var i = 0; i < RoleUpgradeRows.Length; i++)
        {
            var (type, titleId, infoId, icon) = RoleUpgradeRows[i];
            // In the places of HP and damage: income keeps its place, and the lower middle stays clear for the first touch.
            var row = UpgradeCard(b, s, "Upgrade" + type, width, i, titleId, icon);
            // Kept inactive until a boss level shows it, so it reads the selected role only when it is shown.
            row.SetActive(false);
            var item = row.AddComponent<UpgradeRoleItem>();
            item.upgradeType = type;
            item.priceFieldName = "cost";
            item.infoTitleId = titleId;
            item.infoContentId = infoId;
            item.isShowGreyMask = true;
        }
        hud.upgradePanel = strip;
    }

    /// <summary>One card of the upgrade strip in slot <paramref name="slot"/>, with its parts named as its row finds them.</summary>
    private static GameObject UpgradeCard(Builder b, Transform s, string name, float width, int slot, int titleId, string icon)
    {
        var row = b.Panel(s, name, new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f),
            new Vector2(width * (slot + 0.5f), 0f), new Vector2(width - 10f, 246f), "panel_bg");
        var t = row.transform;
        // The longest title ("Attack Speed") has to keep clear of the card's rounded border.
        var title = b.Label(t, "NameText", "", 17, Ink, TextAnchor.MiddleCenter, new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(width - 28f, 34f), bold: true);
        b.Image(t, "Icon", icon, new Vector2(0.5f, 1f), new Vector2(0f, -82f), new Vector2(66f, 66f));
        b.Label(t, "lvText", "level 1", 24, Ink, TextAnchor.MiddleCenter, new Vector2(0.5f, 1f), new Vector2(0f, -136f), new Vector2(width - 16f, 30f));
        var buy = b.Button(t, "UpgButton", "btn_green", new Vector2(0.5f, 0f), new Vector2(0f, 46f), new Vector2(width - 26f, 70f));
        var normal = b.Node(buy.transform, "PriceGroup", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width - 30f, 60f));
        b.Label(normal.transform, "Price", "", 30, Color.White, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(width - 30f, 56f), bold: true, outline: Ink);
        var redGroup = b.Node(buy.transform, "PriceRedGroup", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width - 30f, 60f));
        b.Label(redGroup.transform, "PriceRed", "", 30, new Color(1f, 0.35f, 0.3f, 1f), TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f),
            Vector2.Zero, new Vector2(width - 30f, 56f), bold: true, outline: Ink);
        redGroup.gameObject.SetActive(false);
        var grey = b.Image(t, "GreyMask", "ui_white", new Vector2(0.5f, 0f), new Vector2(0f, 46f), new Vector2(width - 26f, 70f));
        grey.color = Shade;
        grey.gameObject.SetActive(false);
        var ad = b.Button(t, "adButton", "btn_video", new Vector2(0.5f, 0f), new Vector2(0f, 46f), new Vector2(72f, 72f));
        // Greys the video button while no video is ready.
        var noVideo = b.Image(ad.transform, "grayImage", "ui_circle", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(72f, 72f));
        noVideo.color = Shade;
        noVideo.raycastTarget = false;
        noVideo.gameObject.SetActive(false);
        var offer = ad.gameObject.AddComponent<ADBtnGroup>();
        offer.sureButton = ad;
        offer.ptName = Services.PlacementName.Upgrade_Item;
        ad.gameObject.SetActive(false);
        var max = b.Label(t, "Max", "MAX", 36, Gold, TextAnchor.MiddleCenter, new Vector2(0.5f, 0f), new Vector2(0f, 46f),
            new Vector2(width - 26f, 64f), bold: true, outline: Ink);
        max.gameObject.SetActive(false);
        b.Button(t, "InfoBtn", "btn_info", new Vector2(1f, 1f), new Vector2(-26f, -82f), new Vector2(40f, 40f));
        title.gameObject.AddComponent<LanguageAdapter>().textId = titleId;
        return row.gameObject;
    }

    private static void BuildGuide(Builder b, Transform r, MainUI hud)
    {
        var node = b.Node(r, "Guide", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720f, 1280f));
        node.anchorMin = Vector2.Zero;
        node.anchorMax = Vector2.One;
        node.sizeDelta = Vector2.Zero;
        var guide = node.gameObject.AddComponent<Guide>();
        guide.guideType = GuideType.Slide;
        var g = node.transform;

        var slide = b.Node(g, "SlideGuide", new Vector2(0.5f, 0.5f), new Vector2(0f, -150f), new Vector2(600f, 260f));
        var nav = b.Image(slide.transform, "NavImage", "ui_white", new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(440f, 14f));
        nav.color = new Color(1f, 1f, 1f, 0.6f);
        nav.raycastTarget = false;
        var finger = b.Image(slide.transform, "FingerImage", "icon_hand", new Vector2(0.5f, 0.5f), new Vector2(160f, -20f), new Vector2(120f, 120f));
        finger.raycastTarget = false;
        guide.navImage = nav;
        guide.fingerImage = finger;
        nav.gameObject.SetActive(false);
        finger.gameObject.SetActive(false);

        // The tapping hint of a boss fight: the finger over the ground before the figures, the text under it and above
        // the energy bar, so that neither covers the player or the boss.
        var tap = b.Node(g, "TapGuide", new Vector2(0.5f, 0.5f), new Vector2(0f, -150f), new Vector2(600f, 320f));
        b.Label(tap.transform, "Text", "TAP", 60, Color.White, TextAnchor.MiddleCenter, new Vector2(0.5f, 0f), new Vector2(0f, -13f),
            new Vector2(600f, 80f), bold: true, outline: Ink);
        var tapFinger = b.Image(tap.transform, "FingerImage", "icon_hand", new Vector2(0.5f, 0.5f), new Vector2(30f, -50f), new Vector2(130f, 130f));
        tapFinger.raycastTarget = false;
        tap.gameObject.SetActive(false);

        var joystick = b.Node(g, "JoystickGuide", new Vector2(0.5f, 0.5f), new Vector2(0f, -300f), new Vector2(240f, 240f));
        var ring = b.Image(joystick.transform, "Ring", "ui_circle", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240f, 240f));
        ring.color = new Color(1f, 1f, 1f, 0.35f);
        b.Image(joystick.transform, "Knob", "ui_circle", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f));
        joystick.gameObject.SetActive(false);
        hud.guideComp = guide;
    }

    /// <summary>Small makers of interface objects under a parent.</summary>
    private sealed class Builder(SpriteAtlas? atlas)
    {
        public Sprite? Sprite(string name) => atlas?.GetSprite(name);

        public RectTransform Node(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
        {
            var go = new GameObject(name, parent);
            var rt = go.AddComponent<RectTransform>();
            rt.anchorMin = anchor;
            rt.anchorMax = anchor;
            rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
            rt.sizeDelta = size;
            rt.anchoredPosition = position;
            return rt;
        }

        public Image Image(Transform parent, string name, string sprite, Vector2 anchor, Vector2 position, Vector2 size,
            ImageType type = ImageType.Simple)
        {
            var rt = Node(parent, name, anchor, position, size);
            var image = rt.gameObject.AddComponent<Image>();
            image.sprite = Sprite(sprite);
            image.type = type;
            return image;
        }

        /// <summary>A sliced panel whose pivot sits at <paramref name="pivot"/>.</summary>
        public RectTransform Panel(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, string sprite)
        {
            var rt = Node(parent, name, anchor, position, size, pivot);
            var image = rt.gameObject.AddComponent<Image>();
            image.sprite = Sprite(sprite);
            image.type = ImageType.Sliced;
            return rt;
        }

        /// <summary>A bar: a sliced background with a horizontal fill inside it; returns the fill.</summary>
        public Image Bar(Transform parent, string name, string fill, Vector2 anchor, Vector2 position, Vector2 size)
        {
            var bg = Image(parent, name + "Bg", "bar_bg", anchor, position, size, ImageType.Sliced);
            bg.raycastTarget = false;
            var image = Image(bg.transform, name, fill, new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(8f, 8f), ImageType.Filled);
            image.fillMethod = FillMethod.Horizontal;
            image.raycastTarget = false;
            return image;
        }

        public Button Button(Transform parent, string name, string sprite, Vector2 anchor, Vector2 position, Vector2 size)
        {
            var image = Image(parent, name, sprite, anchor, position, size, ImageType.Sliced);
            var button = image.gameObject.AddComponent<Button>();
            button.targetGraphic = image;
            return button;
        }

        public Text Label(Transform parent, string name, string text, int fontSize, Color color, TextAnchor alignment, Vector2 anchor,
            Vector2 position, Vector2 size, bool bold = false, Color? outline = null)
        {
            var rt = Node(parent, name, anchor, position, size);
            var label = rt.gameObject.AddComponent<Text>();
            label.text = text;
            label.fontSize = fontSize;
            label.color = color;
            label.alignment = alignment;
            label.raycastTarget = false;
            label.supportRichText = true;
            if (bold)
            {
                label.fontStyle = FontStyle.Bold;
            }
            if (outline is { } c)
            {
                var effect = rt.gameObject.AddComponent<Outline>();
                effect.effectColor = c;
                effect.effectDistance = new Vector2(2f, 2f);
            }
            return label;
        }
    }
}
