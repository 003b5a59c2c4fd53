using System.Numerics;

namespace Squirm.Platform;

/// <summary>
/// A Catmull-Rom curve through a list of points, sampled a fixed number of times per segment so that a position
/// can be found by distance along the curve (a path tween moves at even speed). The curve passes through every
/// point; the end points are doubled as their own outer control points. Buffers are kept for reuse.
/// </summary>
public sealed class CatmullRomPath
{
    private readonly List<Vector3> points;
    private readonly List<float> lengths;
    private int resolution = 10;

    /// <summary>An empty path.</summary>
    public CatmullRomPath()
        : this(0, 0)
    {
    }

    /// <summary>An empty path with room for <paramref name="points"/> points and <paramref name="samples"/> measured samples.</summary>
    public CatmullRomPath(int points, int samples)
    {
        this.points = new List<Vector3>(points);
        lengths = new List<float>(samples);
    }

    /// <summary>Samples per segment used to measure the curve (at least 1).</summary>
    public int Resolution
    {
        get => resolution;
        set => resolution = value < 1 ? 1 : value;
    }

    /// <summary>The points the curve passes through.</summary>
    public IReadOnlyList<Vector3> Points => points;

    /// <summary>Measured length of the curve (after <see cref="Build"/>).</summary>
    public float Length { get; private set; }

    /// <summary>The last point (the origin when empty).</summary>
    public Vector3 End => points.Count > 0 ? points[^1] : Vector3.Zero;

    /// <summary>Forgets every point.</summary>
    public void Clear()
    {
        points.Clear();
        lengths.Clear();
        Length = 0f;
    }

    /// <summary>Adds a point at the end of the path.</summary>
    public void Add(Vector3 point) => points.Add(point);

    /// <summary>Measures the curve; call after the points are added.</summary>
    public void Build()
    {
        lengths.Clear();
        Length = 0f;
        if (points.Count < 2)
        {
            return;
        }
        var segments = points.Count - 1;
        var prev = points[0];
        lengths.Add(0f);
        for (var s = 0; s < segments; s++)
        {
            for (var i = 1; i <= resolution; i++)
            {
                var p = Evaluate(s, i / (float)resolution);
                Length += Vector3.Distance(prev, p);
                lengths.Add(Length);
                prev = p;
            }
        }
    }

    /// <summary>The point of segment <paramref name="segment"/> (from point i to point i + 1) at parameter t in [0, 1].</summary>
    public Vector3 Evaluate(int segment, float t)
    {
        var last = points.Count - 1;
        var p1 = points[segment];
        var p2 = points[segment + 1 > last ? last : segment + 1];
        var p0 = segment > 0 ? points[segment - 1] : p1;
        var p3 = segment + 2 <= last ? points[segment + 2] : p2;
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>The point at a fraction <paramref name="u"/> in [0, 1] of the curve's length.</summary>
    public Vector3 PointAt(float u)
    {
        if (points.Count == 0)
        {
            return Vector3.Zero;
        }
        if (points.Count == 1 || Length <= 0f)
        {
            return u >= 1f ? points[^1] : points[0];
        }
        if (u <= 0f)
        {
            return points[0];
        }
        if (u >= 1f)
        {
            return points[^1];
        }
        var d = u * Length;
        // Binary search for the sample interval holding the distance.
        int lo = 0, hi = lengths.Count - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (lengths[mid] < d)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        var span = lengths[hi] - lengths[lo];
        var f = span > 0f ? (d - lengths[lo]) / span : 0f;
        var sample = lo + f;
        var segment = (int)(sample / resolution);
        if (segment >= points.Count - 1)
        {
            return points[^1];
        }
        return Evaluate(segment, (sample - segment * resolution) / resolution);
    }
}
