/*
 * Assembles a sample interface in one pass, for judging layout and drawing by eye. Build lays the
 * world down first, then a canvas whose root carries the separate groups. Each piece is a node
 * made by ViewBuilder that then receives its image or label, and is placed by an anchor in its
 * parent plus an offset, so it follows its edge or corner when the window changes shape. The texts
 * and fill amounts are constants, and no click listeners are attached here.
 */
using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.UI;

/// <summary>
/// The scene "ui": the lit first scene with the interface's parts over it (anchored bars, sliced panel, rich text,
/// outlines, fills, buttons, a Chinese line, the count-down figures), to look at in any window shape.
/// </summary>
public static class InterfaceShowcase
{
    public const string SceneName = "ui";

    /// <summary>
    /// Shared by the text outlines and the panel's body text, so a change here recolours both.
    /// </summary>
    private static readonly Color Ink = new(0.23f, 0.14f, 0.29f, 1f);

    public static void Build(Scene scene)
    {
        FirstScene.Build(scene);
        var canvas = ViewBuilder.Canvas("Canvas");
        var root = canvas.transform;

        // Top bar: stretched across the top edge.
        var top = ViewBuilder.Node(root, "TopBar", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 120f));
        // Anchors at x 0 and 1 replace the single point given to Node, so the width now follows
        // the canvas.
        top.anchorMin = new Vector2(0f, 1f);
        top.anchorMax = new Vector2(1f, 1f);
        top.pivot = new Vector2(0.5f, 1f);
        top.anchoredPosition = new Vector2(0f, -20f);
        // With stretched anchors, x is a difference from the parent's width: -40 leaves 20 units
        // free on each side. The y anchors coincide, so 110 is the plain height, and the bar
        // covers 20 to 130 units below the top edge.
        top.sizeDelta = new Vector2(-40f, 110f);
        ViewBuilder.Image(top, "panel_dark");
        var badge = ViewBuilder.Node(top.transform, "LevelIcon", new Vector2(0f, 0.5f), new Vector2(70f, 0f), new Vector2(92f, 92f));
        ViewBuilder.Image(badge, "level_icon_meadow");
        var level = ViewBuilder.Node(top.transform, "LevelText", new Vector2(0f, 0.5f), new Vector2(250f, 0f), new Vector2(220f, 80f));
        ViewBuilder.Label(level, "Level 12", 40, Color.White, TextAnchor.MiddleLeft, FontStyle.Bold);
        ViewBuilder.Outline(level, Ink, 2.5f);
        // Coin and amount hang from the bar's right end by negative offsets, while the level icon
        // and text hang from the left, so a wider window only widens the gap between them.
        var coin = ViewBuilder.Node(top.transform, "GoldImage", new Vector2(1f, 0.5f), new Vector2(-220f, 0f), new Vector2(72f, 72f));
        ViewBuilder.Image(coin, "ui_gold");
        var gold = ViewBuilder.Node(top.transform, "GoldText", new Vector2(1f, 0.5f), new Vector2(-100f, 0f), new Vector2(150f, 80f));
        ViewBuilder.Label(gold, "12.5K", 40, new Color(1f, 0.88f, 0.4f), TextAnchor.MiddleLeft, FontStyle.Bold);
        ViewBuilder.Outline(gold, Ink, 2.5f);

        // Bars: a horizontal fill and a radial fill.
        var barBg = ViewBuilder.Node(root, "EnergyBar", new Vector2(0.5f, 1f), new Vector2(0f, -190f), new Vector2(560f, 44f));
        ViewBuilder.Image(barBg, "bar_bg");
        var fill = ViewBuilder.Stretched(barBg.transform, "Fill", 6f, 6f, 6f, 6f);
        var fillImage = ViewBuilder.Image(fill, "bar_fill_green");
        // The fill method and amount take effect only on a Filled image; 0.65 shows the left-over
        // bar at 65% of its width.
        fillImage.type = ImageType.Filled;
        fillImage.fillMethod = FillMethod.Horizontal;
        fillImage.fillAmount = 0.65f;

        // A panel in the middle with a title band, rich text and Chinese.
        var panel = ViewBuilder.Node(root, "UpgInfoPanel", new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(600f, 520f));
        ViewBuilder.Image(panel, "panel_bg");
        var band = ViewBuilder.Node(panel.transform, "TitleBg", new Vector2(0.5f, 1f), new Vector2(0f, 0f), new Vector2(460f, 110f));
        ViewBuilder.Image(band, "panel_title");
        var title = ViewBuilder.Stretched(band.transform, "Title", 40f, 20f, 40f, 20f);
        ViewBuilder.Label(title, "UPGRADE", 44, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        ViewBuilder.Outline(title, Ink, 2.5f);
        var body = ViewBuilder.Stretched(panel.transform, "Info", 40f, 150f, 40f, 80f);
        var info = ViewBuilder.Label(body, "Every shot deals <color=#E03E52>more damage</color>.\n<size=26>Rich text: a smaller line, then</size> <b>bold</b> and <i>slanted</i> words wrap inside the panel.\n伤害：每次射击造成更多伤害。", 32, Ink, TextAnchor.UpperLeft);
        info.lineSpacing = 1.1f;
        var radial = ViewBuilder.Node(panel.transform, "Timer", new Vector2(0f, 0f), new Vector2(100f, 90f), new Vector2(96f, 96f));
        var radialImage = ViewBuilder.Image(radial, "ui_circle", new Color(0.53f, 0.29f, 0.91f, 1f));
        radialImage.type = ImageType.Filled;
        radialImage.fillMethod = FillMethod.Radial360;
        radialImage.fillOrigin = 2;
        // 0.7 of the full circle draws a sector of 252 degrees.
        radialImage.fillAmount = 0.7f;
        ViewBuilder.Button(panel.transform, "CloseBtn", "btn_close", new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(80f, 80f));
        ViewBuilder.Button(panel.transform, "BuyButton", "btn_yellow", new Vector2(0.5f, 0f), new Vector2(60f, 90f), new Vector2(300f, 100f), "2.5K");

        // Count-down figures along the bottom third.
        var figures = new[] { "ui_three", "ui_two", "ui_one", "ui_go" };
        for (var i = 0; i < figures.Length; i++)
        {
            // The x offsets run -240, -90, 60 and 210. The size of one unit is only provisional,
            // as SetNativeSize replaces it below.
            var f = ViewBuilder.Node(root, figures[i], new Vector2(0.5f, 0f), new Vector2(-240f + i * 150f, 370f), Vector2.One);
            var image = ViewBuilder.Image(f, figures[i]);
            // Takes its size from the sprite, so it has to follow the image's creation.
            image.SetNativeSize();
            // Index 3 is "ui_go", which is drawn at a smaller scale than the three digits.
            f.LocalScaleOf(i == 3 ? 0.45f : 0.55f);
        }

        // Bottom: a wide button pinned to the bottom edge.
        ViewBuilder.Button(root, "PlayButton", "btn_green", new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(420f, 120f), "PLAY", 52);
        // Created after the play button under the same root, so the hand draws over the button
        // where they overlap.
        var hand = ViewBuilder.Node(root, "Guide", new Vector2(0.5f, 0f), new Vector2(150f, 90f), new Vector2(112f, 140f));
        ViewBuilder.Image(hand, "icon_hand");
    }

    /// <summary>
    /// Sets the scale rather than reading it: x and y alike, with z kept at 1.
    /// </summary>
    private static void LocalScaleOf(this RectTransform rt, float s) => rt.transform.LocalScale = new Vector3(s, s, 1f);
}
