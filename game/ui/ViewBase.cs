using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.UI;

/// <summary>
/// The base of pop-up views: at creation it gives the view a tap-outside-to-close area ("TapOutButton"), a dimming
/// mask ("GreyMask", drawn beneath everything of the view, which swallows taps) and wires its "CloseBtn". Only the
/// topmost active pop-up's mask is dark (see <see cref="UIManager.UpdateGreyMask"/>).
/// </summary>
public class ViewBase : Component
{
    /// <summary>A tap outside the panel's own controls closes the view.</summary>
    public bool isTouchOutsideClose = true;

    /// <summary>The view dims what lies behind it.</summary>
    public bool isHaveGreyMask = true;

    /// <summary>Opacity of the black mask while it is shown.</summary>
    public float greyMaskAlpha = 0.5f;

    /// <summary>The mask image made at creation.</summary>
    public Image? greyMask;

    protected override void Awake()
    {
        if (isTouchOutsideClose)
        {
            var tapOut = Common.seekChildByName(transform, "TapOutButton")?.gameObject ?? MakeCover("TapOutButton", new Color(0f, 0f, 0f, 0f)).gameObject;
            tapOut.GetComponent<Button>()?.onClick.AddListener(Close);
        }
        if (isHaveGreyMask)
        {
            greyMask = MakeCover("GreyMask", new Color(0f, 0f, 0f, greyMaskAlpha));
        }
        Common.seekChildByName(transform, "CloseBtn")?.gameObject.GetComponent<Button>()?.onClick.AddListener(Close);
    }

    /// <summary>A first child stretched over the whole view with a plain image and a button without transition.</summary>
    private Image MakeCover(string name, Color color)
    {
        var go = new GameObject(name, transform);
        go.transform.LocalScale = System.Numerics.Vector3.One;
        go.transform.SetAsFirstSibling();
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch();
        var image = go.AddComponent<Image>();
        image.color = color;
        go.AddComponent<Button>().transition = ButtonTransition.None;
        return image;
    }

    /// <summary>Closes the view: the manager removes and destroys it.</summary>
    public virtual void Close() => UIManager.Instance?.RemoveView(gameObject);

    /// <summary>Darkens the mask to <see cref="greyMaskAlpha"/> or clears it; a clear mask still catches taps.</summary>
    public void SetGreyMaskVisible(bool isVisible)
    {
        if (greyMask.Alive())
        {
            greyMask.color = new Color(0f, 0f, 0f, isVisible ? greyMaskAlpha : 0f);
        }
    }
}
