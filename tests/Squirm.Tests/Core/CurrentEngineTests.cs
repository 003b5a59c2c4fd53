using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Core;

/// <summary>The current engine and the log sinks belong to the flow of control that made them.</summary>
[Collection(TestCollections.Core)]
public sealed class CurrentEngineTests
{
    /// <summary>Makes an engine on a thread of its own, checks what that thread sees while both threads wait for each other.</summary>
    private static Task<(bool SawOwn, int Frames, string[] Lines)> RunOnItsOwnThread(string name, Barrier both)
    {
        return Task.Factory.StartNew(() =>
        {
            var lines = new List<string>();
            using var sink = Log.AddSink((_, line) => lines.Add(line));
            using var engine = new Engine();
            new GameObject(name);
            Log.Error("from " + name);
            // Both engines exist now; each thread still sees its own.
            both.SignalAndWait();
            var sawOwn = Engine.Current == engine && GameObject.Find(name) is not null;
            engine.RunFrames(name == "first" ? 3 : 5, 1f / 60f);
            var frames = Time.FrameCount;
            both.SignalAndWait();
            return (sawOwn, frames, lines.ToArray());
        }, TaskCreationOptions.LongRunning);
    }

    [Fact]
    public async Task EnginesOnTwoThreadsEachSeeTheirOwnSceneClockAndLogLines()
    {
        using var both = new Barrier(2);
        var first = RunOnItsOwnThread("first", both);
        var second = RunOnItsOwnThread("second", both);
        var a = await first;
        var b = await second;

        Assert.True(a.SawOwn);
        Assert.True(b.SawOwn);
        Assert.Equal((3, 5), (a.Frames, b.Frames));
        Assert.Equal(new[] { "from first" }, a.Lines);
        Assert.Equal(new[] { "from second" }, b.Lines);
    }

    [Fact]
    public async Task WorkStartedByAFlowSeesItsEngineAndDisposingClearsIt()
    {
        var engine = new Engine();
        var seen = await Task.Run(() => Engine.Current);
        Assert.Same(engine, seen);
        engine.Dispose();
        Assert.Null(Engine.Current);
        Assert.Throws<InvalidOperationException>(() => Engine.Require());
    }

    [Fact]
    public void ARemovedSinkHearsNothingMore()
    {
        var lines = new List<string>();
        var sink = Log.AddSink((_, line) => lines.Add(line));
        Log.Warning("heard");
        sink.Dispose();
        Log.Warning("not heard");
        Assert.Equal(new[] { "heard" }, lines);
    }
}
