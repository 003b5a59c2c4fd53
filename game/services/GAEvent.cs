using Squirm.Platform;

namespace Squirm.Game.Services;

/// <summary>Which analytics call an event record stands for.</summary>
public enum GAEventType
{
    None = 0,
    ProgressEvent = 1,
    DesignEvent = 2,
}

/// <summary>An analytics event held back until the analytics service is up.</summary>
public abstract class GAEvent
{
    public GAEventType type;

    /// <summary>Hands the event to the analytics service.</summary>
    public abstract void Send(IAnalytics analytics);
}

/// <summary>A progression or design event: status, parts, optional score and the design value.</summary>
public sealed class ProgressEvent : GAEvent
{
    public ProgressionStatus status;
    public string progress = "";
    public string? progress2;
    public int? score;
    public float value;

    public override void Send(IAnalytics analytics)
    {
        if (type == GAEventType.DesignEvent)
        {
            analytics.NewDesignEvent(progress, value);
        }
        else
        {
            analytics.NewProgressionEvent(status, progress, progress2, score);
        }
    }
}
