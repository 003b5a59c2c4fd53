/*
 * Builds the many-shapes scene, lets the desktop host draw it for 660 frames and reports the rate
 * over those after the warm-up. A small frame system counts frames in the draw phase and starts
 * the stopwatch, which is stopped once the host returns. A non-zero host result ends the run with
 * a note instead of a figure.
 */
using System.Diagnostics;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Platform.Desktop;

namespace Squirm.Benchmarks;

/// <summary>The field of many shapes sharing meshes and materials, drawn in a 540 × 960 window as fast as it goes.</summary>
public sealed class ManyShapesBenchmark : IBenchmark
{
    public string Name => "many-shapes";

    public string Description => "600 shapes of 4 meshes and 3 materials in a 540x960 window, uncapped (run under xvfb-run): fps";

    public void Run(BenchmarkReport report)
    {
        using var engine = new Engine();
        GameLayers.Install(engine);
        engine.Scenes.Register(ManyShapesScene.SceneName, ManyShapesScene.Build);
        engine.Scenes.LoadScene(ManyShapesScene.SceneName);
        engine.Time.TargetFrameRate = -1;
        const int warmup = 60;
        const int measured = 600;
        var watch = new Stopwatch();
        var frame = 0;
        engine.AddSystem(FramePhase.Draw, new FrameTick(() =>
        {
            // The watch starts on frame 60, so 660 frames leave 600 timed; 600 in 2 s would read
            // 300 fps.
            if (++frame == warmup)
            {
                watch.Start();
            }
        }));
        var options = new HostOptions { WindowWidth = 540, WindowHeight = 960, Frames = warmup + measured, FixedDeltaTime = 1f / 60f };
        if (DesktopHost.Run(engine, options) != 0)
        {
            report.Note("no window could be opened");
            return;
        }
        watch.Stop();
        report.Figure("frames per second", (frame - warmup) / watch.Elapsed.TotalSeconds, "fps");
    }

    private sealed class FrameTick : IFrameSystem
    {
        private readonly Action tick;

        public FrameTick(Action tick) => this.tick = tick;

        public void Run(FramePhase phase, float dt) => tick();
    }
}
