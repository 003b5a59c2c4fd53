using Squirm.Game.Creature;
using Squirm.Game.Flow;
using Squirm.Game.Services;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Tests.Flow;
using Squirm.Tests.Storage;

namespace Squirm.Tests.Services;

/// <summary>
/// A fresh run of the game with its local services: the level fixture's game scene (a run-mode controller, the view
/// manager, the HUD, a bare run player), the loading scene, the result panels' real views, and the local services
/// writing into a temporary data folder. <see cref="Boot"/> starts in the loading scene as the executable does;
/// <see cref="StartGame"/> starts in the game scene with the services already up. <see cref="Relaunch"/> ends the
/// "process" (its statics, its surviving objects and its services go; the store and the data folder stay) and boots
/// again.
/// </summary>
public sealed class ServicesFixture : IDisposable
{
    public const string Settings = """
        [ABTest Ad]
        def = AO
        enabled = true
        customDimensions = D1

        [ABTest Sign]
        def = Open
        enabled = true
        customDimensions = D2

        [ABTest NoTouch]
        def = NT0
        enabled = true
        customDimensions = D3

        [ABTest AdTest]
        def = 3_15
        enabled = true
        customDimensions = None
        """;

    private readonly TempFolder data = new();
    private readonly int savedSeed = Common.mSeed;

    public ServicesFixture(string settings = Settings)
    {
        Level = new LevelFixture(settings, withInterface: true);
        Level.AddController = static root => root.AddComponent<ProbeRunController>();
        Level.PrepareScene = _ =>
        {
            Runner = new GameObject("AlienRunPlayer").AddComponent<AlienRunPlayer>();
        };
        Install();
    }

    public LevelFixture Level { get; }

    public Engine Engine => Level.Engine;

    public string DataDirectory => data.Path;

    public string EventsFile => Path.Combine(data.Path, LocalAnalytics.EventsFileName);

    public AlienRunPlayer Runner { get; private set; } = null!;

    public LocalAdService Ads => Engine.GetService<LocalAdService>()!;

    public LocalAnalytics Analytics => Engine.GetService<LocalAnalytics>()!;

    /// <summary>Lets a test replace a service before the scene starts (a slow social service, a silent remote configuration).</summary>
    public Action<Engine>? Configure { get; set; }

    public List<ServiceCall> Calls(string service, string operation) =>
        ServiceLog.Current.Calls.Where(c => c.Service == service && c.Operation == operation).ToList();

    public void WriteRemoteConfig(string text) => File.WriteAllText(Path.Combine(data.Path, RemoteConfigFile.FileName), text);

    /// <summary>Starts in the loading scene, services not yet up.</summary>
    public void Boot()
    {
        SdkHelper.isAnalyticsReady = false;
        Configure?.Invoke(Engine);
        Engine.Scenes.LoadScene(LoadManager.SceneName);
        Level.Frames(1);
    }

    /// <summary>Starts in the game scene with the gateway started; the level waits for the first touch.</summary>
    public ProbeRunController StartGame()
    {
        Configure?.Invoke(Engine);
        SdkHelper.isAnalyticsReady = false;
        SdkHelper.Create();
        Level.Frames(2);
        var c = (ProbeRunController)Level.StartScene();
        Level.Frames(1);
        return c;
    }

    /// <summary>Runs frames of a sixtieth of a second until the condition holds (at most <paramref name="seconds"/>).</summary>
    public bool Until(Func<bool> condition, float seconds = 10f) => Engine.RunUntil(condition, (int)(seconds * 60f));

    public void Seconds(float seconds) => Level.Seconds(seconds);

    /// <summary>A new launch on the same store and data folder: statics, surviving objects and services are made anew.</summary>
    public void Relaunch()
    {
        foreach (var scene in Engine.Scenes.LoadedScenes().ToList())
        {
            foreach (var root in scene.Roots.ToList())
            {
                EngineObject.Destroy(root);
            }
        }
        Level.Frames(1);
        SdkHelper.ResetStatics();
        LoadManager.ResetStatics();
        GMSettings.Unload();
        AdsManager.ins = null;
        ServiceOverlay.ins = null;
        Analytics.Dispose();
        Install();
        Boot();
    }

    public void Dispose()
    {
        Common.mSeed = savedSeed;
        Time.TimeScale = 1f;
        AdsManager.ins = null;
        ServiceOverlay.ins = null;
        Level.Dispose();
        data.Dispose();
    }

    private void Install()
    {
        var engine = Engine;
        LocalServices.Install(engine, data.Path, 0f, seed: 7);
        engine.Scenes.Register(LoadManager.SceneName, LoadScene.Build);
        ResultViews.Register(engine);
    }
}
