/*
 * Checks the rank board: the rank formula, the opening rows, the climb animation, the stored rank
 * and total, and the random names. Board builds a RankUI with simple numbers, so a total of 6
 * means rank 100 - 6 = 94, and runs one frame to start it. StartRoll then takes a new total, and
 * the tests step frames or seconds to follow the wait, the scroll and the settling of the rows.
 * Rank and total live in the fixture's store, which lets a test prepare them before Board or read
 * them after a climb.
 */
using System.Numerics;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;
using Xunit;

namespace Squirm.Tests.Panels;

/// <summary>The rank board: the rank as a function of the total reward, the scroll of a climb, the stored state.</summary>
public sealed class RankUITests : IDisposable
{
    private readonly PanelFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>A board with rank = 100 − total (base 0, multiple 1, exponent 1, max 100).</summary>
    private RankUI Board(int max = 100)
    {
        // The numbers are set between Build and the first frame, so they are in place when that
        // frame runs. A test that changes one later, such as baseNum, affects only the next
        // StartRoll.
        var rank = RankView.Build(f.Canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero);
        rank.baseNum = 0f;
        rank.multiple = 1f;
        rank.index = 1f;
        rank.max = max;
        f.Frames(1);
        return rank;
    }

    // The row pitch is the template row's height.
    private static float H => RankView.RowHeight;

    /// <summary>
    /// The rank is max minus the rounded value of (total - baseNum) / multiple raised to 1 / index.
    /// A total equal to the base gives max, even if the current rank was better. With the limit on,
    /// no result goes below 4: a total of 500 gives 100 - 500 = -400, which becomes 4.
    /// </summary>
    [Theory]
    [InlineData(5.0, 900, 10f, 2f, 2f, 1000, true, 900)]      // below the base: the current rank stays
    [InlineData(10.0, 900, 10f, 2f, 2f, 1000, true, 1000)]
    [InlineData(210.0, 900, 10f, 2f, 2f, 1000, true, 990)]     // sqrt(200 / 2) = 10
    [InlineData(2.5, 50, 0f, 1f, 1f, 100, true, 98)]          // 2.5 rounds to 2 (half to even)
    [InlineData(3.5, 50, 0f, 1f, 1f, 100, true, 96)]          // 3.5 rounds to 4
    [InlineData(97.0, 50, 0f, 1f, 1f, 100, true, 4)]          // rank 3 shows as 4
    [InlineData(97.0, 50, 0f, 1f, 1f, 100, false, 3)]
    [InlineData(500.0, 50, 0f, 1f, 1f, 100, true, 4)]
    public void TheRankIsAPureFunctionOfTheTotalReward(double total, int current, float baseNum, float multiple, float index, int max,
        bool limit, int expected) =>
        Assert.Equal(expected, RankUI.RankFor(total, current, baseNum, multiple, index, max, limit));

    [Fact]
    public void AFirstUseStartsAtTheLastRankWithThreeBetterRowsAboveAndFourWorseBelow()
    {
        var rank = Board();
        Assert.Equal(100, rank.rankLevel);
        Assert.Equal("YOU", rank.ownerCell!.labelName!.text);
        Assert.Equal("100", rank.ownerCell.labelRank!.text);
        // The player's own row is kept out of cellList at this point, which is why 100 is missing
        // from the ranks.
        Assert.Equal(new[] { 97, 98, 99, 101, 102, 103, 104 }, rank.cellList.Select(c => c.rankLevel));
        // Rows run downwards from y = 0, so the fourth row, below the three better ones, sits at
        // -3 row heights.
        Assert.Equal(-3 * H, rank.ownerCell.position.Y, 3);
        Assert.All(rank.cellList, c => Assert.False(string.IsNullOrEmpty(c.name)));
        Assert.Equal(7, rank.cellList.Select(c => c.name).Distinct().Count());
        // The template row that the others are modelled on must itself stay hidden.
        Assert.False(rank.cellItem!.gameObject.ActiveSelf);
    }

    [Fact]
    public void ARewardThatGainsNoRankStoresTheTotalWithoutAPulseOrAScroll()
    {
        var rank = Board();
        // A base above the new total of 40 keeps the current rank of 100, so there is nothing to
        // climb.
        rank.baseNum = 1000f;
        rank.StartRoll(40);
        f.Seconds(2f);
        Assert.False(rank.isMove);
        Assert.Equal(0f, rank.totalMove);
        Assert.Equal(Vector3.One, rank.ownerCell!.cellRect.transform.LocalScale);
        // The fallback of -1 tells a value that was never stored from a real one.
        Assert.Equal(100, f.Game.Store.GetInt(RankUI.RankLevelKey, -1));
        Assert.Equal(40, f.Game.Store.GetInt(RankUI.TotalRewardKey, -1));
        Assert.Equal("40", rank.ownerCell.labelScore!.text);
    }

    [Fact]
    public void AClimbOfSixRanksScrollsSixRowsAtTheSlowingSpeedAndSettlesTheRowsInRankOrder()
    {
        var rank = Board();
        rank.StartRoll(6);
        f.Frames(2);
        // The new rank and total are stored at once, before the animation.
        Assert.Equal(94, f.Game.Store.GetInt(RankUI.RankLevelKey, -1));
        Assert.Equal(6, f.Game.Store.GetInt(RankUI.TotalRewardKey, -1));
        Assert.Equal(6, rank.upLevel);
        // The scroll does not start with StartRoll: there is a wait first, which the next loop
        // steps through.
        Assert.False(rank.isMove);

        var sawFast = false;
        var frames = 0;
        // The frame caps here and below turn an animation that never starts or never ends into a
        // failed assertion instead of a hang.
        while (!rank.isMove && frames++ < 200)
        {
            f.Frames(1);
        }
        Assert.True(rank.isMove);
        var moves = 0;
        while (rank.isMove && moves++ < 1000)
        {
            sawFast |= rank.isRoll;
            f.Frames(1);
        }
        // isRoll marks the fast part of a climb; six ranks are short enough to go without it.
        Assert.False(sawFast);
        Assert.True(rank.totalMove >= 6 * H);
        // Leaves time after the scroll for the rows to be renumbered and put in order.
        f.Seconds(1.2f);

        Assert.Equal(94, rank.ownerCell!.rankLevel);
        Assert.Equal("94", rank.ownerCell.labelRank!.text);
        Assert.Equal("6", rank.ownerCell.labelScore!.text);
        // Sorted by rank around the player, one rank apart, one row apart.
        var ranks = rank.cellList.Select(c => c.rankLevel).ToList();
        // After the climb cellList includes the player's row, so it holds eight consecutive ranks
        // instead of the seven around a gap.
        Assert.Equal(Enumerable.Range(ranks[0], 8), ranks);
        Assert.Contains(94, ranks);
        var first = rank.cellList[0].position.Y;
        for (var i = 1; i < rank.cellList.Count; i++)
        {
            Assert.Equal(first - H * i, rank.cellList[i].position.Y, 2);
        }
        // Another board made from the store shows the new state.
        var again = Board();
        Assert.Equal(94, again.rankLevel);
        Assert.Equal(6, again.totalReward);
    }

    [Fact]
    public void ALongClimbPlaysAtMostAboutTwoSecondsFastThenTheLastSixRows()
    {
        var rank = Board(max: 5000);
        rank.StartRoll(3000);
        var fastFrames = 0;
        var frames = 0;
        // isMove is still false during the opening wait, so the first 100 frames run regardless;
        // after that the loop ends with the scroll, or at 3000 frames.
        while ((rank.isMove || frames < 100) && frames++ < 3000)
        {
            if (rank.isRoll)
            {
                fastFrames++;
            }
            f.Frames(1);
        }
        Assert.True(fastFrames > 0);
        // The fast part of this 3000-rank climb must last between 100 and 125 frames, far fewer
        // than one frame a rank.
        Assert.InRange(fastFrames, 100, 125);
        Assert.False(rank.isMove);
        f.Seconds(1f);
        Assert.Equal(2000, rank.ownerCell!.rankLevel);
        Assert.Equal(2000, f.Game.Store.GetInt(RankUI.RankLevelKey, -1));
    }

    [Fact]
    public void TheCompactBoardOfTheCompletePanelRollsOnTheStartRollMessageWithThePlayersRowInItsWindow()
    {
        var place = new GameObject("RankPlace", f.Canvas.transform);
        place.AddComponent<RectTransform>().sizeDelta = new Vector2(640f, 230f);
        var rank = RankView.BuildCompact(place.transform, new Vector2(0.5f, 0.5f), Vector2.Zero);
        rank.baseNum = 0f;
        rank.multiple = 1f;
        rank.index = 1f;
        rank.max = 100;
        f.Frames(1);
        // The player's row sits in the middle of the clip window.
        var window = rank.transform.Find("RankWindow")!.GetComponent<RectTransform>()!;
        var windowCentre = window.transform.Position.Y;
        // The row's position is its top edge, so its centre lies half a row lower, scaled to world
        // units by LossyScale.
        var rowCentre = rank.ownerCell!.cellRect.transform.Position.Y - H / 2f * rank.ownerCell.cellRect.transform.LossyScale.Y;
        Assert.Equal(windowCentre, rowCentre, 1);

        // The panel sends the level's total as a whole number.
        place.BroadcastMessage("StartRoll", 6);
        f.Frames(2);
        Assert.Equal(94, f.Game.Store.GetInt(RankUI.RankLevelKey, -1));
        Assert.Equal(6, f.Game.Store.GetInt(RankUI.TotalRewardKey, -1));
    }

    [Fact]
    public void AComputedRankOfThreeIsStoredAndShownAsFour()
    {
        var rank = Board();
        rank.StartRoll(97);
        // The climb from 100 to 4 is long; the row shows its final rank once the animation is
        // over, although the store is written at the start.
        f.Seconds(12f);
        Assert.Equal(4, f.Game.Store.GetInt(RankUI.RankLevelKey, -1));
        Assert.Equal(4, rank.ownerCell!.rankLevel);
    }

    [Fact]
    public void RandomNamesDoNotComeBackWhileRemembered()
    {
        var rank = Board();
        // Filling the rows has already drawn names, so the memory is emptied to start the count
        // from zero.
        rank.randomNameList.Clear();
        var seen = new List<string>();
        for (var i = 0; i < 50; i++)
        {
            var name = rank.RandomName();
            Assert.DoesNotContain(name, seen);
            seen.Add(name);
        }
        Assert.Equal(50, rank.randomNameList.Count);
        rank.RandomName();
        Assert.Equal(51, rank.randomNameList.Count);
        // A call that finds 51 names remembered first drops the oldest 50.
        var next = rank.RandomName();
        // Of the 51 remembered names one survives, and the new one is added after it: 51 - 50 + 1
        // = 2.
        Assert.Equal(2, rank.randomNameList.Count);
        Assert.Equal(next, rank.randomNameList[1]);
    }

    [Fact]
    public void ASmallNameTableNeverDrawsForever()
    {
        var rank = Board();
        rank.nameList = new List<Table.Name> { new() { name = "A" }, new() { name = "B" } };
        rank.randomNameList.Clear();
        // Six draws from two names cannot all be new, so RandomName has to give up looking and
        // repeat one. The first two still differ, because one name is unused at the second draw.
        var names = Enumerable.Range(0, 6).Select(_ => rank.RandomName()).ToList();
        Assert.All(names, n => Assert.Contains(n, new[] { "A", "B" }));
        Assert.NotEqual(names[0], names[1]);
    }

    [Theory]
    [InlineData(-5, 0, 4, 0)]
    [InlineData(999, -20, 100, 0)]
    public void AStoredRankOrTotalOutOfRangeIsClampedWithALineEach(int storedRank, int storedTotal, int rankShown, int totalShown)
    {
        // The store must be filled before Board, because the board reads its state while starting.
        f.Game.Store.SetInt(RankUI.RankLevelKey, storedRank);
        f.Game.Store.SetInt(RankUI.TotalRewardKey, storedTotal);
        var rank = Board();
        Assert.Equal(rankShown, rank.rankLevel);
        Assert.Equal(totalShown, rank.totalReward);
        // The corrected rank is written back to the store, not just shown.
        Assert.Equal(rankShown, f.Game.Store.GetInt(RankUI.RankLevelKey, -1));
        // One warning for each value out of range: -5 with total 0 gives one, while 999 with -20
        // gives two.
        Assert.Equal(storedTotal < 0 ? 2 : 1, f.Warnings().Count(w => w.StartsWith("rank list:")));
    }
}
