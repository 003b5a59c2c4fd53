/*
 * Checks the follow point that tracks a creature's body: on the ground it keeps to the footprint,
 * in the air it moves with the body, and past the floor it holds the last ground height. The
 * constructor links it to the body, and each test runs frames before reading it.
 */
using System.Numerics;
using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Creature;

public sealed class FollowPlayerTests : IDisposable
{
    private readonly CreatureFixture f = new();
    private readonly SteeredAlien alien;
    private readonly FollowPlayer follow;

    public FollowPlayerTests()
    {
        CreatureFixture.Floor(20f);
        alien = CreatureFixture.Creature(new Vector3(2f, 0.8f, 0f), a => a.speed = 0f);
        follow = new GameObject("FollowPlayer").AddComponent<FollowPlayer>();
        follow.mimic = alien.mimic ?? alien.GetComponentInChildren<MimicSpace.Mimic>();
    }

    public void Dispose() => f.Dispose();

    [Fact]
    public void ItFollowsTheFootprintOfTheHoveringBodyAndTurnsWithTheRoot()
    {
        // The first frame registers the live instance and finds the creature from the body.
        f.Frames(1);
        Assert.Same(follow, FollowPlayer.ins);
        Assert.Same(alien, follow.alien);
        alien.transform.Rotation = VectorMath.Euler(0f, 90f, 0f);
        f.Frames(60);
        CreatureFixture.Near(new Vector3(2f, 0f, 0f), follow.transform.Position, 1e-3f);
        Assert.Equal(0f, follow.y, 4);
        CreatureFixture.Near(Vector3.UnitX, follow.transform.Forward, 1e-4f);
    }

    [Fact]
    public void InTheAirItMovesWithTheBodyInsteadOfTheGround()
    {
        f.Frames(60);
        alien.m_state = Actor.State.JumpUp;
        // With no speed or gravity, the step set by hand is the body's only movement.
        alien.ySpeed = 0f;
        alien.gravity = 0f;
        alien.transform.Position += new Vector3(0f, 3f, 1f);
        f.Frames(1);
        // The follow point took the body's step (up three, on one) instead of dropping to the ground.
        Assert.Equal(3f, follow.y, 3);
        Assert.Equal(3f, follow.toPos.Y, 3);
        Assert.Equal(1f, follow.toPos.Z, 3);
    }

    [Fact]
    public void OffTheGroundItKeepsTheLastGroundHeight()
    {
        f.Frames(60);
        // The floor reaches only 20 units from the centre, so nothing lies below this point.
        alien.transform.Position = new Vector3(40f, 5f, 40f);
        f.Frames(1);
        CreatureFixture.Near(new Vector3(40f, 0f, 40f), follow.toPos, 1e-4f);
    }

    [Fact]
    public void DestroyingItClearsTheLiveInstance()
    {
        f.Frames(1);
        EngineObject.Destroy(follow.gameObject);
        // The destruction needs this frame to take effect before the instance is read.
        f.Frames(1);
        Assert.Null(FollowPlayer.ins);
    }
}
