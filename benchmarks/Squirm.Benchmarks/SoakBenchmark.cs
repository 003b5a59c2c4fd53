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
/// of levels (default 500), SQUIRM_SOAK_VERBOSE=1 prints each result, SQUIRM_SOAK_DEEP=1 names the kept objects one
/// level deeper.
/// </summary>
public sealed class SoakBenchmark : IBenchmark
{
    private const float FrameTime = 1f / 60f;

    /// <summary>Game time allowed for leaving a result panel before the level counts as stuck.</summary>
    private const int PanelFrameLimit = 60 * 60;

    public string Name => "soak";

    public string Description => "500 autoplayed levels back to back headless, restarting as the game does; goals: resident growth < 5 % after play 20, live objects back to baseline after each load, no error logged";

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
        // Each course builds its own objects, and a level loaded after a win (or a story) differs from one loaded for a
        // retry, so a load is held against the first load of the same level that came the same way.
        var baselines = new Dictionary<(int Level, string Way), Sample>();
        // Only the first few are described: notes kept for every load would grow the heap the soak watches.
        var offBaseline = new List<string>();
        var offBaselineCount = 0;
        Dictionary<string, int>? firstKept = null;
        var courseLoads = new Dictionary<int, (Sample First, Sample Last)>();
        var keptChanges = new Dictionary<string, int>();
        var undecided = new List<int>();
        var givenUp = new List<int>();
        var way = "start";
        var losses = 0;
        AlienRunPlayer? runner = null;
        for (var i = 0; i < levels; i++)
        {
            runner = WaitForLevel(engine, runner);
            if (runner is null)
            {
                report.Note($"level {i + 1}: the game scene did not come back; stopped");
                break;
            }
            var controller = (AlienRunController)GameController.ins!;
            var levelIndex = controller.levelIndexCur;
            var sample = Measure(engine, i + 1, levelIndex + 1);
            samples.Add(sample);
            if (i >= 20)
            {
                // Past the last level the courses come round again: a course's loads, first and last, tell growth apart
                // from the size of the course in play.
                var course = controller.ConvertToLevelCfgId(levelIndex);
                courseLoads[course] = courseLoads.TryGetValue(course, out var seen) ? (seen.First, sample) : (sample, sample);
            }
            // The kept scene is the same whatever the level, so one list of its names, the first load's, tells what a load
            // keeps besides (a list per level would itself grow the heap the soak watches).
            var keptNow = KeptNames(engine);
            firstKept ??= keptNow;
            TallyKeptChanges(firstKept, keptNow, keptChanges);
            if (!baselines.TryGetValue((levelIndex, way), out var baseline))
            {
                baselines[(levelIndex, way)] = baseline = sample;
            }
            if (!sample.SameCounts(baseline) && ++offBaselineCount <= 5)
            {
                offBaseline.Add($"play {sample.Play} (level {sample.Level}, after a {way}): {sample.Counts()}, its first such load (play {baseline.Play}): {baseline.Counts()}"
                    + KeptDifference(firstKept, keptNow));
            }
            var result = AutoplayRun.Play(engine, FrameTime, AutoplayRun.DefaultFrameLimit, () => AutoplayBetweenRuns.Act(engine));
            if (Environment.GetEnvironmentVariable("SQUIRM_SOAK_VERBOSE") == "1")
            {
                report.Note(result.Format());
            }
            var won = result.Outcome == Squirm.Game.Course.Actor.State.Win && !result.TimedOut;
            wins += won ? 1 : 0;
            timedOut += result.TimedOut ? 1 : 0;
            losses = won ? 0 : losses + 1;
            way = won ? "win" : result.TimedOut ? "skip" : "loss";
            if (losses == 3 && !result.TimedOut)
            {
                // A level lost three times running is left for the next one (the retry builds the saved level), so
                // the soak goes through every course and not one retry after another.
                givenUp.Add(levelIndex + 1);
                Squirm.Game.Data.UserModel.Instance.LevelId = levelIndex + 1;
                losses = 0;
                way = "skip";
            }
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
            report.Note("  undecided levels: " + Summary(undecided));
        }
        report.Figure("levels left after three losses running", givenUp.Count, "");
        if (givenUp.Count > 0)
        {
            report.Note("  left after three losses: " + Summary(givenUp));
        }
        report.Figure("result panels that did not lead on", stuck, "");
        report.Figure("wall time", clock.Elapsed.TotalSeconds, "s");
        report.Figure("resident at the first load", first.Resident / 1048576.0, "MiB");
        report.Figure("resident at play 20", atTwenty.Resident / 1048576.0, "MiB");
        report.Figure("resident at the last load", last.Resident / 1048576.0, "MiB");
        report.Figure("resident peak over the loads", peak / 1048576.0, "MiB");
        report.Figure("resident growth after play 20", 100.0 * (last.Resident - atTwenty.Resident) / atTwenty.Resident, "% (goal < 5)");
        if (samples.Count >= 120)
        {
            // Each load's figure swings with the size of the course just built; means over fifty plays tell a slow climb.
            var early = MeanResident(samples, 20, 70);
            var late = MeanResident(samples, samples.Count - 50, samples.Count);
            report.Figure("resident, mean of plays 21-70", early / 1048576.0, "MiB");
            report.Figure("resident, mean of the last 50 plays", late / 1048576.0, "MiB");
            report.Figure("resident growth between the two means", 100.0 * (late - early) / early, "%");
        }
        CourseGrowth(courseLoads, report);
        report.Figure("managed heap at play 20", atTwenty.Managed / 1048576.0, "MiB");
        report.Figure("managed heap at the last load", last.Managed / 1048576.0, "MiB");
        report.Note("live counts at the first load: " + first.Counts());
        report.Note("live counts at the last load: " + last.Counts());
        report.Figure("loads off the counts of their level's first load of the same way", offBaselineCount, "(goal 0)");
        for (var i = 0; i < offBaseline.Count && i < 5; i++)
        {
            report.Note("  " + offBaseline[i]);
        }
        report.Note("kept objects unlike the first load's, and in how many loads: " + (keptChanges.Count == 0 ? "none" : TallySummary(keptChanges)));
        report.Figure("errors logged", errors.Count, "(goal 0)");
        for (var i = 0; i < errors.Count && i < 5; i++)
        {
            report.Note("  " + errors[i]);
        }
        report.Note("objects kept across loads at the end, by their first three names: " + KeptSummary(engine));
        report.Note("resident curve (MiB after the load of play N):");
        var step = Math.Max(1, samples.Count / 25);
        for (var i = 0; i < samples.Count; i += step)
        {
            report.Note($"  play {samples[i].Play,4} (level {samples[i].Level,2}): {samples[i].Resident / 1048576.0,7:0.0} MiB resident, {samples[i].Managed / 1048576.0,6:0.0} MiB managed ({samples[i].Committed / 1048576.0:0.0} committed), {samples[i].Compiled} methods compiled, {samples[i].Counts()}");
        }
    }

    /// <summary>Each course's resident memory at its last load against its first load after play 20: the mean and the largest change.</summary>
    private static void CourseGrowth(Dictionary<int, (Sample First, Sample Last)> loads, BenchmarkReport report)
    {
        double sum = 0, largest = double.MinValue;
        int courses = 0, largestCourse = 0;
        foreach (var (course, (first, last)) in loads)
        {
            if (first.Play == last.Play)
            {
                continue;
            }
            var growth = 100.0 * (last.Resident - first.Resident) / first.Resident;
            sum += growth;
            courses++;
            if (growth > largest)
            {
                (largest, largestCourse) = (growth, course);
            }
        }
        if (courses == 0)
        {
            return;
        }
        report.Figure("courses loaded again after play 20", courses, "");
        report.Figure("resident growth of a course, its last load against its first after play 20, mean", sum / courses, "%");
        report.Figure($"the same, largest (course {largestCourse})", largest, "%");
    }

    private static double MeanResident(List<Sample> samples, int from, int to)
    {
        double sum = 0;
        for (var i = from; i < to; i++)
        {
            sum += samples[i].Resident;
        }
        return sum / (to - from);
    }

    /// <summary>The levels in order with their counts: "15 ×16, 20 ×16".</summary>
    private static string Summary(List<int> levels)
    {
        var counts = new SortedDictionary<int, int>();
        foreach (var level in levels)
        {
            counts[level] = counts.GetValueOrDefault(level) + 1;
        }
        var parts = new List<string>();
        foreach (var (level, count) in counts)
        {
            parts.Add(count == 1 ? level.ToString(CultureInfo.InvariantCulture) : $"{level} ×{count}");
        }
        return string.Join(", ", parts);
    }

    /// <summary>
    /// Runs frames until a new level is built (a run player other than <paramref name="last"/>) and no story episode is
    /// due or playing in front of it; its run player, or nothing. An episode plays before the run of its level and
    /// hands back by building the level again, so the level behind an episode is not the one that will be played.
    /// </summary>
    private static AlienRunPlayer? WaitForLevel(Engine engine, AlienRunPlayer? last)
    {
        for (var frame = 0; frame < 60 * 60; frame++)
        {
            var runner = AlienRunPlayer.ins;
            if (runner.Alive() && runner != last && GameController.ins is AlienRunController run && run.alienRunLevelCur.Alive()
                && run.m_state != GameController.GameState.Loading && engine.Scenes.ActiveScene.Name == GameController.GameSceneName
                && !AutoplayBetweenRuns.EpisodeDueOrPlaying)
            {
                return runner;
            }
            engine.Tick(FrameTime);
            AutoplayBetweenRuns.Act(engine);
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
        for (var frame = 0; frame < PanelFrameLimit; frame++)
        {
            engine.Tick(FrameTime);
            AutoplayBetweenRuns.Act(engine);
            if (!played.Alive())
            {
                return true;
            }
            AutoplayBetweenRuns.LeaveResultPanel();
        }
        return false;
    }

    private static Sample Measure(Engine engine, int play, int level)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var process = Process.GetCurrentProcess();
        int objects = 0, kept = 0;
        foreach (var scene in engine.Scenes.LoadedScenes())
        {
            foreach (var root in scene.Roots)
            {
                var n = Count(root.transform);
                objects += n;
                kept += scene.IsPersistent ? n : 0;
            }
        }
        return new Sample(play, level, process.WorkingSet64, GC.GetTotalMemory(false), GC.GetGCMemoryInfo().TotalCommittedBytes,
            System.Runtime.JitInfo.GetCompiledMethodCount(), engine.ComponentCount, objects, kept, DOTween.TotalActiveTweens());
    }

    /// <summary>Every object of the scene kept across loads, counted by its path of names.</summary>
    private static Dictionary<string, int> KeptNames(Engine engine)
    {
        var names = new Dictionary<string, int>();
        foreach (var scene in engine.Scenes.LoadedScenes())
        {
            if (!scene.IsPersistent)
            {
                continue;
            }
            foreach (var root in scene.Roots)
            {
                AddNames(root.transform, root.Name, names);
            }
        }
        return names;
    }

    private static void AddNames(Transform t, string path, Dictionary<string, int> names)
    {
        names[path] = names.GetValueOrDefault(path) + 1;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            AddNames(child, path + "/" + child.gameObject.Name, names);
        }
    }

    /// <summary>"; kept objects more than at the first load: a/b +1; fewer: c -2", or nothing when the same.</summary>
    private static string KeptDifference(Dictionary<string, int> before, Dictionary<string, int> now)
    {
        var more = new List<string>();
        var fewer = new List<string>();
        foreach (var (path, n) in now)
        {
            var was = before.GetValueOrDefault(path);
            if (n > was)
            {
                more.Add($"{path} +{n - was}");
            }
        }
        foreach (var (path, was) in before)
        {
            var n = now.GetValueOrDefault(path);
            if (n < was)
            {
                fewer.Add($"{path} -{was - n}");
            }
        }
        if (more.Count == 0 && fewer.Count == 0)
        {
            return "";
        }
        return "; kept objects more than at the first load: " + (more.Count == 0 ? "none" : string.Join(", ", more))
            + "; fewer: " + (fewer.Count == 0 ? "none" : string.Join(", ", fewer));
    }

    /// <summary>Counts, per kept object path and change ("a/b +1", "c -1"), the loads whose kept scene differs from the first load's so.</summary>
    private static void TallyKeptChanges(Dictionary<string, int> first, Dictionary<string, int> now, Dictionary<string, int> tally)
    {
        foreach (var (path, n) in now)
        {
            var was = first.GetValueOrDefault(path);
            if (n != was)
            {
                var key = $"{path} {(n > was ? "+" : "")}{n - was}";
                tally[key] = tally.GetValueOrDefault(key) + 1;
            }
        }
        foreach (var (path, was) in first)
        {
            if (!now.ContainsKey(path))
            {
                var key = $"{path} -{was}";
                tally[key] = tally.GetValueOrDefault(key) + 1;
            }
        }
    }

    private static string TallySummary(Dictionary<string, int> tally)
    {
        var list = new List<KeyValuePair<string, int>>(tally);
        list.Sort((a, b) => b.Value.CompareTo(a.Value));
        var parts = new List<string>();
        for (var i = 0; i < list.Count && i < 8; i++)
        {
            parts.Add($"{list[i].Key} in {list[i].Value}");
        }
        return string.Join(", ", parts) + (list.Count > 8 ? $" (+{list.Count - 8} more)" : "");
    }

    /// <summary>The objects of the scene kept across loads, counted by "root/child" name, largest first.</summary>
    private static string KeptSummary(Engine engine)
    {
        var counts = new Dictionary<string, int>();
        foreach (var scene in engine.Scenes.LoadedScenes())
        {
            if (!scene.IsPersistent)
            {
                continue;
            }
            foreach (var root in scene.Roots)
            {
                for (var i = 0; i < root.transform.ChildCount; i++)
                {
                    var child = root.transform.GetChild(i);
                    var key = root.Name + "/" + child.gameObject.Name;
                    if (child.ChildCount == 0)
                    {
                        counts[key] = counts.GetValueOrDefault(key) + 1;
                        continue;
                    }
                    for (var j = 0; j < child.ChildCount; j++)
                    {
                        var c = child.GetChild(j);
                        var inner = key + "/" + c.gameObject.Name;
                        if (Environment.GetEnvironmentVariable("SQUIRM_SOAK_DEEP") == "1" && c.ChildCount > 0)
                        {
                            for (var k = 0; k < c.ChildCount; k++)
                            {
                                var deep = inner + "/" + c.GetChild(k).gameObject.Name;
                                counts[deep] = counts.GetValueOrDefault(deep) + Count(c.GetChild(k));
                            }
                            continue;
                        }
                        counts[inner] = counts.GetValueOrDefault(inner) + Count(c);
                    }
                }
                counts[root.Name] = counts.GetValueOrDefault(root.Name) + 1;
            }
        }
        var list = new List<KeyValuePair<string, int>>(counts);
        list.Sort((a, b) => b.Value.CompareTo(a.Value));
        var parts = new List<string>();
        for (var i = 0; i < list.Count && i < 8; i++)
        {
            parts.Add($"{list[i].Key} {list[i].Value}");
        }
        return string.Join(", ", parts);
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

    /// <summary>The built game: SQUIRM_APP_DIR, else the app's Release build in this repository.</summary>
    internal static string AppDir()
    {
        var dir = Environment.GetEnvironmentVariable("SQUIRM_APP_DIR");
        return string.IsNullOrEmpty(dir)
            ? Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "app", "bin", "Release", "net10.0"))
            : dir;
    }

    private readonly record struct Sample(int Play, int Level, long Resident, long Managed, long Committed, long Compiled, int Components, int Objects, int Kept, int Tweens)
    {
        public bool SameCounts(Sample other) => Components == other.Components && Objects == other.Objects && Kept == other.Kept && Tweens == other.Tweens;

        public string Counts() => $"{Components} components, {Objects} objects ({Kept} kept across loads), {Tweens} tweens";
    }
}
