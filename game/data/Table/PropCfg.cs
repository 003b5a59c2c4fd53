using Squirm.Game.Data;

namespace Table;

/// <summary>A prop definition; looked up by id if asked.</summary>
public sealed class PropCfg
{
    /// <summary>Members in file order, as the table file stores them.</summary>
    public static readonly RowSchema<PropCfg> Schema = new RowSchema<PropCfg>("PropCfg")
        .Int("id", static (r, v) => r.id = v, static r => r.id)
        .Int("Level", static (r, v) => r.Level = v, static r => r.Level)
        .String("name", static (r, v) => r.name = v, static r => r.name)
        .StringArray("_AffectProperty", static (r, v) => r._AffectProperty = v, static r => r._AffectProperty)
        .FloatArray("_Terrain1", static (r, v) => r._Terrain1 = v, static r => r._Terrain1)
        .FloatArray("_Terrain2", static (r, v) => r._Terrain2 = v, static r => r._Terrain2)
        .FloatArray("_Terrain3", static (r, v) => r._Terrain3 = v, static r => r._Terrain3)
        .FloatArray("_Terrain4", static (r, v) => r._Terrain4 = v, static r => r._Terrain4);

    public int id;
    public int Level;
    public string? name;
    public stringArray? _AffectProperty;
    public floatArray? _Terrain1;
    public floatArray? _Terrain2;
    public floatArray? _Terrain3;
    public floatArray? _Terrain4;

    public List<string?>? AffectProperty => _AffectProperty?.item;
    public List<float>? Terrain1 => _Terrain1?.item;
    public List<float>? Terrain2 => _Terrain2?.item;
    public List<float>? Terrain3 => _Terrain3?.item;
    public List<float>? Terrain4 => _Terrain4?.item;

    /// <summary>Reads "PropCfg.bytes" and returns a new row list; throws <see cref="TableLoadException"/>.</summary>
    public static List<PropCfg> LoadBytes() => TableFiles.Load(Schema);
}

/// <summary>The shared PropCfg table, loaded on first use and kept for the process.</summary>
public sealed class AllPropCfg : SharedTable<AllPropCfg, PropCfg>
{
    /// <summary>The rows in file order.</summary>
    public List<PropCfg> PropCfgs
    {
        get => Rows;
        set => Rows = value;
    }

    public Dictionary<int, PropCfg> idDict = new();

    /// <summary>The first row whose id equals id, or null; hits are cached, misses are not.</summary>
    public PropCfg? GetPropCfgById(int id) => KeyLookup.Find(PropCfgs, idDict, id, static r => r.id);

    protected override List<PropCfg> Read() => PropCfg.LoadBytes();
}
