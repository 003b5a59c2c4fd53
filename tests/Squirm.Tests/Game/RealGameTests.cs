using Squirm.Game.Flow;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Game;

/// <summary>
/// The real game from its start, as a player meets it. Each step waits for what the player would wait for and checks
/// what the player would see; later steps (grab, gate, finish, result panel, next level) follow the first touch.
/// </summary>
public sealed class RealGameTests : IDisposable
{
    private readonly RealGame game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void TheGameBootsIntoTheLevelAndTheFirstTouchOutsideTheInterfaceStartsPlay()
    {
        Assert.True(game.ContentSound);
        Assert.Equal(GameSetup.FirstSceneName, game.SceneName);

        game.RunUntil(() => game.State == GameController.GameState.None, "the level built and waiting for the first touch");
        Assert.Equal(GameController.GameSceneName, game.Engine.Scenes.ActiveScene.Name);
        Assert.NotNull(game.Controller!.GetComponentInChildren<Level>());

        // Waiting is not playing: the level stays ready until it is touched.
        game.Frames(30);
        Assert.Equal(GameController.GameState.None, game.State);

        game.Tap(game.PointOutsideTheInterface());
        game.RunUntil(() => game.State == GameController.GameState.Gaming, "play started by the first touch", seconds: 1f);
    }
}
