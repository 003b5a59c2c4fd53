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
/// is no tween. Tweens start playing at once; settings are chained: <c>t.TweenMove(p, 1f).SetEase(Ease.Linear)</c>.
/// Getters and setters are called from the tween phase of each frame; give closures once, at creation, or use the
/// overloads that take a target and static lambdas (no closure at all).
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

    // ---- generic getters and setters ----

    /// <summary>Tweens a float from its current value (read by <paramref name="getter"/>) to <paramref name="endValue"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => Closure(TweenValueKind.Float, getter, setter, new Vector4(endValue, 0f, 0f, 0f), duration);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => Closure(TweenValueKind.Vector2, getter, setter, new Vector4(endValue, 0f, 0f), duration);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => Closure(TweenValueKind.Vector3, getter, setter, new Vector4(endValue, 0f), duration);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => Closure(TweenValueKind.Color, getter, setter, endValue.AsVector4(), duration);

    /// <summary>
    /// Tweens a float of <paramref name="target"/> through functions that take the target, so static lambdas
    /// can be used (<c>static o =&gt; ((Image)o).fillAmount</c>) and nothing is allocated. The target is also the
    /// tween's target: <see cref="Tweens.Kill(object, bool)"/> finds it, and it dies with the target if that is
    /// an engine object that gets destroyed.
    /// </summary>
    public static Tween To(object target, Func<object, float> getter, Action<object, float> setter, float endValue, float duration)
        => Targeted(TweenValueKind.Float, target, getter, setter, new Vector4(endValue, 0f, 0f, 0f), duration);

    public static Tween To(object target, Func<object, Vector2> getter, Action<object, Vector2> setter, Vector2 endValue, float duration)
        => Targeted(TweenValueKind.Vector2, target, getter, setter, new Vector4(endValue, 0f, 0f), duration);

    public static Tween To(object target, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 endValue, float duration)
        => Targeted(TweenValueKind.Vector3, target, getter, setter, new Vector4(endValue, 0f), duration);

    public static Tween To(object target, Func<object, Color> getter, Action<object, Color> setter, Color endValue, float duration)
        => Targeted(TweenValueKind.Color, target, getter, setter, endValue.AsVector4(), duration);

    /// <summary>Fades the alpha of a colour; its other channels are read each frame and left as they are.</summary>
    public static Tween ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
    {
        var t = Closure(TweenValueKind.Float, getter, setter, new Vector4(endAlpha, 0f, 0f, 0f), duration);
        ((TweenerCore)t.core!).accessor = TweenAccessor.ClosureAlpha;
        return t;
    }

    /// <summary>Fades the alpha of a colour of <paramref name="target"/> through functions that take the target.</summary>
    public static Tween ToAlpha(object target, Func<object, Color> getter, Action<object, Color> setter, float endAlpha, float duration)
    {
        var t = Targeted(TweenValueKind.Float, target, getter, setter, new Vector4(endAlpha, 0f, 0f, 0f), duration);
        ((TweenerCore)t.core!).accessor = TweenAccessor.TargetAlpha;
        return t;
    }

    /// <summary>Tweens a plain float from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="onValue"/>.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> onValue)
    {
        var t = Closure(TweenValueKind.Float, null, onValue, new Vector4(to, 0f, 0f, 0f), duration);
        var c = (TweenerCore)t.core!;
        c.accessor = TweenAccessor.Virtual;
        c.startValue = new Vector4(from, 0f, 0f, 0f);
        return t;
    }

    /// <summary>
    /// Types <paramref name="text"/> in over <paramref name="duration"/>: the setter receives the text with ever
    /// more characters (from none to all), once each time the count changes. With <paramref name="richText"/>,
    /// tags are shown whole and count as no characters.
    /// </summary>
    public static Tween Typing(Action<string> setter, string text, float duration, bool richText = true)
    {
        var c = Make(duration);
        c.kind = TweenValueKind.Text;
        c.text.full = text ?? "";
        c.text.richText = richText;
        c.text.setter = setter;
        return new Tween(c);
    }

    /// <summary>Types text into <paramref name="target"/> through a setter that takes the target (see the other overload).</summary>
    public static Tween Typing(object target, Action<object, string> setter, string text, float duration, bool richText = true)
    {
        var c = Make(duration);
        c.kind = TweenValueKind.Text;
        c.target = target;
        c.text.full = text ?? "";
        c.text.richText = richText;
        c.text.target = target;
        c.text.targetSetter = setter;
        return new Tween(c);
    }

    /// <summary>Runs <paramref name="callback"/> once after <paramref name="delay"/> seconds (game time unless SetUpdate(true)).</summary>
    public static Sequence DelayedCall(float delay, Action callback)
        => Sequence.Create().AppendInterval(delay).AppendCallback(callback);

    // ---- plumbing shared by the shortcuts ----

    internal static TweenerCore Make(float duration)
    {
        var c = TweenManager.Current.TakeTweener();
        c.duration = duration < 0f ? 0f : duration;
        return c;
    }

    private static Tween Closure(TweenValueKind kind, Delegate? getter, Delegate setter, Vector4 end, float duration)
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

    private static Tween Targeted(TweenValueKind kind, object target, Delegate getter, Delegate setter, Vector4 end, float duration)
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

    public bool Equals(Tween other) => ReferenceEquals(core, other.core) && version == other.version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(core, version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
