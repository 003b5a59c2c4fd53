using System.Numerics;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.Flow;

/// <summary>
/// A pointer that swings back and forth until its stop button is pressed; the selector then closes itself a moment
/// later. Resetting it starts the swing over and arms the button again.
/// </summary>
public class UIActionSelector : Component
{
    public GameObject? pointer;
    public float time = 0.2f;
    public Button? stopButton;
    public GameObject? cameraIcon;

    /// <summary>The running swing; none once the selector is gone.</summary>
    public Sequence sequence;

    /// <summary>Seconds between the stop click and the selector closing.</summary>
    public const float CloseDelay = 0.1f;

    /// <summary>Degrees the pointer swings to either side.</summary>
    public const float SwingAngle = 28f;

    protected override void Start()
    {
        stopButton?.onClick.AddListener(OnStopClick);
        if (pointer is null)
        {
            return;
        }
        var t = pointer.transform;
        var s = DOTween.Sequence();
        s.Append(t.DOLocalRotate(new Vector3(0f, 0f, SwingAngle), time).SetRelative().SetEase(Ease.Linear));
        s.Append(t.DOLocalRotate(new Vector3(0f, 0f, -2f * SwingAngle), 2f * time).SetRelative().SetEase(Ease.Linear));
        s.Append(t.DOLocalRotate(new Vector3(0f, 0f, SwingAngle), time).SetRelative().SetEase(Ease.Linear));
        s.SetLoops(-1);
        sequence = s;
    }

    /// <summary>Arms the stop button, starts the swing from its beginning and hides the camera icon.</summary>
    public void Reset()
    {
        if (stopButton is not null)
        {
            stopButton.enabled = true;
        }
        sequence.Restart();
        cameraIcon?.SetActive(false);
    }

    /// <summary>The stop button was pressed: the swing holds where it is and the selector closes shortly after.</summary>
    public void OnStopClick()
    {
        if (stopButton is not null)
        {
            stopButton.enabled = false;
        }
        sequence.Pause();
        this.Delay(CloseDelay, Close);
    }

    private void Close() => gameObject.SetActive(false);

    protected override void OnDestroy()
    {
        sequence.Kill();
        sequence = default;
        stopButton?.onClick.RemoveListener(OnStopClick);
    }
}
