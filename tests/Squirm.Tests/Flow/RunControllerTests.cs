/*
 * Plays attempts of the run mode in a game scene and checks what the controller does to the state,
 * the HUD, the result panels, the coins, the effects and the reported events. RunFixture wraps
 * LevelFixture and supplies the tables, panels and scene objects. A test first sets the store, the
 * tables, the courses and PrepareRun, then calls Start to wait for the first touch or Play to go
 * straight to Gaming, and then acts and steps frames. Waits are counted in sixtieths of a second
 * and end just before or after the expected moment. The controller, the HUD and several events are
 * static, so the fixture must be disposed after each test.
 */
using System.Numerics;
using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;
using Table;
using Xunit;
using static Squirm.Game.Flow.GameController.GameState;

namespace Squirm.Tests.Flow;

/// <summary>
/// The run-mode controller in a game scene with the interface: the view manager, the HUD, a run player, a follow
/// camera, the sound player and small upgrade tables, and test views standing for the result panels.
/// </summary>
internal sealed class RunFixture : IDisposable
{
    /// <summary>
    /// The second letter of the Ad value decides whether a win asks for an interstitial. AO allows
    /// it; a test settles AC to see it left out.
    /// </summary>
    public const string Settings = """
        isPrintLevelLog = true
        [ABTest Ad]
        def = AO
        enabled = true
        customDimensions = D1
        """;

    // The coin flights draw from the process-wide generator; its state is given back for other tests.
    private readonly int savedSeed = Common.mSeed;

    public RunFixture(string settings = Settings)
    {
        Level = new LevelFixture(settings, withInterface: true);
        // This controller is not a ProbeController, so LevelFixture's Start and Controller would
        // fail on their casts. Run tests go through StartScene and the Controller property below.
        Level.AddController = static root => root.AddComponent<ProbeRunController>();
        // A stored upgrade level counts from 0 and the rows from 1, so level 1 reads row 2. With
        // three rows in each table, level 3 is already past the end.
        Level.Table(AttackSpeedCfg.Schema, "id,speed,price\n1,1,100\n2,1.05,110\n3,1.1,130\n");
        Level.Table(DamageCfg.Schema, "id,damageBase,damageMultiple,price\n1,10,0.2,120\n2,12.5,0.2,140\n3,16,0.2,160\n");
        Level.Table(IncomeCfg.Schema, "id,percent,price\n1,0,150\n2,5,180\n3,12.5,210\n");
        Engine.Resources.Register(SettlePanel, () => Panel("Settle"));
        Engine.Resources.Register(FailPanel, () => Panel("Fail"));
        // Runs while the scene is being built and the controller's object is still inactive.
        // Runner, Camera and Sounds are therefore null until the scene starts, and they are in
        // place before the controller wakes.
        Level.PrepareScene = c =>
        {
            var run = (ProbeRunController)c;
            Runner = new GameObject("AlienRunPlayer").AddComponent<AlienRunPlayer>();
            Camera = new GameObject("CM vcam1").AddComponent<FollowCamera>();
            run.virtualCamera = Camera;
            Sounds = AudioManager.Create();
            // Comes last, so a test can replace what was set above. It has to be assigned before
            // Start or Play.
            PrepareRun?.Invoke(run);
        };
    }

    public const string SettlePanel = "UI/SettlePanel";
    public const string FailPanel = "UI/FailPanel";

    /// <summary>The wide floor under the small courses of the tests: from z -20 to 400.</summary>
    public const string CourseFloor = """{"piece": "Ground", "name": "Floor", "position": [0, -0.5, 190], "scale": [40, 1, 420]}""";

    /// <summary>
    /// Makes levels 1-3 one course named <paramref name="name"/>: the floor and the pieces (piece objects, comma-separated),
    /// so that whatever level index the store holds, the course is the test's.
    /// </summary>
    public void UseCourse(string name, string pieces, string floor = CourseFloor)
    {
        // The comma is added only when there are pieces, so an empty string still gives valid JSON
        // with the floor alone. Call this before the scene starts, because the level's template is
        // read then.
        var template = LevelFixture.Document("{\"name\": \"" + name + "\", \"pieces\": [" + floor + (pieces.Length > 0 ? ", " + pieces : "") + "]}");
        for (var id = 1; id <= 3; id++)
        {
            Engine.Resources.Register("Levels/L" + id, () => template);
        }
    }

    /// <summary>
    /// The run player as the game scene builds it (or the evolve player), at the origin facing +z, tuned, and the run
    /// camera following it, given to the controller; for a scene's preparation.
    /// </summary>
    public static (AlienRunPlayer Runner, FollowPlayer Follow, FollowCamera Camera) PlaceRunner(ProbeRunController controller, bool evolve, Action<AlienRunPlayer>? tune)
    {
        // The tuning is applied before the camera is made. The camera follows the FollowPlayer's
        // transform, not the runner's own.
        var (runner, follow) = RunPlayerBuilder.Build(new Vector3(0f, 2f, 0f), evolve);
        tune?.Invoke(runner);
        var camera = new GameObject("CM vcam1").AddComponent<FollowCamera>();
        camera.Follow = follow.transform;
        controller.virtualCamera = camera;
        return (runner, follow, camera);
    }

    public LevelFixture Level { get; }

    public Engine Engine => Level.Engine;

    public AlienRunPlayer Runner { get; private set; } = null!;

    public FollowCamera Camera { get; private set; } = null!;

    public AudioManager Sounds { get; private set; } = null!;

    public Action<ProbeRunController>? PrepareRun { get; set; }

    /// <summary>
    /// Read from the static at each call, so after a restart it gives the new controller and not
    /// the one a test may still hold.
    /// </summary>
    public ProbeRunController Controller => (ProbeRunController)GameController.ins!;

    public MainUI Hud => MainUI.ins!;

    public UIManager Views => UIManager.Instance!;

    public ServiceLog Services => ServiceLog.Current;

    /// <summary>Builds the scene and runs its first live frame: the level waits for the first touch.</summary>
    public ProbeRunController Start()
    {
        // After StartScene the state is still Loading; the extra frame closes the loading overlay
        // and brings the state to None.
        var c = (ProbeRunController)Level.StartScene();
        Level.Frames(1);
        return c;
    }

    /// <summary>Starts the scene and plays.</summary>
    public ProbeRunController Play()
    {
        var c = Start();
        // The state is set directly, in place of the player's first touch.
        c.SetState(Gaming);
        return c;
    }

    public void Seconds(float seconds) => Level.Seconds(seconds);

    /// <summary>
    /// The result is a list of the calls made so far. It doesn't grow, so ask again after running
    /// more frames.
    /// </summary>
    public List<ServiceCall> Calls(string service, string operation) =>
        Services.Calls.Where(c => c.Service == service && c.Operation == operation).ToList();

    public void Dispose()
    {
        Common.mSeed = savedSeed;
        Level.Dispose();
    }

    private static GameObject Panel(string name)
    {
        // The panels are bare stretched rectangles without any panel logic, so these tests see
        // whether and when a view opens, not what it does.
        var root = GameObject.NewTemplate(name);
        root.AddComponent<RectTransform>().Stretch();
        return root;
    }
}

public sealed class RunControllerTests : IDisposable
{
    private readonly RunFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void TheHudOpensUnderTheLoadingOverlayWhichGoesInTheFirstLiveFrame()
    {
        // LevelId is an index from 0 and is read when the scene loads: 2 selects the row with id
        // 3, shown as "Level 3".
        UserModel.Instance.LevelId = 2;
        UserModel.Instance.Gold = 1234;
        var c = (ProbeRunController)f.Level.StartScene();

        Assert.Equal(Loading, c.GetState());
        var hud = f.Views.GetView(MainUI.ViewPath);
        Assert.NotNull(hud);
        Assert.Same(hud, f.Hud.gameObject);
        var overlay = f.Views.loadingTipsObject!;
        Assert.True(overlay.ActiveSelf);
        Assert.Equal("LOADING", overlay.GetComponentInChildren<Text>()!.text);
        Assert.Equal(3, c.alienRunLevelCur!.levelCfg!.id);
        Assert.Same(c.alienRunLevelCur.levelCfg, c.GetLevelCfgCur());

        f.Level.Frames(1);
        Assert.Equal(None, c.GetState());
        Assert.False(overlay.ActiveSelf);
        Assert.Equal(0, f.Views.showLoadingTipsCount);
        Assert.True(f.Hud.guideComp!.fingerImage!.gameObject.ActiveSelf);
        Assert.Equal("Level 3", f.Hud.LevelText!.text);
        var gold = Common.seekChildByName(f.Hud.transform, "GoldText")!.GetComponent<Text>()!;
        Assert.Equal(BigNumber.ToString(1234), gold.text);
    }

    [Fact]
    public void EveryAttemptOpensOneHudAndTheLastAttemptsViewsGo()
    {
        var c = f.Play();
        var oldHud = f.Hud;
        c.RestartGame();
        // The restart loads the scene over several frames. The wait covers that load and lets the
        // new controller leave Loading, as the last assertion requires.
        f.Level.Frames(SceneManager.AsyncLoadFrames + 1);

        var next = GameController.ins!;
        Assert.NotSame(c, next);
        Assert.False(oldHud.Alive());
        // A single view shows that the old HUD was removed and not just covered by the new one.
        Assert.Single(f.Views.uiObjects);
        Assert.NotSame(oldHud, f.Hud);
        Assert.False(f.Views.loadingTipsObject!.ActiveSelf);
        Assert.Equal(None, next.GetState());
    }

    [Fact]
    public void PlayHidesTheFingerShowsTheExitButtonAndTheScoreView()
    {
        var c = f.Start();
        Assert.False(f.Hud.ExitButton!.gameObject.ActiveSelf);
        // Lets the clock move on before play starts, so a start time taken when the scene was
        // loaded would not match.
        f.Level.Seconds(0.5f);
        c.SetState(Gaming);

        Assert.False(f.Hud.guideComp!.fingerImage!.gameObject.ActiveSelf);
        Assert.False(f.Hud.guideComp.navImage!.gameObject.ActiveSelf);
        Assert.True(f.Hud.ExitButton.gameObject.ActiveSelf);
        Assert.Equal(MainUI.State.Score, f.Hud.m_state);
        Assert.True(f.Hud.scoreBarPanel!.gameObject.ActiveSelf);
        Assert.Equal(f.Engine.Time.Time, AlienRunController.gameStartTime);
        var start = Assert.Single(f.Calls("analytics", "progression"));
        // Progression events carry the index from 0, so the first level is reported as 0.
        Assert.Equal("Start 0", start.Detail);
        Assert.Contains(f.Calls("analytics", "design"), d => d.Detail == "GM:StartTime:0 0");
    }

    [Fact]
    public void TheFollowCameraTakesThePlayerWhenTheLevelIsLiveAndLetsGoOnExit()
    {
        TestActor actor = null!;
        f.PrepareRun = c =>
        {
            // The body starts inactive: making it active is part of what the controller has to do
            // when the level goes live. The actor variable is filled only when Start builds the
            // scene.
            var body = new GameObject("Player");
            body.SetActive(false);
            c.player = actor = body.AddComponent<TestActor>();
        };
        var c = f.Start();
        Assert.True(actor.gameObject.ActiveSelf);
        Assert.Same(actor.transform, f.Camera.Follow);
        Assert.Same(actor.transform, f.Camera.LookAt);

        // Play has to begin first, because outside Gaming the exit button only sends its stage
        // event.
        c.SetState(Gaming);
        c.Exit();
        Assert.Null(f.Camera.Follow);
        Assert.Null(f.Camera.LookAt);
    }

    [Theory]
    [InlineData(true, "Stage1Fail")]
    [InlineData(false, "Stage2Fail")]
    public void TheExitButtonInPlaySendsOneReportOneStageEventAndOneRestart(bool creatureRuns, string stage)
    {
        UserModel.Instance.LevelId = 1;
        var c = f.Play();
        f.Runner.score = 12;
        // Whether the runner's object is active tells the stages apart: active reports Stage1Fail,
        // inactive Stage2Fail.
        f.Runner.gameObject.SetActive(creatureRuns);
        var loads = 0;
        // Hooked up after Play, so the Loading of the first scene is not counted and the one
        // expected comes from the restart.
        GameController.OnChangeGameState += CountLoads;
        try
        {
            // Through the HUD's button, as the player presses it.
            f.Hud.ExitButton!.Press();
            f.Level.Frames(SceneManager.AsyncLoadFrames + 2);
        }
        finally
        {
            // The event is static. Without this, a failed press would leave the counter attached
            // for the tests that follow.
            GameController.OnChangeGameState -= CountLoads;
        }

        Assert.Equal(1, loads);
        Assert.False(c.Alive());
        // The progression report says score=0 although the runner has 12; the runner's score goes
        // out with the stage event instead.
        Assert.Single(f.Calls("analytics", "progression"), p => p.Detail == "Fail 1 score=0");
        // The prefix matches either stage, so this rules out a second stage event; the next line
        // says which of the two was sent and with what numbers.
        Assert.Single(f.Calls("analytics", "design"), d => d.Detail.StartsWith("GM:Stage", StringComparison.Ordinal));
        Assert.Contains(f.Calls("analytics", "design"), d => d.Detail == "GM:" + stage + ":1 12");
        Assert.Single(f.Calls("analytics", "design"), d => d.Detail.StartsWith("GM:OverTime:1", StringComparison.Ordinal));

        void CountLoads(GameController.GameState s)
        {
            if (s == Loading)
            {
                loads++;
            }
        }
    }

    [Theory]
    [InlineData(None)]
    [InlineData(End)]
    public void OutsidePlayTheExitButtonOnlySendsTheStageEvent(GameController.GameState state)
    {
        var c = f.Start();
        c.SetState(state);
        c.Exit();
        // Long enough for a restart to have replaced the controller, had one been asked for.
        f.Level.Frames(SceneManager.AsyncLoadFrames + 2);
        Assert.True(c.Alive());
        Assert.DoesNotContain(f.Calls("analytics", "progression"), p => p.Detail.StartsWith("Fail", StringComparison.Ordinal));
        Assert.Single(f.Calls("analytics", "design"), d => d.Detail == "GM:Stage1Fail:0 0");
    }

    [Fact]
    public void WinningOpensTheLevelCompletePanelAfterOneSecondWithTheInterstitialHalfway()
    {
        // Index 4 appears in two forms below: the interstitial is asked for with level=5, while
        // the completion is reported as 4.
        UserModel.Instance.LevelId = 4;
        var c = f.Play();
        f.Runner.SetState(Actor.State.Win);
        f.Level.Frames(1);
        Assert.Equal(End, c.GetState());

        // The waits add up to 0.45, 0.55, 0.95 and 1.05 seconds after the end of play. They
        // enclose the interstitial at half a second and the panel at one second.
        f.Seconds(0.45f);
        Assert.Empty(f.Calls("ads", "interstitial"));
        f.Seconds(0.1f);
        Assert.Equal("level=5 noCd=False resetTime=True", Assert.Single(f.Calls("ads", "interstitial")).Detail);
        Assert.DoesNotContain(f.Calls("analytics", "progression"), p => p.Detail.StartsWith("Complete", StringComparison.Ordinal));
        Assert.Null(f.Views.GetView(RunFixture.SettlePanel));
        f.Seconds(0.4f);
        Assert.Null(f.Views.GetView(RunFixture.SettlePanel));
        f.Seconds(0.1f);
        Assert.NotNull(f.Views.GetView(RunFixture.SettlePanel));
        Assert.Single(f.Calls("analytics", "progression"), p => p.Detail == "Complete 4 score=0");
        // The sequence that timed the panel has left the controller's list once it has played.
        Assert.Empty(c.sequences);
        Assert.Null(f.Views.GetView(RunFixture.FailPanel));

        // Two more seconds show that the panel is not opened a second time.
        f.Seconds(2f);
        Assert.Single(f.Views.uiObjects, v => v.Name == RunFixture.SettlePanel);
    }

    [Fact]
    public void DyingOpensTheLevelFailedPanelAfterOneSecondAndReportsNothing()
    {
        var c = f.Play();
        f.Runner.SetState(Actor.State.Dead);
        f.Level.Frames(1);
        Assert.Equal(End, c.GetState());
        f.Seconds(0.9f);
        Assert.Null(f.Views.GetView(RunFixture.FailPanel));
        f.Seconds(0.15f);
        Assert.NotNull(f.Views.GetView(RunFixture.FailPanel));
        Assert.Null(f.Views.GetView(RunFixture.SettlePanel));
        Assert.Empty(f.Calls("ads", "interstitial"));
        // The one progression event is the Start sent by Play; death adds neither Fail nor
        // Complete.
        Assert.Single(f.Calls("analytics", "progression"));
    }

    [Fact]
    public void AnAdValueWithoutOSecondAsksForNoInterstitial()
    {
        // Has to be settled before the win. The result panel still opens on time, only the
        // interstitial is left out.
        Assert.True(ABTestValues.Settle("Ad", "AC"));
        f.Play();
        f.Runner.SetState(Actor.State.Win);
        f.Seconds(1.2f);
        Assert.NotNull(f.Views.GetView(RunFixture.SettlePanel));
        Assert.Empty(f.Calls("ads", "interstitial"));
    }

    [Fact]
    public void AResultPanelWhoseViewIsMissingIsLoggedAndNothingOpens()
    {
        // Replaces the fixture's panel with a resource that yields nothing. The one view left open
        // is then the HUD.
        f.Engine.Resources.Register(RunFixture.FailPanel, () => null);
        f.Play();
        f.Runner.SetState(Actor.State.Dead);
        f.Seconds(1.2f);
        Assert.Single(f.Views.uiObjects);
        Assert.Contains(f.Level.Errors(), e => e.Contains("\"UI/FailPanel\"", StringComparison.Ordinal));
    }

    [Fact]
    public void TheEndOfPlayWritesThePlayTime()
    {
        var lines = new List<string>();
        using var sink = Log.AddSink((_, m) => lines.Add(m));
        var c = f.Play();
        f.Seconds(2f);
        f.Runner.SetState(Actor.State.Dead);
        f.Level.Frames(1);
        Assert.Equal(End, c.GetState());
        // gameEndTime holds the length of the play, not a moment on the clock: 120 frames and the
        // one that ends it make about 2.017 seconds.
        Assert.InRange(AlienRunController.gameEndTime, 2f, 2.05f);
        Assert.Contains("游戏时长：" + AlienRunController.gameEndTime.ToString(System.Globalization.CultureInfo.InvariantCulture), lines);
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(4, 2)]
    [InlineData(5, 2)]    // 2.5 goes to the even 2
    [InlineData(6, 3)]
    [InlineData(7, 4)]    // 3.5 goes to the even 4
    [InlineData(9, 4)]    // 4.5 goes to the even 4
    [InlineData(11, 6)]   // 5.5 goes to the even 6
    [InlineData(15, 8)]
    [InlineData(17, 8)]
    [InlineData(1600, 8)] // 100 × goldDrop
    public void AGoldPickUpFliesOneCoinPerEighthOfTheLevelsGoldDropBetweenTwoAndEight(int gold, int coins)
    {
        // goldDrop 16: one coin per 2 gold.
        f.Level.Table(AlienRunLevelCfg.Schema, RunRows(goldDrop: 16));
        var c = f.Play();
        var before = UserModel.Instance.Gold;

        // Worked through: 11 gold at 2 a coin is 5.5 and gives 6 coins, 17 is 8.5 and gives 8. No
        // gold is raised to the minimum of 2, and 1600 would be 800 but stops at 8.
        c.GainGold(gold, new Vector3(0f, 1f, 10f));
        Assert.Equal(gold, DataManager.levelGainGold);
        // Every coin has set off (a twentieth of a second apart) and none has reached the counter yet.
        f.Seconds(0.4f);
        // Coins in flight are missing from the pool, so the shortfall is the number sent out.
        Assert.Equal(MainUI.PreparedCoins - coins, f.Hud.goldImagePool.Count);
        f.Seconds(2.6f);
        Assert.Equal(MainUI.PreparedCoins, f.Hud.goldImagePool.Count);
        Assert.Equal(before + gold, UserModel.Instance.Gold);
    }

    /// <summary>
    /// Speed and damage show the gain over the row before: 1.05 - 1 is shown as +5.0, and 16 - 12.5
    /// = 3.5 is rounded to +4. Income shows the percentage of the new row itself, 12.5 and not the
    /// step of 7.5.
    /// </summary>
    [Theory]
    [InlineData("AttackSpeedLevel", 1, "<size=35>ATTACK SPEED</size>+5.0", 200f, true)]
    [InlineData("AttackSpeedLevel", 2, "<size=35>ATTACK SPEED</size>+5.0", 200f, true)]
    [InlineData("DamageLevel", 1, "<size=35>DAMAGE</size>+2", 200f, true)]  // 2.5 goes to the even 2
    [InlineData("DamageLevel", 2, "<size=35>DAMAGE</size>+4", 200f, true)]  // 3.5 goes to the even 4
    [InlineData("HpLevel", 1, "<size=35>HP MAX</size>+0", 0f, false)]
    [InlineData("IncomeLevel", 1, "<size=35>INCOME</size>+5%", 0f, false)]
    [InlineData("IncomeLevel", 2, "<size=35>INCOME</size>+12.5%", 0f, false)]
    public void AnUpgradeShowsWhatItsNewLevelAdds(string item, int level, string text, float offsetY, bool underUiRoot)
    {
        f.Play();
        // The event carries only the item's name, so the new level has to be in the store before
        // it is raised.
        SetLevel(item, level);
        var sound = f.Sounds.audios[0]!;
        UpgradeItem.RaiseUpgrade(item);

        Assert.Equal(1, sound.PlayCount);
        var tip = f.Hud.displayTipsTextDict![AlienRunController.UpgradeTipKey];
        Assert.Equal(text, tip.text);
        Assert.Equal(60, tip.fontSize);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), tip.color);
        var outline = tip.GetComponent<Outline>()!;
        Assert.Equal(Color.White, outline.effectColor);
        Assert.Equal(new Vector2(2f, 2f), outline.effectDistance);
        Assert.Same(underUiRoot ? f.Views.uiRoot : f.Hud.transform, tip.transform.parent);
        // Screen points grow downward: the tip starts offsetY pixels above the middle of the 540 x 960 window.
        Assert.Equal(new Vector3(270f, 480f - offsetY, 0f), tip.transform.Position);

        // After its delay it rises 200 units in 1.2 s.
        var start = tip.transform.LocalPosition.Y;
        // Covers the delay as well as the rise of 1.2 seconds.
        f.Seconds(1.4f);
        Assert.Equal(start + 200f, tip.transform.LocalPosition.Y, 0);
    }

    [Theory]
    [InlineData("Weapon")]
    [InlineData("Strength")]
    public void ARoleUpgradeShowsNoTipButPlaysTheUpgradeSound(string item)
    {
        f.Play();
        var sound = f.Sounds.audios[0]!;
        UpgradeItem.RaiseUpgrade(item);
        UpgradeItem.RaiseUpgrade(item);
        Assert.Equal(2, sound.PlayCount);
        // The dictionary may not have been made yet, so null and empty both mean that no tip was
        // shown.
        Assert.True(f.Hud.displayTipsTextDict is null || f.Hud.displayTipsTextDict.Count == 0);
    }

    [Fact]
    public void ANewUpgradeTipReplacesTheLastAndAGoneControllerHearsNoMore()
    {
        var c = f.Play();
        UserModel.Instance.DamageLevel = 1;
        UpgradeItem.RaiseUpgrade("DamageLevel");
        var first = f.Hud.displayTipsTextDict![AlienRunController.UpgradeTipKey];
        // Another item, but the tip uses the same key, so it takes the place of the damage tip and
        // the dictionary keeps one entry.
        UserModel.Instance.IncomeLevel = 1;
        UpgradeItem.RaiseUpgrade("IncomeLevel");
        f.Level.Frames(1);
        Assert.True(f.Hud.IsTipParked(first));
        Assert.False(first.gameObject.ActiveSelf);
        Assert.Single(f.Hud.displayTipsTextDict);

        // Once its object is inactive, the controller must no longer listen to the upgrade event;
        // if it did, the play count would rise.
        c.gameObject.SetActive(false);
        var sound = f.Sounds.audios[0]!;
        var plays = sound.PlayCount;
        UpgradeItem.RaiseUpgrade("IncomeLevel");
        Assert.Equal(plays, sound.PlayCount);
    }

    [Fact]
    public void AnUpgradePastTheTableShowsNoTip()
    {
        f.Play();
        // Level 3 would need a fourth row. The tip is dropped, while the sound still plays.
        UserModel.Instance.AttackSpeedLevel = 3;
        UpgradeItem.RaiseUpgrade("AttackSpeedLevel");
        Assert.True(f.Hud.displayTipsTextDict is null || f.Hud.displayTipsTextDict.Count == 0);
        Assert.Equal(1, f.Sounds.audios[0]!.PlayCount);
    }

    [Fact]
    public void WithoutTemplatesTheEffectsSpawnNothing()
    {
        var c = f.Play();
        // No effect template has been set on the controller, so the three calls must return
        // without adding a child.
        var children = c.transform.Children.Count;
        c.PlayBulletHitEffect(Vector3.One);
        c.PlayRewardCubeBrokenEffect(Vector3.One);
        c.PlayPowderCaskExplosionEffect(Vector3.One);
        f.Level.Frames(1);
        Assert.Equal(children, c.transform.Children.Count);
    }

    [Fact]
    public void EffectCopiesArePlacedUnderTheControllerAtTheirScale()
    {
        f.PrepareRun = c =>
        {
            c.bulletHitEffect = EffectTemplates.BulletHit();
            c.rewardCubeBrokenEffect = EffectTemplates.RewardCubeBroken();
            // A scale set on this template has to turn up on its copy, which is why 1.5 is
            // expected below.
            c.rewardCubeBrokenEffect.transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
            c.powderCaskExplosionEffect = EffectTemplates.PowderCaskExplosion();
        };
        var c = f.Play();
        var at = new Vector3(1f, 2f, 30f);
        c.PlayBulletHitEffect(at);
        c.PlayRewardCubeBrokenEffect(at);
        c.PlayPowderCaskExplosionEffect(at);

        var effects = c.GetComponentsInChildren<ParticleSystem>();
        Assert.Equal(3, effects.Length);
        // The order is that of the calls above: bullet hit, reward cube, powder cask.
        Assert.Equal(new[] { 2f, 1.5f, 6.5f }, effects.Select(e => e.transform.LocalScale.X));
        Assert.All(effects, e => Assert.Equal(at, e.transform.Position));
        Assert.All(effects, e => Assert.Same(c.transform, e.transform.parent));
        f.Level.Frames(2);
        Assert.All(effects, e => Assert.True(e.particleCount > 0));
        // The bursts stop by themselves and their copies are hidden.
        f.Seconds(1.5f);
        Assert.All(effects, e => Assert.False(e.gameObject.ActiveSelf));
        // The search skips inactive objects, so an empty result means hidden, not destroyed.
        Assert.Empty(c.GetComponentsInChildren<ParticleSystem>());

        // The next plays show the same copies again, where and as large as asked, and they burst anew.
        var again = new Vector3(-2f, 1f, 40f);
        c.PlayBulletHitEffect(again);
        c.PlayRewardCubeBrokenEffect(again);
        c.PlayPowderCaskExplosionEffect(again);
        var shown = c.GetComponentsInChildren<ParticleSystem>();
        Assert.Equal(3, shown.Length);
        Assert.All(shown, e => Assert.Contains(e, effects));
        // Reads the array from the first round, so each kind has to have got its own copy back,
        // with its own scale.
        Assert.Equal(new[] { 2f, 1.5f, 6.5f }, effects.Select(e => e.transform.LocalScale.X));
        Assert.All(effects, e => Assert.Equal(again, e.transform.Position));
        f.Level.Frames(2);
        Assert.All(effects, e => Assert.True(e.particleCount > 0));
    }

    [Fact]
    public void AnEffectShownUnderAnObjectIsShownAgainUnderAnotherOnceItHasPlayedOut()
    {
        var c = f.Play();
        var template = EffectTemplates.ScoreGain();
        var carrier = new GameObject("Carrier");
        carrier.transform.Position = new Vector3(0f, 1f, 10f);
        var at = new Vector3(0f, 1.5f, 10f);
        // The position is a point in the world, not an offset from the carrier: at (0, 1.5, 10)
        // the effect is half a unit above it.
        c.ShowEffect(template, at, new Vector3(2f, 2f, 2f), carrier.transform);
        var effect = carrier.GetComponentInChildren<ParticleSystem>()!;
        Assert.Equal(at, effect.transform.Position);
        f.Seconds(1.5f);
        Assert.False(effect.gameObject.ActiveSelf);

        // Shown again in the world: the same copy leaves the carrier, at its new place and scale.
        var later = new Vector3(3f, 0.5f, 20f);
        // Without a parent argument the copy goes under the controller.
        c.ShowEffect(template, later, new Vector3(1.4f, 1.4f, 1.4f));
        Assert.True(effect.gameObject.ActiveSelf);
        Assert.Same(c.transform, effect.transform.parent);
        Assert.Equal(later, effect.transform.Position);
        Assert.Equal(new Vector3(1.4f, 1.4f, 1.4f), effect.transform.LocalScale);
        // Inactive objects are included, so no hidden copy can have stayed behind on the carrier.
        Assert.Null(carrier.GetComponentInChildren<ParticleSystem>(includeInactive: true));
        f.Level.Frames(2);
        Assert.True(effect.particleCount > 0);
    }

    [Fact]
    public void TheScoreEffectsOfTheRunAreMadeWithTheLevelAndShownFromThere()
    {
        // The templates have to be set while the scene is built, because the copies are made along
        // with the level.
        f.PrepareRun = c =>
        {
            c.subEffectBuff = EffectTemplates.ScoreGain();
            c.subEffect = EffectTemplates.ScoreLoss();
        };
        var c = f.Play();
        // Taken into a list of its own, to compare with the copies shown later.
        var gain = c.EffectCopies(c.subEffectBuff!).ToList();
        Assert.Equal(AlienRunController.PreparedScoreEffects, gain.Count);
        Assert.Equal(AlienRunController.PreparedScoreEffects, c.EffectCopies(c.subEffect!).Count);
        Assert.All(gain, e => Assert.False(e.ActiveSelf));
        var made = c.GetComponentsInChildren<ParticleSystem>(includeInactive: true).Length;

        var carrier = new GameObject("Carrier");
        for (var i = 0; i < gain.Count; i++)
        {
            c.ShowEffect(c.subEffectBuff!, new Vector3(i, 1f, 10f), Vector3.One, carrier.transform);
        }
        var shown = carrier.GetComponentsInChildren<ParticleSystem>();
        Assert.Equal(gain.Count, shown.Length);
        Assert.All(shown, e => Assert.Contains(e.gameObject, gain));
        // The copies now hang under the carrier. If showing them had made new ones, the count left
        // under the controller would not be lower by exactly this number.
        Assert.Equal(made - gain.Count, c.GetComponentsInChildren<ParticleSystem>(includeInactive: true).Length);
        f.Level.Frames(2);
        Assert.All(shown, e => Assert.True(e.particleCount > 0));
        // Played out, they go back to their pool, hidden.
        f.Seconds(1.5f);
        Assert.All(shown, e => Assert.False(e.gameObject.ActiveSelf));
        Assert.Equal(gain.Count, c.EffectCopies(c.subEffectBuff!).Count);
    }

    [Fact]
    public void TheLevelsEndBurstsAreMadeWithTheLevelAndShownAgainWhereTheNextEndIs()
    {
        f.PrepareRun = c => c.LevelSucceedEffect = EffectTemplates.LevelSucceed();
        var c = f.Play();
        var made = c.EffectCopies(c.LevelSucceedEffect!).ToList();
        Assert.Equal(2, made.Count);
        Assert.All(made, e => Assert.False(e.ActiveSelf));
        // Counts hidden systems too, so any copy made later would show up as a difference.
        var systems = c.GetComponentsInChildren<ParticleSystem>(includeInactive: true).Length;

        // Each end shows the two made copies either side of its point, at the bursts' size, and makes none.
        foreach (var (at, right) in new[] { (new Vector3(0f, 1f, 40f), Vector3.UnitX), (new Vector3(5f, 0f, 90f), -Vector3.UnitZ) })
        {
            c.PlayLevelSucceedEffect(at, right);
            var shown = c.GetComponentsInChildren<ParticleSystem>().Where(e => made.Contains(e.gameObject)).ToList();
            Assert.Equal(2, shown.Count);
            var places = shown.Select(e => e.transform.Position).ToList();
            // The bursts stand 6 units to either side along the given direction. For the point (5,
            // 0, 90) and the direction -Z that is z 96 and z 84.
            Assert.Contains(places, p => Vector3.Distance(p, at - 6f * right) < 1e-4f);
            Assert.Contains(places, p => Vector3.Distance(p, at + 6f * right) < 1e-4f);
            Assert.All(shown, e => Assert.Equal(new Vector3(GameController.LevelSucceedScale), e.transform.LocalScale));
            Assert.Equal(systems, c.GetComponentsInChildren<ParticleSystem>(includeInactive: true).Length);
            f.Level.Frames(2);
            Assert.All(shown, e => Assert.True(e.particleCount > 0));
            // The bursts must have played out before the next end, so that the same two copies are
            // free again.
            f.Seconds(3f);
            Assert.All(shown, e => Assert.False(e.gameObject.ActiveSelf));
        }
    }

    [Fact]
    public void HitsInQuickSuccessionEachGetACopyAndLaterOnesReuseThem()
    {
        f.PrepareRun = c => c.bulletHitEffect = EffectTemplates.BulletHit();
        var c = f.Play();
        // No frame runs between the hits, so the earlier copies are still in use and each hit
        // needs another one.
        for (var i = 0; i < 3; i++)
        {
            c.PlayBulletHitEffect(new Vector3(i, 1f, 30f));
        }
        var first = c.GetComponentsInChildren<ParticleSystem>();
        Assert.Equal(3, first.Length);
        f.Seconds(1.5f);
        for (var i = 0; i < 3; i++)
        {
            c.PlayBulletHitEffect(new Vector3(i, 1f, 50f));
        }
        // Hidden copies are counted as well: three in all means that the second round made none.
        var second = c.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        Assert.Equal(3, second.Length);
        Assert.All(second, e => Assert.True(e.gameObject.ActiveSelf));
        Assert.All(second, e => Assert.Contains(e, first));
    }

    [Fact]
    public void TheBoxesOfTheLevelAreListedAndADestroyedBoxLeavesTheList()
    {
        PieceRegistry.Current.Register("TestBox", static go =>
        {
            go.Tag = "Box";
            go.AddComponent<Box>();
        });
        var template = LevelFixture.Document("""
            {"root": "AlienRunLevel", "name": "Boxes", "pieces": [
              {"piece": "TestBox", "name": "Box1"}, {"piece": "TestBox", "name": "Box2"}, {"piece": "TestBox", "name": "Box3"}]}
            """);
        f.Engine.Resources.Register("Levels/L1", () => template);
        var c = f.Play();
        Assert.Equal(new[] { "Box1", "Box2", "Box3" }, c.boxList.Select(b => b.gameObject.Name));

        // The list is read after a frame has run, by which time the destroyed box has left it. The
        // others keep their order.
        EngineObject.Destroy(c.boxList[1].gameObject);
        f.Level.Frames(1);
        Assert.Equal(new[] { "Box1", "Box3" }, c.boxList.Select(b => b.gameObject.Name));
    }

    [Theory]
    [InlineData(4, DOTween.DefaultTweenCapacity, DOTween.DefaultSequenceCapacity)]
    [InlineData(5, 500, 125)]
    public void LevelsAboveTheFifthRaiseTheTweenCapacity(int levelId, int tweens, int sequences)
    {
        // Eight rows are needed here: with the usual three, index 5 would wrap round to row 3 and
        // the limit would not be reached.
        f.Level.Levels(8);
        UserModel.Instance.LevelId = levelId;
        var c = f.Start();
        Assert.Equal(levelId + 1, c.GetLevelCfgCur()!.id);
        // The limit lies between the rows with ids 5 and 6, which are the indices 4 and 5.
        Assert.Equal((tweens, sequences), (DOTween.TweenCapacity, DOTween.SequenceCapacity));
    }

    [Fact]
    public void RunLevelIndicesPastTheRunTableRepeatFromItsFirstRow()
    {
        // The base table has 3 rows; the run table decides.
        f.Level.Table(AlienRunLevelCfg.Schema, RunRows(goldDrop: 100, count: 5));
        UserModel.Instance.LevelId = 6;
        var c = f.Start();
        // With five rows, index 6 leaves a remainder of 1 and so gives id 2. Index 4 is the last
        // row, and 5 starts again at id 1.
        Assert.Equal(2, c.GetLevelCfgCur()!.id);
        Assert.Equal(5, c.ConvertToLevelCfgId(4));
        Assert.Equal(1, c.ConvertToLevelCfgId(5));
    }

    [Theory]
    [InlineData(0, 10, 12f)]
    [InlineData(1, 10, 14.5f)]
    [InlineData(-1, 0, 12.5f)]
    public void TheFightersDamageComesFromTheDamageRowOfTheLevel(int level, int score, float damage)
    {
        UserModel.Instance.DamageLevel = 1;
        // Damage is the row's base plus its multiple times the score: level 0 gives 10 + 0.2 × 10
        // = 12, level 1 gives 12.5 + 0.2 × 10 = 14.5. A level of -1 falls back on the stored
        // DamageLevel, here 1, so a score of 0 gives 12.5.
        Assert.Equal(damage, AlienRunPlayer.GetDamage(score, level));
        Assert.Equal(score, AlienRunPlayer.GetHp(score, level));
    }

    /// <summary>
    /// Turns an item's name into the matching property of the store. A name not listed changes
    /// nothing, so a new item needs its own case.
    /// </summary>
    private static void SetLevel(string item, int level)
    {
        var user = UserModel.Instance;
        switch (item)
        {
            case "AttackSpeedLevel": user.AttackSpeedLevel = level; break;
            case "DamageLevel": user.DamageLevel = level; break;
            case "HpLevel": user.HpLevel = level; break;
            case "IncomeLevel": user.IncomeLevel = level; break;
        }
    }

    private static string RunRows(float goldDrop, int count = 3)
    {
        var csv = "id,isauto,environment,floor,level,decoration,_scenepos,rewardScene,type,HP,damage,unlockRoleID,attackSpeed,range,goldDrop,MRateID,RRateID,designNum,growthRate,attenuationRatio,sumRewardNum\n";
        for (var id = 1; id <= count; id++)
        {
            // The fixture has templates for L1 to L3 only, so rows past the third use them again:
            // id 4 gets L1. The invariant culture keeps a decimal comma from splitting the
            // goldDrop column.
            csv += id + ",0,1,,Levels/L" + ((id - 1) % 3 + 1) + ",,,,0,100,10,0,60,20," + goldDrop.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",1,101,7.5,0.1,0.08,10\n";
        }
        return csv;
    }
}
