using System.Globalization;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Services;

/// <summary>
/// The no-ads purchase flag, kept in the store under "IsNoAd" (1 or 0), and the purchase notifications. A purchase
/// goes through the platform's store (here a local purchase dialog the player confirms or cancels); buying the
/// no-ads product sets the flag, which raises <see cref="OnBuySuccess"/>.
/// </summary>
public sealed class IAPHelper : Singleton<IAPHelper>
{
    /// <summary>The store key of the no-ads flag.</summary>
    public const string NoAdKey = "IsNoAd";

    /// <summary>The product that switches ads off.</summary>
    public const string NoAdsProductId = "squirm.noads";

    /// <summary>What the store shows for the no-ads product.</summary>
    public const string NoAdsTitle = "No Ads";
    public const string NoAdsPrice = "$2.99";

    /// <summary>Whether a purchase is waiting for the player's answer.</summary>
    public bool isPurchasing;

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

    /// <summary>
    /// Asks the store to buy a product. On success the no-ads product sets <see cref="IsNoAd"/> (other products
    /// raise <see cref="OnBuySuccess"/> at once); a cancelled purchase raises <see cref="OnBuyFail"/>. A request made
    /// while another is waiting is refused (false).
    /// </summary>
    public bool BuyProduct(string productId)
    {
        if (isPurchasing)
        {
            return false;
        }
        isPurchasing = true;
        var title = productId == NoAdsProductId ? LanguageAdapter.GetTextOr(TextIds.NoAdsTitle, NoAdsTitle) : productId;
        StoreService.Current.Buy(productId, title, NoAdsPrice, Words(title, NoAdsPrice), bought =>
        {
            isPurchasing = false;
            if (!bought)
            {
                OnBuyFail?.Invoke();
            }
            else if (productId == NoAdsProductId)
            {
                IsNoAd = true;
            }
            else
            {
                OnBuySuccess?.Invoke();
            }
        });
        return true;
    }

    // The rows of the text table the purchase dialog's words come from, so that they follow the chosen language.
    private static class TextIds
    {
        public const int NoAdsTitle = 128;
        public const int Question = 129;
        public const int Note = 130;
        public const int Confirm = 131;
        public const int Cancel = 132;
    }

    /// <summary>The purchase dialog's words for <paramref name="title"/> at <paramref name="price"/> in the chosen language.</summary>
    public static PurchaseWords Words(string title, string price)
    {
        var english = PurchaseWords.English(title, price);
        var question = LanguageAdapter.GetTextOr(TextIds.Question, "");
        var note = LanguageAdapter.GetTextOr(TextIds.Note, "");
        var confirm = LanguageAdapter.GetTextOr(TextIds.Confirm, "");
        var cancel = LanguageAdapter.GetTextOr(TextIds.Cancel, "");
        if (question.Length == 0 || confirm.Length == 0 || cancel.Length == 0)
        {
            return english;
        }
        return new PurchaseWords(
            string.Format(CultureInfo.InvariantCulture, question, title, price) + (note.Length > 0 ? "\n" + note : ""),
            string.Format(CultureInfo.InvariantCulture, confirm, price),
            cancel);
    }

    /// <summary>Tells the restore subscribers that purchases were restored.</summary>
    internal static void RaiseRestorePurchases() => OnRestorePurchases?.Invoke();

    /// <summary>Tells the failure subscribers that a purchase failed.</summary>
    internal static void RaiseBuyFail() => OnBuyFail?.Invoke();

    /// <summary>Tells the subscribers that the store is ready.</summary>
    internal static void RaiseInitSuccess() => OnInitSuccess?.Invoke();
}
