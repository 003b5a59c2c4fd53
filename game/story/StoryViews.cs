/*
 * Builds the story's canvas and its round action sprites in code, so neither needs an asset on
 * disk. Registration gives the engine's resource store one builder for the panel template and one
 * per sprite; the panel builder then adds the chat, the progress path and two loose buttons under
 * one root. UIStoryChat gets its labels and buttons by direct assignment, while UILoveStory looks
 * its parts up by object name, so those names and the order of the path's children are a contract.
 * Sprites are painted pixel by pixel, each pixel asking a shape test whether it is white.
 */
using System.Numerics;
using Squirm.Game.Data;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.Story;

/// <summary>
/// The story's interface, built by code as a template ("UI/StoryPanel"): the chat panel with its bubble
/// ("ChatBubbleBig"), the speaker's tag and the buttons "Select0", "Select1" and "Continue"; the progress panel with
/// its "PathImage" of six episode nodes (each with "levelImage", "finishImage", "IconImage" and a number badge)
/// and its "ContinueButton"; the special scene's "ActionButton" and the "SkipButton". Also the action sprites
/// "Textures/story_action_*", drawn by code.
/// </summary>
public static class StoryViews
{
    public const string PanelPath = "UI/StoryPanel";

    /// <summary>Episode nodes on the progress path.</summary>
    public const int NodeCount = 6;

    /// <summary>The action sprites under "Textures/" and the shape each shows.</summary>
    public static readonly (string Name, string Shape, Color Color)[] ActionSprites =
    {
        ("story_action_wave", "hand", new Color(0.3f, 0.75f, 1f)),
        ("story_action_bake", "pie", new Color(1f, 0.62f, 0.24f)),
        ("story_action_photo", "camera", new Color(0.3f, 0.72f, 1f)),
        ("story_action_dance", "note", new Color(1f, 0.24f, 0.54f)),
        ("story_action_cheer", "star", new Color(1f, 0.82f, 0.24f)),
    };

    private static readonly Color Ink = new(0.23f, 0.14f, 0.29f, 1f);

    /// <summary>
    /// Passes builders, not finished objects. The names must match what callers load: UILoveStory
    /// asks for "Textures/" plus a story row's actionBtn and leaves the icon hidden when that gives
    /// no sprite.
    /// </summary>
    public static void Register(Engine engine)
    {
        engine.Resources.Register(PanelPath, Build);
        foreach (var (name, shape, color) in ActionSprites)
        {
            // The loop variables are new on each pass, so each lambda keeps its own name, shape
            // and colour.
            engine.Resources.Register("Textures/" + name, () => ActionIcon(name, shape, color));
        }
    }

    private static GameObject Build()
    {
        // Both panels and both loose buttons are left inactive, so an instance shows nothing until
        // other code activates a part.
        var root = GameObject.NewTemplate("StoryPanel");
        root.AddComponent<Canvas>().sortingOrder = 20;
        BuildChat(root.transform);
        BuildProgress(root.transform);

        var action = ViewBuilder.Node(root.transform, "ActionButton", new Vector2(0.5f, 0f), new Vector2(0f, 260f), new Vector2(220f, 220f));
        ViewBuilder.Image(action, "ui_circle", new Color(1f, 1f, 1f, 1f));
        action.gameObject.AddComponent<Button>();
        action.gameObject.SetActive(false);

        var skip = ViewBuilder.Button(root.transform, "SkipButton", "btn_grey", new Vector2(1f, 1f), new Vector2(-110f, -80f), new Vector2(170f, 84f), "Skip", 34);
        skip.transform.Find("Text")!.gameObject.AddComponent<LanguageAdapter>().textId = 34;
        skip.gameObject.AddComponent<ButtonScale>();
        skip.gameObject.SetActive(false);
        return root;
    }

    private static void BuildChat(Transform root)
    {
        var panel = ViewBuilder.Stretched(root, "UIStoryChat");
        var chat = panel.gameObject.AddComponent<UIStoryChat>();

        var bubble = ViewBuilder.Node(panel.transform, "ChatBubbleBig", new Vector2(0.5f, 1f), new Vector2(0f, -290f), new Vector2(640f, 300f));
        ViewBuilder.Image(bubble, "panel_bg");
        // The bubble's tail points down at the character.
        var tail = ViewBuilder.Node(bubble.transform, "Tail", new Vector2(0.5f, 0f), new Vector2(-90f, -8f), new Vector2(44f, 44f));
        ViewBuilder.Image(tail, "ui_white", new Color(1f, 0.96f, 0.88f)).raycastTarget = false;
        tail.transform.LocalRotation = VectorMath.Euler(0f, 0f, 45f);
        tail.transform.SetAsFirstSibling();
        // Must stay a direct child of the bubble: UIStoryChat shows and hides the bubble through
        // this label's parent.
        var text = ViewBuilder.Stretched(bubble.transform, "Text", 40f, 34f, 40f, 60f);
        chat.chatBubbleText = ViewBuilder.Label(text, "", 38, Ink, TextAnchor.MiddleLeft);
        chat.chatBubbleText.lineSpacing = 1.1f;
        var tag = ViewBuilder.Node(bubble.transform, "TalkerTag", new Vector2(0f, 1f), new Vector2(150f, -4f), new Vector2(240f, 64f));
        ViewBuilder.Image(tag, "panel_title");
        var name = ViewBuilder.Stretched(tag.transform, "Name", 12f, 8f, 12f, 8f);
        chat.talkerText = ViewBuilder.Label(name, "", 30, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        ViewBuilder.Outline(name, Ink, 2f);
        bubble.gameObject.SetActive(false);

        var answer0 = ViewBuilder.Button(panel.transform, "Select0", "btn_green", new Vector2(0.5f, 0f), new Vector2(0f, 330f), new Vector2(600f, 110f), "", 34);
        // Shares its place with "Continue" below. For a player row UIStoryChat offers either the
        // answers or the continue button, and a click hides them all before the next line.
        var answer1 = ViewBuilder.Button(panel.transform, "Select1", "btn_blue", new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(600f, 110f), "", 34);
        var next = ViewBuilder.Button(panel.transform, "Continue", "btn_yellow", new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(420f, 110f), "Continue", 40);
        next.transform.Find("Text")!.gameObject.AddComponent<LanguageAdapter>().textId = 33;
        foreach (var b in new[] { answer0, answer1, next })
        {
            b.gameObject.AddComponent<ButtonScale>();
            b.gameObject.SetActive(false);
        }
        // The order matters: a clicked button's index picks the variant of the lines that follow,
        // and index 2 is shown as the continue button. After "Continue" a line with two variants
        // has no entry 2 and falls back to its first. The array must be filled before
        // UIStoryChat's Awake, which attaches the click handlers.
        chat.selectButtons = new[] { answer0, answer1, next };
        panel.gameObject.SetActive(false);
    }

    /// <summary>Where the nodes sit on the winding path, from the bottom up.</summary>
    private static readonly Vector2[] NodePlaces =
    {
        new(-170f, -370f), new(130f, -250f), new(120f, -60f), new(-160f, 60f), new(-60f, 240f), new(170f, 360f),
    };

    private static void BuildProgress(Transform root)
    {
        var panel = ViewBuilder.Stretched(root, "UILoveStory");
        ViewBuilder.Image(panel, null, new Color(0.08f, 0.05f, 0.12f, 0.94f));
        panel.gameObject.AddComponent<UILoveStory>();

        var title = ViewBuilder.Node(panel.transform, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(600f, 100f));
        ViewBuilder.Label(title, "Story", 64, new Color(1f, 0.86f, 0.3f), TextAnchor.MiddleCenter, FontStyle.Bold);
        ViewBuilder.Outline(title, Ink, 3f);
        title.gameObject.AddComponent<LanguageAdapter>().textId = 32;

        // UILoveStory treats each child of this object as an episode node, child i standing for
        // story row i + 1. Anything else, such as the trail's dots, needs a parent of its own; the
        // trail copies this anchor, offset and size so that NodePlaces fits both.
        var path = ViewBuilder.Node(panel.transform, "PathImage", new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(620f, 900f));
        // The dotted trail between the nodes, drawn behind them.
        var trail = ViewBuilder.Node(panel.transform, "Trail", new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(620f, 900f));
        for (var i = 0; i + 1 < NodePlaces.Length; i++)
        {
            // Three dots at the quarter points of each gap; k = 0 and k = 4 would fall on the
            // nodes. From (-170, -370) to (130, -250) they land at (-95, -340), (-20, -310) and
            // (55, -280).
            for (var k = 1; k < 4; k++)
            {
                var p = Vector2.Lerp(NodePlaces[i], NodePlaces[i + 1], k / 4f);
                var dot = ViewBuilder.Node(trail.transform, "Dot", new Vector2(0.5f, 0.5f), p, new Vector2(18f, 18f));
                ViewBuilder.Image(dot, "ui_circle", new Color(1f, 1f, 1f, 0.35f)).raycastTarget = false;
            }
        }
        // The trail was created after the path and would cover it; taking over the path's index
        // moves the path one place later, and so on top.
        trail.transform.SetSiblingIndex(path.transform.GetSiblingIndex());
        // NodePlaces needs at least NodeCount entries, or the lookup below throws.
        for (var i = 0; i < NodeCount; i++)
        {
            var node = ViewBuilder.Node(path.transform, "Node" + (i + 1), new Vector2(0.5f, 0.5f), NodePlaces[i], new Vector2(120f, 120f));
            // Reached nodes glow; a node ahead is covered by its dim "levelImage", icon and all.
            ViewBuilder.Image(node, "ui_circle", new Color(1f, 0.72f, 0.26f));
            // UILoveStory turns interactable off outside replay and for episodes ahead; with no
            // transition that leaves the node's look alone.
            node.gameObject.AddComponent<Button>().transition = ButtonTransition.None;
            var icon = ViewBuilder.Stretched(node.transform, "IconImage", 6f, 6f, 6f, 6f);
            ViewBuilder.Image(icon, null).raycastTarget = false;
            // Stays hidden until UILoveStory finds an action sprite for the row.
            icon.gameObject.SetActive(false);
            var ahead = ViewBuilder.Stretched(node.transform, "levelImage", 0f, 0f, 0f, 0f);
            ViewBuilder.Image(ahead, "ui_circle", new Color(0.3f, 0.26f, 0.4f, 0.8f)).raycastTarget = false;
            var finish = ViewBuilder.Node(node.transform, "finishImage", new Vector2(1f, 1f), new Vector2(-14f, -14f), new Vector2(56f, 56f));
            ViewBuilder.Image(finish, "icon_tick").raycastTarget = false;
            finish.gameObject.SetActive(false);
            // The label sits on a badge, so the node is its grandparent.
            var badge = ViewBuilder.Stretched(node.transform, "Badge", 10f, 10f, 10f, 10f);
            var number = ViewBuilder.Stretched(badge.transform, "Level", 0f, 0f, 0f, 0f);
            // Has to be the only Text under the node, since UILoveStory takes the first one it
            // finds and writes the row's whenToShow into it.
            ViewBuilder.Label(number, "", 44, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
            ViewBuilder.Outline(number, Ink, 2.5f);
            // The badge was added after the tick, so the tick is moved last to draw over the
            // number.
            finish.transform.SetAsLastSibling();
        }

        var go = ViewBuilder.Button(panel.transform, "ContinueButton", "btn_yellow", new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(420f, 120f), "Continue", 44);
        go.transform.Find("Text")!.gameObject.AddComponent<LanguageAdapter>().textId = 33;
        go.gameObject.AddComponent<ButtonScale>();
        panel.gameObject.SetActive(false);
    }

    /// <summary>A round badge of a colour with a white shape on it, 128 pixels square.</summary>
    public static Sprite ActionIcon(string name, string shape, Color color)
    {
        const int size = 128;
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Centred coordinates, y up, -1..1.
                var u = (x + 0.5f) / size * 2f - 1f;
                // Row 0 is the top of the picture, so y is flipped: y = 0 gives v of about 0.99
                // and y = 127 about -0.99.
                var v = 1f - (y + 0.5f) / size * 2f;
                var r = MathF.Sqrt(u * u + v * v);
                var c = new Color(0f, 0f, 0f, 0f);
                // Outside 0.97 the pixel stays transparent; from 0.86 to 0.97 runs a white rim
                // about 7 pixels wide; inside it lies the badge colour.
                if (r < 0.97f)
                {
                    c = r > 0.86f ? new Color(1f, 1f, 1f, 1f) : color;
                    if (InShape(shape, u, v))
                    {
                        c = new Color(1f, 1f, 1f, 1f);
                    }
                }
                // Four bytes per pixel, row by row: x = 1, y = 2 starts at (2 * 128 + 1) * 4 =
                // 1028.
                var i = (y * size + x) * 4;
                // The cast drops the fraction, so 0.62 becomes 158; channels must lie within 0..1
                // to fit a byte.
                px[i] = (byte)(c.R * 255f);
                px[i + 1] = (byte)(c.G * 255f);
                px[i + 2] = (byte)(c.B * 255f);
                px[i + 3] = (byte)(c.A * 255f);
            }
        }
        return Sprite.Whole(name, new Texture(name, size, size, px));
    }

    /// <summary>
    /// Takes centred coordinates with v up. A name without a case, "hand" among them, draws the
    /// hand.
    /// </summary>
    private static bool InShape(string shape, float u, float v)
    {
        switch (shape)
        {
            // The dome is half an ellipse, 0.5 to each side and about 0.34 high. From v = 0.2 up,
            // slits are cut where 6|u| is at most 0.2 past a whole number, for example |u| from
            // 0.167 to 0.2; Abs is needed because % keeps the sign.
            case "pie":
                // A pie seen from the side: a dome over a dish.
                return (v < 0.05f && v > -0.3f && MathF.Abs(u) < 0.55f) || (v >= 0.05f && u * u + (v - 0.05f) * (v - 0.05f) * 2.2f < 0.25f && (MathF.Abs(u * 6f % 1f) > 0.2f || v < 0.2f));
            case "camera":
            {
                var body = MathF.Abs(u) < 0.52f && v > -0.32f && v < 0.3f;
                // Cuts a hole of radius about 0.22 out of the body; the last term below puts back
                // a dot of radius about 0.12, leaving a ring in the badge colour.
                var lens = u * u + (v + 0.01f) * (v + 0.01f) < 0.05f;
                var top = MathF.Abs(u + 0.2f) < 0.16f && v >= 0.3f && v < 0.42f;
                return (body && !lens) || top || u * u + (v + 0.01f) * (v + 0.01f) < 0.015f;
            }
            case "note":
            {
                var head = (u + 0.15f) * (u + 0.15f) * 1.4f + (v + 0.35f) * (v + 0.35f) < 0.05f;
                var stem = u > 0.02f && u < 0.11f && v > -0.35f && v < 0.5f;
                // A band 0.14 high that slopes down to the right: v from 0.36 to 0.5 at the stem,
                // about 0.12 to 0.26 at its far end.
                var flag = u >= 0.11f && u < 0.38f && v > 0.5f - (u - 0.11f) * 0.9f - 0.14f && v < 0.5f - (u - 0.11f) * 0.9f;
                return head || stem || flag;
            }
            case "star":
            {
                var a = MathF.Atan2(v, u) + MathF.PI / 2f;
                // Folds the angle into one of five 72-degree sectors, -36 to 36 degrees from its
                // middle; the second modulo handles negative angles. k is about 0.81 mid-sector
                // and 1 at the borders, so the limit below runs from about 0.30 in the notches to
                // 0.55 at the tips.
                var k = MathF.Cos(MathF.PI / 5f) / MathF.Cos(((a % (2f * MathF.PI / 5f)) + 2f * MathF.PI / 5f) % (2f * MathF.PI / 5f) - MathF.PI / 5f);
                return MathF.Sqrt(u * u + v * v) < 0.55f * (0.55f + 0.45f * (k - 0.81f) / 0.19f);
            }
            default:
            {
                // An open hand: a palm and four fingers with a thumb.
                var palm = MathF.Abs(u) < 0.3f && v > -0.45f && v < 0.05f;
                // Splits the palm's width into four strips of 0.15 and keeps the middle 66 percent
                // of each, giving fingers about 0.1 wide with gaps of 0.05.
                var fingers = v >= 0.05f && v < 0.5f && MathF.Abs(u) < 0.3f && MathF.Abs((u + 0.3f) / 0.15f % 1f - 0.5f) < 0.33f;
                // Starts where the palm ends; its top edge rises outwards from 0.05 to 0.16.
                var thumb = u < -0.3f && u > -0.52f && v > -0.25f && v < 0.05f + (u + 0.3f) * -0.5f;
                return palm || fingers || thumb;
            }
        }
    }
}
