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

        // "squirm balance ..." plays the levels under three upgrade policies and writes the balance table.
        if (args.Length > 0 && args[0] == "balance")
        {
            return BalanceCommand.Run(args[1..], Console.Out, Console.Error, AssetPackage.Default);
        }

        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
            options.CheckScreenshotPath();
            GameStart.CheckPlayRange(options, AssetPackage.Default);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"squirm: {e.Message}");
            return 2;
        }

        StartupProfile.Start(options.DataDirectory);
        using var engine = GameStart.CreateEngine(options, AssetPackage.Default);
        var sceneName = options.Scene ?? GameSetup.FirstSceneName;
        if (!engine.Scenes.IsRegistered(sceneName))
        {
            Console.Error.WriteLine($"squirm: no scene named \"{sceneName}\"; the scenes are: {string.Join(", ", engine.Scenes.RegisteredNames)}");
            return 2;
        }
        var contentSound = GameStart.CheckContent(engine, AssetPackage.Default);
        if (!contentSound && options.Headless)
        {
            // Without a window the logged message is all there is to show, so the run ends there.
            return 1;
        }
        sceneName = GameStart.OpenFirstScene(engine, options, sceneName, contentSound);
        LaunchProbe.InstallIfAsked(engine);

        if (options.Headless && options.Autoplay && contentSound && sceneName == GameSetup.FirstSceneName)
        {
            // The level is played to its end and its result printed as one line.
            var probe = FrameProbe.IfAsked();
            var result = AutoplayRun.Play(engine, options.FixedDeltaTime ?? 1f / 60f, options.Frames > 0 ? options.Frames : AutoplayRun.DefaultFrameLimit, probe is null ? null : probe.AfterFrame);
            Console.Out.WriteLine(result.Format());
            probe?.Print(Console.Out);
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
