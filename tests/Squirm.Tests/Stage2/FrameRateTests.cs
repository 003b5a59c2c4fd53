using System.Numerics;
using Squirm.Game.Course;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Stage2;

/// <summary>
/// A slow machine or a fast one plays the second stage alike: the fighter steers as far, fires as many shots and
/// takes as many blows in a second, and its shots reach as far, whatever the frame rate.
/// </summary>
public sealed class FrameRateTests
{
    public static TheoryData<float> FrameTimes => new() { 1f / 20f, 1f / 30f, 1f / 60f, 1f / 120f };

    private static void Play(Stage2Fixture f, float seconds, float dt)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += dt)
        {
            f.Engine.RunFrames(1, dt);
        }
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void AHeldSteeringKeyMovesTheFighterAsFarInASecond(float dt)
    {
        using var f = new Stage2Fixture();
        var fighter = f.StartFighter(score: 80);
        fighter.telsonCount = 0;
        var x0 = fighter.transform.Position.X;
        fighter.steerAxis = () => 0.1f;
        Play(f, 1f, dt);
        // A tenth of the keys' 900 screen units a second, at the steering gain of 2.5 a sixtieth of a second.
        var expected = 0.1f * fighter.keySteerSpeed * fighter.touchSensitivity / 60f;
        Assert.InRange(fighter.transform.Position.X - x0, expected - 0.2f, expected + 0.2f);
    }

    // The autoplay heads for the better of two gates: it comes onto the gate's line, not short of it or past it.
    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void TheAutoplayComesOntoItsLaneAtAnyFrameRate(float dt)
    {
        using var f = new Stage2Fixture("""
            {"piece": "StatGate", "name": "Small", "position": [-2.5, 0, 60], "fields": {"AlienDoor": {"m_type": "Range", "initValue": 1}}},
            {"piece": "StatGate", "name": "Big", "position": [2.5, 0, 60], "fields": {"AlienDoor": {"m_type": "Range", "initValue": 9}}}
            """);
        var fighter = f.StartFighter(prepare: p => p.gameObject.AddComponent<FighterAutoPlayer>());
        fighter.telsonCount = 0;
        Play(f, 1.5f, dt);
        Assert.InRange(fighter.transform.Position.X, 2.45f, 2.55f);
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void TheFighterFiresItsAttackSpeedInShotsASecond(float dt)
    {
        using var f = new Stage2Fixture("""{"piece": "StatGate", "name": "G", "position": [0, 0, 15], "fields": {"AlienDoor": {"m_type": "Range", "initValue": 0, "addValue": 1}}}""");
        var fighter = f.StartFighter(score: 80, running: false);
        fighter.telsonShootAnimDuration = 0.5f;
        fighter.attackSpeed = 4.5f;
        var gate = f.Find<AlienDoor>("G");
        Play(f, 1f, dt);
        Assert.False(fighter.IsLoopShoot);
        var before = gate.value;
        Play(f, 4f, dt);
        // Eighteen shots in four seconds, one more or less by where the window cuts the cadence.
        Assert.InRange(gate.value - before, 17f, 19f);
    }

    // The blows a monster beside the standing fighter lands in twelve seconds.
    private static float Blows(float dt)
    {
        using var f = new Stage2Fixture("""{"piece": "Monster", "name": "M", "position": [0, 0, 6], "rotation": [0, 180, 0]}""");
        var fighter = f.StartFighter(score: 80, running: false);
        fighter.telsonCount = 0;
        fighter.hp = 10000f;
        var monster = f.Find<Monster>("M");
        monster.damage = 1f;
        Play(f, 1f, dt);
        var before = fighter.hp;
        Play(f, 12f, dt);
        return before - fighter.hp;
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void AMonsterLandsAsManyBlowsInASecond(float dt)
    {
        var reference = Blows(1f / 60f);
        Assert.True(reference >= 6f, $"the monster landed {reference} blows in twelve seconds");
        Assert.InRange(Blows(dt), reference - 1f, reference + 1f);
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void AShotGoesNoFartherThanItsRange(float dt)
    {
        using var f = new Stage2Fixture("""{"piece": "StatGate", "name": "G", "position": [0, 0, 31.5], "fields": {"AlienDoor": {"m_type": "Range", "initValue": 0, "addValue": 1}}}""");
        var fighter = f.StartFighter(score: 80, running: false);
        fighter.telsonCount = 0;
        var gate = f.Find<AlienDoor>("G");
        var before = gate.value;
        // Thirty units of range; the gate's front stands a little beyond.
        var bullet = Bullet.CreateBullet(Telson.BulletId, fighter, new Vector3(0f, 2f, 0f), Vector3.UnitZ, 45f, 30f, 5f)!;
        Play(f, 1.5f, dt);
        Assert.Equal(before, gate.value);
        Assert.Equal(Bullet.ParkedPosition, bullet.transform.Position);
    }
}
