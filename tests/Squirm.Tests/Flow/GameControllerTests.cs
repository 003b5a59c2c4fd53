/*
 * Drives GameController through its states on a LevelFixture. Start creates the controller in
 * Loading, where it builds or finds a level; the first frame with a live level, and a player if
 * one is needed, moves it to None. Ready counts down to Gaming, and a won or dead player ends
 * Gaming in End. Settings, level rows and Prepare must be set before Start, because the controller
 * reads them while it is created. Changes records each state that was announced, and the static
 * GameController.ins shows which controller is current after a scene reload.
 */
using Squirm.Game.Course;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Game.Services;
using Squirm.Platform;
using Xunit;
using static Squirm.Game.Flow.GameController.GameState;

namespace Squirm.Tests.Flow;

public sealed class GameControllerTests : IDisposable
{
    private readonly LevelFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Finds the level through the node and not through levelCur, so a test can check that the two
    /// agree.
    /// </summary>
    private static Level LiveLevel(GameController c) => c.buildingsNode!.gameObject.GetComponentInChildren<Level>()!;

    [Fact]
    public void CreationBuildsTheSavedLevelAndTheFirstLiveFrameEndsLoading()
    {
        // Saved progress counts from 0 and table rows from 1, so progress 1 plays row 2.
        UserModel.Instance.LevelId = 1;
        // The counter is static and other tests move it on, so the holder's expected name is
        // worked out from its value before the start.
        var holderNumber = Level.t;
        var c = f.Start();

        Assert.Same(c, GameController.ins);
        Assert.Equal(Loading, c.GetState());
        Assert.Equal(new[] { Loading }, f.Changes);
        Assert.Equal(60, f.Engine.Time.TargetFrameRate);
        var node = c.transform.Find(GameController.BuildingsNodeName)!;
        Assert.Same(node, c.buildingsNode);
        var holder = Assert.Single(node.Children).gameObject;
        Assert.Equal("LoadingLevel" + holderNumber, holder.Name);
        Assert.True(holder.ActiveInHierarchy);
        // The level went from the cache to the live place, which leaves the cache empty.
        Assert.Null(c.cacheLevelObj);
        Assert.Same(LiveLevel(c), c.levelCur);
        Assert.Equal(2, c.levelCur!.levelCfg!.id);
        Assert.Equal("Course2", c.levelCur.gameObject.Name);

        f.Frames(1);
        Assert.Equal(None, c.GetState());
        Assert.Equal(new[] { Loading, None }, f.Changes);
        // More frames must bring no further state change and no second holder; the counter below
        // has gone up by exactly one.
        f.Frames(5);
        Assert.Equal(None, c.GetState());
        Assert.Equal(holderNumber + 1, Level.t);
    }

    [Fact]
    public void SettingTheCurrentStateNeitherNotifiesNorBuildsAgain()
    {
        var c = f.Start();
        c.SetState(Loading);
        Assert.Equal(new[] { Loading }, f.Changes);
        var holders = Level.t;
        f.Frames(1);
        c.SetState(None);
        Assert.Equal(new[] { Loading, None }, f.Changes);

        // Loading again finds the live level under the buildings node and builds nothing.
        var live = c.levelCur;
        c.SetState(Loading);
        Assert.Same(live, c.levelCur);
        Assert.Equal(holders, Level.t);
        Assert.Single(c.buildingsNode!.Children);
    }

    [Fact]
    public void AFixedLevelInTheSettingsWinsOverTheSavedProgress()
    {
        // The setting is a row id, used as it stands: 5 plays row 5, whereas saved progress of 17
        // would have meant row 18.
        f.Settings = "loadLevel = 5";
        f.Levels(30);
        Prefs.SetInt(UserModel.gameKey + "levelId", 17);
        var c = f.Start();
        Assert.Equal(5, c.levelCur!.levelCfg!.id);
    }

    /// <summary>
    /// Below the row count of 30 the id is index + 1. Past it, the rows after startRepeat go round:
    /// index 35 with start 10 is 5 steps past the end, so 10 + 5 + 1 = 16, and index 45 with start
    /// 0 gives 15 + 1 = 16.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(29, 0, 30)]
    [InlineData(30, 0, 1)]
    [InlineData(45, 0, 16)]
    [InlineData(30, 10, 11)]
    [InlineData(35, 10, 16)]
    public void LevelIndicesPastTheTableRepeatFromTheRepeatStart(int index, int startRepeat, int cfgId)
    {
        f.Levels(30);
        var c = f.Start();
        Assert.Equal(cfgId, c.ConvertToLevelCfgId(index, startRepeat));
    }

    [Fact]
    public void ProgressPastTheLastLevelPlaysTheFirstAgain()
    {
        f.Levels(30);
        UserModel.Instance.LevelId = 30;
        Assert.Equal(1, f.Start().levelCur!.levelCfg!.id);
    }

    [Fact]
    public void ALevelPlacedUnderTheBuildingsNodeIsPlayedAndNothingIsBuilt()
    {
        var placed = LevelFixture.Document("{\"name\": \"ByHand\", \"root\": \"Level\"}");
        f.Prepare = c =>
        {
            // The node must carry this exact name under the controller, or the controller would
            // not find it and would build a level of its own. A level placed by hand has no table
            // row, so its levelCfg stays null.
            var node = new GameObject(GameController.BuildingsNodeName, c.transform);
            EngineObject.Instantiate(placed, node.transform);
        };
        var holders = Level.t;
        var controller = f.Start();
        Assert.Equal("ByHand", controller.levelCur!.gameObject.Name);
        Assert.Null(controller.levelCur.levelCfg);
        Assert.Equal(holders, Level.t);
        Assert.Single(controller.buildingsNode!.Children);
        f.Frames(1);
        Assert.Equal(None, controller.GetState());
    }

    [Fact]
    public void WithoutItsPlayerTheLevelKeepsLoadingAndThePlayerIsShownWhenItComes()
    {
        f.Prepare = c => c.isNeedPlayer = true;
        var c = f.Start();
        f.Frames(10);
        Assert.Equal(Loading, c.GetState());

        var body = new GameObject("Player");
        // The player arrives switched off, so its being active at the end can only be the
        // controller's doing.
        body.SetActive(false);
        c.player = body.AddComponent<TestActor>();
        f.Frames(1);
        Assert.Equal(None, c.GetState());
        Assert.True(body.ActiveSelf);
    }

    [Theory]
    [InlineData(Actor.State.Win)]
    [InlineData(Actor.State.Dead)]
    public void WinningOrDyingEndsTheAttemptOnceAndItsPanelSequenceRunsOneSecond(Actor.State outcome)
    {
        // Prepare fills this in while Start runs, so it must not be used before Start returns.
        TestActor player = null!;
        f.Prepare = c => c.player = player = new GameObject("Player").AddComponent<TestActor>();
        var c = f.Start();
        f.Frames(1);
        c.SetState(Gaming);
        f.Frames(3);
        Assert.Equal(Gaming, c.GetState());

        player.m_state = outcome;
        f.Frames(1);
        Assert.Equal(End, c.GetState());
        // Entering End adds the one sequence that stands for the panel; a second entry would mean
        // that the attempt was ended twice.
        var sequence = Assert.Single(c.sequences);
        // Still won (or dead), and now also the other outcome: nothing more happens.
        player.m_state = outcome == Actor.State.Win ? Actor.State.Dead : Actor.State.Win;
        f.Seconds(0.5f);
        Assert.Single(c.sequences);
        Assert.Equal(new[] { Loading, None, Gaming, End }, f.Changes);
        // With the 0.5 s above this makes 1.05 s, just past the one second the sequence runs. It
        // must then be inactive and gone from the list.
        f.Seconds(0.55f);
        Assert.Empty(c.sequences);
        Assert.False(sequence.IsActive());
    }

    [Fact]
    public void APendingPanelSequenceIsKilledWhenTheSceneGoes()
    {
        TestActor player = null!;
        f.Prepare = c => c.player = player = new GameObject("Player").AddComponent<TestActor>();
        var old = f.Start();
        old.SetState(Gaming);
        player.m_state = Actor.State.Win;
        f.Frames(1);
        var sequence = Assert.Single(old.sequences);

        old.RestartGame();
        // A scene load takes this many frames, after which the old scene and its controller are
        // gone.
        f.Frames(SceneManager.AsyncLoadFrames);
        Assert.NotSame(old, GameController.ins);
        Assert.False(old.Alive());
        // The old controller is destroyed for the engine but its C# object can still be read,
        // which is how the clean-up is checked. A sequence left running would act on destroyed
        // objects.
        Assert.Empty(old.sequences);
        Assert.False(sequence.IsActive());
        Assert.Equal(Loading, GameController.ins!.GetState());
    }

    [Theory]
    [InlineData(None)]
    [InlineData(End)]
    public void TheExitButtonDoesNothingOutsidePlay(GameController.GameState state)
    {
        var c = f.Start();
        f.Frames(1);
        c.SetState(state);
        c.Exit();
        // Two frames more than a scene load takes, so a restart begun by mistake would have
        // replaced the controller by now.
        f.Frames(SceneManager.AsyncLoadFrames + 2);
        Assert.Same(c, GameController.ins);
        Assert.True(c.Alive());
        Assert.Equal(state, c.GetState());
    }

    [Fact]
    public void TheExitButtonInPlayStartsTheLevelAgainInAFreshScene()
    {
        var c = f.Start();
        f.Frames(1);
        c.SetState(Gaming);
        c.Exit();
        // The scene keeps running until the new one replaces it.
        f.Frames(1);
        Assert.True(c.Alive());
        f.Frames(SceneManager.AsyncLoadFrames - 1);
        Assert.False(c.Alive());
        var next = GameController.ins!;
        Assert.NotSame(c, next);
        Assert.Equal(Loading, next.GetState());
        // The destroyed controller's fields are still readable, so the level before and after can
        // be compared; leaving must not move progress on.
        Assert.Equal(c.levelCur!.levelCfg!.id, next.levelCur!.levelCfg!.id);
    }

    [Fact]
    public void PlayStartsWithFreshLevelGoldCounters()
    {
        var c = f.Start();
        // The counters are static and survive a scene, so they are set to leftovers first. Gold
        // goes back to 0, but the multiplier to 1, since 0 would wipe out each gain.
        DataManager.levelGainGold = 40;
        DataManager.levelWaitToGainGold = 7;
        DataManager.goldMult = 3;
        c.SetState(Gaming);
        Assert.Equal((0, 0, 1), (DataManager.levelGainGold, DataManager.levelWaitToGainGold, DataManager.goldMult));
    }

    [Fact]
    public void TheCountDownStartsPlayAfterTwoSeconds()
    {
        var c = f.Start();
        f.Frames(1);
        c.SetState(Ready);
        // Entering Ready loads the full two seconds. After 1.9 s it still waits, and at 2.05 s
        // play has begun.
        Assert.Equal(2f, c.m_readyTime);
        f.Seconds(1.9f);
        Assert.Equal(Ready, c.GetState());
        f.Seconds(0.15f);
        Assert.Equal(Gaming, c.GetState());
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void TheCrossPromotionShowsOnlyWithAnObjectAndAds(bool hasObject, bool noAds, bool shown)
    {
        IAPHelper.Instance.IsNoAd = noAds;
        GameObject promo = null!;
        f.Prepare = c =>
        {
            promo = new GameObject("CrossPromo");
            // The object starts hidden, so it is seen only if the controller shows it. In the last
            // case the controller's field is null, and the start must cope with that.
            promo.SetActive(false);
            c.crossPromoObj = hasObject ? promo : null;
        };
        f.Start();
        Assert.Equal(shown, promo.ActiveSelf);
    }

    [Fact]
    public void BuyingNoAdsHidesTheCrossPromotionAndARestoreWithoutItChangesNothing()
    {
        GameObject promo = null!;
        f.Prepare = c => c.crossPromoObj = promo = new GameObject("CrossPromo");
        f.Start();
        Assert.True(promo.ActiveSelf);
        // A restore that brought no purchase raises the event while IsNoAd is still false, so the
        // promotion stays.
        IAPHelper.RaiseRestorePurchases();
        Assert.True(promo.ActiveSelf);
        // Setting the property hides the object at once, with no frame in between, and stores 1
        // under NoAdKey.
        IAPHelper.Instance.IsNoAd = true;
        Assert.False(promo.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt(IAPHelper.NoAdKey));
    }

    /// <summary>
    /// Counts how often the reachability is read, which makes the controller's polling visible to
    /// the test.
    /// </summary>
    private sealed class CountingNetwork : INetworkState
    {
        public bool reachable;
        public int checks;

        public NetworkReachability Reachability
        {
            get
            {
                checks++;
                return reachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
            }
        }
    }

    [Fact]
    public void WithoutANetworkTheControllerChecksEverySecondUntilOneIsThere()
    {
        var network = new CountingNetwork();
        f.Engine.SetService<INetworkState>(network);
        var c = f.Start();
        f.Frames(1);
        Assert.Equal(None, c.GetState());
        Assert.Equal(1, network.checks);
        // The first check came at the start; 3.5 s add those at about 1, 2 and 3 s, which makes 4.
        // The fifth finds a network and ends the polling, so five more seconds add none.
        f.Seconds(3.5f);
        Assert.Equal(4, network.checks);
        network.reachable = true;
        f.Seconds(1f);
        Assert.Equal(5, network.checks);
        f.Seconds(5f);
        Assert.Equal(5, network.checks);
    }

    [Fact]
    public void ResettingShowsTheCachedLevelInPlaceOfTheLiveOne()
    {
        var c = f.Start();
        f.Frames(1);
        var old = c.levelCur!;
        // Build puts the new level into the cache, switched off, and leaves the live one in play
        // until ResetLevel swaps them.
        c.Build(3);
        Assert.False(c.cacheLevelObj!.ActiveSelf);
        Assert.Same(old, c.levelCur);

        c.ResetLevel();
        Assert.Equal(3, c.levelCur!.levelCfg!.id);
        // The replaced level is gone only after a frame; until then both may hang under the node.
        f.Frames(1);
        Assert.False(old.Alive());
        Assert.True(c.levelCur.Alive());
        Assert.Single(c.buildingsNode!.Children);
    }

    [Fact]
    public void BuildingTheLevelAlreadyCachedKeepsTheCache()
    {
        var c = f.Start();
        c.Build(2);
        var cached = c.cacheLevelObj;
        var holders = Level.t;
        // The same id again must reuse the cached object and leave the holder counter alone; a
        // different id replaces it, and the old cache is destroyed by the next frame.
        c.Build(2);
        Assert.Same(cached, c.cacheLevelObj);
        Assert.Equal(holders, Level.t);
        c.Build(3);
        Assert.NotSame(cached, c.cacheLevelObj);
        f.Frames(1);
        Assert.False(cached.Alive());
    }

    [Fact]
    public void ALevelThatCannotBeLoadedIsLoggedAndTheGameKeepsLoading()
    {
        // With no progress saved the controller asks for row 1, whose path now yields null. The
        // failure must be logged with its path, and without a level the state cannot leave
        // Loading.
        f.Engine.Resources.Register("Levels/L1", () => null);
        var c = f.Start();
        f.Frames(3);
        Assert.Equal(Loading, c.GetState());
        Assert.Null(c.levelCur);
        Assert.Contains(f.Errors(), e => e.Contains("\"Levels/L1\"", StringComparison.Ordinal));
    }
}
