/*
 * Draws the crowd scene through DesktopHost and splits the frame time into the renderer's
 * DrawFrame call and everything else. Clock stamps the time once per Draw phase, and Timed wraps
 * the render backend to pass Clock the duration of each DrawFrame. Both kinds of reading go into
 * arrays indexed by frame and allocated before the run. Once the host returns, Run evaluates
 * frames 60 to 660 and prints the results.
 */
using System.Diagnostics;
using Squirm.Game.Characters;
using Squirm.Game.Creature;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Platform.Desktop;

namespace Squirm.Benchmarks;

/// <summary>
/// The crowd scene (thirty people and four aliens, a creature running through them and eating them) drawn in a
/// 540 × 960 window as fast as it goes: the frame rate over ten seconds after the first, and the frame's parts
/// without the drawing. Its last line is one machine-readable summary.
/// </summary>
public sealed class CrowdDrawBenchmark : IBenchmark
{
    public string Name => "crowd-draw";

    public string Description => "the crowd scene with 30 people in a 540x960 window, uncapped (run under xvfb-run): fps, drawing per frame";

    private const int From = 60;
    private const int Frames = 600;

    public void Run(BenchmarkReport report)
    {
        CrowdScene.Built? built = null;
        using var engine = BenchScene.Load(() => built = CrowdScene.BuildCrowd(), withResources: true);
        // The rate reads stamps 60 and 660, and counting starts at 0, so 661 frames have to run to
        // time 600 intervals.
        var clock = new Clock(From + Frames + 1);
        engine.AddSystem(FramePhase.Draw, clock);
        var options = new HostOptions { WindowWidth = 540, WindowHeight = 960, Frames = From + Frames + 1, FixedDeltaTime = 1f / 60f };
        var code = DesktopHost.Run(engine, options, renderer => engine.Renderer = new Timed(renderer, clock));
        if (code != 0)
        {
            report.Note("no window could be opened");
            return;
        }
        var fps = clock.Rate(From, From + Frames);
        var draw = clock.DrawMs(From, From + Frames);
        report.Note($"{built?.People.Count ?? 0} people placed; {built?.Creature.people.Count ?? 0} not yet reached at the end");
        report.Figure("frames per second", fps, "fps");
        report.Figure("drawing per frame", draw, "ms");
        // 1000 / fps is the mean length of a whole frame in milliseconds: at 100 fps with 4 ms of
        // drawing, 6 ms remain.
        report.Figure("the rest of the frame", 1000.0 / fps - draw, "ms");
        Console.WriteLine($"crowd-draw people={built?.People.Count ?? 0} fps={fps:F1} draw_ms={draw:F2}");
    }

    private sealed class Timed(IRenderBackend inner, Clock clock) : IRenderBackend
    {
        public void DrawFrame(Engine engine)
        {
            var start = Stopwatch.GetTimestamp();
            inner.DrawFrame(engine);
            clock.Drew(Stopwatch.GetTimestamp() - start);
        }
    }

    private sealed class Clock(int capacity) : IFrameSystem
    {
        private readonly long[] stamps = new long[capacity + 1];
        private readonly long[] drawTicks = new long[capacity + 1];
        private int frame;

        public void Run(FramePhase phase, float dt)
        {
            // Frames past the end overwrite the last slot instead of throwing. That slot lies
            // beyond the measured range.
            stamps[Math.Min(frame, stamps.Length - 1)] = Stopwatch.GetTimestamp();
            frame++;
        }

        /// <summary>
        /// Run has already moved frame on, so frame - 1 is the frame last stamped. The clamp puts a
        /// draw that precedes the first stamp in slot 0.
        /// </summary>
        public void Drew(long ticks) => drawTicks[Math.Clamp(frame - 1, 0, drawTicks.Length - 1)] = ticks;

        public double Rate(int from, int to)
        {
            // If the window closed early, the range shrinks to the last stamp taken, and an empty
            // range gives 0. Otherwise, 600 intervals over 5 seconds give 120.
            to = Math.Min(to, frame - 1);
            return to <= from ? 0 : (to - from) / ((stamps[to] - stamps[from]) / (double)Stopwatch.Frequency);
        }

        public double DrawMs(int from, int to)
        {
            to = Math.Min(to, frame - 1);
            long sum = 0;
            // Stops before to, so the draws summed belong to the same intervals that Rate counts.
            for (var i = from; i < to; i++)
            {
                sum += drawTicks[i];
            }
            return to <= from ? 0 : sum * 1000.0 / Stopwatch.Frequency / (to - from);
        }
    }
}
