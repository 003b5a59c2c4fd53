/*
 * Plays coin flights, the gold label, floating tips and name labels against simulated time. A test
 * acts through the HUD or the user model, steps the clock with the fixture's `Frames` or
 * `Seconds`, and then reads what is left: pool counts, running sequences, label texts, colours and
 * positions. The waits are chosen against fixed timings, so a changed duration in the HUD shifts
 * the expected states. Gold, its change event and the level's gain live outside the HUD, so tests
 * set the balance first and take their listeners off again.
 */
using System.Numerics;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;
using Xunit;

namespace Squirm.Tests.UI;

/// <summary>Coins flying into the gold counter, the gold label, floating tips and name labels.</summary>
public sealed class HudFlightAndTipTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a case starts with its own
    /// HUD and full pools.
    /// </summary>
    private readonly HudFixture f = new();

    public void Dispose() => f.Dispose();

    private MainUI Hud => f.Hud;

    /// <summary>
    /// Looked up again at each use, so it needs the panel alive. The label is found from here as
    /// well, being the icon's sibling "GoldText".
    /// </summary>
    private Image GoldIcon => Common.seekChildByName(Common.seekChildByName(f.Container.transform, "UserPanel")!, "GoldImage")!.GetComponent<Image>()!;

    /// <summary>
    /// Coins hang under the container beside the HUD, so the search starts there and not at `Hud`.
    /// Passing true takes in inactive objects too.
    /// </summary>
    private List<Image> AllCoins() => f.Container.GetComponentsInChildren<Image>(true).Where(i => i.Name == "GoldCoin").ToList();

    // The coins in the air: a parked coin waits see-through for its next flight.
    private List<Image> Coins() => AllCoins().Where(i => i.color.A > 0f).ToList();

    /// <summary>
    /// One coin is the edge case: it is first and last at once. With eight, the last leaves 7 *
    /// 0.05 = 0.35 s after the first.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(1)]
    [InlineData(8)]
    public void TheGoldIsCreditedOnceWhenTheLastCoinHasLanded(int coins)
    {
        // Set before the listener is added, or this assignment would show up in `changes` as well.
        UserModel.Instance.Gold = 100;
        var changes = new List<long>();
        Action<long> listen = changes.Add;
        UserModel.OnGoldChange += listen;
        try
        {
            Hud.GainGoldWithFlyEffect(new Vector3(270f, 700f, 0f), 40, coins, true);
            // The level's gain is counted in full at the call, while the balance waits. The same
            // check after landing proves that it isn't counted twice.
            Assert.Equal(40, DataManager.LevelGainGold);
            // The first coin has landed well before the last one; the balance waits for the last.
            var lastLands = (coins - 1) * 0.05f;
            // Coins leave 0.05 s apart and take 0.25 s to spread. With five, the last leaves at
            // 0.2 s and the check falls at 0.4 s, when that coin is still spreading and can't have
            // landed.
            f.Seconds(lastLands + 0.2f);
            Assert.Empty(changes);
            Assert.Equal(100, UserModel.Instance.Gold);
            f.Seconds(2.5f);
            // A single change from 100 to 140, not one step of 8 for each of five coins.
            Assert.Equal(new long[] { 140 }, changes);
            Assert.Equal(140, UserModel.Instance.Gold);
            Assert.Equal(40, DataManager.LevelGainGold);
            // Every coin is back in the pool, out of sight, and the flight made none beyond those made with the HUD.
            Assert.Equal(MainUI.PreparedCoins, Hud.goldImagePool.Count);
            Assert.Equal(MainUI.PreparedCoins, AllCoins().Count);
            Assert.All(Hud.goldImagePool, c => Assert.Equal(new Vector3(10000f), c.transform.LocalPosition));
            Assert.All(Hud.goldImagePool, c => Assert.Equal(0f, c.color.A));
            // A sequence left behind here would mean that a finished flight still holds an entry.
            Assert.Empty(Hud.sequences);
            // The counter's label shows the new balance.
            Assert.Equal(BigNumber.ToString(140), GoldIcon.transform.parent!.Find("GoldText")!.GetComponent<Text>()!.text);
        }
        finally
        {
            // The event is reached through the type, not the instance, so a listener left on it
            // would outlast this test. The finally block takes it off even when an assertion
            // throws.
            UserModel.OnGoldChange -= listen;
        }
    }

    [Fact]
    public void CoinsSpreadAroundTheStartAndFlyIntoTheGoldIcon()
    {
        var icon = GoldIcon;
        // The icon and the start are given in world space, but a coin is read by its local
        // position, so both are converted before they are compared.
        var target = Hud.transform.InverseTransformPoint(icon.transform.Position);
        var start = f.Container.transform.InverseTransformPoint(new Vector3(270f, 700f, 0f));
        Hud.GainGoldWithFlyEffect(new Vector3(270f, 700f, 0f), 10, 2, true);
        var coins = Coins();
        // The first coin leaves within the call itself. The second is due 0.05 s later, which is
        // why two are counted further down.
        Assert.Single(coins);
        var first = coins[0];
        Assert.Equal(icon.rectTransform.sizeDelta, first.rectTransform.sizeDelta);
        Assert.Equal(icon.sprite?.Name, first.sprite?.Name);
        f.Seconds(0.26f);
        // Spread out: 50 to 100 units to the side and 20 to 40 up or down of the start. The flight has begun a
        // hundredth of a second ago, which may have carried the coin a fraction of a unit back toward the middle.
        var spot = first.transform.LocalPosition;
        Assert.InRange(MathF.Abs(spot.X - start.X), 49.5f, 100f);
        Assert.InRange(MathF.Abs(spot.Y - start.Y), 19.5f, 40f);
        Assert.Equal(2, Coins().Count);
        // Coins fly at 700 units a second, so the time depends on the distance: 350 units take 0.5
        // s. Depth is set to zero so that it adds nothing to the length.
        var flytime = Vector3.Distance(spot, new Vector3(target.X, target.Y, 0f)) / 700f;
        f.Seconds(flytime / 2f);
        var midway = first.transform.LocalPosition;
        Assert.True(Vector3.Distance(midway, target) < Vector3.Distance(spot, target));
        // On its way the coin is drawn larger than the icon it flies to.
        Assert.True(first.transform.LocalScale.X > icon.transform.LocalScale.X);
        // The extra hundredth covers rounding in the two halves. The coin must still be at the
        // icon when it is read; after a much longer step it would be found at its parking place,
        // 10000 units out.
        f.Seconds(flytime / 2f + 0.01f);
        Assert.Equal(target.X, first.transform.LocalPosition.X, 1);
        Assert.Equal(target.Y, first.transform.LocalPosition.Y, 1);
    }

    [Fact]
    public void CoinsDueWhileTheHudIsHiddenFollowOnceItIsBackAndTheGoldIsCredited()
    {
        UserModel.Instance.Gold = 100;
        Hud.GainGoldWithFlyEffect(new Vector3(270f, 700f, 0f), 30, 4, true);
        Assert.Single(Coins());
        // The other three coins are due at 0.05, 0.10 and 0.15 s, so they all fall within the
        // hidden half second.
        Hud.gameObject.SetActive(false);
        f.Seconds(0.5f);
        // Hidden, the HUD spawns nothing; the coin under way flies on.
        Assert.Single(Coins());
        Hud.gameObject.SetActive(true);
        // One frame is enough for the three overdue coins to leave together; they don't start
        // their 0.05 s spacing over again.
        f.Frames(1);
        Assert.Equal(4, Coins().Count);
        f.Seconds(3f);
        Assert.Equal(130, UserModel.Instance.Gold);
        Assert.Equal(MainUI.PreparedCoins, Hud.goldImagePool.Count);
        Assert.Empty(Hud.sequences);
    }

    [Fact]
    public void FlightsOneAfterAnotherEachCreditTheirOwnGoldOnce()
    {
        UserModel.Instance.Gold = 0;
        var changes = new List<long>();
        Action<long> listen = changes.Add;
        UserModel.OnGoldChange += listen;
        try
        {
            Hud.GainGoldWithFlyEffect(new Vector3(100f, 100f, 0f), 7, 3, true);
            f.Seconds(3f);
            // The flights that follow run on what the first one left behind.
            Hud.GainGoldWithFlyEffect(new Vector3(200f, 100f, 0f), 11, 2, true);
            // Both flights are under way at once. The last coin of the two leaves at 0.05 s and
            // that of the four at 0.15 s, so 11 is credited before 13: 7, then 18, then 31.
            Hud.GainGoldWithFlyEffect(new Vector3(300f, 100f, 0f), 13, 4, true);
            f.Seconds(3f);
            Assert.Equal(new long[] { 7, 18, 31 }, changes);
            Assert.Empty(Hud.sequences);
        }
        finally
        {
            UserModel.OnGoldChange -= listen;
        }
    }

    [Fact]
    public void ALaterFlightTakesItsCoinsFromThePool()
    {
        Hud.GainGoldWithFlyEffect(new Vector3(100f, 100f, 0f), 5, 3, true);
        f.Seconds(3f);
        // A copy in pool order, because the pool itself shrinks when the next flight takes coins
        // out.
        var pooled = Hud.goldImagePool.ToList();
        foreach (var c in pooled)
        {
            // Puts each coin at a known see-through state, so that an alpha of 1 later can come
            // only from the new flight.
            c.color = c.color with { A = 0f };
        }
        Hud.GainGoldWithFlyEffect(new Vector3(400f, 300f, 0f), 5, 2, true);
        // Just past 0.05 s, when the second coin leaves.
        f.Seconds(0.06f);
        Assert.Equal(2, Coins().Count);
        Assert.Equal(MainUI.PreparedCoins - 2, Hud.goldImagePool.Count);
        // Coins are taken from the front of the pool and made opaque again on leaving.
        Assert.Equal(1f, pooled[0].color.A);
        Assert.Equal(1f, pooled[1].color.A);
    }

    [Fact]
    public void TheHudMakesItsCoinsBeforePlayAndMakesMoreOnlyWhenTheyAreAllInTheAir()
    {
        // Made with the HUD, parked out of sight and see-through.
        Assert.Equal(MainUI.PreparedCoins, AllCoins().Count);
        Assert.Empty(Coins());
        // Rounding down and adding one gives more coins than were made, even for exact multiples:
        // 16 would give 3 flights and 24 coins, and 20 would give the same.
        var flights = MainUI.PreparedCoins / 8 + 1;
        for (var i = 0; i < flights; i++)
        {
            Hud.GainGoldWithFlyEffect(new Vector3(100f + 40f * i, 300f, 0f), 5, 8, true);
        }
        // The eighth coin of a flight leaves at 0.35 s, and at 0.4 s the first ones are still
        // short of the icon, so this is a moment with all of them in the air.
        f.Seconds(0.4f);
        // More coins in the air than were made: the pool grew by the difference only.
        Assert.Equal(flights * 8, Coins().Count);
        Assert.Equal(flights * 8, AllCoins().Count);
        Assert.Empty(Hud.goldImagePool);
        f.Seconds(3f);
        // Coins made in a rush stay in the pool afterwards, which therefore keeps its larger size.
        Assert.Equal(flights * 8, Hud.goldImagePool.Count);
        Assert.Empty(Coins());
    }

    [Fact]
    public void TheGoldLabelFollowsTheBalanceUntilItIsDestroyed()
    {
        var label = GoldIcon.transform.parent!.Find("GoldText")!.GetComponent<Text>()!;
        UserModel.Instance.Gold = 123456;
        Assert.Equal(BigNumber.ToString(123456), label.text);
        // The label goes with its panel. The next change of gold must neither reach the destroyed
        // text nor throw, so the component has to stop listening when it is destroyed.
        EngineObject.Destroy(GoldIcon.transform.parent.gameObject);
        f.Frames(1);
        UserModel.Instance.Gold = 5;
        Assert.Equal(BigNumber.ToString(123456), label.text);
    }

    [Fact]
    public void TheGoldLabelShowsTheBalanceWhenItStarts()
    {
        UserModel.Instance.Gold = 2500;
        var go = new GameObject("Label", f.Container.transform);
        var label = go.AddComponent<Text>();
        // The component writes the balance in its first frame, not when it is added, which leaves
        // time to assign `goldText` here.
        go.AddComponent<User>().goldText = label;
        Assert.Equal("", label.text);
        f.Frames(1);
        Assert.Equal(BigNumber.ToString(2500), label.text);
    }

    [Fact]
    public void CreditsInPlayMoveTheGoldLabelOnlyWhenItsShortFormChanges()
    {
        UserModel.Instance.Gold = 12340;
        var go = new GameObject("Label", f.Container.transform);
        var label = go.AddComponent<Text>();
        go.AddComponent<User>().goldText = label;
        f.Frames(1);
        var shown = label.text;
        Assert.Equal(BigNumber.ToString(12340), shown);

        // 12.34K still: the label keeps the text it has.
        UserModel.Instance.GainGold(5);
        // Compares the string object, not just its letters: at 12345 the short form is unchanged
        // and the label must not be given a new string. Five more make 12350, and the text moves
        // on.
        Assert.Same(shown, label.text);
        UserModel.Instance.GainGold(5);
        Assert.Equal(BigNumber.ToString(12350), label.text);
        UserModel.Instance.Gold = 0;
        Assert.Equal("0", label.text);
    }

    // ---- tips ----

    private Text Gain(string text, Vector2 at, int key = 2, bool sum = true, float continuousDelay = 0f)
        => Hud.ShowTips(text, at, new Color(0f, 1f, 0f, 1f), Color.White, new Vector2(2f, 2f), 200f, 100, 1.2f, 0.1f, key, sum, continuousDelay)!;

    [Fact]
    public void KeyedTipsCloseTogetherSumAndReplaceTheEarlierOne()
    {
        var at = new Vector2(270f, 500f);
        var first = Gain("+1", at);
        // A tip waits 0.1 s and then rises for 1.2 s, so the first one is still on screen when the
        // second comes.
        f.Seconds(0.1f);
        var second = Gain("+1", at);
        Assert.Equal("+2", second.text);
        f.Frames(1);
        Assert.True(Hud.IsTipParked(first));
        Assert.False(first.gameObject.ActiveSelf);
        // The dictionary holds the latest tip under its key, and that is the one the next tip is
        // summed with.
        Assert.Same(second, Hud.displayTipsTextDict![2]);
        f.Seconds(0.1f);
        // The sum builds on the text shown: "+2" and "+1" give "+3".
        Assert.Equal("+3", Gain("+1", at).text);
    }

    [Fact]
    public void KeyedTipsFarApartInTimeStaySeparate()
    {
        var at = new Vector2(270f, 500f);
        var first = Gain("+1", at);
        // Longer than the 0.1 + 1.2 = 1.3 s that a tip lasts.
        f.Seconds(2f);
        // The first has risen by 200 and faded; it waits, hidden, under its key.
        Assert.False(first.gameObject.ActiveSelf);
        Assert.False(first.IsDestroyed);
        var second = Gain("+1", at);
        Assert.Equal("+1", second.text);
        f.Frames(1);
        // A keyed tip isn't parked when it ends, only hidden. It goes back for reuse when another
        // takes over its key.
        Assert.True(Hud.IsTipParked(first));
    }

    /// <summary>
    /// The sum carries its sign, even across zero: "+2" and "-5" give "-3". With summing off, or
    /// when the earlier text is no number, as with "MAX", the later text stands unchanged.
    /// </summary>
    [Theory]
    [InlineData("-3", "-3", -150f, true, "-6")]
    [InlineData("-3", "+1", -150f, true, "-2")]
    [InlineData("+2", "-5", 200f, true, "-3")]
    [InlineData("+1", "+1", 200f, false, "+1")]
    [InlineData("MAX", "+1", 200f, true, "+1")]
    public void SummingAddsSignedWholeNumbers(string earlier, string later, float rise, bool sum, string expected)
    {
        var at = new Vector2(300f, 600f);
        Hud.ShowTips(earlier, at, Color.Red, Color.White, new Vector2(2f, 2f), rise, 100, 1.2f, 0.1f, 1, sum);
        f.Seconds(0.05f);
        var tip = Hud.ShowTips(later, at, Color.Red, Color.White, new Vector2(2f, 2f), rise, 100, 1.2f, 0.1f, 1, sum)!;
        Assert.Equal(expected, tip.text);
    }

    [Fact]
    public void AContinuousDelaySumsWithAStillShownTipAtAnyHeight()
    {
        var first = Gain("+4", new Vector2(270f, 500f), continuousDelay: 1f);
        f.Seconds(1.35f);
        // Faded out, but shown a second longer.
        Assert.True(first.gameObject.ActiveSelf);
        // The two tips are 400 units apart in height, and the first has faded, yet they are summed
        // because the delay keeps the first one active until 2.3 s.
        Assert.Equal("+5", Gain("+1", new Vector2(270f, 100f), continuousDelay: 1f).text);
    }

    [Fact]
    public void ATipRisesInWholeUnitsAndFadesOut()
    {
        // Under key 0 a tip isn't kept for summing, so it is parked as soon as it ends.
        var tip = Gain("+1", new Vector2(270f, 480f), key: 0);
        var template = Hud.tipsTemplate!.GetComponent<Text>()!;
        // The box grows with the font: a template of size 50 would have its box doubled for a tip
        // of size 100.
        Assert.Equal(template.rectTransform.sizeDelta * (100f / template.fontSize), tip.rectTransform.sizeDelta);
        Assert.Equal(100, tip.fontSize);
        Assert.Equal(Color.White, tip.GetComponent<Outline>()!.effectColor);
        var y0 = tip.transform.LocalPosition.Y;
        var ys = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            f.Frames(1, 0.02f);
            ys.Add(tip.transform.LocalPosition.Y - y0);
        }
        // The fourth frame ends at 0.08 s, still inside the 0.1 s wait before the rise.
        Assert.Equal(0f, ys[3]);
        Assert.All(ys, dy => Assert.Equal(MathF.Round(dy), dy, 3));
        // Sixty frames of 0.02 s make 1.2 s, a tenth before the end, so the fade has begun. The
        // next 0.2 s carry the tip past its end.
        Assert.InRange(tip.color.A, 0f, 0.999f);
        f.Seconds(0.2f);
        Assert.True(Hud.IsTipParked(tip));
        Assert.False(tip.gameObject.ActiveSelf);
    }

    [Fact]
    public void ClearTipsDestroysEveryKeyedTip()
    {
        var a = Gain("+1", new Vector2(100f, 100f), key: 2);
        var b = Gain("-1", new Vector2(100f, 300f), key: 1);
        // Clearing parks the tips for reuse and empties the dictionary, so a later tip finds no
        // earlier one to be summed with.
        Hud.ClearTips();
        f.Frames(1);
        Assert.True(Hud.IsTipParked(a) && Hud.IsTipParked(b));
        Assert.False(a.gameObject.ActiveSelf || b.gameObject.ActiveSelf);
        Assert.Empty(Hud.displayTipsTextDict!);
    }

    [Fact]
    public void TipsShownTogetherComeFromThoseMadeWithTheHudUntilTheyRunOut()
    {
        // Copies carry the template's name at the start of their own, so the template has to be
        // left out by its object. Hidden tips are counted too.
        List<Text> AllTips() => Hud.GetComponentsInChildren<Text>(true).Where(t => t.Name.StartsWith("TipsTemplate", StringComparison.Ordinal) && t.gameObject != Hud.tipsTemplate).ToList();
        var made = AllTips();
        Assert.Equal(MainUI.PreparedTips, made.Count);
        Assert.All(made, t => Assert.True(Hud.IsTipParked(t) && !t.gameObject.ActiveSelf));
        var shown = new List<Text>();
        for (var i = 0; i < MainUI.PreparedTips; i++)
        {
            shown.Add(Gain("+" + (i + 1), new Vector2(100f, 100f + 40f * i), key: 0));
        }
        // No time passes between the calls, so no tip ends, and a repeated one would mean that a
        // tip still on screen had been handed out again.
        Assert.Equal(made.Count, shown.Distinct().Count());
        Assert.All(shown, t => Assert.Contains(t, made));
        Assert.Equal(Enumerable.Range(1, MainUI.PreparedTips).Select(n => "+" + n), shown.Select(t => t.text));
        // One more than were made: a new copy of the template.
        var extra = Gain("+99", new Vector2(300f, 300f), key: 0);
        Assert.DoesNotContain(extra, made);
        Assert.Equal(MainUI.PreparedTips + 1, AllTips().Count);
    }

    [Fact]
    public void TheShortFormsRiseSwellAndGo()
    {
        Hud.ShowTips("hello", new Vector3(200f, 300f, 0f));
        Hud.ShowTipsByScaleAppear("pop", new Vector2(300f, 300f), Color.White, Color.Red, new Vector2(2f, 2f), 100, 150f);
        MainUI.RaiseShowTips("raised", new Vector3(250f, 350f, 0f));
        // Without the true argument only active tips are found, which leaves out those still
        // parked.
        var tips = Hud.GetComponentsInChildren<Text>().Where(t => t.Name.StartsWith("TipsTemplate", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "hello", "pop", "raised" }, tips.Select(t => t.text));
        var pop = tips[1];
        // This form grows from nothing: width and height start at zero while depth stays at 1.
        Assert.Equal(Vector3.Zero with { Z = 1f }, pop.transform.LocalScale);
        f.Seconds(0.5f);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), tips[0].transform.LocalScale);
        Assert.Equal(Vector3.One, pop.transform.LocalScale);
        f.Seconds(1f);
        Assert.All(tips, t => Assert.True(Hud.IsTipParked(t) && !t.gameObject.ActiveSelf));
    }

    [Fact]
    public void AnEndedTipIsShownAgainLookingAsTheTemplateDoes()
    {
        var template = Hud.tipsTemplate!.GetComponent<Text>()!;
        var first = Gain("+1", new Vector2(270f, 480f), key: 0);
        // Leaves a mark on the tip that its next showing has to undo.
        first.transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        f.Seconds(1.5f);
        Assert.True(Hud.IsTipParked(first));

        // Another size, colour and outline: the size is the template's scaled once, not the last showing's scaled again.
        var second = Hud.ShowTips("-2", new Vector2(100f, 200f), Color.Red, Color.Black, new Vector2(1f, 1f), -150f, 50)!;
        // Relies on the tip just parked being the next one handed out; the checks on size and
        // rotation mean something only for a reused tip.
        Assert.Same(first, second);
        Assert.False(Hud.IsTipParked(second));
        Assert.True(second.gameObject.ActiveInHierarchy);
        Assert.Equal("-2", second.text);
        Assert.Equal(template.rectTransform.sizeDelta * (50f / template.fontSize), second.rectTransform.sizeDelta);
        Assert.Equal(Color.Red, second.color);
        Assert.Equal(Color.Black, second.GetComponent<Outline>()!.effectColor);
        Assert.Equal(template.transform.LocalRotation, second.transform.LocalRotation);
        Assert.Equal(new Vector3(100f, 200f, 0f), second.transform.Position);
    }

    [Fact]
    public void ADelayedHideOfAnEndedShowingLeavesTheTipsNextShowingAlone()
    {
        // Keyed with a continuous delay: hidden one second after it has faded.
        var first = Gain("+1", new Vector2(270f, 500f), continuousDelay: 1f);
        f.Seconds(1.35f);
        // Parks the tip while its delayed hide is still pending, so that the same object can begin
        // a new showing before the old hide falls due.
        Hud.ClearTips();
        Assert.True(Hud.IsTipParked(first));
        var again = Gain("+1", new Vector2(270f, 500f), key: 0);
        Assert.Same(first, again);
        // The first showing's hide falls due a second after its fade (at 2.3 s); the new showing stays on screen
        // until its own end (at 2.65 s).
        f.Seconds(1f);
        Assert.True(again.gameObject.ActiveSelf);
        f.Seconds(0.5f);
        Assert.True(Hud.IsTipParked(again));
    }

    [Fact]
    public void NameLabelsComeFromTheirTemplate()
    {
        var label = Hud.createNameText()!;
        Assert.True(label.gameObject.ActiveInHierarchy);
        // Name labels are children of the HUD itself, unlike the coins, which hang beside it.
        Assert.Same(Hud.transform, label.transform.parent);
        Assert.Equal(Hud.nameTemplate!.GetComponent<Text>()!.text, label.text);
    }
}
