/*
 * Launches bullets through Bullet.CreateBullet, or has a struck shooter launch them, and checks
 * their flight, what they hit and how they are used again. A bullet that has flown its distance or
 * struck something is disabled, moved to Bullet.ParkedPosition and kept in Bullet.bulletDictionary
 * under its kind's id; the next launch of that kind takes it from there. That dictionary is
 * static, so the tests read it directly to see what is parked. Most tests set the fighter's
 * telsonCount to 0 first, because its own shots would use the same pool and spoil the counts.
 */
using System.Numerics;
using Squirm.Game.Course;
using Squirm.Game.Flow;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Stage2;

/// <summary>Bullets: pooling per kind, the three-ray sweep, what each shooter's shots may hit, and split shooters.</summary>
public sealed class BulletTests
{
    [Fact]
    public void ABulletFliesItsDistanceIsParkedAndTheNextLaunchOfItsKindReusesIt()
    {
        using var f = new Stage2Fixture();
        var fighter = f.StartFighter(running: false);
        fighter.telsonCount = 0;
        // The arguments after the owner are start, direction, speed, distance and damage. At 80 a
        // second a frame of 0.125 s covers 10 units, so three frames end exactly at z 130 with the
        // bullet still enabled.
        var first = Bullet.CreateBullet(2, fighter, new Vector3(0f, 2f, 100f), Vector3.UnitZ, 80f, 30f, 5f)!;
        // 30 units at 80 a second in frames of an eighth of a second: three frames fly it, the fourth parks it.
        f.Engine.RunFrames(3, 0.125f);
        Assert.Equal(130f, first.transform.Position.Z, 4);
        Assert.True(first.enabled);
        f.Engine.RunFrames(1, 0.125f);
        Assert.False(first.enabled);
        Assert.Equal(Bullet.ParkedPosition, first.transform.Position);
        Assert.Contains(first, Bullet.bulletDictionary[2]);

        // One bullet of kind 2 is parked, so this launch takes it and the next one, finding none,
        // has to make a new object. Start, direction, speed and distance all differ from the first
        // flight, so leftovers would show.
        var reused = Bullet.CreateBullet(2, fighter, new Vector3(1f, 2f, 0f), Vector3.UnitX, 50f, 10f, 5f)!;
        var fresh = Bullet.CreateBullet(2, fighter, new Vector3(1f, 2f, 0f), Vector3.UnitX, 50f, 10f, 5f)!;
        Assert.Same(first, reused);
        Assert.True(reused.enabled);
        Assert.Equal(new Vector3(1f, 2f, 0f), reused.transform.Position);
        Assert.NotSame(first, fresh);
        Assert.Equal(2, fresh.id);
        // The kind's list stays in the dictionary when its last bullet is taken; it is only empty.
        Assert.Empty(Bullet.bulletDictionary[2]);
    }

    [Fact]
    public void ALevelWithAFightersStretchParksShotsOfItsKindsAsItStartsAndTheFirstVolleysTakeThem()
    {
        using var f = new Stage2Fixture("""
            {"piece": "StageFinishLine", "name": "Line", "position": [2, 0, 20], "fields": {"StageFinishLine": {"stageType": "Stage3"}}},
            {"piece": "ShootMonster", "name": "S", "position": [0, 0, 200], "rotation": [0, 180, 0], "fields": {"Shoot": {"bulletId": 1}}}
            """);
        var fighter = f.StartFighter(running: false);
        fighter.telsonCount = 0;
        // Copied, because a launch takes its bullet out of the pool's own list and the checks
        // below need the full set.
        var fighterShots = Bullet.bulletDictionary[Telson.BulletId].ToList();
        Assert.Equal(AlienRunController.PreparedFighterShots, fighterShots.Count);
        Assert.Equal(AlienRunController.PreparedMonsterShots, Bullet.bulletDictionary[1].Count);
        Assert.All(fighterShots, b => Assert.True(!b.enabled && b.transform.Position == Bullet.ParkedPosition && b.id == Telson.BulletId));

        // Parked, they stay where they are; launched, each flies from where it is sent.
        f.Frames(5);
        Assert.All(fighterShots, b => Assert.Equal(Bullet.ParkedPosition, b.transform.Position));
        var shot = Bullet.CreateBullet(Telson.BulletId, fighter, new Vector3(0f, 2f, 50f), Vector3.UnitZ, 100f, 30f, 7f)!;
        Assert.Contains(shot, fighterShots);
        f.Frames(1);
        // One frame at 100 a second moves it less than 2 units from z 50. A bullet that had flown
        // on from its parked place would fall outside this range.
        Assert.InRange(shot.transform.Position.Z, 50.1f, 52f);
        Assert.Equal(AlienRunController.PreparedFighterShots - 1, Bullet.bulletDictionary[Telson.BulletId].Count);
    }

    [Fact]
    public void EveryHitTellsTheStruckObjectItsOwnBulletAndDamageWhenBulletsAreLaunchedAgain()
    {
        using var f = new Stage2Fixture();
        var fighter = f.StartFighter(running: false);
        fighter.telsonCount = 0;
        var post = new GameObject("Post") { Layer = GameLayers.AI };
        post.transform.Position = new Vector3(0f, 2f, 60f);
        // Four units wide, so that shots at x -1, 0 and 1 all meet its front face at z 59.75.
        post.AddComponent<BoxCollider>().size = new Vector3(4f, 4f, 0.5f);
        var recorder = post.AddComponent<BehitRecorder>();

        var first = Bullet.CreateBullet(2, fighter, new Vector3(0f, 2f, 50f), Vector3.UnitZ, 100f, 30f, 7f)!;
        f.Frames(20);
        // Parked after its hit, it flies again with other damage, beside a new bullet of its kind.
        var again = Bullet.CreateBullet(2, fighter, new Vector3(1f, 2f, 50f), Vector3.UnitZ, 100f, 30f, 3f)!;
        // Starts 5 units behind the other at the same speed, so it strikes later and the order of
        // the recorded hits is certain.
        var second = Bullet.CreateBullet(2, fighter, new Vector3(-1f, 2f, 45f), Vector3.UnitZ, 100f, 30f, 11f)!;
        f.Frames(20);

        Assert.Same(first, again);
        Assert.NotSame(first, second);
        // The first two entries hold the same bullet with different damage, 7 and then 3, so the
        // record of an earlier hit must not change when its bullet is launched again.
        Assert.Equal(new (Bullet?, float, Person?)[] { (first, 7f, fighter), (first, 3f, fighter), (second, 11f, fighter) }, recorder.hits);
    }

    [Fact]
    public void AParkedBulletWhoseObjectWasDestroyedIsReplacedAndClearingForgetsThePool()
    {
        using var f = new Stage2Fixture();
        var fighter = f.StartFighter(running: false);
        fighter.telsonCount = 0;
        // A bullet may have no owner. Its distance of 1 at 100 a second is used up at once, so two
        // frames are enough to park it.
        var b = Bullet.CreateBullet(1, null, new Vector3(0f, 2f, 50f), Vector3.UnitZ, 100f, 1f, 5f)!;
        f.Frames(2);
        Assert.Single(Bullet.bulletDictionary[1]);
        // The pool still lists the bullet after this. The next launch has to notice that its
        // object is gone and must not hand it out.
        EngineObject.Destroy(b.gameObject);
        f.Frames(1);
        var next = Bullet.CreateBullet(1, null, new Vector3(0f, 2f, 50f), Vector3.UnitZ, 100f, 1f, 5f)!;
        Assert.NotSame(b, next);
        Assert.True(next.Alive());
        f.Frames(2);
        Bullet.ClearBullets();
        // Clearing removes the kinds themselves, not just the bullets in their lists.
        Assert.Empty(Bullet.bulletDictionary);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(-0.2f, true)]
    [InlineData(0.3f, false)]
    public void TheSideRaysCatchATargetPassingWithinTheBulletsRadius(float beside, bool hit)
    {
        using var f = new Stage2Fixture();
        var fighter = f.StartFighter(running: false);
        fighter.telsonCount = 0;
        // A thin post whose near edge lies `beside` units to the side of the bullet's line.
        var post = new GameObject("Post") { Layer = GameLayers.AI };
        // The post is 0.5 wide, so its centre lies 0.25 beyond the near edge: 0.2 gives a post
        // from x 0.2 to 0.7, and -0.2 one from -0.7 to -0.2. The bullet's middle line at x 0
        // misses each of them, so only a side ray can score, and the cases put its reach between
        // 0.2 and 0.3.
        post.transform.Position = new Vector3(beside + (beside < 0f ? -0.25f : 0.25f), 2f, 60f);
        post.AddComponent<BoxCollider>().size = new Vector3(0.5f, 4f, 0.5f);
        var recorder = post.AddComponent<BehitRecorder>();
        Bullet.CreateBullet(2, fighter, new Vector3(0f, 2f, 50f), Vector3.UnitZ, 100f, 30f, 7f);
        f.Frames(20);
        Assert.Equal(hit ? 1 : 0, recorder.count);
    }

    [Fact]
    public void FighterShotsCallAMonstersHitDirectlyAndSendTheMessageToEverythingElseOnTheirLayers()
    {
        using var f = new Stage2Fixture("""
            {"piece": "Monster", "name": "M", "position": [0, 0, 60], "rotation": [0, 180, 0]},
            {"piece": "StatGate", "name": "G", "position": [3, 0, 60], "fields": {"AlienDoor": {"m_type": "Range", "initValue": 1, "addValue": 2}}}
            """);
        var fighter = f.StartFighter(running: false);
        fighter.telsonCount = 0;
        f.Frames(2);
        var monster = f.Find<Monster>("M");
        // Sits on the monster to show that no message is sent there: its count stays 0 although
        // the monster loses 7 health.
        var recorder = monster.gameObject.AddComponent<BehitRecorder>();
        var gate = f.Find<AlienDoor>("G");
        var hp = monster.hp;
        Bullet.CreateBullet(2, fighter, new Vector3(0f, 2f, 40f), Vector3.UnitZ, 100f, 40f, 7f);
        Bullet.CreateBullet(2, fighter, new Vector3(3f, 2f, 40f), Vector3.UnitZ, 100f, 40f, 7f);
        f.Frames(20);
        Assert.Equal(hp - 7f, monster.hp);
        Assert.Equal(0, recorder.count);
        // The gate gains its own addValue per hit, 1 + 2 = 3, whatever the bullet's damage.
        Assert.Equal(3f, gate.value);
        Assert.Equal("+3", gate.m_text!.text);
    }

    [Fact]
    public void MonsterShotsHitOnlyTheFighterAndFighterShotsPassThroughIt()
    {
        using var f = new Stage2Fixture("""{"piece": "Monster", "name": "M", "position": [0, 0, 30], "rotation": [0, 180, 0]}""");
        var fighter = f.StartFighter(score: 50, running: false);
        fighter.telsonCount = 0;
        f.Frames(2);
        var monster = f.Find<Monster>("M");
        var monsterHp = monster.hp;
        // A monster's shot from behind the monster passes through it and strikes the fighter.
        Bullet.CreateBullet(1, monster, new Vector3(0f, 2f, 40f), -Vector3.UnitZ, 100f, 60f, 9f);
        // A fighter's shot from behind the fighter passes through it.
        Bullet.CreateBullet(2, fighter, new Vector3(0f, 2f, -10f), Vector3.UnitZ, 100f, 20f, 4f);
        f.Frames(40);
        // Only the monster's 9 comes off the 50: had the fighter's own shot struck as well, 37
        // would be left. That shot ends at z 10, short of the monster at 30, so the monster's
        // health tests its own shot alone.
        Assert.Equal(41f, fighter.hp);
        Assert.Equal(monsterHp, monster.hp);
    }

    [Fact]
    public void ASplitShooterFiresFromItsGunsInTurnAcrossSplits()
    {
        using var f = new Stage2Fixture("""{"piece": "SplitShooter", "name": "S", "position": [0, 0, 60], "fields": {"SplitShooter": {"splitBulletCount": 3}}}""");
        var fighter = f.StartFighter(running: false);
        fighter.telsonCount = 0;
        f.Frames(2);
        var shooter = f.Find<SplitShooter>("S");
        Assert.Equal(2, shooter.guns.Length);
        var shot = Bullet.CreateBullet(2, fighter, new Vector3(0f, 2f, 0f), Vector3.UnitZ, 80f, 5f, 6f)!;
        // Guns 0, 1, 0 in the first split; the second split starts at gun 1 (1, 0, 1).
        shooter.OnBehit(new BehitArgs(6f, fighter, shot));
        // The next gun is carried over between splits: (0 + 3) % 2 = 1, then (1 + 3) % 2 = 0.
        Assert.Equal(1, shooter.gunIndex);
        shooter.OnBehit(new BehitArgs(6f, fighter, shot));
        Assert.Equal(0, shooter.gunIndex);
        var bullets = AllBullets(f);
        // Two splits of 3 make 6. The new bullets take speed and damage from the shot that struck
        // but fly the fighter's range; the incoming shot, with a distance of 5, is left out by
        // that.
        Assert.Equal(6, bullets.Count(b => b.Speed == 80f && b.distance == fighter.range && b.damage == 6f));
        // Ignored: a shooter that is not the fighter.
        shooter.OnBehit(new BehitArgs(6f, null, shot));
        // A third split would have moved the index on to 1.
        Assert.Equal(0, shooter.gunIndex);
    }

    /// <summary>
    /// Passes true to search inactive objects as well and applies no filter, so callers have to
    /// narrow the list themselves.
    /// </summary>
    private static List<Bullet> AllBullets(Stage2Fixture f)
    {
        var all = new List<Bullet>();
        foreach (var go in f.Engine.Scenes.ActiveScene.Roots)
        {
            all.AddRange(go.GetComponentsInChildren<Bullet>(true));
        }
        return all;
    }
}
