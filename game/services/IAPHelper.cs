using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Services;

/// <summary>
/// The no-ads purchase flag, kept in the store under "IsNoAd" (1 or 0), and the purchase notifications. The store
/// purchase itself is not part of this game: the purchase hooks do nothing and a purchase always succeeds.
/// </summary>
public sealed class IAPHelper : Singleton<IAPHelper>
{
    /// <summary>The store key of the no-ads flag.</summary>
    public const string NoAdKey = "IsNoAd";

    /// <summary>Raised when a purchase succeeded, and when the no-ads flag is switched on.</summary>
    public static event Action? OnBuySuccess;

    /// <summary>Raised when earlier purchases were restored.</summary>
    public static event Action? OnRestorePurchases;

    /// <summary>Raised when a purchase failed.</summary>
    public static event Action? OnBuyFail;

    /// <summary>Raised when the store is ready.</summary>
    public static event Action? OnInitSuccess;

    bool isNoAd;

    IAPHelper()
    {
        isNoAd = Prefs.GetInt(NoAdKey, 0) != 0;
    }

    /// <summary>Whether ads (banners, interstitials, the cross-promotion object) are switched off for good.</summary>
    public bool IsNoAd
    {
        get => isNoAd;
        set
        {
            isNoAd = value;
            Prefs.SetInt(NoAdKey, value ? 1 : 0);
            if (value)
                OnBuySuccess?.Invoke();
        }
    }

    /// <summary>Starts the store; there is no store in this game.</summary>
    public void InitIAP()
    {
    }

    /// <summary>Restores earlier purchases; there is no store in this game.</summary>
    public void RestorePurchases()
    {
    }

    /// <summary>Buys a product: always succeeds, as there is no store to refuse it.</summary>
    public bool BuyProduct(string productId) => true;

    /// <summary>Tells the restore subscribers that purchases were restored.</summary>
    internal static void RaiseRestorePurchases() => OnRestorePurchases?.Invoke();

    /// <summary>Tells the failure subscribers that a purchase failed.</summary>
    internal static void RaiseBuyFail() => OnBuyFail?.Invoke();

    /// <summary>Tells the subscribers that the store is ready.</summary>
    internal static void RaiseInitSuccess() => OnInitSuccess?.Invoke();
}
