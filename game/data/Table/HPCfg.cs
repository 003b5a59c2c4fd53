using Squirm.Game.Data;

namespace Table;

/// <summary>HP upgrade ladder: row n is upgrade level n.</summary>
public sealed class HPCfg
{
    /// <summary>Members in file order, as the table file stores them.</summary>
    public static readonly RowSchema<HPCfg> Schema = new RowSchema<HPCfg>("HPCfg")
        .Int("id", static (r, v) => r.id = v, static r => r.id)
        .Float("hpMultiple", static (r, v) => r.hpMultiple = v, static r => r.hpMultiple)
        .Long("price", static (r, v) => r.price = v, static r => r.price);

    public int id;
    public float hpMultiple;
    public long price;

    /// <summary>Reads "HPCfg.bytes" and returns a new row list; throws <see cref="TableLoadException"/>.</summary>
    public static List<HPCfg> LoadBytes() => TableFiles.Load(Schema);
}

/// <summary>The shared HPCfg table, loaded on first use and kept for the process.</summary>
public sealed class AllHPCfg : SharedTable<AllHPCfg, HPCfg>
{
    /// <summary>The rows in file order.</summary>
    public List<HPCfg> HPCfgs
    {
        get => Rows;
        set => Rows = value;
    }

    protected override List<HPCfg> Read() => HPCfg.LoadBytes();
}
