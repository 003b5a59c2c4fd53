/*
 * Exercises analytics events, the remote configuration, the review and like prompts, the no-ads
 * purchase and the stored totals, each against a game run by ServicesFixture. Results are read
 * back from four places: the events file, the calls the fixture recorded, Prefs and the log. The
 * constructor hooks a sink into the log before a test body runs, so warnings raised while booting
 * are caught too. Whatever must exist at launch, such as a remote file or stored values, is put in
 * place before f.Boot() or f.StartGame().
 */
using System.Text.Json;
using Squirm.Game.Flow;
using Squirm.Game.Services;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;
using Squirm.Tests.Settings;
using Xunit;

namespace Squirm.Tests.Services;

public sealed class AnalyticsTests : IDisposable
{
    private readonly ServicesFixture f = new();
    /// <summary>
    /// Filled by the log sink and read by Warnings, both under a lock on the list itself, so a
    /// message logged from another thread cannot change it during a read.
    /// </summary>
    private readonly List<(LogLevel Level, string Message)> lines = new();
    private readonly IDisposable sink;

    public AnalyticsTests()
    {
        sink = Log.AddSink((level, message) =>
        {
            lock (lines)
            {
                lines.Add((level, message));
            }
        });
    }

    public void Dispose()
    {
        sink.Dispose();
        f.Dispose();
    }

    /// <summary>
    /// The file holds one JSON document per line, in the order written. Clone detaches each element
    /// from its JsonDocument, so the list can be kept after the documents are gone. A line that is
    /// not complete JSON makes Parse throw and so fails the test.
    /// </summary>
    private List<JsonElement> Events() =>
        File.ReadAllLines(f.EventsFile).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    private List<string> Warnings(string text)
    {
        lock (lines)
        {
            // ToList has to run inside the lock: the query is lazy, and returned unevaluated it
            // would walk the list after the lock was released.
            return lines.Where(l => l.Level >= LogLevel.Warning && l.Message.Contains(text, StringComparison.Ordinal)).Select(l => l.Message).ToList();
        }
    }

    [Fact]
    public void EventsRaisedBeforeTheServiceIsUpAreWrittenInOrderOnceItIs()
    {
        // The flag is static and decides whether events are queued or written, so the test puts it
        // down before raising anything.
        SdkHelper.isAnalyticsReady = false;
        SdkHelper.gameTime = 42.5f;
        SdkHelper.OnGameStarted(3);
        SdkHelper.OnDesignEvent("Stage1Fail", "3", 12f);
        SdkHelper.OnGameFinished(false, 3, 7);
        // Three calls make five events: the start gives a progression and a StartTime design
        // event, the finish a progression and an OverTime one, and the design call gives one.
        Assert.Equal(5, SdkHelper.QueuedEvents.Count);
        Assert.False(File.Exists(f.EventsFile));

        f.Boot();
        Assert.True(f.Until(() => SdkHelper.isAnalyticsReady, 1f));
        // Raised once the service is ready, this event must land behind the five queued ones. Its
        // empty second argument adds no further part to the name, hence "GM:Stage1Complete"
        // without a trailing colon.
        SdkHelper.OnDesignEvent("Stage1Complete", "", 30f);
        var events = Events().Take(6).ToList();
        Assert.Equal(
            new[] { "progression Start", "design GM:StartTime:3", "design GM:Stage1Fail:3", "progression Fail", "design GM:OverTime:3", "design GM:Stage1Complete" },
            events.Select(e => e.GetProperty("kind").GetString() + " " + e.GetProperty("name").GetString()));
        Assert.Equal("3", events[0].GetProperty("fields").GetProperty("progression01").GetString());
        // The game time of 42.5 is reported without its fraction.
        Assert.Equal(42f, events[1].GetProperty("fields").GetProperty("value").GetSingle());
        Assert.Equal(12f, events[2].GetProperty("fields").GetProperty("value").GetSingle());
        Assert.Equal(7, events[3].GetProperty("fields").GetProperty("score").GetInt32());
        Assert.True(DateTime.TryParse(events[0].GetProperty("time").GetString(), out _));
        Assert.Empty(SdkHelper.QueuedEvents);
    }

    [Fact]
    public void TheRemoteConfigurationOverridesTheSettings()
    {
        f.WriteRemoteConfig("""
            # from the console
            IsPrintLog = 1
            IsTjOnce = 1
            TestId = device-7
            UpdateCVOffset = 250
            LimitAdNet = unity
            IsSendFbAI = 1
            IsPopLike = 1
            """);
        var settings = GMSettings.Instance;
        f.Boot();
        // The values arrive some time after boot, so the test waits for one of them and then
        // expects the others to have been applied along with it.
        Assert.True(f.Until(() => settings.limitingAdNetwork == "unity", 2f));
        Assert.True(settings.isPrintLog);
        Assert.True(settings.IsAttributionConnectOnce);
        Assert.Equal("device-7", settings.DebugTestId);
        // The test id goes to Prefs as well as to the settings object.
        Assert.Equal("device-7", Prefs.GetString(GMSettings.DebugTestIdKey));
        Assert.Equal(250, settings.updateCVOffset);
        Assert.True(settings.isSendAdImpression);
        Assert.True(settings.isPopLikeGameDialog);
        // No line of the file names this setting, and giving an UpdateCVOffset does not switch it
        // on.
        Assert.False(settings.isUpdateCV);
    }

    [Fact]
    public void ABadRemoteConfigurationLineIsNamedOnceAndTheRestIsTaken()
    {
        f.WriteRemoteConfig("LimitAdNet = unity\nthis is not a setting\n= 5\nIsPopLike = 1\n");
        var settings = GMSettings.Instance;
        f.Boot();
        Assert.True(f.Until(() => settings.limitingAdNetwork == "unity", 2f));
        Assert.True(settings.isPopLikeGameDialog);
        Assert.Single(Warnings("remote-config.txt line 2:"));
        Assert.Single(Warnings("remote-config.txt line 3:"));
    }

    [Fact]
    public void ARemoteConfigurationThatIsNotTextLeavesTheDefaults()
    {
        File.WriteAllBytes(Path.Combine(f.DataDirectory, RemoteConfigFile.FileName), new byte[] { 0x53, 0, 0xff, 0x3d, 0x31, 0 });
        var settings = GMSettings.Instance;
        f.Boot();
        Assert.True(f.Until(() => f.Engine.Scenes.ActiveScene.Name == GameController.GameSceneName, 3f));
        // The file is given up as a whole: one warning names it, the launch still reaches the game
        // scene, and "admob" and "AO" are the defaults.
        Assert.Equal("admob", settings.limitingAdNetwork);
        Assert.Single(Warnings(RemoteConfigFile.FileName));
        Assert.Equal("AO", LoadManager.GetABTestValueByKey("Ad"));
    }

    [Fact]
    public void AnEventsFileThatCannotBeWrittenGivesOneWarningAndPlayGoesOn()
    {
        // A folder where the events file should be: every write fails.
        Directory.CreateDirectory(f.EventsFile);
        f.Boot();
        Assert.True(f.Until(() => f.Engine.Scenes.ActiveScene.Name == GameController.GameSceneName, 3f));
        for (var i = 0; i < 5; i++)
        {
            SdkHelper.OnGameStarted(i);
        }
        // Each of the five starts tries to write and fails, yet one warning is logged for them
        // together. The calls themselves still reach the analytics service, as the five
        // progression entries show.
        Assert.Single(Warnings(LocalAnalytics.EventsFileName));
        Assert.Equal(5, f.Calls("analytics", "progression").Count);
    }

    [Fact]
    public void ImpressionRevenueIsReportedInSumsOfACentAndTheFirstFullAdIsNamedOnce()
    {
        f.StartGame();
        var helper = SdkHelper.ins!;
        Assert.NotNull(helper);
        // Revenue is saved up in Prefs until it reaches a cent. 0.004 stays below that, so no
        // event is sent; adding 0.007 makes 0.011, which is reported in one sum and sets the saved
        // amount back to 0.
        SdkHelper.SendAdRevenueEvent(0.004f, "local", "local", "interstitial", "card", "USD");
        Assert.Empty(f.Calls("analytics", "event"));
        Assert.Equal(0.004f, Prefs.GetFloat(SdkHelper.RevenueCacheKey), 5);
        SdkHelper.SendAdRevenueEvent(0.007f, "local", "local", "interstitial", "card", "USD");
        var revenue = Assert.Single(f.Calls("analytics", "event"));
        Assert.StartsWith("Total_Ads_Revenue_001 value=0.011", revenue.Detail, StringComparison.Ordinal);
        Assert.Equal(0f, Prefs.GetFloat(SdkHelper.RevenueCacheKey));

        // Shown cards report impressions; the first interstitial brings the weighted count to 1.
        var ad = GameAd.Instance!;
        Assert.True(f.Until(f.Ads.IsInterstitialReady, 2f));
        Assert.True(ad.OnShowInterstitialAd(10, true));
        Assert.Equal(1f, Prefs.GetFloat(SdkHelper.AdCountSumKey));
        Assert.True(f.Until(() => f.Ads.Showing is { Finished: true }, 5f));
        f.Ads.Close();
        Assert.True(f.Until(f.Ads.IsRewardedVideoAvailable, 2f));
        ad.OnShowRewardsAd(PlacementName.Earn_Coin, null);
        // The rewarded video adds 1.5 to the interstitial's 1. AD1 was raised on reaching 1 and is
        // not raised again at 2.5.
        Assert.Equal(2.5f, Prefs.GetFloat(SdkHelper.AdCountSumKey));
        Assert.Single(f.Calls("analytics", "event"), e => e.Detail == "AD1");
        Assert.True(Prefs.GetFloat(SdkHelper.RevenueSumKey) > 0f);
        var named = Events().Where(e => e.GetProperty("kind").GetString() == "event").Select(e => e.GetProperty("name").GetString()).ToList();
        Assert.Contains("AD1", named);
    }

    [Fact]
    public void TheReviewIsAskedForAfterLevelsThreeAndTwentyOnly()
    {
        f.StartGame();
        var helper = SdkHelper.ins!;
        // Level 4 is tried while the queue is still empty, so a prompt added for it would show up
        // at once.
        Assert.False(helper.CheckPopStoreReview(4));
        Assert.Empty(PromptQueue.Current.Pending);
        Assert.True(helper.CheckPopStoreReview(3));
        var review = Assert.Single(PromptQueue.Current.Pending);
        Assert.Equal(PromptKind.Review, review.Kind);

        // Drawn by the overlay; its button answers the sheet.
        f.Level.Frames(1);
        var overlay = ServiceOverlay.ins!;
        Assert.True(overlay.dialog!.ActiveSelf);
        Assert.Equal("RATE", overlay.dialogPositiveText!.text);
        overlay.dialogPositive!.Press();
        Assert.Empty(PromptQueue.Current.Pending);
        // The press empties the queue immediately; the overlay needs another frame to notice and
        // hide its dialog.
        f.Level.Frames(1);
        Assert.False(overlay.dialog.ActiveSelf);
        Assert.Single(f.Calls("review", "rated"));
    }

    [Theory]
    [InlineData(true, 0, true)]
    [InlineData(true, 1, false)]
    [InlineData(false, 0, false)]
    public void TheLikeQuestionPrecedesTheReviewOnlyWhenAskedForAndNotYetAnswered(bool ask, int liked, bool question)
    {
        f.StartGame();
        GMSettings.Instance.isPopLikeGameDialog = ask;
        Prefs.SetInt(SdkHelper.LikeGameKey, liked);
        // Level 20 is one that asks for a review, so when the like question is left out the review
        // prompt is queued directly. When it is asked, the review waits for a yes, which also
        // stores 1 under LikeGameKey.
        SdkHelper.OnGameFinished(true, 20);
        var prompt = Assert.Single(PromptQueue.Current.Pending);
        if (!question)
        {
            Assert.Equal(PromptKind.Review, prompt.Kind);
            return;
        }
        Assert.Equal(PromptKind.Alert, prompt.Kind);
        Assert.Equal(SdkHelper.LikeGameQuestion, prompt.Message);
        Assert.Equal("", prompt.Title);
        prompt.Answer(true);
        Assert.Equal(1, Prefs.GetInt(SdkHelper.LikeGameKey));
        Assert.Equal(PromptKind.Review, Assert.Single(PromptQueue.Current.Pending).Kind);
    }

    [Fact]
    public void NoToTheLikeQuestionAsksForNothingMore()
    {
        f.StartGame();
        GMSettings.Instance.isPopLikeGameDialog = true;
        // Level 3 asks for a review even when lost, so the empty queue below is due to the answer.
        // The stored value stays 0, which does not count as answered.
        SdkHelper.OnGameFinished(false, 3);
        PromptQueue.Current.Top!.Answer(false);
        Assert.Empty(PromptQueue.Current.Pending);
        Assert.Equal(0, Prefs.GetInt(SdkHelper.LikeGameKey));
        Assert.Empty(f.Calls("review", "request"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheNoAdsButtonBuysThroughTheStoreDialog(bool confirm)
    {
        f.StartGame();
        // The banner is up before the purchase so that its removal, or its staying after a cancel,
        // can be seen.
        GameAd.Instance!.OnShowBannerAd();
        var bought = 0;
        var failed = 0;
        Action onBuy = () => bought++;
        Action onFail = () => failed++;
        // These events are static: handlers left attached would go on counting in later tests,
        // which is why the finally block removes them even when an assertion fails.
        IAPHelper.OnBuySuccess += onBuy;
        IAPHelper.OnBuyFail += onFail;
        try
        {
            var hud = MainUI.ins!;
            hud.NoAdsButton!.Press();
            // A second press while the dialog is up asks for nothing more.
            hud.NoAdsButton.Press();
            var prompt = Assert.Single(PromptQueue.Current.Pending);
            Assert.Equal(PromptKind.Purchase, prompt.Kind);
            f.Level.Frames(1);
            var overlay = ServiceOverlay.ins!;
            (confirm ? overlay.dialogPositive : overlay.dialogNegative)!.Press();
            f.Level.Frames(1);

            Assert.Equal(confirm, IAPHelper.Instance.IsNoAd);
            Assert.Equal(confirm ? 1 : 0, Prefs.GetInt(IAPHelper.NoAdKey));
            Assert.Equal(confirm ? 1 : 0, bought);
            // Cancelling the dialog counts as a failed purchase, so exactly one of the two
            // handlers runs in either case.
            Assert.Equal(confirm ? 0 : 1, failed);
            Assert.Equal(!confirm, f.Ads.IsBannerShown);
            Assert.Equal(!confirm, hud.NoAdsButton.gameObject.ActiveSelf);
        }
        finally
        {
            IAPHelper.OnBuySuccess -= onBuy;
            IAPHelper.OnBuyFail -= onFail;
        }
    }

    [Theory]
    [InlineData(SdkHelper.RevenueCacheKey, -3f)]
    [InlineData(SdkHelper.RevenueSumKey, float.NaN)]
    [InlineData(SdkHelper.AdCountSumKey, float.NegativeInfinity)]
    public void AStoredTotalThatIsNotACountIsSetToZeroWithOneLine(string key, float stored)
    {
        Prefs.SetFloat(key, stored);
        // A negative whole number is repaired like the bad float totals, and the level stored next
        // to it serves as a control that must keep its 4.
        Prefs.SetInt(SdkHelper.GameTimeKey, -50);
        Prefs.SetInt(UserModelLevelKey, 4);
        // ReadCount returns 0 and also writes 0 back under the key. That write is what keeps the
        // second read quiet.
        Assert.Equal(0f, SdkHelper.ReadCount(key));
        Assert.Equal(0f, SdkHelper.ReadCount(SdkHelper.GameTimeKey));
        Assert.Equal(0f, Prefs.GetFloat(key));
        Assert.Equal(0, Prefs.GetInt(SdkHelper.GameTimeKey));
        Assert.Single(Warnings("\"" + key + "\""));
        Assert.Single(Warnings("\"" + SdkHelper.GameTimeKey + "\""));
        // A second read is quiet, and nothing else was touched.
        SdkHelper.ReadCount(key);
        Assert.Single(Warnings("\"" + key + "\""));
        Assert.Equal(4, Prefs.GetInt(UserModelLevelKey));
    }

    private const string UserModelLevelKey = "d_0levelId";

    [Fact]
    public void PlayTimeCountsOnlyWhileTheGameIsInFront()
    {
        Prefs.SetInt(SdkHelper.GameTimeKey, 100);
        f.StartGame();
        var helper = SdkHelper.ins!;
        Assert.Equal(100f, SdkHelper.gameTime);
        f.Seconds(10.5f);
        var counted = Prefs.GetInt(SdkHelper.GameTimeKey);
        // Whole seconds are stored: 100 from before plus 10.5 played gives 110, or 111 if starting
        // the game had already used part of a second.
        Assert.InRange(counted, 110, 111);
        f.Engine.Pause(true);
        f.Seconds(30f);
        f.Engine.Pause(false);
        // Brings the stored total up to date, so that any of the 30 paused seconds that had been
        // counted would show. One second of slack covers a fraction pending before the pause.
        helper.UpdateGameTime();
        Assert.InRange(Prefs.GetInt(SdkHelper.GameTimeKey), counted, counted + 1);
    }
}
