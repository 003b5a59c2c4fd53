using System.Numerics;

namespace Squirm.Platform;

/// <summary>
/// A key-framed motion of a skeleton: per bone path, keys of local position, rotation and scale (each channel
/// optional), a length, a loop flag and events at clip times. Keys are interpolated linearly (rotations along the
/// shorter arc). Clips are assets shared by every animator that plays them.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<BoneTrack> tracks = new();
    private readonly List<AnimationEvent> events = new();
    private float explicitLength = -1f;

    /// <summary>An empty clip; add keys and events.</summary>
    public AnimationClip(string name = "clip") => Name = name;

    /// <summary>Seconds of one pass: as set, or the time of the last key.</summary>
    public float length
    {
        get
        {
            if (explicitLength >= 0f)
            {
                return explicitLength;
            }
            var end = 0f;
            for (var i = 0; i < tracks.Count; i++)
            {
                end = MathF.Max(end, tracks[i].EndTime);
            }
            return end;
        }
        set => explicitLength = MathF.Max(0f, value);
    }

    /// <summary>Whether the clip starts over at its end (otherwise it holds its last pose).</summary>
    public bool isLooping { get; set; }

    /// <summary>Alias of <see cref="isLooping"/>, as clip settings name it.</summary>
    public bool loop
    {
        get => isLooping;
        set => isLooping = value;
    }

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>The events, in time order (a copy).</summary>
    public AnimationEvent[] GetEvents() => events.ToArray();

    /// <summary>The bone tracks (one per bone path).</summary>
    public IReadOnlyList<BoneTrack> Tracks => tracks;

    internal List<AnimationEvent> EventList => events;

    /// <summary>Adds an event, keeping time order.</summary>
    public void AddEvent(AnimationEvent e)
    {
        var i = events.Count;
        while (i > 0 && events[i - 1].time > e.time)
        {
            i--;
        }
        events.Insert(i, e);
    }

    /// <summary>The track of a bone path, made when missing.</summary>
    public BoneTrack Track(string bonePath)
    {
        for (var i = 0; i < tracks.Count; i++)
        {
            if (tracks[i].Path == bonePath)
            {
                return tracks[i];
            }
        }
        var t = new BoneTrack(bonePath);
        tracks.Add(t);
        return t;
    }

    /// <summary>Adds a local position key to a bone.</summary>
    public AnimationClip PositionKey(string bonePath, float time, Vector3 position)
    {
        Track(bonePath).Position.Add(time, position);
        return this;
    }

    /// <summary>Adds a local rotation key to a bone, in Euler degrees (applied Z, X, Y like transforms).</summary>
    public AnimationClip RotationKey(string bonePath, float time, Vector3 eulerDegrees)
    {
        Track(bonePath).Rotation.Add(time, VectorMath.Euler(eulerDegrees));
        return this;
    }

    /// <summary>Adds a local rotation key to a bone.</summary>
    public AnimationClip RotationKey(string bonePath, float time, Quaternion rotation)
    {
        Track(bonePath).Rotation.Add(time, Quaternion.Normalize(rotation));
        return this;
    }

    /// <summary>Adds a local scale key to a bone.</summary>
    public AnimationClip ScaleKey(string bonePath, float time, Vector3 scale)
    {
        Track(bonePath).Scale.Add(time, scale);
        return this;
    }
}

/// <summary>The keys of one bone: position, rotation and scale channels, each of which may be empty.</summary>
public sealed class BoneTrack
{
    internal BoneTrack(string path) => Path = path;

    /// <summary>The bone's path below the animator's object ("Hips/Spine/spine.003"), or a bone name found anywhere below it.</summary>
    public string Path { get; }

    /// <summary>Local position keys.</summary>
    public KeyChannel<Vector3> Position { get; } = new();

    /// <summary>Local rotation keys.</summary>
    public KeyChannel<Quaternion> Rotation { get; } = new();

    /// <summary>Local scale keys.</summary>
    public KeyChannel<Vector3> Scale { get; } = new();

    internal float EndTime => MathF.Max(Position.EndTime, MathF.Max(Rotation.EndTime, Scale.EndTime));
}

/// <summary>Keys of one channel in time order.</summary>
public sealed class KeyChannel<T> where T : struct
{
    internal float[] times = Array.Empty<float>();
    internal T[] values = Array.Empty<T>();
    internal int count;

    /// <summary>Number of keys.</summary>
    public int Count => count;

    /// <summary>The time of a key.</summary>
    public float TimeAt(int i) => times[i];

    /// <summary>The value of a key.</summary>
    public T ValueAt(int i) => values[i];

    internal float EndTime => count > 0 ? times[count - 1] : 0f;

    /// <summary>Adds a key; a key at the time of an existing one replaces it.</summary>
    public void Add(float time, T value)
    {
        var i = count;
        while (i > 0 && times[i - 1] > time)
        {
            i--;
        }
        if (i > 0 && times[i - 1] == time)
        {
            values[i - 1] = value;
            return;
        }
        if (count == times.Length)
        {
            var size = Math.Max(4, count * 2);
            Array.Resize(ref times, size);
            Array.Resize(ref values, size);
        }
        Array.Copy(times, i, times, i + 1, count - i);
        Array.Copy(values, i, values, i + 1, count - i);
        times[i] = time;
        values[i] = value;
        count++;
    }

    /// <summary>The two keys around a time and how far between them (0 at the first); false when there are no keys.</summary>
    internal bool Locate(float time, out int a, out int b, out float f)
    {
        a = b = 0;
        f = 0f;
        if (count == 0)
        {
            return false;
        }
        if (time <= times[0] || count == 1)
        {
            return true;
        }
        if (time >= times[count - 1])
        {
            a = b = count - 1;
            return true;
        }
        var lo = 0;
        var hi = count - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        a = lo;
        b = hi;
        var span = times[hi] - times[lo];
        f = span > 0f ? (time - times[lo]) / span : 0f;
        return true;
    }
}
