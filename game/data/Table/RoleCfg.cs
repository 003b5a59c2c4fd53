using Squirm.Game.Data;

namespace Table;

/// <summary>A playable role with its weapon and strength groups.</summary>
public sealed class RoleCfg
{
    /// <summary>Members in file order, as the table file stores them.</summary>
    public static readonly RowSchema<RoleCfg> Schema = new RowSchema<RoleCfg>("RoleCfg")
        .Int("id", static (r, v) => r.id = v, static r => r.id)
        .String("roleName", static (r, v) => r.roleName = v, static r => r.roleName)
        .String("model", static (r, v) => r.model = v, static r => r.model)
        .String("groundTexture", static (r, v) => r.groundTexture = v, static r => r.groundTexture)
        .String("sky", static (r, v) => r.sky = v, static r => r.sky)
        .String("environment", static (r, v) => r.environment = v, static r => r.environment)
        .Int("weaponGroupID", static (r, v) => r.weaponGroupID = v, static r => r.weaponGroupID)
        .Int("strengthGroupID", static (r, v) => r.strengthGroupID = v, static r => r.strengthGroupID);

    public int id;
    public string? roleName;
    public string? model;
    public string? groundTexture;
    public string? sky;
    public string? environment;
    public int weaponGroupID;
    public int strengthGroupID;

    /// <summary>Reads "RoleCfg.bytes" and returns a new row list; throws <see cref="TableLoadException"/>.</summary>
    public static List<RoleCfg> LoadBytes() => TableFiles.Load(Schema);
}

/// <summary>The shared RoleCfg table, loaded on first use and kept for the process.</summary>
public sealed class AllRoleCfg : SharedTable<AllRoleCfg, RoleCfg>
{
    /// <summary>The rows in file order.</summary>
    public List<RoleCfg> RoleCfgs
    {
        get => Rows;
        set => Rows = value;
    }

    public Dictionary<int, RoleCfg> idDict = new();

    /// <summary>The first row whose id equals id, or null; hits are cached, misses are not.</summary>
    public RoleCfg? GetRoleCfgById(int id) => KeyLookup.Find(RoleCfgs, idDict, id, static r => r.id);

    protected override List<RoleCfg> Read() => RoleCfg.LoadBytes();
}
