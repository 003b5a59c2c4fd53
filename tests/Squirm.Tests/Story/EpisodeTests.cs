using System.Numerics;
using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Game.Story;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;
using Table;
using Xunit;

namespace Squirm.Tests.Story;

/// <summary>Story episodes in the real game, as a player meets them: after a won level, from the HUD, and in the look-at scene.</summary>
public sealed class EpisodeTests
{
    [Fact]
    public void WinningTheLevelBeforeAnEpisodePlaysItBeforeTheNextRunAndHandsBackToPlay()
    {
        using var g = new StoryGame();
        g.UntilLevelReady();
        // Level index 1 ("Level 2") won: the next level, index 2, has the first episode.
        UserModel.Instance.LevelId = 1;
        g.Game.Controller!.SetState(GameController.GameState.Gaming);
        AlienRunPlayer.ins!.SetState(Actor.State.Win);
        // The panel pays out: its next button, or its "no thanks" when it offers a video first.
        Button? leave = null;
        g.RunUntil(() => UIManager.Instance?.GetView("UI/SettlePanel") is { } p
            && (leave = StoryGame.Shown(p.transform, "NextButton") ?? StoryGame.Shown(p.transform, "CancelButton")) is { interactable: true },
            "the level-complete panel's way on");
        var before = g.Story;
        g.TapButton(leave, "leave the panel");
        g.RunUntil(() => !before.Alive(), "the panel's coins paid and the next scene loading");
        Assert.Equal(2, UserModel.Instance.LevelId);

        // The next scene: the level is built, and the episode plays before the run.
        g.RunUntil(() => StoryManager.ins.Alive() && StoryManager.ins.IsPlaying, "the episode opening in the next scene");
        var story = g.Story;
        Assert.Equal(1, story.ExecutingCfg!.id);
        Assert.Equal(GameController.GameState.None, g.Game.State);
        Assert.False(AlienRunPlayer.ins!.gameObject.ActiveInHierarchy);
        Assert.False(MainUI.ins!.gameObject.ActiveInHierarchy);
        Assert.Equal("Story/NPC/Mayor", story.npcTf!.gameObject.Name);
        Assert.Equal(g.PointOfScene("otherstart"), story.npcTf.Position);

        // The walk: three seconds from "mainstart" to "mainend", the camera on "Camera1" from the next frame.
        var start = g.PointOfScene("mainstart");
        Assert.True(Vector3.Distance(start, story.Player!.transform.Position) < 0.05f);
        g.Seconds(0.1f);
        var camera1 = g.PointOfScene("Camera1");
        Assert.True(Vector3.Distance(camera1, g.Game.Controller!.mainCamera!.transform.Position) < 0.01f, "the camera on Camera1");
        g.Seconds(1.5f);
        var mid = story.Player.transform.Position;
        Assert.True(mid.Z > start.Z + 1f, "the player is walking in");
        // It faces the way it walks.
        Assert.True(story.Player.transform.Forward.Z > 0.9f);

        // The transition closes: the camera on "Camera2", the player hidden; then the first line types in.
        g.RunUntil(() => g.BubbleShown && g.BubbleText.Length > 0, "the first line typing", seconds: 5f);
        var camera2 = g.PointOfScene("Camera2");
        Assert.True(Vector3.Distance(camera2, g.Game.Controller!.mainCamera!.transform.Position) < 0.01f, "the camera on Camera2");
        Assert.False(story.Player.gameObject.ActiveInHierarchy);
        g.RunUntil(() => g.ButtonsShown == (true, true, false), "the first answers", seconds: 5f);
        Assert.Equal("Whoa! A walking... jelly? Who are you?", g.BubbleText);

        // The second answer picks the second variant of the next line.
        g.TapButton(g.Chat.selectButtons[1], "answer 1");
        g.RunUntil(() => !g.Chat.IsTyping && g.BubbleText.Length > 0 && g.BubbleText.StartsWith("A neighbour", StringComparison.Ordinal), "the second variant", seconds: 5f);

        g.ChatThrough(0);
        Assert.True(g.Progress.gameObject.ActiveInHierarchy);
        Assert.False(g.Chat.gameObject.ActiveInHierarchy);
        Assert.False(story.skipButton!.gameObject.ActiveInHierarchy);
        Assert.False(story.curSceneTf!.gameObject.ActiveInHierarchy);
        Assert.False(story.npcTf!.gameObject.ActiveInHierarchy || story.Player!.gameObject.ActiveInHierarchy, "a character left standing behind the panel");
        var first = g.Progress.pathTf!.Children[0];
        Assert.True(Common.seekChildByName(first, "finishImage")!.gameObject.ActiveSelf);
        Assert.False(Common.seekChildByName(first, "levelImage")!.gameObject.ActiveSelf);

        // Continue: the next level loads with no episode, and the first touch starts the run.
        g.TapButton(StoryGame.Shown(g.Progress.transform, "ContinueButton"), "continue");
        g.RunUntil(() => g.Game.State == GameController.GameState.None && StoryManager.ins.Alive() && !ReferenceEquals(StoryManager.ins, story),
            "the next level after the episode");
        g.Frames(30);
        Assert.False(g.Story.IsPlaying);
        Assert.True(AlienRunPlayer.ins!.gameObject.ActiveInHierarchy);
        Assert.Equal(2, UserModel.Instance.LevelId);
        g.Game.Tap(g.Game.PointOutsideTheInterface());
        g.RunUntil(() => g.Game.State == GameController.GameState.Gaming, "play started by the first touch", seconds: 1f);
    }

    [Fact]
    public void ALostLevelOrAReplayOfAWonOneDoesNotPlayTheEpisode()
    {
        using var g = new StoryGame();
        g.UntilLevelReady();
        UserModel.Instance.LevelId = 2;
        // The level-failed panel's retry and the exit button restart without a win.
        var before = g.Story;
        g.Game.Controller!.RestartGame(false, true, false);
        g.UntilNextScene(before);
        g.Frames(30);
        Assert.False(g.Story.IsPlaying);
        // The story's own hand-back asks for no second check.
        before = g.Story;
        g.Game.Controller!.RestartGame(true, false, false);
        g.UntilNextScene(before);
        g.Frames(30);
        Assert.False(g.Story.IsPlaying);
    }

    [Theory]
    // During the walk, and during the chat (the transition between covers the screen and takes no taps).
    [InlineData(1f)]
    [InlineData(6f)]
    public void SkippingLeavesTheEpisodeForTheNextLevel(float after)
    {
        using var g = new StoryGame("--scene", "story", "--episode", "2");
        g.RunUntil(() => StoryManager.ins.Alive() && StoryManager.ins.IsPlaying, "the episode opening");
        var story = g.Story;
        g.Seconds(after);
        using var errors = new ErrorLines("");
        g.TapButton(story.skipButton, "skip");
        g.RunUntil(() => g.Game.State == GameController.GameState.None && StoryManager.ins.Alive() && !ReferenceEquals(StoryManager.ins, story),
            "the next level after skipping");
        g.Frames(30);
        Assert.False(g.Story.IsPlaying);
        Assert.Equal(GameController.GameSceneName, g.Game.Engine.Scenes.ActiveScene.Name);
        Assert.True(AlienRunPlayer.ins!.gameObject.ActiveInHierarchy);
        // The transition that was running when the episode was left finishes on the next scene without a fault.
        g.Seconds(2f);
        Assert.Empty(errors.Lines);
        Assert.False(UISceneTransition.ins!.gameObject.ActiveSelf);
    }

    /// <summary>Episode, the character in the special scene, the player's start point there.</summary>
    public static TheoryData<int, string, string> SpecialScenes => new()
    {
        // No ";": the staged scene's character comes along.
        { 2, "Story/NPC/Baker", "mainstart" },
        // A second character for the special scene, and the creature's own mark.
        { 3, "Story/NPC/ScientistCamera", "mainstart_" + StoryPlayer.ModelName },
        { 4, "Story/NPC/Rival", "mainstart" },
    };

    [Theory]
    [MemberData(nameof(SpecialScenes))]
    public void ASpecialSceneStagesBothCharactersAndItsActionLeadsOnToTheProgressPanel(int episode, string npc, string startPoint)
    {
        using var g = new StoryGame("--scene", "story", "--episode", episode.ToString(System.Globalization.CultureInfo.InvariantCulture));
        g.RunUntil(() => StoryManager.ins.Alive() && StoryManager.ins.IsPlaying, "the episode opening");
        var story = g.Story;
        var cfg = story.ExecutingCfg!;
        g.ChatThrough(0);
        g.RunUntil(() => story.actionButton!.gameObject.ActiveInHierarchy && !UISceneTransition.ins!.gameObject.ActiveSelf, "the special scene", seconds: 5f);
        Assert.Equal(cfg.specialScene!.Split(';')[0], story.curSceneTf!.gameObject.Name);
        Assert.Equal(npc, story.npcTf!.gameObject.Name);
        Assert.Equal(g.PointOfScene("otherstart"), story.npcTf.Position);
        Assert.True(story.Player!.gameObject.ActiveInHierarchy);
        Assert.Equal(g.PointOfScene(startPoint), story.Player.transform.Position);
        Assert.False(g.BubbleShown);
        var playerAnimator = story.Player.GetComponentInChildren<Animator>()!;
        Assert.True(playerAnimator.GetCurrentAnimatorStateInfo(0).IsName("storySpecialIdle"));
        Assert.Equal(cfg.actionIndex, playerAnimator.GetFloat("actionIndex"));
        Assert.Equal(cfg.actionIndex, story.npcAnimator!.GetFloat("actionIndex"));
        Assert.Same(Resources.Load<Sprite>("Textures/" + cfg.actionBtn), story.actionButton!.GetComponent<Image>()!.sprite);

        g.TapButton(story.actionButton, "action");
        Assert.False(story.actionButton.gameObject.ActiveInHierarchy);
        g.Seconds(0.3f);
        Assert.True(playerAnimator.GetNextAnimatorStateInfo(0).IsName("storySpecialAction") || playerAnimator.GetCurrentAnimatorStateInfo(0).IsName("storySpecialAction"));
        Assert.False(g.Chat.selectButtons[2].gameObject.ActiveInHierarchy);
        g.Seconds(0.3f);
        Assert.True(story.isShowAction);
        g.TapButton(g.Chat.selectButtons[2], "continue after the action");
        Assert.True(g.Progress.gameObject.ActiveInHierarchy);
    }

    [Fact]
    public void TheHudStoryButtonReplaysAnEpisodeReached()
    {
        using var g = new StoryGame();
        g.UntilLevelReady();
        var button = Common.seekChildByName(MainUI.ins!.transform, MainUIView.StoryButtonName)!;
        // Before the first episode there is nothing to look back on.
        Assert.False(button.gameObject.ActiveSelf);

        UserModel.Instance.LevelId = 10;
        var before = g.Story;
        g.Game.Controller!.RestartGame(false, false, false);
        g.UntilNextScene(before);
        g.Frames(2);
        button = Common.seekChildByName(MainUI.ins!.transform, MainUIView.StoryButtonName)!;
        g.TapButton(button.GetComponent<Button>(), "story");
        Assert.True(g.Progress.gameObject.ActiveInHierarchy);
        // Episode 4 (level 14) is ahead: its node does not play.
        g.TapButton(g.Progress.pathTf!.Children[3].GetComponent<Button>(), "episode 4");
        Assert.False(g.Story.IsPlaying);
        g.TapButton(g.Progress.pathTf!.Children[1].GetComponent<Button>(), "episode 2");
        Assert.True(g.Story.IsPlaying);
        Assert.Equal(2, g.Story.ExecutingCfg!.id);
        Assert.False(g.Progress.gameObject.ActiveInHierarchy);
    }

    [Fact]
    public void TheWatchedEpisodeAnswersAndActsByItselfAndGoesOnToPlay()
    {
        using var g = new StoryGame("--scene", "story", "--episode", "2", "--autoplay");
        g.RunUntil(() => StoryManager.ins.Alive() && StoryManager.ins.IsPlaying, "the episode opening");
        var story = g.Story;
        var acted = false;
        var progress = false;
        g.RunUntil(() =>
        {
            if (!story.Alive())
            {
                return true;
            }
            acted |= story.isShowAction;
            progress |= story.uiLoveStory!.gameObject.ActiveInHierarchy;
            return false;
        }, "the episode played through", seconds: 60f);
        Assert.True(acted && progress);
        g.RunUntil(() => g.Game.State == GameController.GameState.Gaming, "the next level played by itself");
    }

    [Theory]
    [InlineData(new[] { "--scene", "story", "--episode", "2" }, 6)]
    [InlineData(new[] { "--scene", "story", "--episode", "6" }, 28)]
    [InlineData(new[] { "--scene", "story", "--episode", "2", "--level", "9" }, 9)]
    public void TheLookAtEpisodeGoesOnToTheLevelItComesBefore(string[] args, int level)
    {
        using var g = new StoryGame(args);
        g.RunUntil(() => StoryManager.ins.Alive() && StoryManager.ins.IsPlaying, "the episode opening");
        Assert.Equal(level - 1, UserModel.Instance.LevelId);
        Assert.Equal("Level " + level, MainUI.ins!.LevelText!.text);
    }

    [Fact]
    public void AChinesePlayerReadsTheChatInChinese()
    {
        using var g = new StoryGame("--scene", "story", "--episode", "1");
        LanguageAdapter.SetLanguage(SystemLanguage.ChineseSimplified);
        g.RunUntil(() => g.ButtonsShown == (true, true, false), "the first answers");
        Assert.Equal("哇！一块会走路的……果冻？你是谁？", g.BubbleText);
        Assert.Equal("镇长", g.Chat.talkerText!.text);
        Assert.Equal("来自星星的朋友！", g.Chat.selectButtons[0].gameObject.GetComponentInChildren<Text>()!.text);
    }
}
