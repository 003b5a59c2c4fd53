namespace Squirm.Platform;

/// <summary>
/// Settings, callbacks, controls and queries of tweens and sequences. Each returns the handle it was called on,
/// so calls chain; on a handle whose tween is gone they do nothing (queries read as inactive).
/// Each callback setter replaces the callback set before.
/// </summary>
public static class TweenHandleExtensions
{
    // ---- settings ----

    /// <summary>The easing curve (on a sequence: a warp of its whole timeline; sequences start linear).</summary>
    public static T SetEase<T>(this T handle, Ease ease) where T : struct, ITweenHandle
    {
        if (handle.Resolve() is { } c)
        {
            c.ease = ease;
        }
        return handle;
    }

    /// <summary>Seconds to wait before the first loop starts (once; loops do not repeat the delay).</summary>
    public static T SetDelay<T>(this T handle, float seconds) where T : struct, ITweenHandle
    {
        if (Unnested(handle, "SetDelay") is { } c)
        {
            c.delay = seconds < 0f ? 0f : seconds;
        }
        return handle;
    }

    /// <summary>Number of loops (-1: endless) and how later loops play.</summary>
    public static T SetLoops<T>(this T handle, int loops, LoopType loopType = LoopType.Restart) where T : struct, ITweenHandle
    {
        if (Unnested(handle, "SetLoops") is { } c)
        {
            c.loops = loops < 0 ? -1 : loops == 0 ? 1 : loops;
            c.loopType = loopType;
            if (c.loops < 0 && c.duration <= 0f && !c.IsSequence)
            {
                // An endless loop of no length would never let time pass.
                c.loops = 1;
            }
        }
        return handle;
    }

    /// <summary>The end value is taken as a change from the start value (read when the tween starts).</summary>
    public static T SetRelative<T>(this T handle, bool relative = true) where T : struct, ITweenHandle
    {
        if (handle.Resolve() is { } c && !c.captured)
        {
            c.relative = relative;
        }
        return handle;
    }

    /// <summary>With <paramref name="realTime"/>, the tween runs on real (unscaled) time: a time scale of 0 does not stop it.</summary>
    public static T SetUpdate<T>(this T handle, bool realTime) where T : struct, ITweenHandle
    {
        if (handle.Resolve() is { } c)
        {
            c.realTime = realTime;
        }
        return handle;
    }

    /// <summary>The object the tween belongs to, for <see cref="DOTween.Kill(object, bool)"/>; an engine object kills the tween when destroyed.</summary>
    public static T SetTarget<T>(this T handle, object? target) where T : struct, ITweenHandle
    {
        if (handle.Resolve() is { } c)
        {
            c.target = target;
        }
        return handle;
    }

    /// <summary>Binds the tween to an object: when the object is destroyed the tween is killed (no completion).</summary>
    public static T SetLink<T>(this T handle, GameObject? gameObject) where T : struct, ITweenHandle
    {
        if (handle.Resolve() is { } c)
        {
            c.link = gameObject;
        }
        return handle;
    }

    /// <summary>Whether the tween is killed when it completes (default true). A kept tween can be restarted; kill it when done.</summary>
    public static T SetAutoKill<T>(this T handle, bool autoKill) where T : struct, ITweenHandle
    {
        if (handle.Resolve() is { } c)
        {
            c.autoKill = autoKill;
        }
        return handle;
    }

    /// <summary>Rounds the values to whole numbers (moves in whole-unit steps).</summary>
    public static T SetSnapping<T>(this T handle, bool snapping = true) where T : struct, ITweenHandle
    {
        if (handle.Resolve() is { } c)
        {
            c.snapping = snapping;
        }
        return handle;
    }

    /// <summary>Speed of the tween's own time (1 normal, 0.2 slow motion).</summary>
    public static T SetTimeScale<T>(this T handle, float timeScale) where T : struct, ITweenHandle
    {
        if (handle.Resolve() is { } c)
        {
            c.timeScale = timeScale < 0f ? 0f : timeScale;
        }
        return handle;
    }

    // ---- callbacks ----

    /// <summary>Runs when the tween starts playing (after its delay), and again after each Restart.</summary>
    public static T OnStart<T>(this T handle, Action? callback) where T : struct, ITweenHandle
    {
        if (handle.Resolve() is { } c)
        {
            c.onStart = callback;
        }
        return handle;
    }

    /// <summary>Runs each time the tween has shown a new value.</summary>
    public static T OnUpdate<T>(this T handle, Action? callback) where T : struct, ITweenHandle
    {
        if (handle.Resolve() is { } c)
        {
            c.onUpdate = callback;
        }
        return handle;
    }

    /// <summary>Runs at the end of each loop.</summary>
    public static T OnStepComplete<T>(this T handle, Action? callback) where T : struct, ITweenHandle
    {
        if (handle.Resolve() is { } c)
        {
            c.onStepComplete = callback;
        }
        return handle;
    }

    /// <summary>Runs when the tween reaches its end (also through Complete); never when it is killed.</summary>
    public static T OnComplete<T>(this T handle, Action? callback) where T : struct, ITweenHandle
    {
        if (handle.Resolve() is { } c)
        {
            c.onComplete = callback;
        }
        return handle;
    }

    /// <summary>Runs when the tween goes away: killed, dead with its object, or done after completing.</summary>
    public static T OnKill<T>(this T handle, Action? callback) where T : struct, ITweenHandle
    {
        if (handle.Resolve() is { } c)
        {
            c.onKill = callback;
        }
        return handle;
    }

    // ---- controls ----

    /// <summary>Stops the tween where it stands, without its completion; with <paramref name="complete"/> it jumps to the end first.</summary>
    public static void Kill<T>(this T handle, bool complete = false) where T : struct, ITweenHandle
    {
        if (Unnested(handle, "Kill") is { } c)
        {
            c.manager.Kill(c, complete);
        }
    }

    /// <summary>
    /// Jumps to the end, running the callbacks on the way and the completion (an endless tween ends at the end of
    /// its current loop); then the tween is gone unless auto-kill is off.
    /// </summary>
    public static void Complete<T>(this T handle) where T : struct, ITweenHandle
    {
        if (Unnested(handle, "Complete") is { } c)
        {
            c.CompleteNow();
            if (c.alive && c.autoKill)
            {
                c.manager.Kill(c, complete: false);
            }
        }
    }

    /// <summary>Stops advancing until <see cref="Play"/>.</summary>
    public static T Pause<T>(this T handle) where T : struct, ITweenHandle
    {
        if (Unnested(handle, "Pause") is { } c)
        {
            c.paused = true;
        }
        return handle;
    }

    /// <summary>Resumes a paused tween.</summary>
    public static T Play<T>(this T handle) where T : struct, ITweenHandle
    {
        if (Unnested(handle, "Play") is { } c)
        {
            c.paused = false;
        }
        return handle;
    }

    /// <summary>Goes back to the start (start values shown, delay again) and plays.</summary>
    public static T Restart<T>(this T handle) where T : struct, ITweenHandle
    {
        if (Unnested(handle, "Restart") is { } c)
        {
            c.Rewind();
            c.paused = false;
        }
        return handle;
    }

    // ---- queries ----

    /// <summary>True until the tween is killed (or completes with auto-kill on).</summary>
    public static bool IsActive<T>(this T handle) where T : struct, ITweenHandle => handle.Resolve() is not null;

    /// <summary>True while active, not paused and not at its end.</summary>
    public static bool IsPlaying<T>(this T handle) where T : struct, ITweenHandle
        => handle.Resolve() is { } c && !c.paused && !c.completed && (c.parent is null || IsPlaying(c.parent));

    private static bool IsPlaying(TweenCore c) => c.alive && !c.paused && (c.parent is null || IsPlaying(c.parent));

    /// <summary>True when the tween has reached its end and is still kept (auto-kill off).</summary>
    public static bool IsComplete<T>(this T handle) where T : struct, ITweenHandle => handle.Resolve() is { completed: true };

    /// <summary>Length of one loop, or of delay plus all loops (infinite for endless loops); 0 when gone.</summary>
    public static float Duration<T>(this T handle, bool includeLoops = true) where T : struct, ITweenHandle
        => handle.Resolve() is { } c ? (includeLoops ? c.FullDuration : c.duration) : 0f;

    /// <summary>Seconds played since the start, delay included (for endless loops: within the last two loops).</summary>
    public static float Elapsed<T>(this T handle) where T : struct, ITweenHandle => handle.Resolve() is { } c ? c.position : 0f;

    /// <summary>The speed of the tween's own time.</summary>
    public static float GetTimeScale<T>(this T handle) where T : struct, ITweenHandle => handle.Resolve() is { } c ? c.timeScale : 0f;

    /// <summary>The tween's target (the transform or material of the shortcuts, or the one set).</summary>
    public static object? GetTarget<T>(this T handle) where T : struct, ITweenHandle => handle.Resolve()?.target;

    private static TweenCore? Unnested<T>(T handle, string what) where T : struct, ITweenHandle
    {
        var c = handle.Resolve();
        if (c is not null && c.parent is not null)
        {
            Log.Warning($"tweens: {what} on a tween inside a sequence is ignored; control the sequence");
            return null;
        }
        return c;
    }
}
