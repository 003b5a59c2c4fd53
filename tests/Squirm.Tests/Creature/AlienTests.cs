/*
 * Checks the creature's locomotion on small box courses: steering against walls, hovering, turning
 * at corner markers, climbing, landing and jumping from pads. Each test builds a creature through
 * Running or the fixture, steps the engine by whole frames of 1/60 s, and reads the creature's
 * public state afterwards. Most trigger entries are fed by hand through Enter, which skips the
 * physics contact, so a marker or pad may stand far from the creature. The fixture owns the
 * engine, and the floor, boxes and creature are built only once it exists.
 */
using System.Numerics;
using MimicSpace;
using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Platform;
using Xunit;
using Squirm.Game.Flow;

namespace Squirm.Tests.Creature;

public sealed class AlienTests : IDisposable
{
    private readonly CreatureFixture f = new();

    /// <summary>
    /// The field initialiser has already started the engine when this body runs, so the floor lands
    /// in a live world. Its top is at y = 0, which makes the resting height of the root 0.8.
    /// </summary>
    public AlienTests() => CreatureFixture.Floor();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The caller's setup runs after the state and speed are set, so a test can override both, as
    /// the landing tests do with JumpUp.
    /// </summary>
    private static SteeredAlien Running(Vector3 at, float speed, Action<SteeredAlien>? setup = null) => CreatureFixture.Creature(at, a =>
    {
        a.m_state = Actor.State.Running;
        a.speed = speed;
        setup?.Invoke(a);
    });

    /// <summary>
    /// The wall's face is at x = 2 and the creature's radius is 0.5, so 1.5 is the furthest it may
    /// stand. A start at 1.7 is already too close and is pushed back to 1.5 even though the move is
    /// to the right. With a move of 1 it ends at 1, short of the stop, yet a ground wall is already
    /// climbed.
    /// </summary>
    public static TheoryData<int, float, float, float, ClimbState> Steering => new()
    {
        // wall layer, start x, sideways move, x after the move, climb state
        { GameLayers.LimitBlock, 0f, 3f, 1.5f, ClimbState.None },
        { GameLayers.Ground, 0f, 3f, 1.5f, ClimbState.HorizontalClimb },
        { GameLayers.Ground, 0f, 1f, 1f, ClimbState.HorizontalClimb },
        { GameLayers.LimitBlock, 0f, 1f, 1f, ClimbState.None },
        { GameLayers.LimitBlock, 1.7f, 0.1f, 1.5f, ClimbState.None },
        { GameLayers.Ground, 0f, 0f, 0f, ClimbState.None },
        { GameLayers.Ground, 0f, -3f, -3f, ClimbState.None },
    };

    [Theory]
    [MemberData(nameof(Steering))]
    public void SteeringStopsARadiusShortOfWallsAndOnlyGroundWallsAreClimbed(int layer, float startX, float move, float endX, ClimbState climb)
    {
        // A wall on the right whose face is at x = 2.
        CreatureFixture.Box("Wall", new Vector3(2.5f, 2f, 0f), new Vector3(1f, 4f, 40f), layer);
        // Speed 0 leaves the sideways input as the only horizontal movement in the frame.
        var alien = Running(new Vector3(startX, 0.8f, 0f), 0f, a => a.moveX = move);
        f.Frames(1);
        Assert.Equal(endX, alien.transform.Position.X, 4);
        Assert.Equal(climb, alien.climbState);
        if (climb == ClimbState.HorizontalClimb)
        {
            // On a side climb the body's up direction is the wall's normal, which points to -x for
            // a wall on the right.
            CreatureFixture.Near(new Vector3(-1f, 0f, 0f), alien.mimicUpDir);
        }
        else
        {
            CreatureFixture.Near(Vector3.UnitY, alien.mimicUpDir);
        }
        if (move != 0f)
        {
            // The lean grows with the move and is full at half a unit: a move of 0.1 gives 0.2 ×
            // 30 = 6 degrees, while moves of 1 and 3 both give 30. The sign follows the move.
            Assert.Equal(MathF.Min(2f * MathF.Abs(move), 1f) * 30f * MathF.Sign(move), alien.rotateY, 4);
            Assert.Equal(alien.waitToRotateYInterval, alien.waitToRotateYTime);
        }
    }

    [Fact]
    public void TheRootHoversItsHeightAboveTheGroundAndDisplacesTheBodyByEachFrame()
    {
        var alien = Running(new Vector3(0f, 3f, 0f), 15f);
        f.Frames(1);
        var body = alien.mimic!;
        // One frame of 1/60 s at 15 units per second along +z, handed to the body as a displacement.
        Assert.Equal(0.25f, body.velocity.Z, 4);
        // The root starts 2.2 above its hover height and has four seconds to settle to within a
        // thousandth.
        Assert.True(f.FramesUntil(() => MathF.Abs(alien.transform.Position.Y - 0.8f) < 1e-3f, 240));
    }

    [Fact]
    public void AnIdleCreatureOnlyFollowsTheGround()
    {
        // The sideways input is set on purpose: without the Running state it must change neither x
        // nor the lean.
        var alien = CreatureFixture.Creature(new Vector3(0f, 2f, 0f), a => a.moveX = 2f);
        f.Frames(60);
        var p = alien.transform.Position;
        Assert.Equal(0f, p.X);
        Assert.Equal(0f, p.Z);
        Assert.True(p.Y < 1f);
        Assert.Equal(0f, alien.rotateY);
    }

    /// <summary>
    /// The time is 0.5 s plus 1.5 s times distance / 29, with that fraction held at 1. At 14.5 it
    /// is 0.5 + 0.75 = 1.25, and at 40 it stays at 2.
    /// </summary>
    public static TheoryData<float, float> Turns => new()
    {
        // distance of the pivot, seconds of the 90-degree turn
        { 0f, 0.5f },
        { 14.5f, 1.25f },
        { 29f, 2f },
        { 40f, 2f },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void ATurnLastsFromHalfASecondAtTheMarkerToTwoSecondsTwentyNineUnitsAway(float distance, float seconds)
    {
        var start = new Vector3(0f, 0.8f, 0f);
        var alien = Running(start, 15f);
        f.Frames(1);
        // The marker is placed from the position after the first frame, because the creature has
        // already run forward by then and the distance to the pivot must be exact.
        var p = alien.transform.Position;
        var marker = CreatureFixture.Box("Corner", p + new Vector3(distance, 0f, 0f), Vector3.One, LayerMask.IgnoreRaycast, trigger: true, tag: "Point");
        marker.transform.Rotation = VectorMath.Euler(0f, 90f, 0f);
        var pivot = marker.transform.Position;
        alien.Enter(marker.GetComponent<BoxCollider>()!);
        Assert.Equal(pivot, alien.targetPos);
        Assert.Equal(90f, alien.changeDirMoveSpeed);
        // A marker that starts a turn switches its collider off.
        Assert.False(marker.GetComponent<BoxCollider>()!.enabled);

        var frames = 0;
        // A zero targetPos means that no turn is under way. The cap of 600 frames ends the loop if
        // the turn never does, and the ten seconds counted then fail the range check below.
        while (!CreatureMath.IsZero(alien.targetPos) && frames < 600)
        {
            f.Frames(1);
            frames++;
            // No forward run during the turn: the creature only swings about the pivot.
            var flat = alien.transform.Position - pivot;
            // Height is dropped because only the horizontal distance to the pivot has to stay
            // constant.
            flat.Y = 0f;
            Assert.Equal(distance, flat.Length(), 2);
        }
        // A turn can only end on a frame boundary, so one frame of slack is allowed either way.
        Assert.InRange(frames / 60f, seconds - 1f / 60f, seconds + 1f / 60f);
        CreatureFixture.Near(Vector3.UnitX, alien.transform.Forward, 1e-4f);
        Assert.Equal(0f, alien.changeDirMoveSpeed);
    }

    /// <summary>
    /// Yaws of 5 and -8 degrees count as already pointing the way, so no turn starts and the marker
    /// stays enabled. A marker facing straight back gives a turn of -90, not 180.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f)]
    [InlineData(-8f, 0f)]
    [InlineData(90f, 90f)]
    [InlineData(-90f, -90f)]
    [InlineData(180f, -90f)]
    public void AMarkerTurnsTowardItsForwardUnlessItAlreadyPointsTheWay(float markerYaw, float turn)
    {
        var alien = Running(new Vector3(0f, 0.8f, 0f), 15f);
        f.Frames(1);
        var marker = CreatureFixture.Box("Corner", alien.transform.Position + new Vector3(3f, 0f, 0f), Vector3.One, LayerMask.IgnoreRaycast, trigger: true, tag: "Point");
        marker.transform.Rotation = VectorMath.Euler(0f, markerYaw, 0f);
        var collider = marker.GetComponent<BoxCollider>()!;
        alien.Enter(collider);
        Assert.Equal(turn, alien.changeDirMoveSpeed);
        Assert.Equal(turn == 0f, collider.enabled);
        Assert.Equal(turn == 0f, CreatureMath.IsZero(alien.targetPos));
    }

    [Fact]
    public void AMarkerMetDuringATurnIsIgnoredAndStaysEnabled()
    {
        var alien = Running(new Vector3(0f, 0.8f, 0f), 15f);
        f.Frames(1);
        var first = CreatureFixture.Box("First", new Vector3(10f, 0.8f, 0f), Vector3.One, LayerMask.IgnoreRaycast, trigger: true, tag: "Point");
        first.transform.Rotation = VectorMath.Euler(0f, 90f, 0f);
        var second = CreatureFixture.Box("Second", new Vector3(-10f, 0.8f, 0f), Vector3.One, LayerMask.IgnoreRaycast, trigger: true, tag: "Point");
        second.transform.Rotation = VectorMath.Euler(0f, -90f, 0f);
        alien.Enter(first.GetComponent<BoxCollider>()!);
        // At ten units the turn lasts about 0.5 + 1.5 × 10 / 29 = 1.02 s, so three frames later it
        // is still under way when the second marker is met.
        f.Frames(3);
        alien.Enter(second.GetComponent<BoxCollider>()!);
        Assert.Equal(new Vector3(10f, 0.8f, 0f), alien.targetPos);
        Assert.True(second.GetComponent<BoxCollider>()!.enabled);
    }

    [Fact]
    public void AFrontWallIsClimbedAndItsTopKeepsTheClimbingFacingForAGraceTime()
    {
        // A block whose face is at z = 8 and whose top is at y = 3.
        CreatureFixture.Box("Block", new Vector3(0f, 1.5f, 38f), new Vector3(20f, 3f, 60f));
        var alien = Running(new Vector3(0f, 0.8f, 0f), 15f);
        var climbed = false;
        var grace = 0f;
        var facingDuringGrace = true;
        // Three seconds at 15 units a second cover at most 45 units, so the creature cannot reach
        // the block's far end at z = 68.
        for (var i = 0; i < 180; i++)
        {
            f.Frames(1);
            climbed |= alien.climbState == ClimbState.VerticalClimb;
            // The timer runs down after the top is reached, so its highest value is the one it was
            // started with.
            if (alien.verticalClimbTime > grace)
            {
                grace = alien.verticalClimbTime;
            }
            if (alien.verticalClimbTime > 0f)
            {
                var body = alien.mimic!.transform;
                // The root's right crossed with the body's own up gives a forward that stays
                // square to both while the body tips over the edge.
                var expected = Vector3.Normalize(Vector3.Cross(alien.transform.Right, body.Up));
                facingDuringGrace &= Vector3.Distance(expected, body.Forward) < 1e-3f;
                Assert.True(alien.IsVerticalClimbing());
            }
        }
        Assert.True(climbed);
        // height / speed + 0.2 = 0.8 / 15 + 0.2
        Assert.Equal(0.8f / 15f + 0.2f, grace, 4);
        Assert.True(facingDuringGrace);
        var p = alien.transform.Position;
        Assert.True(p.Z > 8f, $"on the block, at {p}");
        Assert.Equal(3.8f, p.Y, 1);
        Assert.Equal(ClimbState.None, alien.climbState);
        Assert.False(alien.IsVerticalClimbing());
        CreatureFixture.Near(Vector3.UnitY, alien.mimic!.transform.Up, 1e-2f);
    }

    /// <summary>
    /// The limit is 0.8 plus the height offset: with an offset of 2 a root at 2.7 is under 2.8 and
    /// lands, while one at 3 does not. A speed of 0.1 still lands because one frame of gravity,
    /// about 0.16, turns it downward; a speed of 1 stays upward.
    /// </summary>
    [Theory]
    [InlineData(2.7f, -1f, 2f, true)]
    [InlineData(2.7f, 0.1f, 2f, true)]
    [InlineData(2.7f, 1f, 2f, false)]
    [InlineData(3f, -0.1f, 2f, false)]
    [InlineData(2.7f, -1f, 0f, false)]
    [InlineData(0.7f, -1f, 0f, true)]
    public void ALandingIsSeenOnlyWhileFallingWithinTheHoverAndJumpHeightOfTheGround(float y, float ySpeed, float offset, bool lands)
    {
        var alien = Running(new Vector3(0f, y, 0f), 0f, a =>
        {
            a.m_state = Actor.State.JumpUp;
            a.ySpeed = ySpeed;
            a.animHeightOffset = offset;
        });
        f.Frames(1);
        Assert.Equal(lands ? Actor.State.Running : Actor.State.JumpUp, alien.m_state);
        Assert.Equal(lands, alien.HasSequence);
    }

    [Fact]
    public void AJumpPadRaisesTheBodyThenLaunchesItToTheApexAndTheLegsFollowTheBody()
    {
        var alien = Running(new Vector3(0f, 0.8f, 0f), 0f);
        // Half a second lets the hover settle, so the heights below start from 0.8.
        f.Frames(30);
        // The pad is fed by hand and sits away from the creature, so the landing does not touch it again.
        var pad = CreatureFixture.Box("Pad", new Vector3(30f, 0.2f, 0f), new Vector3(4f, 0.4f, 4f), LayerMask.IgnoreRaycast, trigger: true, tag: "JumpTrigger");
        pad.AddComponent<JumpTrigger>().jumpHeight = 5f;
        alien.Enter(pad.GetComponent<BoxCollider>()!);
        Assert.True(alien.HasSequence);
        // During the rise the root snaps to the ground plus the hover and the height animated so far.
        f.Frames(1);
        var risen = alien.animHeightOffset;
        Assert.True(risen > 0f);
        f.Frames(1);
        Assert.Equal(Actor.State.Running, alien.m_state);
        // The root stands at the offset left by the previous frame, so the value must be read
        // before this frame runs.
        Assert.Equal(0.8f + risen, alien.transform.Position.Y, 4);
        Assert.True(f.FramesUntil(() => alien.m_state == Actor.State.JumpUp, 20));
        // The launch speed is the square root of 2 × gravity × height, here about 9.9 for a height
        // of 5.
        Assert.Equal(MathF.Sqrt(2f * 9.81f * 5f), alien.ySpeed, 3);
        Assert.Equal(2f, alien.animHeightOffset, 4);
        Assert.False(alien.HasSequence);
        Assert.True(alien.mimic!.IsJumping);
        Assert.All(CreatureFixture.LivingLegs(alien.mimic), leg => Assert.True(leg.isJumping));

        var apex = 0f;
        Assert.True(f.FramesUntil(() =>
        {
            apex = MathF.Max(apex, alien.transform.Position.Y);
            return alien.m_state == Actor.State.Running;
        }, 300));
        // Launched from about 2.8 (hover 0.8 + rise 2) to 5 above it, within the frames' steps.
        Assert.InRange(apex, 7.5f, 8f);
        Assert.False(alien.mimic.IsJumping);
        // Touching down starts a sequence of its own, which dips the height to -0.4 and brings it
        // back to 0.
        Assert.True(alien.HasSequence);
        var lowest = float.MaxValue;
        Assert.True(f.FramesUntil(() =>
        {
            lowest = MathF.Min(lowest, alien.animHeightOffset);
            return !alien.HasSequence;
        }, 60));
        Assert.Equal(-0.4f, lowest, 2);
        Assert.Equal(0f, alien.animHeightOffset, 4);
    }

    [Fact]
    public void APadMetWhileTheLandingDipStillPlaysLaunchesFromTheFullRise()
    {
        var alien = Running(new Vector3(0f, 2.7f, 0f), 0f, a =>
        {
            a.m_state = Actor.State.JumpUp;
            a.ySpeed = -1f;
            a.animHeightOffset = 2f;
        });
        f.Frames(1);
        Assert.Equal(Actor.State.Running, alien.m_state);
        // Two frames into the dip the offset is already being animated, which is the overlap this
        // test needs.
        f.Frames(2);
        var pad = CreatureFixture.Box("Pad", new Vector3(30f, 0.2f, 0f), new Vector3(4f, 0.4f, 4f), LayerMask.IgnoreRaycast, trigger: true, tag: "JumpTrigger");
        pad.AddComponent<JumpTrigger>().jumpHeight = 3f;
        alien.Enter(pad.GetComponent<BoxCollider>()!);
        // The landing's tween is gone: it neither pulls the height back down nor ends the new jump's sequence.
        Assert.True(f.FramesUntil(() => alien.m_state == Actor.State.JumpUp, 20));
        Assert.Equal(2f, alien.animHeightOffset, 4);
        // A jump of height 3 stays in the air for about 1.5 s, so after half a second the offset
        // must still be untouched.
        f.Frames(30);
        Assert.Equal(2f, alien.animHeightOffset, 4);
    }

    [Theory]
    [InlineData(Actor.State.Idle)]
    [InlineData(Actor.State.JumpUp)]
    [InlineData(Actor.State.Dead)]
    public void AJumpPadIsIgnoredUnlessRunning(Actor.State state)
    {
        // High above the ground, so a creature in the air does not land in this frame.
        var alien = Running(new Vector3(0f, 20f, 0f), 0f, a => a.m_state = state);
        f.Frames(1);
        var pad = CreatureFixture.Box("Pad", new Vector3(0f, 0.2f, 0f), new Vector3(4f, 0.4f, 4f), LayerMask.IgnoreRaycast, trigger: true, tag: "JumpTrigger");
        pad.AddComponent<JumpTrigger>();
        alien.Enter(pad.GetComponent<BoxCollider>()!);
        Assert.False(alien.HasSequence);
    }

    [Fact]
    public void APadCrossedByTheRunningCreatureLaunchesItThroughTheTriggerContact()
    {
        var alien = Running(new Vector3(0f, 0.8f, 0f), 10f);
        // The pad begins at z = 4.5 and the creature's radius is 0.5, so contact comes near z = 4.
        // The creature runs on during the rise, hence the upper bound of 7.
        var pad = CreatureFixture.Box("Pad", new Vector3(0f, 0.5f, 5f), new Vector3(6f, 1f, 1f), LayerMask.IgnoreRaycast, trigger: true, tag: "JumpTrigger");
        pad.AddComponent<JumpTrigger>().jumpHeight = 2f;
        Assert.True(f.FramesUntil(() => alien.m_state == Actor.State.JumpUp, 120));
        Assert.InRange(alien.transform.Position.Z, 4f, 7f);
    }
}
