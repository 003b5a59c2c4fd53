/*
 * Loads the game scene on a sources-built engine with the largest level selected, first cold, then
 * repeatedly, then times parsing and building that level's document without the scene. The cold
 * load must come first, since it is the one that pays for compiling code and building the
 * template. The scene from the last reload stays up and is the one measured for idle frames.
 */
using System.Diagnostics;
using Squirm.Game.Course;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Benchmarks;

/// <summary>One level attempt's loading: the game scene building the largest shipped level, cold and warm, and the frame with it standing.</summary>
public sealed class LevelLoadBenchmark : IBenchmark
{
    public string Name => "level-load";

    public string Description => "game scene with the largest level: first build in the process, code not yet compiled (goal: under 250 ms), warm document build and reload (goal: under 20 ms), idle frame (goal: 0 bytes)";

    public void Run(BenchmarkReport report)
    {
        using var game = new SourceGame();
        var engine = game.Engine;
        // Level index 14 plays config id 15, the document with the most pieces.
        UserModel.Instance.LevelId = 14;

        var cold = Stopwatch.GetTimestamp();
        LoadGameScene(engine);
        report.Figure("first build of the game scene (document read, template built, copy made)", Stopwatch.GetElapsedTime(cold).TotalMilliseconds, "ms");
        var level = ((AlienRunController)GameController.ins!).alienRunLevelCur!;
        report.Figure("objects in the level", level.GetComponentsInChildren<Transform>().Length, "objects");

        const int reloads = 20;
        var times = new double[reloads];
        for (var i = 0; i < reloads; i++)
        {
            var t = Stopwatch.GetTimestamp();
            LoadGameScene(engine);
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        // Sorting puts the median at index 10 of 20, the upper of the two middle values, and the
        // maximum at the end.
        Array.Sort(times);
        report.Figure("reload of the game scene (template cached), median", times[reloads / 2], "ms");
        report.Figure("reload of the game scene (template cached), max", times[^1], "ms");

        // The document alone, as the first load of a level pays for it once the code is warm.
        var bytes = File.ReadAllBytes(Path.Combine(RepoAssets.Resources(), "Levels", "Level15" + LevelTemplates.Extension));
        var builds = new double[reloads];
        for (var i = 0; i < reloads; i++)
        {
            var t = Stopwatch.GetTimestamp();
            // The bytes were read before the loop, so disk time is left out; parsing starts afresh
            // on each pass and the built result is dropped.
            LevelTemplates.Build(LevelDocument.Parse(bytes, "Level15"), PieceRegistry.Current);
            builds[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        Array.Sort(builds);
        report.Figure("read and build the largest document (warm), median", builds[reloads / 2], "ms");

        FrameMeasure.Print(report, FrameMeasure.Frames(engine, 120, 600));
        report.Note("state " + GameController.ins!.GetState());
    }

    /// <summary>
    /// The tick belongs to the timed work, so whatever loading leaves for the next frame is counted
    /// too.
    /// </summary>
    private static void LoadGameScene(Engine engine)
    {
        engine.Scenes.LoadScene(GameController.GameSceneName);
        engine.Tick(1f / 60f);
    }
}
