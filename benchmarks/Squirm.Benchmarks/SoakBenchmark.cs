using System.Diagnostics;
using System.Globalization;
using Squirm.App;
using Squirm.Game.Creature;
using Squirm.Game.Flow;
using Squirm.Game.Story;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Benchmarks;

/// <summary>
/// The long soak: the real game (its own start-up, content package and loading scene, a fresh data folder) autoplays
/// level after level headless at a fixed frame time. After each result the level-complete or level-failed panel is
/// left as a player does ("no thanks", else its next or retry button; a story episode is read through, its
/// buttons tapped in turn), and the panel restarts the game scene.
/// After each scene load, with the memory collected: the resident set, the managed heap, the engine's live components,
/// objects in the loaded scenes and running tweens. Goals: resident growth under 5 % after the first 20 levels, the
/// live counts back at their first-load values after every load, no error logged. SQUIRM_SOAK_LEVELS sets the number
/// of levels (default 500).
/// </summary>
public sealed class SoakBenchmark : IBenchmark
{
    private const float FrameTime = 1f / 60f;

    /// <summary>Game time allowed for leaving a result panel before the level counts as stuck.</summary>
    private const int PanelFrameLimit = 60 * 60;

    public string Name => "soak";

    public string Description => "500 autoplayed levels back to back headless, restarting as the game does; goals: resident growth < 5 % after level 20, live objects back to baseline after each load, no error logged";

    public void Run(BenchmarkReport report)
    {
        var levels = int.TryParse(Environment.GetEnvironmentVariable("SQUIRM_SOAK_LEVELS"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 500;
        var appDir = AppDir();
        var package = AssetPackage.Locate(appDir);
        if (package.Problem is not null)
        {
            report.Note("no content package beside the app (" + appDir + "): dotnet build Squirm.slnx -c Release");
            return;
        }
        var data = Directory.CreateTempSubdirectory("squirm-soak-");
        var errors = new List<string>();
        var echo = Log.EchoToConsole;
        Log.EchoToConsole = false;
        using var sink = Log.AddSink((level, message) =>
        {
            if (level == LogLevel.Error)
            {
                lock (errors)
                {
                    errors.Add(message);
                }
            }
        });
        try
        {
            var options = HostOptions.Parse(["--headless", "--autoplay", "--data-dir", data.FullName]);
            using var engine = GameStart.CreateEngine(options, package);
            if (!GameStart.CheckContent(engine, package))
            {
                report.Note("the content package is damaged: " + string.Join("; ", errors));
                return;
            }
            GameStart.OpenFirstScene(engine, options, GameSetup.FirstSceneName, true);
            Soak(engine, levels, errors, report);
        }
        finally
        {
            Log.EchoToConsole = echo;
            try
            {
                data.Delete(true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void Soak(Engine engine, int levels, List<string> errors, BenchmarkReport report)
    {
        var samples = new List<Sample>(levels);
        var clock = Stopwatch.StartNew();
        int wins = 0, stuck = 0, timedOut = 0;
        // Each course builds its own objects, so a load is held against the first load of the same level.
        var baselines = new Dictionary<int, Sample>();
        var offBaseline = new List<string>();
        var undecided = new List<int>();
        AlienRunPlayer? runner = null;
        for (var i = 0; i < levels; i++)
        {
            runner = WaitForLevel(engine, runner);
            if (runner is null)
            {
                report.Note($"level {i + 1}: the game scene did not come back; stopped");
                break;
            }
            var levelIndex = ((AlienRunController)GameController.ins!).levelIndexCur;
            var sample = Measure(engine, i + 1, levelIndex + 1);
            samples.Add(sample);
            if (!baselines.TryGetValue(levelIndex, out var baseline))
            {
                baselines[levelIndex] = baseline = sample;
            }
            if (!sample.SameCounts(baseline))
            {
                offBaseline.Add($"play {sample.Play} (level {sample.Level}): {sample.Counts()}, its first load (play {baseline.Play}): {baseline.Counts()}");
            }
            var result = AutoplayRun.Play(engine, FrameTime, AutoplayRun.DefaultFrameLimit, ActAsPlayer);
            if (Environment.GetEnvironmentVariable("SQUIRM_SOAK_VERBOSE") == "1")
            {
                report.Note(result.Format());
            }
            wins += result.Outcome == Squirm.Game.Course.Actor.State.Win && !result.TimedOut ? 1 : 0;
            timedOut += result.TimedOut ? 1 : 0;
            var left = !result.TimedOut && LeaveResult(engine, runner);
            if (Environment.GetEnvironmentVariable("SQUIRM_SOAK_VERBOSE") == "1")
            {
                report.Note("left the panel: " + left + ", old runner alive: " + runner.Alive() + ", frame " + engine.Time.FrameCount);
            }
            if (result.TimedOut)
            {
                // An undecided level has no result panel; the soak goes on with the next level, as a win would.
                undecided.Add(levelIndex + 1);
                Squirm.Game.Data.UserModel.Instance.LevelId = levelIndex + 1;
                GameController.ins?.RestartGame(true, true, true);
                continue;
            }
            if (!left)
            {
                stuck++;
                // The panel did not lead on: restart as its ending would, so the soak goes on.
                GameController.ins?.RestartGame(true, true, true);
            }
        }
        if (samples.Count == 0)
        {
            return;
        }
        var first = samples[0];
        var atTwenty = samples[Math.Min(19, samples.Count - 1)];
        var last = samples[^1];
        long peak = 0;
        foreach (var s in samples)
        {
            peak = Math.Max(peak, s.Resident);
        }
        report.Figure("levels played", samples.Count, "");
        report.Figure("won", wins, "levels");
        report.Figure("undecided (timed out)", timedOut, "levels");
        if (undecided.Count > 0)
        {
            report.Note("  undecided levels: " + string.Join(", ", undecided));
        }
        report.Figure("result panels that did not lead on", stuck, "");
        report.Figure("wall time", clock.Elapsed.TotalSeconds, "s");
        report.Figure("resident at the first load", first.Resident / 1048576.0, "MiB");
        report.Figure("resident at level 20", atTwenty.Resident / 1048576.0, "MiB");
        report.Figure("resident at the last load", last.Resident / 1048576.0, "MiB");
        report.Figure("resident peak over the loads", peak / 1048576.0, "MiB");
        report.Figure("resident growth after level 20", 100.0 * (last.Resident - atTwenty.Resident) / atTwenty.Resident, "% (goal < 5)");
        report.Figure("managed heap at level 20", atTwenty.Managed / 1048576.0, "MiB");
        report.Figure("managed heap at the last load", last.Managed / 1048576.0, "MiB");
        report.Note("live counts at the first load: " + first.Counts());
        report.Note("live counts at the last load: " + last.Counts());
        report.Figure("loads off their level's first-load counts", offBaseline.Count, "(goal 0)");
        for (var i = 0; i < offBaseline.Count && i < 5; i++)
        {
            report.Note("  " + offBaseline[i]);
        }
        report.Figure("errors logged", errors.Count, "(goal 0)");
        for (var i = 0; i < errors.Count && i < 5; i++)
        {
            report.Note("  " + errors[i]);
        }
        report.Note("resident curve (MiB after the load of play N):");
        var step = Math.Max(1, samples.Count / 25);
        for (var i = 0; i < samples.Count; i += step)
        {
            report.Note($"  play {samples[i].Play,4} (level {samples[i].Level,2}): {samples[i].Resident / 1048576.0,7:0.0} MiB resident, {samples[i].Managed / 1048576.0,6:0.0} MiB managed, {samples[i].Counts()}");
        }
    }

    /// <summary>
    /// What a player does between runs besides the result panel: an advertisement card is closed once it may be (game
    /// time stands still while one is open), and a story episode is read, its answers and buttons tapped in turn.
    /// </summary>
    private static void ActAsPlayer()
    {
        if (Engine.Current?.GetService<IAdService>() is LocalAdService { Showing.CanClose: true } ads)
        {
            ads.Close();
        }
        var story = StoryManager.ins;
        if (story.Alive() && story.GetComponent<StoryAutoplay>() is null)
        {
            story.gameObject.AddComponent<StoryAutoplay>();
        }
    }

    /// <summary>Runs frames until a new level is built (a run player other than <paramref name="last"/>); its run player, or nothing.</summary>
    private static AlienRunPlayer? WaitForLevel(Engine engine, AlienRunPlayer? last)
    {
        for (var frame = 0; frame < 60 * 60; frame++)
        {
            var runner = AlienRunPlayer.ins;
            if (runner.Alive() && runner != last && GameController.ins is AlienRunController run && run.alienRunLevelCur.Alive()
                && run.m_state != GameController.GameState.Loading && engine.Scenes.ActiveScene.Name == GameController.GameSceneName)
            {
                return runner;
            }
            engine.Tick(FrameTime);
            ActAsPlayer();
        }
        return null;
    }

    /// <summary>
    /// Leaves the result panel as a player does (an advertisement card in front of it is closed once it may be): "no
    /// thanks" when it offers a video, else its next or retry button;
    /// true once the game scene has been loaded again (the run player of <paramref name="played"/> is gone).
    /// </summary>
    private static bool LeaveResult(Engine engine, AlienRunPlayer played)
    {
        var panels = new List<Settle>();
        var found = new List<Settle>();
        for (var frame = 0; frame < PanelFrameLimit; frame++)
        {
            engine.Tick(FrameTime);
            ActAsPlayer();
            if (!played.Alive())
            {
                return true;
            }
            // An advertisement card in front of the panel is closed once it may be, as a player does.
            if (engine.GetService<IAdService>() is LocalAdService { Showing.CanClose: true } ads)
            {
                ads.Close();
                continue;
            }
            panels.Clear();
            foreach (var scene in engine.Scenes.LoadedScenes())
            {
                foreach (var root in scene.Roots)
                {
                    // The search clears its list, so each root's panels are added to the rest.
                    root.GetComponentsInChildren(found);
                    panels.AddRange(found);
                }
            }
            foreach (var panel in panels)
            {
                if (!panel.IsActiveAndEnabled)
                {
                    continue;
                }
                var offer = panel.GetComponentInChildren<ADBtnGroup>();
                if (Press(offer?.cancelButton) || Press(panel.nextButton))
                {
                    break;
                }
            }
        }
        return false;
    }

    private static bool Press(Button? button)
    {
        if (button is null || !button.IsActiveAndEnabled || !button.interactable)
        {
            return false;
        }
        button.onClick.Invoke();
        return true;
    }

    private static Sample Measure(Engine engine, int play, int level)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var process = Process.GetCurrentProcess();
        var objects = 0;
        foreach (var scene in engine.Scenes.LoadedScenes())
        {
            foreach (var root in scene.Roots)
            {
                objects += Count(root.transform);
            }
        }
        return new Sample(play, level, process.WorkingSet64, GC.GetTotalMemory(false), engine.ComponentCount, objects, DOTween.TotalActiveTweens());
    }

    private static int Count(Transform t)
    {
        var n = 1;
        for (var i = 0; i < t.ChildCount; i++)
        {
            n += Count(t.GetChild(i));
        }
        return n;
    }

    private static string AppDir()
    {
        var dir = Environment.GetEnvironmentVariable("SQUIRM_APP_DIR");
        return string.IsNullOrEmpty(dir)
            ? Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "app", "bin", "Release", "net10.0"))
            : dir;
    }

    private readonly record struct Sample(int Play, int Level, long Resident, long Managed, int Components, int Objects, int Tweens)
    {
        public bool SameCounts(Sample other) => Components == other.Components && Objects == other.Objects && Tweens == other.Tweens;

        public string Counts() => $"{Components} components, {Objects} objects, {Tweens} tweens";
    }
}
