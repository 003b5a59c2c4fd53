/*
 * Registers two builder methods under their panels' asset paths; each assembles a template tree
 * and returns its root. Both follow the same route: a stretched root carries the panel component,
 * Card puts a titled card on it, and the rows or buttons hang from that card. The controls go into
 * the component's public fields, and through those SettingsUI attaches its listeners and shows the
 * stored choices. No setting is read here, so the sprites and captions given to the settings
 * controls are only starting values.
 */
using System.Numerics;
using Squirm.Game.Data;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.UI;

/// <summary>
/// The settings panel ("UI/SettingsPanel") and the pause card ("UI/PausePanel"), built by code as templates and
/// opened through the view manager (720 x 1280 reference units).
/// </summary>
public static class SettingsViews
{
    /// <summary>
    /// Hands over the builders as method references, so no panel is built by this call itself.
    /// </summary>
    public static void Register(Engine engine)
    {
        engine.Resources.Register(SettingsUI.AssetPath, BuildSettings);
        engine.Resources.Register(PauseUI.AssetPath, BuildPause);
    }

    private static RectTransform Card(Transform root, Vector2 size, int titleId, string title)
    {
        var card = ViewBuilder.TitledCard(root, size, titleId, title, 440f, 42);
        // The card swallows taps, so only a tap beside it counts as outside.
        card.gameObject.AddComponent<Button>().transition = ButtonTransition.None;
        return card;
    }

    /// <summary>
    /// A positive textId puts a LanguageAdapter on the label's own node, so the words follow the
    /// chosen language; with zero or less the given text stays as built. The position is the box's
    /// centre: from a left anchor, x = 110 with a 220 wide box starts the text at the row's edge.
    /// </summary>
    private static Text Label(Transform parent, string name, int textId, string text, int size, Vector2 anchor, Vector2 position, Vector2 box,
        TextAnchor alignment = TextAnchor.MiddleLeft, FontStyle style = FontStyle.Bold)
    {
        var node = ViewBuilder.Node(parent, name, anchor, position, box);
        var label = ViewBuilder.Label(node, text, size, ViewBuilder.Ink, alignment, style);
        if (textId > 0)
        {
            node.gameObject.AddComponent<LanguageAdapter>().textId = textId;
        }
        return label;
    }

    /// <summary>
    /// The caption gets no LanguageAdapter because SettingsUI writes On or Off into it, in the
    /// current language, on each UpdateUI. The lookup needs the child named "Text" that comes with
    /// the button's caption; without it this throws.
    /// </summary>
    private static (Button Button, Text Caption) Toggle(Transform parent, string name, Vector2 position, Vector2 size, string caption)
    {
        var button = ViewBuilder.Button(parent, name, "btn_green", new Vector2(1f, 0.5f), position, size, caption, 34);
        button.gameObject.AddComponent<ButtonScale>();
        return (button, button.transform.Find("Text")!.GetComponent<Text>()!);
    }

    private static GameObject BuildSettings()
    {
        var root = GameObject.NewTemplate("SettingsPanel");
        root.AddComponent<RectTransform>().Stretch();
        // SettingsUI adds its click listeners in Awake and skips null fields, so a button left
        // unassigned below would do nothing when tapped and raise no error.
        var settings = root.AddComponent<SettingsUI>();
        var card = Card(root.transform, new Vector2(640f, 720f), 41, "Settings");
        var c = card.transform;
        ViewBuilder.Button(c, "CloseBtn", "btn_close", new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(84f, 84f))
            .gameObject.AddComponent<ButtonScale>();

        // Rows hang from the card's top by their centres: this one covers 145 to 255 units down,
        // the next starts at 285, so a taller row must push the later ones down to keep the 30
        // unit gap.
        var sound = ViewBuilder.Node(c, "SoundRow", new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(560f, 110f));
        var icon = ViewBuilder.Node(sound.transform, "Icon", new Vector2(0f, 0.5f), new Vector2(44f, 0f), new Vector2(76f, 76f));
        ViewBuilder.Image(icon, "icon_sound").raycastTarget = false;
        Label(sound.transform, "Label", 42, "Sound", 36, new Vector2(0f, 0.5f), new Vector2(200f, 0f), new Vector2(220f, 60f));
        (settings.soundButton, settings.soundState) = Toggle(sound.transform, "SoundButton", new Vector2(-90f, 0f), new Vector2(170f, 88f), "On");

        var language = ViewBuilder.Node(c, "LanguageRow", new Vector2(0.5f, 1f), new Vector2(0f, -340f), new Vector2(560f, 110f));
        Label(language.transform, "Label", 43, "Language", 36, new Vector2(0f, 0.5f), new Vector2(110f, 0f), new Vector2(220f, 60f));
        // The two language captions carry no text id, so each language keeps its own name
        // whichever one is active. UpdateUI swaps the blue and grey sprites to mark the choice.
        settings.englishButton = ViewBuilder.Button(language.transform, "EnglishButton", "btn_blue", new Vector2(1f, 0.5f), new Vector2(-255f, 0f),
            new Vector2(160f, 88f), "English", 30);
        settings.chineseButton = ViewBuilder.Button(language.transform, "ChineseButton", "btn_grey", new Vector2(1f, 0.5f), new Vector2(-85f, 0f),
            new Vector2(160f, 88f), "中文", 34);

        var motion = ViewBuilder.Node(c, "MotionRow", new Vector2(0.5f, 1f), new Vector2(0f, -490f), new Vector2(560f, 130f));
        Label(motion.transform, "Label", 44, "Reduced Motion", 34, new Vector2(0f, 0.5f), new Vector2(180f, 18f), new Vector2(360f, 50f));
        Label(motion.transform, "Hint", 49, "No camera shake or bounce effects", 20, new Vector2(0f, 0.5f), new Vector2(195f, -26f),
            new Vector2(390f, 40f), style: FontStyle.Normal);
        (settings.motionButton, settings.motionState) = Toggle(motion.transform, "MotionButton", new Vector2(-90f, 0f), new Vector2(170f, 88f), "Off");
        return root;
    }

    private static GameObject BuildPause()
    {
        var root = GameObject.NewTemplate("PausePanel");
        root.AddComponent<RectTransform>().Stretch();
        var pause = root.AddComponent<PauseUI>();
        var card = Card(root.transform, new Vector2(560f, 560f), 47, "Paused");
        var c = card.transform;
        var mark = ViewBuilder.Node(c, "PauseMark", new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(110f, 110f));
        ViewBuilder.Image(mark, "btn_pause").raycastTarget = false;
        // Both buttons are placed from the card's bottom edge: this one spans 164 to 276 units and
        // the settings button 40 to 140, leaving 24 between them.
        pause.resumeButton = ViewBuilder.Button(c, "ResumeButton", "btn_green", new Vector2(0.5f, 0f), new Vector2(0f, 220f), new Vector2(360f, 112f),
            "Resume", 44);
        pause.resumeButton.transform.Find("Text")!.gameObject.AddComponent<LanguageAdapter>().textId = 48;
        pause.resumeButton.gameObject.AddComponent<ButtonScale>();
        pause.settingsButton = ViewBuilder.Button(c, "SettingsButton", "btn_blue", new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(360f, 100f),
            "Settings", 38);
        // Row 41 is also the settings card's title, so a change to that text shows in both places.
        pause.settingsButton.transform.Find("Text")!.gameObject.AddComponent<LanguageAdapter>().textId = 41;
        pause.settingsButton.gameObject.AddComponent<ButtonScale>();
        return root;
    }
}
