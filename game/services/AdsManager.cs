using System.Collections;
using System.Globalization;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Services;

/// <summary>
/// Shows an interstitial when the player has not touched the screen for the seconds of the A/B value "NoTouch"
/// (from its third character on; 0, never, when that is not a number). One lives for the process.
/// </summary>
public sealed class AdsManager : Component
{
    public static AdsManager? ins;

    public bool isNoTouchShowInterstitialAd = true;

    /// <summary>Real seconds of the last touch release or ad close; -1 while a finger is on the screen.</summary>
    public float noTouchTime;

    public float noTouchShowAdTimeMin;

    private FingerListener? fingers;
    private Action? adClosed;
    private IAdService? service;

    protected override void Awake()
    {
        if (ins.Alive() && !ReferenceEquals(ins, this))
        {
            Destroy(gameObject);
            return;
        }
        ins = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnEnable()
    {
        // A finger down or held is a touch now; lifting it starts the time without touches.
        fingers ??= new FingerListener(_ => noTouchTime = -1f, _ => noTouchTime = -1f, _ => noTouchTime = Time.RealtimeSinceStartup);
        fingers.Listen();
        adClosed ??= () => noTouchTime = Time.RealtimeSinceStartup;
        service = LocalAdService.Current;
        service.InterstitialClosed += adClosed;
        service.RewardedVideoClosed += adClosed;
    }

    protected override void OnDisable()
    {
        fingers?.Stop();
        if (service is not null)
        {
            service.InterstitialClosed -= adClosed;
            service.RewardedVideoClosed -= adClosed;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ins, this))
        {
            ins = null;
        }
    }

    protected override void Start()
    {
        if (!isNoTouchShowInterstitialAd)
        {
            return;
        }
        noTouchTime = Time.RealtimeSinceStartup;
        noTouchShowAdTimeMin = ReadNoTouch(LoadManager.GetABTestValueByKey("NoTouch"));
        StartCoroutine(Repeat());
    }

    /// <summary>The number from the third character on; 0 when the value is shorter or that is not a number.</summary>
    public static float ReadNoTouch(string? value)
    {
        if (value is null || value.Length < 3)
        {
            return 0f;
        }
        return float.TryParse(value[2..], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) ? seconds : 0f;
    }

    private IEnumerator Repeat()
    {
        var wait = new WaitForSecondsRealtime(1f);
        while (true)
        {
            yield return wait;
            UpdateAd();
        }
    }

    /// <summary>Asks for an interstitial (no cool-down) once the screen has been untouched long enough.</summary>
    public void UpdateAd()
    {
        var now = Time.RealtimeSinceStartup;
        if (noTouchTime > 0f && noTouchShowAdTimeMin > 0f && now - noTouchTime > noTouchShowAdTimeMin)
        {
            if (GameAd.Instance?.OnShowInterstitialAd(UserModel.Instance.LevelId, true, true) == true)
            {
                noTouchTime = Time.RealtimeSinceStartup;
            }
        }
    }
}
