using System.Diagnostics;

namespace Squirm.Platform;

/// <summary>The parts of a frame that <see cref="FrameProfile"/> times, in the order the frame runs them.</summary>
public enum FrameSection
{
    /// <summary>Input dispatch and the Start hooks of newly enabled components.</summary>
    Starts,
    /// <summary>The fixed-step hooks of every fixed step.</summary>
    FixedHooks,
    /// <summary>The physics step of every fixed step, with its trigger and collision hooks.</summary>
    Physics,
    /// <summary>The per-frame hooks.</summary>
    Updates,
    /// <summary>Routines and delayed calls resuming.</summary>
    Routines,
    /// <summary>Tweens advancing and animators posing their bones.</summary>
    Tweens,
    /// <summary>The after-frame hooks and the camera rig.</summary>
    LateUpdates,
    /// <summary>Drawing (nothing on the headless host).</summary>
    Draw,
    /// <summary>End-of-frame routines, destruction and scene switches.</summary>
    EndOfFrame,
    /// <summary>Destroyed components leaving the engine's hook lists.</summary>
    Compaction,
}

/// <summary>
/// Where one frame's time went, while set as <see cref="Engine.Profile"/>: the time of each <see cref="FrameSection"/>
/// and, per kind of component (or engine system) and hook, the calls and their time. Read it after the frame; the
/// next frame starts it afresh. Costs a clock read per hook call while set, nothing while not.
/// </summary>
public sealed class FrameProfile
{
    private static readonly int SectionCount = Enum.GetValues<FrameSection>().Length;

    private readonly long[] sections = new long[SectionCount];
    private readonly Dictionary<(Type Type, string Hook), int> slots = new();
    private readonly List<HookCost> costs = new();
    private readonly List<int> touched = new();
    private long frameStart;
    private long lastMark;

    /// <summary>One kind of hook of one frame: the component or system type, the hook, its calls and their time.</summary>
    public struct HookCost
    {
        /// <summary>The component or engine system whose hook ran.</summary>
        public Type Type;
        /// <summary>The hook's name ("Update", "OnTriggerEnter", "Start", a system's frame phase...).</summary>
        public string Hook;
        /// <summary>Calls in the frame.</summary>
        public int Calls;
        /// <summary>Stopwatch ticks of those calls.</summary>
        public long Ticks;

        /// <summary>The calls' time in milliseconds.</summary>
        public readonly double Ms => Ticks * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>Milliseconds the last frame spent in <paramref name="section"/>.</summary>
    public double SectionMs(FrameSection section) => sections[(int)section] * 1000.0 / Stopwatch.Frequency;

    /// <summary>Milliseconds of the last frame from its start to its last section's end.</summary>
    public double FrameMs => (lastMark - frameStart) * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Fills <paramref name="into"/> with the last frame's hooks, costliest first, at most <paramref name="most"/> of
    /// them.
    /// </summary>
    public void CostliestHooks(List<HookCost> into, int most)
    {
        into.Clear();
        for (var i = 0; i < touched.Count; i++)
        {
            var cost = costs[touched[i]];
            var at = into.Count;
            while (at > 0 && into[at - 1].Ticks < cost.Ticks)
            {
                at--;
            }
            if (at < most)
            {
                into.Insert(at, cost);
                if (into.Count > most)
                {
                    into.RemoveAt(most);
                }
            }
        }
    }

    internal void BeginFrame()
    {
        Array.Clear(sections);
        for (var i = 0; i < touched.Count; i++)
        {
            var slot = touched[i];
            var cost = costs[slot];
            cost.Calls = 0;
            cost.Ticks = 0;
            costs[slot] = cost;
        }
        touched.Clear();
        frameStart = Stopwatch.GetTimestamp();
        lastMark = frameStart;
    }

    /// <summary>Ends <paramref name="section"/> now: the time since the last mark is added to it.</summary>
    internal void Mark(FrameSection section)
    {
        var now = Stopwatch.GetTimestamp();
        sections[(int)section] += now - lastMark;
        lastMark = now;
    }

    /// <summary>Adds one call of <paramref name="hook"/> on a <paramref name="type"/> that took <paramref name="ticks"/>.</summary>
    internal void Hook(Type type, string hook, long ticks)
    {
        if (!slots.TryGetValue((type, hook), out var slot))
        {
            slot = costs.Count;
            slots.Add((type, hook), slot);
            costs.Add(new HookCost { Type = type, Hook = hook });
        }
        var cost = costs[slot];
        if (cost.Calls == 0)
        {
            touched.Add(slot);
        }
        cost.Calls++;
        cost.Ticks += ticks;
        costs[slot] = cost;
    }
}
