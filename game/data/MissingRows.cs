using System.Globalization;
using Squirm.Platform;

namespace Squirm.Game.Data;

/// <summary>
/// Names each row that content asks for and a table lacks, once: the first miss of a table and id logs one line
/// ("LevelMonsterCfg has no row with id 77; ..."), later misses of the same pair (the next monster, the next try
/// of the level) say nothing, so a bad id gives one clear line instead of one per piece.
/// </summary>
public sealed class MissingRows
{
    private readonly HashSet<(string Table, int Id)> named = new();

    /// <summary>Logs that <paramref name="table"/> has no row <paramref name="id"/> and what happens instead, the first time only.</summary>
    public static void Report(string table, int id, string instead)
    {
        var engine = Engine.Require();
        var rows = engine.GetService<MissingRows>();
        if (rows is null)
        {
            rows = new MissingRows();
            engine.SetService(rows);
        }
        if (rows.named.Add((table, id)))
        {
            Log.Error(table + " has no row with id " + id.ToString(CultureInfo.InvariantCulture) + "; " + instead);
        }
    }
}
