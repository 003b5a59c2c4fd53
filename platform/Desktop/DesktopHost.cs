using System.Numerics;
using Raylib_cs;

namespace Squirm.Platform.Desktop;

/// <summary>Runs the frame loop in a resizable Raylib window, drawing every frame.</summary>
public static class DesktopHost
{
    /// <summary>Opens the window, runs until it closes, the game quits or the frame limit passes.</summary>
    public static int Run(Engine engine, HostOptions options, Action<RaylibRenderer>? onWindowReady = null)
    {
        // Before the window, so the GL driver's memory is kept from its first frame.
        NativeHeap.KeepFreedMemory();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        using var display = DisplayConnection.Open(out var noDisplay);
        if (display is null)
        {
            Log.Error($"the window could not be opened: {noDisplay}");
            return 1;
        }
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Squirm");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("the window could not be opened (is a display available? try xvfb-run)");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        var targetFps = engine.Time.TargetFrameRate;
        Raylib.SetTargetFPS(targetFps);
        var renderer = new RaylibRenderer();
        engine.Renderer = renderer;
        engine.SetService(renderer);
        engine.Input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        AudioDevice.Open(engine);
        onWindowReady?.Invoke(renderer);
        // Last, so a notice covers the interface too.
        renderer.OverlayPasses.Add(new NoticeOverlay());

        var screenshotFrame = options.ScreenshotPath is null ? -1 : options.ScreenshotFrame ?? (options.Frames > 0 ? options.Frames : 60);
        var frames = 0;
        var noticeGate = new NoticeGate();
        // Focus is reported by its changes only: a window that never had focus (a virtual display without a window
        // manager) is not taken as paused.
        bool focused = Raylib.IsWindowFocused();
        while (!Raylib.WindowShouldClose() && !engine.QuitRequested)
        {
            bool nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                engine.Pause(!nowFocused);
            }
            if (engine.Time.TargetFrameRate != targetFps)
            {
                targetFps = engine.Time.TargetFrameRate;
                Raylib.SetTargetFPS(targetFps);
            }
            var pointerDown = Raylib.GetTouchPointCount() > 0 || Raylib.IsMouseButtonDown(MouseButton.Left);
            // The key queue is only read while a notice waits for a key, so nothing else loses its keys.
            var anyKey = ScreenNotice.Current(engine) is { Dismissable: true } && Raylib.GetKeyPressed() != 0;
            if (noticeGate.Pass(engine, pointerDown, anyKey))
            {
                ReadInput(engine.Input);
            }
            else
            {
                engine.Input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                engine.Input.SetPointer(false, engine.Input.PointerPosition);
            }
            if (frames + 1 == screenshotFrame)
            {
                renderer.RequestScreenshot(options.ScreenshotPath!);
            }
            var dt = options.FixedDeltaTime ?? Raylib.GetFrameTime();
            engine.Tick(frames == 0 && options.FixedDeltaTime is null ? 1f / 60f : dt);
            frames++;
            if (options.Frames > 0 && frames >= options.Frames)
            {
                break;
            }
        }
        if (!engine.QuitRequested)
        {
            engine.Quit();
        }
        engine.Renderer = null;
        renderer.Dispose();
        AudioDevice.Close();
        Raylib.CloseWindow();
        return 0;
    }

    private static void ReadInput(InputState input)
    {
        input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (Raylib.GetTouchPointCount() > 0)
        {
            input.SetPointer(true, Raylib.GetTouchPosition(0));
        }
        else
        {
            input.SetPointer(Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.GetMousePosition());
        }
        Check(input, KeyboardKey.Escape, Key.Escape);
        Check(input, KeyboardKey.Space, Key.Space);
        Check(input, KeyboardKey.Enter, Key.Enter);
        Check(input, KeyboardKey.Left, Key.Left);
        Check(input, KeyboardKey.Right, Key.Right);
        Check(input, KeyboardKey.Up, Key.Up);
        Check(input, KeyboardKey.Down, Key.Down);
        Check(input, KeyboardKey.F1, Key.F1);
        Check(input, KeyboardKey.F2, Key.F2);
        Check(input, KeyboardKey.F3, Key.F3);
        Check(input, KeyboardKey.A, Key.A);
        Check(input, KeyboardKey.D, Key.D);
        // The left stick of the first gamepad steers like the keys; the small dead zone hides stick drift.
        var stick = Raylib.IsGamepadAvailable(0) ? Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX) : 0f;
        input.GamepadLeftX = MathF.Abs(stick) < 0.15f ? 0f : stick;
        Check(input, KeyboardKey.F4, Key.F4);
        Check(input, KeyboardKey.F5, Key.F5);
        Check(input, KeyboardKey.F6, Key.F6);
        Check(input, KeyboardKey.P, Key.P);
    }

    private static void Check(InputState input, KeyboardKey rl, Key key)
    {
        if (Raylib.IsKeyPressed(rl))
        {
            input.KeyDown(key);
        }
        else if (Raylib.IsKeyReleased(rl))
        {
            input.KeyUp(key);
        }
    }
}
