/*
 * Holds bone placements as three parallel arrays and mixes other poses or clip samples into them
 * in place. A caller fills a pose with CopyFrom or full-weight writes, then layers further changes
 * with Sample and BlendTowards. Each call blends against what earlier calls left in the slots, so
 * their order changes the result.
 */
using System.Numerics;

namespace Squirm.Platform;

/// <summary>Local placements of the bones an animator drives, one slot per bone.</summary>
internal sealed class AnimatorPose
{
    public readonly Vector3[] Position;
    public readonly Quaternion[] Rotation;
    public readonly Vector3[] Scale;

    public AnimatorPose(int bones)
    {
        Position = new Vector3[bones];
        // Starts as all-zero quaternions, not identity, and scales start at zero too, so fill a
        // slot before blending it partially.
        Rotation = new Quaternion[bones];
        Scale = new Vector3[bones];
    }

    public void CopyFrom(AnimatorPose other)
    {
        // Copies as many slots as this pose has; a shorter source throws, a longer one has its
        // extra slots ignored.
        Array.Copy(other.Position, Position, Position.Length);
        Array.Copy(other.Rotation, Rotation, Rotation.Length);
        Array.Copy(other.Scale, Scale, Scale.Length);
    }

    /// <summary>Moves this pose towards another by a weight, on the slots a mask lets through (all when none).</summary>
    public void BlendTowards(AnimatorPose other, float weight, bool[]? mask)
    {
        if (weight <= 0f)
        {
            return;
        }
        var all = weight >= 1f;
        for (var i = 0; i < Position.Length; i++)
        {
            if (mask is not null && !mask[i])
            {
                continue;
            }
            // Full weight copies exactly; otherwise 0.25 moves a position from 2 towards 6 to 3.
            if (all)
            {
                Position[i] = other.Position[i];
                Rotation[i] = other.Rotation[i];
                Scale[i] = other.Scale[i];
            }
            else
            {
                Position[i] = Vector3.Lerp(Position[i], other.Position[i], weight);
                Rotation[i] = Quaternion.Slerp(Rotation[i], other.Rotation[i], weight);
                Scale[i] = Vector3.Lerp(Scale[i], other.Scale[i], weight);
            }
        }
    }

    /// <summary>Samples a clip at a time (seconds, inside the clip) into the pose with a weight.</summary>
    public void Sample(AnimationClip clip, int[] binding, float time, float weight)
    {
        if (weight <= 0f)
        {
            return;
        }
        var tracks = clip.Tracks;
        for (var k = 0; k < tracks.Count; k++)
        {
            // Entry k maps track k to a slot, so binding must follow the clip's track order; a
            // negative entry skips the track.
            var slot = binding[k];
            if (slot < 0)
            {
                continue;
            }
            var track = tracks[k];
            // When Locate returns false, that channel keeps its present value, so a track may
            // drive rotation alone.
            if (track.Position.Locate(time, out var a, out var b, out var f))
            {
                var v = Vector3.Lerp(track.Position.values[a], track.Position.values[b], f);
                Position[slot] = weight >= 1f ? v : Vector3.Lerp(Position[slot], v, weight);
            }
            if (track.Rotation.Locate(time, out a, out b, out f))
            {
                var q = Quaternion.Slerp(track.Rotation.values[a], track.Rotation.values[b], f);
                Rotation[slot] = weight >= 1f ? q : Quaternion.Slerp(Rotation[slot], q, weight);
            }
            if (track.Scale.Locate(time, out a, out b, out f))
            {
                var s = Vector3.Lerp(track.Scale.values[a], track.Scale.values[b], f);
                Scale[slot] = weight >= 1f ? s : Vector3.Lerp(Scale[slot], s, weight);
            }
        }
    }
}
