/*
 * Checks when an animator delivers clip events and state exits, and to whom. Clip events go to
 * components on the animated object, either by name through OnAnimationEvent or as a call to a
 * given method; a relay component can pass named ones up to the owner. State exits travel upwards
 * from the animated object. The tests attach a probe that records what it receives, step frames of
 * fixed length and compare the records with what the clip and fade times predict.
 */
using Squirm.Game.Flow;
using Squirm.Platform;
using Xunit;
using static Squirm.Tests.Animation.AnimationFixture;

namespace Squirm.Tests.Animation;

public sealed class AnimatorEventTests : IDisposable
{
    private readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    /// <summary>A one-state controller playing a 1 s clip with a named event at <paramref name="at"/>.</summary>
    private static RuntimeAnimatorController Stepping(float at, bool loop = true, float length = 1f)
    {
        var clip = Ramp("walk", length, loop);
        clip.AddEvent(AnimationEvent.Named(at, "Step"));
        var c = new RuntimeAnimatorController("walker");
        c.AddLayer("Base Layer").AddState("walk", clip);
        return c;
    }

    /// <summary>
    /// The probe sits on the same object as the animator, which is where clip events are delivered.
    /// </summary>
    private (GameObject Figure, AnimationProbe Probe, Animator Animator) Walker(RuntimeAnimatorController c)
    {
        var figure = Figure();
        var probe = figure.AddComponent<AnimationProbe>();
        return (figure, probe, Animate(figure, c));
    }

    /// <summary>
    /// An event must fire once in each pass however the frames fall. In the row with speed 5, each
    /// of the two frames advances 0.3 * 5 = 1.5 s through a 1 s clip: together they cover 3 s and
    /// pass 0.5, 1.5 and 2.5, so 3 events are due. Events at the very start and very end of the
    /// clip have rows of their own, since there a pass boundary could lose or double them.
    /// </summary>
    [Theory]
    // seconds played, frame time, animator speed, event time, expected events
    [InlineData(3.5f, 1f / 60f, 1f, 0.5f, 3)]
    [InlineData(3.49f, 1f / 60f, 1f, 0.5f, 3)]
    [InlineData(2.5f, 1f / 60f, 1f, 0f, 3)]
    [InlineData(2.9f, 1f / 60f, 1f, 1f, 2)]
    // Frames jumping over the event's time, and over whole passes.
    [InlineData(1.2f, 0.3f, 1f, 0.5f, 1)]
    [InlineData(0.6f, 0.3f, 5f, 0.5f, 3)]
    [InlineData(0.9f, 0.3f, 3.3f, 0.25f, 3)]
    public void AnEventFiresOncePerPass(float seconds, float dt, float speed, float at, int expected)
    {
        var (_, probe, animator) = Walker(Stepping(at));
        animator.speed = speed;
        // Rounded because the quotient of two floats can land just below a whole number, and the
        // cast alone would then drop a frame.
        t.Frames((int)MathF.Round(seconds / dt), dt);
        Assert.Equal(expected, probe.Events.Count);
        Assert.All(probe.Events, e => Assert.Equal("Step", e));
    }

    /// <summary>
    /// The event sits at the clip's last moment and the figure plays for 5 s, so holding the final
    /// pose must not fire it again. The leg stays at the end of the ramp, x = 1.
    /// </summary>
    [Fact]
    public void AClipThatDoesNotLoopFiresItsEventsOnceAndHolds()
    {
        var (figure, probe, _) = Walker(Stepping(1f, loop: false));
        t.Frames(300, 1f / 60f);
        Assert.Single(probe.Events);
        Assert.Equal(1f, LegX(figure), 4);
    }

    /// <summary>
    /// Pauses at 0.2 s, before the event at 0.5 s. The 2 s of frames at scale zero must add
    /// nothing; the 0.5 s afterwards reach 0.7 s and fire it once.
    /// </summary>
    [Fact]
    public void NothingMovesOrFiresAtATimeScaleOfZero()
    {
        var (figure, probe, animator) = Walker(Stepping(0.5f));
        t.Frames(12, 1f / 60f);
        var x = LegX(figure);
        var time = animator.GetCurrentAnimatorStateInfo(0).normalizedTime;
        t.Engine.Time.TimeScale = 0f;
        t.Frames(120, 1f / 60f);
        Assert.Empty(probe.Events);
        Assert.Equal(x, LegX(figure));
        Assert.Equal(time, animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
        t.Engine.Time.TimeScale = 1f;
        t.Frames(30, 1f / 60f);
        Assert.Single(probe.Events);
    }

    /// <summary>
    /// The argument may be a number or a text and reaches the method as its parameter. 40 frames
    /// are about 0.67 s, enough for both events but short of a second pass.
    /// </summary>
    [Fact]
    public void AnEventCallsItsMethodWithItsArgument()
    {
        var clip = Ramp("walk");
        clip.AddEvent(AnimationEvent.Call(0.25f, "Footstep", 2.5f));
        clip.AddEvent(AnimationEvent.Call(0.5f, "OnAnimationEvent", "Kick"));
        var c = new RuntimeAnimatorController("walker");
        c.AddLayer("Base Layer").AddState("walk", clip);
        var (_, probe, _) = Walker(c);
        t.Frames(40, 1f / 60f);
        Assert.Equal(new[] { 2.5f }, probe.Numbers);
        Assert.Equal(new[] { "Kick" }, probe.Events);
    }

    /// <summary>
    /// The relay sits on the figure, receives the named event there and calls
    /// OnAnimationEventListener on the owner above it.
    /// </summary>
    [Fact]
    public void TheEventRelayPassesNamedEventsUpAsOnAnimationEventListener()
    {
        var owner = new GameObject("monster");
        var listener = owner.AddComponent<ListenerProbe>();
        var (figure, _, _) = Walker(Stepping(0.5f));
        figure.transform.SetParent(owner.transform);
        figure.AddComponent<AnimationEventListener>();
        t.Frames(90, 1f / 60f);
        Assert.Equal(new[] { "Step" }, listener.Heard);
    }

    /// <summary>
    /// Has no OnAnimationEvent method, so whatever it records must have come through the relay
    /// under the other name.
    /// </summary>
    public sealed class ListenerProbe : Component
    {
        public readonly List<string> Heard = new();

        public void OnAnimationEventListener(string name) => Heard.Add(name);
    }

    /// <summary>idle ⇄ attack on "hit", back on exit time; the figure sits below an owner that listens.</summary>
    private (GameObject Owner, AnimationProbe Probe, Animator Animator) Fighter()
    {
        // The way out needs the trigger and fades for 0.2 s; the way back needs none and starts
        // when the 0.5 s attack has run once through. The probe sits on the owner, not on the
        // figure, so an exit it records has travelled upwards.
        var c = new RuntimeAnimatorController("fighter").AddParameter("hit", AnimatorControllerParameterType.Trigger);
        var layer = c.AddLayer("Base Layer");
        layer.AddState("idle", Hold("idle", 0f)).AddTransition("attack").When("hit").Fade(0.2f);
        layer.AddState("attack", Hold("attack", 1f, length: 0.5f, loop: false)).AddTransition("idle").ExitTime(1f).Fade(0.1f);
        var owner = new GameObject("owner");
        var probe = owner.AddComponent<AnimationProbe>();
        var figure = Figure();
        figure.transform.SetParent(owner.transform);
        return (owner, probe, Animate(figure, c));
    }

    /// <summary>
    /// A state has ended only when its fade-out is complete, not when the transition begins. At
    /// 0.05 s per frame the 0.2 s fade takes four frames: two frames after the trigger nothing has
    /// been sent yet, and after five the exit of "idle" has.
    /// </summary>
    [Fact]
    public void AStateExitIsSentUpwardsOnceWhenTheFadeAwayEnds()
    {
        var (_, probe, animator) = Fighter();
        t.Frames(1, 0.05f);
        animator.SetTrigger("hit");
        t.Frames(2, 0.05f);
        Assert.Empty(probe.Exits);
        t.Frames(3, 0.05f);
        var exit = Assert.Single(probe.Exits);
        Assert.True(exit.IsName("idle"));
        Assert.Equal(0, exit.layerIndex);
        // attack runs out after 0.5 s and fades back over 0.1 s: its exit follows once.
        t.Frames(20, 0.05f);
        Assert.Equal(new[] { "idle", "attack" }, probe.Exits.Select(e => e.name));
        Assert.True(probe.Exits[1].normalizedTime >= 1f);
        // The trigger was used up by the first transition, so "idle" stays and 2 s more bring no
        // further exit.
        t.Frames(40, 0.05f);
        Assert.Equal(2, probe.Exits.Count);
    }

    [Theory]
    // A second cross-fade that cuts into the first carries on from the state that weighs more by then.
    // 2 frames into 0.2 s: attack weighs half and goes on, idle ends; 1 frame: attack weighs a quarter and ends.
    [InlineData(2, "attack", "idle")]
    [InlineData(1, "idle", "attack")]
    public void ACrossFadeCutIntoGoesOnFromTheHeavierState(int framesIntoFade, string goesOn, string endsAtOnce)
    {
        var (_, probe, animator) = Fighter();
        t.Frames(1, 0.05f);
        animator.CrossFadeInFixedTime("attack", 0.2f);
        t.Frames(framesIntoFade, 0.05f);
        // With one frame of fade, "idle" is both the state that goes on and the one faded to, so
        // the layer must be able to fade from a state into itself. With two frames the weights are
        // equal, and the tie goes to "attack", the newer state.
        animator.CrossFadeInFixedTime("idle", 0.2f, 0, 0f);
        t.Frames(1, 0.05f);
        Assert.Equal(new[] { endsAtOnce }, probe.Exits.Select(e => e.name));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(goesOn));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("idle"));
    }

    /// <summary>
    /// Play switches without a fade, so the exit of "idle" is due at once. The repeated call before
    /// the next frame must not report it twice, nor report an exit of "attack".
    /// </summary>
    [Fact]
    public void PlayingAnotherStateEndsTheOneThatPlayed()
    {
        var (_, probe, animator) = Fighter();
        t.Frames(1, 0.05f);
        animator.Play("attack");
        animator.Play("attack");
        t.Frames(1, 0.05f);
        Assert.Equal(new[] { "idle" }, probe.Exits.Select(e => e.name));
    }
}
