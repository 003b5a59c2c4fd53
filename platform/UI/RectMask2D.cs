using System.Numerics;

namespace Squirm.Platform.UI;

/// <summary>
/// Clips everything below its object to its rectangle on screen (an axis-aligned window rectangle; rotated
/// masks clip to their bounds), for drawing and for touches.
/// </summary>
public sealed class RectMask2D : Component
{
    private RectTransform? owner;

    /// <summary>Starts clipping its object's tree to its rectangle.</summary>
    protected internal override void OnEnable()
    {
        owner = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        owner.mask = this;
    }

    /// <summary>Stops clipping.</summary>
    protected internal override void OnDisable()
    {
        if (owner is not null && ReferenceEquals(owner.mask, this))
        {
            owner.mask = null;
        }
    }

    /// <summary>The window pixels kept (y down).</summary>
    public Rect ScreenClip => (owner ?? gameObject.GetComponent<RectTransform>())?.GetScreenRect() ?? default;

    /// <summary>Whether a window point is inside the kept area.</summary>
    public bool Keeps(Vector2 screen) => ScreenClip.Contains(screen);
}
