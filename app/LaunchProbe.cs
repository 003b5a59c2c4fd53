using System.Diagnostics;
using System.Globalization;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Platform.Desktop;

namespace Squirm.App;

/// <summary>
/// The launch measure of the benchmarks: with the environment variable SQUIRM_LAUNCH_PROBE set, the game prints
/// "launch-probe interactive-ms=N" once the game scene's level waits for a touch and ends. N is in milliseconds
/// since the process started: in the window, to the first frame drawn while the level waits being shown (the next
/// frame's input is the first touch the level takes); headless, where nothing is drawn, to the moment the level
/// starts waiting.
/// </summary>
public static class LaunchProbe
{
    public const string Variable = "SQUIRM_LAUNCH_PROBE";

    public static void InstallIfAsked(Engine engine)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
        {
            return;
        }
        var probe = new Probe(engine, Process.GetCurrentProcess().StartTime.ToUniversalTime());
        GameController.OnChangeGameState += probe.StateChanged;
        engine.AddSystem(FramePhase.Draw, probe);
    }

    /// <summary>Sits in front of the window's drawing, so that it sees the end of each drawn frame.</summary>
    private sealed class Probe : IFrameSystem, IRenderBackend
    {
        private readonly Engine engine;
        private readonly DateTime started;
        private IRenderBackend? inner;
        private bool waiting;
        private bool reported;

        public Probe(Engine engine, DateTime started)
        {
            this.engine = engine;
            this.started = started;
        }

        public void StateChanged(GameController.GameState state)
        {
            if (state != GameController.GameState.None || engine.QuitRequested)
            {
                return;
            }
            waiting = true;
            if (engine.Renderer is null)
            {
                Report();
            }
        }

        // Just before the drawing: the window's renderer is there from the first frame on.
        public void Run(FramePhase phase, float dt)
        {
            if (engine.Renderer is { } renderer && !ReferenceEquals(renderer, this))
            {
                inner = renderer;
                engine.Renderer = this;
            }
        }

        public void DrawFrame(Engine drawn)
        {
            inner?.DrawFrame(drawn);
            if (waiting)
            {
                // The window shows a frame at the start of the next one; the measure waits until it is on screen.
                (inner as RaylibRenderer)?.ShowFrame();
                Report();
            }
        }

        private void Report()
        {
            if (reported)
            {
                return;
            }
            reported = true;
            var ms = (DateTime.UtcNow - started).TotalMilliseconds;
            Console.Out.WriteLine("launch-probe interactive-ms=" + ms.ToString("0", CultureInfo.InvariantCulture));
            Console.Out.Flush();
            engine.Quit();
        }
    }
}
