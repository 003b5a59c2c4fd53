using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.UI;

/// <summary>The finger hints of the HUD.</summary>
public enum GuideType
{
    Slide = 0,
    Hold = 1,
    Joystick = 2,
}

/// <summary>
/// The HUD's finger hints: the "slide", "hold" (tap) and "joystick" overlays, the direct children "SlideGuide",
/// "TapGuide" and "JoystickGuide" (the first two with a "FingerImage"). A finger's animation, once started, loops
/// until the guide is destroyed; asking again for the same finger does nothing.
/// </summary>
public sealed class Guide : Component
{
    private const string UnknownType = "未知的引导类型";

    public Image? navImage;
    public Image? fingerImage;
    public GuideType guideType = GuideType.Hold;

    /// <summary>The looping sequence of each animated finger.</summary>
    public Dictionary<GameObject, Sequence> sequences = new();

    protected override void Start()
    {
        if (fingerImage is null)
        {
            return;
        }
        if (guideType == GuideType.Hold)
        {
            PlayFingerHoldAnim(fingerImage.transform);
        }
        else if (guideType == GuideType.Slide)
        {
            PlayFingerSlideAnim(fingerImage.transform);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var seq in sequences.Values)
        {
            seq.Kill();
        }
        sequences.Clear();
    }

    /// <summary>Shows or hides the finger and the track it moves along.</summary>
    public void SetFingerVisiable(bool visiable)
    {
        fingerImage?.gameObject.SetActive(visiable);
        navImage?.gameObject.SetActive(visiable);
    }

    /// <summary>Shows a hint (the hold hint with its text) and returns it; nothing for an unknown type.</summary>
    public GameObject? ShowGuide(GuideType guideType, string? guideText = null, bool isPlayAnim = true)
    {
        switch (guideType)
        {
            case GuideType.Joystick:
            {
                var joystick = transform.Find("JoystickGuide");
                joystick?.gameObject.SetActive(true);
                return joystick?.gameObject;
            }
            case GuideType.Hold:
            {
                var tap = transform.Find("TapGuide");
                if (tap is null)
                {
                    return null;
                }
                tap.gameObject.SetActive(true);
                if (guideText is not null && tap.GetComponentInChildren<Text>(true) is { } label)
                {
                    label.text = guideText;
                }
                if (isPlayAnim && tap.Find("FingerImage") is { } finger)
                {
                    PlayFingerHoldAnim(finger);
                }
                return tap.gameObject;
            }
            case GuideType.Slide:
            {
                var slide = transform.Find("SlideGuide");
                if (slide is null)
                {
                    return null;
                }
                slide.gameObject.SetActive(true);
                if (isPlayAnim && slide.Find("FingerImage") is { } finger)
                {
                    PlayFingerSlideAnim(finger);
                }
                return slide.gameObject;
            }
            default:
                Common.Log(UnknownType);
                return null;
        }
    }

    /// <summary>Hides a hint; an unknown type only logs.</summary>
    public void HideGuide(GuideType guideType)
    {
        var name = guideType switch
        {
            GuideType.Joystick => "JoystickGuide",
            GuideType.Hold => "TapGuide",
            GuideType.Slide => "SlideGuide",
            _ => null,
        };
        if (name is null)
        {
            Common.Log(UnknownType);
            return;
        }
        transform.Find(name)?.gameObject.SetActive(false);
    }

    /// <summary>The slide hint: the finger swings from its x to the mirrored x and back, for ever.</summary>
    public void PlayFingerSlideAnim(Transform fingerTf)
    {
        if (sequences.ContainsKey(fingerTf.gameObject))
        {
            return;
        }
        var x0 = fingerTf.LocalPosition.X;
        var seq = DOTween.Sequence()
            .Append(fingerTf.DOLocalMoveX(-x0, 1f))
            .AppendInterval(0.01f)
            .Append(fingerTf.DOLocalMoveX(x0, 1f))
            .AppendInterval(0.01f)
            .SetLoops(-1);
        sequences[fingerTf.gameObject] = seq;
    }

    /// <summary>The hold hint: the finger swells and settles, for ever.</summary>
    public void PlayFingerHoldAnim(Transform fingerTf)
    {
        if (sequences.ContainsKey(fingerTf.gameObject))
        {
            return;
        }
        var seq = DOTween.Sequence()
            .Append(fingerTf.DOScale(new Vector3(1.5f, 1.5f, 0f), 0.5f))
            .AppendInterval(0.01f)
            .Append(fingerTf.DOScale(new Vector3(1f, 1f, 0f), 0.5f))
            .AppendInterval(0.3f)
            .SetLoops(-1);
        sequences[fingerTf.gameObject] = seq;
    }
}
