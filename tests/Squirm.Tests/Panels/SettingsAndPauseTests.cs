/*
 * Drives pausing and the settings panel with simulated keys and button presses, then reads game
 * time, live views and stored choices. The pause tests share a run fixture: Play puts the run
 * where the pause keys act, while Start alone leaves it outside play. Frames are run after most
 * inputs so that the menu can react before the asserts. The settings tests use a HUD fixture
 * instead, open the panel through UIManager, and restart the game where a choice has to come back
 * from the store.
 */
using System.Numerics;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;
using Squirm.Tests.Flow;
using Squirm.Tests.UI;
using Xunit;

namespace Squirm.Tests.Panels;

/// <summary>Pausing a run: keys, the pause card, losing focus, and the settings panel opened from it.</summary>
public sealed class PauseTests : IDisposable
{
    private readonly RunFixture f = new();

    public void Dispose()
    {
        // A test may end while paused, as the pause button test does, so the time scale goes back
        // to 1 before the fixture is torn down.
        f.Engine.Time.TimeScale = 1f;
        f.Dispose();
    }

    private PauseMenu Menu => f.Hud.GetComponent<PauseMenu>()!;

    /// <summary>
    /// Holds the key for one frame and releases it for another, so that a second call with the same
    /// key starts from a released key and counts as a new press.
    /// </summary>
    private void Press(Key key)
    {
        f.Engine.Input.KeyDown(key);
        f.Level.Frames(1);
        f.Engine.Input.KeyUp(key);
        f.Level.Frames(1);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    public void APauseKeyStopsGameTimeUnderThePauseCardAndAgainResumes(Key key)
    {
        f.Play();
        var before = f.Engine.Time.Time;
        Press(key);
        Assert.True(Menu.IsPaused);
        Assert.Equal(0f, f.Engine.Time.TimeScale);
        Assert.NotNull(f.Views.GetView(PauseUI.AssetPath));
        // Read after the press has run its two frames, so the second that follows must leave game
        // time exactly here.
        var paused = f.Engine.Time.Time;
        f.Seconds(1f);
        Assert.Equal(paused, f.Engine.Time.Time);
        // Game time did move between the first reading and the pause, so the equality above is not
        // met by a clock that never ran.
        Assert.True(paused > before);

        Press(key);
        Assert.False(Menu.IsPaused);
        Assert.Equal(1f, f.Engine.Time.TimeScale);
        Assert.Null(f.Views.GetView(PauseUI.AssetPath));
        Assert.Equal(GameController.GameState.Gaming, f.Controller.GetState());
    }

    [Fact]
    public void OutsidePlayThePauseKeysAndLosingFocusPauseNothing()
    {
        // Start without Play leaves the controller outside the Gaming state, so both keys and the
        // loss of focus must leave the time scale at 1.
        f.Start();
        Press(Key.Escape);
        Press(Key.P);
        f.Engine.Pause(true);
        f.Level.Frames(1);
        Assert.False(Menu.IsPaused);
        Assert.Equal(1f, f.Engine.Time.TimeScale);
    }

    [Fact]
    public void LosingFocusDuringPlayPausesAndTheResumeButtonGivesBackTheEarlierTimeScale()
    {
        f.Play();
        // A scale other than 1 tells the two outcomes apart: resuming must bring back the saved
        // 0.5, not simply set 1.
        f.Engine.Time.TimeScale = 0.5f;
        f.Engine.Pause(true);
        f.Level.Frames(1);
        Assert.True(Menu.IsPaused);
        Assert.Equal(0f, f.Engine.Time.TimeScale);
        // Getting focus back leaves the game paused until the player resumes.
        f.Engine.Pause(false);
        f.Level.Frames(1);
        Assert.True(Menu.IsPaused);

        Menu.card!.resumeButton!.Press();
        f.Level.Frames(1);
        Assert.Equal(0.5f, f.Engine.Time.TimeScale);
        Assert.False(Menu.IsPaused);
    }

    [Fact]
    public void ThePauseCardOpensTheSettingsWhichTheKeyClosesBeforeResuming()
    {
        f.Play();
        Press(Key.Escape);
        Menu.card!.settingsButton!.Press();
        f.Level.Frames(1);
        var settings = f.Views.GetView(SettingsUI.AssetPath);
        Assert.NotNull(settings);
        // The settings work while the game is paused.
        settings!.GetComponent<SettingsUI>()!.soundButton!.Press();
        // Sound is on until the panel's button is pressed, and the press takes effect although the
        // time scale is 0.
        Assert.False(PlayerSettings.Instance.SoundOn);

        // With the settings open over the pause card, the first Escape closes only the settings
        // and the game stays paused; it takes the second to resume and restore the scale.
        Press(Key.Escape);
        Assert.Null(f.Views.GetView(SettingsUI.AssetPath));
        Assert.True(Menu.IsPaused);
        Press(Key.Escape);
        Assert.False(Menu.IsPaused);
        Assert.Equal(1f, f.Engine.Time.TimeScale);
    }

    // Outside play Escape closes the panel on top as its close button does; a panel without one stays.
    [Theory]
    [InlineData(SettingsUI.AssetPath, true)]
    [InlineData(PopManager.SignPanelPath, true)]
    [InlineData(PopManager.OfflinePanelPath, true)]
    [InlineData(ResultViews.FailPath, false)]
    public void OutsidePlayEscapeClosesThePanelOnTopAsItsCloseButtonDoes(string path, bool closes)
    {
        f.Start();
        // In the first row both views come from the same path, so the asserts need two separate
        // instances: the one on top closed, the one beneath still alive.
        var under = f.Views.AddView(SettingsUI.AssetPath);
        var top = f.Views.AddView(path);
        f.Level.Frames(1);
        Press(Key.Escape);
        Assert.Equal(closes, !top.Alive());
        Assert.True(under.Alive(), "the panel beneath closed too");
        Assert.False(Menu.IsPaused);
    }

    [Fact]
    public void ThePauseButtonShowsOnlyDuringPlayAndTheSettingsButtonOnlyOutside()
    {
        f.Start();
        var pause = Common.seekChildByName(f.Hud.transform, "PauseButton")!.gameObject;
        var settings = Common.seekChildByName(f.Hud.transform, "SettingsButton")!.gameObject;
        Assert.False(pause.ActiveSelf);
        Assert.True(settings.ActiveSelf);
        // The state is set directly, and the HUD gets one frame to swap its two buttons before
        // they are read.
        f.Controller.SetState(GameController.GameState.Gaming);
        f.Level.Frames(1);
        Assert.True(pause.ActiveSelf);
        Assert.False(settings.ActiveSelf);
        pause.GetComponent<Button>()!.Press();
        // No frame is run after the button's press, so the pause has to take hold within the press
        // itself.
        Assert.True(Menu.IsPaused);
    }
}

/// <summary>The settings panel and what its choices change, kept in the store.</summary>
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// The view assets are registered through a callback the fixture runs itself, so
    /// Engine.Require() is evaluated at that moment and not while this field is being initialised.
    /// </summary>
    private readonly HudFixture f = new(beforeHud: () => ViewAssets.Register(Engine.Require()));

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Runs one frame between adding the view and handing out its component, so tests read a panel
    /// that has been through its first frame.
    /// </summary>
    private SettingsUI Open()
    {
        var view = UIManager.Instance!.AddView(SettingsUI.AssetPath);
        f.Frames(1);
        return view.GetComponent<SettingsUI>()!;
    }

    /// <summary>
    /// Looks the row up by name: "DamageLevel" leads to the child "UpgradeDamageLevel" and the text
    /// of its "NameText". A renamed row makes the lookup fail rather than the text comparison.
    /// </summary>
    private Text UpgradeTitle(string property) =>
        f.Hud.upgradePanel!.transform.Find("Upgrade" + property)!.Find("NameText")!.GetComponent<Text>()!;

    [Fact]
    public void SwitchingToChineseChangesEveryLabelAtOnceAndIsKeptForTheNextRun()
    {
        var panel = Open();
        Assert.Equal("Damage", UpgradeTitle("DamageLevel").text);
        Assert.Equal("On", panel.soundState!.text);

        // The asserts after this press run no frame in between, so the HUD's rows and the open
        // panel must both be rewritten during the press.
        panel.chineseButton!.Press();

        Assert.Equal("伤害", UpgradeTitle("DamageLevel").text);
        Assert.Equal("生命", UpgradeTitle("HpLevel").text);
        Assert.Equal("开", panel.soundState.text);
        Assert.Equal("设置", Common.seekChildByName(panel.transform, "TitleText")!.GetComponent<Text>()!.text);

        // A new run reads the choice from the store before any text is shown.
        f.Game.Restart();
        // Clears the adapter after the restart, so that the Chinese text for id 7 has to come from
        // the stored choice.
        LanguageAdapter.ResetForTests();
        Assert.Equal("收益", LanguageAdapter.GetTextById(7));

        PlayerSettings.Instance.Language = SystemLanguage.English;
        PlayerSettings.Instance.Apply();
        Assert.Equal("Income", LanguageAdapter.GetTextById(7));
    }

    [Fact]
    public void TheHudsButtonsOpenTheSettingsAndTheSignIn()
    {
        Common.seekChildByName(f.Hud.transform, "SettingsButton")!.GetComponent<Button>()!.Press();
        Assert.NotNull(UIManager.Instance!.GetView(SettingsUI.AssetPath));
        Common.seekChildByName(f.Hud.transform, "SignButton")!.GetComponent<Button>()!.Press();
        f.Frames(1);
        var sign = GameObject.FindObjectOfType<SignUI>();
        Assert.NotNull(sign);
        // The sign-in panel sits on the HUD, above everything on it.
        Assert.Same(f.Hud.transform, sign!.transform.parent);
    }

    [Fact]
    public void ALabelIsFilledWhenItFirstBecomesActive()
    {
        var go = new GameObject("Label", f.Container.transform);
        // The object is made inactive before the adapter is added, so the text id can be set
        // before the label is ever active. The frame run meanwhile must leave "before" untouched.
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        var text = go.AddComponent<Text>();
        text.text = "before";
        go.AddComponent<LanguageAdapter>().textId = 28;
        f.Frames(1);
        Assert.Equal("before", text.text);
        go.SetActive(true);
        f.Frames(1);
        Assert.Equal("Loading", text.text);
    }

    [Fact]
    public void SoundOffSilencesTheSoundPlayerAndIsKept()
    {
        var sounds = AudioManager.Create();
        var panel = Open();
        panel.soundButton!.Press();
        Assert.Equal("Off", panel.soundState!.text);
        AudioManager.PlaySoundById(0);
        Assert.False(sounds.audios[0]!.isPlaying);

        f.Game.Restart();
        Assert.False(PlayerSettings.Instance.SoundOn);
        PlayerSettings.Instance.SoundOn = true;
        // The assert below has to look at the player made after the restart, so the variable is
        // replaced. The same sound now starts, which shows that the earlier silence came from the
        // setting.
        sounds = AudioManager.Create();
        AudioManager.PlaySoundById(0);
        Assert.True(sounds.audios[0]!.isPlaying);
    }

    [Fact]
    public void ReducedMotionStopsCameraShakeAndPunchesButPunchesStillEnd()
    {
        var panel = Open();
        panel.motionButton!.Press();
        Assert.True(PlayerSettings.Instance.ReducedMotion);
        Assert.Equal("On", panel.motionState!.text);

        var box = new GameObject("Box");
        var done = false;
        box.transform.DOPunchScale(new Vector3(0.5f, 0.5f, 0.5f), 0.3f).OnComplete(() => done = true);
        // Keeps the greatest distance of the X scale from 1 over all thirty frames, so a swing
        // that is over by the last frame would still be caught. Completion must still be reported,
        // since callers may wait for it.
        var largest = 0f;
        for (var i = 0; i < 30; i++)
        {
            f.Frames(1);
            largest = MathF.Max(largest, MathF.Abs(box.transform.LocalScale.X - 1f));
        }
        Assert.Equal(0f, largest);
        Assert.True(done);

        var camera = new GameObject("Camera");
        // Built inactive so that the lens and the shake are both in place when the object first
        // becomes active.
        camera.SetActive(false);
        var lens = camera.AddComponent<Camera>();
        camera.AddComponent<ShakeCamera>();
        camera.SetActive(true);
        for (var i = 0; i < 20; i++)
        {
            f.Frames(1);
            // Checked after each frame, because a shake that had ended by the twentieth would
            // leave no trace in a single final check.
            Assert.Equal(ViewRect.Full, lens.rect);
        }

        // Turned off again, punches swing.
        panel.motionButton.Press();
        box.transform.DOPunchScale(new Vector3(0.5f, 0.5f, 0.5f), 0.3f);
        // Sampled after only a few frames, while the 0.3 s punch should still be swinging.
        f.Frames(5);
        Assert.NotEqual(1f, box.transform.LocalScale.X);
    }

    [Fact]
    public void AStoredFlagThatIsNeitherZeroNorOneIsResetWithOneLine()
    {
        // Two bad values stand next to a good one. The flag 7 falls back to on and is written back
        // as 1, the unknown language becomes null, and the gold of 55 must survive both.
        f.Game.Store.SetInt("d_0soundOn", 7);
        f.Game.Store.SetString("d_0language", "Klingon");
        f.Game.Store.SetString("d_0gold", "55");
        f.Game.Restart();
        Assert.True(PlayerSettings.Instance.SoundOn);
        Assert.Null(PlayerSettings.Instance.Language);
        Assert.Equal(1, f.Game.Store.GetInt("d_0soundOn", -1));
        Assert.Equal(55L, UserModel.Instance.Gold);
        // One warning for the flag and one for the language make two; the valid gold adds none.
        Assert.Equal(2, f.Game.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.StartsWith("settings:")));
    }
}
