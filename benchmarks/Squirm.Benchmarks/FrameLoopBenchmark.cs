/*
 * Builds a headless scene of moving objects and looping routines, then has FrameMeasure tick it
 * and report frame times and allocated bytes. Movers exercise per-frame updates with transform
 * writes, while tickers exercise the resuming of coroutines.
 */
using System.Collections;
using System.Numerics;
using Squirm.Platform;
using Squirm.Game.Flow;

namespace Squirm.Benchmarks;

/// <summary>The headless frame loop with 10,000 moving objects and 1,000 running routines.</summary>
public sealed class FrameLoopBenchmark : IBenchmark
{
    public string Name => "frame-loop";

    public string Description => "10,000 objects moving every frame + 1,000 timed routines; goal <= 1 ms and 0 bytes per frame";

    private sealed class Mover : Component
    {
        public float phase;

        protected internal override void Update()
        {
            phase += Time.DeltaTime;
            // The position is changed in a local copy and assigned back, so each mover makes one
            // transform write per frame.
            var p = transform.LocalPosition;
            p.X = MathF.Sin(phase);
            transform.LocalPosition = p;
        }
    }

    private sealed class Ticker : Component
    {
        /// <summary>
        /// One wait shared by all tickers, so a pass of the loop allocates no new one.
        /// </summary>
        private static readonly WaitForSeconds Short = new(0.05f);
        public int ticks;

        protected internal override void Start() => StartCoroutine(Loop());

        private IEnumerator Loop()
        {
            while (true)
            {
                ticks++;
                yield return null;
                yield return Short;
            }
        }
    }

    public void Run(BenchmarkReport report)
    {
        using var engine = new Engine();
        GameLayers.Install(engine);
        for (var i = 0; i < 10_000; i++)
        {
            var go = new GameObject("mover");
            // Object 250 starts at x 50, z 2 with phase 2.5; its first update replaces x with a
            // sine between -1 and 1.
            go.transform.Position = new Vector3(i % 100, 0, i / 100);
            go.AddComponent<Mover>().phase = i * 0.01f;
        }
        for (var i = 0; i < 1_000; i++)
        {
            new GameObject("ticker").AddComponent<Ticker>();
        }
        // The 120 warm-up frames, two seconds of game time, keep start-up work out of the 600
        // measured.
        var result = FrameMeasure.Frames(engine, warmup: 120, frames: 600);
        report.Note($"{engine.ComponentCount} components, {engine.Routines.Count} routines running");
        FrameMeasure.Print(report, result);
    }
}
