namespace Squirm.Platform;

/// <summary>Runs the frame loop with no window: a fixed frame time, no drawing, no sound.</summary>
public static class HeadlessHost
{
    /// <summary>Runs frames until the limit or a quit; returns the frames run.</summary>
    public static int Run(Engine engine, HostOptions options)
    {
        var dt = options.FixedDeltaTime ?? 1f / 60f;
        var limit = options.Frames > 0 ? options.Frames : 600;
        var frames = 0;
        while (frames < limit && !engine.QuitRequested)
        {
            engine.Tick(dt);
            frames++;
        }
        return frames;
    }
}
