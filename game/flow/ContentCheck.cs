using Squirm.Game.Data;
using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>
/// The start-up check of the shipped tables. A table that cannot be read stops the game before any play (so nothing
/// is saved from wrong numbers): every problem goes to the log and onto the screen, naming the file and what is wrong.
/// </summary>
public static class ContentCheck
{
    /// <summary>The scene opened instead of the game when the content is damaged: a plain backdrop for the notice.</summary>
    public const string ProblemSceneName = "ContentProblem";

    public const string NoticeTitle = "Squirm cannot start";

    /// <summary>Checks every table; on a problem, logs it, shows the notice and returns false.</summary>
    public static bool TablesAreSound(Engine engine)
    {
        var problems = TableFiles.CheckAll();
        if (problems.Count == 0)
        {
            return true;
        }
        var lines = new List<string>();
        foreach (var problem in problems)
        {
            Log.Error(problem.Message);
            lines.Add(problem.Message);
        }
        lines.Add("");
        lines.Add("Your saved progress has not been touched. Reinstalling the game repairs its content files.");
        ScreenNotice.Show(engine, new ScreenNotice(NoticeTitle, lines));
        if (!engine.Scenes.IsRegistered(ProblemSceneName))
        {
            engine.Scenes.Register(ProblemSceneName, BuildProblemScene);
        }
        return false;
    }

    private static void BuildProblemScene(Scene scene)
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.08f, 0.07f, 0.12f);
    }
}
