using System.Numerics;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.UI;

/// <summary>Makes a button swell while it is pressed: its target grows by <see cref="scaleSize"/> on pointer down and returns on up or exit.</summary>
public sealed class ButtonScale : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    /// <summary>What is scaled (its own object when not set).</summary>
    public GameObject? target;

    /// <summary>Scale factor while pressed.</summary>
    public float scaleSize = 1.1f;

    /// <summary>The target's local scale at creation.</summary>
    public Vector3 scaleInit;

    protected override void Awake()
    {
        target ??= gameObject;
        scaleInit = target.transform.LocalScale;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (target.Alive())
        {
            target.transform.LocalScale = scaleInit * scaleSize;
        }
    }

    public void OnPointerUp(PointerEventData eventData) => Restore();

    public void OnPointerExit(PointerEventData eventData) => Restore();

    private void Restore()
    {
        if (target.Alive())
        {
            target.transform.LocalScale = scaleInit;
        }
    }
}
