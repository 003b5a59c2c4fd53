using System.Numerics;
using Squirm.Platform;

namespace Squirm.Game.Creature;

/// <summary>The vector helpers of the creature, with the exact zero rules its movement relies on.</summary>
public static class CreatureMath
{
    /// <summary>v scaled to length 1, or the zero vector when its length is 1e-5 or less.</summary>
    public static Vector3 Norm(Vector3 v) => v.Normalized();

    /// <summary>The projection of a onto b; zero when b·b is below the smallest positive float.</summary>
    public static Vector3 Proj(Vector3 a, Vector3 b)
    {
        var bb = Vector3.Dot(b, b);
        return bb < float.Epsilon ? Vector3.Zero : b * (Vector3.Dot(a, b) / bb);
    }

    /// <summary>Unsigned angle in degrees; 0 when either vector is (nearly) zero.</summary>
    public static float Angle(Vector3 a, Vector3 b) => VectorMath.Angle(a, b);

    /// <summary>Rotates v by an angle in degrees about an axis; a zero axis leaves v as it is.</summary>
    public static Vector3 RotateAbout(Vector3 v, float degrees, Vector3 axis)
    {
        var len = axis.Length();
        if (len < 1e-8f)
        {
            return v;
        }
        return Vector3.Transform(v, Quaternion.CreateFromAxisAngle(axis / len, degrees * Mathf.Deg2Rad));
    }

    /// <summary>The rotation of an angle in degrees about an axis; identity for a zero axis.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        var len = axis.Length();
        return len < 1e-8f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(axis / len, degrees * Mathf.Deg2Rad);
    }

    /// <summary>
    /// Spherical interpolation of directions: turns a toward b by the fraction t of the angle between them and
    /// blends their lengths; falls back to a straight blend when one of them is zero.
    /// </summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Mathf.Clamp01(t);
        var la = a.Length();
        var lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f)
        {
            return Vector3.Lerp(a, b, t);
        }
        var ua = a / la;
        var ub = b / lb;
        var dot = Mathf.Clamp(Vector3.Dot(ua, ub), -1f, 1f);
        var theta = MathF.Acos(dot);
        var length = la + (lb - la) * t;
        if (theta < 1e-5f)
        {
            return Vector3.Normalize(Vector3.Lerp(ua, ub, t)) * length;
        }
        Vector3 dir;
        if (MathF.PI - theta < 1e-4f)
        {
            // Opposite directions: turn about any axis perpendicular to a.
            var axis = Vector3.Cross(ua, MathF.Abs(ua.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            dir = RotateAbout(ua, theta * t * Mathf.Rad2Deg, axis);
        }
        else
        {
            var s = MathF.Sin(theta);
            dir = ua * (MathF.Sin((1f - t) * theta) / s) + ub * (MathF.Sin(t * theta) / s);
        }
        return Vector3.Normalize(dir) * length;
    }

    /// <summary>True when the squared length is below 1e-10.</summary>
    public static bool IsZero(Vector3 v) => v.LengthSquared() < 1e-10f;
}
