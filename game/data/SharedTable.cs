namespace Squirm.Game.Data;

/// <summary>
/// The holder behind each shared table (<c>AllLevelCfg</c>, <c>AllRoleCfg</c>...): the rows of one table, read from
/// its file on first use and kept for the process.
/// </summary>
/// <typeparam name="TSelf">The table's holder class.</typeparam>
/// <typeparam name="TRow">The row class.</typeparam>
public abstract class SharedTable<TSelf, TRow>
    where TSelf : SharedTable<TSelf, TRow>, new()
{
    /// <summary>The shared table once read; null before the first use. Cleared, the next use reads the file again.</summary>
    public static TSelf? ins;

    /// <summary>The table's rows in file order.</summary>
    protected List<TRow> Rows = new();

    /// <summary>The shared table; the first use reads the file. A failed read leaves no table behind and throws <see cref="TableLoadException"/>.</summary>
    public static TSelf Instance
    {
        get
        {
            if (ins != null)
            {
                return ins;
            }
            var table = new TSelf();
            table.Rows = table.Read();
            ins = table;
            return table;
        }
    }

    /// <summary>Reads the rows from the table's file; throws <see cref="TableLoadException"/>.</summary>
    protected abstract List<TRow> Read();
}
