/*
 * Measures the playground scene in two ways: one benchmark ticks it without a window and reports
 * frame times and managed allocation, the other draws it through DesktopHost and reports the frame
 * rate. The headless run finishes a lap, lets the creature stand, measures, starts over and
 * measures again, so the order of these steps decides which state each measurement sees.
 * LegCounter ties allocation to pool growth by comparing the number of leg objects from tick to
 * tick. The window run counts Draw phases through FrameClock and starts its stopwatch after a
 * warm-up.
 */
using System.Diagnostics;
using MimicSpace;
using Squirm.Game.Creature;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Platform.Desktop;

namespace Squirm.Benchmarks;

/// <summary>
/// The playground headless with the creature at its largest (30 placements of 4 legs drawn as tubes) and eight
/// small aliens of 5 × 4 legs beside it: logic time and managed bytes per frame once the leg pools have filled.
/// </summary>
public sealed class CreatureBenchmark : IBenchmark
{
    public string Name => "creature";

    public string Description => "largest creature (120 legs, tubes) + 8 aliens of 20 legs on the playground, headless; goal <= 2 ms and 0 bytes per frame";

    public void Run(BenchmarkReport report)
    {
        using var engine = new Engine();
        GameLayers.Install(engine);
        // Seeded before the scene is built, so that whatever the build draws from CreatureRandom
        // already belongs to the repeatable sequence.
        CreatureRandom.Seed(11);
        var course = PlaygroundScene.BuildLarge();
        var runner = course.Runner;

        // A first lap, then a rest at the finish in which the standing creature grows all its legs.
        var frames = 0;
        // The cap of 3,600 ticks, one minute of game time, ends the loop even if the runner never
        // finishes; the measurements then go ahead from wherever it stands.
        while (!runner.finished && frames < 60 * 60)
        {
            engine.Tick(1f / 60f);
            frames++;
        }
        engine.RunFrames(60 * 12, 1f / 60f);
        report.Note($"first lap: {frames / 60f:0.0} s; standing at the finish with {course.Body.legCount} of {course.Body.maxLegs} legs");

        // The counter collects the bodies once, in its constructor, so it has to be made after the
        // scene is built. Both measurements share it.
        var counter = new LegCounter(course);
        Measure(report, engine, counter, $"standing, legs planted and replaced as their lifetimes end ({course.Body.legCount} legs, aliens {AlienLegs(course)})");
        runner.StartOver();
        // One second of unmeasured ticks keeps the frames right after the restart out of the
        // second measurement.
        engine.RunFrames(60, 1f / 60f);
        Measure(report, engine, counter, $"running the second lap ({course.Body.legCount} legs, aliens {AlienLegs(course)})");
        report.Note($"creature at z = {runner.transform.Position.Z:0}; {counter.Count()} leg objects made in all");
    }

    // Times 600 frames one by one and sorts their allocations: frames in which a body made a new leg object (its
    // pool had run dry) and the others.
    private static void Measure(BenchmarkReport report, Engine engine, LegCounter counter, string title)
    {
        const int frames = 600;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var times = new double[frames];
        long steadyBytes = 0, growthBytes = 0;
        int steadyFrames = 0, growthFrames = 0, made = 0;
        var legs = counter.Count();
        for (var i = 0; i < frames; i++)
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            engine.Tick(1f / 60f);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // The variable first held the counter's reading and now holds the difference. It is
            // taken before the legs are counted, so the counting cannot add to the tick's
            // allocation.
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            var now = counter.Count();
            // With 140 legs before a tick and 143 after it, the frame counts as growth, made rises
            // by 3, and 143 becomes the number the next frame is compared with.
            if (now == legs)
            {
                steadyBytes += bytes;
                steadyFrames++;
            }
            else
            {
                growthBytes += bytes;
                growthFrames++;
                made += now - legs;
                legs = now;
            }
        }
        Array.Sort(times);
        report.Note(title + ":");
        report.Figure("mean frame", times.Average(), "ms");
        // The median and the percentile are read by position (300 and 570 of 600), which works
        // only because the times have been sorted.
        report.Figure("median frame", times[frames / 2], "ms");
        report.Figure("95th percentile frame", times[(int)(frames * 0.95)], "ms");
        // Guards the division for a run in which every frame made new legs.
        report.Figure("allocated per frame, pools full", steadyFrames == 0 ? 0 : steadyBytes / (double)steadyFrames, "bytes");
        report.Note($"  {growthFrames} frames made {made} new leg objects, {growthBytes / 1024.0:0} KB in all");
    }

    /// <summary>Counts the leg objects of every body without allocating.</summary>
    private sealed class LegCounter
    {
        private readonly List<Mimic> bodies = new();
        private readonly List<Leg> scratch = new(512);

        public LegCounter(PlaygroundScene.Course course)
        {
            bodies.Add(course.Body);
            foreach (var alien in course.Companions)
            {
                if (alien.mimic is not null)
                {
                    bodies.Add(alien.mimic);
                }
            }
        }

        public int Count()
        {
            var n = 0;
            foreach (var body in bodies)
            {
                // Including inactive objects makes the number follow the legs made, not the legs
                // in use. The sum relies on each call replacing the contents of scratch, not
                // appending to them.
                body.gameObject.GetComponentsInChildren(scratch, includeInactive: true);
                n += scratch.Count;
            }
            return n;
        }
    }

    private static int AlienLegs(PlaygroundScene.Course course)
    {
        var n = 0;
        foreach (var alien in course.Companions)
        {
            n += alien.mimic?.legCount ?? 0;
        }
        return n;
    }
}

/// <summary>The same scene drawn in a 540 × 960 window as fast as it goes: frames per second.</summary>
public sealed class CreatureWindowBenchmark : IBenchmark
{
    public string Name => "creature-window";

    public string Description => "largest creature + 8 aliens drawn in a 540x960 window, frame rate uncapped (run under xvfb-run); goal >= 60 fps";

    public void Run(BenchmarkReport report)
    {
        using var engine = BenchScene.Load(() => PlaygroundScene.BuildLarge());
        const int warmup = 120;
        const int measured = 600;
        var watch = new Stopwatch();
        var frame = 0;
        var options = new HostOptions { WindowWidth = 540, WindowHeight = 960, Frames = warmup + measured, FixedDeltaTime = 1f / 60f };
        var tracker = new FrameClock(() =>
        {
            frame++;
            // The watch starts in the 120th Draw phase, so a full run of 720 frames leaves 600
            // inside the timed span, the same number as frame - warmup.
            if (frame == warmup)
            {
                watch.Start();
            }
        });
        engine.AddSystem(FramePhase.Draw, tracker);
        var code = DesktopHost.Run(engine, options);
        watch.Stop();
        if (code != 0)
        {
            report.Note("no window could be opened");
            return;
        }
        var seconds = watch.Elapsed.TotalSeconds;
        report.Note($"{measured} frames drawn in {seconds:0.00} s");
        report.Figure("frames per second", (frame - warmup) / seconds, "fps");
        // The lower bound of 1 keeps the divisor positive if the run ends before any frame has
        // been measured.
        report.Figure("frame time", seconds * 1000.0 / Math.Max(frame - warmup, 1), "ms");
    }

    private sealed class FrameClock : IFrameSystem
    {
        private readonly Action tick;

        public FrameClock(Action tick) => this.tick = tick;

        public void Run(FramePhase phase, float dt) => tick();
    }
}
