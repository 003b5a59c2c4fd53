/*
 * Hangs capsule limbs from other bodies with CharacterJoint and steps the engine to see where they
 * settle. Limb builds a body whose origin is the joint end, and Join ties it to a second body, so
 * a limb's transform position shows whether the joint holds. The tests cover free swing, the swing
 * limit, collision between joined bodies, and release when the anchor is destroyed or the joint
 * disabled.
 */
using System.Numerics;
using Squirm.Platform;
using Xunit;
using static Squirm.Tests.Physics.PhysicsFixture;

namespace Squirm.Tests.Physics;

public sealed class CharacterJointTests : IDisposable
{
    private readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    /// <summary>A capsule limb of length 1 hanging from its top, at <paramref name="top"/>, pointing along <paramref name="along"/>.</summary>
    private static Rigidbody Limb(string name, Vector3 top, Vector3 along)
    {
        var go = new GameObject(name);
        go.transform.Position = top;
        var c = go.AddComponent<CapsuleCollider>();
        // The capsule is 1.2 high and centred half a unit along, so it reaches from -0.1 to 1.1.
        // Two limbs joined end to end therefore overlap round the joint.
        c.center = along * 0.5f;
        c.radius = 0.1f;
        c.height = 1.2f;
        // The capsule lies on a local axis, 0 for X and 1 for Y. The limb 60 degrees out has an X
        // part of about 0.87 and gets 0; a hanging limb has 0 and gets 1.
        c.direction = MathF.Abs(along.X) > 0.5f ? 0 : 1;
        var body = go.AddComponent<Rigidbody>();
        body.centerOfMass = along * 0.5f;
        return body;
    }

    /// <summary>
    /// The joint goes on the limb and points at the other body; along is both the limb's direction
    /// and the axis from which the swing is measured.
    /// </summary>
    private static CharacterJoint Join(Rigidbody limb, Rigidbody to, Vector3 along, float swing, float twist = 10f)
    {
        var joint = limb.gameObject.AddComponent<CharacterJoint>();
        joint.connectedBody = to;
        joint.axis = along;
        joint.swingLimit = swing;
        joint.twistLimit = twist;
        return joint;
    }

    [Fact]
    public void ALimbSwingsAboutItsJointAndComesToHangBelowIt()
    {
        var anchor = Body(Ball("anchor", new Vector3(0, 5, 0), 0.1f), kinematic: true);
        // Starts 60 degrees out, free to swing 90 degrees.
        var along = Vector3.Normalize(new Vector3(MathF.Sin(MathF.PI / 3f), -MathF.Cos(MathF.PI / 3f), 0f));
        var limb = Limb("limb", new Vector3(0, 5, 0), along);
        // Drag takes the energy out of the swing, so the limb is at rest and not mid-swing when it
        // is measured.
        limb.angularDrag = 4f;
        Join(limb, anchor, along, 90f);
        t.Steps(300);
        // The top stays at the anchor; the limb hangs straight down.
        Assert.True(Vector3.Distance(limb.transform.Position, new Vector3(0, 5, 0)) < 0.05f, $"top at {limb.transform.Position}");
        var tip = limb.transform.TransformPoint(along);
        // The anchor is at height 5 and the limb is 1 long, so a limb hanging straight down has
        // its tip at (0, 4).
        Assert.InRange(tip.Y, 3.9f, 4.1f);
        Assert.InRange(tip.X, -0.15f, 0.15f);
    }

    [Fact]
    public void TheSwingLimitHoldsALimbUpAgainstGravity()
    {
        var anchor = Body(Ball("anchor", new Vector3(0, 5, 0), 0.1f), kinematic: true);
        // Sticking out sideways, allowed to drop by 30 degrees only.
        var limb = Limb("limb", new Vector3(0, 5, 0), Vector3.UnitX);
        Join(limb, anchor, Vector3.UnitX, 30f);
        t.Steps(200);
        var axis = limb.transform.TransformDirection(Vector3.UnitX);
        // Rounding can push the dot product just past 1, where Acos gives NaN, hence the clamp.
        var dropped = MathF.Acos(Math.Clamp(Vector3.Dot(axis, Vector3.UnitX), -1f, 1f)) * 180f / MathF.PI;
        // The lower bound shows that the limb really sagged; the upper one leaves the 30 degree
        // limit 6 degrees of give.
        Assert.InRange(dropped, 20f, 36f);
    }

    [Fact]
    public void JoinedBodiesDoNotCollideWithEachOtherButStillWithEverythingElse()
    {
        Floor();
        var upper = Limb("upper", new Vector3(0, 3, 0), -Vector3.UnitY);
        var lower = Limb("lower", new Vector3(0, 2, 0), -Vector3.UnitY);
        // The two capsules overlap round the joint: were they colliding, they would push apart and spin.
        Join(lower, upper, -Vector3.UnitY, 5f, 5f);
        upper.useGravity = false;
        lower.useGravity = false;
        upper.isKinematic = true;
        t.Steps(60);
        // With gravity off and the upper limb kinematic, a push between the two overlapping
        // capsules is what would move the lower one.
        Assert.True(Vector3.Distance(lower.transform.Position, new Vector3(0, 2, 0)) < 0.02f, $"lower at {lower.transform.Position}");
        Assert.True(lower.angularVelocity.Length() < 0.05f);

        // Let go, the pair falls together onto the floor and rests on it.
        upper.isKinematic = false;
        upper.useGravity = true;
        lower.useGravity = true;
        t.Steps(250);
        Assert.True(lower.transform.Position.Y > 0f && upper.transform.Position.Y > 0f);
        // The far end of the upper limb and the top of the lower one are the two sides of the
        // joint, so a small gap means it held through the fall.
        Assert.True(Vector3.Distance(upper.transform.TransformPoint(-Vector3.UnitY), lower.transform.Position) < 0.1f);
    }

    [Fact]
    public void RemovingTheJointOrItsBodyLetsTheLimbFall()
    {
        var anchor = Body(Ball("anchor", new Vector3(0, 5, 0), 0.1f), kinematic: true);
        var limb = Limb("limb", new Vector3(0, 5, 0), -Vector3.UnitY);
        var joint = Join(limb, anchor, -Vector3.UnitY, 45f);
        t.Steps(20);
        Assert.InRange(limb.transform.Position.Y, 4.95f, 5.05f);
        EngineObject.Destroy(anchor.gameObject);
        t.Steps(30);
        Assert.True(limb.transform.Position.Y < 4f);

        var anchor2 = Body(Ball("anchor2", new Vector3(5, 5, 0), 0.1f), kinematic: true);
        var limb2 = Limb("limb2", new Vector3(5, 5, 0), -Vector3.UnitY);
        var joint2 = Join(limb2, anchor2, -Vector3.UnitY, 45f);
        t.Steps(20);
        // Here the anchor stays in place and just the joint is switched off, the counterpart to
        // destroying the anchor above.
        joint2.enabled = false;
        t.Steps(30);
        Assert.True(limb2.transform.Position.Y < 4f);
        Assert.NotNull(joint);
    }
}
