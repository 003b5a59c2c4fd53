/*
 * Checks the clock side of single tweens: eases, delays, loops, pauses, time scales, early endings
 * and failing callbacks. Most tests let a tween write into a `Box` through its getter and setter,
 * step the engine by 0.25 s frames, which binary floats hold exactly, and compare the value with
 * one worked out by hand. Callback counters show that a start, step, completion or kill ran the
 * right number of times, often after extra frames that would expose a repeat.
 */
using System.Numerics;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Tweens;

/// <summary>Eases, timing, delays, loops, kill and complete of single tweens, driven by the engine's clock.</summary>
[Collection(TestCollections.Tweens)]
public sealed class TweenTimingTests : IDisposable
{
    /// <summary>
    /// Made with the default settings, under which a failing callback is thrown again out of
    /// `Frames`. The test that needs failures logged and passed over makes a second engine.
    /// </summary>
    private readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    /// <summary>A float the tweens write into, with the count of writes.</summary>
    private sealed class Box
    {
        public float Value;
        /// <summary>
        /// Separates a tween that wrote nothing from one that wrote the same value again. Only
        /// `Set` counts; a test that assigns `Value` directly leaves the count alone.
        /// </summary>
        public int Writes;

        public void Set(float v)
        {
            Value = v;
            Writes++;
        }
    }

    [Theory]
    // Reference values of the standard curves, worked out by hand from their formulas.
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]     // 1 - cos(pi/4)
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]    // sin(pi/4)
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]     // sqrt(1 - 0.25)
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]      // first arc: 7.5625 t^2
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]    // second arc: 7.5625 (t - 1.5/2.75)^2 + 0.75
    [InlineData(Ease.OutBounce, 0.9f, 0.988125f)]    // third arc
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]     // overshoots past the end on the way
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    public void EasesMatchTheirStandardCurves(Ease ease, float progress, float expected)
    {
        // The third bounce arc at 0.9 is 7.5625 (0.9 - 2.25/2.75)^2 + 0.9375 = 0.050625 + 0.9375 =
        // 0.988125.
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, progress), 4);
        // Both ends are compared exactly, without a tolerance, so that even a curve that
        // overshoots starts and lands on the tween's true end values.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f));
    }

    [Theory]
    // A 0 -> 10 tween of 1 s read after some frames of 0.25 s.
    [InlineData(Ease.Linear, 1, 2.5f)]
    [InlineData(Ease.Linear, 2, 5f)]
    [InlineData(Ease.InSine, 2, 2.9289322f)]
    [InlineData(Ease.OutSine, 2, 7.0710678f)]
    [InlineData(Ease.OutCirc, 2, 8.660254f)]
    [InlineData(Ease.OutBack, 2, 10.876975f)]
    [InlineData(Ease.OutBounce, 2, 7.65625f)]
    [InlineData(Ease.Linear, 4, 10f)]
    [InlineData(Ease.Linear, 9, 10f)]
    public void TweenValueFollowsItsEaseOverGameTime(Ease ease, int frames, float expected)
    {
        var box = new Box();
        // The start is read from the box as 0, so the value is ten times the ease at a quarter per
        // frame. `OutBack` may pass 10 on the way, and nine frames must leave the value resting at
        // 10.
        DOTween.To(() => box.Value, box.Set, 10f, 1f).SetEase(ease);
        t.Frames(frames, 0.25f);
        Assert.Equal(expected, box.Value, 4);
    }

    [Fact]
    public void TweenWithoutEaseUsesTheDocumentedDefault()
    {
        var box = new Box();
        var tween = DOTween.To(() => box.Value, box.Set, 10f, 1f);
        t.Frames(2, 0.25f);
        Assert.Equal(DOTween.DefaultEase, Ease.OutQuad);
        Assert.Equal(7.5f, box.Value, 4);
        Assert.True(tween.IsActive());
    }

    [Fact]
    public void DelayHoldsTheStartValueAndTheStartCallback()
    {
        var box = new Box { Value = 4f };
        var started = 0;
        DOTween.To(() => box.Value, box.Set, 8f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => started++);
        t.Frames(1, 0.25f);
        Assert.Equal((4f, 0, 0), (box.Value, box.Writes, started));
        // The start value is read when the delay has passed, not when the tween was made.
        box.Value = 6f;
        // The clock reaches 1 s, which is 0.5 s after the delay, so a linear tween from 6 to 8
        // stands at 7. Had the start been read at creation as 4, it would be 6.
        t.Frames(3, 0.25f);
        Assert.Equal(1, started);
        Assert.Equal(7f, box.Value, 4);
    }

    [Fact]
    public void KillStopsInPlaceWithoutCompletion()
    {
        var box = new Box();
        var completed = 0;
        var killed = 0;
        var tween = DOTween.To(() => box.Value, box.Set, 10f, 1f).SetEase(Ease.Linear)
            .OnComplete(() => completed++).OnKill(() => killed++);
        t.Frames(2, 0.25f);
        tween.Kill();
        // Equal values alone would not show that the killed tween stopped, so the write count is
        // taken here and compared after the frames.
        var writes = box.Writes;
        t.Frames(8, 0.25f);
        Assert.Equal(5f, box.Value, 4);
        Assert.Equal(writes, box.Writes);
        Assert.Equal((0, 1), (completed, killed));
        Assert.False(tween.IsActive());
        // Calls on a handle whose tween has ended must do nothing, so neither counter moves.
        tween.Kill();
        tween.Complete();
        Assert.Equal((0, 1), (completed, killed));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CompleteJumpsToTheEndAndRunsTheCompletionOnce(bool throughKill)
    {
        var box = new Box();
        var completed = 0;
        var tween = DOTween.To(() => box.Value, box.Set, 10f, 1f).OnComplete(() => completed++);
        t.Frames(1, 0.25f);
        if (throughKill)
        {
            tween.Kill(complete: true);
        }
        else
        {
            tween.Complete();
        }
        Assert.Equal(10f, box.Value);
        Assert.False(tween.IsActive());
        // Two more seconds run well past the natural end at 1 s, where a tween that had only
        // jumped ahead would complete a second time.
        t.Frames(8, 0.25f);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void CompleteBeforeTheFirstFrameReadsTheStartAndLandsOnTheEnd()
    {
        var tr = new GameObject("g").transform;
        tr.LocalScale = new Vector3(2f);
        tr.DOScale(5f, 1f);
        // No frame has run, so the start scale has not been read yet. Completing must still do
        // that first and then write 5, and the call reports one tween reached.
        Assert.Equal(1, tr.DOComplete());
        Assert.Equal(new Vector3(5f), tr.LocalScale);
    }

    [Fact]
    public void ATweenOfNoLengthLandsAndCompletesOnItsFirstFrame()
    {
        var tr = new GameObject("spikes").transform;
        var completed = 0;
        // With a length of zero there is no share of time to work out, so the tween must go
        // straight to its end. The three frames leave room to see a second completion.
        var tween = tr.DOLocalMoveY(-1f, 0f).OnComplete(() => completed++);
        t.Frames(3);
        Assert.Equal(-1f, tr.LocalPosition.Y);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive());
    }

    [Theory]
    // 0 -> 1 over 1 s, read at some time into its loops.
    [InlineData(LoopType.Restart, 2, 1.5f, 0.5f)]
    [InlineData(LoopType.Restart, 2, 2.5f, 1f)]
    [InlineData(LoopType.Yoyo, 2, 1.25f, 0.75f)]
    [InlineData(LoopType.Yoyo, 2, 3f, 0f)]
    [InlineData(LoopType.Incremental, 3, 2.5f, 2.5f)]
    [InlineData(LoopType.Restart, -1, 20.25f, 0.25f)]
    [InlineData(LoopType.Yoyo, -1, 21.25f, 0.75f)]
    public void LoopsRepeatTheChange(LoopType type, int loops, float at, float expected)
    {
        // In the second yoyo loop the value runs back, so 1.25 s gives 0.75, and two full loops
        // end at 0. The incremental type adds each finished loop, so 2.5 s gives 2 + 0.5.
        var box = new Box();
        var steps = 0;
        var completed = 0;
        var tween = DOTween.To(() => box.Value, box.Set, 1f, 1f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => steps++).OnComplete(() => completed++);
        // The times are multiples of 0.25, which floats hold exactly, so the cast does not lose a
        // frame.
        t.Frames((int)(at / 0.25f), 0.25f);
        Assert.Equal(expected, box.Value, 4);
        if (loops < 0)
        {
            Assert.True(tween.IsActive());
            Assert.Equal((int)at, steps);
            Assert.Equal(0, completed);
        }
        else
        {
            // A loop lasts 1 s, so whole seconds count the finished loops, capped at the number
            // asked for. The last loop counts as a step as well as running the completion.
            Assert.Equal(Math.Min((int)at, loops), steps);
            Assert.Equal(at >= loops ? 1 : 0, completed);
            Assert.Equal(at < loops, tween.IsActive());
        }
    }

    [Fact]
    public void CompletingAnEndlessTweenEndsItsCurrentLoop()
    {
        var box = new Box();
        var completed = 0;
        var tween = DOTween.To(() => box.Value, box.Set, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo)
            .OnComplete(() => completed++);
        // At 1.25 s the tween is in its second loop, heading back. Completing ends that loop, so
        // the value lands on 0 and not on 1.
        t.Frames(5, 0.25f);
        tween.Complete();
        Assert.Equal(0f, box.Value, 4);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive());
    }

    [Fact]
    public void ALongFrameOfManyLoopsEndsOnTheRightValue()
    {
        var box = new Box();
        DOTween.To(() => box.Value, box.Set, 1f, 0.01f).SetEase(Ease.Linear).SetLoops(-1);
        // 0.3 s is thirty loops in one step.
        t.Frames(1, 0.305f);
        // 0.305 s holds 30.5 loops of 0.01 s, which leaves the tween half way through one. Two
        // decimals allow for the rounding in so many short loops.
        Assert.Equal(0.5f, box.Value, 2);
    }

    [Fact]
    public void RealTimeTweensRunWhileGameTimeIsStopped()
    {
        var game = new Box();
        var real = new Box();
        DOTween.To(() => game.Value, game.Set, 1f, 1f).SetEase(Ease.Linear);
        // `SetUpdate(true)` puts the tween on real time, so the time scale set below does not
        // touch it.
        DOTween.To(() => real.Value, real.Set, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        var called = 0;
        DOTween.DelayedCall(0.5f, () => called++).SetUpdate(true);
        Time.TimeScale = 0f;
        t.Frames(2, 0.25f);
        // The write count shows that stopped game time causes no write at all, not even of the
        // start value.
        Assert.Equal((0f, 0), (game.Value, game.Writes));
        Assert.Equal(0.5f, real.Value, 4);
        Assert.Equal(1, called);
        Time.TimeScale = 0.5f;
        // Half a second of real time at scale 0.5 is 0.25 s of game time, while the real-time
        // tween reaches its end.
        t.Frames(2, 0.25f);
        Assert.Equal(0.25f, game.Value, 4);
        Assert.Equal(1f, real.Value, 4);
    }

    [Fact]
    public void OwnTimeScaleSlowsOneTween()
    {
        var slow = new Box();
        // The scale applies to this tween's own clock: 0.5 s of frames times 0.2 gives 0.1 s of
        // progress.
        var tween = DOTween.To(() => slow.Value, slow.Set, 1f, 1f).SetEase(Ease.Linear).SetTimeScale(0.2f);
        t.Frames(2, 0.25f);
        Assert.Equal(0.1f, slow.Value, 4);
        Assert.Equal(0.2f, tween.GetTimeScale());
    }

    [Fact]
    public void PauseHoldsAndPlayResumes()
    {
        var box = new Box();
        var tween = DOTween.To(() => box.Value, box.Set, 1f, 1f).SetEase(Ease.Linear);
        t.Frames(1, 0.25f);
        tween.Pause();
        // The pause lasts a full second, long enough to finish the tween if paused time counted.
        // After `Play` it goes on from 0.25.
        t.Frames(4, 0.25f);
        Assert.Equal(0.25f, box.Value, 4);
        Assert.False(tween.IsPlaying());
        tween.Play();
        t.Frames(1, 0.25f);
        Assert.Equal(0.5f, box.Value, 4);
    }

    [Fact]
    public void TweensAdvanceAfterRoutinesAndBeforeAfterFrameHooks()
    {
        var go = new GameObject("probe");
        var probe = go.AddComponent<PhaseProbe>();
        // One frame passes before the move exists, so the next one is its first. In that frame
        // `Update` must still see x at 0 and `LateUpdate` must already see 0.25.
        t.Frames(1, 0.25f);
        go.transform.DOLocalMoveX(1f, 1f).SetEase(Ease.Linear);
        t.Frames(1, 0.25f);
        Assert.Equal(0f, probe.seenInUpdate);
        Assert.Equal(0.25f, probe.seenInLateUpdate, 4);
    }

    private sealed class PhaseProbe : Component
    {
        /// <summary>
        /// Starts at -1, a position the move never has, so a hook that did not run cannot pass for
        /// one that saw 0.
        /// </summary>
        public float seenInUpdate = -1f;
        public float seenInLateUpdate = -1f;

        protected internal override void Update() => seenInUpdate = transform.LocalPosition.X;

        protected internal override void LateUpdate() => seenInLateUpdate = transform.LocalPosition.X;
    }

    [Fact]
    public void ATweenMadeInACallbackStartsOnTheNextFrame()
    {
        var second = new Box();
        // The first tween lasts exactly one frame, so its completion makes the second while that
        // frame's tweens are still being played. The new one must wait for the next frame and then
        // get a full 0.25 s, not more.
        DOTween.To(_ => { }, 0f, 1f, 0.25f).OnComplete(() =>
            DOTween.To(() => second.Value, second.Set, 1f, 1f).SetEase(Ease.Linear));
        t.Frames(1, 0.25f);
        Assert.Equal(0, second.Writes);
        t.Frames(1, 0.25f);
        Assert.Equal(0.25f, second.Value, 4);
    }

    [Fact]
    public void AStaleHandleDoesNotReachTheTweenThatReusedItsObject()
    {
        var a = new Box();
        var b = new Box();
        var first = DOTween.To(() => a.Value, a.Set, 1f, 1f);
        first.Kill();
        t.Frames(1, 0.25f);
        // The killed tween's pooled object now serves the second tween.
        var second = DOTween.To(() => b.Value, b.Set, 1f, 1f).SetEase(Ease.Linear);
        // Proves that the object really was reused; without that the checks below would show
        // nothing about old handles.
        Assert.Same(first.core, second.core);
        first.Kill();
        // If this reached the second tween, its value after 0.25 s would be 7.5625 * 0.0625, about
        // 0.47, instead of the linear 0.25.
        first.SetEase(Ease.OutBounce);
        t.Frames(1, 0.25f);
        Assert.True(second.IsActive());
        Assert.Equal(0.25f, b.Value, 4);
        Assert.False(first.IsActive());
        Assert.True(default(Tween).IsNone);
        // A default handle belongs to no tween, and killing it must do nothing rather than throw.
        default(Tween).Kill();
    }

    /// <summary>Ways a tween or sequence runs a callback of the game's, each one given a callback that throws.</summary>
    public static IEnumerable<object[]> FailingCallbacks()
    {
        // The typed parameter gives the lambdas a delegate type, which they would not get from an
        // object array alone.
        object[] Case(string name, Action<Action> start) => new object[] { name, start };

        yield return Case("tween completion", fail => DOTween.To(_ => { }, 0f, 1f, 0.25f).OnComplete(() => fail()));
        // This tween lasts 1 s, but its update callback already runs on the first frame. The other
        // rows end within 0.25 s, so a single frame makes each row fail.
        yield return Case("tween update", fail => DOTween.To(_ => { }, 0f, 1f, 1f).OnUpdate(() => fail()));
        yield return Case("sequence callback", fail => DOTween.Sequence().AppendInterval(0.2f).AppendCallback(() => fail()));
        yield return Case("sequence completion", fail => DOTween.Sequence().AppendInterval(0.2f).OnComplete(() => fail()));
    }

    [Theory]
    [MemberData(nameof(FailingCallbacks))]
    public void AFailingCallbackStopsTheFrameWhenTheEngineRethrowsHookFailures(string way, Action<Action> start)
    {
        // The name only labels the case in the test results.
        _ = way;
        using var errors = new ErrorLines("tween callback failed");
        start(() => throw new InvalidOperationException("boom"));
        // The game's exception arrives wrapped in a `HookException`, so the original is checked as
        // the inner one. The failure must also be logged, and exactly once.
        var e = Assert.Throws<HookException>(() => t.Frames(1, 0.25f));
        Assert.Equal("boom", e.InnerException!.Message);
        Assert.Contains("boom", Assert.Single(errors.Lines));
    }

    [Theory]
    [MemberData(nameof(FailingCallbacks))]
    public void AFailingCallbackIsLoggedWithItsStackAndOtherTweensGoOn(string way, Action<Action> start)
    {
        _ = way;
        // Made before the tweens below, which then belong to this engine and not to `t`, as
        // stepping `quiet` is what moves them.
        using var quiet = new TestEngine(rethrowHookExceptions: false);
        using var errors = new ErrorLines("tween callback failed");
        var box = new Box();
        start(() => throw new InvalidOperationException("boom"));
        DOTween.To(() => box.Value, box.Set, 1f, 0.5f).SetEase(Ease.Linear);
        quiet.Frames(1, 0.25f);
        Assert.Equal(0.5f, box.Value, 4);
        // Checked before the second frame, so it counts only what the first frame logged.
        var line = Assert.Single(errors.Lines);
        Assert.Contains("InvalidOperationException: boom", line);
        Assert.Contains(" at ", line);
        quiet.Frames(1, 0.25f);
        Assert.Equal(1f, box.Value, 4);
    }

    [Fact]
    public void VirtualFloatAndRelativeAndSnapping()
    {
        var seen = new List<float>();
        // Runs from 3 to 1 with no getter. The list must hold just 2 and 1, one value per frame,
        // with no extra write of the start.
        DOTween.To(seen.Add, 3f, 1f, 0.5f).SetEase(Ease.Linear);
        var box = new Box { Value = 10f };
        // The 5 is added to the start, so the end is 15 and the halfway value 12.5. Read as a
        // plain target it would give 7.5.
        DOTween.To(() => box.Value, box.Set, 5f, 1f).SetEase(Ease.Linear).SetRelative();
        var snapped = new Box();
        // Snapping writes whole numbers only: at 0.25 s the value 2.5 is written as 2.
        DOTween.To(() => snapped.Value, snapped.Set, 10f, 1f).SetEase(Ease.Linear).SetSnapping();
        t.Frames(1, 0.25f);
        Assert.Equal(2f, snapped.Value);
        t.Frames(1, 0.25f);
        Assert.Equal(new[] { 2f, 1f }, seen);
        Assert.Equal(12.5f, box.Value, 4);
        Assert.Equal(5f, snapped.Value);
    }
}
