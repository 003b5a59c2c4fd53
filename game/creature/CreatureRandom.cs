using System.Numerics;

namespace Squirm.Game.Creature;

/// <summary>
/// The random numbers of the procedural body and its limbs. One generator for the whole creature so a test or a
/// benchmark can seed it and replay the same legs.
/// </summary>
public static class CreatureRandom
{
    private static Random generator = new();

    /// <summary>Restarts the sequence from a seed.</summary>
    public static void Seed(int seed) => generator = new Random(seed);

    /// <summary>A uniform float between the bounds, both included.</summary>
    public static float Range(float min, float max)
    {
        // NextDouble is in [0, 1); scaling by the next float above 1 lets the top bound come out too.
        var t = (float)(generator.NextDouble() * 1.0000001);
        if (t > 1f)
        {
            t = 1f;
        }
        return min + (max - min) * t;
    }

    /// <summary>A uniform integer from min (included) to max (excluded); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : generator.Next(min, max);

    /// <summary>A uniform random direction of length 1.</summary>
    public static Vector3 OnUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            var sq = v.LengthSquared();
            if (sq > 1e-6f && sq <= 1f)
            {
                return v / MathF.Sqrt(sq);
            }
        }
    }

    /// <summary>A uniform float in [0, 1].</summary>
    public static float Value() => Range(0f, 1f);
}
