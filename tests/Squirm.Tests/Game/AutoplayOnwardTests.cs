using System.Globalization;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Game.UI;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Game;

/// <summary>
/// The windowed autoplay goes on by itself from a finished level to the next one: the advertisement card after the
/// level is closed once its count-down has run out and the result panel is left, with nothing pressed from outside.
/// A run level and a boss level (whose result panel comes after the card).
/// </summary>
public sealed class AutoplayOnwardTests
{
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void TheAutoplayGoesOnThroughTheCardAndThePanelToTheNextLevel(int level)
    {
        using var game = new RealGame("--autoplay", "--level", level.ToString());
        game.SeedRandom(1);
        // A headless start stops at the end of its level; the window's autoplay goes on.
        new PlayOptions { Level = level, Autoplay = true, Onward = true }.Install(game.Engine);
        var cards = 0;
        game.RunUntil(() =>
        {
            if (cards == 0 && game.Engine.GetService<IAdService>() is LocalAdService { Showing: not null })
            {
                cards++;
            }
            return game.Controller is AlienRunController run && run.levelIndexCur == level && run.alienRunLevelCur.Alive()
                && game.Engine.Scenes.ActiveScene.Name == GameController.GameSceneName;
        }, $"level {level + 1} built after level {level}", seconds: 150f);
        Assert.True(cards > 0, $"an advertisement card was shown after level {level}");
    }

    [Fact]
    public void TheReviewDialogAfterLevelFourIsAnsweredNotNowAndPlayGoesOn()
    {
        using var game = new RealGame("--autoplay", "--level", "4");
        game.SeedRandom(1);
        new PlayOptions { Level = 4, Autoplay = true, Onward = true }.Install(game.Engine);
        ServicePrompt? seen = null;
        game.RunUntil(() => (seen ??= PromptQueue.Current.Top) is not null, "a review dialog", seconds: 150f);
        Assert.Equal(PromptKind.Review, seen!.Kind);
        game.RunUntil(() => seen.IsAnswered, "the review dialog answered", seconds: 5f);
        Assert.Null(PromptQueue.Current.Top);
        Assert.Equal(1, ServiceLog.Current.Count("review", "dismissed"));
    }

    [Fact]
    public void AReturningPlayersOfflinePanelIsClaimedAndThePanelsAfterItTakenWhileTheRunGoesOn()
    {
        using var game = new RealGame("--autoplay", "--level", "2");
        game.SeedRandom(1);
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        game.Engine.Store.SetString(PopManager.LastOnlineTimeKey, (now - 90 * 60).ToString(CultureInfo.InvariantCulture));
        new PlayOptions { Level = 2, Autoplay = true, Onward = true }.Install(game.Engine);
        game.RunUntil(() => GameObject.FindObjectOfType<OfflineUI>() is not null, "the offline panel", seconds: 20f);
        var before = UserModel.Instance.Gold;
        game.RunUntil(() => GameObject.FindObjectOfType<OfflineUI>() is null && GameObject.FindObjectOfType<SignUI>() is null,
            "the offline panel and the sign-in after it taken", seconds: 20f);
        Assert.True(UserModel.Instance.Gold >= before + PopManager.OfflineGold(90, 1),
            $"the offline gold was paid: {before} -> {UserModel.Instance.Gold}");
        Assert.Equal(GameController.GameState.Gaming, game.State);
    }

    [Fact]
    public void AHeadlessAutoplayLeavesTheResultPanelStanding()
    {
        using var game = new RealGame("--autoplay", "--level", "2");
        game.SeedRandom(1);
        game.RunUntil(() => AutoplayBetweenRuns.ResultPanelShown, "level 2's result panel", seconds: 120f);
        game.Frames(600);
        Assert.True(AutoplayBetweenRuns.ResultPanelShown);
        Assert.Equal(1, ((AlienRunController)game.Controller!).levelIndexCur);
    }
}
