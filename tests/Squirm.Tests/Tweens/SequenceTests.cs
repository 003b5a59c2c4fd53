/*
 * Checks how sequences lay tweens, waits and callbacks on one timeline and how loops, delays, kill
 * and complete act on it. Build makes the timeline that several tests share; others make their
 * own. Tweens write into a Vals object or a transform, and callbacks add words to the log, so a
 * test can compare both values and call order after stepping the engine. Steps of 0.25 s and
 * linear easing keep many expected values exact.
 */
using System.Numerics;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Tweens;

/// <summary>Sequences: placement of tweens, waits and callbacks, loops, kill and complete.</summary>
[Collection(TestCollections.Tweens)]
public sealed class SequenceTests : IDisposable
{
    private readonly TestEngine t = new();
    private readonly List<string> log = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// A class, so that the getters and setters captured by the tweens work on the same object the
    /// test reads.
    /// </summary>
    private sealed class Vals
    {
        public float A;
        public float B;
        public float C;
    }

    /// <summary>
    /// A: 0 -> 1 over 1 s appended; B: 0 -> 2 over 0.5 s joined to A; a wait of 0.5 s; callback "end";
    /// C: 0 -> 4 over 0.5 s inserted at 0.25 s; callback "mid" inserted at 0.75 s. All linear.
    /// </summary>
    private Sequence Build(Vals v)
    {
        // Appended items end at 1.5 s: one second of A and half a second of waiting. Join starts B
        // together with A at 0, and C runs from 0.25 to 0.75 s, so neither lengthens the timeline.
        // "mid" falls at the moment C ends.
        return DOTween.Sequence()
            .Append(DOTween.To(() => v.A, x => v.A = x, 1f, 1f).SetEase(Ease.Linear))
            .Join(DOTween.To(() => v.B, x => v.B = x, 2f, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("end"))
            .Insert(0.25f, DOTween.To(() => v.C, x => v.C = x, 4f, 0.5f).SetEase(Ease.Linear))
            .InsertCallback(0.75f, () => log.Add("mid"));
    }

    /// <summary>
    /// Frames are 0.25 s long. After two, at 0.5 s, A is halfway, B has ended at 2 and C, which
    /// began at 0.25 s, is halfway at 2. Six frames reach 1.5 s, where "end" is called and the
    /// sequence becomes inactive; twenty frames show that nothing is called again.
    /// </summary>
    [Theory]
    [InlineData(2, 0.5f, 2f, 2f, "")]
    [InlineData(3, 0.75f, 2f, 4f, "mid")]
    [InlineData(5, 1f, 2f, 4f, "mid")]
    [InlineData(6, 1f, 2f, 4f, "mid,end")]
    [InlineData(20, 1f, 2f, 4f, "mid,end")]
    public void AppendJoinInsertWaitAndCallbacksPlaceItemsOnOneTimeline(int frames, float a, float b, float c, string calls)
    {
        var v = new Vals();
        var seq = Build(v);
        Assert.Equal(1.5f, seq.Duration());
        t.Frames(frames, 0.25f);
        Assert.Equal((a, b, c), (v.A, v.B, v.C));
        Assert.Equal(calls, string.Join(",", log));
        Assert.Equal(frames < 6, seq.IsActive());
    }

    [Fact]
    public void OneLongStepPlaysEveryItemInOrder()
    {
        var tr = new GameObject("g").transform;
        // The second move starts where the first ended, even when both pass in one step.
        DOTween.Sequence()
            .Append(tr.DOLocalMove(new Vector3(1f, 0f, 0f), 0.1f))
            .AppendCallback(() => log.Add($"x={tr.LocalPosition.X}"))
            .Append(tr.DOLocalMoveY(3f, 0.1f))
            .AppendCallback(() => log.Add($"y={tr.LocalPosition.Y}"));
        // One step of 0.3 s passes the whole 0.2 s timeline. Each callback must still see the
        // value its preceding move ended on.
        t.Frames(1, 0.3f);
        Assert.Equal(new Vector3(1f, 3f, 0f), tr.LocalPosition);
        Assert.Equal("x=1,y=3", string.Join(",", log));
    }

    [Fact]
    public void LoopsReplayCallbacksAndRestartTheTweens()
    {
        var v = new Vals();
        var steps = 0;
        var completed = 0;
        var seq = Build(v).SetLoops(3).OnStepComplete(() => steps++).OnComplete(() => completed++);
        t.Frames(8, 0.25f);
        // 2 s: one loop done, the second 0.5 s in.
        Assert.Equal("mid,end", string.Join(",", log));
        Assert.Equal((0.5f, 2f, 2f), (v.A, v.B, v.C));
        // This brings the total to 7 s, beyond the 4.5 s of three loops. OnStepComplete is called
        // once per loop, OnComplete once after the last.
        t.Frames(20, 0.25f);
        Assert.Equal("mid,end,mid,end,mid,end", string.Join(",", log));
        Assert.Equal((3, 1), (steps, completed));
        Assert.Equal((1f, 2f, 4f), (v.A, v.B, v.C));
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void EndlessLoopsKeepGoingUntilKilled()
    {
        var tr = new GameObject("pulse").transform;
        var calls = 0;
        var seq = DOTween.Sequence()
            .Append(tr.DOScale(1.5f, 0.5f))
            .AppendInterval(0.01f)
            .Append(tr.DOScale(1f, 0.5f))
            .AppendInterval(0.3f)
            .AppendCallback(() => calls++)
            .SetLoops(-1);
        // 1.31 s per loop; run 100 loops in frames of a sixtieth.
        t.Frames(7860, 1f / 60f);
        // The 7860 frames make 131 s, exactly 100 loops of 1.31 s. Rounding may leave the last
        // callback just out of reach, hence 99 or 100.
        Assert.InRange(calls, 99, 100);
        Assert.True(seq.IsActive());
        seq.Kill();
        // Read after the kill, so any later change of scale would mean a tween still running.
        var scale = tr.LocalScale;
        t.Frames(120, 1f / 60f);
        Assert.Equal(scale, tr.LocalScale);
        Assert.InRange(calls, 99, 100);
    }

    /// <summary>
    /// From 10 degrees the pointer reaches 38 after 0.2 s, -18 after 0.6 s and 10 again after 0.8
    /// s. Each turn is relative to where the previous one ended, so an error in carrying over the
    /// start angle would build up as drift over many loops.
    /// </summary>
    [Fact]
    public void RelativeTurnsInAnEndlessLoopSwingAboutTheStartAngle()
    {
        // The pointer of the ad multiplier selector: +28, -56, +28 degrees about its own z axis, for ever.
        var pointer = new GameObject("pointer").transform;
        pointer.LocalEulerAngles = new Vector3(0f, 0f, 10f);
        const float time = 0.2f;
        var seq = DOTween.Sequence()
            .Append(pointer.DOLocalRotate(new Vector3(0f, 0f, 28f), time).SetRelative().SetEase(Ease.Linear))
            .Append(pointer.DOLocalRotate(new Vector3(0f, 0f, -56f), time * 2f).SetRelative().SetEase(Ease.Linear))
            .Append(pointer.DOLocalRotate(new Vector3(0f, 0f, 28f), time).SetRelative().SetEase(Ease.Linear))
            .SetLoops(-1);
        t.Frames(4, 0.05f);
        Assert.Equal(38f, Z(pointer), 2);
        t.Frames(8, 0.05f);
        Assert.Equal(-18f, Z(pointer), 2);
        // After 25 whole loops the pointer is back where it began.
        t.Frames(4 + 16 * 25, 0.05f);
        Assert.Equal(10f, Z(pointer), 2);
        // Restart begins again from 10 degrees; after 0.1 s half of the first +28 is done, giving
        // 24. Pause must then hold that angle.
        seq.Restart();
        t.Frames(2, 0.05f);
        Assert.Equal(24f, Z(pointer), 2);
        seq.Pause();
        t.Frames(10, 0.05f);
        Assert.Equal(24f, Z(pointer), 2);
    }

    /// <summary>
    /// Brings an angle above 180 into the signed range so it compares with the expected values: 342
    /// becomes -18.
    /// </summary>
    private static float Z(Transform tr)
    {
        var z = tr.LocalEulerAngles.Z;
        return z > 180f ? z - 360f : z;
    }

    [Fact]
    public void YoyoLoopPlaysTheTimelineBackAndPassesCallbacksAgain()
    {
        var v = new Vals();
        DOTween.Sequence()
            .Append(DOTween.To(() => v.A, x => v.A = x, 1f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("top"))
            .Append(DOTween.To(() => v.B, x => v.B = x, 1f, 1f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        // A pass lasts 2 s, so 2.5 s is half a second into the way back: B has fallen to 0.5 and A
        // is untouched. At 3.5 s the callback at the 1 s mark has been passed a second time and A
        // is on its way down. The last step goes beyond the end at 4 s, where both are 0.
        t.Frames(10, 0.25f);
        Assert.Equal((1f, 0.5f), (v.A, v.B));
        Assert.Equal("top", string.Join(",", log));
        t.Frames(4, 0.25f);
        Assert.Equal((0.5f, 0f), (v.A, v.B));
        Assert.Equal("top,top", string.Join(",", log));
        t.Frames(10, 0.25f);
        Assert.Equal((0f, 0f), (v.A, v.B));
    }

    /// <summary>
    /// The kill comes at 0.5 s, before "mid" at 0.75 s. Values stay as they are, and neither the
    /// remaining callbacks nor OnComplete may run.
    /// </summary>
    [Fact]
    public void KillingASequenceStopsItWhereItStands()
    {
        var v = new Vals();
        var seq = Build(v).OnComplete(() => log.Add("complete"));
        t.Frames(2, 0.25f);
        seq.Kill();
        t.Frames(10, 0.25f);
        Assert.Equal((0.5f, 2f, 2f), (v.A, v.B, v.C));
        Assert.Empty(log);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void CompletingASequencePlaysEverythingLeftAndItsCompletion()
    {
        var v = new Vals();
        var seq = Build(v).OnComplete(() => log.Add("complete"));
        t.Frames(1, 0.25f);
        // Jumps from 0.25 s to the end. The callbacks that are still due run in timeline order,
        // and OnComplete comes last.
        seq.Complete();
        Assert.Equal((1f, 2f, 4f), (v.A, v.B, v.C));
        Assert.Equal("mid,end,complete", string.Join(",", log));
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void NestedSequencesAndDelaysAddUp()
    {
        var v = new Vals();
        var inner = DOTween.Sequence()
            .AppendInterval(0.25f)
            .Append(DOTween.To(() => v.A, x => v.A = x, 1f, 0.5f).SetEase(Ease.Linear));
        var outer = DOTween.Sequence()
            .Append(DOTween.To(() => v.B, x => v.B = x, 1f, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f))
            .Append(inner)
            .AppendCallback(() => log.Add("done"))
            .SetDelay(0.25f);
        // B takes 0.5 s of delay plus 0.5 s, inner takes 0.75 s, and the outer delay adds 0.25 s,
        // which makes 2 s. B therefore moves from 0.75 to 1.25 s, and A from 1.5 to 2 s because
        // inner opens with its own wait.
        Assert.Equal(2f, outer.Duration());
        t.Frames(3, 0.25f);
        Assert.Equal((0f, 0f), (v.A, v.B));
        t.Frames(2, 0.25f);
        Assert.Equal((0f, 1f), (v.A, v.B));
        t.Frames(2, 0.25f);
        Assert.Equal(0.5f, v.A, 4);
        t.Frames(1, 0.25f);
        Assert.Equal("done", string.Join(",", log));
    }

    /// <summary>
    /// A tween that has already run a frame cannot be appended, so the duration counts the 1 s
    /// interval alone. Once the sequence itself has started, it refuses further items too, and its
    /// duration stays at 1 s.
    /// </summary>
    [Fact]
    public void StartedOrNestedItemsAreRefused()
    {
        var v = new Vals();
        var running = DOTween.To(() => v.A, x => v.A = x, 1f, 1f).SetEase(Ease.Linear);
        t.Frames(1, 0.25f);
        var seq = DOTween.Sequence().Append(running).AppendInterval(1f);
        Assert.Equal(1f, seq.Duration());
        t.Frames(1, 0.25f);
        // The started tween kept running on its own.
        Assert.Equal(0.5f, v.A, 4);
        seq.Append(DOTween.To(() => v.B, x => v.B = x, 1f, 1f));
        Assert.Equal(1f, seq.Duration());
    }

    /// <summary>
    /// With no length to play, both sequences finish in a single frame. The log also shows that
    /// they are updated in order of creation and that callbacks at the same time run in the order
    /// they were added.
    /// </summary>
    [Fact]
    public void AnEmptySequenceOrOneOfCallbacksOnlyEndsOnItsFirstFrame()
    {
        var empty = DOTween.Sequence().OnComplete(() => log.Add("empty"));
        var calls = DOTween.Sequence().AppendCallback(() => log.Add("a")).AppendCallback(() => log.Add("b"));
        t.Frames(1);
        Assert.Equal("empty,a,b", string.Join(",", log));
        Assert.False(empty.IsActive());
        Assert.False(calls.IsActive());
    }
}
