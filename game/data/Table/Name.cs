using Squirm.Game.Data;

namespace Table;

/// <summary>A name of the rank list's name library.</summary>
public sealed class Name
{
    /// <summary>Members in file order, as the table file stores them.</summary>
    public static readonly RowSchema<Name> Schema = new RowSchema<Name>("Name")
        .String("name", static (r, v) => r.name = v, static r => r.name);

    public string? name;

    /// <summary>Reads "Name.bytes" and returns a new row list; throws <see cref="TableLoadException"/>.</summary>
    public static List<Name> LoadBytes() => TableFiles.Load(Schema);
}
