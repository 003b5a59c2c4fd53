/*
 * Checks what the launch waits for between the loading scene and the game scene, and how the A/B
 * test values are settled, stored and reported as analytics dimensions. Each test prepares the
 * remote file, the stored values or the services through f.Configure, then calls f.Boot() and
 * steps frames until InGame holds. SlowSocialService holds a launch back by calling its completion
 * only after a set time. The stored text is a row of key:value; parts, and once written it
 * outranks the remote values on later launches.
 */
using Squirm.Game.Flow;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Services;

/// <summary>A social service that answers its start only after a given time of real play.</summary>
internal sealed class SlowSocialService(Engine engine, float seconds) : ISocialService, IFrameSystem
{
    /// <summary>
    /// Null before Init and again after the completion has run; Run does nothing in either case.
    /// </summary>
    private Action? pending;
    private float left = seconds;

    public bool IsInitialized { get; private set; }

    public void Init(Action completed, Action<bool> hideGame)
    {
        pending = completed;
        // Run is reached only once the service has joined this phase, so the countdown begins with
        // Init and not with construction.
        engine.AddSystem(FramePhase.Tweens, this);
    }

    public void ActivateApp()
    {
    }

    public void Run(FramePhase phase, float dt)
    {
        if (pending is null)
        {
            return;
        }
        // Unscaled time keeps the countdown going when the time scale is 0; the dt passed in is
        // not used.
        left -= engine.Time.UnscaledDeltaTime;
        if (left <= 0f)
        {
            IsInitialized = true;
            // The flag is set and the field cleared before the call, so a completion that reads
            // IsInitialized sees true and one that calls Init again does not lose its new
            // callback.
            var done = pending;
            pending = null;
            done();
        }
    }
}

public sealed class BootTests : IDisposable
{
    private readonly ServicesFixture f = new();

    public void Dispose() => f.Dispose();

    private bool InGame() => GameController.ins is not null && f.Engine.Scenes.ActiveScene.Name == GameController.GameSceneName;

    [Fact]
    public void WithFastServicesTheGameSceneLoadsBehindTheBarAndTheSettledValuesAreStored()
    {
        f.WriteRemoteConfig("Ad = AC\nSign = Close\n");
        f.Boot();
        var manager = GameObject.FindObjectOfType<LoadManager>()!;
        Assert.Equal(0f, manager.loadBar!.fillAmount);
        Assert.Equal(LoadManager.SceneName, f.Engine.Scenes.ActiveScene.Name);

        Assert.True(f.Until(InGame, 3f));
        Assert.Equal("AC", LoadManager.GetABTestValueByKey("Ad"));
        Assert.Equal("Close", LoadManager.GetABTestValueByKey("Sign"));
        // Ad and Sign come from the remote file; NoTouch and AdTest are not in it and are stored
        // with their defaults.
        Assert.Equal("Ad:AC;Sign:Close;NoTouch:NT0;AdTest:3_15;", Prefs.GetString(LoadManager.ABTestDataKey));
        Assert.Equal("AC", Prefs.GetString(LoadManager.ABTestCustomDimensionKey + "D1"));
        Assert.Equal("AC", f.Analytics.CustomDimension(1));
        Assert.Equal(new[] { "AC" }, f.Analytics.AvailableCustomDimensions(1));
        // The banner comes up when the ad service has started, after the loading scene has gone.
        Assert.True(f.Until(() => f.Ads.IsBannerShown, 1f));
    }

    [Fact]
    public void WithSlowServicesTheLoadingSceneWaitsForTheirNotification()
    {
        f.Configure = engine => engine.SetService<ISocialService>(new SlowSocialService(engine, 3f));
        f.Boot();
        // Half of the bar's 5 s, so the fill should be near 0.8 × 0.5 = 0.4. The service still has
        // 0.5 s to go.
        f.Seconds(2.5f);
        Assert.Equal(LoadManager.SceneName, f.Engine.Scenes.ActiveScene.Name);
        Assert.Null(GameController.ins);
        var manager = GameObject.FindObjectOfType<LoadManager>()!;
        // The bar creeps towards 0.8 over 5 s meanwhile, and the text cycles once a second.
        Assert.InRange(manager.loadBar!.fillAmount, 0.35f, 0.45f);
        Assert.Equal("LOADING..", manager.loadText!.text);

        Assert.True(f.Until(InGame, 2f));
        Assert.False(manager.Alive());
    }

    [Fact]
    public void WithoutRemoteConfigurationTheFirstLaunchGoesOnFiveSecondsLaterOnTheDefaults()
    {
        f.WriteRemoteConfig("Ad = AC\n");
        // With a null delay the remote values are not delivered, so the AC in the file must have
        // no effect.
        f.Configure = engine => engine.GetService<LocalAnalytics>()!.RemoteConfigDelay = null;
        f.Boot();
        // The five seconds run from the end of the SDK start, so the wait is measured from here:
        // 4.8 s is still too early, and one more second is enough.
        Assert.True(f.Until(() => Squirm.Game.Services.SdkHelper.isSdkInitCompleted, 1f));
        f.Seconds(4.8f);
        Assert.Equal(LoadManager.SceneName, f.Engine.Scenes.ActiveScene.Name);
        Assert.True(f.Until(InGame, 1f));
        Assert.Equal("AO", LoadManager.GetABTestValueByKey("Ad"));
        Assert.Equal("Ad:AO;Sign:Open;NoTouch:NT0;AdTest:3_15;", Prefs.GetString(LoadManager.ABTestDataKey));
    }

    [Fact]
    public void TheValuesSettledOnTheFirstLaunchAreKeptOnLaterLaunchesWhateverTheRemoteSays()
    {
        f.WriteRemoteConfig("Ad = AC\n");
        f.Boot();
        Assert.True(f.Until(InGame, 3f));

        f.WriteRemoteConfig("Ad = AO\nSign = Close\n");
        f.Relaunch();
        // AO is both the default and the new remote value. The stored AC replaces it by the time
        // the game scene is up, and Sign likewise keeps the Open settled on the first launch.
        Assert.Equal("AO", LoadManager.GetABTestValueByKey("Ad"));
        Assert.True(f.Until(InGame, 3f));
        Assert.Equal("AC", LoadManager.GetABTestValueByKey("Ad"));
        Assert.Equal("Open", LoadManager.GetABTestValueByKey("Sign"));
        Assert.Equal("Ad:AC;Sign:Open;NoTouch:NT0;AdTest:3_15;", Prefs.GetString(LoadManager.ABTestDataKey));
        // The first value stays the dimension's; it is reported again, as it equals the settled one.
        Assert.Equal("AC", f.Analytics.CustomDimension(1));
    }

    [Fact]
    public void StoredValuesAreTakenWithoutWaitingForTheRemoteConfiguration()
    {
        Prefs.SetString(LoadManager.ABTestDataKey, "Ad:AC;Sign:Open;");
        f.Configure = engine => engine.GetService<LocalAnalytics>()!.RemoteConfigDelay = null;
        f.Boot();
        // One second is well short of the five a launch without stored values would wait.
        Assert.True(f.Until(InGame, 1f));
        Assert.Equal("AC", LoadManager.GetABTestValueByKey("Ad"));
        // A test the stored text lacks takes its default and is stored from now on.
        Assert.Equal("3_15", LoadManager.GetABTestValueByKey("AdTest"));
        Assert.Equal("Ad:AC;Sign:Open;NoTouch:NT0;AdTest:3_15;", Prefs.GetString(LoadManager.ABTestDataKey));
    }

    [Fact]
    public void RemoteValuesLoseTheirBlanksAndADimensionKeepsItsFirstValueUnreported()
    {
        f.WriteRemoteConfig("Ad =  A O\t\n");
        Prefs.SetString(LoadManager.ABTestCustomDimensionKey + "D1", "AC");
        f.Boot();
        Assert.True(f.Until(InGame, 3f));
        // Blanks inside the value go as well as those around it, so "A O" becomes AO. That differs
        // from the AC already held for dimension 1, which is therefore left unreported, while
        // dimension 2 had no earlier value and gets Open.
        Assert.Equal("AO", LoadManager.GetABTestValueByKey("Ad"));
        Assert.Equal("AC", Prefs.GetString(LoadManager.ABTestCustomDimensionKey + "D1"));
        Assert.Null(f.Analytics.CustomDimension(1));
        Assert.Equal("Open", f.Analytics.CustomDimension(2));
    }

    /// <summary>
    /// Split at the colon, "Ad:AC" has two parts and is kept, "broken" has one and "Sign::x" three,
    /// so both are dropped without harming their neighbours. Empty text gives an empty map.
    /// </summary>
    [Theory]
    [InlineData("Ad:AC;Sign:Open;", "Ad", "AC")]
    [InlineData("Ad:AC;broken;Sign::x;", "Ad", "AC")]
    [InlineData("Ad:AC;broken;Sign::x;", "Sign", null)]
    [InlineData("", "Ad", null)]
    public void TheStoredTextKeepsOnlyPartsOfExactlyKeyAndValue(string text, string key, string? expected)
    {
        var map = LoadManager.ParseStored(text);
        Assert.Equal(expected, map.TryGetValue(key, out var v) ? v : null);
    }
}
