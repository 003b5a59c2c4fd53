/*
 * Follows an arm of the run player from reaching out to going back, on courses of one or two
 * pieces. A person leaves the controller's aiPersonList when grabbed, but the score is paid only
 * once the person is eaten, so the tests check the two moments apart. A finished arm is switched
 * off and handed out again by RequestHand, which is why they also check that nothing of its last
 * trip remains. Waiting is done in loops with a frame limit, so a grab that never happens ends in
 * a failed assertion, not a hang.
 */
using Squirm.Game.Course;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Run;

/// <summary>The run player reaches for the people ahead, carries them in and eats them for their score.</summary>
public sealed class CrowdGrabTests
{
    [Fact]
    public void APersonAheadIsGrabbedCarriedInAndEatenForItsScore()
    {
        using var f = new RunCourseFixture("""{"piece": "Person1", "name": "Walker", "position": [0, 0, 30], "fields": {"AIPerson": {"score": 7, "lookDistance": 0}}}""",
            tune: r => r.scoreInit = 10);
        f.Start();
        var person = f.Find<AIPerson>("Walker");
        Assert.Contains(person, f.Controller.aiPersonList);
        f.Engine.Input.Press(new System.Numerics.Vector2(270, 800));
        f.Frames(1);
        // Thirty units ahead is beyond the arms' reach of twenty.
        Assert.Contains(person, f.Controller.aiPersonList);
        for (var i = 0; i < 120 && f.Controller.aiPersonList.Contains(person); i++)
        {
            f.Frames(1);
        }
        Assert.DoesNotContain(person, f.Controller.aiPersonList);
        // The creature moves on between frames, so the grab falls near the reach of twenty and not
        // exactly on it.
        Assert.InRange(30f - f.Runner.transform.Position.Z, 19f, 20.5f);
        // Grabbed but not yet eaten: the 7 points must not be there before the person is gone.
        Assert.Equal(10, f.Runner.score);

        var eaten = false;
        for (var i = 0; i < 300 && !eaten; i++)
        {
            f.Frames(1);
            eaten = !person.Alive();
        }
        Assert.True(eaten);
        f.Frames(2);
        Assert.Equal(17, f.Runner.score);
        Assert.Null(f.Runner.mimic!.GetComponentInChildren<MimicSpace.Hand>());
    }

    [Fact]
    public void AnArmThatAteAPersonReachesForTheNextAsNew()
    {
        using var f = new RunCourseFixture("""
            {"piece": "Person1", "name": "First", "position": [0, 0, 30], "fields": {"AIPerson": {"score": 3, "lookDistance": 0}}},
            {"piece": "Person2", "name": "Second", "position": [2, 0, 34], "fields": {"AIPerson": {"score": 5, "lookDistance": 0}}}
            """, tune: r => r.scoreInit = 10);
        f.Start();
        var mimic = f.Runner.mimic!;
        var first = f.Find<AIPerson>("First");
        var second = f.Find<AIPerson>("Second");

        // The arm is asked for directly, so the test holds the very object whose reuse it checks.
        var arm = mimic.RequestHand(first.GetHoldTf()!)!;
        // Waiting for the meal alone is not enough: the arm must also be switched off before the
        // next request can get the same one back.
        for (var i = 0; i < 400 && (first.Alive() || arm.gameObject.ActiveSelf); i++)
        {
            f.Frames(1);
        }
        Assert.False(first.Alive());
        Assert.Equal(13, f.Runner.score);
        Assert.False(arm.gameObject.ActiveSelf);

        var secondHold = second.GetHoldTf()!;
        var again = mimic.RequestHand(secondHold)!;
        Assert.Same(arm, again);
        Assert.True(again.gameObject.ActiveInHierarchy);
        // From here each value would betray the first trip if it were kept: the hold target and
        // point, the hold flag, the growth and the points of the drawn line.
        Assert.Same(secondHold, again.GetHoldTf());
        Assert.Equal(secondHold.Position, again.GetHoldPoint());
        Assert.False(again.isHold);
        Assert.Equal(0f, again.progression);
        Assert.Equal(1f, again.growTarget);
        Assert.Equal(0, again.lineRenderer!.positionCount);
        for (var i = 0; i < 400 && second.Alive(); i++)
        {
            f.Frames(1);
        }
        Assert.Equal(18, f.Runner.score);
    }

    [Fact]
    public void AnArmThatFlungABoxGoesBackAndCarriesTheNextPersonInForItsOwnScore()
    {
        // The person stands 77 units behind the box, far out of reach while the arm is busy with
        // it. The box adds nothing to the score, so the person alone takes it from 10 to 14.
        using var f = new RunCourseFixture("""
            {"piece": "Box", "name": "B", "position": [0, 0.8, 18], "scale": [1.6, 1.6, 1.6]},
            {"piece": "Person1", "name": "Later", "position": [0, 0, 95], "fields": {"AIPerson": {"score": 4, "lookDistance": 0}}}
            """, tune: r => r.scoreInit = 10);
        f.StartRunning();
        var demolition = f.Find<Box>("B").GetComponent<Demolition>()!;
        var person = f.Find<AIPerson>("Later");
        var mimic = f.Runner.mimic!;
        Assert.True(RunUntil(f, () => demolition.isReleased, 4f), "the box is flung");
        // The arm lets go and goes back to the body about two seconds and a third later.
        Assert.NotNull(mimic.GetComponentInChildren<MimicSpace.Hand>());
        Assert.True(RunUntil(f, () => mimic.GetComponentInChildren<MimicSpace.Hand>() is null, 3f), "the arm goes back");
        Assert.True(person.Alive());
        Assert.True(RunUntil(f, () => !person.Alive(), 10f), "the person is eaten");
        f.Frames(2);
        Assert.Equal(14, f.Runner.score);
        Assert.Null(mimic.GetComponentInChildren<MimicSpace.Hand>());
    }

    /// <summary>
    /// Steps at 60 frames a second until the condition holds or the time is up; 4 seconds allow 240
    /// frames. The condition is asked before each frame and once more at the end, so one met on the
    /// last frame still counts.
    /// </summary>
    private static bool RunUntil(RunCourseFixture f, Func<bool> done, float seconds)
    {
        for (var i = 0; i < seconds * 60f && !done(); i++)
        {
            f.Frames(1);
        }
        return done();
    }

    [Fact]
    public void PeopleBesideOrBehindAreLeftAlone()
    {
        // Aside is about 19.7 units from the start (17 across, 10 ahead), inside the reach of
        // twenty, so being near is not enough to be grabbed.
        using var f = new RunCourseFixture("""
            {"piece": "Person2", "name": "Aside", "position": [17, 0, 10], "fields": {"AIPerson": {"lookDistance": 0}}},
            {"piece": "Person3", "name": "Behind", "position": [0, 0, -6], "fields": {"AIPerson": {"lookDistance": 0}}}
            """, tune: r => r.scoreInit = 10);
        f.StartRunning();
        f.Seconds(0.3f);
        Assert.Equal(2, f.Controller.aiPersonList.Count);
        Assert.Equal(10, f.Runner.score);
    }
}
