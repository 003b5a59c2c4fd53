namespace Squirm.Platform;

/// <summary>The engine's one clock: frame time scaled and capped, unscaled time, fixed step, frame count.</summary>
public sealed class GameClock
{
    private float timeScale = 1f;

    /// <summary>Scaled, capped seconds of the current frame (the fixed step inside fixed hooks).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : frameDelta;

    private float frameDelta;

    /// <summary>Unscaled, capped seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the start (scaled).</summary>
    public float Time { get; private set; }

    /// <summary>Real seconds since the start (unscaled).</summary>
    public float UnscaledTime { get; private set; }

    /// <summary>Real seconds since the start, same as <see cref="UnscaledTime"/> in this engine.</summary>
    public float RealtimeSinceStartup => UnscaledTime;

    /// <summary>Scale of game time; 0 stops everything driven by game time.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Seconds of one fixed (physics) step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest frame the game sees; longer frames are cut to this.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames completed since the start.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Frames per second the host aims for (-1: as fast as it can).</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>True while fixed-step hooks and the physics step run.</summary>
    public bool InFixedStep { get; internal set; }

    internal void BeginFrame(float rawDelta)
    {
        var capped = rawDelta < 0f ? 0f : MathF.Min(rawDelta, MaximumDeltaTime);
        UnscaledDeltaTime = capped;
        frameDelta = capped * timeScale;
        Time += frameDelta;
        UnscaledTime += capped;
    }

    internal void EndFrame() => FrameCount++;
}

/// <summary>The running engine's clock, reached without an engine reference.</summary>
public static class Time
{
    private static GameClock Clock => Engine.Require().Time;

    /// <summary>The running engine's frame time in game seconds (scaled and capped).</summary>
    public static float DeltaTime => (Engine.Current ?? Engine.Require()).Time.DeltaTime;
    /// <summary>The running engine's frame time in real seconds.</summary>
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    /// <summary>Game seconds since the running engine started.</summary>
    public static float TimeSinceStart => Clock.Time;
    /// <summary>Real seconds since the running engine started (unscaled).</summary>
    public static float UnscaledTime => Clock.UnscaledTime;
    /// <summary>Real seconds since the running engine started, the same as the unscaled time.</summary>
    public static float RealtimeSinceStartup => Clock.RealtimeSinceStartup;
    /// <summary>The running engine's fixed step in seconds.</summary>
    public static float FixedDeltaTime => Clock.FixedDeltaTime;
    /// <summary>The number of frames the running engine has finished.</summary>
    public static int FrameCount => Clock.FrameCount;

    /// <summary>The running engine's time scale: 1 is normal speed, 0 stops game time.</summary>
    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }
}
