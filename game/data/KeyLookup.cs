namespace Squirm.Game.Data;

/// <summary>The cached lookups of the shared tables.</summary>
public static class KeyLookup
{
    /// <summary>
    /// The cached row of <paramref name="key"/>, else the first row in order whose key matches (then
    /// cached). A miss returns null and caches nothing, so the next call scans again.
    /// </summary>
    public static TRow? Find<TRow>(List<TRow> rows, Dictionary<int, TRow> cache, int key, Func<TRow, int> keyOf) where TRow : class
    {
        if (cache.TryGetValue(key, out var cached))
        {
            return cached;
        }
        for (int i = 0; i < rows.Count; i++)
        {
            if (keyOf(rows[i]) == key)
            {
                cache[key] = rows[i];
                return rows[i];
            }
        }
        return null;
    }

    /// <summary>Every row whose key matches, in order; the list is built once per key and cached, also when empty.</summary>
    public static List<TRow> Group<TRow>(List<TRow> rows, Dictionary<int, List<TRow>> cache, int key, Func<TRow, int> keyOf)
    {
        if (cache.TryGetValue(key, out var cached))
        {
            return cached;
        }
        var group = new List<TRow>();
        for (int i = 0; i < rows.Count; i++)
        {
            if (keyOf(rows[i]) == key)
            {
                group.Add(rows[i]);
            }
        }
        cache[key] = group;
        return group;
    }
}
