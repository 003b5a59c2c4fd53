using System.Numerics;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;
using Xunit;

namespace Squirm.Tests.Panels;

/// <summary>The reward overlay's coin burst: spread, pairs of coins flying to the counter, the callback after the last.</summary>
public sealed class RewardFlightTests : IDisposable
{
    private readonly PanelFixture f = new();

    public void Dispose() => f.Dispose();

    private RewardUI Overlay()
    {
        PopViews.Register(f.Engine);
        var template = Resources.Load<GameObject>(RewardUI.AssetPath)!;
        return EngineObject.Instantiate(template, f.Canvas.transform).GetComponent<RewardUI>()!;
    }

    private static List<Image> Coins(RewardUI overlay)
    {
        var coins = new List<Image>();
        foreach (var coin in overlay.goldList)
        {
            if (coin.Alive())
            {
                coins.Add(coin);
            }
        }
        return coins;
    }

    [Fact]
    public void EachCanvasGetsItsOwnOverlayEvenWhileTheOldOneIsStillAlive()
    {
        PopViews.Register(f.Engine);
        var pop = PopManager.Instance;
        pop.InitRewardPanel();
        var first = pop.rewardUI!;
        Assert.Same(f.Canvas.transform, first.transform.parent);
        pop.InitRewardPanel();
        Assert.Same(first, pop.rewardUI);

        // The next scene's canvas comes while the old one waits for its destruction at the end of the frame.
        f.Canvas.gameObject.Name = "Canvas (going)";
        EngineObject.Destroy(f.Canvas.gameObject);
        var next = ViewBuilder.Canvas("Canvas");
        pop.InitRewardPanel();

        Assert.Same(next.transform, pop.rewardUI!.transform.parent);
        f.Engine.RunFrames(1, 1f / 60f);
        Assert.True(pop.rewardUI.Alive());
        Assert.False(first.Alive());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FourteenCoinsFlyInPairsToTheCounterAndTheCallbackComesAfterTheLast(bool spread)
    {
        var overlay = Overlay();
        var start = new Vector3(0f, -200f, 0f);
        var done = 0;
        overlay.playGoldFlyEffect(start, spread, () => done++);
        var coins = Coins(overlay);
        Assert.Equal(14, coins.Count);
        var own = overlay.imageIcon!.transform.LocalScale;
        var first = overlay.gold_cfg[0].pos;
        var spot = new Vector3(start.X + first.X, start.Y + first.Y, 0f);
        if (spread)
        {
            // The coins grow from nothing at the start while they spread out.
            Assert.Equal(Vector3.Zero, coins[0].transform.LocalScale);
            Assert.Equal(start, coins[0].transform.LocalPosition);
            f.Seconds(0.25f);
            Assert.True(coins[0].transform.LocalScale.X > 0f);
            Assert.True(Vector3.Distance(coins[0].transform.LocalPosition, spot) < Vector3.Distance(start, spot));
        }
        else
        {
            Assert.Equal(own, coins[0].transform.LocalScale);
            Assert.Equal(spot, coins[0].transform.LocalPosition);
        }

        // The last pair leaves 0.3 s after the first and lands half a second later; the callback follows.
        var lastLeaves = (spread ? 0.25f : 0f) + 0.3f;
        f.Seconds(lastLeaves + 0.5f - (spread ? 0.25f : 0f) - 0.03f);
        Assert.Equal(0, done);
        Assert.NotEmpty(Coins(overlay));
        f.Seconds(0.2f);
        Assert.Empty(Coins(overlay));
        Assert.Equal(1, done);
    }
}
