using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Tests.Storage;

namespace Squirm.Tests.Settings;

/// <summary>
/// A fresh run of the game's process-wide state: an engine whose store is a SQLite file in its own
/// temporary folder, settings read from the given text, no progress model yet, and a log capture.
/// <see cref="Restart"/> ends the "process" and starts another on the same store file.
/// </summary>
public sealed class GameStatics : IDisposable
{
    readonly TempFolder folder = new();
    readonly IDisposable logSink;
    readonly Func<string, string?> originalLoader = GMSettings.Loader;
    Engine engine;

    public GameStatics(string? settingsText = "")
    {
        SettingsText = settingsText;
        Forget();
        GMSettings.Loader = path => path == GMSettings.ResourcePath ? SettingsText : null;
        logSink = Log.AddSink((level, message) =>
        {
            lock (Lines)
                Lines.Add((level, message));
        });
        engine = NewEngine();
    }

    /// <summary>What the settings loader hands out; null means the resource is missing.</summary>
    public string? SettingsText { get; set; }

    public List<(LogLevel Level, string Message)> Lines { get; } = [];

    public IKeyValueStore Store => engine.Store;

    public List<string> Errors()
    {
        lock (Lines)
            return Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
    }

    /// <summary>Ends the process (the statics go, the store file stays) and starts a new one.</summary>
    public void Restart()
    {
        engine.Dispose();
        Forget();
        engine = NewEngine();
    }

    public void Dispose()
    {
        engine.Dispose();
        Forget();
        GMSettings.Loader = originalLoader;
        logSink.Dispose();
        folder.Dispose();
    }

    Engine NewEngine()
    {
        var engine = new Engine(new EngineOptions
        {
            Store = new SqliteKeyValueStore(folder.File("prefs.sqlite"), Log.Warning),
            RethrowHookExceptions = true,
        });
        GameLayers.Install(engine);
        return engine;
    }

    internal static void Forget()
    {
        if (Singleton<UserModel>.IsCreated)
            UserModel.Instance.Dispose();
        if (Singleton<Squirm.Game.UI.PopManager>.IsCreated)
            Squirm.Game.UI.PopManager.Instance.Dispose();
        if (Singleton<PlayerSettings>.IsCreated)
            PlayerSettings.Instance.Dispose();
        GMSettings.Unload();
        LoadManager.ResetStatics();
        if (Singleton<Squirm.Game.Services.IAPHelper>.IsCreated)
            Squirm.Game.Services.IAPHelper.Instance.Dispose();
        Squirm.Game.Services.SdkHelper.ResetStatics();
        DataManager.nameCfgList = null;
        DataManager.ResetLevelCounters();
    }
}
