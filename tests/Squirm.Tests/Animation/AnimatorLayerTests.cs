/*
 * Checks how an animator mixes clips: blends along a float parameter, state speed, layers limited
 * by masks and weights, and the bones a clip leaves alone. Each test builds a figure and a
 * controller with the AnimationFixture helpers, sets parameters or plays a state, steps the engine
 * with t.Frames and then reads the bones. The blended and layered clips hold a bone at different x
 * values, so a position tells which clips played and in what share.
 */
using System.Numerics;
using Squirm.Platform;
using Xunit;
using static Squirm.Tests.Animation.AnimationFixture;

namespace Squirm.Tests.Animation;

public sealed class AnimatorLayerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each data row, so each runs on an
    /// engine of its own, which Dispose ends.
    /// </summary>
    private readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    /// <summary>A blend on "Blend": walk (x 0, 1 s) at 0, run (x 2, 0.5 s) at 1, sprint (x 6, 0.5 s) at 2.</summary>
    private static RuntimeAnimatorController Blend()
    {
        var c = new RuntimeAnimatorController("move").AddParameter("Blend", AnimatorControllerParameterType.Float);
        // Run is added last though its threshold lies between the others, so the mix comes out
        // right only if neighbours are picked by threshold, not by the order added.
        c.AddLayer("Base Layer").AddBlendState("move", "Blend")
            .Blend(Hold("walk", 0f, length: 1f), 0f)
            .Blend(Hold("sprint", 6f, length: 0.5f), 2f)
            .Blend(Hold("run", 2f, length: 0.5f), 1f);
        return c;
    }

    /// <summary>
    /// Between two thresholds the shares are linear: 0.25 gives 0.75 × 0 + 0.25 × 2 = 0.5, and 1.5
    /// gives half of 2 plus half of 6 = 4. Outside the range, -1 and 3 take the end clip whole.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(1f, 2f)]
    [InlineData(1.5f, 4f)]
    [InlineData(3f, 6f)]
    public void ABlendMixesTheTwoClipsAroundItsParameter(float blend, float legX)
    {
        var figure = Figure();
        var animator = Animate(figure, Blend());
        animator.SetFloat("Blend", blend);
        t.Frames(1);
        Assert.Equal(legX, LegX(figure), 3);
    }

    /// <summary>
    /// At 0.5 walk and run share equally, so the length is 0.5 × 1 s + 0.5 × 0.5 s = 0.75 s.
    /// </summary>
    [Fact]
    public void ABlendsLengthIsWeightedByTheBlend()
    {
        var animator = Animate(Figure(), Blend());
        animator.SetFloat("Blend", 0.5f);
        t.Frames(1);
        Assert.Equal(0.75f, animator.GetCurrentAnimatorStateInfo(0).length, 4);
    }

    [Fact]
    public void ASpeedParameterMultipliesTheStatesSpeed()
    {
        var c = new RuntimeAnimatorController("hit").AddParameter("hitSpeedMul", AnimatorControllerParameterType.Float, 1f);
        var state = c.AddLayer("Base Layer").AddState("hit", Ramp("hit", length: 1f, loop: false));
        state.speedParameter = "hitSpeedMul";
        var figure = Figure();
        var animator = Animate(figure, c);
        animator.SetFloat("hitSpeedMul", 2f);
        // 0.25 s at double speed covers half of the 1 s clip.
        t.Frames(5, 0.05f);
        Assert.Equal(0.5f, LegX(figure), 3);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(0.5f, info.normalizedTime, 3);
        Assert.Equal(2f, info.speedMultiplier);
        // The animator's own speed multiplies too.
        animator.speed = 0.5f;
        // Another 0.25 s at 2 × 0.5 adds 0.25, which takes the leg from 0.5 to 0.75.
        t.Frames(5, 0.05f);
        Assert.Equal(0.75f, LegX(figure), 3);
    }

    /// <summary>Base: everything at x 0. UpperBody: the subtree of "spine.003" at x 1.</summary>
    private static RuntimeAnimatorController Upper(params string[] mask)
    {
        var c = new RuntimeAnimatorController("upper");
        c.AddLayer("Base Layer").AddState("idle", Hold("idle", 0f));
        var upper = c.AddLayer("UpperBody");
        upper.mask.AddRange(mask);
        upper.AddState("idle", Hold("still", 0f));
        // Only this layer has a "hit", while both have an "idle"; that lets Play find "hit"
        // without a layer index.
        upper.AddState("hit", Hold("hit", 1f));
        return c;
    }

    /// <summary>
    /// A mask entry takes in the bones below it: "spine.003" moves the arm but not the leg, and an
    /// empty mask takes in both. The weight mixes over the base pose at x 0, so 0.25 gives 0.25.
    /// </summary>
    [Theory]
    [InlineData(new[] { "spine.003" }, 1f, 1f, 0f)]
    [InlineData(new[] { "spine.003" }, 0.25f, 0.25f, 0f)]
    [InlineData(new[] { "Leg" }, 1f, 0f, 1f)]
    [InlineData(new string[0], 1f, 1f, 1f)]
    [InlineData(new[] { "spine.003" }, 0f, 0f, 0f)]
    public void AnUpperLayerMovesTheBonesOfItsMaskByItsWeight(string[] mask, float weight, float armX, float legX)
    {
        var figure = Figure();
        var animator = Animate(figure, Upper(mask));
        animator.Play("hit", 1);
        animator.SetLayerWeight(1, weight);
        t.Frames(1);
        Assert.Equal(armX, ArmX(figure), 4);
        Assert.Equal(legX, LegX(figure), 4);
        // IsName accepts the state's name with or without the layer's in front.
        Assert.True(animator.GetCurrentAnimatorStateInfo(1).IsName("UpperBody.hit"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
    }

    /// <summary>
    /// Two animators share the controller and run three frames, so a report per animator or per
    /// frame would count more than one.
    /// </summary>
    [Fact]
    public void AMaskNamingNoBoneIsReportedOnce()
    {
        using var log = new LogLines();
        var c = Upper("spine.03");
        Animate(Figure("a"), c).Play("hit", 1);
        Animate(Figure("b"), c).Play("hit", 1);
        t.Frames(3);
        Assert.Equal(1, log.Count("names \"spine.03\", which is not below"));
    }

    /// <summary>
    /// No weight is set here, so the full arm offset also shows that an added layer starts at
    /// weight 1.
    /// </summary>
    [Fact]
    public void PlayWithoutALayerFindsTheFirstLayerThatHasTheState()
    {
        var figure = Figure();
        var animator = Animate(figure, Upper("spine.003"));
        animator.Play("hit");
        t.Frames(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(1).IsName("hit"));
        Assert.Equal(1f, ArmX(figure), 4);
    }

    [Fact]
    public void BonesNoClipMovesKeepTheirPlacementAndRotationsFollowTheirKeys()
    {
        var figure = Figure();
        var spine = Bone(figure, "Spine");
        spine.LocalPosition = new Vector3(0, 0.5f, 0);
        var clip = new AnimationClip("bend") { isLooping = true };
        // 30 frames of 1/60 s reach 0.5 s, half way between the keys, hence 45 degrees. The clip
        // has no key for Spine, so the position given above must survive.
        clip.RotationKey("spine.003", 0f, new Vector3(0, 0, 0)).RotationKey("spine.003", 1f, new Vector3(90, 0, 0));
        var c = new RuntimeAnimatorController("bend");
        c.AddLayer("Base Layer").AddState("bend", clip);
        Animate(figure, c);
        t.Frames(30, 1f / 60f);
        Assert.Equal(new Vector3(0, 0.5f, 0), spine.LocalPosition);
        var chest = Bone(figure, "spine.003");
        Assert.Equal(45f, chest.LocalEulerAngles.X, 1);
        // The arm above swings with the chest: its world position turns about the chest.
        var arm = Bone(figure, "Arm");
        var expected = chest.Position + Vector3.Transform(new Vector3(0, 1, 0), chest.Rotation);
        Assert.True(Vector3.Distance(expected, arm.Position) < 1e-4f);
    }

    /// <summary>
    /// The two animators share one controller but hold parameter values of their own: 0 keeps the
    /// figure at walk's x 0 while 1 takes the copy to run's x 2.
    /// </summary>
    [Fact]
    public void ACopyOfAFigureDrivesItsOwnBones()
    {
        var figure = Figure();
        var animator = Animate(figure, Blend());
        var copy = EngineObject.Instantiate(figure);
        copy.GetComponent<Animator>()!.SetFloat("Blend", 1f);
        animator.SetFloat("Blend", 0f);
        t.Frames(1);
        Assert.Equal(0f, LegX(figure), 4);
        Assert.Equal(2f, LegX(copy), 4);
        Assert.Same(animator.runtimeAnimatorController, copy.GetComponent<Animator>()!.runtimeAnimatorController);
    }
}
