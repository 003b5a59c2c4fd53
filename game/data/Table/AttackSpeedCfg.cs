using Squirm.Game.Data;

namespace Table;

/// <summary>Attack-speed upgrade ladder: row n is upgrade level n; users divide speed by 60.</summary>
public sealed class AttackSpeedCfg
{
    /// <summary>Members in file order, as the table file stores them.</summary>
    public static readonly RowSchema<AttackSpeedCfg> Schema = new RowSchema<AttackSpeedCfg>("AttackSpeedCfg")
        .Int("id", static (r, v) => r.id = v, static r => r.id)
        .Float("speed", static (r, v) => r.speed = v, static r => r.speed)
        .Long("price", static (r, v) => r.price = v, static r => r.price);

    public int id;
    public float speed;
    public long price;

    /// <summary>Reads "AttackSpeedCfg.bytes" and returns a new row list; throws <see cref="TableLoadException"/>.</summary>
    public static List<AttackSpeedCfg> LoadBytes() => TableFiles.Load(Schema);
}

/// <summary>The shared AttackSpeedCfg table, loaded on first use and kept for the process.</summary>
public sealed class AllAttackSpeedCfg : SharedTable<AllAttackSpeedCfg, AttackSpeedCfg>
{
    /// <summary>The rows in file order.</summary>
    public List<AttackSpeedCfg> AttackSpeedCfgs
    {
        get => Rows;
        set => Rows = value;
    }

    protected override List<AttackSpeedCfg> Read() => AttackSpeedCfg.LoadBytes();
}
