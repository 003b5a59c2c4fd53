using System.Numerics;
using Squirm.Game.Data;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.UI;

/// <summary>Small helpers that build interface objects by code (view assets, test scenes).</summary>
public static class ViewBuilder
{
    /// <summary>The resource path of the interface sprite atlas.</summary>
    public const string AtlasPath = "UI Sprite Atlas";

    /// <summary>The dark purple of panel text and of the outlines around white captions.</summary>
    public static readonly Color Ink = new(0.23f, 0.14f, 0.29f, 1f);

    /// <summary>A sprite of the interface atlas by name, or nothing.</summary>
    public static Sprite? Sprite(string name) => Resources.Load<SpriteAtlas>(AtlasPath)?.GetSprite(name);

    /// <summary>A root canvas object (720 x 1280 reference).</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0, Transform? parent = null)
    {
        var go = parent is null ? new GameObject(name) : new GameObject(name, parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A child object with a rectangle, placed at an anchor with a position and size.</summary>
    public static RectTransform Node(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.Place(anchor, position, size);
        return rt;
    }

    /// <summary>A child object stretched over its parent with margins (left, bottom, right, top).</summary>
    public static RectTransform Stretched(Transform parent, string name, float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch(left, bottom, right, top);
        return rt;
    }

    /// <summary>An image of an atlas sprite (sliced when the sprite has a border); plain colour when the name is null.</summary>
    public static Image Image(RectTransform node, string? sprite, Color? color = null)
    {
        var image = node.gameObject.AddComponent<Image>();
        if (sprite is not null)
        {
            image.sprite = Sprite(sprite);
            if (image.sprite is { hasBorder: true })
            {
                image.type = ImageType.Sliced;
            }
        }
        image.color = color ?? Color.White;
        return image;
    }

    /// <summary>A text label on a node.</summary>
    public static Text Label(RectTransform node, string text, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, FontStyle style = FontStyle.Normal)
    {
        var label = node.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = alignment;
        label.fontStyle = style;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>An outline around a node's graphic.</summary>
    public static Outline Outline(RectTransform node, Color color, float distance = 2f)
    {
        var outline = node.gameObject.AddComponent<Outline>();
        outline.effectColor = color;
        outline.effectDistance = new Vector2(distance, -distance);
        return outline;
    }

    /// <summary>A button with an atlas sprite and an optional centred caption.</summary>
    public static Button Button(Transform parent, string name, string sprite, Vector2 anchor, Vector2 position, Vector2 size, string? caption = null, int captionSize = 40)
    {
        var node = Node(parent, name, anchor, position, size);
        Image(node, sprite);
        var button = node.gameObject.AddComponent<Button>();
        if (caption is not null)
        {
            var text = Stretched(node.transform, "Text", 8f, 14f, 8f, 6f);
            Label(text, caption, captionSize, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
            Outline(text, Ink, 2.5f);
        }
        return button;
    }

    /// <summary>
    /// The title band at the top of a card: the "panel_title" ribbon ("TitleBg", 112 high) and on it a bold white
    /// title outlined in ink ("TitleText", kept <paramref name="inset"/> from the band's ends).
    /// </summary>
    public static Text TitleBand(Transform card, Vector2 position, float width, string title, int size, float inset = 40f)
    {
        var band = Node(card, "TitleBg", new Vector2(0.5f, 1f), position, new Vector2(width, 112f));
        Image(band, "panel_title");
        var node = Stretched(band.transform, "TitleText", inset, 22f, inset, 22f);
        var label = Label(node, title, size, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        Outline(node, Ink, 2.5f);
        return label;
    }

    /// <summary>
    /// A pop-up's card ("Card", on "panel_bg", a little above the middle) with a title band whose text follows the
    /// language by <paramref name="titleId"/>.
    /// </summary>
    public static RectTransform TitledCard(Transform root, Vector2 size, int titleId, string title, float bandWidth, int titleSize)
    {
        var card = Node(root, "Card", new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), size);
        Image(card, "panel_bg");
        var label = TitleBand(card.transform, new Vector2(0f, -10f), bandWidth, title, titleSize);
        label.gameObject.AddComponent<LanguageAdapter>().textId = titleId;
        return card;
    }
}
