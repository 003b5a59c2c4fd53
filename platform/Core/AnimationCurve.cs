namespace Squirm.Platform;

/// <summary>A key of a curve: a value at a time, with the slopes the curve leaves and enters it at.</summary>
public struct Keyframe
{
    /// <summary>Where the key lies on the curve's time axis.</summary>
    public float time;
    /// <summary>The curve's value at the key.</summary>
    public float value;

    /// <summary>Slope of the curve arriving at the key (value per unit of time).</summary>
    public float inTangent;

    /// <summary>Slope of the curve leaving the key.</summary>
    public float outTangent;

    /// <summary>A key with flat tangents.</summary>
    public Keyframe(float time, float value)
        : this(time, value, 0f, 0f)
    {
    }

    /// <summary>A key with the given incoming and outgoing slopes.</summary>
    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    /// <summary>The key's time, value and tangents, for logs.</summary>
    public override readonly string ToString() => $"Keyframe({time}, {value}, {inTangent}, {outTangent})";
}

/// <summary>
/// A curve through keys in time order, cubic (Hermite) between neighbouring keys with the keys' tangents. Before the
/// first key it holds the first value, after the last the last value; with no key it is 0. Evaluating allocates nothing.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] keyframes;

    /// <summary>A curve through the given keys (sorted by time).</summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        keyframes = Sorted(keys);
    }

    /// <summary>A copy of the keys in time order; setting replaces them (sorted by time).</summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])keyframes.Clone();
        set => keyframes = Sorted(value);
    }

    /// <summary>The number of keys.</summary>
    public int length => keyframes.Length;

    /// <summary>The key at an index.</summary>
    public Keyframe this[int index] => keyframes[index];

    private static Keyframe[] Sorted(Keyframe[]? keys)
    {
        if (keys is null || keys.Length == 0)
        {
            return Array.Empty<Keyframe>();
        }
        var copy = (Keyframe[])keys.Clone();
        // Stable, so keys at the same time keep their order (a step).
        for (var i = 1; i < copy.Length; i++)
        {
            var k = copy[i];
            var j = i - 1;
            while (j >= 0 && copy[j].time > k.time)
            {
                copy[j + 1] = copy[j];
                j--;
            }
            copy[j + 1] = k;
        }
        return copy;
    }

    /// <summary>Adds a key with flat tangents; returns its index.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Adds a key in time order and returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        var list = new Keyframe[keyframes.Length + 1];
        var at = 0;
        while (at < keyframes.Length && keyframes[at].time <= key.time)
        {
            at++;
        }
        Array.Copy(keyframes, 0, list, 0, at);
        list[at] = key;
        Array.Copy(keyframes, at, list, at + 1, keyframes.Length - at);
        keyframes = list;
        return at;
    }

    /// <summary>The curve's value at a time.</summary>
    public float Evaluate(float time)
    {
        var k = keyframes;
        var n = k.Length;
        if (n == 0)
        {
            return 0f;
        }
        if (n == 1 || time <= k[0].time)
        {
            return k[0].value;
        }
        if (time >= k[n - 1].time)
        {
            return k[n - 1].value;
        }
        // The segment whose start is the last key at or before the time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (k[mid].time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        var a = k[lo];
        var b = k[hi];
        var span = b.time - a.time;
        if (span <= 0f)
        {
            return b.value;
        }
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent))
        {
            // An infinite tangent is a step: hold the value until the next key.
            return a.value;
        }
        var t = (time - a.time) / span;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = 2f * t3 - 3f * t2 + 1f;
        var h10 = t3 - 2f * t2 + t;
        var h01 = -2f * t3 + 3f * t2;
        var h11 = t3 - t2;
        return h00 * a.value + h10 * span * a.outTangent + h01 * b.value + h11 * span * b.inTangent;
    }

    /// <summary>A straight line from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        var slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-curve from (timeStart, valueStart) to (timeEnd, valueEnd) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>One value from timeStart to timeEnd.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));
}
