using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Physics;

/// <summary>
/// The physics dry run at a load goes through the paths play needs later (its bodies land, touch, pass triggers and
/// fall asleep) and leaves the game's engine as it found it.
/// </summary>
[Collection(TestCollections.Physics)]
public sealed class PhysicsWarmUpTests
{
    [Fact]
    public void TheDryRunLandsItsBodiesDeliversTheirHooksAndPutsThemToSleep()
    {
        // The test engine rethrows a failing hook, so a dry run that breaks fails here.
        using var t = new TestEngine();
        var outcome = PhysicsWarmUp.Play(t.Engine);
        Assert.True(outcome.Touches > 0, "trigger and collision hooks are delivered");
        Assert.True(outcome.Bodies >= 10, $"{outcome.Bodies} moving bodies");
        // Those that came to rest have gone to sleep (the chain swings on, the pile is stirred halfway).
        Assert.True(outcome.Sleeping > 0, $"{outcome.Sleeping} of {outcome.Bodies} asleep");
    }

    [Fact]
    public async Task TheDryRunRunsOnceBesideTheGameAndLeavesItsEngineCurrentAndUntouched()
    {
        using var t = new TestEngine();
        var game = new GameObject("game");
        game.AddComponent<BoxCollider>();
        var components = t.Engine.ComponentCount;
        var roots = t.Engine.Scenes.ActiveScene.Roots.Count;
        PhysicsWarmUp.Start();
        Assert.True(PhysicsWarmUp.HasStarted);
        Assert.False(PhysicsWarmUp.Start(), "a second load does not run it again");
        // The game's own world steps on while the dry run goes on beside it.
        t.Frames(5);
        Assert.Same(t.Engine, Engine.Current);
        await PhysicsWarmUp.Completion.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Same(t.Engine, Engine.Current);
        Assert.Equal(components, t.Engine.ComponentCount);
        Assert.Equal(roots, t.Engine.Scenes.ActiveScene.Roots.Count);
        t.Frames(2);
        Assert.True(game.GetComponent<BoxCollider>()!.enabled);
    }
}
