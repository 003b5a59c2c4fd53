namespace Squirm.Platform;

/// <summary>One request made of an outside service (analytics, ads, review, ...).</summary>
public readonly record struct ServiceCall(string Service, string Operation, string Detail, float Time);

/// <summary>
/// What the outside services were asked to do, in order, for tests and for the player-visible local stand-ins.
/// Lines are also written to the engine log at info level when <see cref="Echo"/> is on.
/// </summary>
public sealed class ServiceLog
{
    private readonly List<ServiceCall> calls = new();

    public IReadOnlyList<ServiceCall> Calls => calls;

    public bool Echo { get; set; }

    public void Record(string service, string operation, string detail = "")
    {
        var time = Engine.Current?.Time.UnscaledTime ?? 0f;
        calls.Add(new ServiceCall(service, operation, detail, time));
        if (Echo)
        {
            Log.Info($"[{service}] {operation} {detail}");
        }
    }

    public int Count(string service, string operation)
    {
        var n = 0;
        foreach (var c in calls)
        {
            if (c.Service == service && c.Operation == operation)
            {
                n++;
            }
        }
        return n;
    }

    public void Clear() => calls.Clear();

    /// <summary>The running engine's service log.</summary>
    public static ServiceLog Current
    {
        get
        {
            var engine = Engine.Require();
            var log = engine.GetService<ServiceLog>();
            if (log is null)
            {
                log = new ServiceLog();
                engine.SetService(log);
            }
            return log;
        }
    }
}

/// <summary>Severity of an analytics error event.</summary>
public enum AnalyticsErrorSeverity
{
    Undefined = 0,
    Debug = 1,
    Info = 2,
    Warning = 3,
    Error = 4,
    Critical = 5,
}

/// <summary>The analytics service as far as the engine layer knows it: error events.</summary>
public interface IAnalyticsErrors
{
    void NewErrorEvent(AnalyticsErrorSeverity severity, string message);
}

/// <summary>The running engine's error-event sink.</summary>
public static class LoggedAnalyticsErrors
{
    /// <summary>The running engine's error-event sink (the local analytics service when none was installed).</summary>
    public static IAnalyticsErrors Current
    {
        get
        {
            var engine = Engine.Require();
            var sink = engine.GetService<IAnalyticsErrors>();
            if (sink is null)
            {
                LocalAnalytics.InstallOn(engine, null);
                sink = engine.GetService<IAnalyticsErrors>()!;
            }
            return sink;
        }
    }
}
