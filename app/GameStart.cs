using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.App;

/// <summary>
/// The start of the game as the executable makes it, in one place so that the test of the real game starts it the
/// same way: the engine with saved progress in the data folder, the content package's resources and tables, the
/// game's setup and play options, the content check, the salvage notice and services, and the first scene. The
/// executable passes its own package (<see cref="AssetPackage.Default"/>, the one next to it).
/// </summary>
public static class GameStart
{
    /// <summary>
    /// Makes the engine with the store in the data folder (<c>--data-dir</c>, else the user's data home), its
    /// resources and tables read from the package, and the game set up on it.
    /// </summary>
    public static Engine CreateEngine(HostOptions options, AssetPackage package)
    {
        var engine = new Engine(new EngineOptions
        {
            Store = SqliteKeyValueStore.OpenInDataDirectory(options.DataDirectory, Log.Warning),
        });
        engine.Resources.Files = new PackageResourceFiles(package);
        ReadTablesFrom(package);
        GameSetup.Install(engine);
        new PlayOptions { Level = options.Level, Autoplay = options.Autoplay, Onward = options.Autoplay && !options.Headless, Episode = options.Episode }.Install(engine);
        if (options.AutoplaySeed > 0)
        {
            PlayerImprecision.Typical(options.AutoplaySeed).Install(engine);
            // The seed is the whole play's: the game's own random numbers repeat with the player's slips.
            GameProcess.SeedRandom(options.AutoplaySeed);
        }
        return engine;
    }

    /// <summary>
    /// Refuses a level or story episode the package's tables do not have (<see cref="ArgumentException"/>), before
    /// anything is opened or saved. A table that cannot be read is left to the content check.
    /// </summary>
    public static void CheckPlayRange(HostOptions options, AssetPackage package)
    {
        ReadTablesFrom(package);
        if (PlayOptions.OutOfRange(options.Level, options.Episode) is { } problem)
        {
            throw new ArgumentException(problem);
        }
    }

    private static void ReadTablesFrom(AssetPackage package)
    {
        TableFiles.DataPath = package.DataPath;
        TableFiles.ReadAddress = address => package.TryReadAddress(address, out byte[] bytes) ? bytes : null;
    }

    /// <summary>
    /// Checks the content package and its tables; a damaged package or table stops the game before play and the
    /// notice names the file.
    /// </summary>
    public static bool CheckContent(Engine engine, AssetPackage package) => ContentCheck.ContentIsSound(engine, package);

    /// <summary>
    /// Opens the scene to start with and returns its name: the asked scene when the content is sound (after the
    /// salvage notice and the services are in place), else the scene that shows the content problem.
    /// </summary>
    public static string OpenFirstScene(Engine engine, HostOptions options, string sceneName, bool contentSound)
    {
        if (!contentSound)
        {
            sceneName = ContentCheck.ProblemSceneName;
        }
        else
        {
            // Progress read again from a damaged store: the player hears once what was kept.
            SalvageNotice.ShowIfSalvaged(engine);
            // The outside services on their local stand-ins: events and remote configuration in the data folder.
            GameSetup.InstallServices(engine, StoreLocation.DataDirectory(options.DataDirectory));
        }
        engine.Scenes.LoadScene(sceneName);
        return sceneName;
    }
}
