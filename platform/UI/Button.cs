namespace Squirm.Platform.UI;

/// <summary>How a button shows that it is pressed or inert.</summary>
public enum ButtonTransition
{
    /// <summary>Its target graphic's colour is multiplied by the state's tint.</summary>
    ColorTint,

    /// <summary>Nothing changes.</summary>
    None,
}

/// <summary>
/// A control that calls <see cref="onClick"/> when a finger goes down and up on it (or on its children) while it
/// is interactable and no group above forbids it. It catches touches through a graphic on its object, usually an
/// image (transparent images catch them too).
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    [SerializeField]
    private bool interactableValue = true;
    private bool pressed;
    private bool over;

    /// <summary>Called on every click.</summary>
    public UiEvent onClick = new();

    public ButtonTransition transition = ButtonTransition.ColorTint;

    /// <summary>The graphic tinted by the transition (its own object's graphic when not set).</summary>
    public Graphic? targetGraphic;

    public Color normalColor = Color.White;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);


    /// <summary>Whether the button reacts; an inert button shows the disabled tint.</summary>
    public bool interactable
    {
        get => interactableValue;
        set
        {
            interactableValue = value;
            if (!value)
            {
                pressed = false;
            }
            ApplyTint();
        }
    }

    /// <summary>Whether the button reacts now (its own flag and the groups above).</summary>
    public bool IsInteractable() => interactableValue && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(transform);

    protected internal override void Awake()
    {
        targetGraphic ??= gameObject.GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable()
    {
        pressed = false;
        over = false;
        ApplyTint();
    }

    protected internal override void OnInstantiated(Component original)
    {
        // Listeners set up by code on the template are not the copy's; the copy starts with none.
        onClick = new UiEvent();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }
        pressed = true;
        ApplyTint();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        pressed = false;
        ApplyTint();
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        over = true;
        ApplyTint();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        over = false;
        ApplyTint();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }
        onClick.Invoke();
    }

    /// <summary>Clicks the button as a finger would (nothing when it is inert).</summary>
    public void Press()
    {
        if (IsInteractable())
        {
            onClick.Invoke();
        }
    }

    private void ApplyTint()
    {
        var g = targetGraphic;
        if (g is null || g.IsDestroyed)
        {
            return;
        }
        if (transition != ButtonTransition.ColorTint)
        {
            g.stateTint = Color.White;
            return;
        }
        g.stateTint = !interactableValue ? disabledColor : pressed && over ? pressedColor : normalColor;
    }
}
