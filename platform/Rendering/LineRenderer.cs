using System.Numerics;

namespace Squirm.Platform;

/// <summary>
/// A line through points, drawn as a flat strip that turns to face the camera. Width along the line (t from 0 at the
/// first point to 1 at the last, by length): with a <see cref="widthCurve"/>, <see cref="startWidth"/> × the curve at t;
/// without one, <see cref="startWidth"/> to <see cref="endWidth"/> in a straight line; either way × <see cref="widthMultiplier"/>.
/// Colour runs from <see cref="startColor"/> to <see cref="endColor"/>, times the material's colour.
/// Setting points reuses the point buffer; nothing is allocated while the count does not grow.
/// </summary>
public sealed class LineRenderer : Renderer
{
    [SerializeField]
    private Vector3[] points = new Vector3[2];
    [SerializeField]
    private int count;

    /// <summary>The line's width at its first point.</summary>
    public float startWidth = 1f;
    /// <summary>The line's width at its last point.</summary>
    public float endWidth = 1f;
    /// <summary>A factor on both widths.</summary>
    public float widthMultiplier = 1f;

    /// <summary>The width's shape along the line, read at t in [0, 1]; none for a straight taper.</summary>
    public AnimationCurve? widthCurve;

    /// <summary>The line's colour at its first point.</summary>
    public Color startColor = Color.White;
    /// <summary>The line's colour at its last point.</summary>
    public Color endColor = Color.White;

    /// <summary>Points are world positions; off: positions in the object's local space.</summary>
    public bool useWorldSpace = true;

    /// <summary>Number of points; growing keeps the existing points, new ones start at the origin.</summary>
    public int positionCount
    {
        get => count;
        set
        {
            var n = Math.Max(0, value);
            if (n > points.Length)
            {
                Array.Resize(ref points, Math.Max(n, points.Length * 2));
            }
            if (n > count)
            {
                Array.Clear(points, count, n - count);
            }
            count = n;
        }
    }

    /// <summary>Moves one point of the line; an index outside the points throws.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"line {Name} has {count} points");
        }
        points[index] = position;
    }

    /// <summary>One point of the line.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"line {Name} has {count} points");
        }
        return points[index];
    }

    /// <summary>Copies the first <see cref="positionCount"/> points from <paramref name="positions"/> (fewer when it is shorter).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        var n = Math.Min(positions.Length, count);
        positions[..n].CopyTo(points);
    }

    /// <summary>Replaces the points of the line.</summary>
    public void SetPositions(Vector3[] positions) => SetPositions(positions.AsSpan());

    /// <summary>Copies the points into <paramref name="positions"/>; returns how many were written.</summary>
    public int GetPositions(Vector3[] positions)
    {
        var n = Math.Min(positions.Length, count);
        points.AsSpan(0, n).CopyTo(positions);
        return n;
    }

    /// <summary>The points in use (read only; valid until the next change of the count).</summary>
    public ReadOnlySpan<Vector3> Positions => points.AsSpan(0, count);

    /// <summary>Width at t in [0, 1] along the line.</summary>
    public float WidthAt(float t)
    {
        var w = widthCurve is not null && widthCurve.length > 0
            ? startWidth * widthCurve.Evaluate(t)
            : startWidth + (endWidth - startWidth) * Mathf.Clamp01(t);
        return w * widthMultiplier;
    }

    /// <summary>The points in world space.</summary>
    internal Vector3 WorldPoint(int index) => useWorldSpace ? points[index] : transform.TransformPoint(points[index]);
}
