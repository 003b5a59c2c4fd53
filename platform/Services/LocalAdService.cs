namespace Squirm.Platform;

/// <summary>The full-screen advertisement the local service is showing: a card with a count-down.</summary>
public sealed class AdCard
{
    internal AdCard(AdFormat format, string placement, float seconds)
    {
        Format = format;
        Placement = placement;
        Seconds = seconds;
    }

    /// <summary>Whether the card is an interstitial or a rewarded video.</summary>
    public AdFormat Format { get; }

    /// <summary>The placement name of a rewarded video; empty for interstitials.</summary>
    public string Placement { get; }

    /// <summary>Length of the count-down, real seconds.</summary>
    public float Seconds { get; }

    /// <summary>Real seconds the card has been open.</summary>
    public float Elapsed { get; internal set; }

    /// <summary>Real seconds left on the count-down (0 once it has run out).</summary>
    public float Remaining => MathF.Max(0f, Seconds - Elapsed);

    /// <summary>Whether the count-down has run out.</summary>
    public bool Finished => Elapsed >= Seconds;

    /// <summary>Whether the reward was confirmed (rewarded videos, once the count-down has run out).</summary>
    public bool Rewarded { get; internal set; }

    /// <summary>A rewarded video may be closed at any time (early: no reward); an interstitial once its count-down ends.</summary>
    public bool CanClose => Format == AdFormat.RewardedVideo || Finished;
}

/// <summary>
/// The ad-mediation service of this machine. Loads take <see cref="LoadSeconds"/> of real time and fail ("no fill")
/// at the rate <see cref="NoFillRate"/>, as on a real network; a rewarded video that failed to load is tried again
/// after <see cref="RetrySeconds"/>. A shown advertisement is an <see cref="AdCard"/> that the game draws with its
/// count-down and close button; a rewarded video confirms its reward only when its count-down has run out. Each
/// shown card reports an impression with a revenue made up here. Every request is written to the service log ("ads").
/// The service runs on the engine's real (unscaled) time, so it goes on while the game's time scale is 0.
/// </summary>
public sealed class LocalAdService : IAdService, IFrameSystem
{
    private enum LoadState
    {
        Empty,
        Loading,
        Ready,
        Waiting,
    }

    private readonly Engine engine;
    private readonly Random random;
    private float initLeft = -1f;
    private LoadState interstitial = LoadState.Empty;
    private float interstitialLeft;
    private LoadState rewarded = LoadState.Empty;
    private float rewardedLeft;

    /// <summary>A service on the engine's frame loop; <paramref name="seed"/> fixes its no-fill draws and made-up revenues.</summary>
    public LocalAdService(Engine engine, int seed = 1)
    {
        this.engine = engine;
        random = new Random(seed);
        engine.AddSystem(FramePhase.Tweens, this);
    }

    /// <summary>Makes a local service the engine's ad service.</summary>
    public static LocalAdService InstallOn(Engine engine, float noFillRate = 0f, int seed = 1)
    {
        var service = new LocalAdService(engine, seed) { NoFillRate = noFillRate };
        engine.SetService<IAdService>(service);
        engine.SetService(service);
        return service;
    }

    /// <summary>The running engine's ad service (a local one that always fills when none was installed).</summary>
    public static IAdService Current
    {
        get
        {
            var engine = Engine.Require();
            return engine.GetService<IAdService>() ?? InstallOn(engine);
        }
    }

    /// <summary>Share of loads that find no advertisement, 0 to 1.</summary>
    public float NoFillRate { get; set; }

    /// <summary>Real seconds from <see cref="Init"/> to <see cref="Initialized"/>.</summary>
    public float InitSeconds { get; set; } = 0.2f;

    /// <summary>Real seconds one load takes.</summary>
    public float LoadSeconds { get; set; } = 0.5f;

    /// <summary>Real seconds before a rewarded video that found no fill is tried again.</summary>
    public float RetrySeconds { get; set; } = 3f;

    /// <summary>Count-down of an interstitial card, real seconds.</summary>
    public float InterstitialSeconds { get; set; } = 3f;

    /// <summary>Count-down of a rewarded card, real seconds.</summary>
    public float RewardedSeconds { get; set; } = 5f;

    /// <summary>The card on screen, or nothing.</summary>
    public AdCard? Showing { get; private set; }

    /// <summary>Whether the service has finished starting.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Whether the banner is on the screen.</summary>
    public bool IsBannerShown { get; private set; }

    /// <summary>The service has started.</summary>
    public event Action? Initialized;
    /// <summary>An interstitial has loaded.</summary>
    public event Action? InterstitialReady;
    /// <summary>An interstitial card is on the screen.</summary>
    public event Action? InterstitialOpened;
    /// <summary>The player closed the interstitial card.</summary>
    public event Action? InterstitialClosed;
    /// <summary>An interstitial was asked for while none was loaded or a card was open.</summary>
    public event Action? InterstitialShowFailed;
    /// <summary>An interstitial load found nothing ("no fill").</summary>
    public event Action<string>? InterstitialLoadFailed;
    /// <summary>A rewarded card is on the screen.</summary>
    public event Action? RewardedVideoOpened;
    /// <summary>The player closed the rewarded card; the next rewarded video starts loading.</summary>
    public event Action? RewardedVideoClosed;
    /// <summary>A rewarded video was asked for while none was available or a card was open.</summary>
    public event Action? RewardedVideoShowFailed;
    /// <summary>A rewarded card's count-down ran out: the reward of that placement is earned.</summary>
    public event Action<string>? RewardedVideoRewarded;
    /// <summary>A rewarded video became available (true) or was used up (false).</summary>
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    /// <summary>A card was opened; the impression carries a made-up revenue.</summary>
    public event Action<AdImpression>? ImpressionSucceeded;

    /// <summary>Starts the service once; <see cref="Initialized"/> follows after <see cref="InitSeconds"/>, then a rewarded video starts loading.</summary>
    public void Init(string appKey)
    {
        ServiceLog.Current.Record("ads", "init", appKey);
        if (IsInitialized || initLeft >= 0f)
        {
            return;
        }
        initLeft = InitSeconds;
    }

    /// <summary>Starts loading an interstitial unless one is loading or loaded.</summary>
    public void LoadInterstitial()
    {
        ServiceLog.Current.Record("ads", "loadInterstitial");
        if (interstitial is LoadState.Loading or LoadState.Ready)
        {
            return;
        }
        interstitial = LoadState.Loading;
        interstitialLeft = LoadSeconds;
    }

    /// <summary>Whether an interstitial has loaded.</summary>
    public bool IsInterstitialReady() => interstitial == LoadState.Ready;

    /// <summary>Opens the loaded interstitial as a card, or reports show-failed.</summary>
    public void ShowInterstitial()
    {
        ServiceLog.Current.Record("ads", "showInterstitial");
        if (Showing is not null || interstitial != LoadState.Ready)
        {
            InterstitialShowFailed?.Invoke();
            return;
        }
        interstitial = LoadState.Empty;
        Open(new AdCard(AdFormat.Interstitial, "", InterstitialSeconds));
        InterstitialOpened?.Invoke();
        Impression("interstitial", "");
    }

    /// <summary>Whether a rewarded video has loaded.</summary>
    public bool IsRewardedVideoAvailable() => rewarded == LoadState.Ready;

    /// <summary>Opens the loaded rewarded video as a card under the placement, or reports show-failed.</summary>
    public void ShowRewardedVideo(string placement)
    {
        ServiceLog.Current.Record("ads", "showRewardedVideo", placement);
        if (Showing is not null || rewarded != LoadState.Ready)
        {
            RewardedVideoShowFailed?.Invoke();
            return;
        }
        SetRewarded(LoadState.Empty);
        Open(new AdCard(AdFormat.RewardedVideo, placement, RewardedSeconds));
        RewardedVideoOpened?.Invoke();
        Impression("rewarded_video", placement);
    }

    /// <summary>Shows the banner strip.</summary>
    public void DisplayBanner()
    {
        ServiceLog.Current.Record("ads", "displayBanner");
        IsBannerShown = true;
    }

    /// <summary>Takes the banner strip away.</summary>
    public void HideBanner()
    {
        ServiceLog.Current.Record("ads", "hideBanner");
        IsBannerShown = false;
    }

    /// <summary>Records the pause or resume; the local service has nothing to hold.</summary>
    public void OnApplicationPause(bool paused) => ServiceLog.Current.Record("ads", paused ? "pause" : "resume");

    /// <summary>
    /// The player closes the card; refused (false) while an interstitial still counts down. A rewarded video closed
    /// before its count-down ran out pays nothing.
    /// </summary>
    public bool Close()
    {
        var card = Showing;
        if (card is null || !card.CanClose)
        {
            return false;
        }
        Showing = null;
        ServiceLog.Current.Record("ads", "close", card.Format + (card.Rewarded ? " rewarded" : ""));
        if (card.Format == AdFormat.Interstitial)
        {
            InterstitialClosed?.Invoke();
        }
        else
        {
            StartRewardedLoad();
            RewardedVideoClosed?.Invoke();
        }
        return true;
    }

    /// <summary>Counts down the start, the loads and the open card on real time, and raises what they lead to.</summary>
    public void Run(FramePhase phase, float dt)
    {
        var real = engine.Time.UnscaledDeltaTime;
        if (initLeft >= 0f)
        {
            initLeft -= real;
            if (initLeft <= 0f)
            {
                initLeft = -1f;
                IsInitialized = true;
                StartRewardedLoad();
                Initialized?.Invoke();
            }
        }
        if (interstitial == LoadState.Loading)
        {
            interstitialLeft -= real;
            if (interstitialLeft <= 0f)
            {
                if (Fills())
                {
                    interstitial = LoadState.Ready;
                    InterstitialReady?.Invoke();
                }
                else
                {
                    interstitial = LoadState.Empty;
                    InterstitialLoadFailed?.Invoke("no fill");
                }
            }
        }
        if (rewarded is LoadState.Loading or LoadState.Waiting)
        {
            rewardedLeft -= real;
            if (rewardedLeft <= 0f)
            {
                if (rewarded == LoadState.Waiting)
                {
                    StartRewardedLoad();
                }
                else if (Fills())
                {
                    SetRewarded(LoadState.Ready);
                }
                else
                {
                    rewarded = LoadState.Waiting;
                    rewardedLeft = RetrySeconds;
                }
            }
        }
        if (Showing is { } card)
        {
            card.Elapsed += real;
            if (card.Format == AdFormat.RewardedVideo && card.Finished && !card.Rewarded)
            {
                card.Rewarded = true;
                ServiceLog.Current.Record("ads", "rewarded", card.Placement);
                RewardedVideoRewarded?.Invoke(card.Placement);
            }
        }
    }

    private void Open(AdCard card) => Showing = card;

    private bool Fills() => random.NextDouble() >= NoFillRate;

    private void StartRewardedLoad()
    {
        if (rewarded is LoadState.Loading or LoadState.Ready)
        {
            return;
        }
        rewarded = LoadState.Loading;
        rewardedLeft = LoadSeconds;
    }

    private void SetRewarded(LoadState state)
    {
        var was = rewarded == LoadState.Ready;
        rewarded = state;
        var now = state == LoadState.Ready;
        if (was != now)
        {
            RewardedVideoAvailabilityChanged?.Invoke(now);
        }
    }

    private void Impression(string unit, string placement)
    {
        // Made-up eCPMs: a few dollars per thousand interstitials, more for rewarded videos.
        var revenue = unit == "interstitial" ? 0.002 + random.NextDouble() * 0.01 : 0.006 + random.NextDouble() * 0.024;
        revenue = Math.Round(revenue, 5);
        ImpressionSucceeded?.Invoke(new AdImpression(unit, "local", "Local Card", revenue, placement));
    }
}
