using Squirm.Game.Data;

namespace Table;

/// <summary>Damage upgrade ladder: damage = damageBase + damageMultiple x score.</summary>
public sealed class DamageCfg
{
    /// <summary>Members in file order, as the table file stores them.</summary>
    public static readonly RowSchema<DamageCfg> Schema = new RowSchema<DamageCfg>("DamageCfg")
        .Int("id", static (r, v) => r.id = v, static r => r.id)
        .Float("damageBase", static (r, v) => r.damageBase = v, static r => r.damageBase)
        .Float("damageMultiple", static (r, v) => r.damageMultiple = v, static r => r.damageMultiple)
        .Long("price", static (r, v) => r.price = v, static r => r.price);

    public int id;
    public float damageBase;
    public float damageMultiple;
    public long price;

    /// <summary>Reads "DamageCfg.bytes" and returns a new row list; throws <see cref="TableLoadException"/>.</summary>
    public static List<DamageCfg> LoadBytes() => TableFiles.Load(Schema);
}

/// <summary>The shared DamageCfg table, loaded on first use and kept for the process.</summary>
public sealed class AllDamageCfg : SharedTable<AllDamageCfg, DamageCfg>
{
    /// <summary>The rows in file order.</summary>
    public List<DamageCfg> DamageCfgs
    {
        get => Rows;
        set => Rows = value;
    }

    protected override List<DamageCfg> Read() => DamageCfg.LoadBytes();
}
