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
public sealed class AllRangeCfg
{
    public static AllRangeCfg? ins;

    public List<RangeCfg> RangeCfgs = new();

    /// <summary>The shared table; the first use reads the file. A failed read leaves no table behind and throws <see cref="TableLoadException"/>.</summary>
    public static AllRangeCfg Instance
    {
        get
        {
            if (ins != null)
            {
                return ins;
            }
            ins = new AllRangeCfg();
            try
            {
                ins.RangeCfgs = RangeCfg.LoadBytes();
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
