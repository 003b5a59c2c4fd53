using System.Numerics;

namespace Squirm.Platform.UI;

/// <summary>
/// A rectangle of a texture drawn by images: its place in the texture (pixels, y from the top), a border for
/// nine-slicing (pixels: left, bottom, right, top) and its pixels per unit (100: one pixel is one interface unit).
/// </summary>
public sealed class Sprite : EngineObject
{
    /// <summary>A sprite cut from a texture, with a nine-slice border and its pixels per interface unit.</summary>
    public Sprite(string name, Texture texture, Rect rect, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        if (rect.width <= 0f || rect.height <= 0f || rect.xMin < 0f || rect.yMin < 0f || rect.xMax > texture.Width || rect.yMax > texture.Height)
        {
            throw new ArgumentException($"sprite {name}: rectangle {rect} is not inside its {texture.Width}x{texture.Height} texture", nameof(rect));
        }
        Name = name;
        this.texture = texture;
        this.rect = rect;
        this.border = border;
        this.pixelsPerUnit = pixelsPerUnit > 0f ? pixelsPerUnit : 100f;
    }

    /// <summary>A sprite over a whole texture.</summary>
    public static Sprite Whole(string name, Texture texture) => new(name, texture, new Rect(0f, 0f, texture.Width, texture.Height));

    /// <summary>The texture the sprite is cut from.</summary>
    public Texture texture { get; }

    /// <summary>The sprite's pixels in its texture (x from the left, y from the top).</summary>
    public Rect rect { get; }

    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    /// <summary>Texture pixels per interface unit at native size.</summary>
    public float pixelsPerUnit { get; }

    /// <summary>Whether the sprite has a nine-slice border.</summary>
    public bool hasBorder => border != Vector4.Zero;

    /// <summary>The size in interface units at its native size.</summary>
    public Vector2 NativeSize => rect.size * (100f / pixelsPerUnit);

    /// <summary>Texture coordinates of the sprite's top-left corner (0..1, y from the top).</summary>
    public Vector2 UvTopLeft => new(rect.xMin / texture.Width, rect.yMin / texture.Height);

    /// <summary>Texture coordinates of the sprite's bottom-right corner.</summary>
    public Vector2 UvBottomRight => new(rect.xMax / texture.Width, rect.yMax / texture.Height);
}
