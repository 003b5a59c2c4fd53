using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Squirm.Platform;

/// <summary>
/// The analytics services of this machine. Every progression, design, error, dimension and named event becomes one
/// JSON line of the events file ("events.jsonl" in the data folder): {"time": UTC ISO 8601, "kind", "name",
/// "fields": {...}}. Events sent before <see cref="Initialize"/> wait and are written, in order, when it runs.
/// Each event is also recorded in the service log ("analytics"). The remote configuration is read from
/// "remote-config.txt" in the data folder when the service starts and counts as arrived
/// <see cref="RemoteConfigDelay"/> real seconds later (never, when that is null: no network).
/// </summary>
public sealed class LocalAnalytics : IAnalytics, INamedEvents, IAnalyticsErrors, IDisposable
{
    /// <summary>The events file's name in the data folder.</summary>
    public const string EventsFileName = "events.jsonl";

    private readonly Engine engine;
    private readonly string? dataDirectory;
    private readonly JsonLinesFile? file;
    private readonly List<string> waiting = new();
    private readonly List<string>[] allowed = { new(), new(), new() };
    private readonly string?[] dimensions = new string?[3];
    private Dictionary<string, string>? remote;
    private float startedAt;

    /// <summary>A service writing its events file into <paramref name="dataDirectory"/>, or keeping no file when that is null.</summary>
    public LocalAnalytics(Engine engine, string? dataDirectory)
    {
        this.engine = engine;
        this.dataDirectory = dataDirectory;
        if (dataDirectory is not null)
        {
            file = new JsonLinesFile(Path.Combine(dataDirectory, EventsFileName));
        }
    }

    /// <summary>Seconds of real time after the start until the remote configuration counts as arrived; null: never.</summary>
    public float? RemoteConfigDelay { get; set; } = 0.1f;

    /// <summary>The events file, or nothing when the service keeps no file.</summary>
    public string? EventsFile => file?.Path;

    /// <summary>Whether <see cref="Initialize"/> has run.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Makes a local service (writing into <paramref name="dataDirectory"/> when given) the engine's analytics services.</summary>
    public static LocalAnalytics InstallOn(Engine engine, string? dataDirectory)
    {
        var service = new LocalAnalytics(engine, dataDirectory);
        engine.SetService<IAnalytics>(service);
        engine.SetService<INamedEvents>(service);
        engine.SetService<IAnalyticsErrors>(service);
        engine.SetService(service);
        return service;
    }

    /// <summary>Starts once: reads the remote configuration and writes the events that waited, in order.</summary>
    public void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }
        IsInitialized = true;
        startedAt = engine.Time.UnscaledTime;
        ServiceLog.Current.Record("analytics", "initialize");
        remote = dataDirectory is null
            ? new Dictionary<string, string>(StringComparer.Ordinal)
            : RemoteConfigFile.Read(Path.Combine(dataDirectory, RemoteConfigFile.FileName));
        for (var i = 0; i < waiting.Count; i++)
        {
            file?.Append(waiting[i]);
        }
        waiting.Clear();
    }

    /// <summary>Whether <see cref="RemoteConfigDelay"/> real seconds have passed since the start.</summary>
    public bool IsRemoteConfigsReady =>
        IsInitialized && RemoteConfigDelay is { } delay && engine.Time.UnscaledTime - startedAt >= delay - 1e-4f;

    /// <summary>The remote value of <paramref name="key"/>; <paramref name="defaultValue"/> before it has arrived or when the file lacks the key.</summary>
    public string GetRemoteConfigsValueAsString(string key, string defaultValue)
    {
        if (!IsRemoteConfigsReady || remote is null)
        {
            return defaultValue;
        }
        return remote.TryGetValue(key, out var value) ? value : defaultValue;
    }

    /// <summary>Records and writes a "progression" line named for the status.</summary>
    public void NewProgressionEvent(ProgressionStatus status, string progression01, string? progression02, int? score)
    {
        var detail = status + " " + progression01;
        if (!string.IsNullOrEmpty(progression02))
        {
            detail += " " + progression02;
        }
        if (score is { } s)
        {
            detail += " score=" + s.ToString(CultureInfo.InvariantCulture);
        }
        ServiceLog.Current.Record("analytics", "progression", detail);
        Write("progression", status.ToString(), w =>
        {
            w.WriteString("progression01", progression01);
            if (!string.IsNullOrEmpty(progression02))
            {
                w.WriteString("progression02", progression02);
            }
            if (score is { } sc)
            {
                w.WriteNumber("score", sc);
            }
        });
    }

    /// <summary>Records and writes a "design" line named for the event id.</summary>
    public void NewDesignEvent(string eventId, float value)
    {
        ServiceLog.Current.Record("analytics", "design", eventId + " " + value.ToString(CultureInfo.InvariantCulture));
        Write("design", eventId, w => w.WriteNumber("value", value));
    }

    /// <summary>Records and writes an "error" line named for the severity.</summary>
    public void NewErrorEvent(AnalyticsErrorSeverity severity, string message)
    {
        ServiceLog.Current.Record("analytics", "error", $"{severity}: {message}");
        Write("error", severity.ToString(), w => w.WriteString("message", message));
    }

    /// <summary>Replaces the values custom dimension <paramref name="dimension"/> (1 to 3) may take.</summary>
    public void ConfigureAvailableCustomDimensions(int dimension, IReadOnlyList<string> values)
    {
        var list = allowed[Slot(dimension)];
        list.Clear();
        for (var i = 0; i < values.Count; i++)
        {
            list.Add(values[i]);
        }
        ServiceLog.Current.Record("analytics", "dimensions", "D" + dimension + " " + string.Join(",", values));
    }

    /// <summary>The values custom dimension <paramref name="dimension"/> (1 to 3) may take, as last declared.</summary>
    public IReadOnlyList<string> AvailableCustomDimensions(int dimension) => allowed[Slot(dimension)];

    /// <summary>Sets custom dimension <paramref name="dimension"/> (1 to 3) and writes a "dimension" line.</summary>
    public void SetCustomDimension(int dimension, string value)
    {
        dimensions[Slot(dimension)] = value;
        ServiceLog.Current.Record("analytics", "dimension", "D" + dimension + " " + value);
        Write("dimension", "D" + dimension, w => w.WriteString("value", value));
    }

    /// <summary>The current value of custom dimension <paramref name="dimension"/>, or nothing.</summary>
    public string? CustomDimension(int dimension) => dimensions[Slot(dimension)];

    /// <summary>Records and writes an "event" line with the parameters as its fields, in order.</summary>
    public void LogEvent(string name, params (string Name, object Value)[] parameters)
    {
        var detail = new StringBuilder(name);
        foreach (var (key, value) in parameters)
        {
            detail.Append(' ').Append(key).Append('=').Append(Convert.ToString(value, CultureInfo.InvariantCulture));
        }
        ServiceLog.Current.Record("analytics", "event", detail.ToString());
        Write("event", name, w =>
        {
            foreach (var (key, value) in parameters)
            {
                switch (value)
                {
                    case string text:
                        w.WriteString(key, text);
                        break;
                    case float f:
                        w.WriteNumber(key, f);
                        break;
                    case double d:
                        w.WriteNumber(key, d);
                        break;
                    case int n:
                        w.WriteNumber(key, n);
                        break;
                    case long l:
                        w.WriteNumber(key, l);
                        break;
                    default:
                        w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture));
                        break;
                }
            }
        });
    }

    /// <summary>Closes the events file.</summary>
    public void Dispose() => file?.Dispose();

    private static int Slot(int dimension)
    {
        if (dimension is < 1 or > 3)
        {
            throw new ArgumentOutOfRangeException(nameof(dimension), dimension, "custom dimensions are 1, 2 and 3");
        }
        return dimension - 1;
    }

    private void Write(string kind, string name, Action<Utf8JsonWriter> fields)
    {
        if (file is null)
        {
            return;
        }
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("kind", kind);
            w.WriteString("name", name);
            w.WriteStartObject("fields");
            fields(w);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        var line = Encoding.UTF8.GetString(buffer.ToArray());
        if (IsInitialized)
        {
            file.Append(line);
        }
        else
        {
            waiting.Add(line);
        }
    }
}
