using System.Numerics;

namespace Squirm.Platform;

/// <summary>
/// The tweening facility of the running engine: tweens of values reached through getters and setters, sequences,
/// delayed calls, the capacity, and operations on all tweens or on those of one target.
/// The default ease is decided here and only here: tweens that set none use <see cref="DefaultEase"/>
/// (out-quad: fast start, soft landing). Sequences play their own timeline linearly.
/// Getters and setters are called from the tween phase of each frame. Closures are made once, when the tween is
/// made; the overloads that take a target and functions of it work with static lambdas and make none at all.
/// </summary>
public static class DOTween
{
    /// <summary>The ease of every tween that does not set one.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>Simultaneous tweens held ready until the capacity is raised.</summary>
    public const int DefaultTweenCapacity = 200;

    /// <summary>Simultaneous sequences held ready until the capacity is raised.</summary>
    public const int DefaultSequenceCapacity = 50;

    // ---- values through getters and setters ----

    /// <summary>Tweens a float from its current value (read by <paramref name="getter"/> when the tween starts) to <paramref name="endValue"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => Tween.Closure(TweenValueKind.Float, getter, setter, new Vector4(endValue, 0f, 0f, 0f), duration);

    /// <summary>Tweens a 2D vector value through a getter and a setter to an end value.</summary>
    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => Tween.Closure(TweenValueKind.Vector2, getter, setter, new Vector4(endValue, 0f, 0f), duration);

    /// <summary>Tweens a 3D vector value through a getter and a setter to an end value.</summary>
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => Tween.Closure(TweenValueKind.Vector3, getter, setter, new Vector4(endValue, 0f), duration);

    /// <summary>Tweens a colour value through a getter and a setter to an end value.</summary>
    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => Tween.Closure(TweenValueKind.Color, getter, setter, endValue.AsVector4(), duration);

    /// <summary>
    /// Tweens a float of <paramref name="target"/> through functions that take the target, so static lambdas
    /// can be used (<c>static o =&gt; ((Bar)o).fill</c>) and nothing is allocated. The target is also the
    /// tween's target: <see cref="Kill(object, bool)"/> finds it, and the tween dies with it if it is an engine
    /// object that gets destroyed.
    /// </summary>
    public static Tween To(object target, Func<object, float> getter, Action<object, float> setter, float endValue, float duration)
        => Tween.Targeted(TweenValueKind.Float, target, getter, setter, new Vector4(endValue, 0f, 0f, 0f), duration);

    /// <summary>Tweens a 2D vector of a target object through static accessors (no closure per tween).</summary>
    public static Tween To(object target, Func<object, Vector2> getter, Action<object, Vector2> setter, Vector2 endValue, float duration)
        => Tween.Targeted(TweenValueKind.Vector2, target, getter, setter, new Vector4(endValue, 0f, 0f), duration);

    /// <summary>Tweens a 3D vector of a target object through static accessors (no closure per tween).</summary>
    public static Tween To(object target, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 endValue, float duration)
        => Tween.Targeted(TweenValueKind.Vector3, target, getter, setter, new Vector4(endValue, 0f), duration);

    /// <summary>Tweens a colour of a target object through static accessors (no closure per tween).</summary>
    public static Tween To(object target, Func<object, Color> getter, Action<object, Color> setter, Color endValue, float duration)
        => Tween.Targeted(TweenValueKind.Color, target, getter, setter, endValue.AsVector4(), duration);

    /// <summary>Tweens a plain float from <paramref name="startValue"/> to <paramref name="endValue"/>, handing each value to <paramref name="setter"/>.</summary>
    public static Tween To(Action<float> setter, float startValue, float endValue, float duration)
    {
        var t = Tween.Closure(TweenValueKind.Float, null, setter, new Vector4(endValue, 0f, 0f, 0f), duration);
        var c = (TweenerCore)t.core!;
        c.accessor = TweenAccessor.Virtual;
        c.startValue = new Vector4(startValue, 0f, 0f, 0f);
        return t;
    }

    /// <summary>Fades the alpha of a colour; its other channels are read each frame and left as they are.</summary>
    public static Tween ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
    {
        var t = Tween.Closure(TweenValueKind.Float, getter, setter, new Vector4(endAlpha, 0f, 0f, 0f), duration);
        ((TweenerCore)t.core!).accessor = TweenAccessor.ClosureAlpha;
        return t;
    }

    /// <summary>Fades the alpha of a colour of <paramref name="target"/> through functions that take the target.</summary>
    public static Tween ToAlpha(object target, Func<object, Color> getter, Action<object, Color> setter, float endAlpha, float duration)
    {
        var t = Tween.Targeted(TweenValueKind.Float, target, getter, setter, new Vector4(endAlpha, 0f, 0f, 0f), duration);
        ((TweenerCore)t.core!).accessor = TweenAccessor.TargetAlpha;
        return t;
    }

    /// <summary>
    /// Types <paramref name="text"/> in over <paramref name="duration"/>: the setter receives the text with ever
    /// more characters (from none to all), once each time the count changes. With <paramref name="richText"/>,
    /// tags are shown whole, count as no characters, and tags still open are closed at the end of each part.
    /// </summary>
    public static Tween TypeText(Action<string> setter, string text, float duration, bool richText = true)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var c = Tween.Make(duration);
        c.kind = TweenValueKind.Text;
        c.text.full = text ?? "";
        c.text.richText = richText;
        c.text.setter = setter;
        return new Tween(c);
    }

    /// <summary>Types text into <paramref name="target"/> through a setter that takes the target (the target is the tween's target).</summary>
    public static Tween TypeText(object target, Action<object, string> setter, string text, float duration, bool richText = true)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(setter);
        var c = Tween.Make(duration);
        c.kind = TweenValueKind.Text;
        c.target = target;
        c.text.full = text ?? "";
        c.text.richText = richText;
        c.text.target = target;
        c.text.targetSetter = setter;
        return new Tween(c);
    }

    // ---- sequences and calls ----

    /// <summary>Makes an empty sequence; build it at once, it starts playing at the next tween phase.</summary>
    public static Sequence Sequence() => Squirm.Platform.Sequence.Create();

    /// <summary>Runs <paramref name="callback"/> once after <paramref name="delay"/> seconds (game time unless SetUpdate(true)).</summary>
    public static Sequence DelayedCall(float delay, Action callback)
        => Squirm.Platform.Sequence.Create().AppendInterval(delay).AppendCallback(callback);

    // ---- capacity ----

    /// <summary>
    /// Raises the number of simultaneous tweens and sequences held ready (pooled, so that making them allocates
    /// nothing). Going past the capacity still works: it grows and logs a line. Lower values than the current
    /// capacity are ignored.
    /// </summary>
    public static void SetTweensCapacity(int tweens, int sequences) => TweenManager.Current.SetCapacity(tweens, sequences);

    /// <summary>Tweens the running engine holds ready.</summary>
    public static int TweenCapacity => TweenManager.Current.TweenCapacity;

    /// <summary>How far punch tweens of the running engine swing (1 by default, 0 for none); see <see cref="TweenManager.PunchStrength"/>.</summary>
    public static float PunchStrength
    {
        get => TweenManager.Current.PunchStrength;
        set => TweenManager.Current.PunchStrength = value;
    }

    /// <summary>Sequences the running engine holds ready.</summary>
    public static int SequenceCapacity => TweenManager.Current.SequenceCapacity;

    // ---- all tweens, or those of one target ----

    /// <summary>Kills every tween and sequence (stopped in place unless <paramref name="complete"/>); returns how many.</summary>
    public static int KillAll(bool complete = false) => TweenManager.Current.KillAll(complete);

    /// <summary>
    /// Kills the tweens and sequences whose target is <paramref name="target"/> (the transform or material of the
    /// shortcuts, or the target set); returns how many. Tweens nested in a sequence go with their sequence only.
    /// </summary>
    public static int Kill(object? target, bool complete = false) => target is null ? 0 : TweenManager.Current.KillTarget(target, complete);

    /// <summary>Jumps the tweens of <paramref name="target"/> to their ends, with their completions; returns how many.</summary>
    public static int Complete(object? target) => target is null ? 0 : TweenManager.Current.CompleteTarget(target);

    /// <summary>Pauses the tweens of <paramref name="target"/>; returns how many.</summary>
    public static int Pause(object? target) => target is null ? 0 : TweenManager.Current.SetPausedTarget(target, true);

    /// <summary>Resumes the tweens of <paramref name="target"/>; returns how many.</summary>
    public static int Play(object? target) => target is null ? 0 : TweenManager.Current.SetPausedTarget(target, false);

    /// <summary>True when a tween of <paramref name="target"/> is running (not paused).</summary>
    public static bool IsTweening(object? target) => target is not null && TweenManager.Current.IsTweening(target);

    /// <summary>Running and waiting tweens and sequences, not counting those nested in a sequence.</summary>
    public static int TotalActiveTweens() => TweenManager.Current.ActiveCount;
}

/// <summary>Kill, complete, pause and play the tweens whose target is a component (a transform) or a material.</summary>
public static class TargetTweenControls
{
    /// <summary>Kills the tweens of this component (stopped in place unless <paramref name="complete"/>); returns how many.</summary>
    public static int DOKill(this Component target, bool complete = false) => DOTween.Kill(target, complete);

    /// <summary>Jumps the tweens of this component to their ends; returns how many.</summary>
    public static int DOComplete(this Component target) => DOTween.Complete(target);

    /// <summary>Pauses every tween of the component; returns how many.</summary>
    public static int DOPause(this Component target) => DOTween.Pause(target);

    /// <summary>Plays again every paused tween of the component; returns how many.</summary>
    public static int DOPlay(this Component target) => DOTween.Play(target);

    /// <summary>Kills the tweens of this material (stopped in place unless <paramref name="complete"/>); returns how many.</summary>
    public static int DOKill(this Material target, bool complete = false) => DOTween.Kill(target, complete);

    /// <summary>Jumps the tweens of this material to their ends; returns how many.</summary>
    public static int DOComplete(this Material target) => DOTween.Complete(target);
}
