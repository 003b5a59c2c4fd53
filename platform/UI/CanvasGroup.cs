namespace Squirm.Platform.UI;

/// <summary>
/// Opacity and input switches for an object and everything below it: the alphas of nested groups multiply,
/// a group that is not <see cref="interactable"/> makes the buttons below it inert, and one that does not
/// <see cref="blocksRaycasts"/> lets touches pass through its whole tree (whatever its alpha, a group blocks by default).
/// </summary>
public sealed class CanvasGroup : Component
{
    private RectTransform? owner;

    /// <summary>Opacity from 0 to 1, multiplied into every graphic below.</summary>
    public float alpha = 1f;

    /// <summary>Whether buttons below react.</summary>
    public bool interactable = true;

    /// <summary>Whether graphics below can be hit by touches.</summary>
    public bool blocksRaycasts = true;

    /// <summary>The group starts applying to its object's tree.</summary>
    protected internal override void OnEnable()
    {
        owner = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        owner.group = this;
    }

    /// <summary>The group stops applying.</summary>
    protected internal override void OnDisable()
    {
        if (owner is not null && ReferenceEquals(owner.group, this))
        {
            owner.group = null;
        }
    }

    /// <summary>Whether the groups on an object and above it let its buttons react.</summary>
    public static bool AllowsInteraction(Transform start)
    {
        for (var t = start; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is not null && g.IsActiveAndEnabled && !g.interactable)
            {
                return false;
            }
        }
        return true;
    }
}
