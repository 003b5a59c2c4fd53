using Squirm.Game.Data;

namespace Table;

/// <summary>Strength ladder rows; id is the strength group, position in the group is the strength level.</summary>
public sealed class StrengthCfg
{
    /// <summary>Members in file order, as the table file stores them.</summary>
    public static readonly RowSchema<StrengthCfg> Schema = new RowSchema<StrengthCfg>("StrengthCfg")
        .Int("id", static (r, v) => r.id = v, static r => r.id)
        .Float("HP", static (r, v) => r.HP = v, static r => r.HP)
        .Float("distance", static (r, v) => r.distance = v, static r => r.distance)
        .Float("sizeChange", static (r, v) => r.sizeChange = v, static r => r.sizeChange)
        .Int("cost", static (r, v) => r.cost = v, static r => r.cost);

    public int id;
    public float HP;
    public float distance;
    public float sizeChange;
    public int cost;

    /// <summary>Reads "StrengthCfg.bytes" and returns a new row list; throws <see cref="TableLoadException"/>.</summary>
    public static List<StrengthCfg> LoadBytes() => TableFiles.Load(Schema);
}

/// <summary>The shared StrengthCfg table, loaded on first use and kept for the process.</summary>
public sealed class AllStrengthCfg : SharedTable<AllStrengthCfg, StrengthCfg>
{
    /// <summary>The rows in file order.</summary>
    public List<StrengthCfg> StrengthCfgs
    {
        get => Rows;
        set => Rows = value;
    }

    public Dictionary<int, List<StrengthCfg>> idDict = new();

    /// <summary>Every row of group id in file order (possibly empty); the list is cached, also when empty.</summary>
    public List<StrengthCfg> GetStrengthCfgsById(int id) => KeyLookup.Group(StrengthCfgs, idDict, id, static r => r.id);

    protected override List<StrengthCfg> Read() => StrengthCfg.LoadBytes();
}
