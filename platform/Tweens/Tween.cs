using System.Numerics;

namespace Squirm.Platform;

/// <summary>A handle to a tween or sequence; the settings, callbacks and controls of both (see <see cref="TweenHandleExtensions"/>).</summary>
public interface ITweenHandle
{
    /// <summary>The state behind the handle while it is alive; none once killed (its pooled object may serve another tween).</summary>
    internal TweenCore? Resolve();
}

/// <summary>
/// A handle to a running tween (or, converted, a sequence). Tween objects are pooled: a handle stays safe after its
/// tween is killed or completes — it then reads as inactive and every call on it does nothing. The default value
/// is no tween. Tweens start playing at once; settings are chained: <c>t.DOMove(p, 1f).SetEase(Ease.Linear)</c>.
/// Made by the shortcuts (<see cref="TransformTweens"/>, <see cref="MaterialTweens"/>) and by <see cref="DOTween"/>.
/// A new tween on a property does not stop an older one on the same property; kill the old one explicitly.
/// </summary>
public readonly struct Tween : ITweenHandle, IEquatable<Tween>
{
    internal readonly TweenCore? core;
    internal readonly int version;

    internal Tween(TweenCore core)
    {
        this.core = core;
        version = core.version;
    }

    internal Tween(TweenCore core, int version)
    {
        this.core = core;
        this.version = version;
    }

    TweenCore? ITweenHandle.Resolve() => core is not null && core.version == version && core.alive ? core : null;

    /// <summary>True for the default handle (no tween was ever made for it).</summary>
    public bool IsNone => core is null;

    // ---- plumbing shared by the shortcuts ----

    internal static TweenerCore Make(float duration)
    {
        var c = TweenManager.Current.TakeTweener();
        c.duration = duration < 0f ? 0f : duration;
        return c;
    }

    internal static Tween Closure(TweenValueKind kind, Delegate? getter, Delegate setter, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var c = Make(duration);
        c.kind = kind;
        c.accessor = TweenAccessor.Closure;
        c.getter = getter;
        c.setter = setter;
        c.endValue = end;
        return new Tween(c);
    }

    internal static Tween Targeted(TweenValueKind kind, object target, Delegate getter, Delegate setter, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = Make(duration);
        c.kind = kind;
        c.accessor = TweenAccessor.TargetFunctions;
        c.target = target;
        c.getter = getter;
        c.setter = setter;
        c.endValue = end;
        return new Tween(c);
    }

    /// <summary>Whether both handles name the same tween, not reused since.</summary>
    public bool Equals(Tween other) => ReferenceEquals(core, other.core) && version == other.version;
    /// <summary>Whether the object is a handle of the same tween.</summary>
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    /// <summary>A hash of the tween and its use.</summary>
    public override int GetHashCode() => HashCode.Combine(core, version);
    /// <summary>Whether both handles name the same tween.</summary>
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    /// <summary>Whether the handles name different tweens.</summary>
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
