namespace Squirm.Platform;

/// <summary>Severity of an engine log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>The engine log: lines go to standard error and to every attached sink (tests read them).</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogLevel, string>> Sinks = new();

    /// <summary>When false, lines are not echoed to standard error (sinks still receive them).</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>Adds a receiver of every log line; returns a handle that removes it again.</summary>
    public static IDisposable AddSink(Action<LogLevel, string> sink)
    {
        lock (Gate)
        {
            Sinks.Add(sink);
        }
        return new SinkHandle(sink);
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
        Action<LogLevel, string>[] sinks;
        lock (Gate)
        {
            sinks = Sinks.ToArray();
        }
        if (EchoToConsole)
        {
            Console.Error.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
        }
        foreach (var sink in sinks)
        {
            sink(level, message);
        }
    }

    private sealed class SinkHandle(Action<LogLevel, string> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate)
            {
                Sinks.Remove(sink);
            }
        }
    }
}
