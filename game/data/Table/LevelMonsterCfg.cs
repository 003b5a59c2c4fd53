using Squirm.Game.Data;

namespace Table;

/// <summary>Per-monster multipliers of a level's base values, indexed by monster level - 1.</summary>
public sealed class LevelMonsterCfg
{
    /// <summary>Members in file order, as the table file stores them.</summary>
    public static readonly RowSchema<LevelMonsterCfg> Schema = new RowSchema<LevelMonsterCfg>("LevelMonsterCfg")
        .Int("id", static (r, v) => r.id = v, static r => r.id)
        .String("name", static (r, v) => r.name = v, static r => r.name)
        .FloatArray("_hpRate", static (r, v) => r._hpRate = v, static r => r._hpRate)
        .FloatArray("_damageRate", static (r, v) => r._damageRate = v, static r => r._damageRate)
        .FloatArray("_attackSpeedRate", static (r, v) => r._attackSpeedRate = v, static r => r._attackSpeedRate)
        .FloatArray("_rangeRate", static (r, v) => r._rangeRate = v, static r => r._rangeRate)
        .FloatArray("_goldDropRate", static (r, v) => r._goldDropRate = v, static r => r._goldDropRate);

    public int id;
    public string? name;
    public floatArray? _hpRate;
    public floatArray? _damageRate;
    public floatArray? _attackSpeedRate;
    public floatArray? _rangeRate;
    public floatArray? _goldDropRate;

    public List<float>? hpRate => _hpRate?.item;
    public List<float>? damageRate => _damageRate?.item;
    public List<float>? attackSpeedRate => _attackSpeedRate?.item;
    public List<float>? rangeRate => _rangeRate?.item;
    public List<float>? goldDropRate => _goldDropRate?.item;

    /// <summary>Reads "LevelMonsterCfg.bytes" and returns a new row list; throws <see cref="TableLoadException"/>.</summary>
    public static List<LevelMonsterCfg> LoadBytes() => TableFiles.Load(Schema);
}

/// <summary>The shared LevelMonsterCfg table, loaded on first use and kept for the process.</summary>
public sealed class AllLevelMonsterCfg : SharedTable<AllLevelMonsterCfg, LevelMonsterCfg>
{
    /// <summary>The rows in file order.</summary>
    public List<LevelMonsterCfg> LevelMonsterCfgs
    {
        get => Rows;
        set => Rows = value;
    }

    public Dictionary<int, LevelMonsterCfg> idDict = new();

    /// <summary>The first row whose id equals id, or null; hits are cached, misses are not.</summary>
    public LevelMonsterCfg? GetLevelMonsterCfgById(int id) => KeyLookup.Find(LevelMonsterCfgs, idDict, id, static r => r.id);

    protected override List<LevelMonsterCfg> Read() => LevelMonsterCfg.LoadBytes();
}
