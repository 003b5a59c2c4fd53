/*
 * Follows an upgrade from the button press to its effect, once paid for by a rewarded video and
 * once with gold. The video tests run the game with ads enabled and a small HP price table,
 * waiting for a video to be ready before each press. The income test buys on the main screen, then
 * enters play and collects gold.
 */
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Game.Services;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Tests.Flow;
using Squirm.Tests.Services;
using Table;
using Xunit;

namespace Squirm.Tests.Panels;

/// <summary>The upgrade strip's video button played through the game's own rewarded-video card.</summary>
public sealed class UpgradeByVideoTests : IDisposable
{
    private readonly ServicesFixture f = new("isAdEnabled = true\n" + ServicesFixture.Settings);

    public UpgradeByVideoTests()
    {
        f.Level.Table(HPCfg.Schema, "id,hpMultiple,price\n1,1,100\n2,1.1,110\n3,1.2,130\n");
    }

    public void Dispose() => f.Dispose();

    [Fact]
    public void AConfirmedVideoSpendsTheRestAndRaisesTheLevelAndAVideoClosedEarlyChangesNothing()
    {
        f.StartGame();
        // The cheapest price in the table is 100, so 60 gold cannot buy the level and the video
        // button is offered.
        UserModel.Instance.Gold = 60;
        var row = MainUI.ins!.upgradePanel!.transform.Find("UpgradeHpLevel")!.GetComponent<UpgradeItem>()!;
        Assert.True(f.Until(() => f.Ads.IsRewardedVideoAvailable(), 2f));
        f.Level.Frames(1);
        Assert.True(row.adButton!.gameObject.ActiveInHierarchy);
        Assert.True(row.adButton.interactable);

        // Closed before the count-down ends: no reward.
        row.adButton.Press();
        Assert.NotNull(f.Ads.Showing);
        f.Seconds(1f);
        f.Ads.Close();
        f.Level.Frames(1);
        Assert.Equal(0, UserModel.Instance.HpLevel);
        Assert.Equal(60L, UserModel.Instance.Gold);

        // The video shown before is used up, so another has to become ready before the second
        // press.
        Assert.True(f.Until(() => f.Ads.IsRewardedVideoAvailable(), 3f));
        f.Level.Frames(1);
        row.adButton.Press();
        // The reward depends on the card reaching its finished state before it is closed.
        Assert.True(f.Until(() => f.Ads.Showing is { Finished: true }, 10f));
        Assert.True(f.Ads.Close());
        f.Level.Frames(1);
        Assert.Equal(1, UserModel.Instance.HpLevel);
        // The video covers what was missing, and the 60 gold goes towards the price.
        Assert.Equal(0L, UserModel.Instance.Gold);
        Assert.Contains(f.Calls("ads", "rewarded"), c => c.Detail.Contains(PlacementName.Upgrade_Item));
    }
}

/// <summary>An upgrade bought on the main screen acts on the run that follows.</summary>
public sealed class UpgradeInPlayTests : IDisposable
{
    private readonly RunFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void BoughtIncomeAddsItsPercentToTheGoldOfTheNextRun()
    {
        var c = f.Start();
        // Exactly the price of the first income level, which leaves the purse at zero.
        UserModel.Instance.Gold = 150;
        var income = f.Hud.upgradePanel!.transform.Find("UpgradeIncomeLevel")!.GetComponent<UpgradeItem>()!;
        income.upgradeButton!.Press();
        Assert.Equal(1, UserModel.Instance.IncomeLevel);
        Assert.Equal(0L, UserModel.Instance.Gold);

        c.SetState(GameController.GameState.Gaming);
        c.GainGold(100, new System.Numerics.Vector3(0f, 1f, 10f));
        // Row 1 of the income ladder gives 5 %.
        Assert.Equal(105, DataManager.levelGainGold);
        // The run's total already holds 100 + 5 = 105, but the purse is read only after three
        // seconds, to let the gold arrive.
        f.Seconds(3f);
        Assert.Equal(105L, UserModel.Instance.Gold);
    }
}
