using Squirm.Game.Data;

namespace Table;

/// <summary>Income upgrade ladder: extra gold in percent.</summary>
public sealed class IncomeCfg
{
    /// <summary>Members in file order, as the table file stores them.</summary>
    public static readonly RowSchema<IncomeCfg> Schema = new RowSchema<IncomeCfg>("IncomeCfg")
        .Int("id", static (r, v) => r.id = v, static r => r.id)
        .Float("percent", static (r, v) => r.percent = v, static r => r.percent)
        .Long("price", static (r, v) => r.price = v, static r => r.price);

    public int id;
    public float percent;
    public long price;

    /// <summary>Reads "IncomeCfg.bytes" and returns a new row list; throws <see cref="TableLoadException"/>.</summary>
    public static List<IncomeCfg> LoadBytes() => TableFiles.Load(Schema);
}

/// <summary>The shared IncomeCfg table, loaded on first use and kept for the process.</summary>
public sealed class AllIncomeCfg : SharedTable<AllIncomeCfg, IncomeCfg>
{
    /// <summary>The rows in file order.</summary>
    public List<IncomeCfg> IncomeCfgs
    {
        get => Rows;
        set => Rows = value;
    }

    protected override List<IncomeCfg> Read() => IncomeCfg.LoadBytes();
}
