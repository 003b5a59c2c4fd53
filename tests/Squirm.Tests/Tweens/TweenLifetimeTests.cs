/*
 * Checks how tweens end with the object they are tied to, how calls on one target or on all tweens
 * reach them, and how the pools behind them grow. Tests make tweens through static `DOTween` calls
 * or shortcuts, then step a private `TestEngine` with `t.Frames(count, seconds)` and read back
 * positions, counts and callbacks. The tween collection attribute keeps the classes that carry it
 * from running in parallel, which matters because `DOTween` is reached through statics.
 */
using System.Numerics;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Tweens;

/// <summary>Tweens bound to objects, target controls and the capacity.</summary>
[Collection(TestCollections.Tweens)]
public sealed class TweenLifetimeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// engine, and `Dispose` ends it before the next one starts.
    /// </summary>
    private readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Each row is a label and a factory that ties a one-second tween to the object in a different
    /// way. The factory runs inside the test, because the object must exist first.
    /// </summary>
    public static IEnumerable<object[]> BoundTweens()
    {
        yield return new object[] { "transform move", (Func<GameObject, Tween>)(go => go.transform.DOMove(new Vector3(10f, 0f, 0f), 1f)) };
        yield return new object[] { "linked float", (Func<GameObject, Tween>)(go => DOTween.To(_ => { }, 0f, 1f, 1f).SetLink(go)) };
        yield return new object[] { "component target", (Func<GameObject, Tween>)(go => DOTween.To(go.transform, static _ => 0f, static (_, _) => { }, 1f, 1f)) };
        yield return new object[] { "linked sequence", (Func<GameObject, Tween>)(go => DOTween.Sequence().AppendInterval(1f).SetLink(go)) };
        // Here the tie is to the child, not to the destroyed object itself, so the row shows that
        // destroying a parent also ends tweens on what hangs below it.
        yield return new object[] { "sequence of a child's moves", (Func<GameObject, Tween>)(go => DOTween.Sequence()
            .Append(go.transform.GetChild(0).DOScale(2f, 1f)).SetTarget(go.transform.GetChild(0))) };
    }

    [Theory]
    [MemberData(nameof(BoundTweens))]
    public void TweensDieWithTheirObjectWithoutCompleting(string what, Func<GameObject, Tween> make)
    {
        var go = new GameObject(what);
        _ = new GameObject("child", go.transform);
        var events = new List<string>();
        var tween = make(go).OnComplete(() => events.Add("complete")).OnKill(() => events.Add("kill"));
        // Two frames bring the one-second tween to 0.5 s and the destroying frame to 0.75 s. The
        // frame after that would reach the end, so a tween that outlived its object would add
        // "complete" there.
        t.Frames(2, 0.25f);
        EngineObject.Destroy(go);
        // Destruction is committed at the end of the frame; the tween has played that frame.
        t.Frames(1, 0.25f);
        Assert.True(go.IsDestroyed);
        var position = go.transform.Position;
        t.Frames(1, 0.25f);
        Assert.False(tween.IsActive());
        Assert.Equal(new[] { "kill" }, events);
        Assert.Equal(position, go.transform.Position);
        t.Frames(8, 0.25f);
        Assert.Equal(new[] { "kill" }, events);
    }

    [Fact]
    public void TweensOfAnInactiveObjectKeepPlaying()
    {
        var go = new GameObject("hidden");
        go.SetActive(false);
        go.transform.DOLocalMoveX(4f, 1f).SetEase(Ease.Linear);
        t.Frames(2, 0.25f);
        Assert.Equal(2f, go.transform.LocalPosition.X, 4);
    }

    [Fact]
    public void TargetControlsReachOnlyTheTweensOfThatTarget()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        a.DOLocalMoveX(1f, 1f).SetEase(Ease.Linear);
        a.DOScale(3f, 1f).SetEase(Ease.Linear);
        b.DOLocalMoveX(1f, 1f).SetEase(Ease.Linear);
        t.Frames(1, 0.25f);
        Assert.True(DOTween.IsTweening(a));
        // The pause returns 2, the move and the scale of `a`. While both are paused `IsTweening`
        // is false, though they still exist and can be completed later.
        Assert.Equal(2, a.DOPause());
        t.Frames(1, 0.25f);
        Assert.False(DOTween.IsTweening(a));
        Assert.Equal(0.25f, a.LocalPosition.X, 4);
        Assert.Equal(0.5f, b.LocalPosition.X, 4);
        a.DOPlay();
        Assert.Equal(2, a.DOComplete());
        Assert.Equal((1f, 3f), (a.LocalPosition.X, a.LocalScale.Y));
        Assert.Equal(1, b.DOKill());
        Assert.Equal(0, b.DOKill());
        t.Frames(1, 0.25f);
        // `b` stays at 0.5, where two quarter-second frames had brought it before the kill. A kill
        // does not move the value to its end.
        Assert.Equal(0.5f, b.LocalPosition.X, 4);
        Assert.Equal(0, DOTween.TotalActiveTweens());
    }

    [Fact]
    public void KillAllStopsEverything()
    {
        var tr = new GameObject("g").transform;
        tr.DOLocalMoveX(1f, 1f);
        // The callback would throw at 1 s if the sequence outlived the kill, and the eight frames
        // below run to 2 s.
        DOTween.Sequence().AppendInterval(1f).AppendCallback(() => throw new InvalidOperationException("never"));
        Assert.Equal(2, DOTween.KillAll());
        t.Frames(8, 0.25f);
        Assert.Equal(0f, tr.LocalPosition.X);
    }

    [Fact]
    public void CapacityStartsAtTheDefaultAndIsRaisedAhead()
    {
        Assert.Equal((DOTween.DefaultTweenCapacity, DOTween.DefaultSequenceCapacity), (DOTween.TweenCapacity, DOTween.SequenceCapacity));
        var manager = TweenManager.For(t.Engine);
        DOTween.SetTweensCapacity(500, 125);
        Assert.Equal((500, 125), (DOTween.TweenCapacity, DOTween.SequenceCapacity));
        Assert.Equal((500, 125), (manager.PooledTweens, manager.PooledSequences));
        // A lower capacity than the current one changes nothing.
        DOTween.SetTweensCapacity(10, 10);
        Assert.Equal((500, 125), (DOTween.TweenCapacity, DOTween.SequenceCapacity));

        var tr = new GameObject("g").transform;
        // 125 sequences with three moves each take 375 tweens, and the 125 scales below bring that
        // to 500, exactly the raised capacity.
        for (var i = 0; i < 125; i++)
        {
            DOTween.Sequence().Append(tr.DOLocalMoveX(i, 1f)).Append(tr.DOLocalMoveY(i, 1f)).Append(tr.DOLocalMoveZ(i, 1f));
        }
        for (var i = 0; i < 125; i++)
        {
            tr.DOScale(2f, 1f);
        }
        // Everything came from the pools made ahead.
        Assert.Equal((0, 0), (manager.PooledTweens, manager.PooledSequences));
        Assert.Equal((500, 125), (DOTween.TweenCapacity, DOTween.SequenceCapacity));
    }

    [Fact]
    public void GoingPastTheCapacityGrowsItAndEveryTweenStillRuns()
    {
        var lines = new List<string>();
        using var sink = Log.AddSink((_, line) =>
        {
            if (line.Contains("capacity raised", StringComparison.Ordinal))
            {
                lock (lines)
                {
                    lines.Add(line);
                }
            }
        });
        // One more tween than the default capacity is alive at once, as no frame runs inside the
        // loop.
        var values = new float[DOTween.DefaultTweenCapacity + 1];
        for (var i = 0; i < values.Length; i++)
        {
            // The loop variable is shared by the closures, so each tween needs its own copy of the
            // index. With `i` itself they would index past the end of the array once the loop is
            // over.
            var k = i;
            DOTween.To(() => values[k], x => values[k] = x, 1f, 0.5f);
        }
        Assert.True(DOTween.TweenCapacity > DOTween.DefaultTweenCapacity);
        t.Frames(2, 0.25f);
        Assert.All(values, v => Assert.Equal(1f, v));
        Assert.Equal(0, DOTween.TotalActiveTweens());
        Assert.NotEmpty(lines);
        // Finished tweens went back to the pools.
        Assert.Equal(DOTween.TweenCapacity, TweenManager.For(t.Engine).PooledTweens);
    }
}
