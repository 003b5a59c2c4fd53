/*
 * Plays the two look-at courses from their level files to the end, with a Stage2Driver steering
 * the fighter. Each test turns the runner off and the fighter on by hand, without a hand-over, and
 * steps single frames until the fighter wins or dies. Starting figures are read on the third frame
 * and compared after the run, to show that the gates on the way took effect.
 */
using Squirm.Game.Course;
using Squirm.Game.Flow;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Stage2;

/// <summary>The look-at scenes' courses ("stage2", "claw"), played as their scenes play them.</summary>
public sealed class LookCourseTests
{
    private static string Course(string path) => File.ReadAllText(Path.Combine(AppProcess.RepoRoot, "assets", "resources", path + ".level"));

    [Fact]
    public void TheFighterShootsItsWayThroughTheLookAtCourseToTheRewardTrack()
    {
        using var f = new Stage2Fixture(document: Course(Stage2Scene.CoursePath));
        f.Start();
        f.Runner.gameObject.SetActive(false);
        var fighter = f.Fighter;
        fighter.gameObject.SetActive(true);
        new GameObject("Stage2Driver").AddComponent<Stage2Driver>().fighter = fighter;
        var locked = f.Find<AlienDoor>("LockedDamage");
        var timed = f.Find<TimeDoor>("TimedRange");
        var damage = 0f;
        var passedTimed = false;
        // The cap of 3600 frames ends the run of a stuck fighter, which then fails the Win check
        // below instead of looping on.
        for (var i = 0; i < 60 * 60 && fighter.m_state != Actor.State.Win && fighter.m_state != Actor.State.Dead; i++)
        {
            f.Frames(1);
            if (i == 2)
            {
                Assert.Equal(6, fighter.telsonCount);
                damage = fighter.damage;
            }
            // The flag is gathered during the run, since the gate may be gone by the end. A gate
            // whose collider object is switched off counts as passed.
            passedTimed |= timed.Alive() && timed.m_collider is { } c && !c.gameObject.ActiveSelf;
        }
        Assert.Equal(Actor.State.Win, fighter.m_state);
        // The lock was shot off and the gate passed.
        Assert.True(locked.hitCount >= locked.needHitCount);
        Assert.True(locked.ropeConnections.Count == 0);
        Assert.True(fighter.damage > damage);
        Assert.True(timed.IsTimerDone);
        Assert.True(passedTimed);
        // A broken row shows that the fighter went on to the reward track rather than winning
        // before it.
        Assert.True(RewardEnd.ins.Alive() && RewardEnd.ins.rowsBroken > 0);
    }

    [Fact]
    public void AFighterWithoutStingersClawsItsWayThroughTheClawCourseToTheRewardTrack()
    {
        using var f = new Stage2Fixture(document: Course(Stage2Scene.ClawCoursePath));
        f.Start();
        f.Runner.gameObject.SetActive(false);
        var fighter = f.Fighter;
        fighter.gameObject.SetActive(true);
        var driver = new GameObject("Stage2Driver").AddComponent<Stage2Driver>();
        driver.fighter = fighter;
        // The driver is told before the first frame to leave the fighter unarmed; the count of 0
        // on the third frame confirms it.
        driver.armed = false;
        driver.lanes = Stage2Scene.ClawLanes;
        var gate = f.Find<TimeDoor>("CountdownRange");
        var monsters = new[] { f.Find<Monster>("Backer"), f.Find<Monster>("BackerLeft"), f.Find<Monster>("BackerRight") };
        var range = 0f;
        for (var i = 0; i < 60 * 60 && fighter.m_state != Actor.State.Win && fighter.m_state != Actor.State.Dead; i++)
        {
            f.Frames(1);
            if (i == 2)
            {
                Assert.Equal(0, fighter.telsonCount);
                range = fighter.range;
            }
        }
        Assert.Equal(Actor.State.Win, fighter.m_state);
        foreach (var m in monsters)
        {
            // A beaten monster may already be removed or still lie there Dead, and both pass.
            Assert.False(m.Alive() && m.m_state != Actor.State.Dead, m.gameObject.Name + " is still standing");
        }
        // The claws struck the counting-down gate too, and the fighter passed it once its clock had run out.
        Assert.True(gate.IsTimerDone);
        Assert.True(gate.value > 0f);
        // The sum holds if the gate paid its final value once and nothing else changed the range.
        Assert.Equal(range + gate.value, fighter.range, 3);
    }
}
