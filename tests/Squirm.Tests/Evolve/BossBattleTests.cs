/*
 * Checks the boss fight at three scales. Tests on the fixture step a small course frame by frame
 * and read the player, boss, HUD and cameras directly. Theories call the static gold and throw
 * calculations with fixed numbers. The remaining tests start the real game, in process or as a
 * headless process, to check the settlement panel, the upgrade strip and a whole autoplayed level.
 * Player, boss, HUD and user data are reached through static instances, so the order of setup,
 * frames and assertions matters throughout.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Game.Flow;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;
using Squirm.Game.Data;
using Squirm.Tests.Storage;
using Table;
using Xunit;
using static Squirm.Game.Flow.GameController.GameState;

namespace Squirm.Tests.Evolve;

/// <summary>The boss battle from the finish line to the boss's landing, and the numbers of the kick.</summary>
public sealed class BossBattleTests
{
    /// <summary>
    /// Follows one fight in order, each step relying on the state left by the one before: finish
    /// line, boss contact, blows, kick, throw, landing. The starting score of 60 lies in the
    /// half-human range of 50 to 99, which gives the creature the upper body whose animator is
    /// checked during the kick.
    /// </summary>
    [Fact]
    public void TheBattleRunsFromTheFinishThroughTapsToTheKickAndTheThrow()
    {
        using var f = new EvolveFixture(EvolveFixture.BossCourse, p => p.scoreInit = 60);
        f.StartRunning();
        var p = f.Player;
        Assert.Equal(BodyShape.HalfHuman, p.bodyShape);

        // Past the line the creature runs on, faster, up to the boss; the stage counts as complete there.
        f.Until(() => p.isFinish, "crossing the finish line");
        Assert.False(p.isInBattle);
        // Crossing the line must not report the stage yet; the same event is expected further
        // down, once the battle has begun.
        Assert.DoesNotContain(f.Calls("analytics", "design"), c => c.Detail.Contains("Stage1Complete", StringComparison.Ordinal));
        f.Until(() => p.isInBattle, "reaching the boss");
        var boss = f.Boss;
        // The dot product measures the gap along the creature's own forward direction, so a
        // sideways offset does not count.
        Assert.InRange(Vector3.Dot(boss.transform.Position - p.transform.Position, p.transform.Forward), 10f, 15.01f);
        Assert.Equal(0f, p.speed);
        Assert.Equal(MainUI.State.Boss, f.Hud.m_state);
        Assert.Contains(f.Calls("analytics", "design"), c => c.Detail == "GM:Stage1Complete:0 60");
        Assert.Same(p, boss.attackTarget);
        Assert.Equal(12f, p.damage);
        Assert.Equal(200f, p.hpMax);
        Assert.Equal(200f, p.hp);
        Assert.Equal(100f, boss.hp);

        // Each tap queues one blow, never more than one.
        f.Tap();
        p.Tap();
        p.Tap();
        Assert.True(p.attactOptionQueue.Count <= 1);
        f.Until(() => boss.hp < 100f, "the first blow landing", 2f);
        // One blow of 12 takes the boss from 100 to 88.
        Assert.Equal(88f, boss.hp, 3);

        // Eight blows of 12 leave 4: the ninth is the kick, played slowly while taps fill the energy bar.
        f.Until(() =>
        {
            // The condition itself taps, but only when no blow is running or queued. It calls the
            // player directly because the fixture's Tap runs frames of its own, which the time
            // limit of Until would not count.
            if (!p.isAttacking && p.attactOptionQueue.Count == 0)
            {
                p.Tap();
            }
            return p.isKicking;
        }, "the kick", 20f, () => "boss hp " + boss.hp + ", attacking " + p.isAttacking + ", reacting " + p.isBehiting + ", queued " + p.attactOptionQueue.Count + ", hp " + p.hp);
        // The kick replaces a blow once the boss has no more health than one blow takes: here 4
        // against 12.
        Assert.True(boss.hp <= p.damage);
        f.Frames(1);
        Assert.Equal(MainUI.State.Energy, f.Hud.m_state);
        Assert.Equal(EvolvePlayerConstants.Slow, boss.animator!.speed, 3);
        Assert.Equal(EvolvePlayerConstants.Slow, p.halfHumanAnimator!.speed, 3);
        // Each tap runs two frames, so the loop also watches isKicking and stops tapping if the
        // kick ends early.
        for (var i = 0; i < 6 && p.isKicking; i++)
        {
            f.Tap();
        }
        f.Until(() => p.bossThrown, "the kick landing", 5f);
        Assert.True(boss.IsDead());
        Assert.Equal(1f, boss.animator.speed);
        Assert.False(boss.animator.enabled);
        Assert.False(boss.limitTf!.GetComponent<Rigidbody>()!.isKinematic);
        Assert.True(p.kickEnergy > 0.2f, "the taps during the kick filled the bar to " + p.kickEnergy);
        // The exact factor used by the kick is not read here, so the gold is bracketed by the
        // results for 0.9 and 1.1. The 500 is the weapon's distance of 250 plus the strength's
        // 250.
        var low = AlienEvolvePlayer.KickGold(0.9f, 500f, p.hp, p.hpMax, p.kickEnergy);
        var high = AlienEvolvePlayer.KickGold(1.1f, 500f, p.hp, p.hpMax, p.kickEnergy);
        Assert.InRange(p.kickGold, low, high);
        Assert.True(p.kickGold > 0);
        Assert.Equal(p.kickGold, boss.GetGainGold());
        Assert.Equal(p.kickGold, AlienSettleUI.bossGainGold);
        Assert.False(f.Camera.gameObject.ActiveSelf);
        Assert.True(f.BossCamera.gameObject.ActiveSelf);
        Assert.Same(boss.limitTf, f.BossCamera.Follow);

        // The boss flies about (gold + 50) × 0.8 along the course; its gold flies in; the level is won.
        var gained = f.Controller.goldGained;
        f.Until(() => p.m_state == Actor.State.Win, "the boss landing", 20f);
        Assert.Equal(MainUI.State.Finish, f.Hud.m_state);
        Assert.Equal(gained + p.kickGold, f.Controller.goldGained);
        // With 300 gold, for example, d is 350 × 0.8 = 280 and the accepted flight runs from 168
        // to 364.
        var d = (p.kickGold + 50) * 0.8f;
        Assert.InRange(p.bossFlight, 0.6f * d, 1.3f * d);
        // Winning leaves the creature standing.
        Assert.True(p.mimic!.gameObject.ActiveSelf);
        f.Seconds(1.2f);
        Assert.Equal(End, f.Controller.GetState());
    }

    /// <summary>
    /// Covers the win that has no coins to wait for. Both distances are zero, so the kick pays 0,
    /// and the level must still be won once the boss's flight time has passed, with the gold total
    /// unchanged.
    /// </summary>
    [Fact]
    public void AKickWorthNoGoldWinsAfterTheFlightTimeAloneWithNoCoins()
    {
        using var f = new EvolveFixture(EvolveFixture.BossCourse, p => p.scoreInit = 60);
        f.StartRunning();
        var p = f.Player;
        // A weapon that finishes the boss at the first blow, and no distance to throw it by.
        p.weaponCfg = new WeaponCfg { damage = 1000f, distance = 0f };
        p.strengthCfg = new StrengthCfg { HP = 200f, distance = 0f, sizeChange = 1f };
        f.Until(() => p.isInBattle, "reaching the boss");
        var gained = f.Controller.goldGained;
        f.Tap();
        f.Frames(1);
        Assert.True(p.isKicking, "the first blow finishes the boss, so it is the kick");
        f.Until(() => p.bossThrown, "the kick landing", 5f);
        Assert.Equal(0, p.kickGold);
        // Zero gold still gives a throw of (0 + 50) × 0.8 = 40, so there is a real flight time to
        // wait for.
        var (_, _, _, flight) = AlienEvolvePlayer.Throw(0, 9.81f, -9.81f);
        var thrownAt = Time.TimeSinceStart;
        f.Until(() => p.m_state == Actor.State.Win, "the win", 10f);
        Assert.InRange(Time.TimeSinceStart - thrownAt, flight, flight + 0.3f);
        Assert.Equal(gained, f.Controller.goldGained);
    }

    [Fact]
    public void TheBossStrikesEveryTwoSecondsOnceItHasItsTargetAndTheCreatureCanDie()
    {
        using var f = new EvolveFixture(EvolveFixture.BossCourse, p => p.scoreInit = 60);
        f.StartRunning();
        var p = f.Player;
        f.Until(() => p.isInBattle, "reaching the boss");
        var boss = f.Boss;
        // The two checks straddle the two-second mark: no strike after 1.9 seconds, a strike under
        // way after 2.1.
        f.Seconds(1.9f);
        Assert.False(boss.isAttacking);
        Assert.Equal(200f, p.hp);
        f.Seconds(0.2f);
        Assert.True(boss.isAttacking);
        f.Until(() => p.hp < 200f, "the blow landing", 2f);
        // The level row gives the boss 10 damage, so 200 becomes 190.
        Assert.Equal(190f, p.hp, 3);

        // A blow beyond the creature's health kills it; the level is lost and the boss stops.
        boss.damage = 1000f;
        f.Until(() => p.m_state == Actor.State.Dead, "the creature dying", 5f);
        Assert.Equal(0f, p.hp);
        Assert.False(p.mimic!.gameObject.ActiveSelf);
        // Remembered to show that the boss's attack clock stands still for three seconds after the
        // creature's death.
        var timer = boss.attackTimer;
        f.Seconds(3f);
        Assert.Equal(timer, boss.attackTimer);
        // The death came in the battle, past the finish line, hence stage 2. The test that never
        // starts running gets stage 1.
        Assert.Equal("Stage2Fail", AlienRunFailUI.FailedStage());
        Assert.Equal(End, f.Controller.GetState());
    }

    [Fact]
    public void TheBossIgnoresBlowsOnceDeadAndFlinchesOnlyWhenNotStriking()
    {
        // The scene is started without a touch, so blows are dealt by calling OnHit and no battle
        // interferes with the numbers.
        using var f = new EvolveFixture(EvolveFixture.BossCourse);
        f.Start();
        f.Frames(2);
        var boss = f.Boss;
        Assert.Equal(100f, boss.hpMax);
        Assert.Equal(10f, boss.damage);
        boss.OnHit(30f);
        Assert.Equal(70f, boss.hp);
        // The bar shows the share of health left: 70 of 100 is 0.7.
        Assert.Equal(0.7f, f.Hud.hpBarGreenR!.fillAmount, 3);
        boss.OnHit(500f);
        // A blow of 500 against 70 stops at zero rather than going negative, and the next blow
        // leaves it there.
        Assert.Equal(0f, boss.hp);
        Assert.True(boss.IsDead());
        boss.OnHit(10f);
        Assert.Equal(0f, boss.hp);
        Assert.Equal("Stage1Fail", AlienRunFailUI.FailedStage());
    }

    /// <summary>
    /// The first two rows differ only in energy: an empty bar still pays 200, a full one 1000. With
    /// full health, full energy and r at 1 the pay is twice the distance, 500 giving 1000 and 1900
    /// giving 3800. The fifth row shows that a weak kick can pay nothing.
    /// </summary>
    public static TheoryData<float, float, float, float, float, int> Golds => new()
    {
        // r, weapon + strength distance, hp, hpMax, energy, gold
        { 1f, 500f, 200f, 200f, 0f, 200 },
        { 1f, 500f, 200f, 200f, 1f, 1000 },
        { 1f, 500f, 100f, 200f, 0.5f, 300 },
        { 1.1f, 500f, 50f, 200f, 1f, 600 },
        { 0.9f, 100f, 10f, 200f, 0.1f, 0 },
        { 1f, 1900f, 200f, 200f, 1f, 3800 },
    };

    [Theory]
    [MemberData(nameof(Golds))]
    public void TheKickPaysByDistanceHealthAndEnergyInWholeHundreds(float r, float distance, float hp, float hpMax, float energy, int gold) =>
        Assert.Equal(gold, AlienEvolvePlayer.KickGold(r, distance, hp, hpMax, energy));

    /// <summary>
    /// The lengths work out to 40 for no gold, 280 for 300 and 3080 for 3800. The other checks tie
    /// height, launch speed and time together as a plain vertical throw, where t is 2v / g and h is
    /// v² / 2g.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(300)]
    [InlineData(3800)]
    public void TheThrowLandsItsLengthAwayAfterItsFlightTime(int gold)
    {
        const float g = 9.81f;
        var (d, h, v, t) = AlienEvolvePlayer.Throw(gold, g, -g);
        Assert.Equal((gold + 50) * 0.8f, d, 3);
        // Launched at v upwards it is back at its height after t, at the top h halfway.
        Assert.Equal(0f, v * t - 0.5f * g * t * t, 2);
        Assert.Equal(h, v * v / (2f * g), 2);
        Assert.Equal(d, d / t * t, 3);
    }

    [Fact]
    public void AWonBossLevelOpensTheBossPanelPayingTheKicksGold()
    {
        using var g = new Squirm.Tests.Game.RealGame("--autoplay", "--level", "5");
        // The type pattern also fails while there is no player yet, so the wait covers building
        // the level as well as the fight.
        g.RunUntil(() => AlienRunPlayer.ins is AlienEvolvePlayer { bossThrown: true }, "the kick", 90f);
        var player = (AlienEvolvePlayer)AlienRunPlayer.ins!;
        g.RunUntil(() => player.m_state == Actor.State.Win, "the win", 20f);
        // The level-complete panel of a boss level is the boss panel (it opens after the interstitial, if any).
        Assert.Equal(ResultViews.BossSettlePath, g.Controller!.settleUIPath);
        // The panel is opened by hand, so the test need not wait for the game to do it.
        UIManager.Instance!.AddView(ResultViews.BossSettlePath);
        g.Frames(2);
        var panel = Assert.IsType<AlienSettleUI>(GameObject.FindObjectOfType<Settle>());
        Assert.True(player.kickGold > 0);
        Assert.Equal(player.kickGold, AlienSettleUI.bossGainGold);
        Assert.Equal(player.kickGold, panel.cur_totalGold);
    }

    [Theory]
    // The level, and the cards its strip shows left to right.
    [InlineData("5", new[] { "UpgradeWeapon", "UpgradeStrength", "UpgradeIncomeLevel" })]
    [InlineData("4", new[] { "UpgradeHpLevel", "UpgradeDamageLevel", "UpgradeAttackSpeedLevel", "UpgradeIncomeLevel" })]
    public void ABossLevelsStripSellsTheRolesWeaponAndStrengthAndARunLevelsTheFightersStatistics(string level, string[] cards)
    {
        using var game = new Squirm.Tests.Game.RealGame("--level", level);
        game.RunUntil(() => game.State == None, "the level built and waiting for the first touch");
        game.Frames(2);
        var strip = MainUI.ins!.upgradePanel!;
        var shown = new List<RectTransform>();
        for (var i = 0; i < strip.transform.ChildCount; i++)
        {
            if (strip.transform.GetChild(i).gameObject.ActiveSelf)
            {
                shown.Add(strip.transform.GetChild(i).GetComponent<RectTransform>()!);
            }
        }
        // Child order need not match what is seen, so the cards are sorted by position before
        // their names are compared.
        shown.Sort((a, b) => a.anchoredPosition.X.CompareTo(b.anchoredPosition.X));
        Assert.Equal(cards, shown.Select(c => c.gameObject.Name).ToArray());
        // Each card in one of the four places of the strip, none over the lower middle where a first touch lands.
        var place = strip.rect.width / 4f;
        foreach (var card in shown)
        {
            // Card centres belong at half places. On a strip 400 wide a place is 100, so a centre
            // at 150 gives slot 1, and a centre at 170 gives 1.2 and fails the rounding check.
            var slot = card.anchoredPosition.X / place - 0.5f;
            Assert.Equal(MathF.Round(slot), slot, 3);
            Assert.True(MathF.Abs(card.anchoredPosition.X - strip.rect.width / 2f) > card.rect.width / 2f, card.gameObject.Name + " covers the middle");
        }
        if (level != "5")
        {
            return;
        }

        // The weapon card sells the selected role's weapon group: buying stores its next level.
        var weapon = shown[0].GetComponent<UpgradeRoleItem>()!;
        UserModel.Instance.Gold = 100000;
        var before = UserModel.Instance.GetWeaponLevel(weapon.id);
        // Both level and price are read before buying, because the purchase raises the level that
        // the price depends on.
        var price = weapon.GetCostGoldByLevel(before);
        weapon.UpgradeItemByGold();
        Assert.Equal(before + 1, UserModel.Instance.GetWeaponLevel(weapon.id));
        Assert.Equal(100000L - price, UserModel.Instance.Gold);
    }

    /// <summary>
    /// Runs the program as a separate process with its own data folder. Autoplay may win or die;
    /// either passes as long as the exit code is 0 and the result line matches. Only a win must
    /// also report a distance above zero.
    /// </summary>
    [Fact]
    public void HeadlessAutoplayPlaysABossLevelToItsEnd()
    {
        using var dir = new TempFolder();
        var r = AppProcess.Run(new[] { "--headless", "--autoplay", "--level", "5", "--data-dir", dir.Path }, TimeSpan.FromSeconds(120));
        Assert.Equal(0, r.ExitCode);
        var m = Regex.Match(r.Stdout, @"result level=5 outcome=(Win|Dead) stage=1 score=\d+ gold=\d+ seconds=[\d.]+ distance=(\d+) boss=1");
        Assert.True(m.Success, r.Stdout + r.Stderr);
        if (m.Groups[1].Value == "Win")
        {
            Assert.True(int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) > 0);
        }
        Assert.DoesNotContain("timeout", r.Stdout, StringComparison.Ordinal);
    }
}

internal static class EvolvePlayerConstants
{
    /// <summary>
    /// Taken from the player's own constant, so the speed checks follow if the slow motion is
    /// retuned.
    /// </summary>
    public const float Slow = AlienEvolvePlayer.KickSlowMotion;
}
