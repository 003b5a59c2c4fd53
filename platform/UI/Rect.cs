using System.Numerics;

namespace Squirm.Platform.UI;

/// <summary>An axis-aligned rectangle: a corner (the minimum x and y) and a size.</summary>
public struct Rect : IEquatable<Rect>
{
    /// <summary>The left edge.</summary>
    public float x;
    /// <summary>The lower edge (the upper one in window pixels).</summary>
    public float y;
    /// <summary>The width.</summary>
    public float width;
    /// <summary>The height.</summary>
    public float height;

    /// <summary>A rectangle from its corner and size.</summary>
    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    /// <summary>A rectangle from its corner and size.</summary>
    public Rect(Vector2 position, Vector2 size)
        : this(position.X, position.Y, size.X, size.Y)
    {
    }

    /// <summary>The rectangle spanning two corners.</summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>The smallest x.</summary>
    public readonly float xMin => x;
    /// <summary>The smallest y.</summary>
    public readonly float yMin => y;
    /// <summary>The largest x.</summary>
    public readonly float xMax => x + width;
    /// <summary>The largest y.</summary>
    public readonly float yMax => y + height;
    /// <summary>The corner with the smallest coordinates.</summary>
    public readonly Vector2 min => new(x, y);
    /// <summary>The corner with the largest coordinates.</summary>
    public readonly Vector2 max => new(x + width, y + height);
    /// <summary>The corner (x, y).</summary>
    public readonly Vector2 position => new(x, y);
    /// <summary>The width and height.</summary>
    public readonly Vector2 size => new(width, height);
    /// <summary>The middle point.</summary>
    public readonly Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    /// <summary>Whether a point lies inside (edges included).</summary>
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    /// <summary>Whether the rectangles share some area.</summary>
    public readonly bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    /// <summary>The overlap of two rectangles (empty, at the first's corner, when they do not overlap).</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.xMin, b.xMin);
        var y0 = MathF.Max(a.yMin, b.yMin);
        var x1 = MathF.Min(a.xMax, b.xMax);
        var y1 = MathF.Min(a.yMax, b.yMax);
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0f, 0f) : MinMax(x0, y0, x1, y1);
    }

    /// <summary>Whether corner and size are the same.</summary>
    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    /// <summary>Whether the object is a rectangle with the same corner and size.</summary>
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    /// <summary>A hash of the corner and size.</summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    /// <summary>Whether corner and size are the same.</summary>
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    /// <summary>Whether corner or size differ.</summary>
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    /// <summary>The corner and size, for logs.</summary>
    public override readonly string ToString() => FormattableString.Invariant($"(x:{x:0.##}, y:{y:0.##}, width:{width:0.##}, height:{height:0.##})");
}
