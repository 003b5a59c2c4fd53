using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Game.Services;
using Squirm.Game.UI;
using Squirm.Platform;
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

        Assert.True(f.Until(() => f.Ads.IsRewardedVideoAvailable(), 3f));
        f.Level.Frames(1);
        row.adButton.Press();
        Assert.True(f.Until(() => f.Ads.Showing is { Finished: true }, 10f));
        Assert.True(f.Ads.Close());
        f.Level.Frames(1);
        Assert.Equal(1, UserModel.Instance.HpLevel);
        Assert.Equal(0L, UserModel.Instance.Gold);
        Assert.Contains(f.Calls("ads", "rewarded"), c => c.Detail.Contains(PlacementName.Upgrade_Item));
    }
}
