/*
 * Plays each listed level through LevelWindow.Play and reduces the per-frame record that comes
 * back to two windows of 60 frames: the one with the most tube vertices and the one with the
 * lowest frame rate. Run reads the settings from the environment and passes each record to Report,
 * which slides a window over the frames to find both starts and has Moment average each. If the
 * record also holds timings of one frame drawn repeatedly, Report adds those, and ReportParts
 * splits them by stage. Frame 0 is in no window, because a rate is measured from the frame before
 * the window.
 */
using System.Globalization;
using Squirm.Platform.Desktop;

namespace Squirm.Benchmarks;

/// <summary>
/// The heaviest drawn moment of a real level: the level autoplayed in a 540 × 960 window as fast as it draws (a
/// fixed frame time of 1/60 s, so play is the same at any speed), and the second of play (60 frames) in which the most
/// tube vertices were drawn; the frame rate there, the tubes and their size, and what else was drawn, so that a plain
/// drawing program can be given the same tubes (benchmarks/renderer-floor.sh). Also the slowest second of the level.
/// Levels from SQUIRM_LEVELS (default "1"). Its last line per level is one machine-readable summary.
/// </summary>
public sealed class LevelDrawBenchmark : IBenchmark
{
    /// <summary>Frames of the moment looked at: one second of play.</summary>
    private const int Window = 60;

    public string Name => "level-draw";

    public string Description => "a level autoplayed uncapped in a 540x960 window (SQUIRM_LEVELS, default \"1\"; run under xvfb-run): fps at its heaviest drawn second, the tubes drawn there";

    public void Run(BenchmarkReport report)
    {
        // Words that are not positive whole numbers are dropped, so a SQUIRM_LEVELS holding only
        // such words plays nothing; the fallback "1" applies only when the variable is missing or
        // blank.
        foreach (var level in LevelFpsBenchmark.Levels("1"))
        {
            // Null, when the variable is missing or not a number, means no moment was asked for.
            // The invariant culture keeps "12.5" readable under any system locale.
            var redrawAt = double.TryParse(Environment.GetEnvironmentVariable("SQUIRM_REDRAW_AT"), NumberStyles.Float, CultureInfo.InvariantCulture, out var at) ? at : (double?)null;
            var redraws = int.TryParse(Environment.GetEnvironmentVariable("SQUIRM_REDRAWS"), out var n) && n > 0 ? n : 300;
            var record = LevelWindow.Play(level, uncapped: true, seed: 1, report, redrawAt, redraws);
            // Without a record the whole run ends here, and the levels left in the list are not
            // tried.
            if (record is null)
            {
                return;
            }
            Report(record, report);
        }
    }

    private static void Report(LevelWindow record, BenchmarkReport report)
    {
        // The search below needs one full window after frame 0; at 62 frames it has two starts to
        // compare, 1 and 2.
        if (record.Frames < Window + 2)
        {
            report.Note($"level {record.Level}: the level ended after {record.Frames} frames");
            return;
        }
        // Sliding sums over the frames [from, from + Window).
        long vertices = 0;
        // Starting below zero lets the first window win even if no tube was drawn, and the strict
        // comparison below keeps the earliest of equal windows.
        long best = -1;
        int heavy = 1, slow = 1;
        var slowFps = double.MaxValue;
        // Sums frames 1 to 60, the window at start 1, so the loop below only has to slide it.
        for (var i = 1; i < Window + 1; i++)
        {
            vertices += record.TubeVertices(i);
        }
        for (var from = 1; from + Window <= record.Frames; from++)
        {
            if (from > 1)
            {
                // Adds the frame that enters and takes off the one that leaves: at start 2, frame
                // 61 comes in and frame 1 goes out, leaving 2 to 61.
                vertices += record.TubeVertices(from + Window - 1) - record.TubeVertices(from - 1);
            }
            if (vertices > best)
            {
                best = vertices;
                heavy = from;
            }
            // Sixty frame times lie between the stamps of from - 1 and from + 59, so the rate
            // covers the same frames as the vertex sum.
            var fps = record.Rate(from - 1, from + Window - 1);
            if (fps < slowFps)
            {
                slowFps = fps;
                slow = from;
            }
        }
        var outcome = record.Decided ? record.Outcome.ToString() : "undecided";
        // N frames have N - 1 intervals between them. This is real speed, while Frames / 60.0
        // below is play time at the fixed step: 3600 frames are 60 s of play however fast they
        // were drawn.
        var mean = (record.Frames - 1) / record.Seconds;
        report.Note($"level {record.Level}: {outcome} after {record.Frames} frames ({record.Frames / 60.0:0.0} s of play), uncapped mean {mean:0.0} fps");
        var h = Moment(record, heavy);
        var s = Moment(record, slow);
        report.Note($"heaviest drawn second: from {heavy / 60.0:0.0} s ({h.Phase}): {h.Tubes:0.0} tubes ({h.TubeVertices:0} vertices in all), {h.Renderers:0} renderers, {h.DrawCalls:0} draw calls, {h.Triangles:0} triangles");
        report.Figure("frames per second at the heaviest drawn second", h.Fps, "fps");
        report.Figure("drawing per frame there", h.DrawMs, "ms");
        report.Figure("  of which waiting for the pixels of the frame before", h.PixelWaitMs, "ms");
        // The frame's whole time less its drawing: at 50 fps a frame takes 20 ms, so 12 ms of
        // drawing leaves 8 ms.
        report.Figure("the rest of the frame there", 1000.0 / h.Fps - h.DrawMs, "ms");
        report.Figure("processor time per frame there, all threads", h.ProcessorMs, "ms");
        report.Note($"slowest second: from {slow / 60.0:0.0} s ({s.Phase}): {s.Tubes:0.0} tubes, {s.Renderers:0} renderers, {s.DrawCalls:0} draw calls, {s.Triangles:0} triangles");
        report.Figure("frames per second at the slowest second", s.Fps, "fps");
        report.Figure("drawing per frame there", s.DrawMs, "ms");
        // The times are read as sorted upwards, least first and median in the middle, so a last
        // entry above zero means at least one drawing was timed.
        if (record.RedrawMs.Length > 0 && record.RedrawMs[^1] > 0)
        {
            var times = record.RedrawMs;
            ref readonly var d = ref record.Drawn(record.RedrawFrame);
            report.Note($"the frame at {record.RedrawFrame / 60.0:0.00} s drawn {times.Length} times: {record.Tubes(record.RedrawFrame)} tubes, {d.Renderers} renderers, {d.DrawCalls} draw calls, {d.Triangles} triangles; interface {d.InterfaceVertices} vertices in {d.InterfaceBatches} runs");
            report.Figure("its drawing, least", times[0], "ms");
            report.Figure("its drawing, median", times[times.Length / 2], "ms");
            report.Figure("its processor time per drawing, all threads", record.RedrawProcessorMs, "ms");
            report.Figure("  of which the drawing thread", record.RedrawThreadMs, "ms");
            report.Figure("  of which the GL driver's other threads (pixels)", record.RedrawProcessorMs - record.RedrawThreadMs, "ms");
            ReportParts(record.RedrawTimes, report);
            foreach (var line in record.Breakdown)
            {
                report.Note(line);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level-redraw level={record.Level} at={record.RedrawFrame / 60.0:0.00} min_ms={times[0]:0.000} median_ms={times[times.Length / 2]:0.000} cpu_ms={record.RedrawProcessorMs:0.000} thread_ms={record.RedrawThreadMs:0.000} pixels_ms={record.RedrawProcessorMs - record.RedrawThreadMs:0.000}"));
        }
        // Vertices per tube divided by eight sides: 4800 vertices over 10 tubes give 480 each,
        // hence 60 rings. No tubes gives 0 instead of a division by zero.
        var rings = h.Tubes <= 0 ? 0 : (int)Math.Round(h.TubeVertices / h.Tubes / 8.0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level-draw level={record.Level} tubes={Math.Round(h.Tubes):0} rings={rings} sides=8 heavy_at={heavy / 60.0:0.0} heavy_fps={h.Fps:0.0} heavy_draw_ms={h.DrawMs:0.00} heavy_wait_ms={h.PixelWaitMs:0.00} heavy_cpu_ms={h.ProcessorMs:0.00} renderers={h.Renderers:0} draw_calls={h.DrawCalls:0} triangles={h.Triangles:0} slow_fps={s.Fps:0.0} slow_at={slow / 60.0:0.0} mean_fps={mean:0.0}"));
    }

    /// <summary>The median of each part of the frame drawn again, and their sum beside the median whole.</summary>
    private static void ReportParts(DrawTimes[] times, BenchmarkReport report)
    {
        // The indented "of which" entries are shares of an entry above them, so adding up the
        // whole list would count them twice.
        var parts = new (string Name, Func<DrawTimes, long> Of)[]
        {
            ("culling and sorting", static d => d.Gather),
            ("writing rebuilt meshes", static d => d.Write),
            ("sending buffers", static d => d.Send),
            ("opaque draw calls", static d => d.Opaque),
            ("  of which shared buffers", static d => d.Tubes),
            ("  of which instanced", static d => d.Copies),
            ("world passes and see-through", static d => d.Late),
            ("interface", static d => d.Interface),
            ("  of which building its draw list", static d => d.InterfaceBuild),
            ("end of frame (sending the frame on)", static d => d.Finish),
            ("waiting for the frame before's pixels", static d => d.Pixels),
            ("showing the frame before (swap)", static d => d.Present),
            ("whole", static d => d.Total),
        };
        // One buffer serves each part in turn; it is refilled completely before each sort, so
        // nothing carries over. At least one drawing is needed, as the middle element is read
        // regardless.
        var values = new double[times.Length];
        foreach (var (name, of) in parts)
        {
            for (var i = 0; i < times.Length; i++)
            {
                values[i] = DrawTimes.Ms(of(times[i]));
            }
            Array.Sort(values);
            // Each part is sorted on its own, so its median may come from a different drawing than
            // the next one's, and the medians need not add up to that of the whole.
            report.Figure("  " + name + ", median", values[values.Length / 2], "ms");
        }
    }

    /// <summary>
    /// Averages the window's frames. The start must be at least 1 and from + Window at most the
    /// frame count, which the search in Report ensures.
    /// </summary>
    private static MomentFigures Moment(LevelWindow record, int from)
    {
        // Doubles keep the fraction when divided by the whole number Window: 630 tubes over 60
        // frames are 10.5 per frame.
        double tubes = 0, tubeVertices = 0, renderers = 0, calls = 0, triangles = 0, draw = 0, wait = 0;
        for (var i = from; i < from + Window; i++)
        {
            ref readonly var d = ref record.Drawn(i);
            tubes += record.Tubes(i);
            tubeVertices += record.TubeVertices(i);
            renderers += d.Renderers;
            calls += d.DrawCalls;
            triangles += d.Triangles;
            draw += record.DrawMs(i);
            wait += record.PixelWaitMs(i);
        }
        return new MomentFigures(
            record.Rate(from - 1, from + Window - 1),
            tubes / Window,
            tubeVertices / Window,
            renderers / Window,
            calls / Window,
            triangles / Window,
            draw / Window,
            wait / Window,
            record.ProcessorMs(from - 1, from + Window - 1),
            record.MainPhase(from, from + Window));
    }

    /// <summary>
    /// Counts and times are means per frame; Fps and Phase describe the window as a whole.
    /// </summary>
    private readonly record struct MomentFigures(double Fps, double Tubes, double TubeVertices, double Renderers, double DrawCalls, double Triangles, double DrawMs, double PixelWaitMs, double ProcessorMs, LevelPhase Phase);
}
