using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.UI;

/// <summary>
/// On the HUD: Escape or P pauses a run in play (the pause card) and resumes it again; the run also pauses when the
/// window loses focus. Outside play Escape closes the panel on top, as its close button does (a panel without one,
/// such as a result panel, stays); the advertisement card and the services' dialogs take the key first.
/// </summary>
public sealed class PauseMenu : Component
{
    /// <summary>The open pause card, if any.</summary>
    public PauseUI? card;

    /// <summary>Opens the settings panel (shown outside play).</summary>
    public Button? settingsButton;

    /// <summary>Pauses with a click (shown during play).</summary>
    public Button? pauseButton;


    // The player's choices take effect in every scene the HUD opens.
    protected override void Awake()
    {
        PlayerSettings.Instance.Apply();
        settingsButton?.onClick.AddListener(() => UIManager.Instance?.AddView(SettingsUI.AssetPath));
        pauseButton?.onClick.AddListener(Pause);
    }

    /// <summary>Whether a run is in play (only a run in play is paused).</summary>
    public static bool InPlay => GameController.ins.Alive() && GameController.ins!.GetState() == GameController.GameState.Gaming;

    public bool IsPaused => card.Alive();

    protected override void Update()
    {
        var inPlay = InPlay;
        if (pauseButton is not null && pauseButton.gameObject.ActiveSelf != inPlay)
        {
            pauseButton.gameObject.SetActive(inPlay);
        }
        if (settingsButton is not null && settingsButton.gameObject.ActiveSelf == inPlay)
        {
            settingsButton.gameObject.SetActive(!inPlay);
        }
        if (!Touch.GetKeyDown(Key.Escape) && !Touch.GetKeyDown(Key.P))
        {
            return;
        }
        if (Services.ServiceOverlay.ins.Alive() && Services.ServiceOverlay.ins!.TakesBackKey)
        {
            return;
        }
        if (IsPaused)
        {
            // Escape or P again: close a settings panel opened from the card first, else resume.
            var settings = UIManager.Instance?.GetView(SettingsUI.AssetPath);
            if (settings is not null && settings.ActiveSelf)
            {
                settings.GetComponent<SettingsUI>()?.Close();
                return;
            }
            Resume();
        }
        else if (InPlay)
        {
            Pause();
        }
        else if (Touch.GetKeyDown(Key.Escape))
        {
            CloseTopView();
        }
    }

    /// <summary>Presses the close button of the topmost panel on show, when it has one that may be pressed.</summary>
    public static bool CloseTopView()
    {
        var views = UIManager.Instance?.uiObjects;
        if (views is null)
        {
            return false;
        }
        for (var i = views.Count - 1; i >= 0; i--)
        {
            var view = views[i];
            if (!view.Alive() || !view.ActiveInHierarchy)
            {
                continue;
            }
            if (Common.seekChildByName(view.transform, "CloseBtn")?.GetComponent<Button>() is { } close && close.IsInteractable())
            {
                close.Press();
                return true;
            }
            return false;
        }
        return false;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && !IsPaused && InPlay)
        {
            Pause();
        }
    }

    /// <summary>Opens the pause card (time scale 0).</summary>
    public void Pause()
    {
        if (IsPaused)
        {
            return;
        }
        card = UIManager.Instance?.AddView(PauseUI.AssetPath).GetComponent<PauseUI>();
    }

    /// <summary>Closes the pause card, giving the run its time back.</summary>
    public void Resume()
    {
        if (card.Alive())
        {
            card!.Close();
        }
        card = null;
    }
}
