using System.Numerics;

namespace Squirm.Game.Creature;

/// <summary>
/// The curve shared by legs and arms: eight control points from the body to the tip, arched over the ground and
/// wiggled by five offsets that turn a little every frame, drawn as a Bézier curve up to the limb's growth.
/// </summary>
public static class LimbCurve
{
    /// <summary>Number of control points of a limb.</summary>
    public const int HandleCount = 8;

    /// <summary>Number of wiggle offsets kept per limb (the first five are used).</summary>
    public const int OffsetCount = 6;

    /// <summary>The wiggle state of one limb.</summary>
    public struct Wiggle
    {
        public float rotationSpeed;
        public float rotationSign;
        public float oscillationSpeed;
        public float oscillationProgress;
    }

    /// <summary>
    /// Rebuilds the control points for body position <paramref name="body"/> with up <paramref name="up"/>, tip
    /// <paramref name="tip"/>, arch height <paramref name="archHeight"/> and the arch's highest point at
    /// <paramref name="highestPointPer"/> of the way; turns the offsets by this frame's wiggle.
    /// </summary>
    public static void BuildHandles(Vector3[] handles, Vector3[] offsets, Vector3 body, Vector3 up, Vector3 tip,
        float archHeight, float highestPointPer, ref float oscillationProgress, float oscillationSpeed,
        float rotationSpeed, float rotationSign, float dt)
    {
        var r = Math.Clamp(highestPointPer, 0f, 1f);
        handles[0] = body;
        handles[7] = tip;
        handles[6] = tip + 0.05f * up;
        var h2 = body + (handles[6] - body) * r;
        h2 = h2 - CreatureMath.Proj(h2, up) + CreatureMath.Proj(body, up) + archHeight * up;
        handles[2] = h2;
        handles[1] = (handles[0] + h2) * 0.5f;
        handles[3] = h2 + (handles[6] - h2) * 0.25f;
        handles[4] = h2 + (handles[6] - h2) * 0.5f;
        handles[5] = h2 + (handles[6] - h2) * 0.75f;

        oscillationProgress += dt * oscillationSpeed;
        if (oscillationProgress >= 360f)
        {
            oscillationProgress -= 360f;
        }
        var a = rotationSpeed * dt * MathF.Cos(oscillationProgress * (MathF.PI / 180f)) + 1f;
        for (var i = 0; i < 5; i++)
        {
            var axis = (handles[i + 2] - handles[i]) * 0.5f * rotationSign;
            offsets[i] = CreatureMath.RotateAbout(offsets[i], a, axis);
        }
        handles[1] += offsets[0];
        handles[2] += offsets[1];
        handles[3] += offsets[2];
        handles[4] += 0.5f * offsets[3];
        handles[5] += 0.25f * offsets[4];
    }

    /// <summary>The Bézier point at parameter t (clamped to [0, 1]) by De Casteljau's construction on a scratch copy.</summary>
    public static Vector3 Evaluate(Vector3[] handles, Vector3[] scratch, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var n = handles.Length;
        if (n == HandleCount)
        {
            return Evaluate8(handles, t);
        }
        Array.Copy(handles, scratch, n);
        for (var level = n - 1; level > 0; level--)
        {
            for (var i = 0; i < level; i++)
            {
                scratch[i] = Vector3.Lerp(scratch[i], scratch[i + 1], t);
            }
        }
        return scratch[0];
    }

    // The same construction for the eight points of a limb, on locals: seven rounds of blends down to one point.
    private static Vector3 Evaluate8(Vector3[] h, float t)
    {
        Vector3 p0 = h[0], p1 = h[1], p2 = h[2], p3 = h[3], p4 = h[4], p5 = h[5], p6 = h[6], p7 = h[7];
        p0 = Vector3.Lerp(p0, p1, t); p1 = Vector3.Lerp(p1, p2, t); p2 = Vector3.Lerp(p2, p3, t); p3 = Vector3.Lerp(p3, p4, t);
        p4 = Vector3.Lerp(p4, p5, t); p5 = Vector3.Lerp(p5, p6, t); p6 = Vector3.Lerp(p6, p7, t);
        p0 = Vector3.Lerp(p0, p1, t); p1 = Vector3.Lerp(p1, p2, t); p2 = Vector3.Lerp(p2, p3, t); p3 = Vector3.Lerp(p3, p4, t);
        p4 = Vector3.Lerp(p4, p5, t); p5 = Vector3.Lerp(p5, p6, t);
        p0 = Vector3.Lerp(p0, p1, t); p1 = Vector3.Lerp(p1, p2, t); p2 = Vector3.Lerp(p2, p3, t); p3 = Vector3.Lerp(p3, p4, t);
        p4 = Vector3.Lerp(p4, p5, t);
        p0 = Vector3.Lerp(p0, p1, t); p1 = Vector3.Lerp(p1, p2, t); p2 = Vector3.Lerp(p2, p3, t); p3 = Vector3.Lerp(p3, p4, t);
        p0 = Vector3.Lerp(p0, p1, t); p1 = Vector3.Lerp(p1, p2, t); p2 = Vector3.Lerp(p2, p3, t);
        p0 = Vector3.Lerp(p0, p1, t); p1 = Vector3.Lerp(p1, p2, t);
        return Vector3.Lerp(p0, p1, t);
    }

    /// <summary>The most points <see cref="Sample"/> writes for a resolution, with growth at most 1.</summary>
    public static int Capacity(int resolution) => Math.Max(resolution, 1) + 3;

    /// <summary>
    /// Samples the curve from the body out to growth <paramref name="growth"/>: one point per parameter value from
    /// 0 in steps of 1/resolution (single-precision sums) while it stays at or below the growth, then a point at
    /// exactly the growth. Returns the number of points written (bounded by the output's length).
    /// </summary>
    public static int Sample(Vector3[] handles, Vector3[] scratch, float growth, int resolution, Vector3[] output)
    {
        var step = 1f / Math.Max(resolution, 1);
        var count = 0;
        var limit = output.Length - 1;
        for (var t = 0f; t <= growth && count < limit; t += step)
        {
            output[count++] = Evaluate(handles, scratch, t);
        }
        output[count++] = Evaluate(handles, scratch, growth);
        return count;
    }
}
