using System.Numerics;

namespace Squirm.Platform.UI;

/// <summary>How a screen overlay canvas turns the window size into its scale.</summary>
public enum ScreenMatchMode
{
    /// <summary>
    /// The scale at which the reference rectangle just fits the window: the canvas is at least the reference
    /// size on both axes, so a layout made for the reference stays wholly visible in any window shape.
    /// </summary>
    Expand,

    /// <summary>The scale at which the window just fits in the reference rectangle (parts may fall outside).</summary>
    Shrink,

    /// <summary>A blend of matching the width (0) and the height (1), see <see cref="Canvas.matchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
}

/// <summary>
/// The root of an interface tree. A screen overlay canvas sizes itself from the window with the reference
/// resolution (720 x 1280 by default) and the match mode (Expand by default: at 540 x 960 the scale is 0.75
/// and the canvas is 720 x 1280; in a landscape 1280 x 720 window the scale is 0.5625 and the canvas is
/// 2276 x 1280, so portrait layouts keep their size and stay centred or pinned to their anchors).
/// <para>
/// Its object's transform is placed so that world space is window pixels with y growing downward (the same
/// screen points as touch input and <see cref="Camera.WorldToScreenPoint"/>): the canvas centre sits at the
/// window centre and one canvas unit is <see cref="scaleFactor"/> pixels. Inside the canvas, y grows upward.
/// Root canvases are drawn in increasing <see cref="sortingOrder"/> (later-enabled first among equals), their
/// content in sibling order; a canvas below another canvas is part of that canvas's tree.
/// </para>
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Root canvases with a higher order are drawn above and hit first.</summary>
    public int sortingOrder;

    /// <summary>The layout's design size in canvas units.</summary>
    public Vector2 referenceResolution = new(720f, 1280f);

    /// <summary>How the window size turns into the canvas scale.</summary>
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.Expand;

    /// <summary>With <see cref="ScreenMatchMode.MatchWidthOrHeight"/>: 0 matches the width, 1 the height, between blends.</summary>
    public float matchWidthOrHeight;

    /// <summary>Order of enabling, to keep equal sorting orders stable.</summary>
    internal int serial;

    private Vector2 appliedScreen;
    private float appliedScale;
    private RectTransform? rectTransformValue;

    /// <summary>Window pixels per canvas unit (1 for a canvas inside another one).</summary>
    public float scaleFactor { get; private set; } = 1f;

    /// <summary>The canvas's own rectangle (added with the canvas when missing).</summary>
    public RectTransform rectTransform
    {
        get
        {
            if (rectTransformValue is null || rectTransformValue.IsDestroyed)
            {
                rectTransformValue = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
            }
            return rectTransformValue;
        }
    }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c is not null && !c.IsDestroyed && c.enabled)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 size
    {
        get
        {
            Refresh();
            return rectTransform.rect.size;
        }
    }

    /// <summary>The scale for a window size under the current settings.</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (screen.X <= 0f || screen.Y <= 0f || referenceResolution.X <= 0f || referenceResolution.Y <= 0f)
        {
            return 1f;
        }
        var sx = screen.X / referenceResolution.X;
        var sy = screen.Y / referenceResolution.Y;
        return screenMatchMode switch
        {
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            ScreenMatchMode.MatchWidthOrHeight => MathF.Pow(2f, Mathf.Lerp(MathF.Log2(sx), MathF.Log2(sy), Mathf.Clamp01(matchWidthOrHeight))),
            _ => MathF.Min(sx, sy),
        };
    }

    /// <summary>A window point (pixels, y down) as a point in the canvas (canvas units from its centre, y up).</summary>
    public Vector2 ScreenToCanvasPoint(Vector2 screen)
    {
        Refresh();
        var local = transform.InverseTransformPoint(new Vector3(screen, 0f));
        return new Vector2(local.X, local.Y);
    }

    /// <summary>A point in the canvas (canvas units from its centre, y up) as a window point (pixels, y down).</summary>
    public Vector2 CanvasToScreenPoint(Vector2 canvasPoint)
    {
        Refresh();
        var world = transform.TransformPoint(new Vector3(canvasPoint, 0f));
        return new Vector2(world.X, world.Y);
    }

    /// <summary>
    /// A world point seen through a camera as a point in the canvas; false (and the point anyway) when the
    /// world point is behind the camera.
    /// </summary>
    public bool WorldToCanvasPoint(Camera camera, Vector3 world, out Vector2 canvasPoint)
    {
        var screen = camera.WorldToScreenPoint(world);
        canvasPoint = ScreenToCanvasPoint(new Vector2(screen.X, screen.Y));
        return screen.Z > 0f;
    }

    /// <summary>Makes sure the canvas has its rectangle.</summary>
    protected internal override void Awake()
    {
        _ = rectTransform;
    }

    /// <summary>Registers the canvas for drawing and hit tests and fits a root canvas to the window.</summary>
    protected internal override void OnEnable()
    {
        rectTransform.canvas = this;
        UiSystem.For(Engine).AddCanvas(this);
        Refresh();
    }

    /// <summary>Stops drawing the canvas and hit-testing it.</summary>
    protected internal override void OnDisable()
    {
        if (rectTransformValue is not null)
        {
            if (ReferenceEquals(rectTransformValue.canvas, this))
            {
                rectTransformValue.canvas = null;
            }
            rectTransformValue.driven = false;
        }
        Engine.Current?.GetService<UiSystem>()?.RemoveCanvas(this);
        appliedScale = 0f;
    }


    /// <summary>Fits a root canvas to the current window; nothing for canvases inside another.</summary>
    public void Refresh()
    {
        var engine = Engine.Current;
        if (engine is null || !isRootCanvas)
        {
            if (rectTransformValue is not null)
            {
                rectTransformValue.driven = false;
            }
            scaleFactor = 1f;
            return;
        }
        var screen = engine.Input.ScreenSize;
        var scale = ScaleFor(screen);
        var rt = rectTransform;
        var t = transform;
        var wantScale = new Vector3(scale, -scale, 1f);
        var wantPosition = new Vector3(screen.X * 0.5f, screen.Y * 0.5f, 0f);
        var moved = t.parent is null
            ? t.LocalPosition != wantPosition || t.LocalScale != wantScale || t.LocalRotation != Quaternion.Identity
            : t.Position != wantPosition || t.LossyScale != wantScale;
        if (screen == appliedScreen && scale == appliedScale && rt.driven && !moved)
        {
            return;
        }
        appliedScreen = screen;
        appliedScale = scale;
        scaleFactor = scale;
        rt.driven = true;
        // The canvas rectangle is the window in canvas units, centred on the canvas object.
        rt.SetDriven(screen / scale);
        if (t.parent is null)
        {
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = wantScale;
            t.LocalPosition = wantPosition;
        }
        else
        {
            t.Rotation = Quaternion.Identity;
            var ps = t.parent.LossyScale;
            t.LocalScale = new Vector3(scale / NonZero(ps.X), -scale / NonZero(ps.Y), 1f / NonZero(ps.Z));
            t.Position = wantPosition;
        }
        RectTransform.SyncChildren(rt);
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-9f ? 1f : v;
}
