using System.Numerics;

namespace Squirm.Platform.UI;

/// <summary>
/// The rectangle of an interface object inside its parent's rectangle: anchors (fractions of the parent's
/// rectangle), a pivot (a fraction of its own), the pivot's offset from the anchors and the size beyond the
/// anchors' span. Scale and rotation are the object's transform's <c>LocalScale</c> and Z rotation.
/// <para>
/// The transform's local position stays the pivot's place in the parent's space (as <c>anchoredPosition</c> plus
/// the anchor point), so moving <c>transform.LocalPosition</c> and moving <c>anchoredPosition</c> are the same
/// thing. When the parent's rectangle changes (a window resize, a new parent, a parent's size), the anchored
/// position is kept and the local position follows; when someone writes the local position directly, the anchored
/// position follows it instead.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    [SerializeField]
    private Vector2 anchorMinValue = new(0.5f, 0.5f);
    [SerializeField]
    private Vector2 anchorMaxValue = new(0.5f, 0.5f);
    [SerializeField]
    private Vector2 pivotValue = new(0.5f, 0.5f);
    [SerializeField]
    private Vector2 sizeDeltaValue = new(100f, 100f);
    [SerializeField]
    private Vector2 anchoredValue;
    [SerializeField]
    private Vector2 writtenLocal;
    [SerializeField]
    private bool written;
    private Transform? cachedParent;
    private RectTransform? cachedParentRect;

    // The interface components of this object, registered while they are enabled (read by drawing and hit tests).
    internal Graphic? graphic;
    internal CanvasGroup? group;
    internal RectMask2D? mask;
    internal Shadow? effect;
    internal Canvas? canvas;

    /// <summary>Set on a root canvas's rectangle: the canvas places and sizes it to the window.</summary>
    internal bool driven;

    /// <summary>The lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMin
    {
        get => anchorMinValue;
        set => Change(ref anchorMinValue, value);
    }

    /// <summary>The upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMax
    {
        get => anchorMaxValue;
        set => Change(ref anchorMaxValue, value);
    }

    /// <summary>The point the rectangle turns and scales about, as a fraction of its own size (0.5, 0.5: the centre).</summary>
    public Vector2 pivot
    {
        get => pivotValue;
        set => Change(ref pivotValue, value);
    }

    /// <summary>The size beyond the anchors' span (with equal anchors: the size).</summary>
    public Vector2 sizeDelta
    {
        get => sizeDeltaValue;
        set => Change(ref sizeDeltaValue, value);
    }

    /// <summary>The pivot's offset from the anchor point, in the parent's units.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            Sync();
            return anchoredValue;
        }
        set
        {
            Sync();
            anchoredValue = value;
            Sync();
        }
    }

    /// <summary>The anchored position with the transform's local z.</summary>
    public Vector3 anchoredPosition3D
    {
        get
        {
            var p = anchoredPosition;
            return new Vector3(p.X, p.Y, transform.LocalPosition.Z);
        }
        set
        {
            anchoredPosition = new Vector2(value.X, value.Y);
            var lp = transform.LocalPosition;
            transform.LocalPosition = new Vector3(lp.X, lp.Y, value.Z);
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDeltaValue * pivotValue;
        set
        {
            var offset = value - offsetMin;
            sizeDeltaValue -= offset;
            anchoredValue += offset * (Vector2.One - pivotValue);
            Changed();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDeltaValue * (Vector2.One - pivotValue);
        set
        {
            var offset = value - offsetMax;
            sizeDeltaValue += offset;
            anchoredValue += offset * pivotValue;
            Changed();
        }
    }

    /// <summary>The rectangle in its own space: the pivot is the origin.</summary>
    public Rect rect
    {
        get
        {
            var size = Size();
            return new Rect(-pivotValue * size, size);
        }
    }

    /// <summary>The rectangle of the parent this one is anchored in (empty when the parent has none).</summary>
    public RectTransform? parentRect => ParentRect();

    /// <summary>Sets the size along one axis, keeping the anchors (and the pivot's place).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentSize();
        var d = sizeDeltaValue;
        var i = (int)axis;
        var span = i == 0 ? parentSize.X * (anchorMaxValue.X - anchorMinValue.X) : parentSize.Y * (anchorMaxValue.Y - anchorMinValue.Y);
        if (i == 0)
        {
            d.X = size - span;
        }
        else
        {
            d.Y = size - span;
        }
        sizeDelta = d;
    }

    /// <summary>Stretches the rectangle over its parent with the given margins (left, bottom, right, top).</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        Sync();
        anchorMinValue = Vector2.Zero;
        anchorMaxValue = Vector2.One;
        sizeDeltaValue = new Vector2(-(left + right), -(bottom + top));
        // The anchor point follows the pivot across the parent, so the margins weigh by the pivot.
        anchoredValue = new Vector2(left * (1f - pivotValue.X) - right * pivotValue.X, bottom * (1f - pivotValue.Y) - top * pivotValue.Y);
        Changed();
    }

    /// <summary>Places the rectangle at anchors with an anchored position and a size (anchors min = max = <paramref name="anchor"/>).</summary>
    public void Place(Vector2 anchor, Vector2 anchoredPos, Vector2 size, Vector2? pivotAt = null)
    {
        Sync();
        anchorMinValue = anchor;
        anchorMaxValue = anchor;
        pivotValue = pivotAt ?? pivotValue;
        sizeDeltaValue = size;
        anchoredValue = anchoredPos;
        Changed();
    }

    /// <summary>A root canvas's rectangle: centred anchors and pivot and the window's size in canvas units.</summary>
    internal void SetDriven(Vector2 size)
    {
        driven = true;
        anchorMinValue = new Vector2(0.5f, 0.5f);
        anchorMaxValue = anchorMinValue;
        pivotValue = anchorMinValue;
        sizeDeltaValue = size;
        anchoredValue = Vector2.Zero;
        written = false;
    }

    /// <summary>The four corners in the object's own space: lower left, upper left, upper right, lower right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("corners needs room for four points", nameof(corners));
        }
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0f);
        corners[1] = new Vector3(r.xMin, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>
    /// The four corners in world space (lower left, upper left, upper right, lower right of the rectangle).
    /// For a screen overlay canvas world space is window pixels with y growing downward, as touch input and
    /// <see cref="Camera.WorldToScreenPoint"/> give them.
    /// </summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = transform.LocalToWorldMatrix;
        for (var i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], m);
        }
    }

    /// <summary>The window pixels the rectangle covers (the bounds of its corners; y grows downward).</summary>
    public Rect GetScreenRect()
    {
        var r = rect;
        var m = transform.LocalToWorldMatrix;
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var c = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>Whether a window point lies inside the rectangle (scale and rotation taken into account).</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (!Matrix4x4.Invert(transform.LocalToWorldMatrix, out var inv))
        {
            return false;
        }
        var local = Vector3.Transform(new Vector3(screen, 0f), inv);
        return rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>The nearest canvas on this object or above it.</summary>
    public Canvas? FindCanvas()
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c is not null && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Brings the anchored position and the local position in line.</summary>
    protected internal override void Awake() => Sync();

    /// <summary>Brings the anchored position and the local position in line.</summary>
    protected internal override void OnEnable() => Sync();


    /// <summary>The rectangle's size: the parent's size times the anchors' span, plus <see cref="sizeDelta"/>.</summary>
    internal Vector2 Size()
    {
        var parentSize = ParentSize();
        return parentSize * (anchorMaxValue - anchorMinValue) + sizeDeltaValue;
    }

    internal Vector2 SizeIn(Vector2 parentSize) => parentSize * (anchorMaxValue - anchorMinValue) + sizeDeltaValue;

    private Vector2 ParentSize() => ParentRect()?.Size() ?? Vector2.Zero;

    internal RectTransform? ParentRect()
    {
        var p = transform.parent;
        if (p is null)
        {
            cachedParent = null;
            cachedParentRect = null;
            return null;
        }
        if (!ReferenceEquals(p, cachedParent) || cachedParentRect is null || cachedParentRect.IsDestroyed)
        {
            cachedParent = p;
            cachedParentRect = p.gameObject.GetComponent<RectTransform>();
        }
        return cachedParentRect;
    }

    /// <summary>The anchor point of the pivot in the parent's space, given the parent's rectangle.</summary>
    private Vector2 AnchorReference(Rect parent)
    {
        var anchor = anchorMinValue + (anchorMaxValue - anchorMinValue) * pivotValue;
        return parent.position + parent.size * anchor;
    }

    /// <summary>Brings the transform's local position and the anchored position into agreement.</summary>
    internal void Sync()
    {
        var p = ParentRect();
        Sync(p is null ? default : p.rect);
    }

    internal void Sync(Rect parent)
    {
        if (driven)
        {
            return;
        }
        var t = transform;
        var lp = t.LocalPosition;
        var reference = AnchorReference(parent);
        if (!written || lp.X != writtenLocal.X || lp.Y != writtenLocal.Y)
        {
            // Written from outside (or first seen): the local position is the truth.
            anchoredValue = new Vector2(lp.X, lp.Y) - reference;
        }
        var want = reference + anchoredValue;
        if (lp.X != want.X || lp.Y != want.Y)
        {
            t.LocalPosition = new Vector3(want.X, want.Y, lp.Z);
        }
        writtenLocal = want;
        written = true;
    }

    private void Change(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }
        Sync();
        field = value;
        Changed();
    }

    /// <summary>After a change of the anchors, pivot or size: re-place this rectangle and those below it.</summary>
    internal void Changed()
    {
        Sync();
        SyncChildren(this);
    }

    /// <summary>Re-places every rectangle below one (children whose parent rectangle changed).</summary>
    internal static void SyncChildren(RectTransform parent) => SyncChildren(parent, parent.rect);

    // Each rectangle's own is worked out from its parent's as the walk goes down, instead of each one asking up the
    // chain to the canvas for its size.
    private static void SyncChildren(RectTransform parent, Rect r)
    {
        var children = parent.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject.GetComponent<RectTransform>();
            if (child is null)
            {
                continue;
            }
            child.Sync(r);
            var size = child.SizeIn(r.size);
            SyncChildren(child, new Rect(-child.pivotValue * size, size));
        }
    }
}

/// <summary>An axis of a rectangle.</summary>
public enum Axis
{
    /// <summary>Left to right.</summary>
    Horizontal = 0,
    /// <summary>Bottom to top.</summary>
    Vertical = 1,
}
