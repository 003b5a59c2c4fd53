using System.Globalization;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Services;

/// <summary>
/// The single entry point of the game's advertising. It paces interstitials (a first level and a cool-down, from
/// the A/B value "AdTest"), stops game time while a full-screen advertisement is open, and pays a rewarded video's
/// callback only once the service has confirmed the reward and the video has closed. Banners and interstitials
/// stay off once the no-ads purchase is made; rewarded videos do not. Every request is written to the service log.
/// </summary>
public sealed class GameAd : MonoSingleton<GameAd>
{
    /// <summary>The first level argument at which interstitials may show.</summary>
    public int ABlevel = 3;

    /// <summary>Least seconds between interstitials.</summary>
    public int ABcooldown = 15;

    /// <summary>Reference time of the cool-down, seconds since 1970-01-01 UTC; 0: never set.</summary>
    public long interstitialTime;

    /// <summary>The reward callback of the pending rewarded video.</summary>
    public Action? rewardsAction;

    /// <summary>The service has confirmed the reward of the current rewarded video.</summary>
    public bool isReward;

    /// <summary>The next interstitial close leaves <see cref="interstitialTime"/> as it is.</summary>
    public bool isIgnoreResetInterstitialTimeOnce;

    private IAdService? service;
    private bool subscribed;
    private bool pausedByAd;
    private float timeScaleBeforeAd = 1f;
    private long epoch;

    private Action? onInterstitialOpened;
    private Action? onInterstitialClosed;
    private Action? onInterstitialFailed;
    private Action<string>? onInterstitialLoadFailed;
    private Action? onRewardedOpened;
    private Action? onRewardedClosed;
    private Action<string>? onRewarded;

    public override void OnSingletonInit() => Setup();

    protected override void Start() => Setup();

    protected override void OnDestroy()
    {
        if (service is not null && subscribed)
        {
            service.InterstitialOpened -= onInterstitialOpened;
            service.InterstitialClosed -= onInterstitialClosed;
            service.InterstitialShowFailed -= onInterstitialFailed;
            service.InterstitialLoadFailed -= onInterstitialLoadFailed;
            service.RewardedVideoOpened -= onRewardedOpened;
            service.RewardedVideoClosed -= onRewardedClosed;
            service.RewardedVideoShowFailed -= onRewardedClosed;
            service.RewardedVideoRewarded -= onRewarded;
        }
        subscribed = false;
    }

    // Runs once, at the first of singleton set-up and first activation.
    private void Setup()
    {
        if (subscribed)
        {
            return;
        }
        subscribed = true;
        ReadAdTest(LoadManager.GetABTestValueByKey("AdTest"));
        interstitialTime = 0;
        epoch = DateTimeOffset.UtcNow.ToUnixTimeSeconds() - (long)Time.RealtimeSinceStartup;
        service = LocalAdService.Current;
        onInterstitialOpened = PauseForAd;
        onInterstitialClosed = OnInterstitialClosed;
        onInterstitialFailed = () => service.LoadInterstitial();
        onInterstitialLoadFailed = _ => service.LoadInterstitial();
        onRewardedOpened = PauseForAd;
        onRewardedClosed = OnRewardedClosed;
        onRewarded = _ => isReward = true;
        service.InterstitialOpened += onInterstitialOpened;
        service.InterstitialClosed += onInterstitialClosed;
        service.InterstitialShowFailed += onInterstitialFailed;
        service.InterstitialLoadFailed += onInterstitialLoadFailed;
        service.RewardedVideoOpened += onRewardedOpened;
        service.RewardedVideoClosed += onRewardedClosed;
        service.RewardedVideoShowFailed += onRewardedClosed;
        service.RewardedVideoRewarded += onRewarded;
        service.LoadInterstitial();
    }

    /// <summary>Reads "first level_cool-down"; a part that does not parse sets its field to 0.</summary>
    public void ReadAdTest(string? value)
    {
        ABlevel = 3;
        ABcooldown = 15;
        if (value is null)
        {
            return;
        }
        var parts = value.Split('_');
        if (parts.Length > 0)
        {
            ABlevel = ParseOrZero(parts[0]);
        }
        if (parts.Length > 1)
        {
            ABcooldown = ParseOrZero(parts[1]);
        }
    }

    private static int ParseOrZero(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    private IAdService Service => service ?? LocalAdService.Current;

    /// <summary>
    /// Shows an interstitial unless the level is below the first ad level, ads are bought off, the cool-down has not
    /// passed (unless <paramref name="isNoCd"/>) or none is loaded; true when one was shown.
    /// </summary>
    public bool OnShowInterstitialAd(int level = 1, bool isNoCd = false, bool isResetTime = true)
    {
        ServiceLog.Current.Record("ads", "interstitial", string.Create(CultureInfo.InvariantCulture,
            $"level={level} noCd={isNoCd} resetTime={isResetTime}"));
        if (level < ABlevel || IAPHelper.Instance.IsNoAd || (!isNoCd && !CheckInterstitialTime()) || !Service.IsInterstitialReady())
        {
            return false;
        }
        isIgnoreResetInterstitialTimeOnce = !isResetTime;
        Service.ShowInterstitial();
        return true;
    }

    /// <summary>Whether the cool-down allows an interstitial; the first check of a process passes and starts it.</summary>
    public bool CheckInterstitialTime()
    {
        var now = Now();
        if (interstitialTime == 0)
        {
            interstitialTime = now;
            return true;
        }
        return now - interstitialTime >= ABcooldown;
    }

    /// <summary>Shows a rewarded video under placement <paramref name="adtype"/>; <paramref name="rewardCallback"/> replaces any earlier one.</summary>
    public void OnShowRewardsAd(string adtype, Action? rewardCallback)
    {
        ServiceLog.Current.Record("ads", "rewarded", adtype);
        rewardsAction = rewardCallback;
        isReward = false;
        Service.ShowRewardedVideo(adtype);
    }

    /// <summary>Whether the service has a rewarded video available.</summary>
    public bool isRewardedAdReady() => Service.IsRewardedVideoAvailable();

    /// <summary>Shows the bottom banner unless ads are bought off.</summary>
    public void OnShowBannerAd()
    {
        if (IAPHelper.Instance.IsNoAd)
        {
            return;
        }
        Service.DisplayBanner();
    }

    /// <summary>Hides the bottom banner.</summary>
    public void OnHideBannerAd()
    {
        ServiceLog.Current.Record("ads", "hideBanner");
        Service.HideBanner();
    }

    /// <summary>The current UTC time in whole seconds since 1970-01-01, as decimal text.</summary>
    public string GetTimeStamp() => Now().ToString(CultureInfo.InvariantCulture);

    // Whole UTC seconds, advancing with the engine's real clock (so that tests step it frame by frame).
    private long Now() => epoch + (long)Time.RealtimeSinceStartup;

    private void PauseForAd()
    {
        if (!pausedByAd)
        {
            pausedByAd = true;
            timeScaleBeforeAd = Time.TimeScale;
        }
        Time.TimeScale = 0f;
    }

    // The time scale the game had before the advertisement (a pause stays a pause). A pause card opened while the
    // advertisement was up (the window lost focus, the pause key) keeps the game stopped and gives it that time
    // scale back when it resumes.
    private void ResumeAfterAd()
    {
        if (!pausedByAd)
        {
            return;
        }
        pausedByAd = false;
        var pause = GameObject.FindObjectOfType<UI.PauseUI>();
        if (pause is not null && pause.gameObject.ActiveInHierarchy)
        {
            if (pause.timeScaleBefore == 0f)
            {
                pause.timeScaleBefore = timeScaleBeforeAd;
            }
            return;
        }
        Time.TimeScale = timeScaleBeforeAd;
    }

    private void OnInterstitialClosed()
    {
        ResumeAfterAd();
        Service.LoadInterstitial();
        if (isIgnoreResetInterstitialTimeOnce)
        {
            isIgnoreResetInterstitialTimeOnce = false;
        }
        else
        {
            interstitialTime = Now();
        }
    }

    private void OnRewardedClosed()
    {
        ResumeAfterAd();
        // A rewarded video restarts the interstitial cool-down too.
        interstitialTime = Now();
        // A confirmation belongs to the video that just closed: it never carries over to the next one.
        var rewarded = isReward;
        isReward = false;
        if (rewarded && rewardsAction is not null)
        {
            var pay = rewardsAction;
            rewardsAction = null;
            pay();
        }
    }
}
