using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Squirm.Benchmarks;

/// <summary>
/// The methods the runtime compiles, as its own events tell them (name, the tier compiled to, the thread, start and
/// end), so that a frame slowed by compiling can name what it compiled. The events arrive a little later on another
/// thread: look them up after the frames are played.
/// </summary>
public sealed class JitLog : EventListener
{
    private const EventKeywords JitKeyword = (EventKeywords)0x10;

    private readonly ConcurrentDictionary<ulong, DateTime> started = new();
    private readonly ConcurrentQueue<Compiled> compiled = new();
    private volatile bool listening;

    /// <summary>One compiled method: its name, tier, compiling thread and the span of the compilation.</summary>
    public readonly record struct Compiled(string Name, string Tier, int Thread, DateTime Start, DateTime End)
    {
        /// <summary>The compilation's time in milliseconds.</summary>
        public double Ms => (End - Start).TotalMilliseconds;
    }

    public JitLog() => listening = true;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, JitKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!listening || e.Payload is null || e.PayloadNames is null)
        {
            return;
        }
        if (e.EventName is not null && e.EventName.StartsWith("MethodJittingStarted", StringComparison.Ordinal))
        {
            started[Convert.ToUInt64(e.Payload[0])] = e.TimeStamp;
        }
        else if (e.EventName is not null && e.EventName.StartsWith("MethodLoadVerbose", StringComparison.Ordinal))
        {
            var id = Convert.ToUInt64(e.Payload[0]);
            if (!started.TryRemove(id, out var start))
            {
                return;
            }
            var ns = Field(e, "MethodNamespace");
            var name = Field(e, "MethodName");
            var flags = Field(e, "MethodFlags");
            var tier = uint.TryParse(flags, out var f) ? Tiers[(int)((f >> 7) & 7)] : "";
            compiled.Enqueue(new Compiled(ns + "::" + name, tier, (int)e.OSThreadId, start, e.TimeStamp));
        }
    }

    // The tier a compilation went to, as the runtime numbers it in a method's flags.
    private static readonly string[] Tiers = { "unknown", "minimal", "optimized", "quick", "tier 1", "tier 1 on stack replacement", "quick instrumented", "tier 1 instrumented" };

    private static string Field(EventWrittenEventArgs e, string name)
    {
        var at = e.PayloadNames!.IndexOf(name);
        return at < 0 ? "" : e.Payload![at]?.ToString() ?? "";
    }

    /// <summary>The system's number of the calling thread (Linux; 0 elsewhere), as the runtime's events name threads.</summary>
    public static int CurrentThread()
    {
        try
        {
            return OperatingSystem.IsLinux() ? gettid() : 0;
        }
        catch (EntryPointNotFoundException)
        {
            return 0;
        }
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int gettid();

    /// <summary>
    /// The compilations on <paramref name="thread"/> (0 for any) that overlap <paramref name="from"/> to
    /// <paramref name="to"/> (times in UTC), longest first.
    /// </summary>
    public List<Compiled> Between(DateTime from, DateTime to, int thread)
    {
        var found = new List<Compiled>();
        foreach (var c in compiled)
        {
            if (c.End >= from && c.Start <= to && (thread == 0 || c.Thread == thread))
            {
                found.Add(c);
            }
        }
        found.Sort((a, b) => b.Ms.CompareTo(a.Ms));
        return found;
    }

    public override void Dispose()
    {
        listening = false;
        base.Dispose();
    }
}
