using System.Numerics;

namespace Squirm.Platform;

/// <summary>Float helpers in degrees and game conventions (Y up, Z forward, X right).</summary>
public static class Mathf
{
    /// <summary>The ratio of a circle's circumference to its diameter.</summary>
    public const float PI = MathF.PI;
    /// <summary>Degrees to radians: multiply an angle in degrees by this.</summary>
    public const float Deg2Rad = MathF.PI / 180f;
    /// <summary>Radians to degrees: multiply an angle in radians by this.</summary>
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>A tiny float, for comparisons against zero.</summary>
    public const float Epsilon = 1e-6f;

    /// <summary>The value held between min and max.</summary>
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    /// <summary>The value held between min and max.</summary>
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    /// <summary>The value held between 0 and 1.</summary>
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);
    /// <summary>The value a fraction t (clamped to 0-1) of the way from a to b.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    /// <summary>The value a fraction t of the way from a to b, t not clamped.</summary>
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>Where v lies between a and b as a fraction 0-1 (0 when a equals b).</summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    /// <summary>The current value moved toward the target by at most maxDelta, never past it.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
    /// <summary>t wrapped into 0 to length.</summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    /// <summary>t bounced back and forth between 0 and length.</summary>
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>Shortest signed difference between two angles in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        var delta = Repeat(target - current, 360f);
        if (delta > 180f)
        {
            delta -= 360f;
        }
        return delta;
    }

    /// <summary>The angle a fraction t of the way from a to b in degrees, the short way round.</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);
    /// <summary>A smooth (ease in and out) step from one value to another as t goes from 0 to 1.</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }

    /// <summary>Whether two floats are equal up to rounding.</summary>
    public static bool Approximately(float a, float b) => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f * 8f);
}

/// <summary>Vector and rotation helpers on System.Numerics types.</summary>
public static class VectorMath
{
    /// <summary>World up (0, 1, 0).</summary>
    public static readonly Vector3 Up = Vector3.UnitY;
    /// <summary>World down (0, -1, 0).</summary>
    public static readonly Vector3 Down = -Vector3.UnitY;
    /// <summary>World forward (0, 0, 1).</summary>
    public static readonly Vector3 Forward = Vector3.UnitZ;
    /// <summary>World back (0, 0, -1).</summary>
    public static readonly Vector3 Back = -Vector3.UnitZ;
    /// <summary>World right (1, 0, 0).</summary>
    public static readonly Vector3 Right = Vector3.UnitX;
    /// <summary>World left (-1, 0, 0).</summary>
    public static readonly Vector3 Left = -Vector3.UnitX;

    /// <summary>The vector scaled to length 1, or zero when it is (nearly) zero.</summary>
    public static Vector3 Normalized(this Vector3 v)
    {
        var len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    /// <summary>The vector scaled to length 1, or zero for a zero vector.</summary>
    public static Vector2 Normalized(this Vector2 v)
    {
        var len = v.Length();
        return len > 1e-5f ? v / len : Vector2.Zero;
    }

    /// <summary>The vector with another Y.</summary>
    public static Vector3 WithY(this Vector3 v, float y) => new(v.X, y, v.Z);
    /// <summary>The vector with another X.</summary>
    public static Vector3 WithX(this Vector3 v, float x) => new(x, v.Y, v.Z);
    /// <summary>The vector with another Z.</summary>
    public static Vector3 WithZ(this Vector3 v, float z) => new(v.X, v.Y, z);

    /// <summary>The point moved toward the target by at most maxDistance, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        var len = d.Length();
        return len <= maxDistance || len < 1e-7f ? target : current + d / len * maxDistance;
    }

    /// <summary>The vector with its part along the plane's normal removed.</summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal)
    {
        var sq = planeNormal.LengthSquared();
        return sq < 1e-12f ? v : v - planeNormal * (Vector3.Dot(v, planeNormal) / sq);
    }

    /// <summary>The part of the vector along a direction.</summary>
    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        var sq = onNormal.LengthSquared();
        return sq < 1e-12f ? Vector3.Zero : onNormal * (Vector3.Dot(v, onNormal) / sq);
    }

    /// <summary>Unsigned angle between two vectors in degrees.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        var denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f)
        {
            return 0f;
        }
        return MathF.Acos(Mathf.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f)) * Mathf.Rad2Deg;
    }

    /// <summary>Signed angle from one vector to another about an axis, in degrees.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var angle = Angle(from, to);
        var sign = MathF.Sign(Vector3.Dot(axis, Vector3.Cross(from, to)));
        return sign < 0 ? -angle : angle;
    }

    /// <summary>Rotation from Euler angles in degrees, applied about Z, then X, then Y.</summary>
    public static Quaternion Euler(float x, float y, float z)
        => Quaternion.CreateFromYawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad);

    /// <summary>The rotation of Euler angles in degrees (Z, then X, then Y).</summary>
    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler angles in degrees (each in [0, 360)) of a rotation, the inverse of <see cref="Euler(float,float,float)"/>.</summary>
    public static Vector3 ToEuler(this Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix terms of R = Ry * Rx * Rz.
        var sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap360(x * Mathf.Rad2Deg), Wrap360(y * Mathf.Rad2Deg), Wrap360(z * Mathf.Rad2Deg));
    }

    private static float Wrap360(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0f)
        {
            d += 360f;
        }
        return d >= 359.9999f ? 0f : d;
    }

    /// <summary>Rotation whose forward axis points along the direction and whose up axis leans to the given up.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = forward.Normalized();
        if (f == Vector3.Zero)
        {
            return Quaternion.Identity;
        }
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // Forward is parallel to up: pick any right axis.
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Columns are right, up, forward: the basis maps X to r, Y to u, Z to f.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>The rotation that looks along a direction with world up kept up.</summary>
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Rotation about an axis by an angle in degrees.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
        => Quaternion.CreateFromAxisAngle(axis.Normalized(), degrees * Mathf.Deg2Rad);

    /// <summary>Shortest rotation taking one direction to another.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var f = from.Normalized();
        var t = to.Normalized();
        var dot = Vector3.Dot(f, t);
        if (dot > 0.999999f)
        {
            return Quaternion.Identity;
        }
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, f);
            if (axis.LengthSquared() < 1e-6f)
            {
                axis = Vector3.Cross(Vector3.UnitY, f);
            }
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(f, t);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + dot));
    }

    /// <summary>Rotates a vector by a rotation.</summary>
    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    /// <summary>The rotation turned from one toward another by at most maxDegrees.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var angle = Angle(from, to);
        if (angle < 1e-4f)
        {
            return to;
        }
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }
}
