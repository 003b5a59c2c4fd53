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
        Assert.InRange(30f - f.Runner.transform.Position.Z, 19f, 20.5f);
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
    public void PeopleBesideOrBehindAreLeftAlone()
    {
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
