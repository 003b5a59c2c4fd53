/*
 * Checks a figure's passage between animation and physics: kinematic bodies led by the animator,
 * going limp, falling and standing up again. The constructor lays a floor, builds the figure with
 * a controller loaded from the repository's resources and records where each bone sits on its
 * parent. The tests run frames, call GoLimp or StandUp or switch the animator off and on, and
 * measure the bones against that record, the floor, the joints' limits or the frame before. A
 * probe component on the figure collects the names of what its bones strike.
 */
using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Tests.Data;
using Xunit;

namespace Squirm.Tests.Animation;

/// <summary>The check figure's ragdoll on a floor, animated by the shipped controller until it goes limp.</summary>
public sealed class RagdollTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly TestEngine t = new();
    private readonly GameObject figure;
    private readonly Ragdoll ragdoll;
    /// <summary>
    /// Local bone positions taken before any frame has run. A hinge lets a bone turn on its parent
    /// but not move away from it, so a limp bone that strays from its entry has slipped its joint.
    /// </summary>
    private readonly Dictionary<Transform, Vector3> restLocal = new();

    public RagdollTests()
    {
        // The file source must be set before the load below, which reads through it.
        t.Engine.Resources.Files = new FolderResourceFiles(Path.Combine(RepoPaths.Root, "assets", "resources"));
        var floor = new GameObject("floor");
        // The box is 1 high and centred at -0.5, so its top lies at y 0, the height the bones are
        // later measured from.
        floor.transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        var controller = t.Engine.Resources.Load<RuntimeAnimatorController>(AnimationCheckFigure.ControllerPath);
        Assert.NotNull(controller);
        figure = AnimationCheckFigure.Build("figure", Vector3.Zero, new Color(0.5f, 0.5f, 0.5f), controller, ragdoll: true);
        ragdoll = figure.GetComponent<Ragdoll>()!;
        foreach (var rb in ragdoll.Bones)
        {
            restLocal[rb.transform] = rb.transform.LocalPosition;
        }
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Takes the world positions in the order of ragdoll.Bones. ToArray matters: a lazy query would
    /// read the bones again when used and compare a pose with itself.
    /// </summary>
    private Vector3[] BonePositions() => ragdoll.Bones.Select(b => b.transform.Position).ToArray();

    /// <summary>
    /// Pairs two snapshots by index and gives the distance of the bone that moved furthest. Both
    /// must come from BonePositions, so that an index means the same bone; with no bones Max would
    /// throw.
    /// </summary>
    private static float Largest(Vector3[] a, Vector3[] b) => a.Zip(b, Vector3.Distance).Max();

    [Fact]
    public void AnimatedBonesCarryKinematicBodiesThatNoJointHolds()
    {
        figure.GetComponent<Animator>()!.SetTrigger("walk");
        t.Frames(30, Dt);
        Assert.Equal(12, ragdoll.Bones.Count);
        Assert.All(ragdoll.Bones, b => Assert.True(b.isKinematic));
        Assert.All(figure.GetComponentsInChildren<HingeJoint>(), j => Assert.False(j.IsHolding));
        // The walk moves the legs, and their bodies went with them in the last physics step.
        var leg = ragdoll.Bones.Single(b => b.gameObject.Name == "LowerLeg.L");
        Assert.True(Vector3.Distance(leg.transform.Position, new Vector3(-0.1f, 0.48f, 0f)) > 0.02f);
        Assert.True(Vector3.Distance(PhysicsPosition(leg), leg.transform.Position) < 0.1f);
    }

    /// <summary>
    /// Reads the position from the physics body and not from the transform, so a body left behind
    /// by its bone shows. It takes state to be set, so call it once the bodies exist.
    /// </summary>
    private static Vector3 PhysicsPosition(Rigidbody rb) => JitterConversions.FromJ(rb.state!.Body.Position);

    /// <summary>
    /// Two snapshots one frame apart give the largest step of any bone while running. That is the
    /// yardstick for the first limp frame, with an allowance of 0.02.
    /// </summary>
    [Fact]
    public void GoingLimpTakesOverThePoseWithoutAJump()
    {
        var animator = figure.GetComponent<Animator>()!;
        animator.SetTrigger("run");
        animator.SetFloat("Blend", 0f);
        t.Frames(45, Dt);
        var before = BonePositions();
        t.Frames(1, Dt);
        var animated = BonePositions();
        var animatedStep = Largest(before, animated);
        ragdoll.GoLimp();
        t.Frames(1, Dt);
        var limp = BonePositions();
        Assert.False(animator.enabled);
        Assert.All(ragdoll.Bones, b => Assert.False(b.isKinematic));
        Assert.All(figure.GetComponentsInChildren<HingeJoint>(), j => Assert.True(j.IsHolding));
        // The first limp frame moves the bones no more than a frame of running did.
        Assert.True(Largest(animated, limp) < animatedStep + 0.02f, $"limp step {Largest(animated, limp)} after running steps of {animatedStep}");
    }

    /// <summary>
    /// 40 frames of walking mean the fall starts from an animated pose, and 240 frames give it 4 s
    /// to come to rest.
    /// </summary>
    [Fact]
    public void ALimpFigureFallsAndSettlesOnTheFloorInOnePiece()
    {
        var probe = figure.AddComponent<BoneCollisionProbe>();
        figure.GetComponent<Animator>()!.SetTrigger("walk");
        t.Frames(40, Dt);
        ragdoll.GoLimp();
        t.Frames(240, Dt);
        foreach (var rb in ragdoll.Bones)
        {
            var bone = rb.transform;
            // Bones stay where their joints hold them on their parents (the hips hang free)...
            Assert.True(rb == ragdoll.Bones[0] || Vector3.Distance(bone.LocalPosition, restLocal[bone]) < 0.06f, $"{bone.gameObject.Name} came loose by {Vector3.Distance(bone.LocalPosition, restLocal[bone])}");
            // ...above the floor, at rest.
            Assert.True(bone.Position.Y > -0.03f, $"{bone.gameObject.Name} sank to {bone.Position.Y}");
            Assert.True(rb.velocity.Length() < 0.3f, $"{bone.gameObject.Name} still moves at {rb.velocity.Length()}");
        }
        var hips = ragdoll.Bones[0].transform;
        Assert.True(hips.Position.Y < 0.4f, $"the hips are still at {hips.Position.Y}");
        // The bones touched the floor and never each other.
        Assert.Contains(probe.Others, o => o == "floor");
        Assert.DoesNotContain(probe.Others, o => AnimationCheckFigure.BoneNames.Contains(o));
    }

    /// <summary>
    /// The lower legs bend to the positive side and the lower arms to the negative, each by up to
    /// 130 degrees. Each frame of the fall is checked, so a limit broken for a moment beyond the
    /// allowance fails too.
    /// </summary>
    [Theory]
    [InlineData("LowerLeg.L", 0f, 130f)]
    [InlineData("LowerLeg.R", 0f, 130f)]
    [InlineData("LowerArm.L", -130f, 0f)]
    [InlineData("LowerArm.R", -130f, 0f)]
    public void HingesBendOnlyAboutTheirAxisWithinTheirLimits(string boneName, float min, float max)
    {
        figure.GetComponent<Animator>()!.SetTrigger("walk");
        t.Frames(40, Dt);
        var bone = ragdoll.Bones.Single(b => b.gameObject.Name == boneName).transform;
        var joint = bone.gameObject.GetComponent<HingeJoint>()!;
        ragdoll.GoLimp();
        for (var i = 0; i < 240; i++)
        {
            t.Frames(1, Dt);
            // The bend from rest, in the bone's frame: all of it about x, within the limits (with the solver's give).
            var bend = Quaternion.Normalize(Quaternion.Inverse(joint.RestRotation) * Quaternion.Inverse(joint.connectedBody!.transform.Rotation) * bone.Rotation);
            // A turn by an angle about x has X = sin(half) and W = cos(half), so twice the
            // arctangent gives the angle back with its sign: at 90 degrees both are 0.707, and 2 ×
            // 45 = 90.
            var about = 2f * MathF.Atan2(bend.X, bend.W) * Mathf.Rad2Deg;
            // Y and Z hold the part of the turn that is not about the hinge, and are 0 when there
            // is none. The clamp stops rounding from taking the length past 1, where Asin returns
            // NaN.
            var off = 2f * MathF.Asin(Math.Clamp(new Vector2(bend.Y, bend.Z).Length(), 0f, 1f)) * Mathf.Rad2Deg;
            // The landing may push a limit briefly; settled, the bend lies within it.
            var give = i < 200 ? 12f : 4f;
            // For a lower leg this allows -12 to 142 degrees at first, then -4 to 134 from frame
            // 200 on.
            Assert.InRange(about, min - give, max + give);
            Assert.True(off < give, $"{boneName} turned {off}° off its hinge");
        }
    }

    /// <summary>
    /// The box starts above the figure and drops onto it. GoLimp is not called, so this covers a
    /// loose body striking an animated bone.
    /// </summary>
    [Fact]
    public void ABoxStrikingABoneIsReportedUpwardsToTheCharacter()
    {
        var probe = figure.AddComponent<BoneCollisionProbe>();
        var box = new GameObject("Box") { Tag = "Box" };
        box.transform.Position = new Vector3(0f, 2.6f, 0f);
        box.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
        box.AddComponent<Rigidbody>().mass = 2f;
        t.Frames(60, Dt);
        Assert.Contains("Box", probe.Others);
    }

    /// <summary>
    /// Only the animator's enabled flag is changed here. The ragdoll has to follow it by itself, so
    /// a few frames pass before its state is checked.
    /// </summary>
    [Fact]
    public void StoppingTheAnimatorMakesTheFigureGoLimpAndStartingItStandsItUp()
    {
        var animator = figure.GetComponent<Animator>()!;
        animator.SetTrigger("walk");
        t.Frames(40, Dt);
        animator.enabled = false;
        t.Frames(3, Dt);
        Assert.True(ragdoll.isLimp);
        Assert.All(ragdoll.Bones, b => Assert.False(b.isKinematic));
        // Caught mid-stride, it falls.
        t.Frames(120, Dt);
        Assert.True(ragdoll.Bones[0].transform.Position.Y < 0.6f);
        animator.enabled = true;
        t.Frames(3, Dt);
        Assert.False(ragdoll.isLimp);
        Assert.All(ragdoll.Bones, b => Assert.True(b.isKinematic));
    }

    /// <summary>
    /// StandUp has the animator on and the bodies kinematic by the time it returns, while the
    /// joints' release is checked two frames later.
    /// </summary>
    [Fact]
    public void StandingUpGivesTheBonesBackToTheAnimator()
    {
        var animator = figure.GetComponent<Animator>()!;
        ragdoll.GoLimp();
        t.Frames(30, Dt);
        ragdoll.StandUp();
        Assert.True(animator.enabled);
        Assert.All(ragdoll.Bones, b => Assert.True(b.isKinematic));
        t.Frames(2, Dt);
        Assert.All(figure.GetComponentsInChildren<HingeJoint>(), j => Assert.False(j.IsHolding));
    }

    /// <summary>
    /// Joints that still held the first fall's pose would pull the bones away at once, which the
    /// check of the first limp frame catches. The long fall after it shows that limits and
    /// attachments still hold the second time.
    /// </summary>
    [Fact]
    public void GoingLimpAgainAfterStandingUpTakesHoldFromTheNewPose()
    {
        var animator = figure.GetComponent<Animator>()!;
        animator.SetTrigger("walk");
        t.Frames(40, Dt);
        ragdoll.GoLimp();
        t.Frames(90, Dt);
        ragdoll.StandUp();
        animator.SetTrigger("walk");
        t.Frames(40, Dt);
        var before = BonePositions();
        t.Frames(1, Dt);
        var animated = BonePositions();
        var animatedStep = Largest(before, animated);

        // The joints hold from where the bones stand now, not from where the first fall left them.
        ragdoll.GoLimp();
        t.Frames(1, Dt);
        Assert.All(figure.GetComponentsInChildren<HingeJoint>(), j => Assert.True(j.IsHolding));
        Assert.True(Largest(animated, BonePositions()) < animatedStep + 0.02f, $"limp step {Largest(animated, BonePositions())} after walking steps of {animatedStep}");
        t.Frames(240, Dt);
        foreach (var joint in figure.GetComponentsInChildren<HingeJoint>())
        {
            var bone = joint.transform;
            // Taking off the parent's rotation and then the rest rotation leaves the turn from
            // rest. It is the identity when the bone stands at rest.
            var bend = Quaternion.Normalize(Quaternion.Inverse(joint.RestRotation) * Quaternion.Inverse(joint.connectedBody!.transform.Rotation) * bone.Rotation);
            var about = 2f * MathF.Atan2(bend.X, bend.W) * Mathf.Rad2Deg;
            // Min and Max put the joint's two angles in order, since InRange needs the lower bound
            // first.
            Assert.InRange(about, MathF.Min(joint.minAngle, joint.maxAngle) - 4f, MathF.Max(joint.minAngle, joint.maxAngle) + 4f);
            Assert.True(Vector3.Distance(bone.LocalPosition, restLocal[bone]) < 0.06f, $"{bone.gameObject.Name} came loose by {Vector3.Distance(bone.LocalPosition, restLocal[bone])}");
        }
    }

    public sealed class BoneCollisionProbe : Component
    {
        public readonly List<string> Others = new();

        /// <summary>
        /// This is no override: the name and signature are what tie it to the bones' reports, so a
        /// rename would leave Others empty.
        /// </summary>
        public void OnBoneCollisionEnter(Collision collision) => Others.Add(collision.gameObject.Name);
    }
}
