using System.Numerics;
using Squirm.Game.Creature;
using Squirm.Game.Flow;
using Squirm.Game.Story;
using Squirm.Platform;
using Squirm.Platform.UI;
using Squirm.Tests.Game;
using Xunit.Sdk;

namespace Squirm.Tests.Story;

/// <summary>
/// The real game with the story's parts at hand: the live sequencer and its panels, taps on named buttons, and the
/// story's process-wide state (rows, pending checks) forgotten before and after.
/// </summary>
public sealed class StoryGame : IDisposable
{
    public StoryGame(params string[] options)
    {
        Forget();
        Game = new RealGame(options);
    }

    public RealGame Game { get; }

    public StoryManager Story => StoryManager.ins.Alive() ? StoryManager.ins : throw new XunitException("there is no story sequencer in the scene");

    public UIStoryChat Chat => Story.uiStoryChat!;

    public UILoveStory Progress => Story.uiLoveStory!;

    public void Frames(int count = 1) => Game.Frames(count);

    public void Seconds(float seconds) => Game.Frames((int)MathF.Round(seconds / RealGame.FrameTime));

    public void RunUntil(Func<bool> condition, string what, float seconds = 10f) => Game.RunUntil(condition, what, seconds);

    /// <summary>Boots into a level waiting for its first touch.</summary>
    public void UntilLevelReady(string what = "the level waiting for the first touch") =>
        RunUntil(() => Game.State == GameController.GameState.None && StoryManager.ins.Alive(), what);

    /// <summary>Runs until the scene after the one of <paramref name="before"/> has its level waiting for the first touch.</summary>
    public void UntilNextScene(StoryManager before) =>
        RunUntil(() => !before.Alive() && Game.State == GameController.GameState.None && StoryManager.ins.Alive(), "the next scene's level waiting");

    /// <summary>A tap at the middle of a button, as a finger would; fails when the button is not shown.</summary>
    public void TapButton(Button? button, string what)
    {
        if (button is null || !button.gameObject.ActiveInHierarchy)
        {
            throw new XunitException(what + ": the button is not shown");
        }
        Game.Tap(button.GetComponent<RectTransform>()!.GetScreenRect().center);
    }

    /// <summary>The active button of a name below a root, or none.</summary>
    public static Button? Shown(Transform root, string name)
    {
        var t = Common.seekChildByName(root, name);
        return t is not null && t.gameObject.ActiveInHierarchy ? t.GetComponent<Button>() : null;
    }

    /// <summary>The chat's bubble text now.</summary>
    public string BubbleText => Chat.chatBubbleText?.text ?? "";

    public bool BubbleShown => Chat.chatBubbleText?.transform.parent?.gameObject.ActiveInHierarchy == true;

    /// <summary>Which of the chat's three buttons are shown.</summary>
    public (bool, bool, bool) ButtonsShown => !StoryManager.ins.Alive() ? default : (Chat.selectButtons[0].gameObject.ActiveInHierarchy, Chat.selectButtons[1].gameObject.ActiveInHierarchy,
        Chat.selectButtons[2].gameObject.ActiveInHierarchy);

    /// <summary>Answers every question with <paramref name="choice"/> and goes on, until the chat has no more lines and the progress panel or the action button shows.</summary>
    public void ChatThrough(int choice, float seconds = 60f)
    {
        RunUntil(() =>
        {
            if (Progress.gameObject.ActiveInHierarchy || Story.actionButton!.gameObject.ActiveInHierarchy)
            {
                return true;
            }
            var buttons = Chat.selectButtons;
            var pick = buttons[2].gameObject.ActiveInHierarchy ? buttons[2] : buttons[choice].gameObject.ActiveInHierarchy ? buttons[choice] : null;
            if (pick is not null)
            {
                TapButton(pick, "an answer");
            }
            return false;
        }, "the chat run through", seconds);
    }

    /// <summary>The world position of a named point of the staged scene on show.</summary>
    public Vector3 PointOfScene(string name) =>
        Common.seekChildByName(Story.curSceneTf!, name)?.Position ?? throw new XunitException("the scene on show has no point " + name);

    public void Dispose()
    {
        Game.Dispose();
        Forget();
    }

    public static void Forget()
    {
        StoryManager.storyCfgs = null;
        StoryManager.storyChatCfgs = null;
        StoryManager.isCheckStoryPending = false;
        StoryManager.pendingEpisode = null;
        AlienRunPlayer.ins = null;
    }
}
