using System.Diagnostics;
using System.Numerics;
using Squirm.Platform;

namespace Squirm.Benchmarks;

/// <summary>200 tweens playing at once (moves, scales, punches, paths, floats, sequences), and a burst of coin flights.</summary>
public sealed class TweenBenchmark : IBenchmark
{
    public string Name => "tweens";

    public string Description => "200 simultaneous tweens in 25 sequences and on their own; goal < 0.2 ms and 0 bytes per frame";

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
        var tweens = 0;
        var sequences = 0;
        for (var i = 0; i < 40; i++)
        {
            var tr = new GameObject("mover" + i).transform;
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
            DOTween.To(gauges[i], static g => ((Gauge)g).fill, static (g, v) => ((Gauge)g).fill = v, 1f, 0.3f + i * 0.01f)
                .SetLoops(-1, LoopType.Yoyo);
            tweens++;
        }
        var material = new Material("flash");
        for (var i = 0; i < 25; i++)
        {
            var tr = new GameObject("pulse" + i).transform;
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

        var frames = FrameMeasure.Frames(engine, warmup: 240, frames: 2000);
        report.Note("whole headless frame (objects, routines and tweens):");
        FrameMeasure.Print(report, frames);

        // The tween phase alone.
        const int rounds = 5000;
        var times = new double[rounds];
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < rounds; i++)
        {
            var start = Stopwatch.GetTimestamp();
            manager.Run(FramePhase.Tweens, 1f / 60f);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        report.Figure("tween phase, mean", times.Average(), "ms");
        report.Figure("tween phase, 95th percentile", times[(int)(rounds * 0.95)], "ms");
        report.Figure("tween phase, allocated per frame", bytes / (double)rounds, "bytes");
        report.Figure("active tweens and sequences", DOTween.TotalActiveTweens(), "");
        GC.KeepAlive(material);
    }

    private static int pulses;

    private static void Pulse() => pulses++;
}
