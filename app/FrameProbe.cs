using System.Diagnostics;
using System.Globalization;
using Squirm.Game.Flow;

namespace Squirm.App;

/// <summary>
/// The frame measure of the benchmarks: with the environment variable SQUIRM_FRAME_PROBE set, a headless autoplay run
/// prints, after its result line, "frame-probe slowest=MS frame=N" for its five slowest frames of play (those that
/// begin and end in play, from the frame after the first touch), where a process meets the code of play for the
/// first time.
/// </summary>
public sealed class FrameProbe
{
    public const string Variable = "SQUIRM_FRAME_PROBE";

    private const int Kept = 5;

    private readonly List<(double Ms, int Frame)> slowest = new(Kept + 1);
    private long last = Stopwatch.GetTimestamp();
    private int frame;
    private bool wasPlaying;

    /// <summary>A probe when the environment asks for one.</summary>
    public static FrameProbe? IfAsked() => string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)) ? null : new FrameProbe();

    /// <summary>Called after each frame: times it from the end of the one before.</summary>
    public void AfterFrame()
    {
        var now = Stopwatch.GetTimestamp();
        var ms = (now - last) * 1000.0 / Stopwatch.Frequency;
        last = now;
        frame++;
        // Only frames that begin in play: the one in which the level's load ends and play starts is the load's.
        var playing = wasPlaying;
        wasPlaying = GameController.ins is { m_state: GameController.GameState.Gaming };
        if (!playing || !wasPlaying)
        {
            return;
        }
        var at = slowest.Count;
        while (at > 0 && slowest[at - 1].Ms < ms)
        {
            at--;
        }
        if (at < Kept)
        {
            slowest.Insert(at, (ms, frame));
            if (slowest.Count > Kept)
            {
                slowest.RemoveAt(Kept);
            }
        }
    }

    /// <summary>The probe's lines.</summary>
    public void Print(TextWriter output)
    {
        foreach (var (ms, at) in slowest)
        {
            output.WriteLine("frame-probe slowest=" + ms.ToString("0.00", CultureInfo.InvariantCulture) + " frame=" + at.ToString(CultureInfo.InvariantCulture));
        }
    }
}
