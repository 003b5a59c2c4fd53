/*
 * Both tests begin with WinTheLevel, which lets the autoplay driver win and returns the open
 * panel, and then part ways at its button group: one declines the offer, the other watches the
 * video. Gold picked up during play is credited as it is collected, so the payout checks must not
 * count it twice.
 */
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Tests.Game;
using Xunit;

namespace Squirm.Tests.Services;

/// <summary>
/// The real game from its loading scene through one level played by the autoplay driver to its level-complete panel,
/// its payout and the next level.
/// </summary>
public sealed class RealGameLoopTests : IDisposable
{
    private readonly RealGame game = new("--autoplay");

    public void Dispose() => game.Dispose();

    private Settle WinTheLevel()
    {
        Assert.Equal(LoadManager.SceneName, game.SceneName);
        // A rate of 0 means no ad request goes unfilled, which the video test depends on.
        game.Engine.GetService<LocalAdService>()!.NoFillRate = 0f;
        game.RunUntil(() => GameObject.FindObjectOfType<Settle>() is not null, "the level won and its panel open", seconds: 60f);
        game.Frames(1);
        return GameObject.FindObjectOfType<Settle>()!;
    }

    [Fact]
    public void AWonLevelIsReportedPaidOnItsPanelAndTheNextLevelFollows()
    {
        var panel = WinTheLevel();
        var controller = game.Controller!;
        var gained = DataManager.levelGainGold;
        Assert.True(gained > 0, "the autoplayed level picks up gold");
        // Level ids count from 0 and have already moved on when the panel opens, while the panel
        // names the level just played: id 0 shows as "Level 1".
        Assert.Equal(1, UserModel.Instance.LevelId);
        Assert.Equal("Level 1", panel.levelText!.text);
        var events = File.ReadAllText(Path.Combine(game.Options.DataDirectory!, LocalAnalytics.EventsFileName));
        Assert.Contains("\"kind\":\"progression\",\"name\":\"Complete\"", events);

        var group = panel.GetComponentInChildren<ADBtnGroup>()!;
        game.RunUntil(() => group.cancelButton!.interactable, "the no-thanks button usable", seconds: 3f);
        var gold = UserModel.Instance.Gold;
        group.cancelButton!.Press();
        game.RunUntil(() => game.Controller is not null && !ReferenceEquals(game.Controller, controller), "the next level loaded", seconds: 5f);
        // Declining adds nothing, because the level's gold was already credited during play.
        Assert.Equal(gold, UserModel.Instance.Gold);
        game.RunUntil(() => game.State == GameController.GameState.Gaming || game.State == GameController.GameState.None, "the next level live");
        Assert.Equal("Level 2", MainUI.ins!.LevelText!.text);
    }

    [Fact]
    public void TheVideoOnTheWonLevelsPanelMultipliesItsGold()
    {
        // The level's last coins (from the reward track) may still be flying in when the panel opens: the payout
        // is counted from the gold held before the level.
        var before = UserModel.Instance.Gold;
        var panel = WinTheLevel();
        var ads = game.Engine.GetService<LocalAdService>()!;
        var group = panel.GetComponentInChildren<ADBtnGroup>()!;
        game.RunUntil(ads.IsRewardedVideoAvailable, "a rewarded video loaded", seconds: 3f);
        game.Frames(1);
        var gained = DataManager.levelGainGold;
        group.sureButton!.Press();
        game.RunUntil(() => ads.Showing is { Rewarded: true }, "the video watched to its end", seconds: 8f);
        Assert.Equal(0f, Time.TimeScale);
        ads.Close();
        Assert.Equal(1f, Time.TimeScale);
        var mult = group.mult;
        Assert.Contains(mult, new[] { 2, 3, 5 });
        // The multiplied sum replaces the level's gold instead of adding to it: with 0 before, 40
        // gained and X5, the total is 200, not 240. The cast makes the product a long.
        var paid = before + (long)gained * mult;
        game.RunUntil(() => UserModel.Instance.Gold >= paid, "the multiplied gold credited", seconds: 3f);
        // The wait above ends as soon as the sum is reached; these extra frames would reveal a
        // coin paid beyond it.
        game.Frames(60);
        Assert.Equal(paid, UserModel.Instance.Gold);
    }
}
