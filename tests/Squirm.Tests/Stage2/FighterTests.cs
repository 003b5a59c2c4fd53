/*
 * Plays the second stage's fighter inside a Stage2Fixture, which builds a small course from JSON
 * and steps its frames. The first class starts the fighter through StartFighter or the runner's
 * own HandOver, sets a few fields, plays some frames and checks health, firing, tips and outcomes
 * on fighter and runner. The second adds a FighterAutoPlayer in the prepare callback and judges
 * its steering by the x position and by which gate's value reached the fighter. Many tests set
 * telsonCount to zero after the start, so that shots don't disturb what is measured.
 */
using System.Numerics;
using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Stage2;

/// <summary>The fighter: forms by score, the hand-over's health from the HP table, health changes, firing modes, outcomes.</summary>
public sealed class FighterTests
{
    /// <summary>
    /// The scores sit on the edges of the forms: 100 alone gives six stingers, 99 and 70 share a
    /// form, and 40 and 39 differ in form though both have two stingers.
    /// </summary>
    [Theory]
    [InlineData(100, "GloopPlayerBig", 6)]
    [InlineData(99, "GloopPlayerNom", 4)]
    [InlineData(70, "GloopPlayerNom", 4)]
    [InlineData(40, "GloopPlayerNomLow", 2)]
    [InlineData(39, "GloopPlayerThin", 2)]
    public void TheScorePicksTheBodyFormAndItsStingers(int score, string form, int stingers)
    {
        using var f = new Stage2Fixture();
        var fighter = f.StartFighter(score: score, running: false);
        Assert.Equal(stingers, fighter.telsonCount);
        foreach (var name in PersonPlayer.FormNames)
        {
            Assert.Equal(name == form, fighter.transform.GetChildByName(name)!.gameObject.ActiveSelf);
        }
        Assert.Equal(stingers, fighter.telsons.Count(t => t.gameObject.ActiveSelf));
        // Shots a second come from a rate a minute that rises with the score: a score of 100 gives
        // (30 + 70) / 60, about 1.67.
        Assert.Equal((score * 0.3f + 70f) / 60f, fighter.attackSpeed, 4);
    }

    /// <summary>
    /// The multiples are 1, 1.1 and 1.25 for levels 0 to 2, so level 2 turns 50 into 62.5, which
    /// becomes 63. Level 9 falls back to a multiple of 1.
    /// </summary>
    [Theory]
    [InlineData(0, 50, 50)]
    [InlineData(1, 50, 55)]
    [InlineData(2, 50, 63)]
    [InlineData(9, 50, 50)]
    public void TheHandOverGivesTheScoreTimesTheStoredHpLevelsMultipleAsHealth(int hpLevel, int score, int hp)
    {
        using var f = new Stage2Fixture();
        // The level is stored before the hand-over, because the fighter's health is worked out
        // from it there.
        UserModel.Instance.HpLevel = hpLevel;
        f.Start();
        f.Runner.score = score;
        f.Runner.HandOver();
        f.Frames(2);
        var fighter = f.Fighter;
        Assert.True(fighter.gameObject.ActiveSelf);
        Assert.False(f.Runner.gameObject.ActiveSelf);
        Assert.Equal(hp, fighter.hp);
        Assert.Equal(hp, fighter.hpMax);
        // Damage from the damage row of the stored level: 10 + 0.2 × score.
        Assert.Equal(20f, fighter.damage, 3);
        Assert.Equal(Actor.State.Running, fighter.m_state);
        // A level of -1 makes GetHp use the stored level, so both calls must agree with the health
        // the fighter was given.
        Assert.Equal(hp, AlienRunPlayer.GetHp(score, -1));
        Assert.Equal(hp, AlienRunPlayer.GetHp(score, hpLevel));
    }

    [Fact]
    public void TheHpUpgradesTipShowsWhatTheNewLevelAdds()
    {
        using var f = new Stage2Fixture();
        f.Start();
        // The level is already the new one when the handler runs, so the tip has to compare it
        // with the level below.
        UserModel.Instance.HpLevel = 2;
        f.Controller.OnUpgradeItem("HpLevel");
        // 100 × 1.25 against 100 × 1.1.
        Assert.Contains("<size=35>HP MAX</size>+15", f.Tips());
    }

    [Fact]
    public void AnHpTipShowsTheRoundedGainAndADropHurts()
    {
        using var f = new Stage2Fixture();
        var fighter = f.StartFighter(score: 50, running: false);
        fighter.telsonCount = 0;
        fighter.hp = 40f;
        // The health keeps its fraction, 40 + 2.5 = 42.5, while the tip shows a whole number, 2.
        fighter.AddHp(2.5f);
        Assert.Equal(42.5f, fighter.hp);
        Assert.Contains("<size=35>HP</size>+2", f.Tips());
        // A gain stops at hpMax, 50 here, so the drop that follows starts from 50 and leaves 47.
        fighter.AddHp(100f);
        Assert.Equal(50f, fighter.hp);
        fighter.AddHp(-3f);
        Assert.Equal(47f, fighter.hp);
        Assert.Contains("<size=35>HP</size>-3", f.Tips());
    }

    /// <summary>
    /// Against an animation of 0.5 seconds, ten shots a second leave 0.1 seconds between shots and
    /// switch to the loop at 1.25 times the speed; five leave 0.2 seconds and keep single shots at
    /// normal speed.
    /// </summary>
    [Theory]
    [InlineData(10f, true, 1.25f)]
    [InlineData(5f, false, 1f)]
    public void AShortAttackIntervalPutsTheStingersIntoContinuousFire(float perSecond, bool loop, float mul)
    {
        // The gate starts at 0 and gains 1 for each hit, so its value serves as a hit counter.
        using var f = new Stage2Fixture("""{"piece": "StatGate", "name": "G", "position": [0, 0, 15], "fields": {"AlienDoor": {"m_type": "Range", "initValue": 0, "addValue": 1}}}""");
        var fighter = f.StartFighter(score: 80, running: false);
        fighter.telsonShootAnimDuration = 0.5f;
        // This comes after StartFighter, which has already set an attack speed from the score.
        fighter.attackSpeed = perSecond;
        f.Seconds(0.5f);
        Assert.Equal(4, fighter.telsonCount);
        Assert.Equal(loop, fighter.IsLoopShoot);
        Assert.Equal(mul, fighter.GetShootSpeedMul(), 4);
        if (loop)
        {
            // Volleys from both muzzles: about ten shots a second strike the gate.
            var gate = f.Find<AlienDoor>("G");
            // The count starts after the half second above, so shots from settling into the mode
            // don't enter it.
            var before = gate.value;
            f.Seconds(1f);
            Assert.InRange(gate.value - before, 8f, 12f);
        }
    }

    [Theory]
    [InlineData(false, Actor.State.Dead)]
    [InlineData(true, Actor.State.Win)]
    public void KilledByAMonsterTheRunIsLostUnlessItWasARewardMonster(bool reward, Actor.State outcome)
    {
        using var f = new Stage2Fixture("{\"piece\": \"Monster\", \"name\": \"M\", \"position\": [0, 0, 80], \"fields\": {\"Monster\": {\"isRewardMonster\": " + (reward ? "true" : "false") + "}}}");
        var fighter = f.StartFighter(score: 10, running: false);
        fighter.telsonCount = 0;
        f.Frames(2);
        // Ten damage uses up the health that a score of 10 gives. The fighter ends Dead in both
        // cases; the killer's isRewardMonster decides the runner's state alone.
        fighter.Behit(10f, f.Find<Monster>("M"), true);
        Assert.Equal(Actor.State.Dead, fighter.m_state);
        Assert.Equal(outcome, f.Runner.m_state);
        // A win that arrives after death must not bring the fighter back.
        fighter.Win(Vector3.Zero);
        Assert.Equal(Actor.State.Dead, fighter.m_state);
    }

    [Fact]
    public void PastTheLastLineTheFighterWinsWhenItsLastBackingAwayOpponentGoes()
    {
        using var f = new Stage2Fixture();
        var fighter = f.StartFighter(running: false);
        fighter.telsonCount = 0;
        var a = new GameObject("A").AddComponent<Retreat>();
        var b = new GameObject("B").AddComponent<Retreat>();
        fighter.isFinish = true;
        // Both opponents are added before either is removed; otherwise the first removal would
        // already empty the list and win the run.
        fighter.AddRetreat(a);
        fighter.AddRetreat(b);
        fighter.RemoveRetreat(a);
        Assert.Equal(Actor.State.Idle, fighter.m_state);
        fighter.RemoveRetreat(b);
        Assert.Equal(Actor.State.Win, fighter.m_state);
        Assert.Equal(Actor.State.Win, f.Runner.m_state);
    }
}

/// <summary>The fighter's autoplay driver keeps to its own line and heads for the gate worth most.</summary>
public sealed class FighterAutoPlayerTests
{
    [Fact]
    public void ItKeepsTheLineItTookOverOnAndSteersToTheBetterGate()
    {
        using var f = new Stage2Fixture("""
            {"piece": "StatGate", "name": "Small", "position": [81.5, 0, 40], "fields": {"AlienDoor": {"m_type": "Range", "initValue": 1}}},
            {"piece": "StatGate", "name": "Big", "position": [86.5, 0, 40], "fields": {"AlienDoor": {"m_type": "Range", "initValue": 9}}}
            """);
        // Taken over on a second stage that runs along z at x 84, far from the world's middle.
        var fighter = f.StartFighter(running: true, prepare: p =>
        {
            // The position is set in the prepare callback so that the driver finds x 84 as its
            // line when it starts. The gates lie 2.5 to either side of it.
            p.transform.Position = new Vector3(84f, 0f, -30f);
            p.gameObject.AddComponent<FighterAutoPlayer>();
        });
        fighter.telsonCount = 0;
        f.Seconds(0.5f);
        // With no decimals compared, x may be off by up to half a unit. The gates are still far
        // ahead here.
        Assert.Equal(84f, fighter.transform.Position.X, 0);
        var range = fighter.range;
        f.RunTo(38f);
        Assert.InRange(fighter.transform.Position.X, 85.5f, 87.5f);
        f.RunTo(42f);
        // A gain of exactly 9 shows that Big was taken and Small, worth 1, was not.
        Assert.Equal(range + 9f, fighter.range, 3);
    }

    // The fighter shoots only straight ahead: a target off its line is never hit unless the driver lines up with it,
    // even with a good gate waiting on the other side.
    [Theory]
    [InlineData("""{"piece": "Monster", "name": "T", "position": [3, 0, 45]}""")]
    [InlineData("""{"piece": "RetreatMonster", "name": "T", "position": [3, 0, 45]}""")]
    [InlineData("""{"piece": "Pillar", "name": "T", "position": [3, 0, 45], "fields": {"CylinderGroup": {"needHitCount": 2, "cylinderHeightInit": 6}}, "children": [{"piece": "ShootMonster", "name": "Top", "position": [0, 6, 0], "rotation": [0, 180, 0]}]}""")]
    [InlineData("""{"piece": "HoldMoneyMonster", "name": "T", "position": [3, 0, 45], "fields": {"HoldMoneyMonster": {"ownMoney": 30, "needHitCount": 3}}}""")]
    public void ItLinesUpWithATargetInReachBeforeHeadingForAGate(string target)
    {
        // The target's JSON and this text join into one list, hence the leading comma. The gate
        // stands at x -3, opposite the target at x 3.
        using var f = new Stage2Fixture(target + """
            ,{"piece": "StatGate", "name": "Good", "position": [-3, 0, 75], "fields": {"AlienDoor": {"m_type": "Range", "initValue": 9}}}
            """);
        var fighter = f.StartFighter(score: 100, damage: 30f, prepare: p => p.gameObject.AddComponent<FighterAutoPlayer>());
        // At z 25 the fighter is still 20 short of the target, so it must have lined up and hit
        // from a distance.
        f.RunTo(25f);
        Assert.InRange(fighter.transform.Position.X, 2f, 4f);
        Assert.True(Hits(f), "the target off the fighter's line was never hit");
    }

    // Lined up with a target behind a row of gates, the fighter would cross into the red gate on that line while its
    // body is still passing the row: it keeps to the good gate until it is through.
    [Theory]
    [InlineData("StatGate", "AlienDoor", 38f)]
    [InlineData("StatGate", "AlienDoor", 40f)]
    [InlineData("StatGate", "AlienDoor", 41.5f)]
    [InlineData("TimeGate", "TimeDoor", 38f)]
    [InlineData("TimeGate", "TimeDoor", 40f)]
    [InlineData("TimeGate", "TimeDoor", 41.5f)]
    [InlineData("TimeGate", "TimeDoor", 43f)]
    public void ItKeepsToTheGoodGateUntilItIsThroughBeforeLiningUpWithATargetBehindTheRedOne(string kind, string door, float gateZ)
    {
        // The invariant culture keeps 41.5 written with a point; a decimal comma would break the
        // JSON position.
        var z = gateZ.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var f = new Stage2Fixture("""
            {"piece": "KIND", "name": "Good", "position": [2.5, 0, Z], "fields": {"DOOR": {"m_type": "Range", "initValue": 9}}},
            {"piece": "StatGate", "name": "Red", "position": [-2.5, 0, Z], "fields": {"AlienDoor": {"m_type": "Damage", "initValue": -1}}},
            {"piece": "Monster", "name": "T", "position": [-2.5, 0, 60]}
            """.Replace("KIND", kind).Replace("DOOR", door).Replace("Z", z));
        var fighter = f.StartFighter(score: 100, damage: 30f, prepare: p => p.gameObject.AddComponent<FighterAutoPlayer>());
        fighter.telsonCount = 0;
        var damage = fighter.damage;
        var range = fighter.range;
        // Six units past the row lets the whole body through, yet stays short of the monster at z
        // 60.
        f.RunTo(gateZ + 6f);
        // The red gate takes 1 from the damage, so an unchanged figure means it was not touched.
        Assert.Equal(damage, fighter.damage, 3);
        Assert.True(fighter.range >= range + 9f, $"the good gate was not taken (range {fighter.range} from {range})");
    }

    /// <summary>
    /// Tells whether the target T was struck, whichever of the pieces it is. A monster named T
    /// answers by lost health. The monster on a pillar is named Top, so the first loop passes it by
    /// and the pillar's hit count answers. Failing both, the cash holder's count does.
    /// </summary>
    private static bool Hits(Stage2Fixture f)
    {
        foreach (var monster in f.Controller.alienRunLevelCur!.GetComponentsInChildren<Monster>(true))
        {
            if (monster.gameObject.Name == "T")
            {
                return monster.hp < monster.hpMax;
            }
        }
        foreach (var pillar in f.Controller.alienRunLevelCur!.GetComponentsInChildren<CylinderGroup>(true))
        {
            // The first pillar found answers without a look at its name, so a course may hold one
            // pillar at most.
            return pillar.hitCount > 0;
        }
        return f.Find<HoldMoneyMonster>("T").hitCount > 0;
    }
}
