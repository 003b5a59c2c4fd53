/*
 * Checks how FollowCamera rigs drive the one main camera over whole engine frames. The constructor
 * makes the main camera and a target, Rig adds a follow camera aimed at that target, and t.Frames
 * runs the engine before the main camera's transform is read. Of several active rigs one is live:
 * the one with the highest priority or, among equals, the one activated last. A change to a rig or
 * the target reaches the main camera only when a frame runs, so frames come between each change
 * and its check.
 */
using System.Numerics;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Rendering;

/// <summary>Moves its object in the after-frame phase, as a game's late hook would.</summary>
public sealed class LateMover : Component
{
    /// <summary>
    /// Added once per late hook and not scaled by elapsed time, so the distance moved depends on
    /// the number of frames alone.
    /// </summary>
    public Vector3 step;

    protected internal override void LateUpdate() => transform.Position += step;
}

[Collection(TestCollections.Rendering)]
public sealed class FollowCameraTests : IDisposable
{
    private readonly TestEngine t = new();
    private readonly Camera main;
    private readonly Transform target;

    /// <summary>
    /// Field initialisers run before this body, so the engine in t exists by the time the objects
    /// are created.
    /// </summary>
    public FollowCameraTests()
    {
        main = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        target = new GameObject("player").transform;
        // With Rig's offset of (0, 5, -10) this puts the camera's goal at (0, 5, 0), the position
        // many of the checks expect.
        target.Position = new Vector3(0, 0, 10);
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Without damping the camera reaches its goal within a frame. Rigs share priority 10 unless
    /// told otherwise, which leaves the choice between them to the order of activation.
    /// </summary>
    private FollowCamera Rig(string name, float damping = 0f, int priority = 10)
    {
        var cam = new GameObject(name).AddComponent<FollowCamera>();
        cam.Follow = target;
        cam.LookAt = target;
        cam.offset = new Vector3(0, 5, -10);
        cam.damping = damping;
        cam.priority = priority;
        return cam;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void TheMainCameraSitsAtTheOffsetAndLooksAtTheTarget()
    {
        var rig = Rig("follow");
        rig.fieldOfView = 45f;
        t.Frames(1);
        AssertNear(new Vector3(0, 5, 0), main.transform.Position);
        // From (0, 5, 0) to the target at (0, 0, 10) the way is (0, -5, 10).
        AssertNear(Vector3.Normalize(new Vector3(0, -5, 10)), main.transform.Forward);
        Assert.Equal(45f, main.fieldOfView);
        Assert.True(rig.IsLive);
    }

    [Theory]
    [InlineData(FollowOffsetSpace.TargetHeading, -10f, 5f, 10f)]
    [InlineData(FollowOffsetSpace.World, 0f, 5f, 0f)]
    public void TheOffsetTurnsWithTheTargetsHeadingOrStaysInWorldAxes(FollowOffsetSpace space, float x, float y, float z)
    {
        var rig = Rig("follow");
        rig.offsetSpace = space;
        // Facing +X, and pitched: the heading ignores the pitch.
        target.Rotation = VectorMath.Euler(30f, 90f, 0f);
        t.Frames(1);
        // Facing +X, ten behind the target means X = -10 while Z stays at the target's 10. In
        // world axes the same offset gives Z = 10 - 10 = 0.
        AssertNear(new Vector3(x, y, z), main.transform.Position);
    }

    [Fact]
    public void DampingClosesTheGapOverTimeAfterTheFirstFrame()
    {
        Rig("follow", damping: 0.5f);
        t.Frames(1);
        // The first frame goes straight to the goal in spite of the damping.
        AssertNear(new Vector3(0, 5, 0), main.transform.Position);
        target.Position = new Vector3(0, 0, 20);
        t.Frames(1);
        var z = main.transform.Position.Z;
        // The goal has moved from Z = 0 to Z = 10; one frame must close some of that gap, but less
        // than half.
        Assert.InRange(z, 0.01f, 5f);
        t.Frames(300);
        AssertNear(new Vector3(0, 5, 10), main.transform.Position, 0.01f);
    }

    [Fact]
    public void ActivatingAnotherCameraSwitchesToItAndDeactivatingSwitchesBack()
    {
        var run = Rig("run", damping: 0.5f);
        var boss = Rig("boss", damping: 0.5f);
        boss.offset = new Vector3(0, 2, -4);
        // Switched off before any frame runs, so run is the only candidate at first.
        boss.gameObject.SetActive(false);
        t.Frames(2);
        Assert.True(run.IsLive);
        AssertNear(new Vector3(0, 5, 0), main.transform.Position);

        boss.gameObject.SetActive(true);
        t.Frames(1);
        Assert.True(boss.IsLive);
        // A camera that goes live starts at its goal.
        AssertNear(new Vector3(0, 2, 6), main.transform.Position);

        boss.gameObject.SetActive(false);
        t.Frames(1);
        Assert.True(run.IsLive);
        // Coming back to run is a jump as well, even with its damping of 0.5.
        AssertNear(new Vector3(0, 5, 0), main.transform.Position);

        // A higher priority wins over a more recent one.
        run.priority = 20;
        boss.gameObject.SetActive(true);
        t.Frames(1);
        Assert.True(run.IsLive);
    }

    [Fact]
    public void ACameraWithABlendTimeTakesOverSmoothlyFromTheLiveOne()
    {
        var run = Rig("run");
        var boss = Rig("boss", priority: 20);
        boss.offset = new Vector3(10, 5, 0);
        boss.fieldOfView = 40f;
        // The blend time is set on the camera taking over; run, which it takes over from, has none
        // set here.
        boss.blendTime = 1f;
        boss.gameObject.SetActive(false);
        t.Frames(2);
        var from = main.transform.Position;
        AssertNear(new Vector3(0, 5, 0), from);

        boss.gameObject.SetActive(true);
        t.Frames(1);
        Assert.True(boss.IsLive);
        // The blend's first frame still shows the old pose, though boss already counts as live.
        AssertNear(from, main.transform.Position);
        // Half-way through the blend the main camera is part way along, still turning and narrowing.
        t.Frames(30);
        var mid = main.transform.Position;
        // X travels from 0 to 10, so this range allows for easing around the middle without
        // accepting either end.
        Assert.InRange(mid.X, 2f, 8f);
        Assert.InRange(main.fieldOfView, 41f, 59f);
        t.Frames(1);
        Assert.True(Vector3.Distance(mid, main.transform.Position) < 0.5f, "no frame of the blend jumps");
        // Once the blend is over, it sits on the new camera.
        t.Frames(40);
        // By now 72 frames have run since boss came on, against a blend of about 60. Its goal is
        // the target (0, 0, 10) plus (10, 5, 0).
        AssertNear(new Vector3(10, 5, 10), main.transform.Position);
        Assert.Equal(40f, main.fieldOfView);
        AssertNear(Vector3.Normalize(new Vector3(-10, -5, 0)), main.transform.Forward);

        // The first camera of a scene has nothing to blend from: it starts at its goal.
        boss.gameObject.SetActive(false);
        run.gameObject.SetActive(false);
        // This frame passes with both rigs off, so boss then returns to a scene with no live
        // camera and its blend time does not apply.
        t.Frames(1);
        boss.gameObject.SetActive(true);
        t.Frames(1);
        AssertNear(new Vector3(10, 5, 10), main.transform.Position);
    }

    [Fact]
    public void WithoutTargetsTheCameraStaysWherePlaced()
    {
        var rig = Rig("follow");
        t.Frames(1);
        // With neither target set, the main camera takes the pose of the rig's own transform,
        // which is why the test places the rig itself.
        rig.Follow = null;
        rig.LookAt = null;
        rig.transform.Position = new Vector3(3, 3, 3);
        rig.transform.Rotation = VectorMath.Euler(0, 180, 0);
        // The old target moves far off to show that it no longer pulls the camera.
        target.Position = new Vector3(50, 0, 0);
        t.Frames(3);
        AssertNear(new Vector3(3, 3, 3), main.transform.Position);
        // A yaw of 180 degrees turns the forward direction from +Z to -Z.
        AssertNear(-Vector3.UnitZ, main.transform.Forward);
    }

    [Fact]
    public void ATargetMovedInTheAfterFrameHooksIsFollowedInTheSameFrame()
    {
        Rig("follow");
        // The target moves a whole unit per frame, so a camera that read its position before the
        // late hooks would be one unit off, far beyond the tolerance.
        target.gameObject.AddComponent<LateMover>().step = new Vector3(0, 0, 1);
        t.Frames(2);
        // Two frames: the mover's first late hook runs on the first frame, after its start.
        AssertNear(target.Position + new Vector3(0, 5, -10), main.transform.Position);
    }
}
