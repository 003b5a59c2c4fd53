namespace Squirm.Platform;

/// <summary>
/// A handle to a sequence: tweens, waits and callbacks on one timeline, played as one tween (loops, delay, pause,
/// kill and complete apply to the whole). Build it at once, before its first frame: a sequence that has started
/// takes no more items, and a tween can join a sequence only before it has started itself. A nested tween is
/// driven by its sequence; controls called on it directly are ignored.
/// Like <see cref="Tween"/>, the handle stays safe after the sequence is gone; the default value is no sequence.
/// </summary>
public readonly struct Sequence : ITweenHandle, IEquatable<Sequence>
{
    internal readonly SequenceCore? core;
    internal readonly int version;

    private Sequence(SequenceCore core)
    {
        this.core = core;
        version = core.version;
    }

    TweenCore? ITweenHandle.Resolve() => core is not null && core.version == version && core.alive ? core : null;

    /// <summary>True for the default handle (no sequence was ever made for it).</summary>
    public bool IsNone => core is null;

    /// <summary>Makes an empty sequence on the running engine; it starts playing at the next tween phase.</summary>
    internal static Sequence Create() => new(TweenManager.Current.TakeSequence());

    /// <summary>The sequence as a plain tween handle.</summary>
    public static implicit operator Tween(Sequence s) => s.core is null ? default : new Tween(s.core, s.version);

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        var s = Open();
        if (s is not null && Nestable(s, tween) is { } t)
        {
            s.lastStart = s.duration;
            s.Place(s.duration, t, null);
        }
        return this;
    }

    /// <summary>Adds a tween starting together with the tween added last (at the start when there is none).</summary>
    public Sequence Join(Tween tween)
    {
        var s = Open();
        if (s is not null && Nestable(s, tween) is { } t)
        {
            s.Place(s.lastStart, t, null);
        }
        return this;
    }

    /// <summary>Adds a tween starting <paramref name="atTime"/> seconds into the timeline.</summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        var s = Open();
        if (s is not null && Nestable(s, tween) is { } t)
        {
            var at = atTime < 0f ? 0f : atTime;
            s.lastStart = at;
            s.Place(at, t, null);
        }
        return this;
    }

    /// <summary>Adds a tween at the start, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        var s = Open();
        if (s is not null && Nestable(s, tween) is { } t)
        {
            s.Shift(t.FullDuration);
            s.lastStart = 0f;
            s.Place(0f, t, null);
        }
        return this;
    }

    /// <summary>Adds a wait at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        var s = Open();
        if (s is not null && seconds > 0f)
        {
            s.duration += seconds;
        }
        return this;
    }

    /// <summary>Adds a wait at the start, moving everything later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        var s = Open();
        if (s is not null && seconds > 0f)
        {
            s.Shift(seconds);
        }
        return this;
    }

    /// <summary>Adds a callback at the end of the timeline (after everything added so far).</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var s = Open();
        s?.Place(s.duration, null, callback);
        return this;
    }

    /// <summary>Adds a callback at <paramref name="atTime"/> seconds into the timeline.</summary>
    public Sequence InsertCallback(float atTime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var s = Open();
        s?.Place(atTime < 0f ? 0f : atTime, null, callback);
        return this;
    }

    private SequenceCore? Open()
    {
        var s = core is not null && core.version == version && core.alive ? core : null;
        if (s is null)
        {
            return null;
        }
        if (s.begun || s.parent is not null)
        {
            Log.Warning("tweens: a sequence that has started or is nested takes no more items");
            return null;
        }
        return s;
    }

    private static TweenCore? Nestable(SequenceCore s, Tween tween)
    {
        var t = ((ITweenHandle)tween).Resolve();
        if (t is null)
        {
            Log.Warning("tweens: a killed or empty tween cannot be added to a sequence");
            return null;
        }
        if (t.parent is not null || t.begun || t.position > 0f)
        {
            Log.Warning("tweens: a tween that has started or is already in a sequence cannot be added to another");
            return null;
        }
        for (TweenCore? p = s; p is not null; p = p.parent)
        {
            if (ReferenceEquals(p, t))
            {
                Log.Warning("tweens: a sequence cannot contain itself");
                return null;
            }
        }
        if (t.loops < 0)
        {
            Log.Warning("tweens: endless loops inside a sequence play once");
            t.loops = 1;
        }
        t.parent = s;
        t.paused = false;
        s.manager.MarkDirty();
        return t;
    }

    /// <summary>Whether both handles name the same sequence, not reused since.</summary>
    public bool Equals(Sequence other) => ReferenceEquals(core, other.core) && version == other.version;
    /// <summary>Whether the object is a handle of the same sequence.</summary>
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);
    /// <summary>A hash of the sequence and its use.</summary>
    public override int GetHashCode() => HashCode.Combine(core, version);
    /// <summary>Whether both handles name the same sequence.</summary>
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    /// <summary>Whether the handles name different sequences.</summary>
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
