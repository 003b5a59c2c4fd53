using Squirm.Game.Flow;
using Xunit;

namespace Squirm.Tests.Game;

/// <summary>
/// A level's load ends with a collection, so that what the load made is old by the first touch and no collection in
/// play has to copy it (those held single frames of play for 10 to 20 ms).
/// </summary>
public sealed class LoadCollectionTests : IDisposable
{
    private readonly RealGame game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void TheBuiltLevelIsInTheOldestGenerationWhenItWaitsForTheTouch()
    {
        game.RunUntil(() => game.State == GameController.GameState.None, "the level waiting for the first touch", seconds: 20f);
        var level = ((AlienRunController)game.Controller!).alienRunLevelCur;
        Assert.NotNull(level);
        Assert.Equal(GC.MaxGeneration, GC.GetGeneration(level));
        Assert.Equal(GC.MaxGeneration, GC.GetGeneration(level!.transform));
    }
}
