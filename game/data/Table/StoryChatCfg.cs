using Squirm.Game.Data;

namespace Table;

/// <summary>One chat line (or answer row) of a story episode; looked up as position id - 1.</summary>
public sealed class StoryChatCfg
{
    /// <summary>Members in file order, as the table file stores them.</summary>
    public static readonly RowSchema<StoryChatCfg> Schema = new RowSchema<StoryChatCfg>("StoryChatCfg")
        .Int("id", static (r, v) => r.id = v, static r => r.id)
        .String("talker", static (r, v) => r.talker = v, static r => r.talker)
        .StringArray("_text", static (r, v) => r._text = v, static r => r._text);

    public int id;
    public string? talker;
    public stringArray? _text;

    public List<string?>? text => _text?.item;

    /// <summary>Reads "StoryChatCfg.bytes" and returns a new row list; throws <see cref="TableLoadException"/>.</summary>
    public static List<StoryChatCfg> LoadBytes() => TableFiles.Load(Schema);
}
