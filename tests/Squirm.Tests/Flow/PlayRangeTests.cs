/*
 * Checks PlayOptions.OutOfRange, which compares a level and an episode with the rows of the run
 * level and story tables and returns a message, or null when there is nothing to say. The
 * constructor supplies four levels and two episodes as CSV text, which gives the ranges 1-4 and
 * 1-2 in the messages. The check must also leave the game's static tables unloaded.
 */
using Squirm.Game.Flow;
using Squirm.Tests.Data;
using Table;
using Xunit;

namespace Squirm.Tests.Flow;

/// <summary>The level and story episode asked for on the command line, held against the tables' rows.</summary>
public sealed class PlayRangeTests : IDisposable
{
    private readonly TableTestFiles tables = new();

    public PlayRangeTests()
    {
        var levels = "id,isauto,environment,floor,level,decoration,_scenepos,rewardScene,type,HP,damage,unlockRoleID,attackSpeed,range,goldDrop,MRateID,RRateID,designNum,growthRate,attenuationRatio,sumRewardNum\n";
        for (var id = 1; id <= 4; id++)
        {
            levels += id + ",0,1,,Levels/L" + id + ",,,,0,100,10,0,60,20,100,1,101,7.5,0.1,0.08,10\n";
        }
        tables.AddCsv(AlienRunLevelCfg.Schema, levels);
        tables.AddCsv(StoryCfg.Schema, "id,whenToShow,model,scene,_group,specialScene,actionIndex,actionBtn\n"
            + "1,2,Story/NPC/Mayor,Story/Scenes/TownSquare,1|2,,0,\n"
            + "2,5,Story/NPC/Mayor,Story/Scenes/TownSquare,3|4,,0,\n");
    }

    public void Dispose() => tables.Dispose();

    /// <summary>
    /// Zero passes for either value. The level is judged first: 5 and 3 are both out of range, yet
    /// only the level is named.
    /// </summary>
    public static TheoryData<int, int, string?> Asked => new()
    {
        { 0, 0, null },
        { 1, 0, null },
        { 4, 0, null },
        { 5, 0, "--level 5 is outside the levels 1-4" },
        { 99, 0, "--level 99 is outside the levels 1-4" },
        { 0, 2, null },
        { 0, 3, "--episode 3 is outside the story episodes 1-2" },
        { 5, 3, "--level 5 is outside the levels 1-4" },
        { 4, 9, "--episode 9 is outside the story episodes 1-2" },
    };

    [Theory]
    [MemberData(nameof(Asked))]
    public void ALevelOrEpisodePastTheLastRowIsNamedWithTheRange(int level, int episode, string? problem)
    {
        Assert.Equal(problem, PlayOptions.OutOfRange(level, episode));
    }

    [Fact]
    public void ATableThatCannotBeReadIsLeftToTheContentCheck()
    {
        // The two tables fail in different ways, one with bytes that are no table and one with no
        // file. Both give null, even for 99 and 9.
        tables.Files[AlienRunLevelCfg.Schema.FileName] = [1, 2, 3];
        tables.Files.Remove(StoryCfg.Schema.FileName);

        Assert.Null(PlayOptions.OutOfRange(99, 9));
    }

    [Fact]
    public void TheCheckLeavesNoTableLoadedForTheGame()
    {
        // Another test may have left the story rows behind.
        Squirm.Game.Story.StoryManager.storyCfgs = null;
        // Both values are in range, so the check has to consult both tables before it returns.
        PlayOptions.OutOfRange(2, 1);

        Assert.Null(AllAlienRunLevelCfg.ins);
        Assert.Null(Squirm.Game.Story.StoryManager.storyCfgs);
    }
}
