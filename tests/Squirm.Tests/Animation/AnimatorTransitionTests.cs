/*
 * Checks when an animator changes state and how poses fade from one to the next: triggers,
 * any-state transitions, exit times, conditions, and direct Play and CrossFade calls. Many tests
 * share the Locomotion controller, whose states hold the leg at different x values, so the leg
 * shows which state is posed or how far a fade has come. Parameters are set before the frame that
 * is to see them, and frames are counted closely, because the frame that takes a transition does
 * not yet advance its fade.
 */
using Squirm.Platform;
using Xunit;
using static Squirm.Tests.Animation.AnimationFixture;

namespace Squirm.Tests.Animation;

public sealed class AnimatorTransitionTests : IDisposable
{
    /// <summary>
    /// Four frames of 0.05 s make up a 0.2 s fade, so each adds a quarter.
    /// </summary>
    private const float Dt = 0.05f;
    private readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    /// <summary>idle (x 0) ⇄ run (x 1) on triggers with 0.2 s fades; any state → dead (x 5) at once.</summary>
    private static RuntimeAnimatorController Locomotion()
    {
        var c = new RuntimeAnimatorController("locomotion")
            .AddParameter("run", AnimatorControllerParameterType.Trigger)
            .AddParameter("idle", AnimatorControllerParameterType.Trigger)
            .AddParameter("dead", AnimatorControllerParameterType.Trigger)
            .AddParameter("moving", AnimatorControllerParameterType.Bool)
            .AddParameter("Blend", AnimatorControllerParameterType.Float);
        var layer = c.AddLayer("Base Layer");
        // The tests count on the layer starting in idle, the first state added to it; keep it
        // ahead of run and dead.
        layer.AddState("idle", Hold("idle", 0f, length: 2f)).AddTransition("run").When("run").Fade(0.2f);
        layer.AddState("run", Hold("run", 1f)).AddTransition("idle").When("idle").Fade(0.2f);
        layer.AddState("dead", Hold("dead", 5f, loop: false));
        // With a fade of 0 the switch is complete in the frame that takes it, and no transition is
        // left in progress.
        layer.AddAnyStateTransition("dead").When("dead").Fade(0f);
        return c;
    }

    [Fact]
    public void ATriggerIsConsumedByTheTransitionThatTakesIt()
    {
        var figure = Figure();
        var animator = Animate(figure, Locomotion());
        t.Frames(1, Dt);
        animator.SetTrigger("run");
        t.Frames(1, Dt);
        // The trigger is cleared as the fade begins, not when it ends. During the fade run is only
        // the next state; it becomes the current one once the fade is done.
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("run"));
        Assert.False(animator.IsTriggerSet("run"));
        // Four frames complete the 0.2 s fade; the fifth is spare.
        t.Frames(5, Dt);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("run"));
        Assert.False(animator.IsInTransition(0));
        Assert.Equal(1f, LegX(figure), 3);
    }

    /// <summary>
    /// Of the last five frames, the first takes "run", the other four carry the 0.2 s fade to its
    /// end, and in that same fifth frame the waiting "idle" is taken. So run is already the current
    /// state and idle already the next.
    /// </summary>
    [Fact]
    public void ATriggerNoTransitionTestsStaysSetUntilOneDoes()
    {
        var figure = Figure();
        var animator = Animate(figure, Locomotion());
        t.Frames(1, Dt);
        // No transition leaves idle on "idle": the trigger waits.
        animator.SetTrigger("idle");
        t.Frames(10, Dt);
        Assert.True(animator.IsTriggerSet("idle"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        animator.SetTrigger("run");
        // The fade to run ends after 0.2 s; run then leaves on the waiting "idle" at once.
        t.Frames(5, Dt);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("run"));
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("idle"));
        Assert.False(animator.IsTriggerSet("idle"));
    }

    /// <summary>
    /// Both calls come before any frame, so the animator never steps with the trigger set. Ten
    /// frames would be ample for the 0.2 s fade to show otherwise.
    /// </summary>
    [Fact]
    public void ResetTriggerWithdrawsAWaitingTrigger()
    {
        var figure = Figure();
        var animator = Animate(figure, Locomotion());
        animator.SetTrigger("run");
        animator.ResetTrigger("run");
        t.Frames(10, Dt);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.Equal(0f, LegX(figure), 4);
    }

    /// <summary>
    /// Both triggers are set before the same frame, and idle has a transition of its own on "run".
    /// The any-state one wins, and the trigger whose transition was not taken keeps waiting.
    /// </summary>
    [Fact]
    public void AnyStateTransitionsComeFirstAndLeaveOtherTriggersSet()
    {
        var figure = Figure();
        var animator = Animate(figure, Locomotion());
        t.Frames(1, Dt);
        animator.SetTrigger("run");
        animator.SetTrigger("dead");
        t.Frames(1, Dt);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("dead"));
        Assert.Equal(5f, LegX(figure), 4);
        Assert.False(animator.IsTriggerSet("dead"));
        Assert.True(animator.IsTriggerSet("run"));
        // dead has no way out: the dead stay dead, and "dead" again does not restart the state.
        var before = animator.GetCurrentAnimatorStateInfo(0).normalizedTime;
        animator.SetTrigger("dead");
        t.Frames(3, Dt);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).normalizedTime > before);
        Assert.True(animator.IsTriggerSet("dead"));
    }

    [Fact]
    public void AnAnyStateTransitionInterruptsACrossFadeButTheStatesOwnWait()
    {
        var figure = Figure();
        var animator = Animate(figure, Locomotion());
        t.Frames(1, Dt);
        animator.SetTrigger("run");
        // The first frame takes the transition and the second brings the fade to a quarter, so the
        // frame that tests "idle" and the one that takes "dead" both fall inside the fade.
        t.Frames(2, Dt);
        Assert.True(animator.IsInTransition(0));
        animator.SetTrigger("idle");
        t.Frames(1, Dt);
        // run's own "idle" transition waits for the fade to end...
        Assert.True(animator.IsTriggerSet("idle"));
        animator.SetTrigger("dead");
        t.Frames(1, Dt);
        // ...but a transition from any state cuts in.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("dead"));
        Assert.False(animator.IsInTransition(0));
    }

    /// <summary>
    /// Three frames give 2 × 0.05 / 0.2 = 0.5. At five the fade is complete, and the row with eight
    /// shows that run then stays whole.
    /// </summary>
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 0.25f)]
    [InlineData(3, 0.5f)]
    [InlineData(4, 0.75f)]
    [InlineData(5, 1f)]
    [InlineData(8, 1f)]
    public void ATransitionCrossFadesOverItsSeconds(int frames, float legX)
    {
        var figure = Figure();
        var animator = Animate(figure, Locomotion());
        animator.SetTrigger("run");
        // The first frame takes the transition; the fade then moves 0.05 s a frame over 0.2 s.
        t.Frames(frames, Dt);
        Assert.Equal(legX, LegX(figure), 3);
        // The transition counts as in progress from the frame that takes it, with the leg still at
        // 0, until the fade reaches 1.
        Assert.Equal(legX < 1f, animator.IsInTransition(0));
    }

    /// <summary>
    /// A fade asked for by a call moves in the very next frame, unlike one taken on a trigger: 4 ×
    /// 0.05 s over 0.4 s gives 0.5. A duration of 0 is complete after one frame.
    /// </summary>
    [Theory]
    [InlineData("fixed", 0.4f, 4, 0.5f)]
    [InlineData("fixed", 0.4f, 8, 1f)]
    // idle lasts 2 s: a fade of a quarter of it takes 0.5 s.
    [InlineData("normalized", 0.25f, 5, 0.5f)]
    [InlineData("normalized", 0.25f, 10, 1f)]
    [InlineData("fixed", 0f, 1, 1f)]
    public void CrossFadeTakesSecondsOrAFractionOfTheStatesLength(string kind, float duration, int frames, float legX)
    {
        var figure = Figure();
        var animator = Animate(figure, Locomotion());
        t.Frames(1, Dt);
        if (kind == "fixed")
        {
            animator.CrossFadeInFixedTime("run", duration);
        }
        else
        {
            animator.CrossFade("run", duration);
        }
        t.Frames(frames, Dt);
        Assert.Equal(legX, LegX(figure), 3);
    }

    /// <summary>
    /// Play without a time leaves a state that is already playing alone. An explicit start time of
    /// 0 restarts it, and the state info shows that at once, with no frame in between.
    /// </summary>
    [Fact]
    public void PlaySwitchesAtOnceAndAStatePlayingCarriesOn()
    {
        var figure = Figure();
        var animator = Animate(figure, Locomotion());
        animator.Play("run");
        t.Frames(3, Dt);
        Assert.Equal(1f, LegX(figure), 4);
        var time = animator.GetCurrentAnimatorStateInfo(0).normalizedTime;
        animator.Play("run");
        t.Frames(1, Dt);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).normalizedTime > time);
        animator.Play("run", 0, 0f);
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
    }

    /// <summary>Plays "run" in its per-frame hook and reads the leg in its after-frame hook.</summary>
    private sealed class FrameOrderProbe : Component
    {
        /// <summary>
        /// NaN equals no expected number, so the test also fails if the reading was never taken.
        /// </summary>
        public float legInLateUpdate = float.NaN;

        protected internal override void Update()
        {
            if (Time.FrameCount == 2)
            {
                GetComponent<Animator>()!.Play("run");
            }
        }

        protected internal override void LateUpdate()
        {
            // The reading must fall in the same frame as the Play: a frame later the leg would
            // stand at 1 whatever the order of the steps.
            if (Time.FrameCount == 2)
            {
                legInLateUpdate = LegX(gameObject);
            }
        }
    }

    /// <summary>
    /// Update asks for the state, the animator poses it, and LateUpdate reads it. Had the pose been
    /// made before Update, the probe would still read idle's 0.
    /// </summary>
    [Fact]
    public void WhatTheFrameHooksAskForIsPosedBeforeTheAfterFrameHooks()
    {
        var figure = Figure();
        Animate(figure, Locomotion());
        var probe = figure.AddComponent<FrameOrderProbe>();
        t.Frames(4, Dt);
        Assert.Equal(1f, probe.legInLateUpdate, 4);
    }

    /// <summary>
    /// 0.9 of the 0.5 s clip is 0.45 s. Eight frames reach 0.4 s, too early to leave; ten reach 0.5
    /// s. The ninth lands right on the mark, where rounding could decide either way, and is not
    /// checked.
    /// </summary>
    [Fact]
    public void ExitTimeLeavesAStateAfterThatShareOfItsLength()
    {
        var c = new RuntimeAnimatorController("hit");
        var layer = c.AddLayer("Base Layer");
        layer.AddState("hit", Ramp("hit", length: 0.5f, loop: false)).AddTransition("idle").ExitTime(0.9f).Fade(0f);
        layer.AddState("idle", Hold("idle", 3f));
        var figure = Figure();
        var animator = Animate(figure, c);
        t.Frames(8, 0.05f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("hit"));
        t.Frames(2, 0.05f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.Equal(3f, LegX(figure), 4);
    }

    /// <summary>
    /// Leaving needs the mark and the condition together. The marks fall at 0.5 s, passed while
    /// "stop" is false, and at 1.5 s. After 14 + 15 frames the clip is at 1.45 s and still waits;
    /// two more bring it to 1.55 s, past the second mark.
    /// </summary>
    [Fact]
    public void ALoopingStatesExitTimeBelowOneIsMetOncePerPass()
    {
        var c = new RuntimeAnimatorController("wave").AddParameter("stop", AnimatorControllerParameterType.Bool);
        var layer = c.AddLayer("Base Layer");
        layer.AddState("wave", Ramp("wave", length: 1f)).AddTransition("rest").ExitTime(0.5f).When("stop").Fade(0f);
        layer.AddState("rest", Hold("rest", 3f));
        var figure = Figure();
        var animator = Animate(figure, c);
        t.Frames(14, 0.05f);
        // At 0.7 s the mark of this pass has gone by: the state waits for the next pass's mark at 1.5 s.
        animator.SetBool("stop", true);
        t.Frames(15, 0.05f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("wave"));
        t.Frames(2, 0.05f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("rest"));
    }

    /// <summary>
    /// Greater and Less are strict: a value equal to its threshold satisfies neither.
    /// </summary>
    [Theory]
    [InlineData(AnimatorConditionMode.Greater, 0.5f, 0.6f, true)]
    [InlineData(AnimatorConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData(AnimatorConditionMode.Less, 0.5f, 0.4f, true)]
    [InlineData(AnimatorConditionMode.Less, 0.5f, 0.5f, false)]
    [InlineData(AnimatorConditionMode.Equals, 2f, 2f, true)]
    [InlineData(AnimatorConditionMode.NotEqual, 2f, 2f, false)]
    public void FloatConditionsCompareWithTheirThreshold(AnimatorConditionMode mode, float threshold, float value, bool taken)
    {
        var c = new RuntimeAnimatorController("floats").AddParameter("v", AnimatorControllerParameterType.Float);
        var layer = c.AddLayer("Base Layer");
        layer.AddState("a", Hold("a", 0f)).AddTransition("b").When("v", mode, threshold).Fade(0f);
        layer.AddState("b", Hold("b", 1f));
        var animator = Animate(Figure(), c);
        animator.SetFloat("v", value);
        t.Frames(2, Dt);
        Assert.Equal(taken, animator.GetCurrentAnimatorStateInfo(0).IsName("b"));
    }

    /// <summary>
    /// A bool keeps its value when a transition tests it. Were it cleared like a trigger, the
    /// second frame would take mirror's IfNot transition straight back to plain and the leg would
    /// read 0, not 1.
    /// </summary>
    [Fact]
    public void BoolConditionsTestTrueAndFalseAndAreNotConsumed()
    {
        var c = new RuntimeAnimatorController("bools").AddParameter("isMirror", AnimatorControllerParameterType.Bool);
        var layer = c.AddLayer("Base Layer");
        layer.AddState("plain", Hold("plain", 0f)).AddTransition("mirror").When("isMirror").Fade(0f);
        layer.AddState("mirror", Hold("mirror", 1f)).AddTransition("plain").When("isMirror", AnimatorConditionMode.IfNot).Fade(0f);
        var figure = Figure();
        var animator = Animate(figure, c);
        animator.SetBool("isMirror", true);
        t.Frames(2, Dt);
        Assert.Equal(1f, LegX(figure), 4);
        Assert.True(animator.GetBool("isMirror"));
        animator.SetBool("isMirror", false);
        t.Frames(2, Dt);
        Assert.Equal(0f, LegX(figure), 4);
    }
}
