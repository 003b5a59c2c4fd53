using System.Globalization;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Services;

/// <summary>
/// The single entry point of the game's advertising. No ad is shown yet: the ad service, the pacing of
/// interstitials and the full-screen ad card come with the ad flow. Until then every request is written to the
/// service log ("ads") and reports that nothing was shown.
/// </summary>
public sealed class GameAd : MonoSingleton<GameAd>
{
    /// <summary>Asks for an interstitial; the result tells whether one was shown (never, for now).</summary>
    public bool OnShowInterstitialAd(int level = 1, bool isNoCd = false, bool isResetTime = true)
    {
        ServiceLog.Current.Record("ads", "interstitial", string.Create(CultureInfo.InvariantCulture,
            $"level={level} noCd={isNoCd} resetTime={isResetTime}"));
        return false;
    }

    /// <summary>Hides the bottom banner.</summary>
    public void OnHideBannerAd() => ServiceLog.Current.Record("ads", "hideBanner");
}
