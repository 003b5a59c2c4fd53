using Squirm.Game.Story;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.Flow;

/// <summary>
/// What a player does between autoplayed runs, for the long soak and the tests that play level after level: an
/// advertisement card is closed once it may be (game time stands still while one is open), a story episode is read
/// through (its answers and buttons tapped in turn), and a result panel is left by "no thanks" when it offers a video,
/// else by its next or retry button.
/// </summary>
public static class AutoplayBetweenRuns
{
    /// <summary>Closes an advertisement card that may be closed, and gives a story episode its autoplay.</summary>
    public static void Act(Engine engine)
    {
        if (engine.GetService<IAdService>() is LocalAdService { Showing.CanClose: true } ads)
        {
            ads.Close();
        }
        var story = StoryManager.ins;
        if (story.Alive() && story.GetComponent<StoryAutoplay>() is null)
        {
            story.gameObject.AddComponent<StoryAutoplay>();
        }
    }

    /// <summary>
    /// True while a story episode is due before the next run or playing: an episode plays before the run of its level
    /// and hands back by building the level again, so the level behind it is not the one that will be played.
    /// </summary>
    public static bool EpisodeDueOrPlaying => StoryManager.isCheckStoryPending || (StoryManager.ins.Alive() && StoryManager.ins.IsPlaying);

    /// <summary>True while a result panel is open and active.</summary>
    public static bool ResultPanelShown
    {
        get
        {
            foreach (var panel in GameObject.FindObjectsOfType<Settle>())
            {
                if (panel.IsActiveAndEnabled)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>
    /// The button a player takes on an open offline-earnings panel (Claim) or sign-in panel (today's reward, else its
    /// close button once today's reward is taken), or null when neither is open or its button is not yet pressable.
    /// </summary>
    public static Button? OpenPopButton()
    {
        foreach (var offline in GameObject.FindObjectsOfType<OfflineUI>())
        {
            if (offline.IsActiveAndEnabled)
            {
                return Pressable(offline.btnGet);
            }
        }
        foreach (var sign in GameObject.FindObjectsOfType<SignUI>())
        {
            if (sign.IsActiveAndEnabled)
            {
                return Pressable(sign.btnGet) ?? Pressable(sign.btnClose);
            }
        }
        return null;
    }

    private static Button? Pressable(Button? button) =>
        button is not null && button.IsActiveAndEnabled && button.interactable ? button : null;

    /// <summary>Presses "no thanks" on an open result panel's video offer, else its next or retry button; true when one was pressed.</summary>
    public static bool LeaveResultPanel()
    {
        foreach (var panel in GameObject.FindObjectsOfType<Settle>())
        {
            if (!panel.IsActiveAndEnabled)
            {
                continue;
            }
            var offer = panel.GetComponentInChildren<ADBtnGroup>();
            if (Press(offer?.cancelButton) || Press(panel.nextButton))
            {
                return true;
            }
        }
        return false;
    }

    private static bool Press(Button? button)
    {
        if (button is null || !button.IsActiveAndEnabled || !button.interactable)
        {
            return false;
        }
        button.onClick.Invoke();
        return true;
    }
}
