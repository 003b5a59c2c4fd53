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
public sealed class AllAttackSpeedCfg
{
    public static AllAttackSpeedCfg? ins;

    public List<AttackSpeedCfg> AttackSpeedCfgs = new();

    /// <summary>The shared table; the first use reads the file. A failed read leaves no table behind and throws <see cref="TableLoadException"/>.</summary>
    public static AllAttackSpeedCfg Instance
    {
        get
        {
            if (ins != null)
            {
                return ins;
            }
            ins = new AllAttackSpeedCfg();
            try
            {
                ins.AttackSpeedCfgs = AttackSpeedCfg.LoadBytes();
            }
            catch
            {
                ins = null;
                throw;
            }
            return ins;
        }
    }
}
