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

        // "squirm levels --check [FOLDER]" checks level documents for designers.
        if (args.Length > 0 && args[0] == "levels")
        {
            return LevelsCommand.Run(args[1..], Console.Out, Console.Error);
        }

        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
            options.CheckScreenshotPath();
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
        new PlayOptions { Level = options.Level, Autoplay = options.Autoplay }.Install(engine);
        var sceneName = options.Scene ?? GameSetup.FirstSceneName;
        if (!engine.Scenes.IsRegistered(sceneName))
        {
            Console.Error.WriteLine($"squirm: no scene named \"{sceneName}\"; the scenes are: {string.Join(", ", engine.Scenes.RegisteredNames)}");
            return 2;
        }
        // A damaged package or table stops the game before play; the notice names the file. Without a window
        // the logged message is all there is to show, so the run ends there.
        var contentSound = ContentCheck.ContentIsSound(engine, AssetPackage.Default);
        if (!contentSound)
        {
            if (options.Headless)
            {
                return 1;
            }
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

        if (options.Headless && options.Autoplay && contentSound && sceneName == GameSetup.FirstSceneName)
        {
            // The level is played to its end and its result printed as one line.
            var result = AutoplayRun.Play(engine, options.FixedDeltaTime ?? 1f / 60f, options.Frames > 0 ? options.Frames : AutoplayRun.DefaultFrameLimit);
            Console.Out.WriteLine(result.Format());
            return 0;
        }
        if (options.Headless)
        {
            var frames = HeadlessHost.Run(engine, options);
            Log.Info($"headless run ended after {frames} frames");
            return 0;
        }
        var code = DesktopHost.Run(engine, options);
        return contentSound ? code : 1;
    }
}
