using Squirm.Game.Data;

namespace Table;

/// <summary>A story episode bound to a level id.</summary>
public sealed class StoryCfg
{
    /// <summary>Members in file order, as the table file stores them.</summary>
    public static readonly RowSchema<StoryCfg> Schema = new RowSchema<StoryCfg>("StoryCfg")
        .Int("id", static (r, v) => r.id = v, static r => r.id)
        .Int("whenToShow", static (r, v) => r.whenToShow = v, static r => r.whenToShow)
        .String("model", static (r, v) => r.model = v, static r => r.model)
        .String("scene", static (r, v) => r.scene = v, static r => r.scene)
        .IntArray("_group", static (r, v) => r._group = v, static r => r._group)
        .String("specialScene", static (r, v) => r.specialScene = v, static r => r.specialScene)
        .Float("actionIndex", static (r, v) => r.actionIndex = v, static r => r.actionIndex)
        .String("actionBtn", static (r, v) => r.actionBtn = v, static r => r.actionBtn);

    public int id;
    public int whenToShow;
    public string? model;
    public string? scene;
    public intArray? _group;
    public string? specialScene;
    public float actionIndex;
    public string? actionBtn;

    public List<int>? group => _group?.item;

    /// <summary>Reads "StoryCfg.bytes" and returns a new row list; throws <see cref="TableLoadException"/>.</summary>
    public static List<StoryCfg> LoadBytes() => TableFiles.Load(Schema);
}
