using Squirm.Game.Data;

namespace Table;

/// <summary>A translated text; row id - 1 is text id.</summary>
public sealed class TextCfg
{
    /// <summary>Members in file order, as the table file stores them.</summary>
    public static readonly RowSchema<TextCfg> Schema = new RowSchema<TextCfg>("TextCfg")
        .Int("Id", static (r, v) => r.Id = v, static r => r.Id)
        .String("CN", static (r, v) => r.CN = v, static r => r.CN)
        .String("US", static (r, v) => r.US = v, static r => r.US);

    public int Id;
    public string? CN;
    public string? US;

    /// <summary>Reads "TextCfg.bytes" and returns a new row list; throws <see cref="TableLoadException"/>.</summary>
    public static List<TextCfg> LoadBytes() => TableFiles.Load(Schema);
}

/// <summary>The shared TextCfg table, loaded on first use and kept for the process.</summary>
public sealed class AllTextCfg : SharedTable<AllTextCfg, TextCfg>
{
    /// <summary>The rows in file order.</summary>
    public List<TextCfg> TextCfgs
    {
        get => Rows;
        set => Rows = value;
    }

    protected override List<TextCfg> Read() => TextCfg.LoadBytes();
}
