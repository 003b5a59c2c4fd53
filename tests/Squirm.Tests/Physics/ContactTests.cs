/*
 * Checks which objects hear about a contact, in what order and with what data. GateAndBall sets up
 * a trigger and a ball that start apart, with a ContactJournal on each that records hooks as
 * "enter:name", "stay:name", "exit:name" or "collide:name"; a test moves things, runs fixed steps
 * and compares the journals. Contacts are found during a step, so a move shows up in a journal
 * after the following t.Steps. The later tests turn to solid collisions and to layers that ignore
 * each other.
 */
using System.Numerics;
using Squirm.Platform;
using Xunit;
using static Squirm.Tests.Physics.PhysicsFixture;
using Squirm.Game.Flow;

namespace Squirm.Tests.Physics;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because these tests go
/// through static physics state.
/// </summary>
[Collection(TestCollections.Physics)]
public sealed class ContactTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one starts with its own
    /// engine.
    /// </summary>
    private readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    /// <summary>A trigger gate at z = 5 (1 unit deep) and a unit ball at z = 3 with a contact journal on each.</summary>
    private (BoxCollider Gate, SphereCollider Ball, ContactJournal GateLog, ContactJournal BallLog) GateAndBall()
    {
        var gate = Box("gate", new Vector3(0, 0, 5), new Vector3(4, 4, 1), GameLayers.Door, trigger: true);
        var ball = Ball("ball", new Vector3(0, 0, 3), 0.5f, GameLayers.Player);
        return (gate, ball, gate.gameObject.AddComponent<ContactJournal>(), ball.gameObject.AddComponent<ContactJournal>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TriggerEnterStayExitReachBothSidesOverSteps(bool kinematic)
    {
        var (_, ball, gateLog, ballLog) = GateAndBall();
        var rb = Body(ball, kinematic: kinematic);
        // Without this the dynamic ball would pick up falling speed between the placements; the
        // kinematic one is not moved by gravity anyway.
        rb.useGravity = false;
        t.Steps(1);
        Assert.Empty(gateLog.entries);

        // Into the gate, two steps inside, then out the far side.
        var script = new[] { 4.8f, 5.0f, 5.2f, 7f, 8f };
        // The gate spans z 4.5 to 5.5 and the ball's radius is 0.5. At 4.8 it enters, at 5.0 and
        // 5.2 it stays, at 7 its near side is at 6.5 and it exits, and at 8 nothing more may be
        // logged.
        foreach (var z in script)
        {
            if (kinematic)
            {
                rb.MovePosition(new Vector3(0, 0, z));
            }
            else
            {
                ball.transform.Position = new Vector3(0, 0, z);
            }
            t.Steps(1);
        }
        var expected = new[] { "enter:ball", "stay:ball", "stay:ball", "exit:ball" };
        Assert.Equal(expected, gateLog.entries);
        // Both sides must log the same sequence, each naming the other object.
        Assert.Equal(expected.Select(e => e.Replace("ball", "gate")), ballLog.entries);
    }

    [Fact]
    public void NoContactWithoutARigidBodyOnEitherSide()
    {
        var (gate, ball, gateLog, ballLog) = GateAndBall();
        // The wall overlaps the ball from the start, which adds a pair of two solid colliders
        // without a body to the trigger pair tested below.
        var wall = Box("wall", new Vector3(0, 0, 3), Vector3.One);
        wall.gameObject.AddComponent<ContactJournal>();
        t.Steps(2);
        ball.transform.Position = gate.transform.Position;
        t.Steps(2);
        Assert.Empty(gateLog.entries);
        Assert.Empty(ballLog.entries);
        Assert.Empty(wall.GetComponent<ContactJournal>()!.entries);

        // A kinematic body on the ball makes the same overlap count.
        Body(ball, kinematic: true);
        t.Steps(1);
        Assert.Equal(new[] { "enter:ball" }, gateLog.entries);
    }

    [Fact]
    public void ACharacterControllerCountsAsABodyForTriggers()
    {
        var gate = Box("gate", new Vector3(0, 1, 5), new Vector3(4, 4, 1), GameLayers.Door, trigger: true);
        var log = gate.gameObject.AddComponent<ContactJournal>();
        var walker = new GameObject("walker");
        walker.transform.Position = new Vector3(0, 1, 0);
        var cc = walker.AddComponent<CharacterController>();
        t.Steps(1);
        // The walker goes from z 0 to the gate's centre at z 5. It has no Rigidbody, so the
        // contact must come from the controller itself.
        cc.Move(new Vector3(0, 0, 5));
        t.Steps(1);
        Assert.Equal(new[] { "enter:walker" }, log.entries);
    }

    [Fact]
    public void HooksReachTheBodyObjectOfAChildCollider()
    {
        var (_, _, gateLog, _) = GateAndBall();
        var root = new GameObject("creature");
        root.transform.Position = new Vector3(0, 0, 3);
        var rootLog = root.AddComponent<ContactJournal>();
        var rb = root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var arm = new GameObject("arm", root.transform);
        // The arm sits at z 4 and reaches 4.2, short of the gate at 4.5. Moving the root to z 4
        // carries the arm to z 5, inside the gate.
        arm.transform.LocalPosition = new Vector3(0, 0, 1);
        var armLog = arm.AddComponent<ContactJournal>();
        arm.AddComponent<SphereCollider>().radius = 0.2f;
        t.Steps(1);
        rb.MovePosition(new Vector3(0, 0, 4));
        t.Steps(1);
        Assert.Equal(new[] { "enter:gate" }, armLog.entries);
        Assert.Equal(new[] { "enter:gate" }, rootLog.entries);
        // The gate is told the collider's object, the arm, and not the body's object, and it hears
        // of the contact once although two objects on the other side do.
        Assert.Equal(new[] { "enter:arm" }, gateLog.entries);
    }

    [Fact]
    public void LeavingByDeactivationEndsTheContactForTheSideThatStays()
    {
        var (gate, ball, gateLog, ballLog) = GateAndBall();
        Body(ball, kinematic: true);
        ball.transform.Position = gate.transform.Position;
        t.Steps(2);
        ball.gameObject.SetActive(false);
        t.Steps(2);
        Assert.Equal(new[] { "enter:ball", "stay:ball", "exit:ball" }, gateLog.entries);
        // The deactivated ball gets no exit hook, so code on an object that may be switched off
        // cannot count on one for its clean-up.
        Assert.Equal(new[] { "enter:gate", "stay:gate" }, ballLog.entries);
    }

    [Fact]
    public void IgnoredLayersRaiseNoTriggerContacts()
    {
        var (gate, ball, gateLog, _) = GateAndBall();
        Body(ball, kinematic: true);
        Squirm.Platform.Physics.IgnoreLayerCollision(GameLayers.Door, GameLayers.Player);
        ball.transform.Position = gate.transform.Position;
        t.Steps(2);
        Assert.Empty(gateLog.entries);
        // Passing false lifts the ignore. The ball has not moved, so the overlap must be found
        // afresh and start with an enter.
        Squirm.Platform.Physics.IgnoreLayerCollision(GameLayers.Door, GameLayers.Player, false);
        t.Steps(1);
        Assert.Equal(new[] { "enter:ball" }, gateLog.entries);
    }

    [Fact]
    public void ADroppedBallCollidesOnceWithAnUpwardImpulseNearItsMomentum()
    {
        var floor = Floor();
        var floorLog = floor.gameObject.AddComponent<ContactJournal>();
        var ball = Ball("ball", new Vector3(0, 2.5f, 0), 0.5f);
        var ballLog = ball.gameObject.AddComponent<ContactJournal>();
        var rb = Body(ball, mass: 2f);
        float speedBefore = 0f;
        // Stops at the first collision, with 150 steps as a cap so that a missed contact fails the
        // assertions instead of looping forever.
        for (var i = 0; i < 150 && ballLog.collisions.Count == 0; i++)
        {
            // Read before the step, because the step that collides already changes the velocity.
            speedBefore = -rb.velocity.Y;
            t.Steps(1);
        }
        // The ball keeps touching the floor for these steps, and the journals must still hold a
        // single entry.
        t.Steps(20);
        Assert.Equal(new[] { "collide:floor" }, ballLog.entries);
        Assert.Equal(new[] { "collide:ball" }, floorLog.entries);

        var onBall = ballLog.collisions[0];
        Assert.Same(floor, onBall.collider);
        // The floor has a collider but no body, so the ball's record has no rigidbody, while the
        // floor's record below names the ball's.
        Assert.Null(onBall.rigidbody);
        Assert.True(onBall.impulse.Y > 0f, $"impulse {onBall.impulse}");
        var momentum = 2f * speedBefore;
        // Stopping a mass of 2 takes an impulse of about 2 times its speed; the wide range leaves
        // room for bounce and for the solver.
        Assert.InRange(onBall.impulse.Y, 0.5f * momentum, 1.5f * momentum);
        Assert.True(onBall.relativeVelocity.Y > 0.5f * speedBefore, $"relative velocity {onBall.relativeVelocity}");
        Assert.InRange(onBall.contactPoint.Y, -0.1f, 0.1f);
        Assert.Single(onBall.contacts);

        var onFloor = floorLog.collisions[0];
        Assert.Same(rb, onFloor.rigidbody);
        // Each side receives the impulse acting on itself, so the floor's points down.
        Assert.True(onFloor.impulse.Y < 0f);
        // The ball comes to rest on the floor.
        Assert.InRange(ball.transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void NoCollisionLayerFallsThroughTheCourse()
    {
        var floor = Floor(GameLayers.Ground);
        var ball = Ball("eaten", new Vector3(0, 1, 0), 0.5f, GameLayers.NoCollision);
        Body(ball);
        t.Steps(50);
        Assert.True(ball.transform.Position.Y < -1f);
        Assert.True(Squirm.Platform.Physics.GetIgnoreLayerCollision(GameLayers.NoCollision, GameLayers.Ground));
        // The layer ignores others but not itself, so two objects on it still collide.
        Assert.False(Squirm.Platform.Physics.GetIgnoreLayerCollision(GameLayers.NoCollision, GameLayers.NoCollision));
        Assert.False(Squirm.Platform.Physics.GetIgnoreLayerCollision(GameLayers.Player, GameLayers.Ground));
        _ = floor;
    }

    [Fact]
    public void IgnoringLayersLetsARestingBodyDrop()
    {
        Floor(GameLayers.Ground);
        var box = Box("crate", new Vector3(0, 0.5f, 0), Vector3.One, GameLayers.AI);
        Body(box);
        t.Steps(30);
        Assert.InRange(box.transform.Position.Y, 0.4f, 0.6f);
        // The crate is already at rest on the floor, so the new rule must also reach a contact
        // that is holding a body up, not just contacts still to come.
        Squirm.Platform.Physics.IgnoreLayerCollision(GameLayers.AI, GameLayers.Ground);
        t.Steps(30);
        Assert.True(box.transform.Position.Y < -0.5f, $"y {box.transform.Position.Y}");
    }
}
