using System.Numerics;

namespace Squirm.Platform.UI;

/// <summary>
/// The interface of one engine: its canvases, default font and glyph images, the draw list of a frame, touch hit
/// tests and pointer notifications. Root canvases are drawn in increasing sorting order (equal orders in the order
/// they were enabled); inside a canvas, objects are drawn in tree order (a parent before its children, siblings in
/// sibling order), so later siblings are drawn above and are hit first. A finger's hit is the topmost graphic that
/// catches touches under it, inside every clipping mask above it and under no group that lets touches through.
/// </summary>
public sealed class UiSystem : IFrameSystem, IDisposable
{
    /// <summary>The resource paths of the default font, its bold face and the fallback for CJK characters.</summary>
    public const string DefaultFontPath = "Fonts/DejaVuSans";
    /// <summary>The resource path of the default font's bold face.</summary>
    public const string DefaultBoldFontPath = "Fonts/DejaVuSans-Bold";
    /// <summary>The resource path of the font used for characters the default font lacks (Chinese).</summary>
    public const string FallbackFontPath = "Fonts/WenQuanYiMicroHei";

    private readonly Engine engine;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> roots = new();
    private readonly UiDrawList drawList = new();
    private readonly PointerEventData pointer = new();
    private readonly List<GameObject> hovered = new();
    private readonly List<GameObject> nextHovered = new();
    private Font? defaultFont;
    private bool defaultFontTried;
    private GameObject? clickTarget;
    private int canvasSerial;

    private UiSystem(Engine engine)
    {
        this.engine = engine;
        Glyphs = new GlyphAtlas();
        engine.Input.IsOverInterface = IsOverInterface;
        engine.Input.FingerDown += OnFingerDown;
        engine.Input.FingerUpdate += OnFingerUpdate;
        engine.Input.FingerUp += OnFingerUp;
        engine.AddSystem(FramePhase.AfterLateUpdate, this);
    }

    /// <summary>After the frame's hooks: the canvases follow the window and rectangles their parents.</summary>
    public void Run(FramePhase phase, float dt)
    {
        if (Glyphs.PageCount > GlyphAtlas.MaxPages)
        {
            Glyphs.Reset();
        }
        UpdateLayout();
    }

    /// <summary>The interface of an engine, made on first use.</summary>
    public static UiSystem For(Engine engine)
    {
        var s = engine.GetService<UiSystem>();
        if (s is null)
        {
            s = new UiSystem(engine);
            engine.SetService(s);
        }
        return s;
    }

    internal GlyphAtlas Glyphs { get; }

    /// <summary>Enabled canvases (root and nested).</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The font of text labels that name none; nothing (with one error line) when its file is missing.</summary>
    public Font? DefaultFont
    {
        get
        {
            if (defaultFont is null && !defaultFontTried)
            {
                defaultFontTried = true;
                defaultFont = engine.Resources.Load<Font>(DefaultFontPath);
                if (defaultFont is null)
                {
                    Log.Error($"the default font \"{DefaultFontPath}\" is missing; text labels without a font show nothing");
                }
                else
                {
                    defaultFont.fallback ??= engine.Resources.Load<Font>(FallbackFontPath);
                    var bold = engine.Resources.Load<Font>(DefaultBoldFontPath);
                    if (bold is not null && defaultFont.bold is null)
                    {
                        bold.fallback ??= defaultFont.fallback;
                        defaultFont.bold = bold;
                    }
                }
            }
            return defaultFont;
        }
        set
        {
            defaultFont = value;
            defaultFontTried = true;
        }
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvas.serial = ++canvasSerial;
            canvases.Add(canvas);
        }
    }

    internal void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>Fits the root canvases to the window and places every rectangle in its parent's.</summary>
    public void UpdateLayout()
    {
        CollectRoots();
        for (var i = 0; i < roots.Count; i++)
        {
            var c = roots[i];
            c.Refresh();
            RectTransform.SyncChildren(c.rectTransform);
        }
    }

    private void CollectRoots()
    {
        roots.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsActiveAndEnabled && c.isRootCanvas)
            {
                roots.Add(c);
            }
        }
        // Insertion sort: stable and allocation-free for the handful of canvases there are.
        for (var i = 1; i < roots.Count; i++)
        {
            var c = roots[i];
            var j = i - 1;
            while (j >= 0 && Before(c, roots[j]))
            {
                roots[j + 1] = roots[j];
                j--;
            }
            roots[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : a.serial < b.serial;

    // ---- hit tests ----

    private GameObject? hit;

    /// <summary>The topmost interface object under a window point that catches touches, or nothing.</summary>
    public GameObject? Raycast(Vector2 screen)
    {
        UpdateLayout();
        hit = null;
        for (var i = 0; i < roots.Count; i++)
        {
            HitWalk(roots[i].transform, screen);
        }
        var result = hit;
        hit = null;
        return result;
    }

    /// <summary>Whether a window point is over a part of the interface that catches touches.</summary>
    public bool IsOverInterface(Vector2 screen) => Raycast(screen) is not null;

    private void HitWalk(Transform t, Vector2 screen)
    {
        var go = t.gameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }
        var rt = go.GetComponent<RectTransform>();
        if (rt is not null)
        {
            var group = rt.group;
            if (group is not null && group.IsActiveAndEnabled && !group.blocksRaycasts)
            {
                return;
            }
            var mask = rt.mask;
            if (mask is not null && mask.IsActiveAndEnabled && !mask.Keeps(screen))
            {
                return;
            }
            var g = rt.graphic;
            if (g is not null && g.raycastTarget && g.IsActiveAndEnabled && rt.ContainsScreenPoint(screen))
            {
                hit = go;
            }
        }
        var children = t.children;
        for (var i = 0; i < children.Count; i++)
        {
            HitWalk(children[i], screen);
        }
    }

    // ---- pointer notifications ----

    private void OnFingerDown(Finger finger)
    {
        var target = Raycast(finger.ScreenPosition);
        pointer.position = finger.ScreenPosition;
        pointer.pressPosition = finger.ScreenPosition;
        pointer.pointerCurrentRaycast = target;
        pointer.isPressed = true;
        UpdateHover(target);
        GameObject? press = null;
        clickTarget = null;
        if (target is not null)
        {
            press = FindHandler<IPointerDownHandler>(target);
            clickTarget = FindHandler<IPointerClickHandler>(target);
            press ??= clickTarget;
        }
        pointer.pointerPress = press;
        if (press is not null)
        {
            Send<IPointerDownHandler>(press, static (h, e) => h.OnPointerDown(e));
        }
    }

    private void OnFingerUpdate(Finger finger)
    {
        if (!pointer.isPressed)
        {
            return;
        }
        var target = Raycast(finger.ScreenPosition);
        pointer.position = finger.ScreenPosition;
        pointer.pointerCurrentRaycast = target;
        UpdateHover(target);
    }

    private void OnFingerUp(Finger finger)
    {
        var target = Raycast(finger.ScreenPosition);
        pointer.position = finger.ScreenPosition;
        pointer.pointerCurrentRaycast = target;
        pointer.isPressed = false;
        var press = pointer.pointerPress;
        if (press is not null && press.Alive())
        {
            Send<IPointerUpHandler>(press, static (h, e) => h.OnPointerUp(e));
        }
        var click = clickTarget;
        if (click is not null && click.Alive() && target is not null && ReferenceEquals(FindHandler<IPointerClickHandler>(target), click))
        {
            Send<IPointerClickHandler>(click, static (h, e) => h.OnPointerClick(e));
        }
        // A lifted finger is over nothing.
        UpdateHover(null);
        pointer.pointerPress = null;
        clickTarget = null;
    }

    private void UpdateHover(GameObject? target)
    {
        nextHovered.Clear();
        for (var t = target?.transform; t is not null; t = t.parent)
        {
            nextHovered.Add(t.gameObject);
        }
        for (var i = 0; i < hovered.Count; i++)
        {
            var go = hovered[i];
            if (!nextHovered.Contains(go) && go.Alive())
            {
                Send<IPointerExitHandler>(go, static (h, e) => h.OnPointerExit(e));
            }
        }
        for (var i = nextHovered.Count - 1; i >= 0; i--)
        {
            var go = nextHovered[i];
            if (!hovered.Contains(go))
            {
                Send<IPointerEnterHandler>(go, static (h, e) => h.OnPointerEnter(e));
            }
        }
        hovered.Clear();
        hovered.AddRange(nextHovered);
    }

    /// <summary>The first object from <paramref name="start"/> upwards with an enabled receiver of a kind.</summary>
    private static GameObject? FindHandler<T>(GameObject start) where T : class
    {
        for (var t = start.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T && comps[i].IsActiveAndEnabled)
                {
                    return t.gameObject;
                }
            }
        }
        return null;
    }

    private void Send<T>(GameObject go, Action<T, PointerEventData> call) where T : class
    {
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T handler && comps[i].IsActiveAndEnabled)
            {
                try
                {
                    call(handler, pointer);
                }
                catch (Exception e)
                {
                    Log.Error($"{comps[i].GetType().Name} on {go.Name} failed on a pointer notification: {e}");
                    if (engine.Options.RethrowHookExceptions)
                    {
                        throw;
                    }
                }
            }
        }
    }

    // ---- drawing ----

    /// <summary>Makes the frame's draw list: every visible graphic as triangles in window pixels, in drawing order.</summary>
    public UiDrawList BuildDrawList()
    {
        UpdateLayout();
        drawList.Clear();
        for (var i = 0; i < roots.Count; i++)
        {
            var c = roots[i];
            DrawWalk(c.transform, 1f, false, default, c.scaleFactor);
        }
        return drawList;
    }

    private void DrawWalk(Transform t, float alpha, bool clipped, Rect clip, float pixelsPerUnit)
    {
        var go = t.gameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }
        var rt = go.GetComponent<RectTransform>();
        if (rt is not null)
        {
            var group = rt.group;
            if (group is not null && group.IsActiveAndEnabled)
            {
                alpha *= Mathf.Clamp01(group.alpha);
            }
            var mask = rt.mask;
            if (mask is not null && mask.IsActiveAndEnabled)
            {
                var r = mask.ScreenClip;
                clip = clipped ? Rect.Intersect(clip, r) : r;
                clipped = true;
            }
            var g = rt.graphic;
            if (g is not null && g.IsActiveAndEnabled && alpha > 0f && (!clipped || (clip.width > 0f && clip.height > 0f)))
            {
                AddGraphic(g, rt, alpha, clipped, clip, pixelsPerUnit);
            }
        }
        var children = t.children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawWalk(children[i], alpha, clipped, clip, pixelsPerUnit);
        }
    }

    private void AddGraphic(Graphic g, RectTransform rt, float alpha, bool clipped, in Rect clip, float pixelsPerUnit)
    {
        var mesh = g.GetMesh(pixelsPerUnit);
        if (mesh.VertexCount == 0)
        {
            return;
        }
        drawList.GraphicCount++;
        var m = rt.transform.LocalToWorldMatrix;
        var snap = mesh.SnapQuads && MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f;
        var tint = g.stateTint;
        var effect = rt.effect;
        if (effect is not null && effect.IsActiveAndEnabled)
        {
            Span<Vector2> offsets = stackalloc Vector2[4];
            var n = effect.Offsets(offsets);
            for (var k = 0; k < n; k++)
            {
                AddMesh(mesh, m, offsets[k], snap, effect.effectColor, effect.useGraphicAlpha, alpha, clipped, clip, true);
            }
        }
        AddMesh(mesh, m, Vector2.Zero, snap, tint, true, alpha, clipped, clip, false);
    }

    private void AddMesh(UiMesh mesh, in Matrix4x4 m, Vector2 offset, bool snap, Color tint, bool useVertexAlpha, float alpha, bool clipped, in Rect clip, bool effect)
    {
        var count = mesh.VertexCount;
        Span<UiVertex> tri = stackalloc UiVertex[3];
        var delta = Vector2.Zero;
        for (var i = 0; i < count; i += 3)
        {
            if (snap && i % 6 == 0)
            {
                // Quads of text move to whole pixels together, so glyphs stay sharp.
                var p = Vector2.Transform(mesh.Vertex(i).position + offset, m);
                delta = new Vector2(MathF.Round(p.X) - p.X, MathF.Round(p.Y) - p.Y);
            }
            for (var k = 0; k < 3; k++)
            {
                ref var v = ref mesh.Vertex(i + k);
                var c = v.color;
                Color outColor;
                if (effect)
                {
                    outColor = new Color(tint.R, tint.G, tint.B, tint.A * (useVertexAlpha ? c.A : 1f) * alpha);
                }
                else
                {
                    outColor = new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A * alpha);
                }
                tri[k] = new UiVertex(Vector2.Transform(v.position + offset, m) + delta, v.uv, outColor);
            }
            drawList.AddTriangle(tri[0], tri[1], tri[2], mesh.TextureOfTriangle(i / 3), clipped, clip);
        }
    }

    /// <summary>Stops listening to the pointer and leaves the engine's frame.</summary>
    public void Dispose()
    {
        engine.Input.FingerDown -= OnFingerDown;
        engine.Input.FingerUpdate -= OnFingerUpdate;
        engine.Input.FingerUp -= OnFingerUp;
        engine.RemoveSystem(FramePhase.AfterLateUpdate, this);
        if (engine.Input.IsOverInterface == IsOverInterface)
        {
            engine.Input.IsOverInterface = null;
        }
        Glyphs.Dispose();
    }
}
