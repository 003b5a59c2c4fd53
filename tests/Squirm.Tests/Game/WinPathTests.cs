using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Game.Flow;
using Squirm.Game.Story;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;
using Xunit;

namespace Squirm.Tests.Game;

/// <summary>
/// The real game autoplayed level after level through each won level's panel to the next level, as a player leaves
/// it ("no thanks", an advertisement card closed once it may be, a story episode read through): what the scene kept
/// across loads holds after each load, and that each won level leads to the one after it, also when a story episode
/// plays between the two (level 3's episode follows level 2's panel).
/// </summary>
public sealed class WinPathTests : IDisposable
{
    private readonly RealGame game = new("--autoplay");
    private bool episodeSeen;

    public void Dispose() => game.Dispose();

    [Fact]
    public void CoinsAndHudsDoNotPileUpInTheKeptSceneAcrossWonLevels()
    {
        var runner = WaitForLevel(null);
        // Pop-ups come and go in the kept scene, so a load may keep fewer objects than the first; never more.
        var baseline = KeptObjects();
        for (var play = 1; play <= 3; play++)
        {
            var level = ((AlienRunController)game.Controller!).levelIndexCur;
            game.RunUntil(() => runner.m_state is Actor.State.Win or Actor.State.Dead, $"play {play} (level {level + 1}) decided", seconds: 90f);
            Assert.Equal(Actor.State.Win, runner.m_state);
            LeavePanel(runner);
            runner = WaitForLevel(runner);
            Assert.Equal(level + 1, ((AlienRunController)game.Controller!).levelIndexCur);
            // The HUD's own coins, made with it, and none left by the HUDs before it.
            Assert.True(CountKept("GoldCoin") <= MainUI.PreparedCoins, $"{CountKept("GoldCoin")} coins kept across loads");
            Assert.Equal(1, CountKept("UI/MainUI"));
            Assert.True(KeptObjects() <= baseline, $"after play {play}: {KeptObjects()} objects kept across loads, {baseline} at the first load");
        }
        Assert.True(episodeSeen, "level 3's episode played between level 2's panel and level 3's run");
    }

    private AlienRunPlayer WaitForLevel(AlienRunPlayer? last)
    {
        AlienRunPlayer? found = null;
        game.RunUntil(() =>
        {
            AutoplayBetweenRuns.Act(game.Engine);
            var runner = AlienRunPlayer.ins;
            if (runner.Alive() && runner != last && game.Controller is AlienRunController run && run.alienRunLevelCur.Alive()
                && run.m_state != GameController.GameState.Loading && game.Engine.Scenes.ActiveScene.Name == GameController.GameSceneName
                && !EpisodeDueOrPlaying())
            {
                found = runner;
                return true;
            }
            return false;
        }, "the next level built", seconds: 60f);
        return found!;
    }

    /// <summary>An episode plays before the run of its level, and the level is built again when it hands back.</summary>
    private bool EpisodeDueOrPlaying()
    {
        var playing = StoryManager.ins.Alive() && StoryManager.ins.IsPlaying;
        episodeSeen |= playing;
        return playing || StoryManager.isCheckStoryPending;
    }

    private void LeavePanel(AlienRunPlayer played)
    {
        game.RunUntil(() =>
        {
            AutoplayBetweenRuns.Act(game.Engine);
            if (!played.Alive())
            {
                return true;
            }
            AutoplayBetweenRuns.LeaveResultPanel();
            return false;
        }, "the result panel left for the next level", seconds: 60f);
    }

    private int KeptObjects()
    {
        var n = 0;
        foreach (var scene in game.Engine.Scenes.LoadedScenes())
        {
            if (scene.IsPersistent)
            {
                foreach (var root in scene.Roots)
                {
                    n += Count(root.transform, null);
                }
            }
        }
        return n;
    }

    private int CountKept(string name)
    {
        var n = 0;
        foreach (var scene in game.Engine.Scenes.LoadedScenes())
        {
            if (scene.IsPersistent)
            {
                foreach (var root in scene.Roots)
                {
                    n += Count(root.transform, name);
                }
            }
        }
        return n;
    }

    private static int Count(Transform t, string? name)
    {
        var n = name is null || t.gameObject.Name == name ? 1 : 0;
        for (var i = 0; i < t.ChildCount; i++)
        {
            n += Count(t.GetChild(i), name);
        }
        return n;
    }
}
