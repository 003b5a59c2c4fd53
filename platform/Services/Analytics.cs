namespace Squirm.Platform;

/// <summary>Where a level attempt stands in a progression event.</summary>
public enum ProgressionStatus
{
    Undefined = 0,
    Start = 1,
    Complete = 2,
    Fail = 3,
}

/// <summary>The analytics service as the game reports to it: level progression and design events.</summary>
public interface IAnalytics
{
    /// <summary>A progression event: the status, the first part, the second part when not empty, the score when given.</summary>
    void NewProgressionEvent(ProgressionStatus status, string progression01, string? progression02, int? score);

    /// <summary>A design event with its full id (parts joined by ":") and its value.</summary>
    void NewDesignEvent(string eventId, float value);
}

/// <summary>
/// Writes every event to the service log ("analytics", "progression" or "design") until a real analytics client
/// takes over. Progression details read "Start 3", "Fail 3 score=12"; design details "GM:Stage1Fail:7 12".
/// </summary>
public sealed class LoggedAnalytics : IAnalytics
{
    public void NewProgressionEvent(ProgressionStatus status, string progression01, string? progression02, int? score)
    {
        var detail = status + " " + progression01;
        if (!string.IsNullOrEmpty(progression02))
        {
            detail += " " + progression02;
        }
        if (score is { } s)
        {
            detail += " score=" + s.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        ServiceLog.Current.Record("analytics", "progression", detail);
    }

    public void NewDesignEvent(string eventId, float value)
        => ServiceLog.Current.Record("analytics", "design", eventId + " " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The running engine's analytics service (the recording one when none was installed).</summary>
    public static IAnalytics Current
    {
        get
        {
            var engine = Engine.Require();
            var service = engine.GetService<IAnalytics>();
            if (service is null)
            {
                service = new LoggedAnalytics();
                engine.SetService(service);
            }
            return service;
        }
    }
}
