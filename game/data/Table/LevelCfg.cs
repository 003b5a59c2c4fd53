using Squirm.Game.Data;

namespace Table;

/// <summary>A level of the base controller and the level bar; looked up by its 1-based config id.</summary>
public sealed class LevelCfg
{
    /// <summary>Members in file order, as the table file stores them.</summary>
    public static readonly RowSchema<LevelCfg> Schema = new RowSchema<LevelCfg>("LevelCfg")
        .Int("id", static (r, v) => r.id = v, static r => r.id)
        .Int("isauto", static (r, v) => r.isauto = v, static r => r.isauto)
        .Int("environment", static (r, v) => r.environment = v, static r => r.environment)
        .String("floor", static (r, v) => r.floor = v, static r => r.floor)
        .String("level", static (r, v) => r.level = v, static r => r.level)
        .String("decoration", static (r, v) => r.decoration = v, static r => r.decoration)
        .FloatArray("_scenepos", static (r, v) => r._scenepos = v, static r => r._scenepos)
        .String("rewardScene", static (r, v) => r.rewardScene = v, static r => r.rewardScene)
        .Int("type", static (r, v) => r.type = v, static r => r.type);

    public int id;
    public int isauto;
    public int environment;
    public string? floor;
    public string? level;
    public string? decoration;
    public floatArray? _scenepos;
    public string? rewardScene;
    public int type;

    public List<float>? scenepos => _scenepos?.item;

    /// <summary>Reads "LevelCfg.bytes" and returns a new row list; throws <see cref="TableLoadException"/>.</summary>
    public static List<LevelCfg> LoadBytes() => TableFiles.Load(Schema);
}

/// <summary>The shared LevelCfg table, loaded on first use and kept for the process.</summary>
public sealed class AllLevelCfg : SharedTable<AllLevelCfg, LevelCfg>
{
    /// <summary>The rows in file order.</summary>
    public List<LevelCfg> LevelCfgs
    {
        get => Rows;
        set => Rows = value;
    }

    public Dictionary<int, LevelCfg> idDict = new();

    /// <summary>The first row whose id equals id, or null; hits are cached, misses are not.</summary>
    public LevelCfg? GetLevelCfgById(int id) => KeyLookup.Find(LevelCfgs, idDict, id, static r => r.id);

    protected override List<LevelCfg> Read() => LevelCfg.LoadBytes();
}
