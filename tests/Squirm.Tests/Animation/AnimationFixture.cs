using System.Numerics;
using Squirm.Platform;

namespace Squirm.Tests.Animation;

/// <summary>
/// A small figure and constant-pose clips: each clip holds "Leg" and "Arm" at one x offset, so a bone's x reads
/// directly as the weights of the clips that are playing.
/// </summary>
internal static class AnimationFixture
{
    /// <summary>figure / Hips / (Leg, Spine / spine.003 / Arm).</summary>
    public static GameObject Figure(string name = "figure")
    {
        var root = new GameObject(name);
        var hips = new GameObject("Hips", root.transform);
        new GameObject("Leg", hips.transform).transform.LocalPosition = new Vector3(0, -1, 0);
        var spine = new GameObject("Spine", hips.transform);
        var chest = new GameObject("spine.003", spine.transform);
        new GameObject("Arm", chest.transform).transform.LocalPosition = new Vector3(0, 1, 0);
        return root;
    }

    public static Transform Bone(GameObject figure, string name) => AnimatorPlaybackProbe.Find(figure.transform, name);

    /// <summary>A clip holding Leg and Arm at x = <paramref name="x"/> for <paramref name="length"/> seconds.</summary>
    public static AnimationClip Hold(string name, float x, float length = 1f, bool loop = true)
    {
        var clip = new AnimationClip(name) { isLooping = loop };
        clip.PositionKey("Hips/Leg", 0f, new Vector3(x, -1, 0)).PositionKey("Hips/Leg", length, new Vector3(x, -1, 0));
        clip.PositionKey("Arm", 0f, new Vector3(x, 1, 0)).PositionKey("Arm", length, new Vector3(x, 1, 0));
        return clip;
    }

    /// <summary>A clip moving Leg's x from 0 to 1 over its length (x reads as the clip's progress).</summary>
    public static AnimationClip Ramp(string name, float length = 1f, bool loop = true)
    {
        var clip = new AnimationClip(name) { isLooping = loop };
        clip.PositionKey("Leg", 0f, new Vector3(0, -1, 0)).PositionKey("Leg", length, new Vector3(1, -1, 0));
        return clip;
    }

    public static Animator Animate(GameObject figure, RuntimeAnimatorController controller)
    {
        var animator = figure.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return animator;
    }

    public static float LegX(GameObject figure) => Bone(figure, "Leg").LocalPosition.X;

    public static float ArmX(GameObject figure) => Bone(figure, "Arm").LocalPosition.X;

    /// <summary>Collects log lines while alive.</summary>
    public sealed class LogLines : IDisposable
    {
        private readonly IDisposable sink;

        public LogLines() => sink = Log.AddSink((level, line) =>
        {
            if (level != LogLevel.Info)
            {
                Lines.Add(line);
            }
        });

        public List<string> Lines { get; } = new();

        public int Count(string fragment) => Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));

        public void Dispose() => sink.Dispose();
    }
}

/// <summary>Records what an animator delivers to its object and upwards.</summary>
public sealed class AnimationProbe : Component
{
    public readonly List<string> Events = new();
    public readonly List<AnimatorStateInfo> Exits = new();
    public readonly List<float> Numbers = new();

    public void OnAnimationEvent(string name) => Events.Add(name);

    public void Footstep(float strength) => Numbers.Add(strength);

    public void OnStateExit(AnimatorStateInfo info) => Exits.Add(info);
}

internal static class AnimatorPlaybackProbe
{
    public static Transform Find(Transform root, string name)
    {
        if (root.gameObject.Name == name)
        {
            return root;
        }
        foreach (var c in root.Children)
        {
            var found = FindOrNull(c, name);
            if (found is not null)
            {
                return found;
            }
        }
        throw new InvalidOperationException("no bone " + name);
    }

    private static Transform? FindOrNull(Transform t, string name)
    {
        if (t.gameObject.Name == name)
        {
            return t;
        }
        foreach (var c in t.Children)
        {
            var found = FindOrNull(c, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }
}
