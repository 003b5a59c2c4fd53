using System.Numerics;
using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Game.UI;
using Squirm.Platform;
using Xunit;
using static Squirm.Game.Flow.GameController.GameState;

namespace Squirm.Tests.Run;

/// <summary>The stage-1 finish hands over to the fighter (or wins without one); any other finish is the final one.</summary>
public sealed class FinishTests
{
    private const string Stage1Line = """{"piece": "FinishLine", "name": "Stage1FinishLine", "position": [0, 2, 20], "scale": [40, 4, 1]}""";

    [Fact]
    public void WithoutAFighterTheStage1FinishWinsTheLevel()
    {
        using var f = new RunCourseFixture(Stage1Line, tune: r => r.scoreInit = 33);
        UserModel.Instance.LevelId = 0;
        f.StartRunning();
        f.RunTo(21f);
        Assert.Equal(Actor.State.Win, f.Runner.m_state);
        Assert.Contains(f.Calls("analytics", "design"), c => c.Detail == "GM:Stage1Complete:0 33");
        f.Seconds(1.2f);
        Assert.Equal(End, f.Controller.GetState());
    }

    [Fact]
    public void TheStage1FinishHandsTheRunToTheFighterWithTheScoreAsHealth()
    {
        using var f = new RunCourseFixture(Stage1Line, withFighter: true, tune: r => r.scoreInit = 40);
        UserModel.Instance.LevelId = 2;
        f.StartRunning();
        f.RunTo(21f);
        var fighter = f.Fighter!;
        Assert.False(f.Runner.gameObject.ActiveSelf);
        Assert.True(fighter.gameObject.ActiveSelf);
        Assert.Equal(40, fighter.hp);
        Assert.Equal(AlienRunPlayer.GetDamage(40), fighter.damage);
        Assert.Same(f.Runner.heldFinger, fighter.finger);
        Assert.Equal(40, fighter.modelScore);
        Assert.Same(f.Camera, f.Controller.virtualCamera);
        Assert.False(f.Camera.gameObject.ActiveSelf);
        Assert.True(f.PersonCamera!.gameObject.ActiveSelf);
        Assert.Same(fighter.transform, f.Camera.Follow);
        Assert.InRange(fighter.transform.Position.Z, 10f, 22f);
        Assert.Equal(MainUI.State.Stage2, f.Hud.m_state);
        Assert.Contains(f.Calls("analytics", "design"), c => c.Detail == "GM:Stage1Complete:2 40");
        // The fighter starts running the next frame; the level is not over.
        Assert.Equal(Actor.State.None, fighter.state);
        f.Frames(2);
        Assert.Equal(Actor.State.Running, fighter.state);
        Assert.Equal(Gaming, f.Controller.GetState());
    }

    [Fact]
    public void WithoutACameraOfItsOwnTheFighterIsFollowedByTheRunCamera()
    {
        // A level that is no boss level has no fighter camera: the run's camera must stay on and go with the fighter.
        using var f = new RunCourseFixture(Stage1Line, withFighter: true, tune: r => r.scoreInit = 40, withPersonCamera: false);
        f.StartRunning();
        f.RunTo(21f);
        var fighter = f.Fighter!;
        Assert.True(fighter.gameObject.ActiveSelf);
        Assert.True(f.Camera.gameObject.ActiveSelf);
        Assert.Same(fighter.transform, f.Camera.Follow);
        var cameraZ = f.Camera.transform.Position.Z;
        fighter.transform.Position += new Vector3(0f, 0f, 15f);
        f.Seconds(1f);
        Assert.InRange(f.Camera.transform.Position.Z - cameraZ, 10f, 20f);
    }

    [Fact]
    public void TheFinalFinishSpeedsTheCreatureUpAndSlidesItOntoTheLine()
    {
        using var f = new RunCourseFixture("""{"piece": "FinishLine", "name": "Goal", "position": [3, 2, 20], "scale": [40, 4, 1]}""");
        f.StartRunning();
        var speed = f.Runner.speed;
        f.RunTo(20.5f);
        Assert.True(f.Runner.isFinish);
        Assert.Equal(speed * 1.5f, f.Runner.speed, 3);
        f.Seconds(0.5f);
        Assert.Equal(3f, f.Runner.transform.Position.X, 1);
        // Steering is ignored from now on.
        f.Engine.Input.KeyDown(Key.A);
        f.Seconds(0.5f);
        Assert.Equal(3f, f.Runner.transform.Position.X, 1);
    }
}

/// <summary>A creature that leaves the course falls to its death instead of falling for ever.</summary>
public sealed class FallTests
{
    [Fact]
    public void SteeredOffTheEdgeTheCreatureFallsAndTheRunIsLost()
    {
        using var f = new RunCourseFixture(tune: r => r.scoreInit = 30);
        f.StartRunning();
        f.Seconds(0.5f);
        Assert.Equal(Actor.State.Running, f.Runner.m_state);
        // A jump steered out past the floor's edge (the floor is 40 wide): nothing below to land on.
        f.Runner.Jump(4f);
        f.Frames(2);
        f.Runner.transform.Position += new Vector3(30f, 0f, 0f);
        f.Seconds(4f);
        Assert.Equal(Actor.State.Dead, f.Runner.m_state);
        f.Seconds(1.2f);
        Assert.Equal(End, f.Controller.GetState());
    }

    [Fact]
    public void TheCameraWatchesAFallFromOverTheCourseAndNeverSinksThroughTheFloor()
    {
        using var f = new RunCourseFixture(tune: r => r.scoreInit = 30);
        f.StartRunning();
        f.Camera!.gameObject.AddComponent<RunCamera>();
        f.Seconds(1f);
        var running = f.Camera.transform.Position.Y;
        f.Runner.Jump(4f);
        f.Frames(2);
        f.Runner.transform.Position += new Vector3(30f, 0f, 0f);
        var lowest = float.MaxValue;
        var deepest = float.MaxValue;
        for (var frame = 0; frame < 240; frame++)
        {
            f.Frames(1);
            lowest = MathF.Min(lowest, f.Camera.transform.Position.Y);
            deepest = MathF.Min(deepest, f.Runner.transform.Position.Y);
        }
        Assert.True(deepest < -10f, $"the creature fell to {deepest:0.0}");
        // The floor's top is at 0; the camera stays about as high as it was over the course.
        Assert.True(lowest > running - 2f, $"the camera sank to {lowest:0.0}, from {running:0.0} over the course");
    }
}
