using Squirm.Platform;
using Table;

namespace Squirm.Game.Data;

/// <summary>
/// The gold counters of the level being played (never stored) and the name library. The counters
/// are reset when a level starts playing; the result panels turn them into the payout.
/// </summary>
public static class DataManager
{
    /// <summary>The multiplier the result panels apply to this level's gold.</summary>
    public static int goldMult = 1;

    /// <summary>Gold already credited to the balance during this level.</summary>
    public static int levelGainGold;

    /// <summary>Gold earned during this level and not yet credited.</summary>
    public static int levelWaitToGainGold;

    /// <summary>The name library, loaded on the first <see cref="GetNameCfg"/>.</summary>
    public static List<Name>? nameCfgList;

    public static int LevelGainGold
    {
        get => levelGainGold;
        set => levelGainGold = value;
    }

    public static int LevelWaitToGainGold
    {
        get => levelWaitToGainGold;
        set => levelWaitToGainGold = value;
    }

    /// <summary>The level-complete payout: levelGainGold × (goldMult − 1) + levelWaitToGainGold × goldMult.</summary>
    public static long LevelCompleteGold => (long)levelGainGold * (goldMult - 1L) + (long)levelWaitToGainGold * goldMult;

    /// <summary>The level-failed payout: goldMult × levelGainGold.</summary>
    public static long LevelFailGold => (long)goldMult * levelGainGold;

    /// <summary>Starts the counters of a new level: nothing gained, nothing waiting, multiplier 1.</summary>
    public static void ResetLevelCounters()
    {
        levelGainGold = 0;
        levelWaitToGainGold = 0;
        goldMult = 1;
    }

    /// <summary>
    /// The name library from "Name.bytes", read on the first call and the same list afterwards.
    /// A table that cannot be read is logged once and gives an empty library.
    /// </summary>
    public static List<Name> GetNameCfg()
    {
        if (nameCfgList == null)
        {
            try
            {
                nameCfgList = Name.LoadBytes();
            }
            catch (TableLoadException e)
            {
                Log.Error(e.Message);
                nameCfgList = new List<Name>();
            }
        }
        return nameCfgList;
    }
}
