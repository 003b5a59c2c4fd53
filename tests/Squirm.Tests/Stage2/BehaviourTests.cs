/*
 * Plays short stretches of a level and checks what opponents do as the fighter comes near: patrol,
 * back away, shoot or strike. Each test builds its own Stage2Fixture from JSON pieces, starts the
 * fighter and sets telsonCount to 0, so that the fighter's own shots don't disturb the result. It
 * then advances time by frames or seconds and compares positions, health and component flags. The
 * helpers at the end pick one monster's shots out of the active scene, and EventRecorder counts
 * the animation events that reach a monster.
 */
using System.Numerics;
using Squirm.Game.Course;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Stage2;

/// <summary>Opponent behaviours: patrol handing over to retreat, slowing the fighter, shooting range and volleys, strikes.</summary>
public sealed class BehaviourTests
{
    [Fact]
    public void APatrolWalksItsPathUntilTheRetreatTriggersThenTheMonsterBacksAwayInStepWithTheFighter()
    {
        // A retreating monster (no patrol of its own) with a patrol added: 5 units back and forth along +x.
        using var f = new Stage2Fixture("""{"piece": "RetreatMonster", "name": "M", "position": [-2, 0, 40], "rotation": [0, 90, 0]}""");
        var fighter = f.StartFighter(running: false);
        fighter.telsonCount = 0;
        var monster = f.Find<Monster>("M");
        var patrol = monster.gameObject.AddComponent<Patrol>();
        var retreat = monster.GetComponent<Retreat>()!;
        f.Seconds(0.6f);
        Assert.True(patrol.IsTriggered);
        // The path is walked at 5 units a second, so 0.6 s brings the monster from x -2 to about
        // 1.
        Assert.InRange(monster.transform.Position.X, 0.5f, 1.05f);
        // Out to x 3 in a second, then turned round and on the way back.
        f.Seconds(0.8f);
        // After 1.4 s in all it has gone out for 1 s and come back for 0.4 s: 3 - 0.4 * 5 = 1.
        // That is about where it stood at the last check, so only its facing, tested next, proves
        // that it turned.
        Assert.InRange(monster.transform.Position.X, 0.5f, 1.5f);
        Assert.True(monster.transform.Forward.X < -0.99f);
        Assert.False(patrol.isCompleted);

        fighter.SetState(Actor.State.Running);
        f.RunTo(27f);
        Assert.True(retreat.IsTriggered);
        Assert.True(patrol.isCompleted);
        Assert.Contains(retreat, fighter.retreats);
        var gap = monster.transform.Position.Z - fighter.transform.Position.Z;
        var x = monster.transform.Position.X;
        f.Seconds(1f);
        Assert.Equal(gap, monster.transform.Position.Z - fighter.transform.Position.Z, 1);
        // An unchanged x shows that the patrol no longer moves the monster, while the steady gap
        // shows the retreat keeping pace with the fighter.
        Assert.Equal(x, monster.transform.Position.X, 3);
        // Slowed by 0.2: 80 % of its speed.
        Assert.Equal(0.8f * fighter.moveSpeed, fighter.GetRealSpeed(), 3);
    }

    [Fact]
    public void TheLargestRetreatSlowsTheFighterAndItsDeathGivesTheNextOneBack()
    {
        using var f = new Stage2Fixture("""
            {"piece": "RetreatMonster", "name": "A", "position": [-2, 0, 20], "rotation": [0, 180, 0], "fields": {"Retreat": {"slowSpeedPercent": 0.2}}},
            {"piece": "RetreatMonster", "name": "B", "position": [2, 0, 20], "rotation": [0, 180, 0], "fields": {"Retreat": {"slowSpeedPercent": 0.5}}}
            """);
        var fighter = f.StartFighter(running: true);
        fighter.telsonCount = 0;
        f.RunTo(8f);
        f.Frames(2);
        Assert.Equal(2, fighter.retreats.Count);
        // Slow-downs don't add up: with 0.2 and 0.5 both present the fighter keeps 1 - 0.5 = 0.5
        // of its speed, not the 0.3 that a sum would leave.
        Assert.Equal(0.5f * fighter.moveSpeed, fighter.GetRealSpeed(), 3);
        var b = f.Find<Monster>("B");
        // A blow of its whole health kills B. Its retreat has to leave the fighter's list within
        // this call, as no frame runs before the checks.
        b.Behit(b.hp, fighter, true);
        Assert.Single(fighter.retreats);
        Assert.Equal(0.8f * fighter.moveSpeed, fighter.GetRealSpeed(), 3);
    }

    [Fact]
    public void AShooterStartsWithinItsRangeAheadAndStopsForGoodOnceTheFighterHasPassed()
    {
        using var f = new Stage2Fixture("""{"piece": "ShootMonster", "name": "S", "position": [3, 0, 50], "rotation": [0, 180, 0], "fields": {"Shoot": {"triggerRange": 30}}}""");
        var fighter = f.StartFighter(running: false);
        fighter.telsonCount = 0;
        var shoot = f.Find<Shoot>("S");
        // The shooter stands at z 50 with a range of 30: from z 19 the fighter is still 31 short
        // of it, from 20.5 only 29.5.
        fighter.transform.Position = new Vector3(0f, 0f, 19f);
        f.Frames(3);
        Assert.False(shoot.IsTriggered);
        fighter.transform.Position = new Vector3(0f, 0f, 20.5f);
        f.Frames(2);
        Assert.True(shoot.IsTriggered);
        Assert.False(shoot.isCompleted);
        // One unit past the shooter is well inside its range, so it is the passing and not the
        // distance that ends the shooting.
        fighter.transform.Position = new Vector3(0f, 0f, 51f);
        f.Frames(2);
        Assert.True(shoot.isCompleted);
        Assert.False(shoot.enabled);
    }

    [Fact]
    public void AVolleySplitsTheMonstersDamageOverItsBulletsFiredAtTheirInterval()
    {
        // With a trigger range of 0 and the fighter some 200 units away the monster doesn't open
        // fire by itself; the volleys come from the events sent by hand below.
        using var f = new Stage2Fixture("""{"piece": "ShootMonster", "name": "S", "position": [0, 0, 200], "rotation": [0, 180, 0], "fields": {"Shoot": {"continuousBulletCount": 3, "continuousBulletInterval": 0.02, "triggerRange": 0}}}""");
        var fighter = f.StartFighter(running: false);
        fighter.telsonCount = 0;
        f.Frames(2);
        var monster = f.Find<Monster>("S");
        monster.damage = 30f;
        var shoot = monster.GetComponent<Shoot>()!;
        // The first bullet leaves within this call and the others follow 0.02 s apart: 0.01 s
        // gives 1, 0.0205 s gives 2, 0.0415 s gives 3. Steps of 0.0105 keep the totals clear of
        // exact multiples of the interval, where float rounding would decide.
        shoot.OnAnimationEventListener("Hit");
        var flying = Count(f, monster);
        f.Engine.RunFrames(1, 0.01f);
        var afterOne = Count(f, monster);
        f.Engine.RunFrames(1, 0.0105f);
        var afterTwo = Count(f, monster);
        f.Engine.RunFrames(2, 0.0105f);
        Assert.Equal(new[] { 1, 1, 2, 3 }, new[] { flying, afterOne, afterTwo, Count(f, monster) });
        foreach (var b in Bullets(f, monster))
        {
            Assert.Equal(10f, b.damage);
        }

        // The next volley, of a stronger blow from a muzzle moved on, fires its later shots with its own share and place.
        monster.damage = 60f;
        shoot.transform.Position += new Vector3(0f, 0f, -40f);
        // Kept so that the second volley can be told from the shots of the first that are still
        // flying.
        var before = Bullets(f, monster).ToList();
        shoot.OnAnimationEventListener("Hit");
        f.Engine.RunFrames(4, 0.0105f);
        var next = Bullets(f, monster).Except(before).ToList();
        Assert.Equal(3, next.Count);
        Assert.All(next, b => Assert.Equal(20f, b.damage));
        // The monster moved from z 200 to 160, so shots that start from its new place lie below
        // 165 from the outset.
        Assert.All(next, b => Assert.True(b.transform.Position.Z < 165f, $"a shot at {b.transform.Position}"));
    }

    [Fact]
    public void AMonsterWithinReachStrikesTheFighterAtItsAttacksEvent()
    {
        using var f = new Stage2Fixture("""{"piece": "Monster", "name": "M", "position": [0, 0, 6], "rotation": [0, 180, 0]}""");
        var fighter = f.StartFighter(score: 80, running: false);
        fighter.telsonCount = 0;
        var attack = f.Find<Attack>("M");
        f.Seconds(0.2f);
        Assert.Same(fighter, attack.attackTarget);
        Assert.True(attack.IsTriggered);
        f.Seconds(2f);
        // Damage 10 a blow, 1 attack a second (the level row's 60 a minute).
        Assert.InRange(fighter.hp, 50f, 70f);
        // Only whole blows may have landed. The remainder takes the sign of the left side, so 60 -
        // 80 = -20 gives negative zero, which still equals 0.
        Assert.Equal(0f, (fighter.hp - 80f) % 10f);
    }

    // 3 attacks a second is shorter than the strike (1.2 s at twice the speed), so the shooter loops "hitLoop";
    // at 0.5 a second it strikes once every 2 s and aims in between.
    [Theory]
    [InlineData(3f, true)]
    [InlineData(0.5f, false)]
    public void AShooterAimsWhileItFiresAndItsAttackEventsFireVolleysButNeverLandABlow(float perSecond, bool loop)
    {
        var warnings = new List<string>();
        // Added before the fixture, so that warnings raised while the level loads are caught too.
        // The list is locked wherever it is used, in case a message arrives from another thread.
        using var sink = Log.AddSink((level, message) =>
        {
            if (level == LogLevel.Warning)
            {
                lock (warnings)
                {
                    warnings.Add(message);
                }
            }
        });
        // Off to the side: its bullets fly past the fighter, so only a blow could hurt it.
        using var f = new Stage2Fixture("""{"piece": "ShootMonster", "name": "S", "position": [4.5, 0, 25], "rotation": [0, 180, 0], "fields": {"Shoot": {"triggerRange": 40}}}""");
        var fighter = f.StartFighter(score: 80, running: false);
        fighter.telsonCount = 0;
        f.Frames(2);
        var monster = f.Find<Monster>("S");
        monster.attackSpeed = perSecond;
        var events = monster.gameObject.AddComponent<EventRecorder>();
        var animator = monster.m_animator!;
        var aimed = false;
        for (var i = 0; i < 240; i++)
        {
            f.Frames(1);
            // Gathered over all the frames, because aiming fills only part of a cycle and a single
            // look at the end could miss it.
            aimed |= animator.GetCurrentAnimatorStateInfo(1).name == "aim";
        }
        Assert.True(monster.GetComponent<Shoot>()!.IsTriggered);
        Assert.True(animator.GetBool("isAttacking"));
        Assert.Equal(loop, monster.IsLoopAttack);
        Assert.Equal(!loop, aimed);
        Assert.True(events.count >= (loop ? 4 : 2));
        // Parked shots count here, as those fired early may have ended their flight by now.
        Assert.NotEmpty(Bullets(f, monster, parked: true));
        Assert.Equal(80f, fighter.hp);
        lock (warnings)
        {
            Assert.DoesNotContain(warnings, w => w.Contains("isAttacking", StringComparison.Ordinal));
        }

        monster.Behit(monster.hp, fighter, true);
        Assert.False(animator.GetBool("isAttacking"));
    }

    private static int Count(Stage2Fixture f, Monster owner) => Bullets(f, owner).Count;

    /// <summary>
    /// Lists the owner's bullets found under the scene's root objects. A parked bullet is disabled,
    /// so by default only those in flight are returned.
    /// </summary>
    private static List<Bullet> Bullets(Stage2Fixture f, Monster owner, bool parked = false)
    {
        var all = new List<Bullet>();
        foreach (var go in f.Engine.Scenes.ActiveScene.Roots)
        {
            foreach (var b in go.GetComponentsInChildren<Bullet>())
            {
                if (b.owner == owner && (b.enabled || parked))
                {
                    all.Add(b);
                }
            }
        }
        return all;
    }
}

/// <summary>Counts the animation events passed up to its object.</summary>
public sealed class EventRecorder : Component
{
    public int count;

    /// <summary>
    /// Nothing but its name and parameter ties this method to the animation events, so renaming it
    /// would leave the count at 0. The event's name is ignored: each event adds one.
    /// </summary>
    public void OnAnimationEventListener(string eventName) => count++;
}
