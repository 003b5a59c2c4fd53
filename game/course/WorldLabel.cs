using System.Numerics;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// A text label standing in the world: a flat panel, facing back along the object's forward axis (towards a
/// camera behind the course), on which the text is drawn in the block font, as large as the panel allows, over a
/// background with a border. Changing <see cref="text"/> redraws the panel; nothing is drawn per frame.
/// </summary>
public sealed class WorldLabel : Component
{
    /// <summary>How the panel's border is drawn.</summary>
    public enum BorderStyle
    {
        None = 0,
        Solid = 1,
        Dashed = 2,
        Double = 3,
        Dotted = 4,
    }

    public string text = "";
    public Color textColor = Color.White;
    public Color backColor = new(0.1f, 0.1f, 0.1f, 1f);
    public Color borderColor = Color.White;
    public BorderStyle border = BorderStyle.None;

    /// <summary>The panel's width and height in world units.</summary>
    public Vector2 size = new(4f, 2f);

    /// <summary>The panel's centre relative to the object.</summary>
    public Vector3 offset = Vector3.Zero;

    /// <summary>Texture pixels per world unit.</summary>
    public int pixelsPerUnit = 24;

    private GameObject? panel;
    private Material? material;
    private string drawnText = "";
    private int drawnStyle = -1;

    /// <summary>The label's text; setting it redraws the panel.</summary>
    public string Text
    {
        get => text;
        set
        {
            text = value ?? "";
            Redraw();
        }
    }

    protected override void Start() => Redraw();

    /// <summary>Draws the panel again if its text or look changed.</summary>
    public void Redraw()
    {
        var style = HashCode.Combine(border, textColor, backColor, borderColor, size);
        if (panel is not null && drawnText == text && drawnStyle == style)
        {
            return;
        }
        drawnText = text;
        drawnStyle = style;
        if (panel is null)
        {
            panel = new GameObject("LabelPanel", transform) { Layer = gameObject.Layer };
            var renderer = panel.AddComponent<MeshRenderer>();
            renderer.mesh = Mesh.Primitive(PrimitiveType.Quad);
            renderer.castShadows = false;
            material = new Material("WorldLabel", "Unlit");
            renderer.SharedMaterial = material;
        }
        panel.transform.LocalPosition = offset;
        panel.transform.LocalScale = new Vector3(size.X, size.Y, 1f);
        material!.mainTexture = Paint(material.mainTexture);
    }

    // A label that changes often (a stat gate's number grows with every shot) paints into the buffers it already has.
    private byte[]? paintBuffer;

    private Texture Paint(Texture? current)
    {
        var w = Math.Max(8, (int)MathF.Ceiling(size.X * pixelsPerUnit));
        var h = Math.Max(8, (int)MathF.Ceiling(size.Y * pixelsPerUnit));
        if (paintBuffer is null || paintBuffer.Length != w * h * 4)
        {
            paintBuffer = new byte[w * h * 4];
        }
        var px = paintBuffer;
        Fill(px, w, 0, 0, w, h, backColor);
        var line = Math.Max(2, h / 14);
        DrawBorder(px, w, h, line);
        var n = text.Length;
        if (n > 0)
        {
            var margin = line * 3;
            var cellW = LabelFont.Width + 1;
            var scale = Math.Min((w - 2 * margin) / (n * cellW), (h - 2 * margin) / LabelFont.Height);
            scale = Math.Max(scale, 1);
            var textW = (n * cellW - 1) * scale;
            var x0 = (w - textW) / 2;
            var y0 = (h - LabelFont.Height * scale) / 2;
            for (var i = 0; i < n; i++)
            {
                for (var gy = 0; gy < LabelFont.Height; gy++)
                {
                    for (var gx = 0; gx < LabelFont.Width; gx++)
                    {
                        if (LabelFont.Ink(text[i], gx, gy))
                        {
                            Fill(px, w, x0 + (i * cellW + gx) * scale, y0 + gy * scale, scale, scale, textColor);
                        }
                    }
                }
            }
        }
        // The quad's v grows upwards; the painting above is top-down.
        var reuse = current is not null && current.Width == w && current.Height == h;
        var flipped = reuse ? current!.Pixels : new byte[px.Length];
        var stride = w * 4;
        for (var y = 0; y < h; y++)
        {
            Array.Copy(px, y * stride, flipped, (h - 1 - y) * stride, stride);
        }
        if (reuse)
        {
            current!.MarkChanged();
            return current;
        }
        return new Texture("WorldLabel", w, h, flipped);
    }

    private void DrawBorder(byte[] px, int w, int h, int line)
    {
        switch (border)
        {
            case BorderStyle.Solid:
                Frame(px, w, h, 0, line * 2, 1, 0);
                break;
            case BorderStyle.Double:
                Frame(px, w, h, 0, line, 1, 0);
                Frame(px, w, h, line * 2, line, 1, 0);
                break;
            case BorderStyle.Dashed:
                Frame(px, w, h, 0, line * 2, line * 5, line * 3);
                break;
            case BorderStyle.Dotted:
                Frame(px, w, h, 0, line * 2, line * 2, line * 2);
                break;
        }
    }

    // A rectangular frame inset by `inset`, `thick` wide, drawn in runs of `on` pixels with gaps of `off`.
    private void Frame(byte[] px, int w, int h, int inset, int thick, int on, int off)
    {
        var period = on + off;
        for (var x = inset; x < w - inset; x++)
        {
            if (off > 0 && (x - inset) % period >= on)
            {
                continue;
            }
            Fill(px, w, x, inset, 1, thick, borderColor);
            Fill(px, w, x, h - inset - thick, 1, thick, borderColor);
        }
        for (var y = inset; y < h - inset; y++)
        {
            if (off > 0 && (y - inset) % period >= on)
            {
                continue;
            }
            Fill(px, w, inset, y, thick, 1, borderColor);
            Fill(px, w, w - inset - thick, y, thick, 1, borderColor);
        }
    }

    private static void Fill(byte[] px, int w, int x, int y, int fw, int fh, Color c)
    {
        var h = px.Length / 4 / w;
        var r = (byte)(Math.Clamp(c.R, 0f, 1f) * 255f);
        var g = (byte)(Math.Clamp(c.G, 0f, 1f) * 255f);
        var b = (byte)(Math.Clamp(c.B, 0f, 1f) * 255f);
        var a = (byte)(Math.Clamp(c.A, 0f, 1f) * 255f);
        for (var yy = Math.Max(0, y); yy < Math.Min(h, y + fh); yy++)
        {
            for (var xx = Math.Max(0, x); xx < Math.Min(w, x + fw); xx++)
            {
                var i = (yy * w + xx) * 4;
                px[i] = r;
                px[i + 1] = g;
                px[i + 2] = b;
                px[i + 3] = a;
            }
        }
    }
}
