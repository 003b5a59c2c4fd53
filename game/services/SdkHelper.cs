using System.Globalization;
using Squirm.Platform;

namespace Squirm.Game.Services;

/// <summary>
/// The game's reports to its analytics service: level progression and design events. Design events go out as
/// "GM:" + first part, then ":" + second part when that is not empty. The service behind it is the engine's
/// <see cref="IAnalytics"/>; the starting of the outside services, the remote configuration, the play-time count
/// and the review prompt belong to the services gateway, which the game does not have yet.
/// </summary>
public static class SdkHelper
{
    /// <summary>Total play time of the install, seconds; kept by the gateway's play-time update.</summary>
    public static float gameTime;

    /// <summary>The level started: progression Start, then design event "StartTime" with the rounded play time.</summary>
    public static void OnGameStarted(int level)
    {
        var id = Level(level);
        OnProgressionEvent(ProgressionStatus.Start, id);
        OnDesignEvent("StartTime", id, RoundedGameTime());
    }

    /// <summary>The level ended: progression Complete or Fail with the score, then design event "OverTime".</summary>
    public static void OnGameFinished(bool isComplete, int level, int score = 0)
    {
        var id = Level(level);
        OnProgressionEvent(isComplete ? ProgressionStatus.Complete : ProgressionStatus.Fail, id, score);
        OnDesignEvent("OverTime", id, RoundedGameTime());
    }

    /// <summary>A design event "GM:first[:second]" with its value.</summary>
    public static void OnDesignEvent(string progression01, string progression02, float value)
    {
        var eventId = "GM:" + progression01;
        if (!string.IsNullOrEmpty(progression02))
        {
            eventId += ":" + progression02;
        }
        LoggedAnalytics.Current.NewDesignEvent(eventId, value);
    }

    /// <summary>A progression event with the score when one is given.</summary>
    public static void OnProgressionEvent(ProgressionStatus status, string progression01, int? score = null)
        => LoggedAnalytics.Current.NewProgressionEvent(status, progression01, null, score);

    private static string Level(int level) => level.ToString(CultureInfo.InvariantCulture);

    // Halves go to the even neighbour.
    private static float RoundedGameTime() => MathF.Round(gameTime, MidpointRounding.ToEven);
}
