using Squirm.Game.Data;

namespace Table;

/// <summary>Daily sign-in reward: row n is the reward of day n + 1; thing 1 is gold.</summary>
public sealed class SignCfg
{
    /// <summary>Members in file order, as the table file stores them.</summary>
    public static readonly RowSchema<SignCfg> Schema = new RowSchema<SignCfg>("SignCfg")
        .Int("day", static (r, v) => r.day = v, static r => r.day)
        .Int("thing", static (r, v) => r.thing = v, static r => r.thing)
        .String("icon", static (r, v) => r.icon = v, static r => r.icon)
        .Int("id", static (r, v) => r.id = v, static r => r.id)
        .Int("amount", static (r, v) => r.amount = v, static r => r.amount);

    public int day;
    public int thing;
    public string? icon;
    public int id;
    public int amount;

    /// <summary>Reads "SignCfg.bytes" and returns a new row list; throws <see cref="TableLoadException"/>.</summary>
    public static List<SignCfg> LoadBytes() => TableFiles.Load(Schema);
}

/// <summary>The shared SignCfg table, loaded on first use and kept for the process.</summary>
public sealed class AllSignCfg : SharedTable<AllSignCfg, SignCfg>
{
    /// <summary>The rows in file order.</summary>
    public List<SignCfg> SignCfgs
    {
        get => Rows;
        set => Rows = value;
    }

    protected override List<SignCfg> Read() => SignCfg.LoadBytes();
}
