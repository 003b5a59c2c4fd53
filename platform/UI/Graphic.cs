namespace Squirm.Platform.UI;

/// <summary>
/// Something drawn in an interface rectangle (an image, a text label). It describes itself as triangles in its
/// rectangle's space, rebuilt only when a property, its rectangle's size or the canvas scale changed; the
/// interface system places them on screen and tints them with the opacity of the groups above.
/// A graphic with <see cref="raycastTarget"/> catches touches over its rectangle, whatever its alpha.
/// </summary>
public abstract class Graphic : Component
{
    private UiMesh mesh = new();
    private RectTransform? owner;
    [SerializeField]
    private Color colorValue = Color.White;
    private bool dirty = true;
    private Rect builtRect;
    private float builtScale;

    /// <summary>A tint a control lays over the colour while drawing (a pressed button), apart from <see cref="color"/>.</summary>
    internal Color stateTint = Color.White;

    /// <summary>Whether touches over the rectangle hit this graphic.</summary>
    public bool raycastTarget = true;

    /// <summary>The tint (multiplied into sprite pixels and text).</summary>
    public Color color
    {
        get => colorValue;
        set
        {
            if (colorValue != value)
            {
                colorValue = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The rectangle this graphic fills (added with the graphic when missing).</summary>
    public RectTransform rectTransform
    {
        get
        {
            if (owner is null || owner.IsDestroyed)
            {
                owner = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
            }
            return owner;
        }
    }

    /// <summary>The nearest canvas above, or nothing.</summary>
    public Canvas? canvas => rectTransform.FindCanvas();

    /// <summary>Asks for the triangles to be made again before the next draw.</summary>
    public void SetVerticesDirty() => dirty = true;

    /// <summary>Fills the mesh with the graphic's triangles in its rectangle's space (y up, pivot at the origin).</summary>
    /// <param name="mesh">cleared before the call</param>
    /// <param name="rect">the rectangle</param>
    /// <param name="pixelsPerUnit">window pixels per unit at the graphic's place, for text made at its drawn size</param>
    protected abstract void OnPopulateMesh(UiMesh mesh, Rect rect, float pixelsPerUnit);

    /// <summary>Whether the triangles refer to something that has gone since they were made.</summary>
    protected virtual bool MeshOutdated => false;

    /// <summary>The triangles for drawing, made again when something changed.</summary>
    internal UiMesh GetMesh(float pixelsPerUnit)
    {
        var r = rectTransform.rect;
        if (dirty || r != builtRect || MathF.Abs(pixelsPerUnit - builtScale) > 1e-4f || MeshOutdated)
        {
            dirty = false;
            builtRect = r;
            builtScale = pixelsPerUnit;
            mesh.Clear();
            OnPopulateMesh(mesh, r, pixelsPerUnit);
        }
        return mesh;
    }

    /// <summary>Makes sure the graphic has its rectangle.</summary>
    protected internal override void Awake() => _ = rectTransform;

    /// <summary>Registers the graphic on its rectangle for drawing and hit tests.</summary>
    protected internal override void OnEnable()
    {
        rectTransform.graphic = this;
        dirty = true;
    }

    /// <summary>Stops drawing the graphic and hit-testing it.</summary>
    protected internal override void OnDisable()
    {
        if (owner is not null && ReferenceEquals(owner.graphic, this))
        {
            owner.graphic = null;
        }
    }

}
