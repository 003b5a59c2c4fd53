/*
 * Settles small scenes until their bodies rest, makes one change and steps on, judging the outcome
 * by IsSleeping and by how far things moved. SleepingCrate and CrateAboutToSleep set up the
 * starting states, just after and just before sleep, and Change applies a named floor change to
 * either. The other tests build their own scenes from the fixture's Floor, Box, Ball and Body.
 * Nothing moves between calls to t.Steps, so a change is felt only in the steps that follow it.
 * Gravity and the layer rules are set through static members of P, not on a single body.
 */
using System.Numerics;
using Squirm.Platform;
using Xunit;
using static Squirm.Tests.Physics.PhysicsFixture;
using P = Squirm.Platform.Physics;

namespace Squirm.Tests.Physics;

/// <summary>
/// Bodies that come to rest sleep, and whatever the game changes about them, or about what holds them up, wakes
/// them: nothing is left hanging in the air or deaf to a push.
/// </summary>
[Collection(TestCollections.Physics)]
public sealed class SleepTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each row of a theory starts
    /// with its own engine and disposes it afterwards.
    /// </summary>
    private readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    /// <summary>A crate on a floor (layer 3), left to settle until it sleeps.</summary>
    private (BoxCollider Floor, Rigidbody Crate) SleepingCrate()
    {
        // The floor has a layer apart from the crate's layer 0, so the layer cases in Change can
        // switch off just that pair.
        var floor = Floor(layer: 3);
        // A one-unit crate rests with its centre at 0.5, so from 0.6 it drops only a tenth of a
        // unit and settles quickly.
        var crate = Body(Box("crate", new Vector3(0, 0.6f, 0), Vector3.One));
        t.Steps(120);
        Assert.True(crate.IsSleeping(), "the crate comes to rest on the floor");
        Assert.InRange(crate.transform.Position.Y, 0.45f, 0.55f);
        return (floor, crate);
    }

    /// <summary>
    /// Each text must match a case label in Change exactly. That switch has no default, so a
    /// misspelt name would change nothing and the crate would stay where it is.
    /// </summary>
    public static TheoryData<string> FloorChanges => new()
    {
        "floor destroyed", "floor collider disabled", "floor object deactivated", "floor lowered", "floor made smaller",
        "floor made a trigger", "floor's layer stops colliding", "floor moved to a layer that does not collide",
    };

    [Theory]
    [MemberData(nameof(FloorChanges))]
    public void ACrateFallsWhenTheFloorUnderItGoesOrChanges(string change)
    {
        var (floor, crate) = SleepingCrate();
        Change(floor, change);
        t.Steps(25);
        // Being awake is not enough: the centre must also sink from about 0.5 to below 0, under
        // the height where the floor's top was.
        Assert.False(crate.IsSleeping());
        Assert.True(crate.transform.Position.Y < 0f, $"{change}: the crate stays at {crate.transform.Position}");
    }

    /// <summary>
    /// The same changes made in the last moment before the crate falls asleep: the world has already decided to put it
    /// down at the start of the next step, and the change must still reach it.
    /// </summary>
    [Theory]
    [MemberData(nameof(FloorChanges))]
    public void ACrateAboutToFallAsleepFallsWhenTheFloorGoes(string change)
    {
        var (floor, crate) = CrateAboutToSleep();
        Change(floor, change);
        t.Steps(25);
        Assert.True(crate.transform.Position.Y < 0f, $"{change}: the crate stays at {crate.transform.Position}");
    }

    [Fact]
    public void ACrateAboutToFallAsleepMovesWhenPushed()
    {
        var (_, crate) = CrateAboutToSleep();
        // The crate starts at X 100, so the check below asks for a tenth of a unit of sliding,
        // well within the quarter that friction allows.
        crate.AddForce(new Vector3(1f, 0, 0), ForceMode.VelocityChange);
        t.Steps(25);
        // Friction stops it after about a quarter of a unit.
        Assert.True(crate.transform.Position.X > 100.1f, $"the crate stays at {crate.transform.Position}");
    }

    /// <summary>
    /// A crate on a floor one step before it falls asleep: a twin set up one step earlier far away has just fallen
    /// asleep (the two settle alike).
    /// </summary>
    private (BoxCollider Floor, Rigidbody Crate) CrateAboutToSleep()
    {
        // The two floors are 10 wide and 100 apart, so the twin and the crate cannot touch or hold
        // each other up.
        Box("twin floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: 3);
        var twin = Body(Box("twin", new Vector3(0, 0.6f, 0), Vector3.One));
        // This single step, taken before the second pair exists, is the whole head start. Whatever
        // step the twin falls asleep on, the crate has then had exactly one step fewer.
        t.Steps(1);
        var floor = Box("floor", new Vector3(100f, -0.5f, 0), new Vector3(10, 1, 10), layer: 3);
        var crate = Body(Box("crate", new Vector3(100f, 0.6f, 0), Vector3.One));
        // Stepping one at a time stops the loop on the very step the twin falls asleep; a larger
        // stride could carry the crate past that moment too. The limit of 500 turns a twin that
        // stays awake into a failed assertion instead of an endless loop.
        for (var i = 0; i < 500 && !twin.IsSleeping(); i++)
        {
            t.Steps(1);
        }
        Assert.True(twin.IsSleeping(), "the twin falls asleep");
        // Guards the premise: if the crate were already asleep, the tests using it would only
        // repeat the SleepingCrate ones.
        Assert.False(crate.IsSleeping());
        return (floor, crate);
    }

    /// <summary>
    /// Takes the support away in one of eight ways, and does not step. The caller steps afterwards,
    /// so the crate itself is not touched here and has to learn of the change through the world.
    /// </summary>
    private static void Change(BoxCollider floor, string change)
    {
        switch (change)
        {
            case "floor destroyed":
                EngineObject.Destroy(floor.gameObject);
                break;
            case "floor collider disabled":
                floor.enabled = false;
                break;
            case "floor object deactivated":
                floor.gameObject.SetActive(false);
                break;
            case "floor lowered":
                floor.transform.Position += new Vector3(0, -3f, 0);
                break;
            case "floor made smaller":
                // A one-unit box at the old centre would still lie under a crate standing over the
                // middle, as in CrateAboutToSleep, so the box is also shifted 10 to the side.
                floor.size = new Vector3(1f, 1f, 1f);
                floor.center = new Vector3(10f, 0f, 0f);
                break;
            case "floor made a trigger":
                floor.isTrigger = true;
                break;
            case "floor's layer stops colliding":
                P.IgnoreLayerCollision(3, 0);
                break;
            case "floor moved to a layer that does not collide":
                // Switching off layers 4 and 0 affects nothing yet, as the floor is still on layer
                // 3. The move to layer 4 is then what takes the support away.
                P.IgnoreLayerCollision(4, 0);
                floor.gameObject.Layer = 4;
                break;
        }
    }

    [Fact]
    public void AFloorMadeATriggerAndSolidAgainHoldsACrateUpOnItsOwnShapes()
    {
        var (floor, crate) = SleepingCrate();
        // Kept from before the change so the end of the test can compare by reference; an equal
        // but new shape would fail.
        var shape = floor.state!.Shapes[0];
        floor.isTrigger = true;
        t.Steps(25);
        Assert.True(crate.transform.Position.Y < 0f, $"the crate stays at {crate.transform.Position}");
        floor.isTrigger = false;
        // The first crate has already dropped through, so a new one shows whether the floor is
        // solid again. It comes down 15 units aside, clear of the first.
        var second = Body(Box("second crate", new Vector3(15f, 2f, 15f), Vector3.One));
        t.Steps(120);
        Assert.InRange(second.transform.Position.Y, 0.45f, 0.55f);
        // The floor's shapes were put in again, not made anew.
        Assert.Same(shape, Assert.Single(floor.state!.Shapes));
    }

    public static TheoryData<string> Pushes => new()
    {
        "impulse", "force for a step", "velocity set", "torque impulse", "angular velocity set", "moved by hand", "woken and given no push",
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void GameCodeWakesASleepingCrate(string push)
    {
        var (_, crate) = SleepingCrate();
        // The resting pose is taken before the push, as both the distance and the turn are
        // measured against it.
        var at = crate.transform.Position;
        var turn = crate.transform.Rotation;
        switch (push)
        {
            case "impulse":
                crate.AddForce(new Vector3(3f, 0, 0), ForceMode.Impulse);
                break;
            case "force for a step":
                // Added once, a force acts over a single step, so it takes a far larger number
                // than the impulse of 3 to shift the crate.
                crate.AddForce(new Vector3(300f, 0, 0));
                break;
            case "velocity set":
                crate.velocity = new Vector3(3f, 0, 0);
                break;
            case "torque impulse":
                crate.AddTorque(new Vector3(0, 3f, 0), ForceMode.Impulse);
                break;
            case "angular velocity set":
                crate.angularVelocity = new Vector3(0, 3f, 0);
                break;
            case "moved by hand":
                crate.transform.Position = at + new Vector3(0, 2f, 0);
                break;
            case "woken and given no push":
                crate.WakeUp();
                break;
        }
        // Sleep is checked after only two steps, before a crate woken without a push could settle
        // down again. The eight steps after that give the motion time to show.
        t.Steps(2);
        Assert.False(crate.IsSleeping(), push);
        t.Steps(8);
        var moved = Vector3.Distance(at, crate.transform.Position);
        // Zero when the crate has not turned. The absolute value is needed because a quaternion
        // and its negative are the same orientation. The dot product is the cosine of half the
        // angle, so the limit of 1e-3 below means a turn of about 5 degrees.
        var turned = 1f - MathF.Abs(Quaternion.Dot(turn, crate.transform.Rotation));
        if (push == "woken and given no push")
        {
            Assert.True(moved < 0.01f && turned < 1e-4f, "a woken crate stays where it rests");
        }
        else if (push == "moved by hand")
        {
            // Placed up in the air, it falls from there.
            Assert.InRange(crate.transform.Position.Y, 0.8f, 2.4f);
            // A crate left hanging where it was placed would have no speed; a falling one has
            // picked up some.
            Assert.True(crate.velocity.Y < -1f);
        }
        else
        {
            Assert.True(moved > 0.1f || turned > 1e-3f, $"{push}: the crate did not move");
        }
    }

    public static TheoryData<string> WheelChanges => new() { "wheel collider disabled", "wheel object deactivated", "wheel moved up" };

    /// <summary>A cart resting on its child wheel sinks onto its own box when the wheel goes or moves.</summary>
    [Theory]
    [MemberData(nameof(WheelChanges))]
    public void ASleepingBodyWhoseOwnColliderChangesSettlesAgain(string change)
    {
        Floor();
        var cart = new GameObject("cart");
        cart.transform.Position = new Vector3(0, 1.6f, 0);
        // The wheel has no Rigidbody, so its sphere belongs to the cart's body. Its lowest point
        // is 1 + 0.5 = 1.5 below the cart's centre, so the cart rests at about 1.5. Once the wheel
        // no longer carries it, the 0.2 high box touches the floor with the centre at 0.1, hence
        // the final limit of 0.3.
        cart.AddComponent<BoxCollider>().size = new Vector3(1f, 0.2f, 1f);
        var rb = cart.AddComponent<Rigidbody>();
        var wheel = new GameObject("wheel", cart.transform);
        wheel.transform.LocalPosition = new Vector3(0, -1f, 0);
        var ball = wheel.AddComponent<SphereCollider>();
        ball.radius = 0.5f;
        t.Steps(150);
        Assert.True(rb.IsSleeping());
        Assert.InRange(cart.transform.Position.Y, 1.4f, 1.6f);
        switch (change)
        {
            case "wheel collider disabled":
                ball.enabled = false;
                break;
            case "wheel object deactivated":
                wheel.SetActive(false);
                break;
            case "wheel moved up":
                // The sphere's lowest point is now 0.6 - 0.5 = 0.1 above the cart's centre, while
                // the box reaches 0.1 below it, so the box meets the floor first.
                wheel.transform.LocalPosition = new Vector3(0, 0.6f, 0);
                break;
        }
        t.Steps(40);
        Assert.True(cart.transform.Position.Y < 0.3f, $"{change}: the cart stays at {cart.transform.Position}");
    }

    [Fact]
    public void ASleepingBodyBelowAMovingOneStaysWhereItsBodyIs()
    {
        var carrier = Body(Box("carrier", new Vector3(0, 5f, 0), Vector3.One));
        // Without gravity both bodies can rest in mid-air, so nothing but the parent link ties the
        // rider to the carrier.
        carrier.useGravity = false;
        var riderObject = new GameObject("rider", carrier.transform);
        riderObject.transform.LocalPosition = new Vector3(0, 3f, 0);
        riderObject.AddComponent<SphereCollider>().radius = 0.3f;
        var rider = riderObject.AddComponent<Rigidbody>();
        rider.useGravity = false;
        t.Steps(120);
        Assert.True(carrier.IsSleeping() && rider.IsSleeping());

        // The carrier moves off; the rider's transform goes with it, and is put back where its resting body is.
        carrier.velocity = new Vector3(2f, 0, 0);
        t.Steps(25);
        Assert.True(carrier.transform.Position.X > 0.9f);
        Assert.True(rider.IsSleeping());
        // The rider was placed at 5 + 3 = 8 high and X 0. Had it followed its parent, X would be
        // about the carrier's.
        Assert.True(Vector3.Distance(new Vector3(0, 8f, 0), riderObject.transform.Position) < 1e-3f, $"rider at {riderObject.transform.Position}");

        // Pushed, the rider moves below its carrier, stopped and resting again.
        carrier.velocity = Vector3.Zero;
        t.Steps(120);
        Assert.True(carrier.IsSleeping());
        // The push goes along Z, where the carrier has not been sent, so any gain in Z is the
        // rider's own motion.
        rider.velocity = new Vector3(0, 0, 2f);
        t.Steps(25);
        Assert.True(riderObject.transform.Position.Z > 0.9f, $"rider at {riderObject.transform.Position}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABodyHangingStillFromAKinematicHolderIsCarriedWhenTheHolderMovesAgain(bool character)
    {
        // As a grabbed person hangs from the arm's kinematic hold point (by a weld, or a ragdoll's ball joint).
        var holder = Body(Ball("holder", new Vector3(0, 3, 0), 0.2f), kinematic: true);
        var hanging = Body(Ball("hanging", new Vector3(0, 2, 0), 0.3f));
        if (character)
        {
            var joint = hanging.gameObject.AddComponent<CharacterJoint>();
            joint.connectedBody = holder;
            // The anchor lies one unit above the hanging ball's centre, at 2 + 1 = 3, which is the
            // holder's own centre.
            joint.anchor = new Vector3(0, 1f, 0);
        }
        else
        {
            hanging.gameObject.AddComponent<FixedJoint>().connectedBody = holder;
        }
        t.Steps(150);
        Assert.True(hanging.IsSleeping(), "hanging still, the body rests");
        // The holder moves in small steps of 0.04 and ends at X 2. The hanging ball may lag or
        // swing a little, hence the range from 1.6 to 2.2; left asleep, it would still be at 0.
        for (var i = 1; i <= 50; i++)
        {
            holder.MovePosition(new Vector3(i * 0.04f, 3, 0));
            t.Steps(1);
        }
        Assert.InRange(hanging.transform.Position.X, 1.6f, 2.2f);
    }

    [Fact]
    public void AChangedGravityPullsSleepingBodies()
    {
        var (_, crate) = SleepingCrate();
        // Only the world's setting changes, and nothing is done to the crate. With gravity turned
        // upwards it must rise more than a unit from its rest at 0.5.
        P.gravity = new Vector3(0, 9.81f, 0);
        t.Steps(25);
        Assert.True(crate.transform.Position.Y > 1.5f, $"the crate stays at {crate.transform.Position}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AKinematicBodyPushesASleepingCrate(bool pusherStoodStill)
    {
        // Made before SleepingCrate, the pusher stands still through all the settling steps; made
        // after it, the pusher starts moving at once. Both must wake the crate.
        var pusher = pusherStoodStill ? Body(Box("pusher", new Vector3(-2f, 0.5f, 0), Vector3.One), kinematic: true) : null;
        var (_, crate) = SleepingCrate();
        pusher ??= Body(Box("pusher", new Vector3(-2f, 0.5f, 0), Vector3.One), kinematic: true);
        // The pusher goes from X -2 to 0.4, so its front face goes from -1.5 to 0.9. It reaches
        // the crate's side at -0.5 after about 17 steps, and a crate pushed to the end has its
        // centre near 1.4.
        for (var i = 1; i <= 40; i++)
        {
            pusher.MovePosition(new Vector3(-2f + i * 0.06f, 0.5f, 0));
            t.Steps(1);
        }
        Assert.True(crate.transform.Position.X > 0.8f, $"crate at {crate.transform.Position}");
    }

    [Fact]
    public void ABallRollingIntoASleepingCrateMovesIt()
    {
        var (_, crate) = SleepingCrate();
        // Added once the crate sleeps, with 2 units between the ball's front at -2.5 and the
        // crate's side at -0.5, so the crate is hit while at rest.
        var ball = Body(Ball("ball", new Vector3(-3f, 0.5f, 0), 0.5f), mass: 4f);
        ball.velocity = new Vector3(8f, 0, 0);
        t.Steps(30);
        Assert.True(crate.transform.Position.X > 0.3f, $"crate at {crate.transform.Position}");
    }

    [Fact]
    public void ACrateStackedOnASleepingCrateFallsWhenTheLowerOneGoes()
    {
        var (_, lower) = SleepingCrate();
        var upper = Body(Box("upper", new Vector3(0, 1.6f, 0), Vector3.One));
        t.Steps(120);
        Assert.True(upper.IsSleeping() && lower.IsSleeping());
        Assert.InRange(upper.transform.Position.Y, 1.4f, 1.6f);
        // The floor stays, so the upper crate loses only the body it stood on. It must drop from
        // about 1.5 to below 1.2 on its way to the floor.
        EngineObject.Destroy(lower.gameObject);
        t.Steps(25);
        Assert.True(upper.transform.Position.Y < 1.2f, $"upper at {upper.transform.Position}");
    }

    [Fact]
    public void ABodyHeldStillByAJointFallsWhenTheJointGoes()
    {
        var held = Body(Ball("held", new Vector3(0, 5f, 0), 0.5f));
        // No connectedBody is set, so the joint holds the ball to the world, and nothing else
        // keeps it up at height 5.
        var joint = held.gameObject.AddComponent<FixedJoint>();
        t.Steps(120);
        Assert.True(held.IsSleeping(), "held still, the body rests");
        EngineObject.Destroy(joint);
        t.Steps(25);
        Assert.True(held.transform.Position.Y < 4f, $"held at {held.transform.Position}");
    }

    [Fact]
    public void ARagdollAtRestSleepsAndStandsUpWhenItsAnimatorComesBack()
    {
        Floor();
        var figure = new GameObject("figure");
        var hips = new GameObject("hips", figure.transform).transform;
        hips.LocalPosition = new Vector3(0, 1f, 0);
        var body = hips.gameObject.AddComponent<CapsuleCollider>();
        body.height = 0.6f;
        body.radius = 0.15f;
        var thigh = new GameObject("thigh", hips).transform;
        thigh.LocalPosition = new Vector3(0, -0.3f, 0);
        var leg = thigh.gameObject.AddComponent<CapsuleCollider>();
        leg.center = new Vector3(0, -0.3f, 0);
        leg.height = 0.6f;
        leg.radius = 0.1f;
        var animator = figure.AddComponent<Animator>();
        var doll = figure.AddComponent<Ragdoll>();
        var root = doll.AddRootBone(hips, 10f);
        doll.AddBone(thigh, 4f, new Vector3(0, -0.3f, 0), root, -Vector3.UnitY).swingLimit = 40f;
        t.Steps(5);
        doll.GoLimp();
        t.Steps(200);
        Assert.True(root.IsSleeping() && thigh.GetComponent<Rigidbody>()!.IsSleeping(), "the fallen figure rests");
        // Kept both to show that the resting bones do not drift and as the spot to move away from
        // later.
        var fallen = hips.Position;
        // Asleep, the bones are left where they lie: no transform is written (and queries need not catch up).
        var version = t.Engine.TransformVersion;
        t.Steps(10);
        Assert.Equal(version, t.Engine.TransformVersion);
        Assert.Equal(fallen, hips.Position);

        // Enabling the animator is the only call made to end the limp state; within two steps the
        // doll has to notice it and make its bodies kinematic.
        animator.enabled = true;
        t.Steps(2);
        Assert.False(doll.isLimp);
        Assert.True(root.isKinematic);
        // Posed upright again, away from where it lay, its bodies follow the bones.
        hips.Position = fallen + new Vector3(3f, 1f, 0);
        t.Steps(2);
        // The ray starts 5 above the moved hips and points straight down, so it finds the hips
        // only if the collider came along with the bone.
        Assert.True(P.Raycast(hips.Position + new Vector3(0, 5f, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("hips", hit.collider.Name);
        // An upright capsule 0.6 high has its top 0.3 above the centre. Lying flat it would reach
        // only its radius, 0.15, and miss the range.
        Assert.InRange(hit.point.Y, hips.Position.Y + 0.2f, hips.Position.Y + 0.4f);
    }
}
