namespace Squirm.Platform;

/// <summary>
/// The pooled state behind a <see cref="Tween"/> or <see cref="Sequence"/> handle: timing, loops, callbacks.
/// The play head (<see cref="position"/>) counts seconds from the start, the delay included; every change of it
/// goes through <see cref="GoTo"/>, which renders the value and fires the callbacks that the move passes.
/// A tween nested in a sequence is driven by its sequence, which moves its play head.
/// </summary>
internal abstract class TweenCore
{
    // More loops than this in one step (a tiny endless loop after a long frame) are skipped, not replayed.
    private const int MaxLoopsPerStep = 64;

    internal TweenManager manager = null!;

    /// <summary>Matches the handle's copy while this object serves that handle; raised when recycled.</summary>
    internal int version;

    /// <summary>False once killed; the object goes back to its pool at the manager's next commit.</summary>
    internal bool alive;

    internal SequenceCore? parent;
    internal bool paused;
    internal bool autoKill;
    internal bool realTime;
    internal float timeScale;
    internal float delay;
    internal float duration;
    internal int loops;
    internal LoopType loopType;
    internal Ease ease;
    internal bool relative;
    internal bool snapping;
    internal object? target;
    internal GameObject? link;
    internal Action? onStart;
    internal Action? onUpdate;
    internal Action? onStepComplete;
    internal Action? onComplete;
    internal Action? onKill;

    internal float position;
    // Loops taken off the play head of an endless tween to keep it small (always even, so yoyo parity holds).
    internal int loopBase;
    // Set when the play head first passes the delay (OnStart fired); cleared by a rewind.
    internal bool begun;
    // Set once the start values have been read; kept across rewinds and loops.
    internal bool captured;
    internal bool completed;
    // Loops an incremental parent sequence has completed: nested tweens add their change that many times.
    internal int incrementFromParent;

    internal abstract bool IsSequence { get; }

    /// <summary>Delay plus all loops; infinite for endless loops.</summary>
    internal float FullDuration => loops < 0 ? float.PositiveInfinity : delay + duration * loops;

    internal virtual void Reset()
    {
        parent = null;
        paused = false;
        autoKill = true;
        realTime = false;
        timeScale = 1f;
        delay = 0f;
        duration = 0f;
        loops = 1;
        loopType = LoopType.Restart;
        ease = DOTween.DefaultEase;
        relative = false;
        snapping = false;
        target = null;
        link = null;
        onStart = null;
        onUpdate = null;
        onStepComplete = null;
        onComplete = null;
        onKill = null;
        position = 0f;
        loopBase = 0;
        begun = false;
        captured = false;
        completed = false;
        incrementFromParent = 0;
        fresh = true;
    }

    /// <summary>Reads the start values (and works out end values of relative tweens).</summary>
    protected abstract void Capture();

    /// <summary>Shows the tween as the play head moves from one loop-local time to another.</summary>
    protected abstract void Render(int fromLoop, float fromLocal, int toLoop, float toLocal, bool fromStart);

    /// <summary>Shows the start values again (before a restart); fires nothing.</summary>
    protected abstract void RenderStart();

    /// <summary>False when the object the tween works on or is linked to has been destroyed.</summary>
    internal bool TargetsAlive()
    {
        if (link is not null && link.IsDestroyed)
        {
            return false;
        }
        return target is not EngineObject o || !o.IsDestroyed;
    }

    /// <summary>Advances a top-level tween by <paramref name="dt"/> seconds of its own time.</summary>
    internal void Advance(float dt)
    {
        GoTo(position + dt);
        if (alive && completed && autoKill)
        {
            manager.Kill(this, complete: false);
        }
    }

    /// <summary>Moves the play head to <paramref name="p"/> seconds from the start (delay included).</summary>
    internal void GoTo(float p)
    {
        var full = FullDuration;
        if (p > full)
        {
            p = full;
        }
        if (p < 0f)
        {
            p = 0f;
        }
        var prev = position;
        position = p;
        if (p < full)
        {
            completed = false;
        }
        if (p < delay)
        {
            if (begun && prev >= delay)
            {
                RenderStart();
            }
            return;
        }
        if (!captured)
        {
            captured = true;
            Capture();
        }
        if (!begun)
        {
            begun = true;
            Invoke(onStart);
            if (!alive)
            {
                return;
            }
        }

        var t = p - delay;
        var prevT = prev - delay;
        Locate(t, out var toLoop, out var toLocal, out var atEnd);
        int fromLoop;
        float fromLocal;
        var fromStart = fresh || prevT < 0f;
        // A first render counts as a move forward: a tween or sequence of no length ends on it.
        var forward = t > prevT || fromStart;
        if (prevT < 0f)
        {
            fromLoop = loopBase;
            fromLocal = 0f;
        }
        else
        {
            Locate(prevT, out fromLoop, out fromLocal, out _);
        }
        fresh = false;
        if (toLoop - fromLoop > MaxLoopsPerStep)
        {
            fromLoop = toLoop - 1;
            fromLocal = 0f;
        }
        Render(fromLoop, fromLocal, toLoop, toLocal, fromStart);
        if (!alive)
        {
            return;
        }
        Invoke(onUpdate);
        if (!alive)
        {
            return;
        }
        if (forward)
        {
            var steps = toLoop - fromLoop + (atEnd && !completed ? 1 : 0);
            if (steps > MaxLoopsPerStep)
            {
                steps = MaxLoopsPerStep;
            }
            for (var i = 0; i < steps && alive; i++)
            {
                Invoke(onStepComplete);
            }
            if (alive && atEnd && !completed)
            {
                completed = true;
                Invoke(onComplete);
            }
        }
        if (loops < 0 && alive && parent is null)
        {
            KeepEndlessPlayHeadSmall();
        }
    }

    // True until the first render after a reset or rewind, so that items placed exactly at the start are played.
    internal bool fresh = true;

    /// <summary>Loop index (loopBase included) and time inside that loop for a time past the delay.</summary>
    private void Locate(float t, out int loop, out float local, out bool atEnd)
    {
        atEnd = false;
        if (duration <= 0f)
        {
            loop = loopBase + (loops > 0 ? loops - 1 : 0);
            local = 0f;
            atEnd = loops > 0;
            return;
        }
        var k = (int)MathF.Floor(t / duration);
        local = t - k * duration;
        if (local < 0f)
        {
            local = 0f;
        }
        if (loops > 0 && k >= loops)
        {
            k = loops - 1;
            local = duration;
            atEnd = true;
        }
        else if (loops > 0 && k == loops - 1 && local >= duration)
        {
            local = duration;
            atEnd = true;
        }
        loop = loopBase + k;
    }

    private void KeepEndlessPlayHeadSmall()
    {
        if (duration <= 0f)
        {
            return;
        }
        var t = position - delay;
        var pairs = (int)MathF.Floor(t / (2f * duration));
        if (pairs > 0)
        {
            position -= pairs * 2f * duration;
            loopBase += pairs * 2;
        }
    }

    /// <summary>True when loop <paramref name="loop"/> plays forward (every loop but the odd ones of a yoyo).</summary>
    internal bool IsForwardLoop(int loop) => loopType != LoopType.Yoyo || (loop & 1) == 0;

    /// <summary>Sets the play head back to the start and shows the start values; fires nothing.</summary>
    internal void Rewind()
    {
        position = 0f;
        loopBase = 0;
        if (captured)
        {
            RenderStart();
        }
        begun = false;
        completed = false;
        fresh = true;
    }

    /// <summary>Jumps to the end (the end of the current loop for endless loops), firing what lies between.</summary>
    internal void CompleteNow()
    {
        if (loops < 0)
        {
            var end = duration <= 0f ? delay : delay + (MathF.Floor(MathF.Max(0f, position - delay) / duration) + 1f) * duration;
            GoTo(end);
            if (alive && !completed)
            {
                completed = true;
                Invoke(onComplete);
            }
            return;
        }
        GoTo(FullDuration);
    }

    /// <summary>Moves the play head and shows the result without running any callback (also of nested items).</summary>
    internal void SeekSilently(float p)
    {
        manager.silent++;
        try
        {
            GoTo(p);
        }
        finally
        {
            manager.silent--;
        }
    }

    /// <summary>
    /// Runs a callback. A failing callback follows the rule of the component hooks: it is logged with its stack trace
    /// and the other tweens go on, or, when the engine is told to rethrow hook failures, it stops the frame.
    /// </summary>
    internal void Invoke(Action? callback)
    {
        if (callback is null || manager.silent > 0)
        {
            return;
        }
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Error($"tween callback failed: {e}");
            if (manager.Engine.Options.RethrowHookExceptions)
            {
                throw new HookException("tween callback failed", e);
            }
        }
    }
}
