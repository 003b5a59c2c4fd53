/*
 * Checks the monsters of the second stage and the cask, pillars and walkways around them, on small
 * JSON courses run by Stage2Fixture. Most tests start a standing fighter, set its telsonCount to
 * zero and play two frames so the pieces are set up. They then strike a piece directly through
 * Behit or OnBehit, which makes the number of hits exact, and play on to see what follows. Level
 * and rate rows come from the fixture's tables, and one test group swaps the level's rate id for a
 * missing one.
 */
using System.Numerics;
using Squirm.Game.Course;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Stage2;

/// <summary>Monsters: figures from the level row and the rate row, death, knock-back, gold; casks, pillars and walkways around them.</summary>
public sealed class MonsterTests
{
    /// <summary>
    /// Level 2 gives 100 × 1.25 = 125 health, 10 × 2 = 20 damage and 60 × 1.5 / 60 = 1.5 attacks a
    /// second. The row has two entries, so level 3 uses the last and level 0 the first.
    /// </summary>
    [Theory]
    // Rate row 1: hp 1|1.25, damage 1|2, attack speed 1|1.5, gold 1|2 (level row HP 100, damage 10, 60 a minute, gold 100).
    [InlineData(1, 100, 10f, 1f)]
    [InlineData(2, 125, 20f, 1.5f)]
    [InlineData(3, 125, 20f, 1.5f)]
    [InlineData(0, 100, 10f, 1f)]
    public void AMonstersFiguresAreTheLevelRowsTimesTheRateEntryOfItsLevel(int level, int hp, float damage, float perSecond)
    {
        using var f = new Stage2Fixture("{\"piece\": \"Monster\", \"name\": \"M\", \"position\": [0, 0, 80], \"fields\": {\"Monster\": {\"level\": " + level + "}}}");
        f.StartFighter(running: false).telsonCount = 0;
        f.Frames(2);
        var m = f.Find<Monster>("M");
        Assert.Equal(hp, m.hpMax);
        Assert.Equal(hp, m.hp);
        Assert.Equal(damage, m.damage, 3);
        Assert.Equal(perSecond, m.attackSpeed, 3);
        // The range has no rate and stays 20 at each level.
        Assert.Equal(20f, m.range, 3);
    }

    [Fact]
    public void ARewardMonsterReadsTheRewardRatesAndAMissingRateRowIsNamedOnceAndGivesBaseValues()
    {
        using var f = new Stage2Fixture("""
            {"piece": "Monster", "name": "M", "position": [0, 0, 80], "fields": {"Monster": {"isRewardMonster": true}}},
            {"piece": "Monster", "name": "Bad", "position": [3, 0, 80]}
            """);
        f.StartFighter(running: false).telsonCount = 0;
        var bad = f.Find<Monster>("Bad");
        // Both monsters take their figures in these frames, while the rate row still exists; M
        // therefore keeps its reward health of 300 after the id changes.
        f.Frames(2);
        using var errors = new ErrorLines("LevelMonsterCfg");
        f.Controller.GetLevelCfgCur()!.MRateID = 77;
        // A second Setup looks the rates up again, now under the missing id 77.
        bad.Setup();
        Assert.Equal(300, f.Find<Monster>("M").hpMax);
        Assert.Equal(100, bad.hpMax);
        Assert.Contains(errors.Lines, l => l.Contains("77", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingRateRowIsNamedOnceForAllItsMonstersWhichFightOnWithTheBaseValues()
    {
        using var f = new Stage2Fixture("""
            {"piece": "Monster", "name": "A", "position": [0, 0, 40], "rotation": [0, 180, 0], "fields": {"Monster": {"level": 3}}},
            {"piece": "ShootMonster", "name": "B", "position": [3, 0, 60], "rotation": [0, 180, 0]},
            {"piece": "RetreatMonster", "name": "C", "position": [-3, 0, 80], "rotation": [0, 180, 0]}
            """);
        var fighter = f.StartFighter(score: 100, damage: 50f, running: false);
        using var errors = new ErrorLines("LevelMonsterCfg");
        f.Controller.GetLevelCfgCur()!.MRateID = 77;
        var monsters = new[] { f.Find<Monster>("A"), f.Find<Monster>("B"), f.Find<Monster>("C") };
        foreach (var m in monsters)
        {
            m.Setup();
        }
        // Once more, as a retried level would.
        monsters[0].Setup();
        // Four Setup calls on three monsters met the missing row, yet a single line may be
        // written.
        var line = Assert.Single(errors.Lines);
        Assert.Contains("id 77", line, StringComparison.Ordinal);
        foreach (var m in monsters)
        {
            // Monster A has level 3, but without a row its multiple is 1, like that of the others.
            Assert.Equal(100, m.hpMax);
            Assert.Equal(10f, m.damage);
            Assert.Equal(1f, m.attackSpeed, 4);
        }
        // The run starts once the figures are checked. At 50 damage a shot, two shots use up A's
        // 100 health.
        fighter.SetState(Actor.State.Running);
        f.Seconds(4f);
        Assert.Equal(Actor.State.Dead, monsters[0].m_state);
        Assert.Equal(Actor.State.Running, fighter.m_state);
    }

    /// <summary>
    /// Levels 1 and 5 give one coin more than the level, while level 9 gives 8, not 10.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(5, 6)]
    [InlineData(9, 8)]
    public void CoinsFlyByTheMonstersLevel(int level, int coins) => Assert.Equal(coins, Monster.CoinCount(level));

    [Fact]
    public void AShotMonsterIsKnockedBackAlongTheFightersHeadingPaysItsGoldAndGoes()
    {
        using var f = new Stage2Fixture("""
            {"piece": "Monster", "name": "M", "position": [0, 0, 20], "rotation": [0, 180, 0]},
            {"piece": "GoldCoin", "name": "Coin", "position": [4, 0, 300], "fields": {"Prop": {"initValue": 4}}}
            """);
        var fighter = f.StartFighter(running: false);
        fighter.telsonCount = 0;
        f.Frames(2);
        var m = f.Find<Monster>("M");
        // Gold 100 over the level's gold scale of 4.
        Assert.Equal(25, m.dropGold);
        var gold = f.Controller.goldGained;
        // A blow of exactly the remaining health is enough to kill.
        m.Behit(m.hp, fighter, true);
        Assert.Equal(Actor.State.Dead, m.m_state);
        // The collider goes off at the moment of death, though the body still slides back and lies
        // there for a while.
        Assert.False(m.GetComponent<Collider>()!.enabled);
        f.Seconds(1.1f);
        // The monster faces the fighter, so being pushed along the fighter's heading, +z, moves it
        // backwards from z 20.
        Assert.Equal(20f + m.deadMoveDistance, m.transform.Position.Z, 1);
        Assert.Equal(gold + 25, f.Controller.goldGained);
        f.Seconds(1.5f);
        Assert.False(m.Alive());
    }

    // The copies of the cash template, shaken out or waiting (the template itself sits under the monster).
    private static List<GameObject> Cash()
        => GameObject.FindObjectsOfType<Prop>(true).Select(p => p.gameObject).Where(g => g.Name.StartsWith("Cash") && g.transform.parent is null).ToList();

    [Fact]
    public void ACashBoxMonsterShakesOutAnEqualShareAtEachHitAndDiesOnTheLast()
    {
        // Gold of 30 over three hits makes a share of 10 for each pick-up.
        using var f = new Stage2Fixture("""{"piece": "HoldMoneyMonster", "name": "H", "position": [0, 0, 40], "fields": {"HoldMoneyMonster": {"ownMoney": 30, "needHitCount": 3}}}""");
        var fighter = f.StartFighter(running: false);
        fighter.telsonCount = 0;
        f.Frames(2);
        var holder = f.Find<HoldMoneyMonster>("H");
        // The pick-ups of the three hits are made as the monster starts, parked out of sight.
        var made = Cash();
        Assert.Equal(3, made.Count);
        Assert.All(made, c => Assert.Equal(HoldMoneyMonster.ParkedPosition, c.transform.Position));
        // A hit with no attacker shakes nothing out and doesn't use up one of the three.
        holder.OnBehit(new BehitArgs(1f, null, null));
        Assert.Empty(holder.drops);
        for (var i = 0; i < 3; i++)
        {
            Assert.True(holder.GetComponent<Collider>()!.enabled);
            holder.OnBehit(new BehitArgs(1f, fighter, null));
        }
        // A fourth hit on the emptied box adds no pick-up.
        holder.OnBehit(new BehitArgs(1f, fighter, null));
        Assert.Equal(3, holder.drops.Count);
        Assert.All(holder.drops, d => Assert.Equal(10f, d.GetComponent<Prop>()!.initValue));
        Assert.All(holder.drops, d => Assert.True(d.ActiveSelf));
        // The hits shook out the made pick-ups, each from the box, and made none more.
        Assert.Equal(made.OrderBy(c => c.GetHashCode()), holder.drops.OrderBy(c => c.GetHashCode()));
        Assert.Equal(3, Cash().Count);
        Assert.All(holder.drops, d => Assert.InRange(Vector3.Distance(d.transform.Position, holder.cashBoxTf!.Position), 0f, 3f));
        Assert.False(holder.GetComponent<Collider>()!.enabled);
        Assert.False(holder.cashBoxTf!.gameObject.ActiveSelf);
        f.Seconds(2.6f);
        Assert.False(holder.Alive());
        // Shaken out, a pick-up falls to the floor and the fighter walking onto it takes its gold.
        f.Seconds(1f);
        var first = holder.drops[0];
        Assert.InRange(first.transform.Position.Y, -0.1f, 1.5f);
        var gold = f.Controller.goldGained;
        // The fighter is put onto the pick-up at floor height, and the frames after it let the
        // contact be noticed.
        fighter.transform.Position = first.transform.Position with { Y = 0f };
        f.Frames(3);
        Assert.False(first.ActiveSelf);
        // The payment is rounded up to whole gold: a value of 2.5 would pay 3.
        Assert.Equal(gold + (int)MathF.Ceiling(first.GetComponent<Prop>()!.value), f.Controller.goldGained);
    }

    [Fact]
    public void ACaskShotEmptyBlowsUpLivingMonstersInReachWithoutKnockBack()
    {
        // Near stands about 3.6 from the cask, inside the radius of 6; Far is 20 away.
        using var f = new Stage2Fixture("""
            {"piece": "PowderCask", "name": "C", "position": [0, 0, 40], "fields": {"PowderCask": {"needHitCount": 3, "initValue": 20, "explodeRadius": 6}}},
            {"piece": "Monster", "name": "Near", "position": [3, 0, 42]},
            {"piece": "Monster", "name": "Far", "position": [0, 0, 60]}
            """);
        var fighter = f.StartFighter(running: false);
        fighter.telsonCount = 0;
        f.Frames(2);
        var cask = f.Find<PowderCask>("C");
        var near = f.Find<Monster>("Near");
        var far = f.Find<Monster>("Far");
        var hit = new BehitArgs(1f, fighter, null);
        cask.OnBehit(hit);
        // A hit without an attacker isn't counted, so the count stays at 1.
        cask.OnBehit(new BehitArgs(1f, null, null));
        Assert.Equal(1, cask.hitCount);
        cask.OnBehit(hit);
        f.Seconds(0.1f);
        Assert.True(cask.Alive());
        cask.OnBehit(hit);
        // A hit beyond the needed three leaves the count at 3.
        cask.OnBehit(hit);
        Assert.Equal(3, cask.hitCount);
        // 20 × the level's damage 10 × 60 / 60 a minute: 200, more than the monster's 100.
        f.Seconds(0.1f);
        Assert.False(cask.Alive());
        Assert.Equal(Actor.State.Dead, near.m_state);
        // A zero direction means that the blast killed without pushing.
        Assert.Equal(Vector3.Zero, near.retreatDir);
        Assert.Equal(100f, far.hp);
    }

    [Fact]
    public void APillarKeepsItsMonsterInertUntilShotDown()
    {
        using var f = new Stage2Fixture("""
            {"piece": "Pillar", "name": "P", "position": [0, 0, 60], "fields": {"CylinderGroup": {"needHitCount": 2, "cylinderHeightInit": 6}},
             "children": [{"piece": "ShootMonster", "name": "Top", "position": [0, 6, 0], "rotation": [0, 180, 0]}]}
            """);
        var fighter = f.StartFighter(running: false);
        fighter.telsonCount = 0;
        f.Frames(2);
        var pillar = f.Find<CylinderGroup>("P");
        var top = f.Find<Shoot>("Top");
        Assert.False(top.enabled);
        Assert.False(top.GetComponent<Collider>()!.enabled);
        var y = top.transform.Position.Y;
        pillar.OnBehit(new BehitArgs(1f, fighter, null));
        // The pillar sinks over some frames, so the height is compared after a short wait. One hit
        // of two lowers the monster but leaves it switched off.
        f.Seconds(0.3f);
        Assert.True(top.transform.Position.Y < y);
        Assert.False(top.enabled);
        pillar.OnBehit(new BehitArgs(1f, fighter, null));
        f.Seconds(0.3f);
        Assert.True(top.enabled);
        Assert.True(top.GetComponent<Collider>()!.enabled);
        // Once down, the pillar's own box no longer stands in the way, while the monster's
        // collider is on.
        Assert.False(pillar.GetComponent<BoxCollider>()!.enabled);
        Assert.Equal(0f, pillar.Height, 3);
    }

    [Fact]
    public void WalkwaysSlowTheFighterWhileOnThemAndOverlappingOnesAddUp()
    {
        using var f = new Stage2Fixture("""
            {"piece": "Escalator", "name": "A", "position": [0, 0, 20], "scale": [1, 1, 10]},
            {"piece": "Escalator", "name": "B", "position": [0, 0, 22], "scale": [1, 1, 10], "fields": {"Escalator": {"slowSpeedPercent": 0.4}}}
            """);
        var fighter = f.StartFighter(running: true);
        fighter.telsonCount = 0;
        f.RunTo(19f);
        f.Frames(1);
        // B sets 0.4, so A adds 0.2 of its own. The sum of 0.6 leaves 0.4 of the fighter's speed.
        Assert.Equal(0.6f, fighter.propSlowSpeedPercent, 3);
        Assert.Equal(0.4f * fighter.moveSpeed, fighter.GetRealSpeed(), 3);
        f.RunTo(30f);
        // Each walkway must take back its own share on leaving, or the fighter would stay slowed.
        Assert.Equal(0f, fighter.propSlowSpeedPercent, 3);
    }
}
