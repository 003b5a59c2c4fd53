namespace Squirm.Platform;

/// <summary>Operations on all the running engine's tweens, or on those of one target.</summary>
public static class Tweens
{
    /// <summary>Kills every tween and sequence (stopped in place unless <paramref name="complete"/>); returns how many.</summary>
    public static int KillAll(bool complete = false) => TweenManager.Current.KillAll(complete);

    /// <summary>
    /// Kills the tweens and sequences whose target is <paramref name="target"/> (the transform or material of the
    /// shortcuts, or the target given); returns how many. Tweens nested in a sequence go with their sequence only.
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

    /// <summary>Running and waiting tweens and sequences (not counting nested ones).</summary>
    public static int ActiveCount => TweenManager.Current.ActiveCount;
}
