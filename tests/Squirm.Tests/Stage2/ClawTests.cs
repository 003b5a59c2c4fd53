using System.Numerics;
using Squirm.Game.Course;
using Squirm.Game.Flow;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Stage2;

/// <summary>The fighter without stingers claws at the opponents backing away in front of it.</summary>
public sealed class ClawTests
{
    private const string TwoRetreaters = """
        {"piece": "RetreatMonster", "name": "A", "position": [-2, 0, 20], "rotation": [0, 180, 0]},
        {"piece": "RetreatMonster", "name": "B", "position": [2, 0, 20], "rotation": [0, 180, 0]}
        """;

    /// <summary>Takes the stingers off: the fighter is left with its claws.</summary>
    private static void Unarm(PersonPlayer fighter)
    {
        fighter.telsonCount = 0;
        for (var i = 0; i < fighter.telsons.Length; i++)
        {
            fighter.telsons[i].gameObject.SetActive(false);
        }
    }

    // Score 100: 100 / 60 attacks a second, an interval of 0.6 s, shorter than the 0.8 s claw animation, so it
    // loops; score 0: 70 / 60 a second, 0.857 s, so it strikes once per interval.
    [Theory]
    [InlineData(100, true)]
    [InlineData(0, false)]
    public void EveryBackingAwayMonsterTakesHalfTheDamageAtEachStrike(int score, bool loop)
    {
        using var f = new Stage2Fixture(TwoRetreaters);
        var fighter = f.StartFighter(score: score, damage: 20f);
        Unarm(fighter);
        // Enough health to outlast both monsters' blows.
        fighter.hp = fighter.hpMax = 1000;
        var a = f.Find<Monster>("A");
        var b = f.Find<Monster>("B");
        f.RunTo(8f);
        f.Frames(2);
        Assert.Equal(2, fighter.retreats.Count);
        f.Seconds(1.5f);
        Assert.Equal(UpperBodyState.Attack, fighter.upperBodyState);
        Assert.Equal(loop, fighter.IsLoopAttack);
        Assert.True(fighter.isAttackHaveDamage);
        // Strikes of 10 (half of 20), the same number on both.
        Assert.True(a.hp < a.hpMax);
        Assert.Equal(0f, (a.hpMax - a.hp) % 10f);
        Assert.Equal(a.hp, b.hp);

        f.Seconds(8f);
        Assert.Equal(Actor.State.Dead, a.m_state);
        Assert.Equal(Actor.State.Dead, b.m_state);
        Assert.Empty(fighter.retreats);
        f.Seconds(1f);
        // Nothing left to claw at: the upper body rests and the fighter runs on at full speed.
        Assert.Equal(UpperBodyState.Idle, fighter.upperBodyState);
        Assert.False(fighter.IsLoopAttack);
        Assert.Equal(fighter.moveSpeed, fighter.GetRealSpeed());
    }

    [Fact]
    public void AFighterWithStingersShootsAndNeverClaws()
    {
        using var f = new Stage2Fixture(TwoRetreaters);
        var fighter = f.StartFighter(score: 100, damage: 20f);
        fighter.hp = fighter.hpMax = 1000;
        // In line with one monster, so that the shots strike it.
        fighter.transform.Position = new Vector3(-2f, 0f, 0f);
        f.RunTo(8f);
        for (var i = 0; i < 60; i++)
        {
            f.Frames(1);
            Assert.NotEqual(UpperBodyState.Attack, fighter.upperBodyState);
        }
        // Shot by full-damage bullets, not clawed by half-damage strikes.
        var a = f.Find<Monster>("A");
        var b = f.Find<Monster>("B");
        Assert.True(a.hp < a.hpMax);
        Assert.Equal(0f, (a.hpMax - a.hp) % 20f);
        Assert.Equal(0f, (b.hpMax - b.hp) % 20f);
    }

    [Fact]
    public void AStrikeHitsAnythingElseBackingAwayByMessageAndFlashesItsClawOnce()
    {
        using var f = new Stage2Fixture();
        var fighter = f.StartFighter(score: 50, damage: 30f, running: false);
        Unarm(fighter);
        var other = new GameObject("Backing");
        var recorder = other.AddComponent<BehitRecorder>();
        var retreat = other.AddComponent<Retreat>();
        fighter.AddRetreat(retreat);

        fighter.OnAnimationEventListener("Hit");
        Assert.Equal(0, recorder.count);
        Assert.Empty(Claws(fighter));

        fighter.OnAnimationEventListener("LeftHit");
        Assert.Equal(1, recorder.count);
        Assert.Equal(15f, recorder.lastDamage);
        Assert.True(fighter.isAttackHaveDamage);
        // Gone from in front, so that the fighter's own attack does not strike again while we watch.
        fighter.RemoveRetreat(retreat);
        var shown = Assert.Single(Claws(fighter));
        Assert.StartsWith("LZhua", shown.Name);
        var look = shown.GetComponentInChildren<MeshRenderer>()!.material!;
        var alpha = look.color.A;
        f.Seconds(0.08f);
        Assert.Equal(alpha, look.color.A, 3);
        f.Seconds(0.12f);
        Assert.InRange(look.color.A, 0.05f, alpha - 0.05f);
        f.Seconds(0.2f);
        Assert.Empty(Claws(fighter));
        // The effect itself stays, hidden, for the next strike.
        Assert.False(fighter.transform.GetChildByName("LZhua")!.gameObject.ActiveSelf);

        fighter.AddRetreat(retreat);
        fighter.OnAnimationEventListener("RightHit");
        Assert.Equal(2, recorder.count);
        Assert.StartsWith("RZhua", Assert.Single(Claws(fighter)).Name);
    }

    [Fact]
    public void TheLastBackingAwayMonsterClawedDownPastTheLastLineWinsTheRun()
    {
        using var f = new Stage2Fixture("""{"piece": "RetreatMonster", "name": "A", "position": [0, 0, 20], "rotation": [0, 180, 0]}""");
        var fighter = f.StartFighter(score: 100, damage: 400f);
        Unarm(fighter);
        fighter.hp = fighter.hpMax = 1000;
        f.RunTo(8f);
        f.Frames(2);
        Assert.Single(fighter.retreats);
        fighter.isFinish = true;
        f.Seconds(1.5f);
        Assert.Equal(Actor.State.Dead, f.Find<Monster>("A").m_state);
        Assert.Equal(Actor.State.Win, fighter.m_state);
        Assert.Equal(Actor.State.Win, f.Runner.m_state);
    }

    /// <summary>The shown copies of the claw effects (the originals stay hidden).</summary>
    private static List<GameObject> Claws(PersonPlayer fighter)
    {
        var shown = new List<GameObject>();
        foreach (var child in fighter.transform.Children)
        {
            var go = child.gameObject;
            if (go.ActiveSelf && (go.Name.StartsWith(PersonPlayer.LeftClawName, StringComparison.Ordinal) || go.Name.StartsWith(PersonPlayer.RightClawName, StringComparison.Ordinal)))
            {
                shown.Add(go);
            }
        }
        return shown;
    }
}
