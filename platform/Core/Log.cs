namespace Squirm.Platform;

/// <summary>Severity of an engine log line.</summary>
public enum LogLevel
{
    /// <summary>Ordinary progress.</summary>
    Info,
    /// <summary>Something unexpected that the engine works around.</summary>
    Warning,
    /// <summary>A failure: a hook, callback or content that did not work.</summary>
    Error,
}

/// <summary>
/// The engine log: lines go to standard error and to the attached sinks (tests read them). A sink hears the lines
/// written by the flow of control that attached it and by the work that flow starts, as <see cref="Engine.Current"/>
/// is that flow's engine, so tests running side by side each read their own lines.
/// </summary>
public static class Log
{
    private static readonly AsyncLocal<SinkHandle[]?> Sinks = new();

    /// <summary>When false, lines are not echoed to standard error (sinks still receive them).</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>Adds a receiver of the lines of this flow of control; returns a handle that removes it again.</summary>
    public static IDisposable AddSink(Action<LogLevel, string> sink)
    {
        var handle = new SinkHandle(sink);
        var current = Sinks.Value ?? Array.Empty<SinkHandle>();
        var grown = new SinkHandle[current.Length + 1];
        current.CopyTo(grown, 0);
        grown[^1] = handle;
        Sinks.Value = grown;
        return handle;
    }

    /// <summary>Writes an informational line.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Writes a warning line.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Writes an error line.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes one line at the given level.</summary>
    public static void Write(LogLevel level, string message)
    {
        if (EchoToConsole)
        {
            Console.Error.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
        }
        var sinks = Sinks.Value;
        if (sinks is null)
        {
            return;
        }
        foreach (var handle in sinks)
        {
            if (!handle.Removed)
            {
                handle.Sink(level, message);
            }
        }
    }

    private sealed class SinkHandle(Action<LogLevel, string> sink) : IDisposable
    {
        public readonly Action<LogLevel, string> Sink = sink;

        // Read by writers of other threads of the same flow.
        private volatile bool removed;

        public bool Removed => removed;

        public void Dispose()
        {
            removed = true;
            var current = Sinks.Value;
            if (current is not null && Array.IndexOf(current, this) >= 0)
            {
                Sinks.Value = Array.FindAll(current, h => h != this);
            }
        }
    }
}
