namespace Squirm.Platform;

/// <summary>The two kinds of full-screen advertisement.</summary>
public enum AdFormat
{
    /// <summary>A full-screen advertisement shown between levels; it can be closed once its count-down ends.</summary>
    Interstitial = 0,
    /// <summary>A video the player chooses to watch for a reward; it pays only when watched to its end.</summary>
    RewardedVideo = 1,
}

/// <summary>One shown advertisement as the mediation service reports it: unit, network, instance, revenue in USD.</summary>
/// <param name="AdUnit">The kind of unit shown: "interstitial" or "rewarded_video".</param>
/// <param name="AdNetwork">The network that filled it.</param>
/// <param name="InstanceName">The network's name for the placement instance that filled it.</param>
/// <param name="Revenue">What the impression earned in USD, when the network tells.</param>
/// <param name="Placement">The placement a rewarded video was shown under; empty for interstitials.</param>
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

    /// <summary>Whether an interstitial has loaded and can be shown now.</summary>
    bool IsInterstitialReady();

    /// <summary>Shows the loaded interstitial; opened, or show-failed when none is loaded.</summary>
    void ShowInterstitial();

    /// <summary>Whether a rewarded video has loaded and can be shown now.</summary>
    bool IsRewardedVideoAvailable();

    /// <summary>Shows a rewarded video under a placement; opened, or show-failed when none is available.</summary>
    void ShowRewardedVideo(string placement);

    /// <summary>Loads and shows the banner at the bottom of the screen.</summary>
    void DisplayBanner();

    /// <summary>Takes the banner off the screen.</summary>
    void HideBanner();

    /// <summary>Whether the banner is on the screen.</summary>
    bool IsBannerShown { get; }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    void OnApplicationPause(bool paused);

    /// <summary>The service has started.</summary>
    event Action? Initialized;
    /// <summary>An interstitial has loaded.</summary>
    event Action? InterstitialReady;
    /// <summary>An interstitial is on the screen.</summary>
    event Action? InterstitialOpened;
    /// <summary>The player closed the interstitial.</summary>
    event Action? InterstitialClosed;
    /// <summary>An interstitial was asked for while none was loaded (or another advertisement was showing).</summary>
    event Action? InterstitialShowFailed;
    /// <summary>An interstitial load found nothing; the argument says why ("no fill").</summary>
    event Action<string>? InterstitialLoadFailed;
    /// <summary>A rewarded video is on the screen.</summary>
    event Action? RewardedVideoOpened;
    /// <summary>The player closed the rewarded video, watched to its end or not.</summary>
    event Action? RewardedVideoClosed;
    /// <summary>A rewarded video was asked for while none was available (or another advertisement was showing).</summary>
    event Action? RewardedVideoShowFailed;

    /// <summary>The player has earned the reward of the video shown under that placement.</summary>
    event Action<string>? RewardedVideoRewarded;

    /// <summary>A rewarded video became available (true) or stopped being available (false).</summary>
    event Action<bool>? RewardedVideoAvailabilityChanged;
    /// <summary>An advertisement was shown; the impression carries its unit, network and revenue.</summary>
    event Action<AdImpression>? ImpressionSucceeded;
}
