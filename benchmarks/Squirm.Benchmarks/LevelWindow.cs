using System.Diagnostics;
using System.Globalization;
using Squirm.App;
using Squirm.Game.Characters;
using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Platform.Desktop;

namespace Squirm.Benchmarks;

/// <summary>What the game was doing in a frame of a level.</summary>
internal enum LevelPhase : byte
{
    /// <summary>The creature runs the first stage.</summary>
    Run,

    /// <summary>The fighter runs the second stage.</summary>
    Fighter,

    /// <summary>The fighter breaks the reward track's cubes.</summary>
    RewardTrack,

    /// <summary>The evolve player fights the boss.</summary>
    Battle,

    /// <summary>The kick, played slowly.</summary>
    Kick,

    /// <summary>The boss flies.</summary>
    Throw,
}

/// <summary>
/// One level of the real game (its own start-up, content package and loading scene, a fresh data folder) autoplayed
/// in a 540 × 960 window, every frame of the level stamped from its first touch to its outcome: when it ended, how
/// long the drawing took, what the window drew and what the game was doing.
/// </summary>
internal sealed class LevelWindow
{
    /// <summary>Frames recorded at most: ten minutes of play at 60 frames a second, uncapped a little more.</summary>
    private const int Capacity = AutoplayRun.DefaultFrameLimit * 2;

    private readonly long[] stamps = new long[Capacity];
    private readonly long[] drawTicks = new long[Capacity];
    private readonly long[] pixelTicks = new long[Capacity];
    private readonly TimeSpan[] processor = new TimeSpan[Capacity];
    private readonly DrawStats[] drawn = new DrawStats[Capacity];
    private readonly LevelPhase[] phases = new LevelPhase[Capacity];
    private readonly int[] tubes = new int[Capacity];
    private readonly long[] tubeVertices = new long[Capacity];

    // Set when a frame has been recorded and its drawing not yet.
    private bool awaitingDraw;

    private LevelWindow(int level) => Level = level;

    public int Level { get; }

    /// <summary>Frames recorded, the first being the frame the level started in.</summary>
    public int Frames { get; private set; }

    /// <summary>Whether the level came to its outcome (else the window closed or the frame limit passed first).</summary>
    public bool Decided { get; private set; }

    public Actor.State Outcome { get; private set; }

    /// <summary>When frame <paramref name="i"/> ended (its drawing included), in stopwatch ticks.</summary>
    public long Stamp(int i) => stamps[i];

    /// <summary>The drawing time of frame <paramref name="i"/>, in ms.</summary>
    public double DrawMs(int i) => drawTicks[i] * 1000.0 / Stopwatch.Frequency;

    /// <summary>Of <see cref="DrawMs"/>, the wait at its start for the pixels of the frame before (those not filled while the logic ran).</summary>
    public double PixelWaitMs(int i) => pixelTicks[i] * 1000.0 / Stopwatch.Frequency;

    public ref readonly DrawStats Drawn(int i) => ref drawn[i];

    /// <summary>
    /// The creature's tubes drawn in frame <paramref name="i"/>: the meshes rebuilt every frame that were drawn from
    /// shared buffers, less the people drawn as one mesh each (which are drawn the same way).
    /// </summary>
    public int Tubes(int i) => tubes[i];

    /// <summary>Vertices of <see cref="Tubes"/>.</summary>
    public long TubeVertices(int i) => tubeVertices[i];

    /// <summary>The frame drawn again and again (see <see cref="Play"/>), or -1.</summary>
    public int RedrawFrame { get; private set; } = -1;

    /// <summary>Whether the frame drawn again is also drawn with each kind of thing left out (see <see cref="DrawBreakdown"/>).</summary>
    public bool RedrawParts { get; private set; }

    /// <summary>What each kind of thing costs in the frame drawn again, one line per kind, when asked for.</summary>
    public List<string> Breakdown { get; private set; } = [];

    /// <summary>Drawing times of the frame drawn again, in ms, sorted.</summary>
    public double[] RedrawMs { get; private set; } = [];

    /// <summary>Processor time of all threads (the GL driver's too) per drawing of the frame drawn again, in ms.</summary>
    public double RedrawProcessorMs { get; private set; }

    /// <summary>Of <see cref="RedrawProcessorMs"/>, the drawing thread's own (the rest is the GL driver's other threads, which fill the pixels).</summary>
    public double RedrawThreadMs { get; private set; }

    /// <summary>Where each drawing of the frame drawn again went, in the order drawn.</summary>
    public DrawTimes[] RedrawTimes { get; private set; } = [];

    /// <summary>
    /// Processor time of all the process's threads (the GL driver's too) per frame from the end of frame
    /// <paramref name="from"/> to the end of frame <paramref name="to"/>, in ms: a figure other work on the machine
    /// disturbs less than the frame rate.
    /// </summary>
    public double ProcessorMs(int from, int to) => to <= from ? 0 : (processor[to] - processor[from]).TotalMilliseconds / (to - from);

    public LevelPhase Phase(int i) => phases[i];

    /// <summary>
    /// Plays level <paramref name="level"/> with autoplay in a window: at the game's own 60 frames a second and the
    /// real frame time, as a player sees it; or, <paramref name="uncapped"/>, as fast as it draws with a fixed frame
    /// time of 1/60 s, so that play is the same whatever the drawing speed. The game's random numbers are seeded
    /// with <paramref name="seed"/>. With <paramref name="redrawAt"/>, the frame at that many seconds of play is
    /// drawn <paramref name="redraws"/> times over before play goes on: the least of its drawing times is a figure
    /// that other work on a shared machine hardly moves. Null when the window or the content package is missing
    /// (said in the report).
    /// </summary>
    public static LevelWindow? Play(int level, bool uncapped, int seed, BenchmarkReport report, double? redrawAt = null, int redraws = 300)
    {
        var appDir = SoakBenchmark.AppDir();
        var package = AssetPackage.Locate(appDir);
        if (package.Problem is not null)
        {
            report.Note("no content package beside the app (" + appDir + "): dotnet build Squirm.slnx -c Release");
            return null;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            report.Note("no display: run under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return null;
        }
        var data = Directory.CreateTempSubdirectory("squirm-level-window-");
        var echo = Log.EchoToConsole;
        Log.EchoToConsole = false;
        try
        {
            GameProcess.Forget(seed);
            var args = new List<string> { "--autoplay", "--level", level.ToString(CultureInfo.InvariantCulture), "--window", "540x960", "--data-dir", data.FullName };
            if (uncapped)
            {
                args.AddRange(["--fixed-dt", "0.0166667"]);
            }
            var options = HostOptions.Parse(args.ToArray());
            using var engine = GameStart.CreateEngine(options, package);
            if (!GameStart.CheckContent(engine, package))
            {
                report.Note("the content package is damaged");
                return null;
            }
            GameStart.OpenFirstScene(engine, options, GameSetup.FirstSceneName, true);
            var record = new LevelWindow(level);
            if (redrawAt is { } at)
            {
                record.RedrawFrame = (int)Math.Round(at * 60);
                record.RedrawMs = new double[redraws];
                record.RedrawTimes = new DrawTimes[redraws];
                record.RedrawParts = Environment.GetEnvironmentVariable("SQUIRM_REDRAW_PARTS") == "1";
            }
            var clock = new Clock(engine, record, uncapped);
            engine.AddSystem(FramePhase.Draw, clock);
            var code = DesktopHost.Run(engine, options, renderer => engine.Renderer = new TimedDrawing(renderer, clock));
            GameProcess.Forget(seed);
            if (code != 0)
            {
                report.Note("no window could be opened");
                return null;
            }
            return record;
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
                // A store file still held open is left for the system's temporary-file cleaning.
            }
        }
    }

    /// <summary>Frames per second from the end of frame <paramref name="from"/> to the end of frame <paramref name="to"/>.</summary>
    public double Rate(int from, int to)
    {
        var seconds = (stamps[to] - stamps[from]) / (double)Stopwatch.Frequency;
        return seconds <= 0 ? 0 : (to - from) / seconds;
    }

    /// <summary>Seconds of wall time from the first recorded frame to the last.</summary>
    public double Seconds => Frames < 2 ? 0 : (stamps[Frames - 1] - stamps[0]) / (double)Stopwatch.Frequency;

    /// <summary>The most common phase among frames <paramref name="from"/> to <paramref name="to"/> (not included).</summary>
    public LevelPhase MainPhase(int from, int to)
    {
        Span<int> counts = stackalloc int[6];
        for (var i = from; i < to; i++)
        {
            counts[(int)phases[i]]++;
        }
        var best = 0;
        for (var p = 1; p < counts.Length; p++)
        {
            best = counts[p] > counts[best] ? p : best;
        }
        return (LevelPhase)best;
    }

    private void Drew(long ticks, in DrawStats stats, long pixelWait, int figures, long figureVertices)
    {
        if (awaitingDraw)
        {
            awaitingDraw = false;
            drawTicks[Frames - 1] = ticks;
            pixelTicks[Frames - 1] = pixelWait;
            drawn[Frames - 1] = stats;
            tubes[Frames - 1] = stats.BatchedMeshes - figures;
            tubeVertices[Frames - 1] = stats.BatchedVertices - figureVertices;
            stamps[Frames - 1] = Stopwatch.GetTimestamp();
            processor[Frames - 1] = Environment.CpuUsage.TotalTime;
        }
    }

    /// <summary>The window's drawing, timed and counted frame by frame.</summary>
    private sealed class TimedDrawing : IRenderBackend
    {
        private readonly RaylibRenderer inner;
        private readonly Clock clock;

        public TimedDrawing(RaylibRenderer inner, Clock clock)
        {
            this.inner = inner;
            this.clock = clock;
        }

        public void DrawFrame(Engine engine)
        {
            var record = clock.Record;
            if (record.awaitingDraw && record.Frames - 1 == record.RedrawFrame)
            {
                var times = record.RedrawMs;
                // The people's meshes are laid again with each drawing: that work is only done to be drawn.
                var laying = engine.GetService<FigureMeshes>();
                var cpuBefore = Environment.CpuUsage.TotalTime;
                var threadBefore = ThreadCpuTime.Milliseconds();
                for (var i = 0; i < times.Length; i++)
                {
                    var at = Stopwatch.GetTimestamp();
                    laying?.Run(FramePhase.Draw, 0f);
                    inner.DrawFrame(engine);
                    times[i] = Stopwatch.GetElapsedTime(at).TotalMilliseconds;
                    record.RedrawTimes[i] = inner.LastFrameTimes;
                }
                record.RedrawProcessorMs = (Environment.CpuUsage.TotalTime - cpuBefore).TotalMilliseconds / times.Length;
                record.RedrawThreadMs = (ThreadCpuTime.Milliseconds() - threadBefore) / times.Length;
                Array.Sort(times);
                if (Environment.GetEnvironmentVariable("SQUIRM_REDRAW_SHOT") is { Length: > 0 } shot)
                {
                    inner.RequestScreenshot(shot);
                    inner.DrawFrame(engine);
                }
                if (record.RedrawParts)
                {
                    record.Breakdown = DrawBreakdown.Measure(inner, engine, times.Length);
                }
                if (Environment.GetEnvironmentVariable("SQUIRM_REDRAW_ONLY") == "1")
                {
                    engine.Quit();
                }
            }
            var (figures, figureVertices) = FiguresInView(engine);
            var start = Stopwatch.GetTimestamp();
            inner.DrawFrame(engine);
            record.Drew(Stopwatch.GetTimestamp() - start, inner.LastFrame, inner.LastFrameTimes.Pixels, figures, figureVertices);
        }

        /// <summary>The people drawn as one mesh each that the main camera sees, and their vertices.</summary>
        private static (int Count, long Vertices) FiguresInView(Engine engine)
        {
            var camera = Camera.main;
            var system = engine.GetService<FigureMeshes>();
            if (camera is null || system is null)
            {
                return (0, 0);
            }
            var frustum = ViewFrustum.Of(camera, camera.Aspect);
            var count = 0;
            long vertices = 0;
            var figures = system.Figures;
            for (var i = 0; i < figures.Count; i++)
            {
                var drawn = figures[i].Drawn;
                var mesh = figures[i].LaidMesh;
                if (drawn is null || mesh is null || !drawn.visible || !drawn.IsActiveAndEnabled || mesh.VertexCount == 0)
                {
                    continue;
                }
                var bounds = mesh.bounds;
                if (frustum.Intersects(ViewFrustum.WorldBounds(bounds.min, bounds.max, drawn.transform.LocalToWorldMatrix)))
                {
                    count++;
                    vertices += mesh.VertexCount;
                }
            }
            return (count, vertices);
        }
    }

    /// <summary>
    /// Runs just before each frame is drawn: starts the record on the frame the level leaves its wait for a touch,
    /// notes each frame's phase and ends the run on the frame after the level is decided.
    /// </summary>
    private sealed class Clock : IFrameSystem
    {
        private readonly Engine engine;
        private readonly bool uncapped;

        public Clock(Engine engine, LevelWindow record, bool uncapped)
        {
            this.engine = engine;
            this.uncapped = uncapped;
            Record = record;
        }

        public LevelWindow Record { get; }

        public void Run(FramePhase phase, float dt)
        {
            if (uncapped)
            {
                // The game asks for 60 frames a second when its controller starts; the host takes the change next frame.
                engine.Time.TargetFrameRate = -1;
            }
            var record = Record;
            if (record.Decided || record.Frames == Capacity)
            {
                engine.Quit();
                return;
            }
            if (record.Frames == 0 && GameController.ins is not AlienRunController { m_state: GameController.GameState.Gaming })
            {
                return;
            }
            var runner = AlienRunPlayer.ins;
            record.phases[record.Frames++] = PhaseOf(runner);
            record.awaitingDraw = true;
            if (runner.Alive() && (runner.m_state == Actor.State.Dead || runner.m_state == Actor.State.Win))
            {
                record.Decided = true;
                record.Outcome = runner.m_state;
            }
        }

        private static LevelPhase PhaseOf(AlienRunPlayer? runner)
        {
            if (runner is AlienEvolvePlayer evolve)
            {
                return evolve.bossThrown ? LevelPhase.Throw : evolve.isKicking ? LevelPhase.Kick : evolve.isInBattle ? LevelPhase.Battle : LevelPhase.Run;
            }
            if (runner.Alive() && runner.gameObject.ActiveSelf)
            {
                return LevelPhase.Run;
            }
            return RewardEnd.ins.Alive() && RewardEnd.ins.rowsBroken > 0 ? LevelPhase.RewardTrack : LevelPhase.Fighter;
        }
    }
}
