/*
 * Follows people through the states of their AI: a patrol back and forth or round a marker, flight
 * from the run player, and the limp ragdoll after a grab or a falling box. A test places the run
 * player, makes a person with its fields set in the callback of CrowdFixture.Person, and steps
 * frames. Results are then read from the transforms, the animator and the rigidbodies. Scripted
 * movement is held to close or exact positions, while ragdolls are mostly held to bounds.
 */
using Squirm.Game.Flow;
using System.Numerics;
using Squirm.Game.Characters;
using Squirm.Game.Course;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Characters;

public sealed class CrowdTests : IDisposable
{
    private readonly CrowdFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Heading in degrees from the forward vector: +z gives 0, +x gives 90 and -z gives 180 or
    /// -180. Those last two are the same heading, so callers must compare modulo 360.
    /// </summary>
    private static float Yaw(Transform t)
    {
        var fw = t.Forward;
        return MathF.Atan2(fw.X, fw.Z) * 180f / MathF.PI;
    }

    /// <summary>
    /// For a patrol of 10 units at speed 5, a leg takes 2 seconds and a turn 0.2. The whole cycle
    /// is therefore 4.4 seconds, and the row at 5.4 repeats the one at 1.
    /// </summary>
    public static TheoryData<float, float, float> PatrolTimeline => new()
    {
        // seconds after the start, z along the patrol, heading (degrees of yaw, 0 = the start direction)
        { 1f, 5f, 0f },
        { 2f, 10f, 0f },
        // The turn has the default ease (out-quad): three quarters of it are done half-way.
        { 2.1f, 10f, 135f },
        { 2.2f, 10f, 180f },
        { 3.2f, 5f, 180f },
        { 4.2f, 0f, 180f },
        { 4.4f, 0f, 0f },
        { 5.4f, 5f, 0f },
    };

    [Theory]
    [MemberData(nameof(PatrolTimeline))]
    public void ABackAndForthPatrolWalksOutTurnsWalksBackAndRepeats(float seconds, float z, float yaw)
    {
        f.Player(new Vector3(0f, 0f, -500f));
        var person = CrowdFixture.Person(Vector3.Zero, p =>
        {
            p.patrolDistance = 10f;
            p.patrolSpeed = 5f;
        });
        // The patrol starts in the first frame, whose time already moves it.
        f.Frames(1);
        Assert.Equal(AI.State.Patrol, person.state);
        // One frame has been stepped already: 2.1 seconds is 126 frames, so 125 remain. Rounding
        // before the cast keeps a product just under a whole number from losing a frame.
        f.Frames((int)MathF.Round(seconds * 60f) - 1);
        Assert.Equal(z, person.transform.Position.Z, 1);
        Assert.Equal(0f, person.transform.Position.X, 3);
        // Folds the difference into 0 to 180. For a yaw of -179 against 180 it is -359; adding 540
        // gives 181, and taking 180 away leaves 1 degree. The 540 is needed because % keeps the
        // sign of its left side.
        var diff = MathF.Abs(((Yaw(person.transform) - yaw) % 360f + 540f) % 360f - 180f);
        // Half-way through the 12-frame turn, one frame changes the heading by 14 to 16 degrees,
        // so a tolerance of 8 still catches a patrol that is a frame out.
        Assert.True(diff < 8f, $"heading {Yaw(person.transform)}, wanted {yaw}");
        AssertPlaying(person.m_animator!, "run");
    }

    [Fact]
    public void WithoutAPatrolLengthOrMarkerAPersonStandsAndSetsNoTrigger()
    {
        f.Player(new Vector3(0f, 0f, -500f));
        var person = CrowdFixture.Person(new Vector3(2f, 0f, 3f));
        f.Seconds(1f);
        // The state is Patrol even for someone who stands still, so it says nothing about walking;
        // the position and the animation have to be checked as well.
        Assert.Equal(AI.State.Patrol, person.state);
        Assert.Equal(new Vector3(2f, 0f, 3f), person.transform.Position);
        AssertPlaying(person.m_animator!, "idle");
    }

    [Fact]
    public void ACircularPatrolGoesRoundTheMarkerAtThePatrolSpeedFacingAlongTheCircle()
    {
        f.Player(new Vector3(0f, 0f, -500f));
        var marker = new GameObject("Centre");
        marker.transform.Position = new Vector3(0f, 0f, 10f);
        var person = CrowdFixture.Person(new Vector3(4f, 0f, 10f), p =>
        {
            p.aroundTf = marker.transform;
            p.patrolSpeed = 2f;
        });
        f.Frames(1);
        // Not authored here: the start of the patrol sets it to the distance from the marker,
        // which then serves as the radius.
        Assert.Equal(4f, person.patrolDistance, 4);
        Assert.NotNull(person.tempAroundTf);
        f.Seconds(1f);
        var offset = person.transform.Position - marker.transform.Position;
        Assert.Equal(4f, offset.Length(), 2);
        // 2 units per second on a radius of 4 is half a radian per second.
        var travelled = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(offset), Vector3.UnitX), -1f, 1f));
        // The angle is measured from +x, the side on which the person started, and has no sign, so
        // going round either way passes. The clamp is there because rounding can push the dot
        // product just past 1, where Acos gives NaN.
        Assert.Equal(0.5f, travelled, 1);
        // Facing along the circle: square to the radius.
        Assert.Equal(0f, Vector3.Dot(person.transform.Forward, Vector3.Normalize(offset)), 2);
    }

    [Fact]
    public void ACircularPatrolAboutAMarkerOnTheCharacterStaysPutWithoutBreaking()
    {
        f.Player(new Vector3(0f, 0f, -500f));
        // The person is its own marker, so the radius is zero and there is no direction from the
        // centre to work with.
        var person = CrowdFixture.Person(new Vector3(1f, 0f, 1f), p => p.aroundTf = p.transform);
        f.Seconds(0.5f);
        var p = person.transform.Position;
        // Normalising a zero offset gives NaN, which would spread into the position and the
        // rotation; one component of each is enough to show it.
        Assert.False(float.IsNaN(p.X) || float.IsNaN(person.transform.Rotation.W));
        Assert.Equal(new Vector3(1f, 0f, 1f), p);
    }

    /// <summary>
    /// Only x and z count: (0, 20, -9) is 9 away despite its height, and (6, 0, 6) is about 8.49
    /// away. A look distance of zero or less turns noticing off, even with the player one unit
    /// away.
    /// </summary>
    public static TheoryData<Vector3, float, bool> Noticing => new()
    {
        // run player position (person at the origin), lookDistance, noticed
        { new Vector3(0f, 20f, -9f), 10f, true },
        { new Vector3(6f, 0f, 6f), 10f, true },
        { new Vector3(0f, 0f, -11f), 10f, false },
        { new Vector3(0f, 0f, -1f), 0f, false },
        { new Vector3(0f, 0f, -1f), -3f, false },
    };

    [Theory]
    [MemberData(nameof(Noticing))]
    public void APersonNoticesTheRunPlayerByDistanceAcrossTheGround(Vector3 player, float lookDistance, bool noticed)
    {
        f.Player(player);
        var person = CrowdFixture.Person(Vector3.Zero, p => p.lookDistance = lookDistance);
        f.Frames(2);
        Assert.Equal(noticed ? AI.State.Escape : AI.State.Patrol, person.state);
    }

    [Fact]
    public void AFleeingPersonRunsItsDistanceAheadOfThePlayerOnceThenIdles()
    {
        var player = f.Player(new Vector3(0f, 0f, -5f));
        var person = CrowdFixture.Person(Vector3.Zero, p => p.patrolDistance = 4f);
        f.Frames(2);
        Assert.Equal(AI.State.Escape, person.state);
        var animator = person.m_animator!;
        Assert.Equal(7f / 5f, animator.speed, 4);
        f.Frames(1);
        AssertPlaying(animator, "run");
        f.Seconds(1.1f);
        // The run began at the origin, so the distance from there, with height left out, is the
        // length of the run.
        var p = person.transform.Position;
        Assert.Equal(7f, new Vector3(p.X, 0f, p.Z).Length(), 2);
        // Within the spread of ±10 degrees about the player's forward (+z), and facing the way it ran.
        Assert.True(MathF.Abs(MathF.Atan2(p.X, p.Z)) <= 10.01f * MathF.PI / 180f);
        Assert.True(Vector3.Dot(person.transform.Forward, Vector3.Normalize(p)) > 0.99f);
        AssertPlaying(animator, "idle");
        Assert.Equal(1f, animator.speed);
        // It neither flees again nor patrols: the player coming close once more changes nothing.
        player.transform.Position = p + new Vector3(0f, 0f, -1f);
        f.Seconds(1f);
        // The person has a patrol distance of 4, so a patrol taken up again would show as movement
        // during this second.
        Assert.Equal(p, person.transform.Position);
        Assert.Equal(AI.State.Escape, person.state);
    }

    [Fact]
    public void ALookIdlePersonPlaysItsPoseInPlaceAndNeverMoves()
    {
        f.Player(new Vector3(0f, 0f, -5f));
        var person = CrowdFixture.Person(new Vector3(1f, 0f, 0f), p =>
        {
            p.escapeDistance = 0f;
            p.lookIdleName = "scared";
            // An authored patrol is given as well, to show that the pose wins over it.
            p.patrolDistance = 6f;
        });
        f.Seconds(1f);
        Assert.Equal(AI.State.Escape, person.state);
        Assert.Equal(new Vector3(1f, 0f, 0f), person.transform.Position);
        AssertPlaying(person.m_animator!, "scared");
    }

    [Fact]
    public void AGrabbedPersonStopsAtOnceGoesLimpAndHangsByItsChestFromTheHoldPoint()
    {
        var player = f.Player(new Vector3(0f, 0f, -5f));
        var person = CrowdFixture.Person(Vector3.Zero);
        // Few enough frames that the person is still running when it is grabbed below.
        f.Frames(5);
        Assert.Equal(AI.State.Escape, person.state);
        var hold = person.GetHoldTf()!;
        // Asking again returns the same point, so an arm may ask repeatedly without a second one
        // being made.
        Assert.Same(hold, person.GetHoldTf());
        Assert.Equal(AIPerson.HoldName, hold.gameObject.Name);
        var chest = hold.parent!;
        Assert.Equal("spine.003", chest.gameObject.Name);
        Assert.Equal(Vector3.Zero, hold.LocalPosition);
        // The hold point is a kinematic body fixed to the chest: whatever moves its transform
        // drags the chest along, and the rest of the ragdoll hangs from there.
        var holdBody = hold.GetComponent<Rigidbody>()!;
        Assert.True(holdBody.isKinematic);
        Assert.Same(chest.GetComponent<Rigidbody>(), hold.GetComponent<FixedJoint>()!.connectedBody);

        // The arm closes mid-flight.
        var stoppedAt = person.transform.Position;
        person.OnHold(player.transform);
        Assert.Equal(AI.State.Dead, person.state);
        Assert.False(person.m_animator!.enabled);
        Assert.True(chest.GetComponent<Rigidbody>()!.freezeRotation);
        // The hold point leaves the chest for the holder, so from here on the holder's movement
        // carries the person.
        Assert.Same(player.transform, hold.parent);
        // Passing true takes in inactive objects too. The hold point is now under the player, so
        // this loop does not reach it.
        foreach (var t in person.GetComponentsInChildren<Transform>(true))
        {
            Assert.Equal(GameLayers.NoCollision, t.gameObject.Layer);
        }

        // Lifted two units, the person hangs: the chest at the hold point, the hips below it, the feet off the floor.
        hold.Position = chest.Position + new Vector3(0f, 2f, 0f);
        var holdAt = hold.Position;
        f.Seconds(2f);
        // Only the bones were lifted. The person's own object stays where the flight was cut off,
        // so its position does not tell where the body hangs.
        Assert.Equal(stoppedAt, person.transform.Position);
        Assert.True(Vector3.Distance(holdAt, chest.Position) < 0.1f, $"chest {chest.Position}, hold point {holdAt}");
        var hips = person.transform.Find("Armature/spine")!;
        Assert.True(hips.Position.Y < chest.Position.Y - 0.2f, "the hips hang below the chest");
        Assert.True(MathF.Abs(hips.Position.X - chest.Position.X) < 0.15f && MathF.Abs(hips.Position.Z - chest.Position.Z) < 0.15f,
            $"the body hangs straight down: hips {hips.Position}, chest {chest.Position}");
        var footL = person.transform.GetChildByName("foot.L")!;
        Assert.True(footL.Position.Y > 0.5f, "the feet are off the floor");
    }

    [Fact]
    public void DeadTwiceChangesNothing()
    {
        f.Player(new Vector3(0f, 0f, -500f));
        var person = CrowdFixture.Person(Vector3.Zero, p => p.patrolDistance = 5f);
        f.Seconds(0.5f);
        person.Dead();
        var at = person.transform.Position;
        // Dead switched the animator off. Turning it on by hand leaves a mark: if the second call
        // did its work again, the animator would be off afterwards.
        person.m_animator!.enabled = true;
        person.Dead();
        Assert.Equal(AI.State.Dead, person.state);
        Assert.True(person.m_animator.enabled);
        f.Seconds(0.5f);
        // The patrol distance is 5, so a patrol still running after death would carry the person
        // on.
        Assert.Equal(at, person.transform.Position);
    }

    [Theory]
    [InlineData("Box", true)]
    [InlineData("Untagged", false)]
    [InlineData("Player", false)]
    public void ABoxFallingOnAPersonKnocksItDownAnythingElseDoesNot(string tag, bool dies)
    {
        f.Player(new Vector3(0f, 0f, -500f));
        var person = CrowdFixture.Person(Vector3.Zero);
        // The same box is dropped in all three cases and only its tag differs, so the fall of a
        // heavy object is not enough by itself to knock a person down.
        var box = new GameObject("Crate") { Tag = tag };
        box.transform.Position = new Vector3(0f, 3.5f, 0.05f);
        box.transform.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
        box.AddComponent<BoxCollider>();
        box.AddComponent<Rigidbody>().mass = 4f;
        f.Seconds(1.5f);
        Assert.Equal(dies ? AI.State.Dead : AI.State.Patrol, person.state);
        var head = person.transform.GetChildByName("spine.006")!;
        if (dies)
        {
            Assert.False(person.m_animator!.enabled);
            // Gives the ragdoll time to fall and settle before its pose is judged.
            f.Seconds(3f);
            // Fallen, and resting on the floor rather than in it.
            Assert.True(head.Position.Y < 1f, $"head at {head.Position}");
            foreach (var body in person.rigidbodies)
            {
                // Dead hands the bodies over to physics; one left kinematic would hang in the air
                // and hold up its neighbours.
                Assert.False(body.isKinematic);
                Assert.True(body.transform.Position.Y > -0.05f, $"{body.gameObject.Name} sank to {body.transform.Position.Y}");
            }
            // Knees bend backward only, elbows forward only.
            foreach (var side in new[] { ".L", ".R" })
            {
                // Bend is positive for a knee and negative for an elbow, so the two ranges mirror
                // each other: up to 150 degrees the free way and 8 degrees of give the stiff way.
                var knee = Bend(person, "thigh" + side, "shin" + side);
                Assert.InRange(knee, -8f, 150f);
                var elbow = Bend(person, "upper_arm" + side, "forearm" + side);
                Assert.InRange(elbow, -150f, 8f);
            }
        }
        else
        {
            Assert.True(head.Position.Y > 1.4f);
        }
    }

    [Fact]
    public void AHoldPointIsMadeWithThePersonAndHoldsOnlyOnceAnArmReachesForIt()
    {
        f.Player(new Vector3(0f, 0f, -500f));
        var knocked = CrowdFixture.Person(Vector3.Zero);
        var reached = CrowdFixture.Person(new Vector3(4f, 0f, 0f));
        f.Seconds(0.5f);
        Transform Made(AIPerson p) => p.transform.GetChildByName("spine.003")!.Find(AIPerson.HoldName)!;
        // The point is found by name rather than through GetHoldTf, because that call would itself
        // set holdTf and enable the joint, which is what must not have happened yet.
        var waiting = Made(knocked);
        Assert.Null(knocked.holdTf);
        Assert.False(waiting.GetComponent<FixedJoint>()!.enabled);
        // The ragdoll's bodies turn non-kinematic when the person falls, while the hold point must
        // stay kinematic to be able to hold anything. So it is kept out of that array.
        Assert.DoesNotContain(waiting.GetComponent<Rigidbody>()!, knocked.rigidbodies);

        // Knocked over without an arm near it, it falls as any ragdoll: the hold point holds nothing up.
        var chest = waiting.parent!;
        var standing = chest.Position.Y;
        knocked.Dead();
        f.Seconds(2f);
        Assert.True(chest.Position.Y < standing - 0.5f, $"the chest stays at {chest.Position.Y}");
        Assert.True(waiting.GetComponent<Rigidbody>()!.isKinematic);

        // Reached for, the same hold point takes hold.
        var hold = Made(reached);
        Assert.Same(hold, reached.GetHoldTf());
        Assert.Same(hold, reached.holdTf);
        Assert.True(hold.GetComponent<FixedJoint>()!.enabled);
        // GetHoldTf takes the waiting hold point into use; a second joint on the chest would mean
        // it had made another.
        Assert.Single(reached.transform.GetChildByName("spine.003")!.GetComponentsInChildren<FixedJoint>(true));
    }

    [Fact]
    public void AFallenPersonComesToRestAndSleeps()
    {
        f.Player(new Vector3(0f, 0f, -500f));
        var person = CrowdFixture.Person(Vector3.Zero);
        f.Seconds(0.5f);
        person.Dead();
        f.Seconds(6f);
        foreach (var body in person.rigidbodies)
        {
            Assert.True(body.IsSleeping(), $"{body.gameObject.Name} still moves at {body.velocity}, turning {body.angularVelocity}");
        }
        var head = person.transform.GetChildByName("spine.006")!;
        var lying = head.Position;
        f.Seconds(1f);
        // Compared exactly, with no tolerance: a sleeping body is not moved by the simulation, so
        // any drift means that something woke it.
        Assert.Equal(lying, head.Position);
    }

    [Fact]
    public void ABoneListenerTellsThePersonAboveItAboutABox()
    {
        f.Player(new Vector3(0f, 0f, -500f));
        var person = CrowdFixture.Person(Vector3.Zero);
        // A listener in place of the bone component: the message goes up to the person.
        var shin = person.transform.GetChildByName("shin.L")!;
        // The bone component is gone before the box arrives, so a hit on this shin can reach the
        // person only through the listener's message.
        EngineObject.DestroyImmediate(shin.GetComponent<PersonBone>()!);
        shin.gameObject.AddComponent<BoneCollisionListener>();
        var box = new GameObject("Crate") { Tag = "Box" };
        box.transform.Position = shin.Position + new Vector3(-1.5f, 0f, 0f);
        box.transform.LocalScale = new Vector3(0.4f, 0.4f, 0.4f);
        box.AddComponent<BoxCollider>();
        var rb = box.AddComponent<Rigidbody>();
        // Without gravity the box flies level at the height of the shin. Its front face starts 1.3
        // units from the bone, about 0.22 seconds away at 6 units per second.
        rb.useGravity = false;
        rb.velocity = new Vector3(6f, 0f, 0f);
        f.Seconds(1f);
        Assert.Equal(AI.State.Dead, person.state);
    }

    /// <summary>The turn of a bone about its parent's x axis, degrees (positive: the lower part swings back).</summary>
    private static float Bend(AIPerson person, string upper, string lower)
    {
        var a = person.transform.GetChildByName(upper)!.Rotation;
        var b = person.transform.GetChildByName(lower)!.Rotation;
        // The turn of the lower bone within the upper one's frame. Taking out the upper bone's
        // world rotation makes the result independent of how the body lies.
        var q = Quaternion.Inverse(a) * b;
        // q and -q are the same rotation, but the angle below would differ: a bend of 10 degrees
        // could come out as -350. A W of zero or more keeps it between -180 and 180.
        if (q.W < 0f)
        {
            q = -q;
        }
        // For a turn by t about x, X is sin(t / 2) and W is cos(t / 2), so the angle is twice
        // their arctangent.
        return 2f * MathF.Atan2(q.X, q.W) * 180f / MathF.PI;
    }

    /// <summary>The state plays, or is being cross-faded to.</summary>
    private static void AssertPlaying(Animator animator, string state)
    {
        var current = animator.GetCurrentAnimatorStateInfo(0);
        var next = animator.GetNextAnimatorStateInfo(0);
        Assert.True(current.IsName(state) || (animator.IsInTransition(0) && next.IsName(state)), $"playing {current}, fading to {next}");
    }
}
