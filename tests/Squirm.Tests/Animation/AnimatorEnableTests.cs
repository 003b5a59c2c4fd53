/*
 * Checks what an animator keeps and what it drops when it is disabled, hidden, enabled again or
 * given a controller that cannot play. The tests build a small figure, attach a controller, step
 * frames of 1/60 s and read the result from bone positions. Most play a 2 s ramp that moves the
 * leg's x from 0 to 1, so x is half the seconds played, and half a second reads as 0.25. Starting
 * over means the first state at time zero, default parameters, the rest pose and a new search for
 * the bones.
 */
using System.Numerics;
using Squirm.Platform;
using Xunit;
using static Squirm.Tests.Animation.AnimationFixture;

namespace Squirm.Tests.Animation;

public sealed class AnimatorEnableTests : IDisposable
{
    /// <summary>
    /// Made anew for each test case, since xUnit creates an instance per case; the animators under
    /// test advance only when a test steps its frames.
    /// </summary>
    private readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// One looping state, in which x is seconds played divided by 2. No transition tests the "run"
    /// trigger, so once set it stays set, which lets a test see whether parameters survived.
    /// </summary>
    private static RuntimeAnimatorController Walk()
    {
        var c = new RuntimeAnimatorController("walk")
            .AddParameter("run", AnimatorControllerParameterType.Trigger);
        c.AddLayer("Base Layer").AddState("walk", Ramp("walk", length: 2f));
        return c;
    }

    [Fact]
    public void ADisabledAnimatorLeavesThePoseWhereItIs()
    {
        var figure = Figure();
        var animator = Animate(figure, Walk());
        t.Frames(30, 1f / 60f);
        var x = LegX(figure);
        // 30 frames of 1/60 s are 0.5 s, a quarter of the 2 s ramp.
        Assert.Equal(0.25f, x, 2);
        animator.enabled = false;
        t.Frames(60, 1f / 60f);
        Assert.Equal(x, LegX(figure));
        // Whatever moves the bones now (a ragdoll) keeps them.
        var leg = Bone(figure, "Leg");
        // A position the ramp cannot produce, so a single write by the disabled animator would be
        // noticed.
        leg.LocalPosition = new Vector3(7, 0, 0);
        t.Frames(10, 1f / 60f);
        Assert.Equal(7f, LegX(figure));
    }

    /// <summary>
    /// Half a second is played, then ten frames pass while disabled, then one frame is played.
    /// Starting over leaves only that last frame, x = 1/120; keeping the state adds it to the
    /// earlier half second, x = about 0.258. The disabled frames count in neither case.
    /// </summary>
    [Theory]
    [InlineData(false, 1f / 60f)]
    [InlineData(true, 0.5f + 1f / 60f)]
    public void EnabledAgainItStartsOverUnlessToldToKeepItsState(bool keep, float secondsPlayed)
    {
        var figure = Figure();
        var animator = Animate(figure, Walk());
        animator.keepAnimatorStateOnDisable = keep;
        t.Frames(30, 1f / 60f);
        animator.enabled = false;
        t.Frames(10, 1f / 60f);
        animator.enabled = true;
        t.Frames(1, 1f / 60f);
        // The 2 s ramp reads its progress in x.
        Assert.Equal(secondsPlayed / 2f, LegX(figure), 3);
    }

    /// <summary>
    /// Changes each kind of state an animator holds, a bool, a float, a trigger and a running
    /// cross-fade, then checks that enabling it again clears them all.
    /// </summary>
    [Fact]
    public void StartingOverForgetsParametersTriggersAndCrossFadesOfTheLastShowing()
    {
        var c = new RuntimeAnimatorController("moves")
            .AddParameter("jump", AnimatorControllerParameterType.Trigger)
            .AddParameter("run", AnimatorControllerParameterType.Bool)
            .AddParameter("Blend", AnimatorControllerParameterType.Float, 0.5f);
        var layer = c.AddLayer("Base Layer");
        // No start state is named, so the layer starts in the one added first. The order of these
        // two calls matters to the checks below.
        layer.AddState("walk", Ramp("walk", length: 2f));
        layer.AddState("raise", Hold("raise", 1f));
        var figure = Figure();
        var animator = Animate(figure, c);
        t.Frames(10, 1f / 60f);
        animator.SetBool("run", true);
        animator.SetFloat("Blend", 3f);
        animator.SetTrigger("jump");
        // The fade lasts 1 s and ten frames cover only about 0.17 s, so the animator is disabled
        // in the middle of it.
        animator.CrossFadeInFixedTime("raise", 1f);
        t.Frames(10, 1f / 60f);
        Assert.True(animator.IsInTransition(0));

        animator.enabled = false;
        t.Frames(5, 1f / 60f);
        animator.enabled = true;
        // Read before any frame has run: the defaults must be back as soon as the animator is
        // enabled, not only after its next update.
        Assert.False(animator.GetBool("run"));
        Assert.Equal(0.5f, animator.GetFloat("Blend"));
        Assert.False(animator.IsTriggerSet("jump"));
        t.Frames(1, 1f / 60f);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("walk"));
        Assert.Equal(1f / 60f / 2f, LegX(figure), 3);
        // "raise" holds the arm at x = 1, so any weight left over from the fade would show here.
        Assert.Equal(0f, ArmX(figure), 4);
    }

    /// <summary>
    /// The animator has already found its bones when the leg is replaced, so starting over must
    /// look them up again by name.
    /// </summary>
    [Fact]
    public void ABoneReplacedWhileTheAnimatorWasOffIsTheOneMovedWhenItStartsOver()
    {
        var figure = Figure();
        var animator = Animate(figure, Walk());
        t.Frames(30, 1f / 60f);
        animator.enabled = false;
        var old = Bone(figure, "Leg");
        var hips = old.parent!;
        // Removes the old leg at once, so that only the new one is there to be found under that
        // name. The parent is fetched beforehand because the new leg needs it.
        EngineObject.DestroyImmediate(old.gameObject);
        var leg = new GameObject("Leg", hips);
        leg.transform.LocalPosition = new Vector3(0, -1, 0);
        animator.enabled = true;
        t.Frames(30, 1f / 60f);
        Assert.Equal(0.25f, leg.transform.LocalPosition.X, 2);
    }

    /// <summary>
    /// Prepare does its work while the figure is hidden; the case with a replaced leg makes sure
    /// that what it found then is not relied on blindly once the figure is shown.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFigurePreparedWhileHiddenPlaysWhenShownAndFindsABoneReplacedMeanwhile(bool replaceLeg)
    {
        var figure = Figure();
        figure.SetActive(false);
        var animator = Animate(figure, Walk());
        animator.Prepare();
        Assert.True(animator.isInitialized);
        t.Frames(10, 1f / 60f);
        var leg = Bone(figure, "Leg");
        if (replaceLeg)
        {
            var hips = leg.parent!;
            EngineObject.DestroyImmediate(leg.gameObject);
            leg = new GameObject("Leg", hips).transform;
            leg.LocalPosition = new Vector3(0, -1, 0);
        }
        // Hidden, it has not played.
        Assert.Equal(0f, leg.LocalPosition.X);
        figure.SetActive(true);
        t.Frames(30, 1f / 60f);
        // Exactly the 30 visible frames count. Had the ten hidden ones played as well, x would be
        // about 0.33.
        Assert.Equal(0.25f, leg.LocalPosition.X, 2);
    }

    /// <summary>
    /// Neither attaching the controller nor setting a trigger may settle the search for bones,
    /// because here the figure has none yet.
    /// </summary>
    [Fact]
    public void BonesMadeAfterTheAnimatorAreFoundWhenItFirstPoses()
    {
        var root = new GameObject("late");
        var animator = Animate(root, Walk());
        animator.SetTrigger("run");
        // The figure gets its bones once the animator is on it, before the first frame.
        var leg = new GameObject("Leg", new GameObject("Hips", root.transform).transform);
        leg.transform.LocalPosition = new Vector3(0, -1, 0);
        t.Frames(30, 1f / 60f);
        Assert.Equal(0.25f, leg.transform.LocalPosition.X, 2);
        // Finding the bones late must not reset the parameters: the trigger set before they
        // existed is still there.
        Assert.True(animator.IsTriggerSet("run"));
    }

    /// <summary>
    /// The start state moves only the leg and the other state also moves the arm, so an arm left
    /// raised would reveal a pose carried over from before.
    /// </summary>
    [Fact]
    public void StartingOverPosesFromTheRestNotFromWhereTheAnimatorStopped()
    {
        var c = new RuntimeAnimatorController("arms");
        var layer = c.AddLayer("Base Layer");
        var legOnly = new AnimationClip("legs") { isLooping = true };
        legOnly.PositionKey("Leg", 0f, new Vector3(2, -1, 0)).PositionKey("Leg", 1f, new Vector3(2, -1, 0));
        layer.AddState("legs", legOnly);
        layer.AddState("raise", Hold("raise", 1f));
        var figure = Figure();
        var animator = Animate(figure, c);
        animator.Play("raise");
        t.Frames(5, 1f / 60f);
        Assert.Equal(1f, ArmX(figure), 4);
        // No frame runs between the two lines; switching off and on alone is enough to start over.
        animator.enabled = false;
        animator.enabled = true;
        t.Frames(1, 1f / 60f);
        // Starting over plays "legs", which leaves the arm alone: it is back at its rest, not raised.
        Assert.Equal(2f, LegX(figure), 4);
        Assert.Equal(0f, ArmX(figure), 4);
        animator.Play("raise");
        t.Frames(1, 1f / 60f);
        // Rebind must bring the arm back to rest in the same way, without the animator being
        // disabled.
        animator.Rebind();
        t.Frames(1, 1f / 60f);
        Assert.Equal(0f, ArmX(figure), 4);
    }

    /// <summary>
    /// Here the whole object is switched off while the animator itself stays enabled, and the pose
    /// must freeze just the same.
    /// </summary>
    [Fact]
    public void AnInactiveFigureDoesNotAnimate()
    {
        var figure = Figure();
        Animate(figure, Walk());
        t.Frames(6, 1f / 60f);
        var x = LegX(figure);
        figure.SetActive(false);
        t.Frames(30, 1f / 60f);
        Assert.Equal(x, LegX(figure));
    }

    /// <summary>
    /// Wrong names must neither throw, nor disturb what is playing, nor fill the log when they are
    /// used every frame.
    /// </summary>
    [Fact]
    public void NamesTheControllerLacksAreLoggedOnceAndIgnored()
    {
        using var log = new LogLines();
        var figure = Figure();
        var animator = Animate(figure, Walk());
        t.Frames(6, 1f / 60f);
        var time = animator.GetCurrentAnimatorStateInfo(0).normalizedTime;
        for (var i = 0; i < 3; i++)
        {
            animator.SetTrigger("jump");
            // "run" exists but is a trigger, so asking for a bool of that name counts as a missing
            // bool parameter.
            animator.SetBool("run", true);
            animator.SetFloat("Blend", 1f);
            animator.Play("fly");
            animator.CrossFade("fly", 0.2f, 0);
        }
        Assert.Equal(1, log.Count("\"jump\""));
        Assert.Equal(1, log.Count("bool parameter \"run\""));
        Assert.Equal(1, log.Count("\"Blend\""));
        // The two calls log different names: without a layer the state is named alone, with layer
        // 0 the layer's name stands in front. They are therefore two messages, each logged once in
        // three rounds.
        Assert.Equal(1, log.Count("state \"fly\""));
        Assert.Equal(1, log.Count("state \"Base Layer.fly\""));
        Assert.False(animator.GetBool("run"));
        t.Frames(1, 1f / 60f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("walk"));
        // The rejected calls must not have restarted or stopped the walk: its time has moved on
        // from where it was.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).normalizedTime > time);
    }

    /// <summary>
    /// Two animators share the broken controller, and the report must come once for the controller,
    /// not once per animator.
    /// </summary>
    [Fact]
    public void AControllerThatCannotPlayIsReportedOnceAndTheFigureKeepsItsRestPose()
    {
        using var log = new LogLines();
        var c = new RuntimeAnimatorController("broken");
        var layer = c.AddLayer("Base Layer");
        // The transition leads to a state that doesn't exist, on a parameter that was not
        // declared. The clip would hold the leg at x = 4, so playing it in spite of that could not
        // be mistaken for the rest pose at 0.
        layer.AddState("idle", Hold("idle", 4f)).AddTransition("nowhere").When("run");
        var a = Figure("a");
        var b = Figure("b");
        Animate(a, c);
        Animate(b, c).SetTrigger("run");
        t.Frames(5);
        Assert.Equal(0f, LegX(a));
        Assert.Equal(0f, LegX(b));
        Assert.Equal(1, log.Count("\"broken\" cannot play"));
    }
}
