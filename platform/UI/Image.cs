using System.Numerics;

namespace Squirm.Platform.UI;

/// <summary>How an image covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-sliced: corners keep their size, edges and middle stretch.</summary>
    Sliced,

    /// <summary>Only a part shown, by <see cref="Image.fillMethod"/> and <see cref="Image.fillAmount"/>.</summary>
    Filled,
}

/// <summary>How a filled image grows with its fill amount.</summary>
public enum FillMethod
{
    /// <summary>From the left (origin 0) or right (1) edge.</summary>
    Horizontal,

    /// <summary>From the bottom (origin 0) or top (1) edge.</summary>
    Vertical,

    /// <summary>A quarter turn about a corner: bottom left 0, top left 1, top right 2, bottom right 3.</summary>
    Radial90,

    /// <summary>A half turn about an edge's middle: bottom 0, left 1, top 2, right 3.</summary>
    Radial180,

    /// <summary>A full turn about the centre, starting at the bottom 0, right 1, top 2 or left 3.</summary>
    Radial360,
}

/// <summary>
/// A sprite (or plain colour without one) in its rectangle: simple, nine-sliced or filled. Filled images show
/// the part <see cref="fillAmount"/> of the rectangle; radial fills sweep in the rectangle's own proportions,
/// so a quarter fill covers a quarter of it.
/// </summary>
public sealed class Image : Graphic
{
    [SerializeField]
    private Sprite? spriteValue;
    [SerializeField]
    private ImageType typeValue;
    [SerializeField]
    private FillMethod fillMethodValue = FillMethod.Radial360;
    [SerializeField]
    private float fillAmountValue = 1f;
    [SerializeField]
    private int fillOriginValue;
    [SerializeField]
    private bool fillClockwiseValue = true;
    [SerializeField]
    private bool preserveAspectValue;
    [SerializeField]
    private bool fillCenterValue = true;

    /// <summary>The sprite shown (none: the colour over the whole rectangle).</summary>
    public Sprite? sprite
    {
        get => spriteValue;
        set => Set(ref spriteValue, value);
    }

    /// <summary>How the sprite fills the rectangle: stretched, nine-sliced or partly filled.</summary>
    public ImageType type
    {
        get => typeValue;
        set => Set(ref typeValue, value);
    }

    /// <summary>With a filled type: the direction the fill grows in.</summary>
    public FillMethod fillMethod
    {
        get => fillMethodValue;
        set => Set(ref fillMethodValue, value);
    }

    /// <summary>The shown part from 0 to 1 (filled images only).</summary>
    public float fillAmount
    {
        get => fillAmountValue;
        set => Set(ref fillAmountValue, Mathf.Clamp01(value));
    }

    /// <summary>Where the fill starts (see <see cref="FillMethod"/>).</summary>
    public int fillOrigin
    {
        get => fillOriginValue;
        set => Set(ref fillOriginValue, value);
    }

    /// <summary>Radial fills turn clockwise (on screen) when true.</summary>
    public bool fillClockwise
    {
        get => fillClockwiseValue;
        set => Set(ref fillClockwiseValue, value);
    }

    /// <summary>Simple and filled images keep the sprite's proportions inside the rectangle.</summary>
    public bool preserveAspect
    {
        get => preserveAspectValue;
        set => Set(ref preserveAspectValue, value);
    }

    /// <summary>Sliced images draw their middle part.</summary>
    public bool fillCenter
    {
        get => fillCenterValue;
        set => Set(ref fillCenterValue, value);
    }

    /// <summary>The sprite's native size in interface units (0 without a sprite).</summary>
    public Vector2 preferredSize => spriteValue?.NativeSize ?? Vector2.Zero;

    /// <summary>Gives the rectangle the sprite's native size (nothing without a sprite).</summary>
    public void SetNativeSize()
    {
        if (spriteValue is null)
        {
            return;
        }
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = spriteValue.NativeSize;
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Builds the image's triangles for its type, sprite and fill.</summary>
    protected override void OnPopulateMesh(UiMesh mesh, Rect rect, float pixelsPerUnit)
    {
        var tex = spriteValue?.texture;
        var uv0 = spriteValue?.UvTopLeft ?? Vector2.Zero;
        var uv1 = spriteValue?.UvBottomRight ?? Vector2.One;
        var c = color;
        if (typeValue == ImageType.Sliced && spriteValue is not null && spriteValue.hasBorder)
        {
            AddSliced(mesh, rect, spriteValue, c);
            return;
        }
        if (preserveAspectValue && spriteValue is not null)
        {
            rect = FitAspect(rect, spriteValue.rect.width / spriteValue.rect.height);
        }
        if (typeValue != ImageType.Filled)
        {
            mesh.AddRect(tex, rect, uv0, uv1, c);
            return;
        }
        if (fillAmountValue <= 0f)
        {
            return;
        }
        switch (fillMethodValue)
        {
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
                AddLinearFill(mesh, rect, tex, uv0, uv1, c);
                break;
            default:
                AddRadialFill(mesh, rect, tex, uv0, uv1, c);
                break;
        }
    }

    private Rect FitAspect(Rect r, float aspect)
    {
        if (r.height <= 0f || aspect <= 0f)
        {
            return r;
        }
        var pivot = rectTransform.pivot;
        if (r.width / r.height > aspect)
        {
            var w = r.height * aspect;
            return new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
        }
        var h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
    }

    private void AddLinearFill(UiMesh mesh, Rect r, Texture? tex, Vector2 uv0, Vector2 uv1, Color c)
    {
        var f = fillAmountValue;
        var part = r;
        float u0 = uv0.X, u1 = uv1.X, vTop = uv0.Y, vBottom = uv1.Y;
        if (fillMethodValue == FillMethod.Horizontal)
        {
            part.width = r.width * f;
            if (fillOriginValue == 1)
            {
                part.x = r.xMax - part.width;
                u0 = uv1.X - (uv1.X - uv0.X) * f;
            }
            else
            {
                u1 = uv0.X + (uv1.X - uv0.X) * f;
            }
        }
        else
        {
            part.height = r.height * f;
            if (fillOriginValue == 1)
            {
                part.y = r.yMax - part.height;
                vBottom = uv0.Y + (uv1.Y - uv0.Y) * f;
            }
            else
            {
                vTop = uv1.Y - (uv1.Y - uv0.Y) * f;
            }
        }
        mesh.AddRect(tex, part, new Vector2(u0, vTop), new Vector2(u1, vBottom), c);
    }

    // Scratch for the fan of a radial fill (centre, start point, up to four corners, end point).
    private readonly Vector2[] fan = new Vector2[8];
    private readonly float[] cornerTurns = new float[4];

    private void AddRadialFill(UiMesh mesh, Rect r, Texture? tex, Vector2 uv0, Vector2 uv1, Color c)
    {
        // Worked in the unit square of the rectangle (y up), then mapped onto it.
        Vector2 centre;
        float startAngle, sweep;
        var origin = ((fillOriginValue % 4) + 4) % 4;
        switch (fillMethodValue)
        {
            case FillMethod.Radial90:
                sweep = 90f;
                // Clockwise, starting along the edge that leaves the corner first in that turn.
                (centre, startAngle) = origin switch
                {
                    0 => (new Vector2(0f, 0f), 90f),
                    1 => (new Vector2(0f, 1f), 0f),
                    2 => (new Vector2(1f, 1f), 270f),
                    _ => (new Vector2(1f, 0f), 180f),
                };
                break;
            case FillMethod.Radial180:
                sweep = 180f;
                (centre, startAngle) = origin switch
                {
                    0 => (new Vector2(0.5f, 0f), 180f),
                    1 => (new Vector2(0f, 0.5f), 90f),
                    2 => (new Vector2(0.5f, 1f), 0f),
                    _ => (new Vector2(1f, 0.5f), 270f),
                };
                break;
            default:
                sweep = 360f;
                centre = new Vector2(0.5f, 0.5f);
                startAngle = origin switch
                {
                    0 => 270f,
                    1 => 0f,
                    2 => 90f,
                    _ => 180f,
                };
                break;
        }
        // Clockwise on screen is a falling angle in the rectangle's y-up space.
        var dir = fillClockwiseValue ? -1f : 1f;
        if (!fillClockwiseValue && sweep < 360f)
        {
            // A counter-clockwise quarter or half turn covers the same span from its other end.
            startAngle -= sweep;
        }
        var total = sweep * fillAmountValue;
        var n = 0;
        fan[n++] = centre;
        fan[n++] = EdgePoint(centre, startAngle);
        // Corners strictly inside the swept span, in sweep order.
        var corners = 0;
        Span<Vector2> cornerPoints = stackalloc Vector2[4];
        for (var i = 0; i < 4; i++)
        {
            var corner = new Vector2(i == 1 || i == 2 ? 1f : 0f, i >= 2 ? 1f : 0f);
            var d = corner - centre;
            if (d.LengthSquared() < 1e-8f)
            {
                continue;
            }
            var a = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
            var turn = Wrap((a - startAngle) * dir);
            if (turn > 1e-3f && turn < total - 1e-3f)
            {
                cornerTurns[corners] = turn;
                cornerPoints[corners] = corner;
                corners++;
            }
        }
        for (var i = 1; i < corners; i++)
        {
            for (var j = i; j > 0 && cornerTurns[j - 1] > cornerTurns[j]; j--)
            {
                (cornerTurns[j - 1], cornerTurns[j]) = (cornerTurns[j], cornerTurns[j - 1]);
                (cornerPoints[j - 1], cornerPoints[j]) = (cornerPoints[j], cornerPoints[j - 1]);
            }
        }
        for (var i = 0; i < corners; i++)
        {
            fan[n++] = cornerPoints[i];
        }
        fan[n++] = EdgePoint(centre, startAngle + dir * total);
        for (var i = 1; i + 1 < n; i++)
        {
            var a = Vert(fan[0], r, uv0, uv1, c);
            var b = Vert(fan[i], r, uv0, uv1, c);
            var d = Vert(fan[i + 1], r, uv0, uv1, c);
            mesh.AddTriangle(tex, a, b, d);
        }
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees < 0f ? degrees + 360f : degrees;
    }

    /// <summary>Where a ray from a point of the unit square at an angle leaves the square.</summary>
    private static Vector2 EdgePoint(Vector2 from, float degrees)
    {
        var rad = degrees * Mathf.Deg2Rad;
        var dx = MathF.Cos(rad);
        var dy = MathF.Sin(rad);
        var t = float.MaxValue;
        if (dx > 1e-6f)
        {
            t = MathF.Min(t, (1f - from.X) / dx);
        }
        else if (dx < -1e-6f)
        {
            t = MathF.Min(t, -from.X / dx);
        }
        if (dy > 1e-6f)
        {
            t = MathF.Min(t, (1f - from.Y) / dy);
        }
        else if (dy < -1e-6f)
        {
            t = MathF.Min(t, -from.Y / dy);
        }
        if (t == float.MaxValue)
        {
            t = 0f;
        }
        var p = from + new Vector2(dx, dy) * t;
        return Vector2.Clamp(p, Vector2.Zero, Vector2.One);
    }

    private static UiVertex Vert(Vector2 unit, Rect r, Vector2 uv0, Vector2 uv1, Color c)
        => new(new Vector2(r.x + unit.X * r.width, r.y + unit.Y * r.height),
            new Vector2(uv0.X + (uv1.X - uv0.X) * unit.X, uv1.Y + (uv0.Y - uv1.Y) * unit.Y), c);

    private void AddSliced(UiMesh mesh, Rect r, Sprite s, Color c)
    {
        var tex = s.texture;
        var unit = 100f / s.pixelsPerUnit;
        // Border in interface units (left, bottom, right, top), shrunk together when the rectangle is too small.
        var b = s.border * unit;
        var shrinkX = b.X + b.Z > r.width && b.X + b.Z > 0f ? r.width / (b.X + b.Z) : 1f;
        var shrinkY = b.Y + b.W > r.height && b.Y + b.W > 0f ? r.height / (b.Y + b.W) : 1f;
        Span<float> xs = stackalloc float[4] { r.xMin, r.xMin + b.X * shrinkX, r.xMax - b.Z * shrinkX, r.xMax };
        Span<float> ys = stackalloc float[4] { r.yMin, r.yMin + b.Y * shrinkY, r.yMax - b.W * shrinkY, r.yMax };
        var sr = s.rect;
        var tw = (float)tex.Width;
        var th = (float)tex.Height;
        Span<float> us = stackalloc float[4] { sr.xMin / tw, (sr.xMin + s.border.X) / tw, (sr.xMax - s.border.Z) / tw, sr.xMax / tw };
        // Texture v grows downward: the bottom row of the rectangle is the sprite's last pixel row.
        Span<float> vs = stackalloc float[4] { sr.yMax / th, (sr.yMax - s.border.Y) / th, (sr.yMin + s.border.W) / th, sr.yMin / th };
        for (var iy = 0; iy < 3; iy++)
        {
            for (var ix = 0; ix < 3; ix++)
            {
                if (ix == 1 && iy == 1 && !fillCenterValue)
                {
                    continue;
                }
                if (xs[ix + 1] - xs[ix] <= 0f || ys[iy + 1] - ys[iy] <= 0f)
                {
                    continue;
                }
                var part = Rect.MinMax(xs[ix], ys[iy], xs[ix + 1], ys[iy + 1]);
                mesh.AddRect(tex, part, new Vector2(us[ix], vs[iy + 1]), new Vector2(us[ix + 1], vs[iy]), c);
            }
        }
    }
}
