/*
 * Checks the gold counters and payouts of DataManager and its loading of the name table. All of
 * this is static state, so each test holds a GameStatics for its duration, which also gives the
 * errors logged.
 */
using Squirm.Game.Data;
using Squirm.Tests.Data;
using Squirm.Tests.Settings;
using Table;
using Xunit;

namespace Squirm.Tests.Progress;

public sealed class DataManagerTests : IDisposable
{
    readonly GameStatics game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The win column is (gained + waiting) * mult - gained, such as (100 + 40) * 3 - 100 = 320,
    /// and the loss column gained * mult. The last row reaches five times int.MaxValue, so the sums
    /// must be done in 64 bits.
    /// </summary>
    [Theory]
    // As the game leaves the counters (multiplier 1, nothing waiting): nothing extra on a win,
    // the gained gold on a loss.
    [InlineData(250, 0, 1, 0, 250)]
    [InlineData(0, 0, 1, 0, 0)]
    [InlineData(100, 40, 3, 320, 300)]
    [InlineData(100, 40, 0, -100, 0)]
    [InlineData(int.MaxValue, int.MaxValue, 3, 10737418235L, 6442450941L)]
    public void PayoutsFollowTheCounters(int gained, int waiting, int mult, long complete, long fail)
    {
        DataManager.LevelGainGold = gained;
        DataManager.LevelWaitToGainGold = waiting;
        DataManager.goldMult = mult;
        Assert.Equal(complete, DataManager.LevelCompleteGold);
        Assert.Equal(fail, DataManager.LevelFailGold);
    }

    [Fact]
    public void ALevelStartResetsTheCounters()
    {
        DataManager.LevelGainGold = 5;
        DataManager.LevelWaitToGainGold = 6;
        DataManager.goldMult = 7;
        DataManager.ResetLevelCounters();
        // The multiplier goes back to 1, as 0 would wipe out the payout on a loss.
        Assert.Equal((0, 0, 1), (DataManager.levelGainGold, DataManager.levelWaitToGainGold, DataManager.goldMult));
    }

    [Fact]
    public void TheNameLibraryIsReadOnceAndKept()
    {
        using var files = new TableTestFiles();
        files.AddCsv(Name.Schema, "name\nBlobzilla\nSlimeTime\n");

        var first = DataManager.GetNameCfg();
        var second = DataManager.GetNameCfg();

        Assert.Same(first, second);
        Assert.Equal(["Blobzilla", "SlimeTime"], first.Select(n => n.name));
        Assert.Equal(1, files.ReadsOf("Name.bytes"));
    }

    [Fact]
    public void AMissingNameTableIsLoggedOnceAndGivesAnEmptyLibrary()
    {
        using var files = new TableTestFiles();

        Assert.Empty(DataManager.GetNameCfg());
        // The second call must not log again, or Assert.Single below fails.
        Assert.Empty(DataManager.GetNameCfg());

        var error = Assert.Single(game.Errors());
        Assert.Contains("Name.bytes", error);
    }
}
