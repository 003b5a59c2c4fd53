using Squirm.Game.Course;
using Squirm.Game.Creature;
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

    [Fact]
    public void HoldingTheFingerDownRunsLevel1ThroughAGateToTheStage1Finish()
    {
        game.RunUntil(() => game.State == GameController.GameState.None, "the level built and waiting for the first touch");
        var level = ((AlienRunController)game.Controller!).alienRunLevelCur!;
        var gates = level.GetComponentsInChildren<PropDoor>();
        Assert.NotEmpty(gates);
        var runner = AlienRunPlayer.ins!;
        var start = runner.score;

        // The finger goes down outside the interface and stays there: the creature runs straight on.
        game.Engine.Input.Press(game.PointOutsideTheInterface());
        game.RunUntil(() => game.State == GameController.GameState.Gaming, "play started by the first touch", seconds: 1f);
        game.RunUntil(() => gates.Any(g => !g.Alive() || !g.gameObject.ActiveSelf), "a score gate passed", seconds: 20f);
        var passed = gates.First(g => g.Alive() && !g.gameObject.ActiveSelf);
        Assert.True(PropDoor.TryReadOperation(passed.desText!.text, out _, out _));
        Assert.NotEqual(start, runner.score);

        game.RunUntil(() => runner.m_state == Actor.State.Win, "the stage-1 finish reached (no fighter yet: the level is won)", seconds: 40f);
        game.Engine.Input.Release();
        game.RunUntil(() => game.State == GameController.GameState.End, "the level ended", seconds: 2f);
    }
}
