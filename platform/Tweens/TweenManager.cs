namespace Squirm.Platform;

/// <summary>
/// The tweening facility of one engine: it advances every running tween and sequence at
/// <see cref="FramePhase.Tweens"/>, and pools their objects. It registers itself on the engine the first time a
/// tween is made (<see cref="For"/>).
/// A tween advances by the whole frame time at the first tween phase after it was made (one made inside a tween
/// callback waits for the next frame). A tween on an object (a transform, a material, a component, or one given to
/// SetLink or SetTarget) is killed, without completing, once that object has been destroyed; tweens keep playing
/// while their object is merely inactive.
/// </summary>
public sealed class TweenManager : IFrameSystem
{
    private readonly Engine engine;

    /// <summary>The engine the tweens run in.</summary>
    internal Engine Engine => engine;
    private readonly List<TweenCore> active;
    private readonly List<TweenCore> recycling = new();
    private readonly Stack<TweenerCore> tweenerPool = new();
    private readonly Stack<SequenceCore> sequencePool = new();
    private int tweenersInUse;
    private int sequencesInUse;
    private bool dirty;

    // Above zero while a seek shows a state without running callbacks.
    internal int silent;

    private TweenManager(Engine engine)
    {
        this.engine = engine;
        TweenCapacity = DOTween.DefaultTweenCapacity;
        SequenceCapacity = DOTween.DefaultSequenceCapacity;
        active = new List<TweenCore>(TweenCapacity + SequenceCapacity);
        Presize();
    }

    /// <summary>The tweening facility of an engine, created and registered on first use.</summary>
    public static TweenManager For(Engine engine)
    {
        var m = engine.GetService<TweenManager>();
        if (m is null)
        {
            m = new TweenManager(engine);
            engine.SetService(m);
            engine.AddSystem(FramePhase.Tweens, m);
        }
        return m;
    }

    internal static TweenManager Current => For(Engine.Require());

    /// <summary>
    /// How far punch tweens swing, as a share of the punch asked for (1 by default); 0 leaves punched objects at
    /// rest while the tweens still run their time and callbacks (reduced motion).
    /// </summary>
    public float PunchStrength { get; set; } = 1f;

    /// <summary>Tweens held ready.</summary>
    public int TweenCapacity { get; private set; }

    /// <summary>Sequences held ready.</summary>
    public int SequenceCapacity { get; private set; }

    /// <summary>Tweens and sequences running or waiting, not counting those nested in a sequence.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < active.Count; i++)
            {
                if (active[i].alive && active[i].parent is null)
                {
                    n++;
                }
            }
            return n;
        }
    }

    /// <summary>Pooled tween objects not in use (for diagnostics and tests).</summary>
    public int PooledTweens => tweenerPool.Count;

    /// <summary>Pooled sequence objects not in use (for diagnostics and tests).</summary>
    public int PooledSequences => sequencePool.Count;

    /// <summary>Raises the capacity; see <see cref="DOTween.SetTweensCapacity"/>.</summary>
    public void SetCapacity(int tweens, int sequences)
    {
        if (tweens > TweenCapacity)
        {
            TweenCapacity = tweens;
        }
        if (sequences > SequenceCapacity)
        {
            SequenceCapacity = sequences;
        }
        Presize();
    }

    private void Presize()
    {
        while (tweenerPool.Count + tweenersInUse < TweenCapacity)
        {
            tweenerPool.Push(NewTweener());
        }
        while (sequencePool.Count + sequencesInUse < SequenceCapacity)
        {
            sequencePool.Push(NewSequence());
        }
        active.EnsureCapacity(TweenCapacity + SequenceCapacity);
        recycling.EnsureCapacity(TweenCapacity + SequenceCapacity);
    }

    private TweenerCore NewTweener()
    {
        var t = new TweenerCore { manager = this };
        t.Reset();
        return t;
    }

    private SequenceCore NewSequence()
    {
        var s = new SequenceCore { manager = this };
        s.Reset();
        return s;
    }

    internal TweenerCore TakeTweener()
    {
        var t = tweenerPool.Count > 0 ? tweenerPool.Pop() : NewTweener();
        tweenersInUse++;
        if (tweenersInUse > TweenCapacity)
        {
            TweenCapacity = Math.Max(TweenCapacity * 2, tweenersInUse);
            Log.Info($"tweens: more than the capacity run at once; capacity raised to {TweenCapacity} tweens");
            Presize();
        }
        Activate(t);
        return t;
    }

    internal SequenceCore TakeSequence()
    {
        var s = sequencePool.Count > 0 ? sequencePool.Pop() : NewSequence();
        sequencesInUse++;
        if (sequencesInUse > SequenceCapacity)
        {
            SequenceCapacity = Math.Max(SequenceCapacity * 2, sequencesInUse);
            Log.Info($"tweens: more than the capacity run at once; capacity raised to {SequenceCapacity} sequences");
            Presize();
        }
        Activate(s);
        return s;
    }

    private void Activate(TweenCore c)
    {
        c.alive = true;
        active.Add(c);
    }

    /// <summary>Advances the running tweens by the frame's game time (or real time for real-time tweens).</summary>
    public void Run(FramePhase phase, float dt)
    {
        if (phase != FramePhase.Tweens)
        {
            return;
        }
        var unscaled = engine.Time.UnscaledDeltaTime;
        var count = active.Count;
        for (var i = 0; i < count; i++)
        {
            var c = active[i];
            if (!c.alive || c.parent is not null)
            {
                continue;
            }
            if (!c.TargetsAlive())
            {
                Kill(c, complete: false);
                continue;
            }
            if (c.paused)
            {
                continue;
            }
            var step = (c.realTime ? unscaled : dt) * c.timeScale;
            if (step <= 0f)
            {
                continue;
            }
            c.Advance(step);
        }
        if (dirty)
        {
            Commit();
        }
    }

    /// <summary>Kills a tween: it stops where it stands (after jumping to the end when <paramref name="complete"/>).</summary>
    internal void Kill(TweenCore c, bool complete)
    {
        if (!c.alive)
        {
            return;
        }
        if (complete)
        {
            c.CompleteNow();
            if (!c.alive)
            {
                return;
            }
        }
        c.alive = false;
        dirty = true;
        if (c is SequenceCore s)
        {
            MarkItemsDead(s);
        }
        c.Invoke(c.onKill);
    }

    private static void MarkItemsDead(SequenceCore s)
    {
        for (var i = 0; i < s.items.Count; i++)
        {
            var t = s.items[i].Tween;
            if (t is null)
            {
                continue;
            }
            t.alive = false;
            if (t is SequenceCore inner)
            {
                MarkItemsDead(inner);
            }
        }
    }

    internal void MarkDirty() => dirty = true;

    /// <summary>Drops killed and nested tweens from the running list and returns killed ones to their pools.</summary>
    private void Commit()
    {
        dirty = false;
        var w = 0;
        for (var i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (c.parent is not null)
            {
                // Owned by its sequence from now on.
                continue;
            }
            if (!c.alive)
            {
                recycling.Add(c);
                continue;
            }
            active[w++] = c;
        }
        active.RemoveRange(w, active.Count - w);
        for (var i = 0; i < recycling.Count; i++)
        {
            Recycle(recycling[i]);
        }
        recycling.Clear();
    }

    private void Recycle(TweenCore c)
    {
        if (c is SequenceCore s)
        {
            for (var i = 0; i < s.items.Count; i++)
            {
                var t = s.items[i].Tween;
                if (t is not null)
                {
                    Recycle(t);
                }
            }
        }
        c.version++;
        c.alive = false;
        c.Reset();
        if (c is TweenerCore tw)
        {
            tweenersInUse--;
            tweenerPool.Push(tw);
        }
        else
        {
            sequencesInUse--;
            sequencePool.Push((SequenceCore)c);
        }
    }

    /// <summary>Kills every running tween and sequence; returns how many.</summary>
    internal int KillAll(bool complete)
    {
        var n = 0;
        var count = active.Count;
        for (var i = 0; i < count; i++)
        {
            var c = active[i];
            if (c.alive && c.parent is null)
            {
                Kill(c, complete);
                n++;
            }
        }
        return n;
    }

    /// <summary>Kills the running tweens and sequences whose target is <paramref name="target"/>; returns how many.</summary>
    internal int KillTarget(object target, bool complete)
    {
        var n = 0;
        var count = active.Count;
        for (var i = 0; i < count; i++)
        {
            var c = active[i];
            if (c.alive && c.parent is null && ReferenceEquals(c.target, target))
            {
                Kill(c, complete);
                n++;
            }
        }
        return n;
    }

    /// <summary>Completes the running tweens and sequences whose target is <paramref name="target"/>.</summary>
    internal int CompleteTarget(object target)
    {
        var n = 0;
        var count = active.Count;
        for (var i = 0; i < count; i++)
        {
            var c = active[i];
            if (c.alive && c.parent is null && ReferenceEquals(c.target, target))
            {
                c.CompleteNow();
                if (c.alive && c.autoKill)
                {
                    Kill(c, complete: false);
                }
                n++;
            }
        }
        return n;
    }

    /// <summary>Pauses or resumes the running tweens and sequences whose target is <paramref name="target"/>.</summary>
    internal int SetPausedTarget(object target, bool paused)
    {
        var n = 0;
        for (var i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (c.alive && c.parent is null && ReferenceEquals(c.target, target))
            {
                c.paused = paused;
                n++;
            }
        }
        return n;
    }

    internal bool IsTweening(object target)
    {
        for (var i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (c.alive && c.parent is null && !c.paused && ReferenceEquals(c.target, target))
            {
                return true;
            }
        }
        return false;
    }
}
