using Squirm.Game.Data;

namespace Table;

/// <summary>The look of a level: sky, fog, level-bar icon and material swaps.</summary>
public sealed class EnvironmentCfg
{
    /// <summary>Members in file order, as the table file stores them.</summary>
    public static readonly RowSchema<EnvironmentCfg> Schema = new RowSchema<EnvironmentCfg>("EnvironmentCfg")
        .Int("id", static (r, v) => r.id = v, static r => r.id)
        .String("type", static (r, v) => r.type = v, static r => r.type)
        .String("name", static (r, v) => r.name = v, static r => r.name)
        .String("skybox", static (r, v) => r.skybox = v, static r => r.skybox)
        .String("skycolor", static (r, v) => r.skycolor = v, static r => r.skycolor)
        .String("fogcolor", static (r, v) => r.fogcolor = v, static r => r.fogcolor)
        .Float("fogdistancemin", static (r, v) => r.fogdistancemin = v, static r => r.fogdistancemin)
        .Float("fogdistancemax", static (r, v) => r.fogdistancemax = v, static r => r.fogdistancemax)
        .String("scene", static (r, v) => r.scene = v, static r => r.scene)
        .Int("wall", static (r, v) => r.wall = v, static r => r.wall)
        .Int("fence", static (r, v) => r.fence = v, static r => r.fence)
        .String("levelicon", static (r, v) => r.levelicon = v, static r => r.levelicon)
        .String("replacesrcmats", static (r, v) => r.replacesrcmats = v, static r => r.replacesrcmats)
        .String("replacedestmats", static (r, v) => r.replacedestmats = v, static r => r.replacedestmats);

    public int id;
    public string? type;
    public string? name;
    public string? skybox;
    public string? skycolor;
    public string? fogcolor;
    public float fogdistancemin;
    public float fogdistancemax;
    public string? scene;
    public int wall;
    public int fence;
    public string? levelicon;
    public string? replacesrcmats;
    public string? replacedestmats;

    /// <summary>Reads "EnvironmentCfg.bytes" and returns a new row list; throws <see cref="TableLoadException"/>.</summary>
    public static List<EnvironmentCfg> LoadBytes() => TableFiles.Load(Schema);
}

/// <summary>The shared EnvironmentCfg table, loaded on first use and kept for the process.</summary>
public sealed class AllEnvironmentCfg : SharedTable<AllEnvironmentCfg, EnvironmentCfg>
{
    /// <summary>The rows in file order.</summary>
    public List<EnvironmentCfg> EnvironmentCfgs
    {
        get => Rows;
        set => Rows = value;
    }

    public Dictionary<int, EnvironmentCfg> idDict = new();

    /// <summary>The first row whose id equals id, or null; hits are cached, misses are not.</summary>
    public EnvironmentCfg? GetEnvironmentCfgById(int id) => KeyLookup.Find(EnvironmentCfgs, idDict, id, static r => r.id);

    protected override List<EnvironmentCfg> Read() => EnvironmentCfg.LoadBytes();
}
