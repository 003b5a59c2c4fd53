namespace Squirm.Platform;

/// <summary>One request made of an outside service (analytics, ads, review, ...).</summary>
/// <param name="Service">The service asked ("ads", "review", "store", "prompt", ...).</param>
/// <param name="Operation">What it was asked to do ("loadInterstitial", "show", ...).</param>
/// <param name="Detail">The request's argument as text (a placement, a product, a message), or empty.</param>
/// <param name="Time">The engine's real (unscaled) time of the request, in seconds; 0 with no engine running.</param>
public readonly record struct ServiceCall(string Service, string Operation, string Detail, float Time);

/// <summary>
/// What the outside services were asked to do, in order, for tests and for the player-visible local stand-ins.
/// Lines are also written to the engine log at info level when <see cref="Echo"/> is on. A session that plays for
/// hours asks for thousands of requests, so only the latest are kept: when <see cref="Limit"/> are held, the oldest
/// quarter is let go.
/// </summary>
public sealed class ServiceLog
{
    /// <summary>The most requests held at once.</summary>
    public const int Limit = 4096;

    // Made whole at once: grown by doubling, a long run's requests would make the list again and again in play.
    private readonly List<ServiceCall> calls = new(Limit);

    /// <summary>The requests recorded since the last <see cref="Clear"/>, oldest first: all of them, or the latest when more were made than <see cref="Limit"/>.</summary>
    public IReadOnlyList<ServiceCall> Calls => calls;

    /// <summary>Whether each request is also written to the engine log.</summary>
    public bool Echo { get; set; }

    /// <summary>Records one request, stamped with the engine's real time.</summary>
    public void Record(string service, string operation, string detail = "")
    {
        var time = Engine.Current?.Time.UnscaledTime ?? 0f;
        if (calls.Count >= Limit)
        {
            calls.RemoveRange(0, Limit / 4);
        }
        calls.Add(new ServiceCall(service, operation, detail, time));
        if (Echo)
        {
            Log.Info($"[{service}] {operation} {detail}");
        }
    }

    /// <summary>How many of the held requests asked <paramref name="service"/> for <paramref name="operation"/>.</summary>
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

    /// <summary>Forgets every recorded request.</summary>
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
    /// <summary>No severity given.</summary>
    Undefined = 0,
    /// <summary>A message for developers only.</summary>
    Debug = 1,
    /// <summary>Something worth knowing that went as expected.</summary>
    Info = 2,
    /// <summary>Something went wrong and play went on unharmed.</summary>
    Warning = 3,
    /// <summary>Something failed; play went on without it.</summary>
    Error = 4,
    /// <summary>The gravest failure, one the game cannot go on from.</summary>
    Critical = 5,
}

/// <summary>The analytics service as far as the engine layer knows it: error events.</summary>
public interface IAnalyticsErrors
{
    /// <summary>Reports an error event with its severity and message.</summary>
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
