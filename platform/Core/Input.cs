using System.Numerics;

namespace Squirm.Platform;

/// <summary>One touch (or the mouse held down): its screen positions in pixels, y growing downwards.</summary>
public sealed class Finger
{
    /// <summary>The finger's number (0 for the only finger the game reads).</summary>
    public int Index { get; internal set; }

    /// <summary>Where the finger is now.</summary>
    public Vector2 ScreenPosition { get; internal set; }

    /// <summary>Where the finger was in the previous frame.</summary>
    public Vector2 LastScreenPosition { get; internal set; }

    /// <summary>Where the finger went down.</summary>
    public Vector2 StartScreenPosition { get; internal set; }

    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 ScreenDelta => ScreenPosition - LastScreenPosition;

    /// <summary>Whether the finger went down over the interface.</summary>
    public bool StartedOverGui { get; internal set; }

    /// <summary>Whether the finger is over the interface now.</summary>
    public bool IsOverGui { get; internal set; }

    /// <summary>Seconds of game time since it went down.</summary>
    public float Age { get; internal set; }

    /// <summary>Whether the finger is down now.</summary>
    public bool IsDown { get; internal set; }
}

/// <summary>Keys the game reads.</summary>
public enum Key
{
    /// <summary>The Escape key (back, pause).</summary>
    Escape,
    /// <summary>The space bar.</summary>
    Space,
    /// <summary>The Enter key.</summary>
    Enter,
    /// <summary>The left arrow.</summary>
    Left,
    /// <summary>The right arrow.</summary>
    Right,
    /// <summary>The up arrow.</summary>
    Up,
    /// <summary>The down arrow.</summary>
    Down,
    /// <summary>Function key F1.</summary>
    F1,
    /// <summary>Function key F2.</summary>
    F2,
    /// <summary>Function key F3.</summary>
    F3,
    /// <summary>The A key.</summary>
    A,
    /// <summary>The D key.</summary>
    D,
    /// <summary>Function key F4.</summary>
    F4,
    /// <summary>Function key F5.</summary>
    F5,
    /// <summary>Function key F6.</summary>
    F6,
    /// <summary>The P key.</summary>
    P,
}

/// <summary>What a host reports of the pointer each frame.</summary>
public struct PointerSample
{
    /// <summary>Whether the pointer is down.</summary>
    public bool Down;
    /// <summary>The pointer's window position in pixels, y growing downwards.</summary>
    public Vector2 Position;
}

/// <summary>
/// Touch input for one finger (mouse or touch screen), with down, per-frame update and up notifications and
/// whether the finger is over the interface. Hosts feed samples; tests feed them through <see cref="Press"/>,
/// <see cref="MoveTo"/> and <see cref="Release"/>.
/// </summary>
public sealed class InputState
{
    private readonly Finger finger = new();
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> pressed = new();
    private readonly HashSet<Key> queuedPresses = new();
    private PointerSample sample;
    private bool wasDown;

    /// <summary>Raised when a finger goes down.</summary>
    public event Action<Finger>? FingerDown;

    /// <summary>Raised every frame for each finger that is down (moved or not).</summary>
    public event Action<Finger>? FingerUpdate;

    /// <summary>Raised when a finger goes up.</summary>
    public event Action<Finger>? FingerUp;

    /// <summary>Asks whether a screen point is over the interface (set by the interface system).</summary>
    public Func<Vector2, bool>? IsOverInterface { get; set; }

    /// <summary>Window size in pixels (set by the host).</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    /// <summary>The first gamepad's left stick, left -1 to right 1 (0 without a gamepad); set by the host or a test.</summary>
    public float GamepadLeftX { get; set; }

    /// <summary>The fingers that are down now (zero or one).</summary>
    public int FingerCount => finger.IsDown ? 1 : 0;

    /// <summary>The finger that is down, or null.</summary>
    public Finger? ActiveFinger => finger.IsDown ? finger : null;

    /// <summary>Pointer position in pixels.</summary>
    public Vector2 PointerPosition => sample.Position;

    /// <summary>Host or test: the pointer state for the next frame.</summary>
    public void SetPointer(bool down, Vector2 position)
    {
        sample.Down = down;
        sample.Position = position;
    }

    /// <summary>Test or host: the finger is down at a window point from the next frame.</summary>
    public void Press(Vector2 position) => SetPointer(true, position);

    /// <summary>Test or host: the pointer is at a window point from the next frame, down or not as it was.</summary>
    public void MoveTo(Vector2 position) => SetPointer(sample.Down, position);

    /// <summary>Test or host: the finger is up from the next frame, where it was.</summary>
    public void Release() => SetPointer(false, sample.Position);

    /// <summary>Host or test: a key went down (seen as pressed for one frame).</summary>
    public void KeyDown(Key key)
    {
        queuedPresses.Add(key);
        held.Add(key);
    }

    /// <summary>Releases a key.</summary>
    public void KeyUp(Key key) => held.Remove(key);

    /// <summary>True in the frame the key went down.</summary>
    public bool GetKeyDown(Key key) => pressed.Contains(key);

    /// <summary>Whether a key is held.</summary>
    public bool GetKey(Key key) => held.Contains(key);

    internal void DispatchFrame(Engine engine)
    {
        pressed.Clear();
        foreach (var k in queuedPresses)
        {
            pressed.Add(k);
        }
        queuedPresses.Clear();

        var dt = engine.Time.DeltaTime;
        if (sample.Down && !wasDown)
        {
            finger.IsDown = true;
            finger.StartScreenPosition = sample.Position;
            finger.LastScreenPosition = sample.Position;
            finger.ScreenPosition = sample.Position;
            finger.Age = 0f;
            finger.StartedOverGui = IsOverInterface?.Invoke(sample.Position) ?? false;
            finger.IsOverGui = finger.StartedOverGui;
            wasDown = true;
            FingerDown?.Invoke(finger);
            FingerUpdate?.Invoke(finger);
        }
        else if (sample.Down && wasDown)
        {
            finger.LastScreenPosition = finger.ScreenPosition;
            finger.ScreenPosition = sample.Position;
            finger.Age += dt;
            finger.IsOverGui = IsOverInterface?.Invoke(sample.Position) ?? false;
            FingerUpdate?.Invoke(finger);
        }
        else if (!sample.Down && wasDown)
        {
            finger.LastScreenPosition = finger.ScreenPosition;
            finger.ScreenPosition = sample.Position;
            finger.IsDown = false;
            wasDown = false;
            FingerUp?.Invoke(finger);
        }
    }
}

/// <summary>The running engine's touch input, reached without an engine reference.</summary>
public static class Touch
{
    /// <summary>Raised when a finger goes down in the running engine.</summary>
    public static event Action<Finger>? OnFingerDown
    {
        add => Engine.Require().Input.FingerDown += value;
        remove
        {
            if (Engine.Current is { } e)
            {
                e.Input.FingerDown -= value;
            }
        }
    }

    /// <summary>Raised every frame for each finger that is down in the running engine.</summary>
    public static event Action<Finger>? OnFingerUpdate
    {
        add => Engine.Require().Input.FingerUpdate += value;
        remove
        {
            if (Engine.Current is { } e)
            {
                e.Input.FingerUpdate -= value;
            }
        }
    }

    /// <summary>Raised when a finger goes up in the running engine.</summary>
    public static event Action<Finger>? OnFingerUp
    {
        add => Engine.Require().Input.FingerUp += value;
        remove
        {
            if (Engine.Current is { } e)
            {
                e.Input.FingerUp -= value;
            }
        }
    }

    /// <summary>Screen width in pixels.</summary>
    public static float ScreenWidth => Engine.Require().Input.ScreenSize.X;

    /// <summary>Screen height in pixels.</summary>
    public static float ScreenHeight => Engine.Require().Input.ScreenSize.Y;

    /// <summary>Whether a key went down this frame in the running engine.</summary>
    public static bool GetKeyDown(Key key) => Engine.Require().Input.GetKeyDown(key);
}
