/*
 * Drives the HUD through its public calls and reads back labels, fills, positions and active
 * flags. xUnit makes a new instance of the class for each test case, so every case starts with a
 * fresh HudFixture and disposes it at the end. Tests step time with f.Seconds or f.Frames: a value
 * read straight after a call is where a tween starts, and one read after a step is its middle or
 * end. The settings class builds its fixture inside the test, because it needs an altered settings
 * text and another level.
 */
using System.Numerics;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Game.Services;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;
using Xunit;

namespace Squirm.Tests.UI;

/// <summary>The HUD's phases, read-outs, score bar, HP and energy bars and its buttons.</summary>
public sealed class MainUITests : IDisposable
{
    private readonly HudFixture f = new();

    public void Dispose() => f.Dispose();

    private MainUI Hud => f.Hud;

    [Fact]
    public void CreationPublishesTheHudAndStartShowsTheLevelAndHidesTheStartButton()
    {
        Assert.Same(Hud, MainUI.ins);
        Assert.Equal("Level 1", Hud.LevelText!.text);
        Assert.False(Hud.startButton!.gameObject.ActiveSelf);
        // The sign-in button shows only while the A/B value of "Sign" is "Open".
        Assert.True(Common.seekChildByName(Hud.transform, "SignButton")!.gameObject.ActiveSelf);
        // The state stays None until the first ShowUI call.
        Assert.Equal(MainUI.State.None, Hud.m_state);
    }

    [Fact]
    public void ShowingTheScorePhaseTwiceSlidesTheUpgradeStripOnce()
    {
        var strip = Hud.upgradePanel!;
        var rest = strip.anchoredPosition.Y;
        Hud.ShowUI(MainUI.State.Score);
        f.Seconds(0.2f);
        // The slide ends with the strip at minus its own height, and 0.2 s is enough for it to get
        // there.
        Assert.Equal(-strip.rect.height, strip.anchoredPosition.Y, 3);
        Assert.True(Hud.scoreBarPanel!.gameObject.ActiveSelf);
        // Putting the strip back by hand is the probe: if the second call for the same phase
        // started the slide again, the strip would leave this place within the next 0.2 s.
        strip.anchoredPosition = strip.anchoredPosition with { Y = rest };
        Hud.ShowUI(MainUI.State.Score);
        f.Seconds(0.2f);
        Assert.Equal(rest, strip.anchoredPosition.Y);
    }

    [Fact]
    public void TheRunsPhasesShowTheirPanelsInTurn()
    {
        var damagePanel = Hud.damageText!.transform.parent!;
        var damageRect = damagePanel.GetComponent<RectTransform>()!;
        // Both resting places are read before any phase is shown, because ShowUI moves the panels
        // away and lets them slide back to where they stood.
        var damagePlace = damageRect.anchoredPosition.X;
        var bossPlace = Hud.hpBarPanel!.anchoredPosition.Y;

        Hud.ShowUI(MainUI.State.Score);
        Hud.ShowUI(MainUI.State.Stage2);
        Assert.True(damagePanel.gameObject.ActiveSelf);
        // The start of the slide can only be seen before time is stepped; 0.3 s later the panel is
        // back at its resting place.
        Assert.Equal(-85f, damageRect.anchoredPosition.X);
        f.Seconds(0.3f);
        Assert.Equal(damagePlace, damageRect.anchoredPosition.X, 3);
        // The fighter's look of the HP read-out.
        Assert.Equal(new Vector3(2f, 1.0909091f, 1f), Hud.hpText!.transform.LocalScale);
        Assert.Equal(new Vector3(1.8333333f, 1f, 1f), Hud.hpBar!.transform.parent!.Find("hpImage")!.LocalScale);
        Assert.Equal(new Color(0.8f, 0.8f, 0.8f, 1f), Hud.hpBar.transform.parent.GetComponent<Image>()!.color);

        Hud.ShowUI(MainUI.State.Boss);
        Assert.False(Hud.scoreBarPanel!.gameObject.ActiveSelf);
        // The boss bar enters the same way, from 100 on the vertical axis to the place noted at
        // the top.
        Assert.Equal(100f, Hud.hpBarPanel.anchoredPosition.Y);
        f.Seconds(0.3f);
        Assert.Equal(bossPlace, Hud.hpBarPanel.anchoredPosition.Y, 3);
        var tap = Hud.guideComp!.transform.Find("TapGuide")!;
        Assert.True(tap.gameObject.ActiveSelf);
        Assert.Equal("TOUCH FASTER!", tap.GetComponentInChildren<Text>()!.text);

        // A leftover fill is planted here so that the reset to 0 on entering the energy phase can
        // be seen.
        Hud.energyBar!.fillAmount = 0.6f;
        Hud.ShowUI(MainUI.State.Energy);
        Assert.False(Hud.hpBarPanel.gameObject.ActiveSelf);
        Assert.True(Hud.energyBarPanel!.gameObject.ActiveSelf);
        Assert.Equal(0f, Hud.energyBar.fillAmount);
        // The boss and energy phases share one guide node and only its text changes, so the
        // reference found earlier still serves.
        Assert.Equal("TAP FAST!", tap.GetComponentInChildren<Text>()!.text);

        Hud.ShowUI(MainUI.State.Finish);
        Assert.False(Hud.energyBarPanel.gameObject.ActiveSelf);
        Assert.False(tap.gameObject.ActiveSelf);
        Assert.Equal(MainUI.State.Finish, Hud.m_state);
    }

    /// <summary>
    /// A maximum of zero or less counts as no maximum: the text is the bare number and the bar is
    /// full, so nothing is divided by it. With a real maximum the fill is the ratio, 30 / 100 =
    /// 0.3.
    /// </summary>
    [Theory]
    [InlineData(30, 100, "30/100", 0.3f)]
    [InlineData(12, 0, "12", 1f)]
    [InlineData(7, -5, "7", 1f)]
    public void HpShowsTheNumberAndTheFill(int hp, int max, string text, float fill)
    {
        Hud.SetHp(hp, max);
        Assert.Equal(text, Hud.hpText!.text);
        Assert.Equal(fill, Hud.hpBar!.fillAmount, 5);
        // 2.25 lies halfway between two one-decimal values and is expected to go up, to 2.3.
        Hud.SetDamage(2.25f);
        Assert.Equal("2.3", Hud.damageText!.text);
    }

    /// <summary>
    /// 9999.94 is the widest case: at one decimal it gives 9999.9, six characters, without rounding
    /// over into a fifth whole digit.
    /// </summary>
    [Theory]
    [InlineData(2.25f)]
    [InlineData(115.35f)]
    [InlineData(9999.94f)]
    public void TheDamageReadOutStaysOnOneLineInsideItsPanel(float damage)
    {
        Hud.SetDamage(damage);
        var label = Hud.damageText!;
        var labelRect = label.rectTransform;
        var panel = label.transform.parent!.GetComponent<RectTransform>()!;

        Assert.Equal(1, label.lineCount);
        // Both widths are in the label's own units, so no screen scale enters the comparison.
        Assert.True(label.preferredWidth <= labelRect.rect.width, $"'{label.text}' needs {label.preferredWidth} of {labelRect.rect.width}");
        // The label's box sits inside the panel: its right edge in the panel's own units.
        var right = labelRect.anchoredPosition.X + labelRect.rect.width * (1f - labelRect.pivot.X);
        // The right edge is the pivot's place plus the part of the width beyond it: x 50, width 80
        // and pivot 0.5 end at 90. It is counted from the label's anchor, so it compares with the
        // panel's width when that anchor is at the panel's left edge.
        Assert.True(right <= panel.rect.width, $"label ends at {right}, panel is {panel.rect.width} wide");
    }

    /// <summary>
    /// Segments 0 and 1 each hold half the maximum: 2 of 10 fills 2 / 5 = 0.4 of the first, and 9
    /// of 10 fills it and puts (9 - 5) / 5 = 0.8 in the second. Exactly half, 5 of 10, fills
    /// segment 0 but keeps the texts at 1 and 2. Segment 2 fills from the maximum on, and then only
    /// its colour goes on changing.
    /// </summary>
    [Theory]
    // score, max, start and end texts, the three fills once the 0.1 s tweens are done, and the red share of segment 2.
    [InlineData(5, 10, "1", "2", 1f, 0f, 0f, 0f)]
    [InlineData(2, 10, "1", "2", 0.4f, 0f, 0f, 0f)]
    [InlineData(6, 10, "2", "3", 1f, 0.2f, 0f, 0f)]
    [InlineData(9, 10, "2", "3", 1f, 0.8f, 0f, 0f)]
    [InlineData(10, 10, "2", "3", 1f, 1f, 1f, 0f)]
    [InlineData(15, 10, "2", "3", 1f, 1f, 1f, 0.2f)]
    [InlineData(100, 10, "2", "3", 1f, 1f, 1f, 1f)]
    public void ScoreBarFillsHalfSegmentsAndReddensPastTheMaximum(int score, int max, string start, string end,
        float s0, float s1, float s2, float saturation)
    {
        // The bar first settles at 3 of 10, a fill of 0.6, so each case starts from a used bar; 2
        // of 10 then has to lower segment 0 to 0.4.
        Hud.SetScore(3, 10);
        f.Seconds(0.2f);
        Hud.SetScore(score, max);
        f.Seconds(0.2f);
        var bars = Hud.scoreBars;
        if (score < max)
        {
            Assert.Equal((start, end), (Hud.stageStartText!.text, Hud.stageEndText!.text));
        }
        Assert.Equal(s0, bars[0].fillAmount, 4);
        Assert.Equal(s1, bars[1].fillAmount, 4);
        Assert.Equal(s2, bars[2].fillAmount, 4);
        if (score >= max)
        {
            // Reddening takes green and blue away equally: 0.2 gives (1, 0.8, 0.8), and 1 gives
            // pure red.
            Assert.Equal(new Color(1f, 1f - saturation, 1f - saturation, 1f), bars[2].color);
        }
    }

    [Fact]
    public void ASegmentSetAtOnceIsNotUndoneByItsOlderTween()
    {
        // 4 of 10 sends segment 0 towards 4 / 5 = 0.8, and a single frame of 0.02 s leaves that
        // 0.1 s tween still running.
        Hud.SetScore(4, 10);
        f.Frames(1, 0.02f);
        // Before segment 0 reaches 0.8 the score passes the half: segment 0 is full from now on.
        Hud.SetScore(6, 10);
        // The wait outlasts both tweens, so an older one left alive would have had time to pull
        // segment 0 back to 0.8.
        f.Seconds(0.3f);
        Assert.Equal(1f, Hud.scoreBars[0].fillAmount);
        Assert.Equal(0.2f, Hud.scoreBars[1].fillAmount, 4);
    }

    /// <summary>
    /// The drain lasts as many seconds as the gap between the fills, but at least 0.2: 0.9 to 0.5
    /// takes 0.4 s, while 0.55 to 0.5 is a gap of 0.05 and takes 0.2 s. A red fill below the new
    /// percent, or a call without action, jumps at once.
    /// </summary>
    [Theory]
    // red fill before, new percent, action, seconds until the red fill reaches the percent (0: at once).
    [InlineData(0.9f, 0.5f, true, 0.4f)]
    [InlineData(0.55f, 0.5f, true, 0.2f)]
    [InlineData(0.3f, 0.5f, true, 0f)]
    [InlineData(0.9f, 0.5f, false, 0f)]
    public void TheRedHpFillDrainsBehindTheGreenOne(float red, float percent, bool isAction, float seconds)
    {
        // Each side has its own pair of fills, so the time spent on the left bar does not disturb
        // the right one.
        foreach (var left in new[] { true, false })
        {
            var redFill = left ? Hud.hpBarRedL! : Hud.hpBarRedR!;
            var green = left ? Hud.hpBarGreenL! : Hud.hpBarGreenR!;
            redFill.fillAmount = red;
            Hud.SetHpBar(percent, left, isAction);
            Assert.Equal(percent, green.fillAmount);
            if (seconds == 0f)
            {
                Assert.Equal(percent, redFill.fillAmount);
                continue;
            }
            // The end is bracketed: a drain of 0.4 s is read at 0.38 s, where red must still be
            // above the percent, and at 0.41 s, where it must have arrived.
            f.Seconds(seconds - 0.02f);
            Assert.True(redFill.fillAmount > percent + 1e-4f, $"still draining, at {redFill.fillAmount}");
            f.Seconds(0.03f);
            Assert.Equal(percent, redFill.fillAmount, 5);
        }
    }

    [Fact]
    public void ANewHitRestartsTheDrainFromWhereTheRedFillStands()
    {
        Hud.hpBarRedL!.fillAmount = 1f;
        Hud.SetHpBar(0.6f, true, true);
        f.Seconds(0.1f);
        var between = Hud.hpBarRedL.fillAmount;
        // This drain takes 0.4 s, so after 0.1 s the red fill is on its way; the test asks only
        // that it lies strictly between the two ends.
        Assert.InRange(between, 0.6001f, 0.9999f);
        Hud.SetHpBar(0.5f, true, true);
        // The second drain is timed from where red stood at the hit, not from 1: from 0.9 it would
        // take 0.4 s. The extra 0.02 s covers the last frame.
        f.Seconds(MathF.Max(between - 0.5f, 0.2f) + 0.02f);
        Assert.Equal(0.5f, Hud.hpBarRedL.fillAmount, 5);
    }

    [Fact]
    public void EnergyTapsFillTheBarWhichDrainsToEmpty()
    {
        var bar = Hud.energyBar!;
        // With 10 as the second argument, 0.1 of the bar drains in 0.1 * 10 = 1 s, so it is part
        // full at 0.5 s and empty at 1.02 s.
        Hud.AddEnergyBarPercent(0.1f, 10f);
        Assert.Equal(0.1f, Hud.GetEnergyBarPercent(), 5);
        f.Seconds(0.5f);
        Assert.InRange(Hud.GetEnergyBarPercent(), 0.0001f, 0.0999f);
        f.Seconds(0.52f);
        Assert.Equal(0f, Hud.GetEnergyBarPercent());

        // Twelve taps add 1.2 while each short frame drains only about 0.001, so the fill has to
        // stop at 1. After the last frame it is just under full.
        for (var i = 0; i < 12; i++)
        {
            Hud.AddEnergyBarPercent(0.1f, 10f);
            Assert.True(bar.fillAmount <= 1f);
            f.Frames(1, 0.01f);
        }
        Assert.InRange(Hud.GetEnergyBarPercent(), 0.99f, 1f);
        Hud.StopEnergyBar();
        var frozen = Hud.GetEnergyBarPercent();
        f.Seconds(1f);
        Assert.Equal(frozen, Hud.GetEnergyBarPercent());
        // Without the second argument no drain starts, so the new value must still stand a second
        // later. A negative amount takes energy away.
        Hud.AddEnergyBarPercent(-0.5f);
        f.Seconds(1f);
        Assert.Equal(frozen - 0.5f, Hud.GetEnergyBarPercent(), 5);
    }

    [Fact]
    public void SettingTheEnergyBarTweensOrJumps()
    {
        // With the flag the fill travels for about 0.8 s: between the ends at 0.4 s and there at
        // 0.82 s. Without it, as below, the value is set at once.
        Hud.SetEnergyBar(0.8f, true);
        f.Seconds(0.4f);
        Assert.InRange(Hud.GetEnergyBarPercent(), 0.01f, 0.79f);
        f.Seconds(0.42f);
        Assert.Equal(0.8f, Hud.GetEnergyBarPercent(), 5);
        Hud.SetEnergyBar(0.25f);
        Assert.Equal(0.25f, Hud.GetEnergyBarPercent());
    }

    /// <summary>
    /// A run can open with either phase, so each has to take the two buttons away by itself.
    /// </summary>
    [Theory]
    [InlineData(MainUI.State.Score)]
    [InlineData(MainUI.State.Stage1)]
    public void TheMainScreensSignInAndNoAdsButtonsLeaveWithTheStartOfARun(MainUI.State start)
    {
        var sign = Common.seekChildByName(Hud.transform, "SignButton")!.gameObject;
        var noAds = Hud.NoAdsButton!.gameObject;
        Assert.True(sign.ActiveSelf);
        Assert.True(noAds.ActiveSelf);

        Hud.ShowUI(start);
        Assert.False(sign.ActiveSelf);
        Assert.False(noAds.ActiveSelf);
        // A restore of purchases in play leaves ads on, and the button stays away until the next main screen.
        IAPHelper.RaiseRestorePurchases();
        Hud.ShowUI(MainUI.State.Stage2);
        f.Frames(1);
        Assert.False(sign.ActiveSelf);
        Assert.False(noAds.ActiveSelf);
    }

    [Fact]
    public void ExitAndNoAdsButtonsRaiseTheirEvents()
    {
        var exits = 0;
        var noAds = 0;
        Hud.OnExitButtonClick += () => exits++;
        Hud.OnNoAdsButtonClick += () => noAds++;
        Hud.SetExitBtnVisible(true);
        Assert.True(Hud.ExitButton!.gameObject.ActiveSelf);
        Hud.ExitButton.onClick.Invoke();
        Hud.NoAdsButton!.onClick.Invoke();
        // The two counts are compared together, so a button that raised the other's event, or its
        // own twice, would fail.
        Assert.Equal((1, 1), (exits, noAds));
        Hud.SetExitBtnVisible(false);
        Assert.False(Hud.ExitButton.gameObject.ActiveSelf);
    }

    [Fact]
    public void DestroyingTheHudKillsItsSequencesAndKeyedTips()
    {
        var start = new Vector3(100f, 100f, 0f);
        Hud.GainGoldWithFlyEffect(start, 10, 3, true);
        Hud.ShowTips("+1", new Vector2(200f, 400f), Color.Green, Color.White, new Vector2(2f, 2f), 200f, 100, 1.2f, 0.1f, 2, true);
        f.Seconds(0.1f);
        // The tip is filed under the 2 passed to ShowTips. The reference is taken now because the
        // label itself is examined after the HUD is gone.
        var tip = Hud.displayTipsTextDict![2];
        var gold = UserModel.Instance.Gold;
        EngineObject.Destroy(Hud.gameObject);
        // Three seconds give a sequence that outlived the HUD time to land its coins and credit
        // the gold.
        f.Seconds(3f);
        Assert.Empty(Hud.sequences);
        Assert.True(tip.IsDestroyed);
        // The coins never landed, so nothing was credited to the stored gold.
        Assert.Equal(gold, UserModel.Instance.Gold);
        // The level's tally already holds the 10 although no coin landed: it and the stored gold
        // are credited at different moments.
        Assert.Equal(10, DataManager.LevelGainGold);
    }
}

/// <summary>The HUD under other settings and progress.</summary>
public sealed class MainUISettingsTests
{
    [Fact]
    public void TheSignButtonHidesUnlessTheTestOpensIt()
    {
        // Replace leaves the text as it is when "def = Open" does not occur in it, so this test
        // depends on that exact wording in HudFixture.Settings.
        using var f = new HudFixture(HudFixture.Settings.Replace("def = Open", "def = Close"), levelId: 6);
        Assert.False(Common.seekChildByName(f.Hud.transform, "SignButton")!.gameObject.ActiveSelf);
        Assert.Equal("Level 7", f.Hud.LevelText!.text);
    }
}
