namespace Squirm.Platform;

/// <summary>Where a level attempt stands in a progression event.</summary>
public enum ProgressionStatus
{
    /// <summary>No status given.</summary>
    Undefined = 0,
    /// <summary>The attempt began.</summary>
    Start = 1,
    /// <summary>The attempt was won.</summary>
    Complete = 2,
    /// <summary>The attempt was lost.</summary>
    Fail = 3,
}

/// <summary>
/// The analytics service as the game reports to it: level progression, design and error events, three custom
/// dimensions, and the remote configuration the service fetches once it is up.
/// </summary>
public interface IAnalytics
{
    /// <summary>Whether <see cref="Initialize"/> has run.</summary>
    bool IsInitialized { get; }

    /// <summary>Starts the service: events sent from now on are delivered, the remote configuration is fetched.</summary>
    void Initialize();

    /// <summary>A progression event: the status, the first part, the second part when not empty, the score when given.</summary>
    void NewProgressionEvent(ProgressionStatus status, string progression01, string? progression02, int? score);

    /// <summary>A design event with its full id (parts joined by ":") and its value.</summary>
    void NewDesignEvent(string eventId, float value);

    /// <summary>Declares the values custom dimension <paramref name="dimension"/> (1 to 3) may take.</summary>
    void ConfigureAvailableCustomDimensions(int dimension, IReadOnlyList<string> values);

    /// <summary>Sets the current value of custom dimension <paramref name="dimension"/> (1 to 3).</summary>
    void SetCustomDimension(int dimension, string value);

    /// <summary>The values custom dimension <paramref name="dimension"/> may take, as last declared.</summary>
    IReadOnlyList<string> AvailableCustomDimensions(int dimension);

    /// <summary>Whether the remote configuration has arrived.</summary>
    bool IsRemoteConfigsReady { get; }

    /// <summary>A remote configuration value, or <paramref name="defaultValue"/> when the key is not there.</summary>
    string GetRemoteConfigsValueAsString(string key, string defaultValue);
}

/// <summary>The second analytics service: named events with parameters.</summary>
public interface INamedEvents
{
    /// <summary>A named event with its parameters (name and number or text), in the order given.</summary>
    void LogEvent(string name, params (string Name, object Value)[] parameters);
}

/// <summary>The running engine's analytics services (a local one without a file when none was installed).</summary>
public static class AnalyticsService
{
    /// <summary>The analytics service.</summary>
    public static IAnalytics Current => Local(engine => engine.GetService<IAnalytics>());

    /// <summary>The named-event service.</summary>
    public static INamedEvents Named => Local(engine => engine.GetService<INamedEvents>());

    private static T Local<T>(Func<Engine, T?> find) where T : class
    {
        var engine = Engine.Require();
        var service = find(engine);
        if (service is null)
        {
            LocalAnalytics.InstallOn(engine, null);
            service = find(engine)!;
        }
        return service;
    }
}
