using System.Diagnostics;
using System.Numerics;
using MimicSpace;
using Squirm.Game.Creature;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Platform.Desktop;

namespace Squirm.Benchmarks;

/// <summary>
/// One lap of the large playground drawn in a 540 × 960 window as fast as it goes: the frame rate early in the lap
/// and in its last seconds (the heaviest moment, the whole herd in view), and the tubes drawn then, so that a plain
/// drawing program can be given the same load. Its last line is one machine-readable summary.
/// </summary>
public sealed class LapDrawBenchmark : IBenchmark
{
    public string Name => "lap-draw";

    public string Description => "one lap of playground-large in a 540x960 window, uncapped (run under xvfb-run): fps early and at the lap end, tubes drawn";

    /// <summary>Frames measured early in the lap, after the legs have first grown.</summary>
    private const int EarlyFrom = 120;
    private const int EarlyFrames = 300;

    /// <summary>Frames measured at the lap end: the last ones before the creature stops.</summary>
    private const int EndFrames = 180;

    public void Run(BenchmarkReport report)
    {
        using var engine = BenchScene.Load(() => PlaygroundScene.BuildLarge());
        var clock = new LapClock(engine);
        engine.AddSystem(FramePhase.Draw, clock);
        var options = new HostOptions { WindowWidth = 540, WindowHeight = 960, Frames = 60 * 120, FixedDeltaTime = 1f / 60f };
        var code = DesktopHost.Run(engine, options, renderer => engine.Renderer = new TimedDrawing(renderer, clock));
        if (code != 0 || clock.FinishFrame < 0)
        {
            report.Note(code != 0 ? "no window could be opened" : "the lap did not end");
            return;
        }
        var early = clock.Rate(EarlyFrom, EarlyFrom + EarlyFrames);
        var end = clock.Rate(clock.FinishFrame - EndFrames, clock.FinishFrame);
        report.Note($"lap of {clock.FinishFrame} frames; at its end {clock.Tubes} tubes drawn, {clock.TubeVertices} vertices, {clock.TubeTriangles} triangles");
        report.Figure("frames per second early", early, "fps");
        report.Figure("frames per second at the lap end", end, "fps");
        var drawMs = clock.DrawMs(clock.FinishFrame - EndFrames, clock.FinishFrame);
        report.Figure("drawing per frame at the lap end", drawMs, "ms");
        report.Figure("the rest of the frame at the lap end", 1000.0 / end - drawMs, "ms");
        var processorMs = clock.ProcessorMs(clock.FinishFrame - EndFrames, clock.FinishFrame);
        report.Figure("processor time per frame at the lap end, all threads", processorMs, "ms");
        report.Figure("allocated per frame at the lap end", clock.BytesPerFrame(clock.FinishFrame - EndFrames, clock.FinishFrame), "bytes");
        // Rings of eight sides giving the same vertices per tube, for a plain program drawing the same load.
        var rings = clock.Tubes == 0 ? 0 : (int)Math.Round(clock.TubeVertices / (double)clock.Tubes / 8.0);
        Console.WriteLine($"lap-draw tubes={clock.Tubes} rings={rings} sides=8 early_fps={early:F1} end_fps={end:F1} end_draw_ms={drawMs:F2} end_cpu_ms={processorMs:F2}");
    }

    /// <summary>The window's drawing, timed frame by frame.</summary>
    private sealed class TimedDrawing : IRenderBackend
    {
        private readonly IRenderBackend inner;
        private readonly LapClock clock;

        public TimedDrawing(IRenderBackend inner, LapClock clock)
        {
            this.inner = inner;
            this.clock = clock;
        }

        public void DrawFrame(Engine engine)
        {
            var start = Stopwatch.GetTimestamp();
            inner.DrawFrame(engine);
            clock.Drew(Stopwatch.GetTimestamp() - start);
        }
    }

    /// <summary>Stamps every frame and counts the tubes drawn at the lap's end.</summary>
    private sealed class LapClock : IFrameSystem
    {
        private readonly Engine engine;
        private readonly long[] stamps = new long[60 * 120 + 1];
        private readonly long[] drawTicks = new long[60 * 120 + 1];
        private readonly long[] allocated = new long[60 * 120 + 1];
        private readonly TimeSpan[] processor = new TimeSpan[60 * 120 + 1];
        private readonly List<CylinderMesh> scratch = new(1024);
        private int frame;

        public LapClock(Engine engine) => this.engine = engine;

        public int FinishFrame { get; private set; } = -1;
        public int Tubes { get; private set; }
        public long TubeVertices { get; private set; }
        public long TubeTriangles { get; private set; }

        public void Run(FramePhase phase, float dt)
        {
            stamps[Math.Min(frame, stamps.Length - 1)] = Stopwatch.GetTimestamp();
            allocated[Math.Min(frame, allocated.Length - 1)] = GC.GetAllocatedBytesForCurrentThread();
            processor[Math.Min(frame, processor.Length - 1)] = Environment.CpuUsage.TotalTime;
            frame++;
            var course = PlaygroundScene.Last;
            if (FinishFrame < 0 && course is not null && course.Runner.finished)
            {
                FinishFrame = frame - 1;
                CountTubes(course);
                engine.Quit();
            }
        }

        /// <summary>Notes the time the drawing of the frame just stamped took.</summary>
        public void Drew(long ticks) => drawTicks[Math.Clamp(frame - 1, 0, drawTicks.Length - 1)] = ticks;

        public double DrawMs(int from, int to)
        {
            from = Math.Max(from, 0);
            to = Math.Min(to, frame - 1);
            long sum = 0;
            for (var i = from; i < to; i++)
            {
                sum += drawTicks[i];
            }
            return to <= from ? 0 : sum * 1000.0 / Stopwatch.Frequency / (to - from);
        }

        /// <summary>Processor time of all the process's threads (the GL driver's too) per frame between two frames, in ms.</summary>
        public double ProcessorMs(int from, int to)
        {
            from = Math.Max(from, 1);
            to = Math.Min(to, frame - 1);
            return to <= from ? 0 : (processor[to] - processor[from]).TotalMilliseconds / (to - from);
        }

        /// <summary>Managed bytes allocated per frame (logic and drawing) between two frames.</summary>
        public double BytesPerFrame(int from, int to)
        {
            from = Math.Max(from, 1);
            to = Math.Min(to, frame - 1);
            return to <= from ? 0 : (allocated[to] - allocated[from]) / (double)(to - from);
        }

        public double Rate(int from, int to)
        {
            from = Math.Max(from, 1);
            to = Math.Min(to, frame - 1);
            if (to <= from)
            {
                return 0;
            }
            var seconds = (stamps[to] - stamps[from]) / (double)Stopwatch.Frequency;
            return (to - from) / seconds;
        }

        // The tubes with something to draw whose vertices reach into the main camera's view, as a plain program
        // would have to draw them; the box is taken from the vertices themselves.
        private void CountTubes(PlaygroundScene.Course course)
        {
            Tubes = 0;
            TubeVertices = 0;
            TubeTriangles = 0;
            var camera = course.Camera;
            var view = ViewFrustum.Of(camera, camera.Aspect);
            foreach (var body in Bodies(course))
            {
                body.gameObject.GetComponentsInChildren(scratch);
                foreach (var tube in scratch)
                {
                    if (tube.mesh is not { VertexCount: > 0 } mesh || tube.myFilter is not { IsActiveAndEnabled: true } filter)
                    {
                        continue;
                    }
                    var min = new Vector3(float.MaxValue);
                    var max = new Vector3(float.MinValue);
                    for (var i = 0; i < mesh.VertexCount; i++)
                    {
                        min = Vector3.Min(min, mesh.Vertices[i]);
                        max = Vector3.Max(max, mesh.Vertices[i]);
                    }
                    if (view.Intersects(ViewFrustum.WorldBounds(min, max, filter.transform.LocalToWorldMatrix)))
                    {
                        Tubes++;
                        TubeVertices += mesh.VertexCount;
                        TubeTriangles += mesh.IndexCount / 3;
                    }
                }
            }
        }

        private static IEnumerable<Mimic> Bodies(PlaygroundScene.Course course)
        {
            yield return course.Body;
            foreach (var alien in course.Companions)
            {
                if (alien.mimic is not null)
                {
                    yield return alien.mimic;
                }
            }
        }
    }
}
