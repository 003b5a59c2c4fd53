namespace Squirm.Platform;

/// <summary>
/// Easing functions: how a tween's progress (0 to 1 in time) maps to progress in value.
/// The standard curves of those names; a tween with no ease set uses <see cref="DOTween.DefaultEase"/>.
/// </summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,
    /// <summary>Starts slowly, a quarter sine wave.</summary>
    InSine,
    /// <summary>Ends slowly, a quarter sine wave.</summary>
    OutSine,
    /// <summary>Starts and ends slowly, a half sine wave.</summary>
    InOutSine,
    /// <summary>Starts slowly, squared.</summary>
    InQuad,
    /// <summary>Ends slowly, squared.</summary>
    OutQuad,
    /// <summary>Starts and ends slowly, squared.</summary>
    InOutQuad,
    /// <summary>Starts slowly, cubed.</summary>
    InCubic,
    /// <summary>Ends slowly, cubed.</summary>
    OutCubic,
    /// <summary>Starts and ends slowly, cubed.</summary>
    InOutCubic,
    /// <summary>Starts slowly, along a quarter circle.</summary>
    InCirc,
    /// <summary>Ends slowly, along a quarter circle.</summary>
    OutCirc,
    /// <summary>Starts and ends slowly, along quarter circles.</summary>
    InOutCirc,
    /// <summary>Pulls back a little before going.</summary>
    InBack,
    /// <summary>Overshoots the end a little and comes back.</summary>
    OutBack,
    /// <summary>Pulls back at the start and overshoots at the end.</summary>
    InOutBack,
    /// <summary>Bounces at the start.</summary>
    InBounce,
    /// <summary>Bounces to rest at the end.</summary>
    OutBounce,
    /// <summary>Bounces at the start and at the end.</summary>
    InOutBounce,
}

/// <summary>Evaluates the eases; a switch, so no delegate is called per tween per frame.</summary>
public static class EaseFunctions
{
    // The usual overshoot of the back eases (about 10% past the end).
    private const float BackOvershoot = 1.70158f;

    /// <summary>Eased progress for time progress <paramref name="t"/> in [0, 1]; back eases leave [0, 1] on the way.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f)
        {
            return 0f;
        }
        if (t >= 1f)
        {
            return 1f;
        }
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InSine:
                return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - Square(-2f * t + 2f) / 2f;
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1f - Cube(1f - t);
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) / 2f;
            case Ease.InCirc:
                return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc:
                return MathF.Sqrt(1f - Square(t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - Square(2f * t))) / 2f
                    : (MathF.Sqrt(1f - Square(-2f * t + 2f)) + 1f) / 2f;
            case Ease.InBack:
                return (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;
            case Ease.OutBack:
                return 1f + (BackOvershoot + 1f) * Cube(t - 1f) + BackOvershoot * Square(t - 1f);
            case Ease.InOutBack:
            {
                const float c2 = BackOvershoot * 1.525f;
                return t < 0.5f
                    ? Square(2f * t) * ((c2 + 1f) * 2f * t - c2) / 2f
                    : (Square(2f * t - 2f) * ((c2 + 1f) * (t * 2f - 2f) + c2) + 2f) / 2f;
            }
            case Ease.InBounce:
                return 1f - OutBounce(1f - t);
            case Ease.OutBounce:
                return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            default:
                return t;
        }
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    private static float Square(float x) => x * x;

    private static float Cube(float x) => x * x * x;
}
