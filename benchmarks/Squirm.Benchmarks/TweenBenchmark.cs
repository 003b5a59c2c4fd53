/*
 * Loads one headless engine with tweens that loop forever and measures it in three stages. Whole
 * frames come first, then the tween manager's phase called directly, and finally whole frames with
 * coin flights added by CoinFlights. The stages share the engine, so the endless tweens are still
 * the background load when the coins fly. CoinFlights must run last, because it adds a canvas and
 * coins that would otherwise count in the earlier figures.
 */
using System.Diagnostics;
using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Benchmarks;

/// <summary>
/// 200 tweens playing at once (moves, scales, punches, paths, floats, sequences), then the same with the 14-coin fly
/// effect of the result panels playing over and over on top of them.
/// </summary>
public sealed class TweenBenchmark : IBenchmark
{
    public string Name => "tweens";

    public string Description => "200 simultaneous tweens in 25 sequences and on their own, then with 14-coin flights on top; goal < 0.2 ms and 0 bytes per frame";

    /// <summary>
    /// A plain object as tween target, so that the float tweens go through getter and setter
    /// delegates instead of a transform.
    /// </summary>
    private sealed class Gauge
    {
        public float fill;
    }

    public void Run(BenchmarkReport report)
    {
        using var engine = new Engine();
        var manager = TweenManager.For(engine);
        var gauges = new Gauge[30];
        var waypoints = new[] { new Vector3(2f, 3f, 1f), new Vector3(4f, 0f, 2f), new Vector3(6f, 2f, 0f) };
        // Counted by hand as the tweens are made: 80 on movers, 30 on gates, 10 on walkers, 30 on
        // gauges and 50 inside sequences make 200. The sequences are counted apart.
        var tweens = 0;
        var sequences = 0;
        for (var i = 0; i < 40; i++)
        {
            var tr = new GameObject("mover" + i).transform;
            // Durations run from 0.5 s to 0.89 s, so the movers drift apart instead of all turning
            // round in the same frame.
            tr.DOMove(new Vector3(i, 5f, 0f), 0.5f + i * 0.01f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InSine);
            tr.DOScale(1.5f, 0.4f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutBack);
            tweens += 2;
        }
        for (var i = 0; i < 15; i++)
        {
            var tr = new GameObject("gate" + i).transform;
            tr.DOPunchScale(new Vector3(0.5f), 0.2f, 10, 1f).SetLoops(-1);
            tr.DOLocalRotate(new Vector3(0f, 0f, 28f), 0.2f).SetRelative().SetLoops(-1, LoopType.Yoyo);
            tweens += 2;
        }
        for (var i = 0; i < 10; i++)
        {
            var tr = new GameObject("walker" + i).transform;
            tr.DOPath(waypoints, 3f, 10, orientToPath: true).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear);
            tweens++;
        }
        for (var i = 0; i < gauges.Length; i++)
        {
            gauges[i] = new Gauge();
            // The static lambdas cannot capture, so the gauge is handed in as the target and cast
            // back; no closure is made per tween.
            DOTween.To(gauges[i], static g => ((Gauge)g).fill, static (g, v) => ((Gauge)g).fill = v, 1f, 0.3f + i * 0.01f)
                .SetLoops(-1, LoopType.Yoyo);
            tweens++;
        }
        var material = new Material("flash");
        for (var i = 0; i < 25; i++)
        {
            var tr = new GameObject("pulse" + i).transform;
            // One loop lasts 1.05 s: half a second up, a 0.05 s pause and half a second back to
            // scale one, after which Pulse is called.
            DOTween.Sequence()
                .Append(tr.DOScale(new Vector3(1.2f, 1.2f, 1f), 0.5f))
                .AppendInterval(0.05f)
                .Append(tr.DOScale(Vector3.One, 0.5f))
                .AppendCallback(Pulse)
                .SetLoops(-1);
            tweens += 2;
            sequences++;
        }
        report.Note($"{tweens} tweens, {sequences} sequences");

        var frames = FrameMeasure.Frames(engine, warmup: 3000, frames: 3000);
        report.Note("whole headless frame (objects, routines and tweens):");
        FrameMeasure.Print(report, frames);

        // The tween phase alone.
        const int rounds = 5000;
        var times = new double[rounds];
        // Clears the garbage of the setup and the frames before, making a collection inside the
        // timed rounds less likely.
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < rounds; i++)
        {
            var start = Stopwatch.GetTimestamp();
            // Calling the manager directly leaves out objects and routines. Each round still
            // advances the tweens by a sixtieth of a second, so they keep moving and looping as in
            // play.
            manager.Run(FramePhase.Tweens, 1f / 60f);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        report.Figure("tween phase, mean", times.Average(), "ms");
        // Index 4750 of the 5000 sorted times.
        report.Figure("tween phase, 95th percentile", times[(int)(rounds * 0.95)], "ms");
        // Divided as a double, so that even a rare allocation shows as a fraction instead of
        // rounding down to 0.
        report.Figure("tween phase, allocated per frame", bytes / (double)rounds, "bytes");
        report.Figure("active tweens and sequences", DOTween.TotalActiveTweens(), "");
        GC.KeepAlive(material);

        CoinFlights(report, engine);
    }

    /// <summary>The 14 coins of a payout fly again every 1.25 s; the frames between two starts are measured apart from the start.</summary>
    private static void CoinFlights(BenchmarkReport report, Engine engine)
    {
        // Set before the first flight, so that resources the effect asks for by path can be found
        // in the repository's folder.
        engine.Resources.Files = new FolderResourceFiles(RepoAssets.Resources());
        var canvas = new GameObject("UI Root");
        canvas.AddComponent<Canvas>();
        var parent = canvas.transform;
        var from = new Vector3(0f, -200f, 0f);
        var to = new Vector3(-250f, 560f, 0f);
        // One unmeasured flight, run for two simulated seconds, keeps first-use costs out of the
        // figures below.
        Common.playGoldFlyEffect(from, to, "ui_gold", parent);
        engine.RunFrames(120, 1f / 60f);

        const int flights = 40;
        // 75 frames of 1/60 s are the 1.25 s between two starts.
        const int framesPerFlight = 75;
        var starts = new double[flights];
        long startBytes = 0;
        // Room for 3000 times, while 40 flights add 74 each, 2960 in all. The list therefore never
        // grows inside the measured stretch, where its new array would count as bytes of the
        // frames.
        var between = new List<double>(flights * framesPerFlight);
        long betweenBytes = 0;
        var peakTweens = 0;
        GC.Collect();
        for (var f = 0; f < flights; f++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            // The start figure covers both making the flight and the first tick after it, as a
            // player would feel them in one frame.
            Common.playGoldFlyEffect(from, to, "ui_gold", parent);
            engine.Tick(1f / 60f);
            starts[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            startBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            // Read between the two byte counts, so that whatever this call costs falls into
            // neither.
            peakTweens = Math.Max(peakTweens, DOTween.TotalActiveTweens());
            before = GC.GetAllocatedBytesForCurrentThread();
            // Starts at 1 because the tick that launched the flight was frame 0.
            for (var i = 1; i < framesPerFlight; i++)
            {
                var t = Stopwatch.GetTimestamp();
                engine.Tick(1f / 60f);
                between.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            betweenBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Sorted only after the last flight, since the percentile and median below are read by
        // position.
        between.Sort();
        Array.Sort(starts);
        report.Note("with a 14-coin flight started every 1.25 s over the 200 tweens:");
        report.Figure("active tweens and sequences at a start", peakTweens, "");
        report.Figure("frame while the coins fly, mean", between.Average(), "ms");
        report.Figure("frame while the coins fly, 95th percentile", between[(int)(between.Count * 0.95)], "ms");
        report.Figure("allocated per frame while the coins fly", betweenBytes / (double)between.Count, "bytes");
        report.Figure("frame that starts a flight (14 coins made), median", starts[flights / 2], "ms");
        report.Figure("allocated by one flight's start (objects, images, sequences)", startBytes / (double)flights, "bytes");
    }

    /// <summary>
    /// Static, so that Pulse needs no instance; it goes up by one each time a sequence reaches its
    /// callback.
    /// </summary>
    private static int pulses;

    private static void Pulse() => pulses++;
}
