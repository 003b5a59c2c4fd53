using Microsoft.Data.Sqlite;

namespace Squirm.Platform;

/// <summary>
/// Reads the rows that can still be read from a damaged store file. SQLite stops a scan at the first damaged page, so
/// the table is read forwards up to the damage and then backwards down to it: with one bad page only that page's rows
/// are lost. The file itself is never opened; a copy of it (and of its log) is read and removed again.
/// </summary>
internal static class StoreSalvager
{
    internal readonly record struct Row(string Key, long Kind, object? Value);

    static readonly string[] CompanionSuffixes = ["-wal", "-shm", "-journal"];

    /// <summary>The readable rows of the store file at <paramref name="path"/>, in key order; empty when none can be read.</summary>
    public static List<Row> ReadRows(string path)
    {
        var rows = new List<Row>();
        var copy = path + ".reading";
        try
        {
            File.Copy(path, copy, overwrite: true);
            if (File.Exists(path + "-wal"))
                File.Copy(path + "-wal", copy + "-wal", overwrite: true);
            var cs = new SqliteConnectionStringBuilder
            {
                DataSource = copy,
                Mode = SqliteOpenMode.ReadWrite,
                Pooling = false,
                DefaultTimeout = 5,
            }.ToString();
            using var c = new SqliteConnection(cs);
            c.Open();
            var forwardComplete = Scan(c, "SELECT key, kind, value FROM prefs ORDER BY key", null, rows);
            if (!forwardComplete)
            {
                var backwards = new List<Row>();
                var after = rows.Count > 0 ? rows[^1].Key : null;
                Scan(c, after is null
                    ? "SELECT key, kind, value FROM prefs ORDER BY key DESC"
                    : "SELECT key, kind, value FROM prefs WHERE key > $after ORDER BY key DESC", after, backwards);
                backwards.Reverse();
                rows.AddRange(backwards);
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // Nothing more can be read; what was read is kept.
        }
        finally
        {
            Delete(copy);
            foreach (var suffix in CompanionSuffixes)
                Delete(copy + suffix);
        }
        return rows;
    }

    // Reads rows until the end (true) or the first damaged page (false).
    static bool Scan(SqliteConnection c, string sql, string? after, List<Row> into)
    {
        try
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            if (after is not null)
                cmd.Parameters.AddWithValue("$after", after);
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                if (r.IsDBNull(0) || r.GetFieldType(0) != typeof(string) || r.IsDBNull(1) || r.GetFieldType(1) != typeof(long))
                    continue;
                into.Add(new Row(r.GetString(0), r.GetInt64(1), r.IsDBNull(2) ? null : r.GetValue(2)));
            }
            return true;
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    static void Delete(string file)
    {
        try
        {
            if (File.Exists(file))
                File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
