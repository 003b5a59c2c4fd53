using Squirm.Game.Data;

namespace Table;

/// <summary>Weapon ladder rows; id is the weapon group, position in the group is the weapon level.</summary>
public sealed class WeaponCfg
{
    /// <summary>Members in file order, as the table file stores them.</summary>
    public static readonly RowSchema<WeaponCfg> Schema = new RowSchema<WeaponCfg>("WeaponCfg")
        .Int("id", static (r, v) => r.id = v, static r => r.id)
        .Float("damage", static (r, v) => r.damage = v, static r => r.damage)
        .Float("distance", static (r, v) => r.distance = v, static r => r.distance)
        .String("model", static (r, v) => r.model = v, static r => r.model)
        .Int("cost", static (r, v) => r.cost = v, static r => r.cost);

    public int id;
    public float damage;
    public float distance;
    public string? model;
    public int cost;

    /// <summary>Reads "WeaponCfg.bytes" and returns a new row list; throws <see cref="TableLoadException"/>.</summary>
    public static List<WeaponCfg> LoadBytes() => TableFiles.Load(Schema);
}

/// <summary>The shared WeaponCfg table, loaded on first use and kept for the process.</summary>
public sealed class AllWeaponCfg : SharedTable<AllWeaponCfg, WeaponCfg>
{
    /// <summary>The rows in file order.</summary>
    public List<WeaponCfg> WeaponCfgs
    {
        get => Rows;
        set => Rows = value;
    }

    public Dictionary<int, List<WeaponCfg>> idDict = new();

    /// <summary>Every row of group id in file order (possibly empty); the list is cached, also when empty.</summary>
    public List<WeaponCfg> GetWeaponCfgsById(int id) => KeyLookup.Group(WeaponCfgs, idDict, id, static r => r.id);

    protected override List<WeaponCfg> Read() => WeaponCfg.LoadBytes();
}
