using System.Numerics;

namespace Squirm.Platform;

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds : IEquatable<Bounds>
{
    /// <summary>The middle of the box.</summary>
    public Vector3 center;

    /// <summary>Half the size along each axis.</summary>
    public Vector3 extents;

    /// <summary>A box from its centre and its whole size.</summary>
    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    /// <summary>The full size along each axis.</summary>
    public Vector3 size
    {
        readonly get => extents * 2f;
        set => extents = value * 0.5f;
    }

    /// <summary>The corner with the smallest coordinates.</summary>
    public readonly Vector3 min => center - extents;

    /// <summary>The corner with the largest coordinates.</summary>
    public readonly Vector3 max => center + extents;

    /// <summary>Sets the box from its corners.</summary>
    public void SetMinMax(Vector3 min, Vector3 max)
    {
        center = (min + max) * 0.5f;
        extents = (max - min) * 0.5f;
    }

    /// <summary>Whether a point lies inside or on the box.</summary>
    public readonly bool Contains(Vector3 point)
    {
        var d = Vector3.Abs(point - center);
        return d.X <= extents.X && d.Y <= extents.Y && d.Z <= extents.Z;
    }

    /// <summary>Whether two boxes overlap or touch.</summary>
    public readonly bool Intersects(Bounds other)
    {
        var d = Vector3.Abs(other.center - center);
        var e = extents + other.extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    /// <summary>Grows the box to include a point.</summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    /// <summary>Grows the box to include another box.</summary>
    public void Encapsulate(Bounds other) => SetMinMax(Vector3.Min(min, other.min), Vector3.Max(max, other.max));

    /// <summary>The point of the box nearest to a point (the point itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, min, max);

    /// <summary>Whether the boxes have the same centre and size.</summary>
    public readonly bool Equals(Bounds other) => center == other.center && extents == other.extents;

    /// <summary>Whether the object is a box with the same centre and size.</summary>
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);

    /// <summary>A hash of the centre and extents.</summary>
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);

    /// <summary>Whether the boxes have the same centre and size.</summary>
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);

    /// <summary>Whether the boxes differ in centre or size.</summary>
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    /// <summary>The centre and size, for logs.</summary>
    public override readonly string ToString() => $"Bounds(center {center}, size {size})";
}
