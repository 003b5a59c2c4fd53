/*
 * Checks the sign-in rules, the offline pay and their panels against a clock that the tests own.
 * The constructor points PopHelper's two time sources at the local and utc fields, so a test moves
 * time by assigning a field, and Dispose puts the saved sources back. Local time decides whether a
 * sign-in is due, while UTC measures the minutes away. A typical test seeds the store, opens a
 * panel or asks PopManager, then reads the gold, the stored keys and the warnings.
 */
using System.Globalization;
using Squirm.Game.Data;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;
using Xunit;

namespace Squirm.Tests.Panels;

/// <summary>The seven-day sign-in across calendar days, its panel, and the offline minutes.</summary>
public sealed class SignInTests : IDisposable
{
    private static readonly DateTime Epoch = new(1970, 1, 1);
    private readonly PanelFixture f = new();
    /// <summary>
    /// Field initialisers run before the constructor's body, so these two hold the time sources as
    /// they were before the replacement.
    /// </summary>
    private readonly Func<DateTime> savedLocal = PopHelper.LocalNow;
    private readonly Func<DateTime> savedUtc = PopHelper.UtcNow;
    /// <summary>
    /// The two clocks stand an hour apart, so a stamp taken from the wrong one would be off by 3600
    /// seconds.
    /// </summary>
    private DateTime local = new(2026, 3, 10, 20, 0, 0);
    private DateTime utc = new(2026, 3, 10, 19, 0, 0);

    public SignInTests()
    {
        // The lambdas read the fields at each call, so a later assignment to local or utc is seen
        // at once.
        PopHelper.LocalNow = () => local;
        PopHelper.UtcNow = () => utc;
        PopViews.Register(f.Engine);
    }

    public void Dispose()
    {
        PopHelper.LocalNow = savedLocal;
        PopHelper.UtcNow = savedUtc;
        f.Dispose();
    }

    /// <summary>
    /// Counts the whole seconds from 1970 to the time as written, with no time-zone conversion:
    /// midnight on 2 January 1970 gives "86400". A local time therefore gives a local stamp, which
    /// is what the sign-in key holds.
    /// </summary>
    private static string Seconds(DateTime t) => ((long)(t - Epoch).TotalSeconds).ToString(CultureInfo.InvariantCulture);

    private SignUI Open()
    {
        var panel = PopManager.Instance.ShowSignPanel()!;
        f.Frames(1);
        return panel;
    }

    /// <summary>
    /// A missing component counts as not shown, and so does one that is active itself under an
    /// inactive parent.
    /// </summary>
    private static bool Shown(Component? c) => c is not null && c.gameObject.ActiveInHierarchy;

    [Fact]
    public void AFirstStartOffersDayOneWhichPaysAtOnceTicksTheDayAndClosesWhenTheCoinsLand()
    {
        var panel = Open();
        Assert.True(Shown(panel.btnGet));
        Assert.Equal(7, panel.cellList.Count);
        Assert.Equal("Day1", panel.cellList[0].labelDay!.text);
        Assert.Equal("200", panel.cellList[0].labelCount!.text);

        panel.btnGet!.Press();

        // No frame has run since the press, so gold, day and date are stored before the coins fly,
        // and closing the game during the flight loses nothing.
        Assert.Equal(200L, UserModel.Instance.Gold);
        Assert.Equal(1, f.Game.Store.GetInt(PopManager.SignDayKey, -1));
        Assert.Equal(Seconds(local), f.Game.Store.GetString(PopManager.SignDateKey, ""));
        Assert.True(Shown(panel.cellList[0].imageOk));
        Assert.False(Shown(panel.btnGet));
        // The close button is locked while the coins are in the air; the panel closes by itself.
        Assert.False(panel.btnClose!.interactable);
        // Fourteen coins: the last pair leaves 0.25 + 6 × 0.05 s after the call and lands 0.55 s later.
        f.Seconds(1.0f);
        // The coins land 0.25 + 0.30 + 0.55 = 1.10 s after the press, so the panel must still
        // stand at 1.0 s and be gone at 1.7 s.
        Assert.True(panel.Alive());
        f.Seconds(0.7f);
        Assert.False(panel.Alive());
        // Collected today: nothing else opens after the panel.
        Assert.Null(GameObject.FindObjectOfType<SignUI>());
    }

    [Theory]
    [InlineData("2026-03-10 08:00", "2026-03-10 20:00", false)]   // the same day
    [InlineData("2026-03-09 23:59", "2026-03-10 00:01", true)]    // the next calendar day, two minutes later
    [InlineData("2026-03-06 12:00", "2026-03-10 09:00", true)]    // days skipped
    [InlineData("2026-03-11 07:00", "2026-03-10 09:00", true)]    // the clock set back a day
    [InlineData("2025-03-10 20:00", "2026-03-10 20:00", true)]    // the same date a year earlier
    public void ASignInIsDueOnAnyOtherCalendarDay(string last, string now, bool due)
    {
        // Two days collected puts the player in the middle of the week, where the date alone
        // decides.
        f.Game.Store.SetInt(PopManager.SignDayKey, 2);
        f.Game.Store.SetString(PopManager.SignDateKey, Seconds(DateTime.Parse(last, CultureInfo.InvariantCulture)));
        local = DateTime.Parse(now, CultureInfo.InvariantCulture);
        Assert.Equal(due, PopManager.Instance.CheckSign());
        Assert.Equal(!due, PopManager.Instance.isSign);
        // Only a stamp after now (the clock set back) is worth a line.
        var later = DateTime.Parse(last, CultureInfo.InvariantCulture) > local;
        PopManager.Instance.CheckSign();
        // CheckSign has now run twice on the same stamp, yet a stamp in the future may give only
        // one warning.
        Assert.Equal(later ? 1 : 0, f.Warnings().Count(w => w.Contains(PopManager.SignDateKey)));
    }

    [Fact]
    public void OpeningAgainOnTheSameDayShowsTheTicksAndNoGetButton()
    {
        Open().btnGet!.Press();
        f.Seconds(2f);
        // From 20:00 to 22:00 is still the same calendar day.
        local = local.AddHours(2);
        var again = Open();
        Assert.False(Shown(again.btnGet));
        Assert.True(Shown(again.comeBackTomorrow?.transform));
        Assert.True(Shown(again.cellList[0].imageOk));
        Assert.False(Shown(again.cellList[1].imageOk));
        Assert.Equal(200L, UserModel.Instance.Gold);

        // The next day, in a new run, day 2 is offered and pays its own reward.
        f.Restart();
        PopViews.Register(f.Engine);
        local = local.AddDays(1);
        var tomorrow = Open();
        Assert.True(Shown(tomorrow.btnGet));
        tomorrow.btnGet!.Press();
        // The 200 from day 1 plus 300 for day 2.
        Assert.Equal(500L, UserModel.Instance.Gold);
        Assert.Equal(2, f.Game.Store.GetInt(PopManager.SignDayKey, -1));
    }

    [Fact]
    public void DaySevenShowsItsRewardWhenDueAndTheSignInEndsAfterIt()
    {
        // Five days collected make day 6 the next one, so the day-7 cell is not yet due.
        f.Game.Store.SetInt(PopManager.SignDayKey, 5);
        var early = Open();
        var big = early.cellList[6];
        // With fewer than six days collected the day-7 cell keeps its authored look.
        Assert.True(Shown(big.imageSpecial));
        EngineObject.Destroy(early.gameObject);

        f.Game.Store.SetInt(PopManager.SignDayKey, 6);
        // Yesterday's stamp makes the seventh sign-in due today.
        f.Game.Store.SetString(PopManager.SignDateKey, Seconds(local.AddDays(-1)));
        var panel = Open();
        big = panel.cellList[6];
        Assert.False(Shown(big.imageSpecial));
        Assert.Equal("2500", big.labelCount!.text);
        Assert.True(Shown(big.imageGold));
        Assert.All(panel.cellList.Take(6), c => Assert.True(Shown(c.imageOk)));
        panel.btnGet!.Press();
        Assert.Equal(2500L, UserModel.Instance.Gold);
        Assert.Equal(7, f.Game.Store.GetInt(PopManager.SignDayKey, -1));
        f.Seconds(2f);

        // Never again, whatever the day.
        local = local.AddDays(3);
        // Clears the flag first, so that the refusal below cannot rest on one left over from the
        // last sign-in.
        PopManager.Instance.isSign = false;
        Assert.False(PopManager.Instance.CheckSign());
        var after = Open();
        Assert.False(Shown(after.btnGet));
        Assert.True(Shown(after.cellList[6].imageOk));
    }

    [Fact]
    public void GoodsRewardsFlyButStoreNothing()
    {
        // Two days collected means day 3 is offered, which is index 2 in the cell list. Its cell
        // shows an icon in place of the gold image.
        f.Game.Store.SetInt(PopManager.SignDayKey, 2);
        f.Game.Store.SetString(PopManager.SignDateKey, Seconds(local.AddDays(-1)));
        var panel = Open();
        Assert.True(Shown(panel.cellList[2].imageIcon));
        Assert.False(Shown(panel.cellList[2].imageGold));
        panel.btnGet!.Press();
        Assert.Equal(0L, UserModel.Instance.Gold);
        Assert.Equal(3, f.Game.Store.GetInt(PopManager.SignDayKey, -1));
        // One second is enough here, while a day that pays coins still has its panel open at that
        // point.
        f.Seconds(1f);
        Assert.False(panel.Alive());
    }

    [Theory]
    [InlineData(99, 7)]
    [InlineData(-3, 0)]
    public void AStoredSignInDayOutOfRangeIsClampedWithOneLineAndNothingElseIsLost(int stored, int clamped)
    {
        f.Game.Store.SetInt(PopManager.SignDayKey, stored);
        f.Game.Store.SetString("d_0gold", "321");
        var panel = Open();
        // 99 becomes 7, which leaves nothing to collect and hides the button; -3 becomes 0, which
        // offers day 1. The clamped value is also written back to the store.
        Assert.Equal(clamped, panel.signCount);
        Assert.Equal(clamped, f.Game.Store.GetInt(PopManager.SignDayKey, -1));
        Assert.Equal(clamped < 7, Shown(panel.btnGet));
        Assert.Equal(321L, UserModel.Instance.Gold);
        Assert.Single(f.Warnings(), w => w.Contains(PopManager.SignDayKey));
    }

    [Theory]
    [InlineData("not a time")]
    [InlineData("999999999999999999")]
    public void AnUnreadableSignInDateOffersTodaysSignInWithOneLine(string stored)
    {
        f.Game.Store.SetInt(PopManager.SignDayKey, 3);
        f.Game.Store.SetString(PopManager.SignDateKey, stored);
        Assert.True(PopManager.Instance.CheckSign());
        Assert.Single(f.Warnings(), w => w.Contains(PopManager.SignDateKey));
    }

    [Theory]
    [InlineData(null, false, 0)]           // first start: no time away
    [InlineData(-125 * 60 - 30, true, 125)]
    [InlineData(-59, false, 0)]
    [InlineData(3600, false, 0)]           // a stamp after now (the clock went back): taken as now
    public void OfflineMinutesAreTheWholeMinutesSinceTheLastStart(int? secondsAgo, bool away, int minutes)
    {
        var now = (long)(utc - Epoch).TotalSeconds;
        if (secondsAgo is { } ago)
        {
            // The value is added to now, so a negative one lies in the past: -7530 is 125 minutes
            // and 30 seconds ago and counts as 125, while -59 has no whole minute.
            f.Game.Store.SetString(PopManager.LastOnlineTimeKey, (now + ago).ToString(CultureInfo.InvariantCulture));
        }
        var pop = PopManager.Instance;
        pop.Init();
        Assert.Equal(away, pop.CheckOfflineTime());
        Assert.Equal(minutes, pop.totalMin);
        // The stamp ends up as now in all four rows, even where it was missing or lay in the
        // future.
        Assert.Equal(now.ToString(CultureInfo.InvariantCulture), f.Game.Store.GetString(PopManager.LastOnlineTimeKey, ""));
        Assert.Equal(secondsAgo == 3600 ? 1 : 0, f.Warnings().Count(w => w.Contains(PopManager.LastOnlineTimeKey)));
    }

    /// <summary>
    /// At level 0 a minute pays one coin, and level 12 triples that. 10,000 minutes are cut to 8 ×
    /// 60 = 480, and no minutes pay nothing even at level 5.
    /// </summary>
    [Theory]
    [InlineData(30, 0, 30L)]
    [InlineData(30, 12, 90L)]
    [InlineData(10_000, 0, 480L)]
    [InlineData(0, 5, 0L)]
    public void OfflineGoldCountsMinutesUpToEightHoursAndGrowsWithTheLevel(int minutes, int level, long gold) =>
        Assert.Equal(gold, PopManager.OfflineGold(minutes, level));

    [Fact]
    public void TheOfflinePanelPaysOnClaimThenOffersTheSignIn()
    {
        var now = (long)(utc - Epoch).TotalSeconds;
        // 90 × 60 seconds ago is 90 minutes, worth 90 gold at the starting level.
        f.Game.Store.SetString(PopManager.LastOnlineTimeKey, (now - 90 * 60).ToString(CultureInfo.InvariantCulture));
        PopManager.Instance.OnMainScreen();
        f.Frames(1);
        var offline = GameObject.FindObjectOfType<OfflineUI>()!;
        Assert.Equal(90L, offline.gold);
        Assert.Equal("+90", offline.goldText!.text);
        offline.btnGet!.Press();
        Assert.Equal(90L, UserModel.Instance.Gold);
        f.Seconds(2f);
        Assert.False(offline.Alive());
        Assert.NotNull(GameObject.FindObjectOfType<SignUI>());
        // Only once a run.
        PopManager.Instance.OnMainScreen();
        f.Frames(1);
        Assert.Null(GameObject.FindObjectOfType<OfflineUI>());
    }

    [Theory]
    [InlineData(SystemLanguage.English)]
    [InlineData(SystemLanguage.ChineseSimplified)]
    public void TheOfflinePanelsTextsEachKeepToOneLine(SystemLanguage language)
    {
        LanguageAdapter.SetLanguage(language);
        try
        {
            var now = (long)(utc - Epoch).TotalSeconds;
            // Eight hours is exactly the 480-minute cap, so a longer absence would not raise the
            // amount shown at this level.
            f.Game.Store.SetString(PopManager.LastOnlineTimeKey, (now - 8 * 60 * 60).ToString(CultureInfo.InvariantCulture));
            PopManager.Instance.OnMainScreen();
            f.Frames(1);
            var offline = GameObject.FindObjectOfType<OfflineUI>()!;
            foreach (var label in offline.GetComponentsInChildren<Text>())
            {
                Assert.False(string.IsNullOrEmpty(label.text), label.gameObject.Name + " is empty");
                Assert.True(label.lineCount == 1, $"{label.gameObject.Name} \"{label.text}\" takes {label.lineCount} lines");
            }
        }
        finally
        {
            // The language is shared by the whole adapter, so it is reset even when an assert
            // fails; otherwise later tests would run in this one's language.
            LanguageAdapter.ResetForTests();
        }
    }
}
