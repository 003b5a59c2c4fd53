/*
 * Tests when advertisements may show, how they stop game time and when a rewarded video pays.
 * Ready settles the AdTest value, starts the game and waits until both kinds of ad are loaded; the
 * tests then ask GameAd for a card and close it through the ad service or the overlay's button. A
 * closed card leaves its kind of ad loading again, so tests that need another of that kind wait
 * for it first. Seconds goes on counting while Time.TimeScale is 0, which lets a card's count-down
 * run with the game stopped.
 */
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Game.Services;
using Squirm.Game.UI;
using Squirm.Platform.UI;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Services;

public sealed class AdFlowTests : IDisposable
{
    private readonly ServicesFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>The game scene with the services up and an interstitial and a rewarded video loaded.</summary>
    private GameAd Ready(string adTest = "3_15")
    {
        // The value is settled before the game starts, so that it is in place when GameAd takes
        // its first level and cool-down from it: "3_15" means level 3 and 15 seconds.
        ABTestValues.Settle("AdTest", adTest);
        f.StartGame();
        var ad = GameAd.Instance!;
        Assert.True(f.Until(() => f.Ads.IsInterstitialReady() && f.Ads.IsRewardedVideoAvailable(), 2f));
        return ad;
    }

    private void CloseCard()
    {
        // An interstitial refuses to close before it has finished, so the card is left to run out
        // first. For a rewarded video this means that the reward has been earned.
        Assert.True(f.Until(() => f.Ads.Showing is { Finished: true }, 10f));
        Assert.True(f.Ads.Close());
    }

    /// <summary>
    /// The text is split at the underscore, and a part that is no number becomes 0. Where the
    /// second part is missing the cool-down is 15, which is also what Ready's "3_15" gives.
    /// </summary>
    [Theory]
    [InlineData("5_30", 5, 30)]
    [InlineData("", 0, 15)]
    [InlineData("7", 7, 15)]
    [InlineData("x_y", 0, 0)]
    public void TheFirstLevelAndTheCoolDownComeFromAdTest(string value, int level, int cooldown)
    {
        var ad = Ready();
        ad.ReadAdTest(value);
        Assert.Equal(level, ad.ABlevel);
        Assert.Equal(cooldown, ad.ABcooldown);
    }

    [Fact]
    public void InterstitialsWaitForTheFirstLevelAndTheCoolDown()
    {
        var ad = Ready("5_30");
        Assert.Equal(5, ad.ABlevel);
        Assert.False(ad.OnShowInterstitialAd(4));
        Assert.Null(f.Ads.Showing);

        Assert.True(ad.OnShowInterstitialAd(5));
        Assert.Equal(AdFormat.Interstitial, f.Ads.Showing!.Format);
        CloseCard();
        // Waiting for the reload makes sure that the refusal below comes from the cool-down and
        // not from a missing ad.
        Assert.True(f.Until(f.Ads.IsInterstitialReady, 2f));
        f.Seconds(20f);
        Assert.False(ad.OnShowInterstitialAd(5));
        // The cool-down does not hold back the no-touch request.
        Assert.True(ad.OnShowInterstitialAd(5, isNoCd: true));
        CloseCard();
        // 31 seconds are needed because the request without cool-down was itself a show that
        // restarted the 30.
        f.Seconds(31f);
        Assert.True(ad.OnShowInterstitialAd(5));
    }

    [Fact]
    public void AnInterstitialThatDoesNotResetTheTimeLeavesTheCoolDownWhereItWas()
    {
        var ad = Ready("3_15");
        Assert.True(ad.OnShowInterstitialAd(3));
        CloseCard();
        var reference = ad.interstitialTime;
        // 16 seconds outlast the cool-down of 15. The next show must leave the reference time
        // alone, so a normal request straight after it is still allowed; had the time been reset,
        // that request would be refused.
        f.Seconds(16f);
        Assert.True(ad.OnShowInterstitialAd(3, isNoCd: true, isResetTime: false));
        CloseCard();
        Assert.Equal(reference, ad.interstitialTime);
        Assert.False(ad.isIgnoreResetInterstitialTimeOnce);
        Assert.True(f.Until(f.Ads.IsInterstitialReady, 2f));
        Assert.True(ad.OnShowInterstitialAd(3));
    }

    [Fact]
    public void GameTimeStopsWhileACardIsOpenAndComesBackAsItWas()
    {
        var ad = Ready();
        // A scale other than 1 shows that closing puts back the value found on opening and not
        // simply 1.
        Time.TimeScale = 0.5f;
        Assert.True(ad.OnShowInterstitialAd(9));
        Assert.Equal(0f, Time.TimeScale);
        var gameTime = f.Engine.Time.Time;
        f.Seconds(1f);
        Assert.Equal(gameTime, f.Engine.Time.Time);
        // The card counts down on real time and cannot be closed before its count-down ends.
        Assert.False(f.Ads.Close());
        CloseCard();
        Assert.Equal(0.5f, Time.TimeScale);

        Time.TimeScale = 1f;
        ad.OnShowRewardsAd(PlacementName.Earn_Coin, null);
        Assert.Equal(0f, Time.TimeScale);
        // Unlike the interstitial, a rewarded video may be closed at once.
        Assert.True(f.Ads.Close());
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void TheCardShowsItsCountDownAndItsCloseButtonOnlyWhenItMayClose()
    {
        var ad = Ready();
        var overlay = ServiceOverlay.ins!;
        Assert.True(ad.OnShowInterstitialAd(9, true));
        f.Level.Frames(1);
        Assert.True(overlay.adCard!.ActiveSelf);
        Assert.Equal("ADVERTISEMENT", overlay.adTitle!.text);
        Assert.Equal("Ad ends in 3", overlay.adCountText!.text);
        Assert.False(overlay.adCloseButton!.gameObject.ActiveSelf);
        f.Seconds(1.5f);
        // The seconds left are rounded up: about 1.5 of 3 remain, shown as 2.
        Assert.Equal("Ad ends in 2", overlay.adCountText.text);
        Assert.True(f.Until(() => overlay.adCloseButton.gameObject.ActiveSelf, 2f));
        overlay.adCloseButton.Press();
        f.Level.Frames(1);
        Assert.False(overlay.adCard.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);

        Assert.True(f.Until(f.Ads.IsRewardedVideoAvailable, 2f));
        var paid = false;
        ad.OnShowRewardsAd(PlacementName.Earn_Coin, () => paid = true);
        f.Level.Frames(1);
        Assert.Equal("REWARDED VIDEO", overlay.adTitle.text);
        Assert.Equal("Reward in 5", overlay.adCountText.text);
        Assert.Equal("SKIP", overlay.adCloseText!.text);
        // The rewarded card has its button from the start, labelled SKIP until the reward is
        // earned, while the interstitial hides its button until the end.
        Assert.True(overlay.adCloseButton.gameObject.ActiveSelf);
        Assert.True(f.Until(() => overlay.adCountText.text == "REWARD EARNED!", 6f));
        Assert.Equal("CLOSE", overlay.adCloseText.text);
        overlay.adCloseButton.Press();
        Assert.True(paid);
    }

    /// <summary>
    /// Time may run again only when both cards are gone. If each simply restored the scale it had
    /// found, the ad-first case would break: the ad would put back 1 with the pause card still
    /// open.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APauseAndAnAdvertisementGiveTheGameItsTimeBackWhicheverCameFirst(bool adFirst)
    {
        SettingsViews.Register(f.Engine);
        var ad = Ready();
        // A local function, so that the pause card opens at the point each branch chooses and not
        // before.
        PauseUI Pause() => UIManager.Instance!.AddView(PauseUI.AssetPath).GetComponent<PauseUI>()!;
        PauseUI pause;
        if (adFirst)
        {
            Assert.True(ad.OnShowInterstitialAd(9, true));
            pause = Pause();
        }
        else
        {
            pause = Pause();
            Assert.True(ad.OnShowInterstitialAd(9, true));
        }
        Assert.Equal(0f, Time.TimeScale);
        CloseCard();
        // The pause card is still up: the game stays stopped.
        Assert.Equal(0f, Time.TimeScale);
        pause.Close();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void ARewardedVideoPaysOnlyWhenItsCountDownEndsAndOnlyOnce()
    {
        var ad = Ready();
        var paid = 0;
        ad.OnShowRewardsAd(PlacementName.Level_Win, () => paid++);
        // Four of the five seconds have passed, so nothing may be confirmed yet.
        f.Seconds(4f);
        Assert.False(f.Ads.Showing!.Rewarded);
        Assert.Equal(0, paid);
        Assert.True(f.Until(() => f.Ads.Showing!.Rewarded, 2f));
        // Confirmed, but paid only when the card closes.
        Assert.Equal(0, paid);
        Assert.True(f.Ads.Close());
        Assert.Equal(1, paid);
        // A second Close finds no card and returns false, and the cleared callback cannot pay
        // again.
        Assert.False(f.Ads.Close());
        f.Seconds(1f);
        Assert.Equal(1, paid);
        Assert.Null(ad.rewardsAction);
    }

    /// <summary>
    /// The skipped video's callback must not linger: when the second video is earned, only its own
    /// callback may run.
    /// </summary>
    [Fact]
    public void AVideoClosedEarlyPaysNothingAndTheNextVideosCallbackIsTheOnlyOneThatRuns()
    {
        var ad = Ready();
        var first = 0;
        var second = 0;
        ad.OnShowRewardsAd(PlacementName.Level_Win, () => first++);
        f.Seconds(2f);
        Assert.True(f.Ads.Close());
        Assert.Equal(0, first);
        Assert.Equal(1f, Time.TimeScale);

        Assert.True(f.Until(f.Ads.IsRewardedVideoAvailable, 2f));
        ad.OnShowRewardsAd(PlacementName.Level_Win, () => second++);
        CloseCard();
        Assert.Equal(0, first);
        Assert.Equal(1, second);
    }

    /// <summary>
    /// The first video runs to its end only to use up the loaded one; its null callback must cause
    /// no trouble. The failed request must leave the time scale at 1 and not call back.
    /// </summary>
    [Fact]
    public void AVideoThatCannotShowPaysNothingAndRestoresNothing()
    {
        var ad = Ready();
        ad.OnShowRewardsAd(PlacementName.Level_Win, null);
        CloseCard();
        // The next video is still loading: the show fails at once.
        var paid = 0;
        ad.OnShowRewardsAd(PlacementName.Level_Win, () => paid++);
        Assert.Null(f.Ads.Showing);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, paid);
    }

    [Fact]
    public void WithNoAdsBoughtNeitherBannersNorInterstitialsShowButRewardedVideosDo()
    {
        var ad = Ready();
        // Set after the ads have loaded, with a high level and no cool-down below, so that only
        // the purchase can explain the refusals.
        IAPHelper.Instance.IsNoAd = true;
        ad.OnShowBannerAd();
        Assert.False(f.Ads.IsBannerShown);
        Assert.False(ad.OnShowInterstitialAd(10, true));
        var paid = false;
        ad.OnShowRewardsAd(PlacementName.Earn_Coin, () => paid = true);
        CloseCard();
        Assert.True(paid);
    }

    [Fact]
    public void WithoutFillNoVideoIsEverAvailableAndTheInterstitialKeepsReloading()
    {
        // The fill rate has to be set before StartGame, and Ready cannot be used since it waits
        // for ads that will not load here.
        f.Configure = engine => engine.GetService<LocalAdService>()!.NoFillRate = 1f;
        f.StartGame();
        var ad = GameAd.Instance!;
        f.Seconds(8f);
        Assert.False(ad.isRewardedAdReady());
        Assert.False(ad.OnShowInterstitialAd(10, true));
        // Ten loads in 8 seconds mean a retry at least every 0.8 seconds or so on average.
        Assert.True(f.Calls("ads", "loadInterstitial").Count >= 10);
    }

    /// <summary>
    /// The first two characters are dropped and the rest is read as a number: "NT12.5" gives 12.5.
    /// Text that is no number, or too short to have a third character, gives 0.
    /// </summary>
    [Theory]
    [InlineData("NT5", 5f)]
    [InlineData("NT12.5", 12.5f)]
    [InlineData("NT0", 0f)]
    [InlineData("NTx", 0f)]
    [InlineData("N", 0f)]
    public void TheNoTouchTimeIsTheNumberFromTheThirdCharacterOn(string value, float seconds)
        => Assert.Equal(seconds, AdsManager.ReadNoTouch(value));

    [Fact]
    public void AnUntouchedScreenGetsAnInterstitialButAFingerHeldDownDoesNot()
    {
        ABTestValues.Settle("NoTouch", "NT5");
        UserModel.Instance.LevelId = 4;
        // Created after its test value is settled and before the game starts, so it is there from
        // the first frame.
        var manager = new GameObject("AdsManager").AddComponent<AdsManager>();
        Ready();

        // A finger resting on the screen, however long, holds the ad back.
        f.Engine.Input.Press(new System.Numerics.Vector2(270f, 480f));
        f.Seconds(12f);
        Assert.Null(f.Ads.Showing);
        // While a finger is down the timer stands at -1, so the untouched time counts only from
        // the release.
        Assert.Equal(-1f, manager.noTouchTime);

        f.Engine.Input.Release();
        f.Seconds(4f);
        Assert.Null(f.Ads.Showing);
        // 4 + 2.1 seconds after the release pass the limit of 5, while the check at 4 seconds
        // still found no card.
        f.Seconds(2.1f);
        Assert.Equal(AdFormat.Interstitial, f.Ads.Showing?.Format);
        Assert.Contains(f.Calls("ads", "interstitial"), c => c.Detail == "level=4 noCd=True resetTime=True");
    }
}
