using Squirm.Game.Course;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.App;

/// <summary>
/// "squirm levels --check [FOLDER]": checks the shipped level documents and the level paths of the tables, or every
/// level document in FOLDER, printing each problem as "file:line: problem". Exit code 0 when all is well, 1 when a
/// problem was found, 2 for a bad command line.
/// </summary>
public static class LevelsCommand
{
    public const string Usage = "usage: squirm levels --check [FOLDER]";

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Count < 1 || args.Count > 2 || args[0] != "--check")
        {
            stderr.WriteLine(Usage);
            return 2;
        }
        using var engine = new Engine(new EngineOptions());
        engine.Resources.Files = new PackageResourceFiles(AssetPackage.Default);
        GameSetup.Install(engine);
        // The checker reads what went wrong; the engine's own log lines would only repeat it.
        using var quiet = Log.AddSink(static (_, _) => { });
        var checker = new LevelChecker(engine);
        if (args.Count == 2)
        {
            checker.CheckFolder(args[1]);
        }
        else
        {
            checker.CheckShipped();
        }
        foreach (var problem in checker.Problems)
        {
            stdout.WriteLine(problem);
        }
        stdout.Flush();
        return checker.Problems.Count == 0 ? 0 : 1;
    }
}
