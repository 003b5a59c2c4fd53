namespace Squirm.Platform;

/// <summary>
/// Advances every enabled animator once a frame, after timed routines (at <see cref="FramePhase.Tweens"/>) with
/// the scaled frame time, so animation stops at a time scale of 0 and bones are posed before the after-frame
/// hooks and drawing. Registers itself on the engine when the first animator is enabled.
/// </summary>
public sealed class AnimatorSystem : IFrameSystem
{
    private readonly List<Animator?> animators = new();
    private bool running;
    private bool holes;

    private AnimatorSystem()
    {
    }

    /// <summary>The animation facility of an engine, made and registered on first use.</summary>
    public static AnimatorSystem For(Engine engine)
    {
        var s = engine.GetService<AnimatorSystem>();
        if (s is null)
        {
            s = new AnimatorSystem();
            engine.SetService(s);
            engine.AddSystem(FramePhase.Tweens, s);
        }
        return s;
    }

    /// <summary>Animators that play each frame.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            for (var i = 0; i < animators.Count; i++)
            {
                if (animators[i] is not null)
                {
                    n++;
                }
            }
            return n;
        }
    }

    internal void Add(Animator a)
    {
        if (a.systemIndex >= 0)
        {
            return;
        }
        a.systemIndex = animators.Count;
        animators.Add(a);
    }

    internal void Remove(Animator a)
    {
        var i = a.systemIndex;
        if (i < 0 || i >= animators.Count || animators[i] != a)
        {
            return;
        }
        a.systemIndex = -1;
        if (running)
        {
            // Removed while the frame's pass runs (a receiver disabled it): the slot is closed after the pass.
            animators[i] = null;
            holes = true;
            return;
        }
        var last = animators.Count - 1;
        if (i != last)
        {
            var moved = animators[last];
            animators[i] = moved;
            if (moved is not null)
            {
                moved.systemIndex = i;
            }
        }
        animators.RemoveAt(last);
    }

    /// <summary>Advances and poses every enabled animator by the frame's game time.</summary>
    public void Run(FramePhase phase, float dt)
    {
        if (phase != FramePhase.Tweens || dt <= 0f)
        {
            return;
        }
        running = true;
        try
        {
            for (var i = 0; i < animators.Count; i++)
            {
                var a = animators[i];
                if (a is null || a.IsDestroyed)
                {
                    continue;
                }
                try
                {
                    a.Step(dt);
                }
                catch (Exception e) when (e is not HookException)
                {
                    Log.Error($"animator on {a.gameObject.Name} failed: {e}");
                }
            }
        }
        finally
        {
            running = false;
        }
        if (holes)
        {
            Compact();
        }
    }

    private void Compact()
    {
        holes = false;
        var j = 0;
        for (var i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (a is null)
            {
                continue;
            }
            a.systemIndex = j;
            animators[j++] = a;
        }
        animators.RemoveRange(j, animators.Count - j);
    }
}
