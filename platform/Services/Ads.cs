namespace Squirm.Platform;

/// <summary>The two kinds of full-screen advertisement.</summary>
public enum AdFormat
{
    Interstitial = 0,
    RewardedVideo = 1,
}

/// <summary>One shown advertisement as the mediation service reports it: unit, network, instance, revenue in USD.</summary>
public readonly record struct AdImpression(string AdUnit, string AdNetwork, string InstanceName, double? Revenue, string Placement);

/// <summary>
/// The ad-mediation service as the game uses it: start with an app key; load, test and show interstitials; test and
/// show rewarded videos under a placement name; a bottom banner; pause and resume. Results come back as the
/// notifications below, on the main thread, never from inside the call that asked.
/// </summary>
public interface IAdService
{
    /// <summary>Whether the service has finished starting.</summary>
    bool IsInitialized { get; }

    /// <summary>Starts the service; <see cref="Initialized"/> follows when it is up.</summary>
    void Init(string appKey);

    /// <summary>Asks for an interstitial to be loaded; ready or load-failed follows.</summary>
    void LoadInterstitial();

    bool IsInterstitialReady();

    /// <summary>Shows the loaded interstitial; opened, or show-failed when none is loaded.</summary>
    void ShowInterstitial();

    bool IsRewardedVideoAvailable();

    /// <summary>Shows a rewarded video under a placement; opened, or show-failed when none is available.</summary>
    void ShowRewardedVideo(string placement);

    /// <summary>Loads and shows the banner at the bottom of the screen.</summary>
    void DisplayBanner();

    void HideBanner();

    bool IsBannerShown { get; }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    void OnApplicationPause(bool paused);

    event Action? Initialized;
    event Action? InterstitialReady;
    event Action? InterstitialOpened;
    event Action? InterstitialClosed;
    event Action? InterstitialShowFailed;
    event Action<string>? InterstitialLoadFailed;
    event Action? RewardedVideoOpened;
    event Action? RewardedVideoClosed;
    event Action? RewardedVideoShowFailed;

    /// <summary>The player has earned the reward of the video shown under that placement.</summary>
    event Action<string>? RewardedVideoRewarded;

    event Action<bool>? RewardedVideoAvailabilityChanged;
    event Action<AdImpression>? ImpressionSucceeded;
}
