using System.Collections;
using System.Globalization;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Services;

/// <summary>
/// The game's gateway to its outside services. When it first becomes active it starts the analytics service (and
/// sends the events held back until then), the social service and the ad-mediation service, in that order, and
/// then raises <see cref="onSdkInitializationCompletedEvent"/>, on which the loading scene goes on. It applies the
/// remote-configuration overrides to the settings, turns ad impressions into revenue events, counts play time
/// ("GAMETIME", every 10 s and on pause) and asks for a store review after level indices 3 and 20. One gateway
/// lives for the process; a second one (a scene that carries one) removes itself.
/// </summary>
public sealed class SdkHelper : Component
{
    public const string GameTimeKey = "GAMETIME";
    public const string RevenueCacheKey = "TaichiTroasCache";
    public const string RevenueSumKey = "revenueSum";
    public const string AdCountSumKey = "adCountSum";
    public const string LikeGameKey = "isLikeGame";
    public const string FirstConnectKey = "IsFirstConnect";

    /// <summary>The question that precedes the store review when the settings ask for it.</summary>
    public const string LikeGameQuestion = "Do you like this game?";

    /// <summary>The live gateway.</summary>
    public static SdkHelper? ins;

    /// <summary>Raised once all services have been started.</summary>
    public static event Action? onSdkInitializationCompletedEvent;

    /// <summary>Total play time of the install, seconds.</summary>
    public static float gameTime;

    /// <summary>Events raised before the analytics service was up, oldest first.</summary>
    public static Queue<GAEvent> QueuedEvents = new();

    /// <summary>Whether the analytics service has been initialised.</summary>
    public static bool isAnalyticsReady;

    /// <summary>Whether the initialisation-completed notification has been raised in this process.</summary>
    public static bool isSdkInitCompleted;

    /// <summary>Start of the current, not yet counted stretch of play time (real seconds).</summary>
    public float gameStartTime;

    public bool isInitAnalytics = true;
    public bool isInitSocialSdk = true;
    public bool isInitSocialSdkFinish;

    /// <summary>Tracking consent; false on this platform.</summary>
    public bool isATTAuthorized;

    /// <summary>The mediation service's app key; empty: the ad service is not started.</summary>
    public string mediationAppKey = "squirm-local";

    private bool applicationPaused;
    private Action<AdImpression>? impressionHandler;
    private IAdService? mediation;
    private float revenueSum;
    private float adCountSum;

    /// <summary>Makes a gateway on its own object when there is none.</summary>
    public static SdkHelper Create()
    {
        if (ins.Alive())
        {
            return ins;
        }
        return new GameObject("SdkHelper").AddComponent<SdkHelper>();
    }

    /// <summary>Forgets the process-wide state (a new process, for tests).</summary>
    public static void ResetStatics()
    {
        ins = null;
        onSdkInitializationCompletedEvent = null;
        gameTime = 0f;
        QueuedEvents = new Queue<GAEvent>();
        isAnalyticsReady = false;
        isSdkInitCompleted = false;
    }

    protected override void Awake()
    {
        ins = this;
        gameTime = ReadCount(GameTimeKey);
        StartCoroutine(PlayTimeLoop());
    }

    protected override void Start()
    {
        if (isAnalyticsReady)
        {
            // The services were started by the gateway of an earlier scene.
            if (ins == this)
            {
                ins = null;
            }
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
        mediation = LocalAdService.Current;
        impressionHandler ??= OnImpressionSuccess;
        mediation.ImpressionSucceeded += impressionHandler;
        ServiceOverlay.Create();
        StartCoroutine(StartServices());
    }

    protected override void OnDestroy()
    {
        if (mediation is not null && impressionHandler is not null)
        {
            mediation.ImpressionSucceeded -= impressionHandler;
        }
        if (ReferenceEquals(ins, this))
        {
            ins = null;
        }
    }

    private IEnumerator StartServices()
    {
        if (isInitAnalytics)
        {
            var analytics = AnalyticsService.Current;
            analytics.Initialize();
            while (QueuedEvents.Count > 0)
            {
                QueuedEvents.Dequeue().Send(analytics);
            }
            isAnalyticsReady = true;
            StartCoroutine(RemoteConfigRoutine());
        }
        if (isInitSocialSdk)
        {
            var social = LocalSocialService.Current;
            if (social.IsInitialized)
            {
                social.ActivateApp();
            }
            else
            {
                social.Init(() => OnSocialInitialized(social), shown => Time.TimeScale = shown ? 1f : 0f);
                while (!isInitSocialSdkFinish)
                {
                    yield return null;
                }
            }
        }
        StartMediation();
        isSdkInitCompleted = true;
        onSdkInitializationCompletedEvent?.Invoke();
    }

    private void OnSocialInitialized(ISocialService social)
    {
        if (social.IsInitialized)
        {
            social.ActivateApp();
        }
        else
        {
            Common.Log("the social service failed to initialise");
        }
        isInitSocialSdkFinish = true;
    }

    private void StartMediation()
    {
        revenueSum = ReadCount(RevenueSumKey);
        adCountSum = ReadCount(AdCountSumKey);
        if (string.IsNullOrEmpty(mediationAppKey))
        {
            Log.Warning("SdkHelper: the ad service has no app key; ads are off");
            return;
        }
        var ads = mediation!;
        if (!ads.IsInitialized)
        {
            ads.Initialized += () =>
            {
                Common.Log("the ad service has finished initialising");
                // The first banner; the loading scene may already have given way to the game scene.
                GameAd.Instance?.OnShowBannerAd();
            };
            ads.Init(mediationAppKey);
        }
    }

    // ---- remote configuration ----

    private IEnumerator RemoteConfigRoutine()
    {
        var wait = new WaitForSecondsRealtime(0.1f);
        var analytics = AnalyticsService.Current;
        while (!analytics.IsRemoteConfigsReady)
        {
            yield return wait;
        }
        ApplyRemoteConfig(analytics, GMSettings.Instance);
        while (NetworkState.Reachability == NetworkReachability.NotReachable)
        {
            yield return wait;
        }
        // Saved without waiting for the disk (it comes while the game loads); the next scene change or pause waits.
        Prefs.SetIntUnsynced(FirstConnectKey, 0);
    }

    /// <summary>Applies the remote-configuration overrides to the settings, in order, and logs what they set.</summary>
    public static void ApplyRemoteConfig(IAnalytics analytics, GMSettings settings)
    {
        string Get(string key, string def) => analytics.GetRemoteConfigsValueAsString(key, def);
        static string Flag(bool value) => value ? "1" : "0";

        settings.isPrintLog = settings.isPrintLog || Get("IsPrintLog", "0") == "1";
        settings.isUpdateCV = Get("IsUpdateCV", Flag(settings.isUpdateCV)) == "1";
        settings.isAttributionConnectOnFocus = Get("IsTjFocus", "0") == "1";
        var once = Get("IsTjOnce", "-1");
        if (once != "-1")
        {
            settings.IsAttributionConnectOnce = once != "0";
        }
        settings.DebugTestId = Get("TestId", "");
        if (int.TryParse(Get("UpdateCVOffset", settings.updateCVOffset.ToString(CultureInfo.InvariantCulture)),
                NumberStyles.Integer, CultureInfo.InvariantCulture, out var offset))
        {
            settings.updateCVOffset = offset;
        }
        settings.limitingAdNetwork = Get("LimitAdNet", settings.limitingAdNetwork);
        settings.isSendAdImpression = Get("IsSendFbAI", Flag(settings.isSendAdImpression)) == "1";
        settings.isPopLikeGameDialog = Get("IsPopLike", Flag(settings.isPopLikeGameDialog)) == "1";
        Common.Log("limitingAdNetwork:" + settings.limitingAdNetwork);
        Common.Log("isAttributionConnectOnFocus:" + settings.isAttributionConnectOnFocus);
        Common.Log("IsAttributionConnectOnce:" + settings.IsAttributionConnectOnce);
        Common.Log("DebugTestId:" + settings.DebugTestId);
        Common.Log("isSendAdImpression:" + settings.isSendAdImpression);
        Common.Log("isPopLikeGameDialog:" + settings.isPopLikeGameDialog);
    }

    // ---- play time ----

    private IEnumerator PlayTimeLoop()
    {
        var wait = new WaitForSecondsRealtime(10f);
        while (true)
        {
            yield return wait;
            // In the background nothing is counted; the resume starts a new stretch.
            if (!applicationPaused)
            {
                UpdateGameTime();
            }
        }
    }

    /// <summary>Adds the real time since the last count to the play time and stores it in whole seconds.</summary>
    public void UpdateGameTime()
    {
        var now = Time.RealtimeSinceStartup;
        gameTime += now - gameStartTime;
        gameStartTime = now;
        // Counted every ten seconds of play: saved without waiting for the disk (a pause, the result panel and
        // a scene change wait for it).
        Prefs.SetIntUnsynced(GameTimeKey, (int)gameTime);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && !applicationPaused)
        {
            UpdateGameTime();
        }
        applicationPaused = paused;
        if (!paused)
        {
            // Time in the background does not count.
            gameStartTime = Time.RealtimeSinceStartup;
        }
        mediation?.OnApplicationPause(paused);
    }

    // ---- ad revenue ----

    private void OnImpressionSuccess(AdImpression impression)
    {
        Common.Log("ad impression: " + impression);
        if (impression.Revenue is not { } revenue)
        {
            return;
        }
        SendAdRevenueEvent((float)revenue, "local", impression.AdNetwork, impression.AdUnit, impression.InstanceName, "USD");
        var before = adCountSum;
        revenueSum += (float)revenue;
        adCountSum += impression.AdUnit switch
        {
            "interstitial" => 1f,
            "rewarded_video" => 1.5f,
            _ => 0f,
        };
        Prefs.SetFloat(RevenueSumKey, revenueSum);
        Prefs.SetFloat(AdCountSumKey, adCountSum);
        if (before < 0.99f && adCountSum > 0.99f)
        {
            AnalyticsService.Named.LogEvent("AD1");
        }
    }

    /// <summary>
    /// Adds an impression's revenue to the unreported cache and sends "Total_Ads_Revenue_001" once the cache
    /// reaches 0.01; sends "ad_impression" too when the settings ask for it.
    /// </summary>
    public static void SendAdRevenueEvent(float revenue, string platform, string source, string unitName, string format, string currency)
    {
        var cache = ReadCount(RevenueCacheKey) + revenue;
        if (cache >= 0.01f)
        {
            AnalyticsService.Named.LogEvent("Total_Ads_Revenue_001", ("value", cache), ("currency", currency));
            cache = 0f;
        }
        Prefs.SetFloat(RevenueCacheKey, cache);
        if (GMSettings.Instance.isSendAdImpression)
        {
            AnalyticsService.Named.LogEvent("ad_impression", ("ad_platform", platform), ("ad_source", source),
                ("ad_unit_name", unitName), ("ad_format", format), ("currency", currency), ("value", revenue));
        }
    }

    /// <summary>
    /// A stored total (play time, revenue, ad count): never below 0 nor not a number; a stored value that is gets one
    /// log line and is stored as 0, and nothing else changes.
    /// </summary>
    public static float ReadCount(string key)
    {
        var value = key == GameTimeKey ? Prefs.GetInt(key, 0) : Prefs.GetFloat(key, 0f);
        if (value >= 0f && float.IsFinite(value))
        {
            return value;
        }
        Log.Warning($"services: stored \"{key}\" = {value.ToString(CultureInfo.InvariantCulture)} is not a count; it is set to 0");
        if (key == GameTimeKey)
        {
            Prefs.SetInt(key, 0);
        }
        else
        {
            Prefs.SetFloat(key, 0f);
        }
        return 0f;
    }

    // ---- review prompt ----

    /// <summary>After level indices 3 and 20: the store review, preceded by the like question when the settings ask for it.</summary>
    public bool CheckPopStoreReview(int level)
    {
        if (level != 3 && level != 20)
        {
            return false;
        }
        if (Prefs.GetInt(LikeGameKey, 0) == 1 || !GMSettings.Instance.isPopLikeGameDialog)
        {
            RequestStoreReview();
        }
        else
        {
            LocalNativeAlert.Current.Show("", LikeGameQuestion, "YES", "NO", yes =>
            {
                if (yes)
                {
                    Prefs.SetInt(LikeGameKey, 1);
                    RequestStoreReview();
                }
            });
        }
        return true;
    }

    private static void RequestStoreReview()
    {
        var review = LocalReviewService.Current;
        review.RequestReviewFlow(ok =>
        {
            if (ok)
            {
                review.LaunchReviewFlow(static () => { });
            }
        });
    }

    // ---- events ----

    /// <summary>The level started: progression Start, then design event "StartTime" with the rounded play time.</summary>
    public static void OnGameStarted(int level)
    {
        var id = Level(level);
        OnProgressionEvent(ProgressionStatus.Start, id);
        OnDesignEvent("StartTime", id, RoundedGameTime());
    }

    /// <summary>The level ended: progression Complete or Fail with the score, design event "OverTime", then the review check.</summary>
    public static void OnGameFinished(bool isComplete, int level, int score = 0)
    {
        var id = Level(level);
        OnProgressionEvent(isComplete ? ProgressionStatus.Complete : ProgressionStatus.Fail, id, score);
        OnDesignEvent("OverTime", id, RoundedGameTime());
        if (ins.Alive())
        {
            ins.CheckPopStoreReview(level);
        }
    }

    /// <summary>A design event "GM:first[:second]" with its value.</summary>
    public static void OnDesignEvent(string progression01, string progression02, float value)
    {
        var eventId = "GM:" + progression01;
        if (!string.IsNullOrEmpty(progression02))
        {
            eventId += ":" + progression02;
        }
        Send(new ProgressEvent { type = GAEventType.DesignEvent, progress = eventId, value = value });
    }

    /// <summary>A progression event with the score when one is given.</summary>
    public static void OnProgressionEvent(ProgressionStatus status, string progression01, int? score = null)
        => Send(new ProgressEvent { type = GAEventType.ProgressEvent, status = status, progress = progression01, score = score });

    /// <summary>The privacy-policy hook of the HUD's privacy button; there is no policy page in this game.</summary>
    public static void OpenPrivace()
    {
    }

    private static void Send(GAEvent e)
    {
        if (isAnalyticsReady && Engine.Current is not null)
        {
            e.Send(AnalyticsService.Current);
        }
        else
        {
            QueuedEvents.Enqueue(e);
        }
    }

    private static string Level(int level) => level.ToString(CultureInfo.InvariantCulture);

    // Halves go to the even neighbour.
    private static float RoundedGameTime() => MathF.Round(gameTime, MidpointRounding.ToEven);
}
