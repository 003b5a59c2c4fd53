using Squirm.Game.Data;

namespace Table;

/// <summary>A store item.</summary>
public sealed class StoreCfg
{
    /// <summary>Members in file order, as the table file stores them.</summary>
    public static readonly RowSchema<StoreCfg> Schema = new RowSchema<StoreCfg>("StoreCfg")
        .Int("id", static (r, v) => r.id = v, static r => r.id)
        .String("name", static (r, v) => r.name = v, static r => r.name)
        .String("type", static (r, v) => r.type = v, static r => r.type)
        .String("image", static (r, v) => r.image = v, static r => r.image)
        .Int("itemID", static (r, v) => r.itemID = v, static r => r.itemID)
        .Int("price", static (r, v) => r.price = v, static r => r.price);

    public int id;
    public string? name;
    public string? type;
    public string? image;
    public int itemID;
    public int price;

    /// <summary>Reads "StoreCfg.bytes" and returns a new row list; throws <see cref="TableLoadException"/>.</summary>
    public static List<StoreCfg> LoadBytes() => TableFiles.Load(Schema);
}

/// <summary>The shared StoreCfg table, loaded on first use and kept for the process.</summary>
public sealed class AllStoreCfg : SharedTable<AllStoreCfg, StoreCfg>
{
    /// <summary>The rows in file order.</summary>
    public List<StoreCfg> StoreCfgs
    {
        get => Rows;
        set => Rows = value;
    }

    protected override List<StoreCfg> Read() => StoreCfg.LoadBytes();
}
