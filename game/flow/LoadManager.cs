using System.Collections;
using Squirm.Game.Services;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.Flow;

/// <summary>
/// The loading scene: a progress bar and an animated "LOADING" text while the services start; once the gateway
/// reports them ready, the A/B-test values are settled for the install ("ABTestData", the first launch taking the
/// remote configuration's values or, after 5 s without it, the defaults) and "GameScene" is loaded behind the bar.
/// The banner is asked for by the services' gateway when the ad service has started (which may be after this scene
/// has gone). Also the home of the A/B lookups <see cref="GetABTestValueByKey"/> and <see cref="GetABTestValueByKeyAndIndex"/>.
/// </summary>
public sealed class LoadManager : Component
{
    /// <summary>The store key of the settled values ("Ad:AO;Sign:Open;").</summary>
    public const string ABTestDataKey = "ABTestData";

    /// <summary>The store key prefix of the first value reported on each custom dimension.</summary>
    public const string ABTestCustomDimensionKey = "ABTestCustomDimension";

    /// <summary>Seconds the first launch waits for the remote configuration before settling on what it knows.</summary>
    public const float RemoteConfigWait = 5f;

    /// <summary>The scene's name.</summary>
    public const string SceneName = "LoadScene";

    public Image? loadBar;
    public Text? loadText;
    public string loadScene = GameController.GameSceneName;
    public string[] tips = { "LOADING", "LOADING.", "LOADING..", "LOADING..." };
    public int displayIndex = 1;
    public bool isLoadGame;
    public bool isStartLoadGame;
    public bool isRemoteConfigsReady;

    /// <summary>The scene load once it has started.</summary>
    public AsyncOperation? asyncOperation;

    private static Dictionary<string, string>? abTestDirtLocal;
    private Tween barTween;
    private Action? startLoadGame;

    /// <summary>The current value of every test by key (made from the settings' defaults on first use).</summary>
    public static Dictionary<string, string> ABTestDirt => ABTestValues.ABTestDirt;

    /// <summary>The stored settled values, parsed on first use.</summary>
    public static Dictionary<string, string> ABTestDirtLocal => abTestDirtLocal ??= ParseStored(Prefs.GetString(ABTestDataKey, ""));

    /// <summary>The current value of an A/B test, or nothing (with an error line) when the settings have no such test.</summary>
    public static string? GetABTestValueByKey(string key) => ABTestValues.GetABTestValueByKey(key);

    /// <summary>Part <paramref name="index"/> (from 0) of the value split at "_"; nothing when empty or missing.</summary>
    public static string? GetABTestValueByKeyAndIndex(string key, int index) => ABTestValues.GetABTestValueByKeyAndIndex(key, index);

    /// <summary>Forgets the parsed stored values (a new process, for tests).</summary>
    public static void ResetStatics() => abTestDirtLocal = null;

    protected override void Awake()
    {
        _ = ABTestDirt;
        startLoadGame = StartLoadGame;
        SdkHelper.onSdkInitializationCompletedEvent += startLoadGame;
        SetBarProgress(0f, 0f);
    }

    protected override void OnDestroy()
    {
        SdkHelper.onSdkInitializationCompletedEvent -= startLoadGame;
        barTween.Kill();
    }

    protected override void Start()
    {
        if (loadText is not null)
        {
            StartCoroutine(CycleText());
        }
        SetBarProgress(0.8f, 5f);
        if (SdkHelper.isSdkInitCompleted)
        {
            // The services were up before this scene (a second visit): go on at once.
            StartLoadGame();
        }
    }

    private IEnumerator CycleText()
    {
        var wait = new WaitForSeconds(1f);
        while (true)
        {
            yield return wait;
            UpdateLoadText();
        }
    }

    /// <summary>Shows the next of the four texts.</summary>
    public void UpdateLoadText()
    {
        if (loadText is null)
        {
            return;
        }
        loadText.text = tips[displayIndex];
        displayIndex = (displayIndex + 1) % tips.Length;
    }

    /// <summary>The services are ready: settle the tests (at once when they were settled before, else with the remote values).</summary>
    public void StartLoadGame()
    {
        if (isStartLoadGame)
        {
            return;
        }
        isStartLoadGame = true;
        if (!string.IsNullOrEmpty(Prefs.GetString(ABTestDataKey, "")))
        {
            this.Delay(0.01f, () =>
            {
                if (isLoadGame)
                {
                    return;
                }
                isLoadGame = true;
                LoadABTest();
            });
            SetBarProgress(0.8f, 2f);
            return;
        }
        StartCoroutine(WaitForRemoteConfig());
    }

    private IEnumerator WaitForRemoteConfig()
    {
        var analytics = AnalyticsService.Current;
        var waited = 0f;
        var wait = new WaitForSeconds(0.1f);
        while (!isLoadGame)
        {
            if (analytics.IsRemoteConfigsReady)
            {
                isRemoteConfigsReady = true;
                isLoadGame = true;
                LoadABTest();
                yield break;
            }
            if (waited >= RemoteConfigWait - 1e-3f)
            {
                isLoadGame = true;
                LoadABTest();
                yield break;
            }
            yield return wait;
            waited += 0.1f;
        }
    }

    /// <summary>Settles every enabled test, stores the summary in "ABTestData" and reports the custom dimensions.</summary>
    public void LoadABTest()
    {
        var stored = Prefs.GetString(ABTestDataKey, "");
        var analytics = AnalyticsService.Current;
        var summary = new System.Text.StringBuilder();
        foreach (var info in GMSettings.Instance.ABTestInfos)
        {
            if (!info.enabled)
            {
                continue;
            }
            string value;
            if (!string.IsNullOrEmpty(stored))
            {
                value = ABTestDirtLocal.TryGetValue(info.key, out var kept) ? kept : info.def;
            }
            else if (isRemoteConfigsReady || analytics.IsRemoteConfigsReady)
            {
                value = analytics.GetRemoteConfigsValueAsString(info.key, info.def);
            }
            else
            {
                value = info.def;
            }
            ABTestValues.Settle(info.key, value);
            value = ABTestDirt[info.key];

            var dimensionKey = ABTestCustomDimensionKey + info.customDimensions;
            var reported = Prefs.GetString(dimensionKey, "");
            if (reported.Length == 0)
            {
                Prefs.SetStringUnsynced(dimensionKey, value);
                AddCustomDimension(value, info.customDimensions);
            }
            else if (reported == value)
            {
                AddCustomDimension(value, info.customDimensions);
            }
            summary.Append(info.key).Append(':').Append(value).Append(';');
        }
        var text = summary.ToString();
        // Written while the loading scene shows, without waiting for the disk: the change to the game scene waits.
        Prefs.SetStringUnsynced(ABTestDataKey, text);
        abTestDirtLocal = ParseStored(text);
        Log.Info("-------------------ABTEST:" + text);
    }

    /// <summary>Reports <paramref name="value"/> on custom dimension 1, 2 or 3 (declaring it first when new); None does nothing.</summary>
    public static void AddCustomDimension(string value, ABCustomDimensionsType type)
    {
        if (type == ABCustomDimensionsType.None)
        {
            return;
        }
        var dimension = (int)type + 1;
        var analytics = AnalyticsService.Current;
        var allowed = analytics.AvailableCustomDimensions(dimension);
        var known = false;
        for (var i = 0; i < allowed.Count; i++)
        {
            known |= allowed[i] == value;
        }
        if (!known)
        {
            var list = new List<string>(allowed) { value };
            analytics.ConfigureAvailableCustomDimensions(dimension, list);
        }
        analytics.SetCustomDimension(dimension, value);
    }

    protected override void Update()
    {
        if (!isLoadGame)
        {
            return;
        }
        if (asyncOperation is null)
        {
            asyncOperation = Engine.Scenes.LoadSceneAsync(loadScene);
            asyncOperation.AllowSceneActivation = false;
            // The load's few frames run as fast as they draw instead of waiting out a sixtieth of a second each;
            // the game scene's controller asks for 60 frames a second again as it wakes.
            Engine.Time.TargetFrameRate = -1;
            return;
        }
        if (asyncOperation.Progress >= 0.9f)
        {
            SetBarProgress(0.9f, 0f);
            asyncOperation.AllowSceneActivation = true;
            enabled = false;
        }
    }

    /// <summary>Stops the bar's animation; sets the fill at once (duration ≤ 0) or moves it there linearly.</summary>
    public void SetBarProgress(float progress, float duration)
    {
        if (loadBar is null)
        {
            return;
        }
        barTween.Kill();
        if (duration <= 0f)
        {
            loadBar.fillAmount = progress;
        }
        else
        {
            barTween = loadBar.DOFillAmount(progress, duration).SetEase(Ease.Linear);
        }
    }

    /// <summary>"Ad:AC;Sign:Open;" as a map; parts that are not exactly key and value are skipped.</summary>
    public static Dictionary<string, string> ParseStored(string text)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in text.Split(';'))
        {
            var pieces = part.Split(':');
            if (pieces.Length == 2)
            {
                map[pieces[0]] = pieces[1];
            }
        }
        return map;
    }
}
