using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Platform.Desktop;

namespace Squirm.App;

public static class Program
{
    public static int Main(string[] args)
    {
        // "squirm table FILE" prints a table file as JSON for designers.
        if (args.Length > 0 && args[0] == "table")
        {
            if (args.Length != 2)
            {
                Console.Error.WriteLine("usage: squirm table FILE");
                return 2;
            }
            return TableCommand.Run(args[1], Console.Out, Console.Error);
        }

        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"squirm: {e.Message}");
            return 2;
        }

        // Saved progress lives in the data folder (--data-dir, else the user's data home).
        using var engine = new Engine(new EngineOptions
        {
            Store = SqliteKeyValueStore.OpenInDataDirectory(options.DataDirectory, Log.Warning),
        });
        engine.Resources.Files = new PackageResourceFiles(AssetPackage.Default);
        GameSetup.Install(engine);
        // The outside services on their local stand-ins: events and remote configuration in the data folder.
        GameSetup.InstallServices(engine, StoreLocation.DataDirectory(options.DataDirectory));
        var sceneName = options.Scene ?? GameSetup.FirstSceneName;
        if (!engine.Scenes.IsRegistered(sceneName))
        {
            Console.Error.WriteLine($"squirm: no scene named \"{sceneName}\"; the scenes are: {string.Join(", ", engine.Scenes.RegisteredNames)}");
            return 2;
        }
        // A damaged table stops the game before play; the notice names the file.
        var contentSound = ContentCheck.TablesAreSound(engine);
        if (!contentSound)
        {
            sceneName = ContentCheck.ProblemSceneName;
        }
        engine.Scenes.LoadScene(sceneName);

        if (options.Headless)
        {
            var frames = HeadlessHost.Run(engine, options);
            Log.Info($"headless run ended after {frames} frames");
            return contentSound ? 0 : 1;
        }
        return DesktopHost.Run(engine, options);
    }
}
