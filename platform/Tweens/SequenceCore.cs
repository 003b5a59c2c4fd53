namespace Squirm.Platform;

/// <summary>
/// The pooled state of a sequence: tweens and callbacks placed on a timeline. Items are kept in order of their
/// start time (ties in the order they were added). Moving forward, items are played in that order, so a tween that
/// starts after another on the same property takes its start values where the other ended, even in one long step.
/// A callback runs each time the play head passes it, in either direction (a yoyo loop passes it twice).
/// </summary>
internal sealed class SequenceCore : TweenCore
{
    internal struct Item
    {
        public float Time;
        public TweenCore? Tween;
        public Action? Callback;
    }

    // Room for a coin's flight or a flash, so that a pooled sequence's first use in play does not grow its list.
    internal readonly List<Item> items = new(8);

    // Start of the tween added last: Join places the next tween there.
    internal float lastStart;

    internal override bool IsSequence => true;

    internal override void Reset()
    {
        base.Reset();
        // A sequence plays its timeline straight; its tweens carry their own eases.
        ease = Ease.Linear;
        items.Clear();
        lastStart = 0f;
    }

    /// <summary>Places an item on the timeline, keeping start order (stable for equal times).</summary>
    internal void Place(float time, TweenCore? tween, Action? callback)
    {
        var at = items.Count;
        while (at > 0 && items[at - 1].Time > time)
        {
            at--;
        }
        items.Insert(at, new Item { Time = time, Tween = tween, Callback = callback });
        var end = tween is null ? time : time + tween.FullDuration;
        if (end > duration)
        {
            duration = end;
        }
    }

    /// <summary>Moves every item later by <paramref name="seconds"/> (for Prepend).</summary>
    internal void Shift(float seconds)
    {
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            item.Time += seconds;
            items[i] = item;
        }
        duration += seconds;
        lastStart += seconds;
    }

    protected override void Capture()
    {
    }

    protected override void Render(int fromLoop, float fromLocal, int toLoop, float toLocal, bool fromStart)
    {
        if (toLoop > fromLoop || (toLoop == fromLoop && toLocal >= fromLocal))
        {
            var loop = fromLoop;
            var from = fromLocal;
            var inclusive = fromStart;
            SetIncrement(loop);
            while (true)
            {
                var to = loop == toLoop ? toLocal : duration;
                Pass(loop, from, to, inclusive);
                if (!alive || loop == toLoop)
                {
                    return;
                }
                loop++;
                from = 0f;
                if (loopType == LoopType.Yoyo)
                {
                    inclusive = false;
                }
                else
                {
                    // A new loop starts over: items placed at the very start are played again.
                    RewindItems();
                    SetIncrement(loop);
                    inclusive = true;
                }
            }
        }

        // Moving back (a yoyo parent playing this sequence backward).
        var back = fromLoop;
        var fromBack = fromLocal;
        while (true)
        {
            var to = back == toLoop ? toLocal : 0f;
            Pass(back, fromBack, to, false);
            if (!alive || back == toLoop)
            {
                return;
            }
            back--;
            fromBack = duration;
            if (loopType != LoopType.Yoyo)
            {
                // Back into the end of the previous loop: show its end state without firing anything again.
                SetIncrement(back);
                SeekEnd();
            }
        }
    }

    protected override void RenderStart() => RewindItems();

    private void SetIncrement(int loop)
    {
        var increments = (loopType == LoopType.Incremental ? loop : 0) + incrementFromParent;
        for (var i = 0; i < items.Count; i++)
        {
            var tween = items[i].Tween;
            if (tween is not null)
            {
                tween.incrementFromParent = increments;
            }
        }
    }

    /// <summary>Moves the play head inside loop <paramref name="loop"/> from one loop-local time to another.</summary>
    private void Pass(int loop, float fromLocal, float toLocal, bool inclusive)
    {
        var forwardLoop = IsForwardLoop(loop);
        var a = Warp(forwardLoop ? fromLocal : duration - fromLocal);
        var b = Warp(forwardLoop ? toLocal : duration - toLocal);
        if (b >= a)
        {
            Forward(a, b, inclusive);
        }
        else
        {
            Backward(a, b);
        }
    }

    private float Warp(float time)
    {
        if (ease == Ease.Linear || duration <= 0f)
        {
            return time;
        }
        return Mathf.Clamp(EaseFunctions.Evaluate(ease, time / duration) * duration, 0f, duration);
    }

    private void Forward(float a, float b, bool inclusive)
    {
        for (var i = 0; i < items.Count && alive; i++)
        {
            var item = items[i];
            if (item.Time > b)
            {
                break;
            }
            if (item.Tween is null)
            {
                if (item.Time > a || (inclusive && item.Time == a))
                {
                    Invoke(item.Callback);
                }
                continue;
            }
            var end = item.Time + item.Tween.FullDuration;
            if (end < a || (end == a && !inclusive && item.Tween.completed))
            {
                continue;
            }
            item.Tween.GoTo(b - item.Time);
        }
    }

    private void Backward(float a, float b)
    {
        for (var i = items.Count - 1; i >= 0 && alive; i--)
        {
            var item = items[i];
            if (item.Tween is null)
            {
                if (item.Time >= b && item.Time < a)
                {
                    Invoke(item.Callback);
                }
                continue;
            }
            if (item.Time >= a || item.Time + item.Tween.FullDuration < b)
            {
                continue;
            }
            item.Tween.GoTo(b - item.Time);
        }
    }

    /// <summary>Shows every item's start state, the latest first so the earliest one's start values win.</summary>
    private void RewindItems()
    {
        for (var i = items.Count - 1; i >= 0; i--)
        {
            items[i].Tween?.Rewind();
        }
    }

    /// <summary>Shows every item's end state (earliest first), firing nothing.</summary>
    private void SeekEnd()
    {
        for (var i = 0; i < items.Count; i++)
        {
            var tween = items[i].Tween;
            if (tween is not null && tween.captured)
            {
                tween.SeekSilently(tween.FullDuration);
            }
        }
    }
}
