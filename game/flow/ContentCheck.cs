using Squirm.Game.Data;
using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>
/// The start-up check of the shipped content. A package that is missing or damaged, or a table that cannot be read
/// or holds nothing to play, stops the game before any play (so nothing is saved from wrong numbers): every problem
/// goes to the log and onto the screen, naming the file and what is wrong.
/// </summary>
public static class ContentCheck
{
    /// <summary>The scene opened instead of the game when the content is damaged: a plain backdrop for the notice.</summary>
    public const string ProblemSceneName = "ContentProblem";

    public const string NoticeTitle = "Squirm cannot start";

    /// <summary>The tables the game needs at least one row of: the levels it plays.</summary>
    private static readonly RowSchema[] LevelTables = [Table.AlienRunLevelCfg.Schema, Table.LevelCfg.Schema];

    /// <summary>
    /// Checks the package, then (when it opened) every file in it and every table; on a problem, logs it, shows the
    /// notice and returns false. A package that cannot be used at all is one message naming it.
    /// </summary>
    public static bool ContentIsSound(Engine engine, AssetPackage package)
    {
        var problem = package.Problem ?? package.FindDamage();
        if (problem is not null)
        {
            Report(engine, [$"Content package \"{package.DataPath}\": {problem}"]);
            return false;
        }
        return TablesAreSound(engine);
    }

    /// <summary>Checks every table and that the level tables have rows; on a problem, logs it, shows the notice and returns false.</summary>
    public static bool TablesAreSound(Engine engine)
    {
        var problems = new List<string>();
        foreach (var problem in TableFiles.CheckAll())
        {
            problems.Add(problem.Message);
        }
        if (problems.Count == 0)
        {
            foreach (var schema in LevelTables)
            {
                // Read again rather than shared, so the check leaves no table loaded behind it.
                if (schema.Load().Count == 0)
                {
                    problems.Add(new TableLoadException(schema.FileName, "it has no rows, and the game needs at least one level").Message);
                }
            }
        }
        if (problems.Count == 0)
        {
            return true;
        }
        Report(engine, problems);
        return false;
    }

    private static void Report(Engine engine, List<string> problems)
    {
        var lines = new List<string>();
        foreach (var problem in problems)
        {
            Log.Error(problem);
            lines.Add(problem);
        }
        lines.Add("");
        lines.Add("Your saved progress has not been touched. Reinstalling the game repairs its content files.");
        ScreenNotice.Show(engine, new ScreenNotice(NoticeTitle, lines));
        if (!engine.Scenes.IsRegistered(ProblemSceneName))
        {
            engine.Scenes.Register(ProblemSceneName, BuildProblemScene);
        }
    }

    private static void BuildProblemScene(Scene scene)
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.08f, 0.07f, 0.12f);
    }
}
