using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.UI;

/// <summary>
/// The pause card ("UI/PausePanel"): while it is open the time scale is 0; Resume (or closing) gives the run back
/// the time scale it had. Its Settings button opens the settings panel above it.
/// </summary>
public sealed class PauseUI : ViewBase
{
    public const string AssetPath = "UI/PausePanel";

    public Button? resumeButton;
    public Button? settingsButton;

    /// <summary>The time scale before the pause, given back on resume.</summary>
    public float timeScaleBefore = 1f;

    private bool resumed;

    protected override void Awake()
    {
        // A tap beside the card does not resume: only its buttons (and the pause keys) do.
        isTouchOutsideClose = false;
        base.Awake();
        timeScaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        resumeButton?.onClick.AddListener(Close);
        settingsButton?.onClick.AddListener(() => UIManager.Instance?.AddView(SettingsUI.AssetPath));
    }

    /// <summary>Resumes the run and closes the card.</summary>
    public override void Close()
    {
        Resume();
        base.Close();
    }

    private void Resume()
    {
        if (resumed)
        {
            return;
        }
        resumed = true;
        Time.TimeScale = timeScaleBefore;
    }

    // A card taken away some other way (all views removed at a scene change) still gives the time back.
    protected override void OnDestroy() => Resume();
}
