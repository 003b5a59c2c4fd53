using Squirm.Game.Data;

namespace Table;

/// <summary>A grab-money level; looked up by LevelID if asked.</summary>
public sealed class GrabMoneyLevelCfg
{
    /// <summary>Members in file order, as the table file stores them.</summary>
    public static readonly RowSchema<GrabMoneyLevelCfg> Schema = new RowSchema<GrabMoneyLevelCfg>("GrabMoneyLevelCfg")
        .Int("LevelID", static (r, v) => r.LevelID = v, static r => r.LevelID)
        .Float("GoalCash", static (r, v) => r.GoalCash = v, static r => r.GoalCash)
        .Int("StepNum", static (r, v) => r.StepNum = v, static r => r.StepNum)
        .Int("CylinderNumber", static (r, v) => r.CylinderNumber = v, static r => r.CylinderNumber);

    public int LevelID;
    public float GoalCash;
    public int StepNum;
    public int CylinderNumber;

    /// <summary>Reads "GrabMoneyLevelCfg.bytes" and returns a new row list; throws <see cref="TableLoadException"/>.</summary>
    public static List<GrabMoneyLevelCfg> LoadBytes() => TableFiles.Load(Schema);
}

/// <summary>The shared GrabMoneyLevelCfg table, loaded on first use and kept for the process.</summary>
public sealed class AllGrabMoneyLevelCfg : SharedTable<AllGrabMoneyLevelCfg, GrabMoneyLevelCfg>
{
    /// <summary>The rows in file order.</summary>
    public List<GrabMoneyLevelCfg> GrabMoneyLevelCfgs
    {
        get => Rows;
        set => Rows = value;
    }

    public Dictionary<int, GrabMoneyLevelCfg> levelidDict = new();

    /// <summary>The first row whose LevelID equals levelid, or null; hits are cached, misses are not.</summary>
    public GrabMoneyLevelCfg? GetGrabMoneyLevelCfgByLevelID(int levelid) => KeyLookup.Find(GrabMoneyLevelCfgs, levelidDict, levelid, static r => r.LevelID);

    protected override List<GrabMoneyLevelCfg> Read() => GrabMoneyLevelCfg.LoadBytes();
}
