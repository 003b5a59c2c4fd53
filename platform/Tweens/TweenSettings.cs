namespace Squirm.Platform;

/// <summary>
/// Settings of the running engine's tweening facility.
/// The default ease is decided here and only here: tweens with no ease set use <see cref="DefaultEase"/>
/// (out-quad: fast start, soft landing). Sequences themselves play their timeline linearly.
/// </summary>
public static class TweenSettings
{
    /// <summary>The ease of every tween that does not set one.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>Tweens made ready in advance when no capacity is set.</summary>
    public const int DefaultTweenCapacity = 200;

    /// <summary>Sequences made ready in advance when no capacity is set.</summary>
    public const int DefaultSequenceCapacity = 50;

    /// <summary>
    /// Raises the number of simultaneous tweens and sequences the facility holds ready (pooled, so that
    /// creating them allocates nothing). Going past the capacity still works: it grows and logs a line.
    /// A lower value than the current capacity is ignored.
    /// </summary>
    public static void SetCapacity(int tweens, int sequences) => TweenManager.Current.SetCapacity(tweens, sequences);

    /// <summary>Tweens the running engine holds ready.</summary>
    public static int TweenCapacity => TweenManager.Current.TweenCapacity;

    /// <summary>Sequences the running engine holds ready.</summary>
    public static int SequenceCapacity => TweenManager.Current.SequenceCapacity;
}
