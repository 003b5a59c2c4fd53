using System.Collections;

namespace Squirm.Platform;

/// <summary>Wait a number of game seconds (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>The wait in game seconds.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Wait a number of real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    /// <summary>The wait in real seconds.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Wait until the end of the current frame (after drawing).</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>The one instance routines yield.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Wait until a condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    /// <summary>The condition waited for.</summary>
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Wait while a condition holds (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    /// <summary>The condition that keeps the routine waiting.</summary>
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Handle of a running timed routine; it can be stopped, and stops with its owner.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal Component owner = null!;
    internal WaitKind wait;
    internal float waitUntil;
    internal Func<bool>? condition;
    internal Coroutine? awaited;
    internal AsyncOperation? operation;
    internal int resumeFrame;

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    internal enum WaitKind
    {
        NextFrame,
        GameTime,
        RealTime,
        EndOfFrame,
        Until,
        While,
        Routine,
        Operation,
    }
}

/// <summary>
/// Runs the timed routines of all components. A routine runs at once up to its first wait; afterwards it resumes
/// once per frame after the per-frame hooks (end-of-frame waits resume after drawing). Yield null for the next
/// frame, a <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>,
/// <see cref="WaitUntil"/>, <see cref="WaitWhile"/>, another <see cref="Coroutine"/>, an
/// <see cref="AsyncOperation"/> or a nested enumerator.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Engine engine;
    private readonly List<Coroutine> running = new();
    private readonly List<Coroutine> endOfFrame = new();
    private bool resuming;

    internal RoutineScheduler(Engine engine) => this.engine = engine;

    /// <summary>Routines that are still running.</summary>
    public int Count => running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine { owner = owner };
        if (!owner.gameObject.ActiveInHierarchy)
        {
            Log.Warning($"routine not started: {owner.gameObject.Name} is inactive");
            co.IsDone = true;
            return co;
        }
        co.stack.Push(routine);
        running.Add(co);
        Advance(co);
        return co;
    }

    internal void Stop(Coroutine co) => co.IsDone = true;

    internal void StopAll(Component owner)
    {
        for (var i = 0; i < running.Count; i++)
        {
            if (running[i].owner == owner)
            {
                running[i].IsDone = true;
            }
        }
    }

    internal void StopAllOn(GameObject go)
    {
        for (var i = 0; i < running.Count; i++)
        {
            var o = running[i].owner;
            if (o.IsDestroyed || ReferenceEquals(SafeObject(o), go))
            {
                running[i].IsDone = true;
            }
        }
    }

    private static GameObject? SafeObject(Component c)
    {
        try
        {
            return c.gameObject;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    internal void ResumeFrame()
    {
        resuming = true;
        var frame = engine.Time.FrameCount;
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var co = running[i];
            if (co.IsDone || co.wait == Coroutine.WaitKind.EndOfFrame)
            {
                continue;
            }
            if (co.resumeFrame > frame)
            {
                continue;
            }
            if (Ready(co))
            {
                var profile = engine.Profile;
                var start = profile is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
                var owner = co.owner;
                Advance(co);
                profile?.Hook(owner.GetType(), "routine", System.Diagnostics.Stopwatch.GetTimestamp() - start);
            }
        }
        resuming = false;
        running.RemoveAll(static c => c.IsDone);
    }

    internal void ResumeEndOfFrame()
    {
        endOfFrame.Clear();
        for (var i = 0; i < running.Count; i++)
        {
            if (!running[i].IsDone && running[i].wait == Coroutine.WaitKind.EndOfFrame)
            {
                endOfFrame.Add(running[i]);
            }
        }
        for (var i = 0; i < endOfFrame.Count; i++)
        {
            Advance(endOfFrame[i]);
        }
        endOfFrame.Clear();
        if (!resuming)
        {
            running.RemoveAll(static c => c.IsDone);
        }
    }

    private bool Ready(Coroutine co)
    {
        switch (co.wait)
        {
            case Coroutine.WaitKind.NextFrame:
                return true;
            case Coroutine.WaitKind.GameTime:
                return engine.Time.Time >= co.waitUntil;
            case Coroutine.WaitKind.RealTime:
                return engine.Time.UnscaledTime >= co.waitUntil;
            case Coroutine.WaitKind.Until:
                return co.condition!();
            case Coroutine.WaitKind.While:
                return !co.condition!();
            case Coroutine.WaitKind.Routine:
                return co.awaited!.IsDone;
            case Coroutine.WaitKind.Operation:
                return co.operation!.IsDone;
            default:
                return false;
        }
    }

    private void Advance(Coroutine co)
    {
        var owner = co.owner;
        while (!co.IsDone)
        {
            if (owner.IsDestroyed || !owner.gameObject.ActiveInHierarchy)
            {
                co.IsDone = true;
                return;
            }
            var top = co.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"routine of {owner.GetType().Name} on {owner.gameObject.Name} failed: {e}");
                co.IsDone = true;
                if (engine.Options.RethrowHookExceptions)
                {
                    throw new HookException("routine failed", e);
                }
                return;
            }
            if (!moved)
            {
                co.stack.Pop();
                if (co.stack.Count == 0)
                {
                    co.IsDone = true;
                    return;
                }
                continue;
            }
            if (SetWait(co, top.Current))
            {
                return;
            }
        }
    }

    /// <summary>Records what the routine waits for; false when it yielded a nested routine to run at once.</summary>
    private bool SetWait(Coroutine co, object? yielded)
    {
        co.condition = null;
        co.awaited = null;
        co.operation = null;
        co.resumeFrame = engine.Time.FrameCount + 1;
        switch (yielded)
        {
            case null:
                co.wait = Coroutine.WaitKind.NextFrame;
                // A routine started inside the per-frame hooks resumes in the next frame, not in this one.
                return true;
            case WaitForSeconds w:
                co.wait = Coroutine.WaitKind.GameTime;
                co.waitUntil = engine.Time.Time + w.Seconds;
                return true;
            case WaitForSecondsRealtime r:
                co.wait = Coroutine.WaitKind.RealTime;
                co.waitUntil = engine.Time.UnscaledTime + r.Seconds;
                return true;
            case WaitForEndOfFrame:
                co.wait = Coroutine.WaitKind.EndOfFrame;
                return true;
            case WaitUntil u:
                co.wait = Coroutine.WaitKind.Until;
                co.condition = u.Condition;
                return true;
            case WaitWhile w2:
                co.wait = Coroutine.WaitKind.While;
                co.condition = w2.Condition;
                return true;
            case Coroutine other:
                co.wait = Coroutine.WaitKind.Routine;
                co.awaited = other;
                return true;
            case AsyncOperation op:
                co.wait = Coroutine.WaitKind.Operation;
                co.operation = op;
                return true;
            case IEnumerator nested:
                co.stack.Push(nested);
                return false;
            default:
                co.wait = Coroutine.WaitKind.NextFrame;
                return true;
        }
    }
}
