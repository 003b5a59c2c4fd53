using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Squirm.App;
using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Platform;
using Table;

namespace Squirm.Benchmarks;

/// <summary>
/// The heaviest moments of the shipped levels, played through the game's own start-up (content package, loading
/// scene, services, a fresh data folder per level) with the autoplay driver, headless at a fixed frame time. Each
/// level is pushed to its heaviest (the autoplay driver first waits on the start screen while the body makes its legs,
/// as a player's first touch gives it time to): as soon as the creature runs its score is set to the largest body
/// (<see cref="LargestScore"/>), so it runs at its largest through the level's whole crowd and hands over to the
/// fighter in its big form with six stingers (the frames in which the body makes the legs of its new size are not
/// counted: a run grows gate by gate, never in one jump); on the second stage the shots in flight are kept at a hundred (more
/// are fired up and away from the fighter when its own are fewer). The fighter's levels play with every upgrade at
/// its top, so that it lives to the reward track; a boss level plays with none, so that the fight lasts.
/// Every frame is timed and its managed allocation counted, and put in its phase: the run, the second stage, the
/// reward track, the boss fight, the kick and the throw. SQUIRM_HEAVY_LEVELS=A-B (or one number) picks the levels
/// (default every level).
/// </summary>
public sealed class HeaviestFramesBenchmark : IBenchmark
{
    private const float FrameTime = 1f / 60f;

    /// <summary>The score the creature is given as it starts to run: past every body size.</summary>
    private const int LargestScore = 1000;

    /// <summary>The shots kept in flight on the second stage.</summary>
    private const int BulletsInFlight = 100;

    /// <summary>The most frames the autoplay driver waits on the start screen (a player's first touch takes longer).</summary>
    private const int StartScreenFrames = 60;

    private static readonly string[] PhaseNames = { "run", "second stage", "reward track", "boss fight", "boss kick", "boss throw", "start screen" };

    /// <summary>The phase of the frames in which the built level shows and waits for the first touch.</summary>
    private const int StartScreen = 6;

    public string Name => "heaviest-frames";

    public string Description => "the shipped levels autoplayed through the game's start-up at their heaviest (largest creature and full crowd, six stingers with 100 shots and the monsters, the reward track, the boss battle), per phase; goals <= 2 ms logic, 0 bytes per frame";

    public void Run(BenchmarkReport report)
    {
        var package = AssetPackage.Locate(SoakBenchmark.AppDir());
        if (package.Problem is not null)
        {
            report.Note("no content package beside the app: dotnet build Squirm.slnx -c Release");
            return;
        }
        BalancePlay.UseTables(package);
        var (first, last) = Levels(AllAlienRunLevelCfg.Instance.AlienRunLevelCfgs.Count);
        var phases = new Phase[PhaseNames.Length];
        for (var p = 0; p < phases.Length; p++)
        {
            phases[p] = new Phase(PhaseNames[p]);
        }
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
        // One boss level and one fighter's level first, unmeasured, so that the measured frames run compiled code.
        var warmup = new Phase[PhaseNames.Length];
        for (var p = 0; p < warmup.Length; p++)
        {
            warmup[p] = new Phase(PhaseNames[p]);
        }
        using var jitLog = Environment.GetEnvironmentVariable("SQUIRM_HEAVY_COMPILED") == "1" ? new JitLog() : null;
        LevelPlay.Compiled = jitLog;
        MainThread = JitLog.CurrentThread();
        var writes = new Dictionary<string, int>(StringComparer.Ordinal);
        var firstPlays = new SlowFrames(10, byCpu: false);
        PlayLevel(package, 1, warmup, firstPlays, null, writes);
        PlayLevel(package, 5, warmup, firstPlays, null, writes);
        writes.Clear();
        LevelPlay.LoadCollections.Clear();
        var slowest = new SlowFrames(10, byCpu: false);
        var costliest = new SlowFrames(10, byCpu: true);
        var clock = Stopwatch.StartNew();
        report.Note("level  outcome  frames: start screen / run / second stage / reward track / boss    p95 ms and max ms by phase    bytes per frame    store writes");
        try
        {
            for (var level = first; level <= last; level++)
            {
                var perLevel = new Phase[PhaseNames.Length];
                for (var p = 0; p < perLevel.Length; p++)
                {
                    perLevel[p] = new Phase(PhaseNames[p]);
                }
                var before = writes.Values.Sum();
                var outcome = PlayLevel(package, level, perLevel, slowest, costliest, writes);
                report.Note(LevelLine(level, outcome, perLevel, writes.Values.Sum() - before));
                for (var p = 0; p < phases.Length; p++)
                {
                    phases[p].Add(perLevel[p], level);
                }
            }
        }
        finally
        {
            Log.EchoToConsole = echo;
        }
        report.Figure("levels played", last - first + 1, "");
        if (LevelPlay.LoadCollections.Count > 0)
        {
            report.Figure("frames around play with a full collection", LevelPlay.LoadCollections.Count,
                $"(mean {LevelPlay.LoadCollections.Average():0.00} ms, longest {LevelPlay.LoadCollections.Max():0.00} ms)");
        }
        report.Figure("wall time", clock.Elapsed.TotalSeconds, "s");
        foreach (var phase in phases)
        {
            phase.Print(report);
        }
        var total = 0;
        foreach (var (_, n) in writes)
        {
            total += n;
        }
        report.Figure("store writes per level", total / (double)(last - first + 1), $"(from the first frame to {AfterOutcome} frames after the outcome)");
        foreach (var (key, n) in writes.OrderByDescending(w => w.Value).ThenBy(w => w.Key, StringComparer.Ordinal))
        {
            report.Note($"  {key}: {n} ({n / (double)(last - first + 1):0.0} a level)");
        }
        report.Note("the slowest frames (the main thread's processor time in it: less when the system made it wait; level, phase, frame of the level's play, bytes, the collection that ran in it, the store writes; then the frame's sections and its costliest hooks, with their calls):");
        PrintFrames(report, slowest);
        report.Note("the frames with the most processor time of the main thread (the game's own cost, whatever the machine's load):");
        PrintFrames(report, costliest);
        if (LevelPlay.Compiled is { } compiledLog)
        {
            report.Note($"measured frames that compiled for 1 ms or more: {LevelPlay.CompilingFrames.Count}; what they compiled for 0.5 ms or more:");
            foreach (var (from, to, where) in LevelPlay.CompilingFrames)
            {
                foreach (var m in compiledLog.Between(from, to, MainThread))
                {
                    if (m.Ms >= 0.5)
                    {
                        report.Note($"  {where}: {m.Name} ({m.Tier}) {m.Ms:0.00} ms");
                    }
                }
            }
        }
        report.Note("the first plays of the process (levels 1 and 5, not counted above): most logic and processor time by phase");
        foreach (var phase in warmup)
        {
            if (phase.Count > 0)
            {
                report.Note($"  {phase.Name}: {phase.Count} frames, max {phase.Max:0.00} ms, most processor time {phase.MaxCpuMs:0.00} ms");
            }
        }
        report.Note("  their slowest frames:");
        PrintFrames(report, firstPlays);
        report.Figure("errors logged", errors.Count, "(goal 0)");
        for (var i = 0; i < errors.Count && i < 5; i++)
        {
            report.Note("  " + errors[i]);
        }
    }

    /// <summary>The system's number of the thread that plays the levels.</summary>
    private static int MainThread;

    private static void PrintFrames(BenchmarkReport report, SlowFrames frames)
    {
        foreach (var f in frames.Frames())
        {
            var collection = f.Generation < 0 ? "" : $", a collection of generation {f.Generation} pausing {f.PauseMs:0.00} ms";
            var written = f.Written is null ? "" : $", wrote {f.Written} in {f.WriteMs:0.00} ms";
            report.Note($"  {f.Ms,6:0.00} ms ({f.CpuMs:0.00} on the processor)  level {f.Level,2} {f.Phase}, frame {f.Frame}, {f.Bytes} bytes{collection}{written}");
            report.Note("           " + f.Parts);
            if (LevelPlay.Compiled is { } log)
            {
                var methods = log.Between(f.From, f.To, MainThread);
                for (var i = 0; i < methods.Count && i < 4 && methods[i].Ms >= 0.2; i++)
                {
                    report.Note($"           compiled {methods[i].Name} ({methods[i].Tier}) {methods[i].Ms:0.00} ms");
                }
            }
        }
    }

    private static (int First, int Last) Levels(int count)
    {
        var text = Environment.GetEnvironmentVariable("SQUIRM_HEAVY_LEVELS");
        if (string.IsNullOrEmpty(text))
        {
            return (1, count);
        }
        var dash = text.IndexOf('-');
        var a = int.Parse(dash < 0 ? text : text[..dash], CultureInfo.InvariantCulture);
        var b = dash < 0 ? a : int.Parse(text[(dash + 1)..], CultureInfo.InvariantCulture);
        return (Math.Clamp(a, 1, count), Math.Clamp(b, a, count));
    }

    /// <summary>Plays one level from the game's start-up to its result; the outcome line.</summary>
    private static string PlayLevel(AssetPackage package, int level, Phase[] phases, SlowFrames? slowest, SlowFrames? costliest, Dictionary<string, int> writes)
    {
        var data = Directory.CreateTempSubdirectory("squirm-heavy-");
        try
        {
            GameProcess.Forget(5);
            CreatureRandom.Seed(5);
            var options = HostOptions.Parse(["--headless", "--autoplay", "--level", level.ToString(CultureInfo.InvariantCulture), "--data-dir", data.FullName]);
            using var engine = GameStart.CreateEngine(options, package);
            var store = new WriteCountingStore(engine.Store);
            engine.Store = store;
            var boss = IsBossLevel(level);
            // A boss level is fought with a few levels of the role's weapon and strength, as a player who gets to the
            // late bosses holds (the last one beats a player holding none); a run level with every ladder at its top.
            var upgrades = boss ? new UpgradeLevels(0, 0, 0, 0, Weapon: 4, Strength: 4) : UpgradeLevels.Max();
            upgrades.Store(UserModel.Instance);
            if (!GameStart.CheckContent(engine, package))
            {
                return "the content package is damaged";
            }
            GameStart.OpenFirstScene(engine, options, GameSetup.FirstSceneName, true);
            store.Writes.Clear();
            var outcome = new LevelPlay(engine, store, phases, level, slowest, costliest).Play();
            foreach (var (key, n) in store.Writes)
            {
                writes[key] = writes.GetValueOrDefault(key) + n;
            }
            return outcome;
        }
        finally
        {
            try
            {
                data.Delete(true);
            }
            catch (IOException)
            {
                // A store file still held open is left for the system's temporary-file cleaning.
            }
        }
    }

    /// <summary>Whether the level's course document holds the boss.</summary>
    private static bool IsBossLevel(int level)
    {
        var row = AllAlienRunLevelCfg.Instance.GetAlienRunLevelCfgById(level);
        var path = row?.level is null ? null : Path.Combine(RepoAssets.Resources(), row.level + ".level");
        return path is not null && File.Exists(path) && Regex.IsMatch(File.ReadAllText(path), "\"piece\":\\s*\"Boss\"");
    }

    private static string LevelLine(int level, string outcome, Phase[] phases, int levelWrites)
    {
        var counts = $"{phases[StartScreen].Count,4} / {phases[0].Count,5} / {phases[1].Count,5} / {phases[2].Count,5} / {phases[3].Count + phases[4].Count + phases[5].Count,5}";
        var times = "";
        long bytes = 0;
        var frames = 0;
        foreach (var phase in phases)
        {
            bytes += phase.Bytes;
            frames += phase.Count;
            if (phase.Count > 0)
            {
                times += $"  {phase.Name} {phase.Percentile(0.95):0.00}/{phase.Max:0.00}";
            }
        }
        var written = 0;
        foreach (var phase in phases)
        {
            written += phase.Writes;
        }
        return $"{level,5}  {outcome,-8} {counts}  {times}  {(frames == 0 ? 0 : bytes / (double)frames):0}  {written} in play, {levelWrites} with the result";
    }

    /// <summary>Ticks one level's game to its result, pushing each phase to its heaviest and timing every frame.</summary>
    private sealed class LevelPlay
    {
        private readonly Engine engine;
        private readonly WriteCountingStore store;
        private readonly Phase[] phases;
        private readonly List<Bullet> bullets = new();
        private readonly List<Monster> monsters = new();
        private readonly Random random = new(3);
        private bool grown;
        private bool touched;
        private readonly List<AlienRunPlayer> runners = new();
        private readonly List<AutoPlayer> drivers = new();
        private bool legsMade;
        private readonly List<MimicSpace.Leg> legs = new();

        private readonly int level;
        private readonly SlowFrames? slowest;
        private readonly SlowFrames? costliest;
        private readonly FrameProfile profile = new();
        private readonly List<FrameProfile.HookCost> hooks = new();

        /// <summary>Whether each frame up to the first touch, and each later one with 2 ms of processor time or more, is printed as it is played (SQUIRM_HEAVY_TRACE=1).</summary>
        private static readonly bool Trace = Environment.GetEnvironmentVariable("SQUIRM_HEAVY_TRACE") == "1";

        /// <summary>The measured frames that spent a millisecond or more compiling: their span and where they were.</summary>
        public static readonly List<(DateTime From, DateTime To, string Where)> CompilingFrames = new();

        /// <summary>The log of compiled methods, when asked for (SQUIRM_HEAVY_COMPILED=1).</summary>
        public static JitLog? Compiled;

        /// <summary>The frames around play (loading, waiting for the touch) in which a full collection ran, in ms.</summary>
        public static readonly List<double> LoadCollections = new();

        public LevelPlay(Engine engine, WriteCountingStore store, Phase[] phases, int level, SlowFrames? slowest, SlowFrames? costliest)
        {
            this.costliest = costliest;
            engine.Profile = profile;
            this.engine = engine;
            this.store = store;
            this.phases = phases;
            this.level = level;
            this.slowest = slowest;
        }

        public string Play()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            for (var frame = 0; frame < AutoplayRun.DefaultFrameLimit; frame++)
            {
                HoldFirstTouch(frame);
                var phase = PhaseNow();
                var collections = GC.CollectionCount(0);
                var older = GC.CollectionCount(1);
                var oldest = GC.CollectionCount(2);
                var paused = GC.GetTotalPauseDuration();
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                store.TakeFrame();
                var jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
                var jitTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
                var from = DateTime.UtcNow;
                var cpu = ThreadCpuTime.Milliseconds();
                var start = Stopwatch.GetTimestamp();
                engine.Tick(FrameTime);
                var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                cpu = ThreadCpuTime.Milliseconds() - cpu;
                var to = DateTime.UtcNow;
                jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitted;
                var jitMs = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitTime).TotalMilliseconds;
                var used = GC.GetAllocatedBytesForCurrentThread() - bytes;
                if (phase < 0 && Trace && slowest is not null && !touched)
                {
                    Console.Error.WriteLine($"level {level} frame {frame} (loading): {ms:0.00} ms ({cpu:0.00} cpu) {Parts(jitted, jitMs)}");
                }
                if (phase < 0 && GC.CollectionCount(1) - older >= 2)
                {
                    LoadCollections.Add(ms);
                }
                if (phase >= 0)
                {
                    var collected = GC.CollectionCount(0) != collections;
                    var pauseMs = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
                    var keys = store.FrameKeys;
                    var waits = 0;
                    for (var k = 0; k < keys.Count; k++)
                    {
                        waits += keys[k].EndsWith('~') ? 0 : 1;
                    }
                    phases[phase].Frame(ms, used, collected, pauseMs, keys.Count, store.FrameMs, cpu, waits);
                    var generation = GC.CollectionCount(2) != oldest ? 2 : GC.CollectionCount(1) != older ? 1 : collected ? 0 : -1;
                    if ((phase == StartScreen || cpu >= 2.0 || profile.SectionMs(FrameSection.EndOfFrame) >= 0.3) && Trace && slowest is not null)
                    {
                        Console.Error.WriteLine($"level {level} frame {frame}: {ms:0.00} ms ({cpu:0.00} cpu) {Parts(jitted, jitMs)}");
                    }
                    if (jitMs >= 1.0 && slowest is not null)
                    {
                        CompilingFrames.Add((from, to, $"level {level} {PhaseNames[phase]} frame {frame}"));
                    }
                    if (slowest?.Takes(ms, cpu) == true || costliest?.Takes(ms, cpu) == true)
                    {
                        var written = keys.Count == 0 ? null : string.Join(", ", keys);
                        var f = new SlowFrame(ms, level, PhaseNames[phase], frame, used, generation, pauseMs, written, store.FrameMs, cpu, Parts(jitted, jitMs), from, to);
                        slowest?.Offer(f);
                        costliest?.Offer(f);
                    }
                }
                var runner = AlienRunPlayer.ins;
                if (runner.Alive() && (runner.m_state == Actor.State.Dead || runner.m_state == Actor.State.Win))
                {
                    var stage = runner.gameObject.ActiveSelf ? 1 : 2;
                    // The result panel's first seconds, unmeasured, so that the writes of a whole level are counted.
                    engine.RunFrames(AfterOutcome, FrameTime);
                    return (runner.m_state == Actor.State.Win ? "won" : "lost") + " " + stage;
                }
            }
            return "undecided";
        }

        /// <summary>The methods compiled in the last frame, its sections over 0.05 ms and its three costliest hooks.</summary>
        private string Parts(long jitted, double jitMs)
        {
            var text = new System.Text.StringBuilder();
            if (jitted > 0)
            {
                text.Append(CultureInfo.InvariantCulture, $"compiling {jitted} methods {jitMs:0.00}, ");
            }
            foreach (var section in Enum.GetValues<FrameSection>())
            {
                var ms = profile.SectionMs(section);
                if (ms >= 0.05)
                {
                    text.Append(CultureInfo.InvariantCulture, $"{section} {ms:0.00}, ");
                }
            }
            profile.CostliestHooks(hooks, Trace ? 8 : 3);
            text.Append("hooks:");
            foreach (var hook in hooks)
            {
                text.Append(CultureInfo.InvariantCulture, $" {hook.Type.Name}.{hook.Hook} x{hook.Calls} {hook.Ms:0.00}");
            }
            return text.ToString();
        }

        /// <summary>
        /// A player looks at the start screen a moment before the first touch, and the body makes the legs of its
        /// largest size meanwhile: the autoplay driver, which would touch at once, waits until they are made (at most
        /// <see cref="StartScreenFrames"/> frames).
        /// </summary>
        private void HoldFirstTouch(int frame)
        {
            if (touched)
            {
                return;
            }
            var controller = GameController.ins;
            if (controller.Alive() && controller.m_state is GameController.GameState.Gaming or GameController.GameState.End)
            {
                touched = true;
                return;
            }
            // The driver and the body start in the same frame as the run player: both are looked up, not reached
            // through the run player, which names itself only as it starts.
            Live.FindAll(engine, runners);
            var ready = runners.Count > 0;
            for (var i = 0; i < runners.Count; i++)
            {
                ready &= runners[i].mimic is { LegsPrepared: true };
            }
            Live.FindAll(engine, drivers);
            for (var i = 0; i < drivers.Count; i++)
            {
                drivers[i].enabled = ready || frame >= StartScreenFrames;
            }
        }

        /// <summary>
        /// The phase the coming frame belongs to (-1 for the frames around play: loading, the wait for the first
        /// touch, the hand-over), after the push to the heaviest load that phase is measured at.
        /// </summary>
        private int PhaseNow()
        {
            var runner = AlienRunPlayer.ins;
            if (!touched && runner.Alive() && GameController.ins is AlienRunController { m_state: GameController.GameState.None })
            {
                return StartScreen;
            }
            if (!runner.Alive() || GameController.ins is not AlienRunController run || run.m_state != GameController.GameState.Gaming)
            {
                return -1;
            }
            if (runner is AlienEvolvePlayer evolve)
            {
                if (evolve.isInBattle)
                {
                    return evolve.bossThrown ? 5 : evolve.isKicking ? 4 : 3;
                }
                return evolve.gameObject.ActiveSelf && evolve.m_state != Actor.State.Win ? 0 : -1;
            }
            if (runner.gameObject.ActiveSelf)
            {
                if (runner.m_state == Actor.State.Win || runner.m_state == Actor.State.Dead)
                {
                    return -1;
                }
                Grow(runner);
                if (runner.mimic is { } mimic)
                {
                    if (!legsMade)
                    {
                        // The jump to the largest body is no moment of play (a run grows gate by gate): the frames
                        // in which the body makes the legs of its new size, its whole pool, are left out.
                        mimic.gameObject.GetComponentsInChildren(legs, includeInactive: true);
                        legsMade = legs.Count >= mimic.PoolSize;
                        if (!legsMade)
                        {
                            return -1;
                        }
                    }
                    phases[0].Load(0, 0, mimic.legCount);
                }
                return 0;
            }
            var fighter = PersonPlayer.ins;
            if (!fighter.Alive() || !fighter.gameObject.ActiveInHierarchy || fighter.m_state == Actor.State.Dead || fighter.m_state == Actor.State.Win)
            {
                return -1;
            }
            // Past the stage finish the fighter walks the reward track, breaking cubes.
            if (fighter.isFinish)
            {
                return 2;
            }
            KeepInFlight(fighter);
            return 1;
        }

        private void Grow(AlienRunPlayer runner)
        {
            if (grown)
            {
                return;
            }
            grown = true;
            runner.isScoreOverflow = true;
            runner.SetScore(LargestScore);
        }

        /// <summary>Fires shots up and away from the fighter until a hundred are in flight (its own count too).</summary>
        private void KeepInFlight(PersonPlayer fighter)
        {
            Live.FindAll(engine, bullets);
            var flying = 0;
            for (var i = 0; i < bullets.Count; i++)
            {
                flying += bullets[i].enabled && bullets[i].distance > 0f ? 1 : 0;
            }
            for (; flying < BulletsInFlight; flying++)
            {
                var dir = Vector3.Normalize(new Vector3((float)random.NextDouble() - 0.5f, 1f, (float)random.NextDouble()));
                Bullet.CreateBullet(2, fighter, fighter.transform.Position + new Vector3(0f, 6f, 0f), dir, 60f, 60f, 1f);
            }
            Live.FindAll(engine, monsters);
            var alive = 0;
            for (var i = 0; i < monsters.Count; i++)
            {
                alive += monsters[i].m_state != Actor.State.Dead && monsters[i].gameObject.ActiveInHierarchy ? 1 : 0;
            }
            phases[1].Load(flying, alive, 0);
        }
    }

    /// <summary>One slow frame; <see cref="Generation"/> is the oldest generation collected in it, -1 for none.</summary>
    private readonly record struct SlowFrame(double Ms, int Level, string Phase, int Frame, long Bytes, int Generation, double PauseMs, string? Written, double WriteMs, double CpuMs, string Parts, DateTime From, DateTime To)
    {
        public double Key(bool byCpu) => byCpu ? CpuMs : Ms;
    }

    /// <summary>Frames played after a level's outcome (its result panel) for the count of its store writes.</summary>
    private const int AfterOutcome = 300;

    /// <summary>
    /// The slowest frames seen (by wall time, or by the main thread's processor time), slowest first, so that a spike
    /// can be looked up and played again.
    /// </summary>
    private sealed class SlowFrames(int keep, bool byCpu)
    {
        private readonly List<SlowFrame> frames = new(keep + 1);

        /// <summary>Whether a frame of these times would be kept.</summary>
        public bool Takes(double ms, double cpuMs) => frames.Count < keep || (byCpu ? cpuMs : ms) > frames[^1].Key(byCpu);

        public void Offer(SlowFrame frame)
        {
            if (frames.Count == keep && frame.Key(byCpu) <= frames[^1].Key(byCpu))
            {
                return;
            }
            var at = frames.Count;
            while (at > 0 && frames[at - 1].Key(byCpu) < frame.Key(byCpu))
            {
                at--;
            }
            frames.Insert(at, frame);
            if (frames.Count > keep)
            {
                frames.RemoveAt(keep);
            }
        }

        public IReadOnlyList<SlowFrame> Frames() => frames;
    }

    /// <summary>The frames of one phase: logic times and managed bytes, with the level of its slowest frame.</summary>
    private sealed class Phase
    {
        private readonly List<double> times = new();
        private readonly List<double> cpuTimes = new();
        private readonly List<long> allocs = new();
        private double max;
        private int maxLevel;

        public Phase(string name) => Name = name;

        public string Name { get; }

        public int Count => times.Count;

        public long Bytes { get; private set; }

        public double Max => max;

        public int MostBullets { get; private set; }

        public int MostMonsters { get; private set; }

        public int MostLegs { get; private set; }

        public int Collections { get; private set; }

        public double PauseMs { get; private set; }

        public double LongestPauseMs { get; private set; }

        public int Writes { get; private set; }

        public int WritingFrames { get; private set; }

        public double WritingMs { get; private set; }

        public double WriteMs { get; private set; }

        public double MaxCpuMs { get; private set; }

        public int Waits { get; private set; }

        public void Frame(double ms, long bytes, bool collected, double pauseMs, int writes, double writeMs, double cpuMs, int waits)
        {
            Waits += waits;
            MaxCpuMs = Math.Max(MaxCpuMs, cpuMs);
            Collections += collected ? 1 : 0;
            PauseMs += pauseMs;
            LongestPauseMs = Math.Max(LongestPauseMs, pauseMs);
            Writes += writes;
            if (writes > 0)
            {
                WritingFrames++;
                WritingMs += ms;
                WriteMs += writeMs;
            }
            times.Add(ms);
            cpuTimes.Add(cpuMs);
            allocs.Add(bytes);
            Bytes += bytes;
            max = Math.Max(max, ms);
        }

        public void Load(int bullets, int monsters, int legs)
        {
            MostLegs = Math.Max(MostLegs, legs);
            MostBullets = Math.Max(MostBullets, bullets);
            MostMonsters = Math.Max(MostMonsters, monsters);
        }

        public void Add(Phase level, int levelNumber)
        {
            times.AddRange(level.times);
            cpuTimes.AddRange(level.cpuTimes);
            allocs.AddRange(level.allocs);
            Bytes += level.Bytes;
            if (level.max > max)
            {
                max = level.max;
                maxLevel = levelNumber;
            }
            Collections += level.Collections;
            PauseMs += level.PauseMs;
            MaxCpuMs = Math.Max(MaxCpuMs, level.MaxCpuMs);
            LongestPauseMs = Math.Max(LongestPauseMs, level.LongestPauseMs);
            Writes += level.Writes;
            Waits += level.Waits;
            WritingFrames += level.WritingFrames;
            WritingMs += level.WritingMs;
            WriteMs += level.WriteMs;
            MostLegs = Math.Max(MostLegs, level.MostLegs);
            MostBullets = Math.Max(MostBullets, level.MostBullets);
            MostMonsters = Math.Max(MostMonsters, level.MostMonsters);
        }

        public double Percentile(double share) => Percentile(times, share);

        private static double Percentile(List<double> values, double share)
        {
            if (values.Count == 0)
            {
                return 0;
            }
            var sorted = values.ToArray();
            Array.Sort(sorted);
            return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * share))];
        }

        public void Print(BenchmarkReport report)
        {
            var load = MostBullets > 0 ? $" (up to {MostBullets} shots in flight and {MostMonsters} monsters standing)"
                : MostLegs > 0 ? $" (the creature on up to {MostLegs} legs)" : "";
            report.Note(Name + ": " + times.Count + " frames" + load);
            if (times.Count == 0)
            {
                return;
            }
            report.Figure("  mean logic", times.Average(), "ms");
            report.Figure("  95th percentile logic", Percentile(0.95), "ms");
            report.Figure("  99th percentile logic", Percentile(0.99), "ms");
            report.Figure("  max logic", max, $"ms (level {maxLevel}; goal <= 2)");
            report.Figure("  mean processor time of the main thread", cpuTimes.Average(), "ms");
            report.Figure("  95th percentile processor time", Percentile(cpuTimes, 0.95), "ms");
            report.Figure("  99th percentile processor time", Percentile(cpuTimes, 0.99), "ms");
            report.Figure("  max processor time of the main thread in one frame", MaxCpuMs, "ms");
            report.Note($"  wall / processor ms: p95 {Percentile(0.95):0.00} / {Percentile(cpuTimes, 0.95):0.00}, p99 {Percentile(0.99):0.00} / {Percentile(cpuTimes, 0.99):0.00}, max {max:0.00} / {MaxCpuMs:0.00}");
            report.Figure("  allocated per frame, mean", Bytes / (double)times.Count, "bytes (goal 0)");
            var zero = 0;
            for (var i = 0; i < allocs.Count; i++)
            {
                zero += allocs[i] == 0 ? 1 : 0;
            }
            report.Figure("  frames allocating nothing", 100.0 * zero / allocs.Count, "%");
            report.Figure("  frames in which a collection ran", Collections, "");
            report.Figure("  collection pauses, total", PauseMs, "ms");
            report.Figure("  collection pause in one frame, longest", LongestPauseMs, "ms");
            report.Figure("  store writes", Writes, $"(in {WritingFrames} frames; {Waits} of them waiting for the disk)");
            if (WritingFrames > 0)
            {
                report.Figure("  frames with a write, mean logic", WritingMs / WritingFrames, $"ms ({WriteMs / WritingFrames:0.00} ms of it writing)");
            }
        }
    }
}
