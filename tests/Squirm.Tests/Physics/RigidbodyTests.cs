/*
 * Checks how rigid bodies move under gravity, forces, constraints, kinematic moves, joints and
 * direct changes to their transforms. Each test builds a small scene with the fixture, advances it
 * by fixed steps of 0.02 s, so that 50 steps make one second, and compares the result with simple
 * mechanics. The tolerances leave room for the solver's discrete steps. Changes made between steps
 * show their effect only once the next step has run.
 */
using System.Numerics;
using Squirm.Platform;
using Xunit;
using static Squirm.Tests.Physics.PhysicsFixture;
using P = Squirm.Platform.Physics;

namespace Squirm.Tests.Physics;

[Collection(TestCollections.Physics)]
public sealed class RigidbodyTests : IDisposable
{
    private readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Makes a dynamic ball of radius 0.5 with gravity on; tests that need undisturbed motion
    /// switch gravity off themselves.
    /// </summary>
    private Rigidbody FreeBall(Vector3 position, float mass = 1f)
    {
        var rb = Body(Ball("ball", position, 0.5f), mass);
        return rb;
    }

    [Fact]
    public void GravityPullsAFreeBodyAtTheGlobalRate()
    {
        Assert.Equal(new Vector3(0, -9.81f, 0), P.gravity);
        var rb = FreeBall(new Vector3(0, 100, 0));
        t.Steps(50);
        // One second of fall: v = g t, y drops by g t^2 / 2 (up to the step's discretisation).
        Assert.Equal(-9.81f, rb.velocity.Y, 1);
        // The exact fall is 9.81 / 2 = 4.905.
        Assert.InRange(100f - rb.transform.Position.Y, 4.8f, 5.1f);

        // Gravity now points along Z only: ten steps add 5 * 0.2 = 1 to that speed, while the
        // falling speed already gained stays.
        P.gravity = new Vector3(0, 0, 5f);
        var before = rb.velocity;
        t.Steps(10);
        Assert.Equal(before.Y, rb.velocity.Y, 2);
        Assert.Equal(1f, rb.velocity.Z - before.Z, 2);
    }

    [Fact]
    public void WithoutGravityABodyKeepsItsVelocity()
    {
        var rb = FreeBall(Vector3.Zero);
        rb.useGravity = false;
        rb.velocity = new Vector3(2, 0, 0);
        t.Steps(50);
        Assert.Equal(2f, rb.velocity.X, 2);
        Assert.Equal(2f, rb.transform.Position.X, 1);
        Assert.Equal(0f, rb.transform.Position.Y, 3);
    }

    /// <summary>
    /// The push is 4 and the mass 2. Impulse gives 4 / 2 = 2 and VelocityChange ignores the mass
    /// and gives 4. The other two act over one step: Force gives 4 * 0.02 / 2 = 0.04 and
    /// Acceleration 4 * 0.02 = 0.08.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f)]
    [InlineData(ForceMode.VelocityChange, 4f)]
    [InlineData(ForceMode.Force, 0.04f)]
    [InlineData(ForceMode.Acceleration, 0.08f)]
    public void ForceModesChangeVelocityByMassAndStep(ForceMode mode, float expectedChange)
    {
        var rb = FreeBall(Vector3.Zero, mass: 2f);
        rb.useGravity = false;
        t.Steps(1);
        rb.AddForce(new Vector3(4, 0, 0), mode);
        t.Steps(1);
        Assert.Equal(expectedChange, rb.velocity.X, 3);
        // A force lasts one step only.
        t.Steps(1);
        Assert.Equal(expectedChange, rb.velocity.X, 3);
    }

    /// <summary>
    /// Both boxes get the same blows, so the free one proves that these are strong enough to turn a
    /// box that isn't frozen.
    /// </summary>
    [Fact]
    public void FrozenRotationKeepsABodyUprightWhenStruckOffCentre()
    {
        Floor();
        var free = Body(Box("free", new Vector3(-3, 0.5f, 0), Vector3.One));
        var frozen = Body(Box("frozen", new Vector3(3, 0.5f, 0), Vector3.One));
        frozen.freezeRotation = true;
        Assert.Equal(RigidbodyConstraints.FreezeRotation, frozen.constraints);
        t.Steps(5);
        foreach (var rb in new[] { free, frozen })
        {
            // Pushing along Z at the top face, 0.5 above the centre, tips the box about X; the
            // torque below spins it about Y.
            rb.AddForceAtPosition(new Vector3(0, 0, 30), rb.transform.Position + new Vector3(0, 0.5f, 0), ForceMode.Impulse);
            rb.AddTorque(new Vector3(0, 5, 0), ForceMode.Impulse);
        }
        t.Steps(10);
        Assert.True(frozen.angularVelocity.Length() < 1e-3f, $"frozen spins {frozen.angularVelocity}");
        Assert.True(Quaternion.Dot(frozen.transform.Rotation, Quaternion.Identity) > 0.9999f);
        Assert.True(free.angularVelocity.Length() > 0.5f, $"free spins {free.angularVelocity}");
    }

    [Fact]
    public void OneFrozenAxisLeavesTheOthersFree()
    {
        var rb = FreeBall(Vector3.Zero);
        rb.useGravity = false;
        rb.constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezePositionY;
        t.Steps(1);
        // The spin about X and the speed along Y run against the constraints and must vanish,
        // while the spin about Y and the speed along X must survive.
        rb.angularVelocity = new Vector3(3, 2, 0);
        rb.velocity = new Vector3(1, 5, 0);
        t.Steps(2);
        Assert.Equal(0f, rb.angularVelocity.X, 3);
        Assert.Equal(2f, rb.angularVelocity.Y, 1);
        Assert.Equal(0f, rb.transform.Position.Y, 3);
        Assert.True(rb.transform.Position.X > 0.01f);
    }

    /// <summary>
    /// The faces start 1 apart. The pusher travels 3 in steps of 0.06, which brings its front to z
    /// = 3.5, so it must have shoved the crate ahead of it.
    /// </summary>
    [Fact]
    public void KinematicBodyFollowsItsMovesAndPushesDynamicOnes()
    {
        Floor();
        var pusher = Body(Box("pusher", new Vector3(0, 0.5f, 0), Vector3.One), kinematic: true);
        var crate = Body(Box("crate", new Vector3(0, 0.5f, 2), Vector3.One));
        t.Steps(5);
        Assert.Equal(0.5f, pusher.transform.Position.Y, 3);
        for (var i = 1; i <= 50; i++)
        {
            pusher.MovePosition(new Vector3(0, 0.5f, i * 0.06f));
            t.Steps(1);
        }
        Assert.Equal(3f, pusher.transform.Position.Z, 3);
        Assert.True(crate.transform.Position.Z > 3.4f, $"crate at {crate.transform.Position}");
        // Kinematic bodies ignore forces and gravity.
        pusher.AddForce(Vector3.UnitY * 100f, ForceMode.Impulse);
        t.Steps(5);
        Assert.Equal(0.5f, pusher.transform.Position.Y, 3);
    }

    [Fact]
    public void SwitchingKinematicOffLetsTheBodyFallWithTheVelocityGiven()
    {
        var rb = Body(Box("cash", new Vector3(0, 10, 0), Vector3.One), kinematic: true);
        t.Steps(10);
        Assert.Equal(10f, rb.transform.Position.Y, 3);
        rb.isKinematic = false;
        rb.AddForce(Vector3.UnitY * -20f, ForceMode.VelocityChange);
        // One step at 20 units per second covers 0.4, from 10 to about 9.6. Gravity acts in the
        // same step, so the speed ends beyond 20.
        t.Steps(1);
        Assert.True(rb.velocity.Y < -20f);
        Assert.True(rb.transform.Position.Y < 9.7f);
    }

    /// <summary>
    /// The root has a body but no collider of its own, so only the child's sphere can stop the
    /// fall. A hit on the child reports the root's body.
    /// </summary>
    [Fact]
    public void ChildCollidersMoveWithTheirBodyAndAddToItsSolid()
    {
        Floor();
        var root = new GameObject("cart");
        root.transform.Position = new Vector3(0, 3, 0);
        var rb = root.AddComponent<Rigidbody>();
        var wheel = new GameObject("wheel", root.transform);
        wheel.transform.LocalPosition = new Vector3(0, -1, 0);
        wheel.AddComponent<SphereCollider>().radius = 0.5f;
        t.Steps(100);
        // The body rests on its child sphere: root 1.5 above the floor.
        Assert.InRange(root.transform.Position.Y, 1.4f, 1.6f);
        Assert.True(P.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal("wheel", hit.collider.Name);
        Assert.Same(rb, hit.rigidbody);
    }

    [Fact]
    public void FixedJointHoldsABodyToTheWorldOrToAnother()
    {
        var anchored = FreeBall(new Vector3(-3, 5, 0));
        // With no connected body set, the joint holds the ball to the world at its present place.
        anchored.gameObject.AddComponent<FixedJoint>();

        var carrier = Body(Ball("carrier", new Vector3(3, 5, 0), 0.5f));
        var rider = Body(Ball("rider", new Vector3(3, 6, 0), 0.3f));
        var joint = rider.gameObject.AddComponent<FixedJoint>();
        joint.connectedBody = carrier;
        t.Steps(50);

        Assert.InRange(anchored.transform.Position.Y, 4.9f, 5.1f);
        // With no floor here, the pair falls about 4.9 in one second; the weld must keep them 1
        // apart on the way.
        Assert.True(carrier.transform.Position.Y < 1f);
        Assert.InRange(Vector3.Distance(carrier.transform.Position, rider.transform.Position), 0.9f, 1.1f);

        // Removing the joint frees the body.
        EngineObject.Destroy(anchored.GetComponent<FixedJoint>()!);
        // Half a second of free fall is about 1.2, from 5 to below 4.
        t.Steps(25);
        Assert.True(anchored.transform.Position.Y < 4f);
    }

    [Fact]
    public void ABodyWeldedToAKinematicOneIsCarriedAlong()
    {
        // As a grabbed person's bone is held by the arm's kinematic body.
        var hand = Body(Ball("hand", new Vector3(0, 3, 0), 0.2f), kinematic: true);
        var bone = Body(Ball("bone", new Vector3(0, 2, 0), 0.3f));
        bone.gameObject.AddComponent<FixedJoint>().connectedBody = hand;
        t.Steps(5);
        // Moves the hand by 2 in all over one second; the bone should end below it near x = 2, y =
        // 2.
        for (var i = 1; i <= 50; i++)
        {
            hand.MovePosition(new Vector3(i * 0.04f, 3, 0));
            t.Steps(1);
        }
        Assert.InRange(bone.transform.Position.X, 1.8f, 2.2f);
        Assert.InRange(bone.transform.Position.Y, 1.8f, 2.2f);
    }

    // How far the holding body is carried by hand in the frame the joint is enabled: within a step's travel, and
    // farther than a kinematic body travels (it is placed there).
    [Theory]
    [InlineData(0.5f)]
    [InlineData(3f)]
    public void AJointEnabledAgainHoldsTheBodyWhereItSatBeforeThatFrame(float carried)
    {
        var hand = Body(Ball("hand", new Vector3(0, 3, 0), 0.2f), kinematic: true);
        hand.useGravity = false;
        var bone = Body(Ball("bone", new Vector3(0, 2, 0), 0.3f));
        var joint = bone.gameObject.AddComponent<FixedJoint>();
        joint.connectedBody = hand;
        t.Steps(5);
        Assert.InRange(bone.transform.Position.Y, 1.95f, 2.05f);

        // Let go, the bone falls; held again, it hangs from the hand where it was when it was taken.
        joint.enabled = false;
        // 0.4 s of fall is about 0.8, which takes the bone from 2 to roughly 1.2.
        t.Steps(20);
        var fallen = bone.transform.Position;
        Assert.True(fallen.Y < 1.5f, $"the bone fell to {fallen.Y}");
        hand.transform.Position = fallen + new Vector3(0, 1, 0);
        // The bone falls a little further in this step, so it hangs slightly more than 1 below the
        // hand; the tolerance of 0.15 allows for that.
        t.Steps(1);
        joint.enabled = true;
        // Moved after the joint was enabled but before any step. An offset measured from this new
        // place would leave the bone hanging sideways by the carried distance.
        hand.transform.Position += new Vector3(carried, 0, 0);
        t.Steps(30);
        var offset = bone.transform.Position - hand.transform.Position;
        Assert.True(Vector3.Distance(offset, new Vector3(0, -1, 0)) < 0.15f, $"the bone hangs {offset} from the hand");
    }

    [Fact]
    public void MovingAnObjectByHandPlacesItsBody()
    {
        var rb = FreeBall(new Vector3(0, 5, 0));
        t.Steps(5);
        rb.transform.Position = new Vector3(10, 20, 0);
        t.Steps(1);
        Assert.Equal(10f, rb.transform.Position.X, 2);
        // The range leaves room for the fall during the one step after the move.
        Assert.InRange(rb.transform.Position.Y, 19.9f, 20f);
    }
}
