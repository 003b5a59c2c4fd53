using SkiaSharp;

namespace Squirm.Platform;

/// <summary>Decodes image files (PNG, JPEG) into textures, the same way with or without a window.</summary>
public static class ImageFile
{
    /// <summary>The image as a texture (straight alpha, rows from the top), or nothing with one error line when it is not an image.</summary>
    public static Texture? Decode(string name, byte[] bytes)
    {
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec is null)
        {
            Log.Error($"image \"{name}\" could not be decoded");
            return null;
        }
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = SKBitmap.Decode(codec, info);
        if (bitmap is null || bitmap.Width <= 0 || bitmap.Height <= 0)
        {
            Log.Error($"image \"{name}\" could not be decoded");
            return null;
        }
        return new Texture(name, bitmap.Width, bitmap.Height, bitmap.Bytes);
    }
}
