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

    /// <summary>How the button shows its states: by tinting its target graphic, or not at all.</summary>
    public ButtonTransition transition = ButtonTransition.ColorTint;

    /// <summary>The graphic tinted by the transition (its own object's graphic when not set).</summary>
    public Graphic? targetGraphic;

    /// <summary>The tint when the button is idle.</summary>
    public Color normalColor = Color.White;
    /// <summary>The tint while the button is held down.</summary>
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    /// <summary>The tint when the button cannot be used.</summary>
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

    /// <summary>Takes the object's graphic as the target when none is set.</summary>
    protected internal override void Awake()
    {
        targetGraphic ??= gameObject.GetComponent<Graphic>();
    }

    /// <summary>Shows the tint of the current state.</summary>
    protected internal override void OnEnable() => ApplyTint();

    /// <summary>Forgets a press or hover in progress and shows the idle tint.</summary>
    protected internal override void OnDisable()
    {
        pressed = false;
        over = false;
        ApplyTint();
    }

    /// <summary>A copy starts with no listeners: the template's were added by code for the template.</summary>
    protected internal override void OnInstantiated(Component original)
    {
        // Listeners set up by code on the template are not the copy's; the copy starts with none.
        onClick = new UiEvent();
    }

    /// <summary>A press begins: the pressed tint shows.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }
        pressed = true;
        ApplyTint();
    }

    /// <summary>The press ends: the tint of the state shows again.</summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        pressed = false;
        ApplyTint();
    }

    /// <summary>The pointer came over the button.</summary>
    public void OnPointerEnter(PointerEventData eventData)
    {
        over = true;
        ApplyTint();
    }

    /// <summary>The pointer left the button.</summary>
    public void OnPointerExit(PointerEventData eventData)
    {
        over = false;
        ApplyTint();
    }

    /// <summary>A press released over the button: the click listeners run when it is interactable.</summary>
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
