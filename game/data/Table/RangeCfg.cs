using Squirm.Game.Data;

namespace Table;

/// <summary>Range upgrade ladder: the fighter's shooting range.</summary>
public sealed class RangeCfg
{
    /// <summary>Members in file order, as the table file stores them.</summary>
    public static readonly RowSchema<RangeCfg> Schema = new RowSchema<RangeCfg>("RangeCfg")
        .Int("id", static (r, v) => r.id = v, static r => r.id)
        .Float("range", static (r, v) => r.range = v, static r => r.range)
        .Long("price", static (r, v) => r.price = v, static r => r.price);

    public int id;
    public float range;
    public long price;

    /// <summary>Reads "RangeCfg.bytes" and returns a new row list; throws <see cref="TableLoadException"/>.</summary>
    public static List<RangeCfg> LoadBytes() => TableFiles.Load(Schema);
}

/// <summary>The shared RangeCfg table, loaded on first use and kept for the process.</summary>
public sealed class AllRangeCfg : SharedTable<AllRangeCfg, RangeCfg>
{
    /// <summary>The rows in file order.</summary>
    public List<RangeCfg> RangeCfgs
    {
        get => Rows;
        set => Rows = value;
    }

    protected override List<RangeCfg> Read() => RangeCfg.LoadBytes();
}
