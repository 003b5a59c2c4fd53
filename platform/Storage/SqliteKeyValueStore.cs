using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Squirm.Platform;

/// <summary>
/// The key-value store on one SQLite file. Every set is committed to disk before it returns; an unsynced set is
/// committed to the file without waiting for the disk, and the next <see cref="Sync"/>, durable set or
/// <see cref="Dispose"/> waits for it. Reads come from an in-memory copy loaded at open, so a get never touches the disk.
/// A file that cannot be opened or read is moved aside under a dated name with one warning and a
/// fresh store starts; no other file is touched. When the file is one of ours with damaged pages,
/// every row that can still be read is copied into the fresh store (<see cref="Salvage"/> says what).
/// A file that can be read but not written is used for reading, with one warning that nothing of the
/// session will be saved.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    // "SQRM" in the file header, so a database that belongs to something else is never taken for ours.
    const long SquirmApplicationId = 0x5351524D;

    static readonly string[] CompanionSuffixes = ["-wal", "-shm", "-journal"];

    enum Kind : byte { Int = 0, Float = 1, Text = 2 }

    // A text is kept either as a string or, when it was set from characters, in a buffer of its own that the next
    // such set of the key writes over (I is then its length); the string is made only when the text is read.
    readonly record struct Entry(Kind Kind, int I, float F, string? S, char[]? Chars = null)
    {
        public static Entry OfInt(int v) => new(Kind.Int, v, 0f, null);
        public static Entry OfFloat(float v) => new(Kind.Float, 0, v, null);
        public static Entry OfText(string v) => new(Kind.Text, 0, 0f, v);
        public static Entry OfChars(char[] buffer, int length) => new(Kind.Text, length, 0f, null, buffer);

        public ReadOnlySpan<char> Text => Chars is null ? S.AsSpan() : Chars.AsSpan(0, I);

        // Bitwise float comparison, so setting NaN twice or switching 0 and -0 is still seen.
        public bool SameAs(Entry other)
        {
            if (Kind != other.Kind)
                return false;
            if (Kind == Kind.Text)
                return Text.SequenceEqual(other.Text);
            return I == other.I && BitConverter.SingleToInt32Bits(F) == BitConverter.SingleToInt32Bits(other.F);
        }
    }

    readonly object gate = new();
    readonly Action<string> warning;
    readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);

    // Changes not yet on disk because the last write failed (disk full, I/O error); they go out
    // with the next write that succeeds. A null entry is a deletion.
    readonly Dictionary<string, Entry?> pending = new(StringComparer.Ordinal);
    bool pendingDeleteAll;
    bool writeFailing;

    // Commits made since the disk was last waited for: kept by the system if the process dies, not yet safe from a
    // power cut.
    bool unsynced;

    // Whether the connection waits for the disk at each commit (it starts so).
    bool syncingCommits;

    SqliteConnection? connection;
    // The upsert runs on SQLite's own statement, so that a set binds its key and value without a boxed value or a
    // text made for it.
    sqlite3_stmt? upsert;
    SqliteCommand? delete;
    SqliteCommand? deleteAll;
    SqliteCommand? commitSynced;
    SqliteCommand? commitUnsynced;
    SqliteCommand? checkpoint;
    SqliteParameter? deleteKey;
    bool disposed;
    bool readOnlyFile;
    bool fileIsOurs;

    // Lets the tests make the next writes fail the way a full disk or a damaged file does.
    internal Action? BeforeWrite { get; set; }

    /// <summary>Opens (or creates) the store at <paramref name="filePath"/>; problems go to <paramref name="warning"/>.</summary>
    public SqliteKeyValueStore(string filePath, Action<string>? warning = null)
    {
        FilePath = Path.GetFullPath(filePath);
        this.warning = warning ?? (_ => { });
        Open();
    }

    /// <summary>Opens the store in the data folder (see <see cref="StoreLocation.DataDirectory(string?)"/>).</summary>
    public static SqliteKeyValueStore OpenInDataDirectory(string? dataDir, Action<string>? warning = null)
    {
        return new SqliteKeyValueStore(StoreLocation.StoreFile(dataDir), warning);
    }

    /// <summary>The full path of the store file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// What was saved from a damaged file when the store opened, or nothing when the file opened as it was (or was not
    /// one of ours). The game tells the player once what was kept.
    /// </summary>
    public StoreSalvage? Salvage { get; private set; }

    /// <summary>False when no file could be opened or the file cannot be written: values then live only for this session.</summary>
    public bool IsPersistent
    {
        get { lock (gate) return connection != null; }
    }

    /// <inheritdoc/>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
            return Find(key, Kind.Int, out var e) ? e.I : defaultValue;
    }

    /// <inheritdoc/>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
            return Find(key, Kind.Float, out var e) ? e.F : defaultValue;
    }

    /// <inheritdoc/>
    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            if (!Find(key, Kind.Text, out var e))
                return defaultValue;
            if (e.S is null)
            {
                // Kept until the next set of the key.
                e = e with { S = new string(e.Text) };
                values[key] = e;
                if (pending.ContainsKey(key))
                    pending[key] = e;
            }
            return e.S;
        }
    }

    /// <inheritdoc/>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return values.ContainsKey(key);
    }

    /// <inheritdoc/>
    public void SetInt(string key, int value) => Set(key, Entry.OfInt(value));

    /// <inheritdoc/>
    public void SetFloat(string key, float value) => Set(key, Entry.OfFloat(value));

    /// <inheritdoc/>
    public void SetString(string key, string value) => Set(key, Entry.OfText(value ?? ""));

    /// <inheritdoc/>
    public void SetIntUnsynced(string key, int value) => Set(key, Entry.OfInt(value), synced: false);

    /// <inheritdoc/>
    public void SetFloatUnsynced(string key, float value) => Set(key, Entry.OfFloat(value), synced: false);

    /// <inheritdoc/>
    public void SetStringUnsynced(string key, string value) => Set(key, Entry.OfText(value ?? ""), synced: false);

    /// <inheritdoc/>
    public void SetStringUnsynced(string key, ReadOnlySpan<char> value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            var known = values.TryGetValue(key, out var old);
            if (!pendingDeleteAll && !pending.ContainsKey(key) && known && old.Kind == Kind.Text && old.Text.SequenceEqual(value))
                return;
            // The key's buffer is written over when the text fits; the value it held is not needed any more.
            var buffer = known && old.Chars is { } chars && chars.Length >= value.Length
                ? chars
                : new char[Math.Max(16, value.Length)];
            value.CopyTo(buffer);
            var entry = Entry.OfChars(buffer, value.Length);
            values[key] = entry;
            pending[key] = entry;
            Flush(key, synced: false);
        }
    }

    /// <inheritdoc/>
    public void Sync()
    {
        lock (gate)
        {
            if (!disposed)
                SyncNow();
        }
    }

    /// <inheritdoc/>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            if (!values.Remove(key) && !pending.ContainsKey(key))
                return;
            pending[key] = null;
            Flush(key);
        }
    }

    /// <inheritdoc/>
    public void DeleteAll()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            values.Clear();
            pending.Clear();
            pendingDeleteAll = true;
            Flush("(all keys)");
        }
    }

    /// <summary>Waits for the disk and closes the file. Later sets throw; the values stay on disk.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
                return;
            SyncNow();
            disposed = true;
            CloseConnection();
        }
    }

    bool Find(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out entry) && entry.Kind == kind;
    }

    void Set(string key, Entry entry, bool synced = true)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            // The same value already on disk needs no write (a value set every frame costs nothing).
            if (!pendingDeleteAll && !pending.ContainsKey(key)
                && values.TryGetValue(key, out var old) && old.SameAs(entry))
                return;
            values[key] = entry;
            pending[key] = entry;
            Flush(key, synced);
        }
    }

    void SyncNow()
    {
        if (connection == null)
            return;
        if (pending.Count > 0 || pendingDeleteAll)
        {
            // Values whose write failed go out now, waited for.
            Flush("(values not yet saved)");
            if (pending.Count > 0 || pendingDeleteAll)
                return;
        }
        if (!unsynced)
            return;
        try
        {
            BeforeWrite?.Invoke();
            WaitForDiskOnCommit(true);
            // Copying the log into the file waits for the disk, first for the log and then for the file.
            checkpoint!.ExecuteNonQuery();
            unsynced = false;
            writeFailing = false;
        }
        catch (Exception e) when (IsUnreadable(e, atOpen: false))
        {
            Recover(e.Message);
        }
        catch (SqliteException e)
        {
            if (writeFailing)
                return;
            writeFailing = true;
            Warn($"Key-value store \"{FilePath}\" cannot wait for the disk ({e.Message}); the values are saved but may not survive a power cut.");
        }
    }

    // While commits do not wait for the disk, the log is not copied into the file either (that waits too); the next
    // synced commit or sync does it.
    void WaitForDiskOnCommit(bool synced)
    {
        if (synced == syncingCommits)
            return;
        (synced ? commitSynced : commitUnsynced)!.ExecuteNonQuery();
        syncingCommits = synced;
    }

    void ThrowIfDisposed()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
    }

    // ---- opening ----

    void Open()
    {
        var dir = Path.GetDirectoryName(FilePath)!;
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"Key-value store folder \"{dir}\" cannot be created ({e.Message}); values of this session will not be saved.");
            return;
        }

        string reason;
        bool ours;
        try
        {
            Connect();
            LoadAll();
            if (readOnlyFile)
            {
                // Read what is there, then keep the values for this session only: every write would fail.
                CloseConnection();
                Warn($"Key-value store \"{FilePath}\" is read-only; progress of this session cannot be saved.");
            }
            return;
        }
        catch (Exception e) when (IsUnreadable(e, atOpen: true))
        {
            ours = fileIsOurs;
            CloseConnection();
            values.Clear();
            reason = e.Message;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // Busy, read-only or not permitted: the file may be fine, so it is left where it is.
            CloseConnection();
            Warn($"Key-value store \"{FilePath}\" cannot be opened ({e.Message}); it is left as it is and values of this session will not be saved.");
            return;
        }

        string aside;
        try
        {
            aside = MoveAside();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"Key-value store \"{FilePath}\" cannot be read ({reason}) and cannot be moved aside ({e.Message}); values of this session will not be saved.");
            return;
        }

        // Only a file of ours is worth reading row by row; anything else is left as it was found.
        var kept = ours ? StoreSalvager.ReadRows(aside) : [];
        try
        {
            Connect();
            if (kept.Count > 0)
            {
                var keys = new List<string>(kept.Count);
                foreach (var row in kept)
                {
                    if (TryEntry(row.Kind, row.Value, out var entry))
                    {
                        values[row.Key] = entry;
                        pending[row.Key] = entry;
                        keys.Add(row.Key);
                    }
                }
                WritePending();
                pending.Clear();
                keys.Sort(StringComparer.Ordinal);
                Salvage = new StoreSalvage(aside, keys);
                Warn($"Key-value store \"{FilePath}\" cannot be read ({reason}); moved it to \"{aside}\" and copied the {keys.Count.ToString(CultureInfo.InvariantCulture)} values that could still be read into a fresh store.");
            }
            else
            {
                if (ours)
                    Salvage = new StoreSalvage(aside, []);
                Warn($"Key-value store \"{FilePath}\" cannot be read ({reason}); moved it to \"{aside}\" and started a fresh store.");
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or UnreadableStoreException)
        {
            CloseConnection();
            pending.Clear();
            Warn($"Key-value store \"{FilePath}\" cannot be read ({reason}); moved it to \"{aside}\", but a fresh store cannot be opened ({e.Message}); values of this session will not be saved.");
        }
    }

    void Connect()
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without pooling, closing really closes the file, so it can be moved aside or deleted.
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString();
        fileIsOurs = false;
        CheckHeader();
        var c = new SqliteConnection(cs);
        connection = c;
        c.Open();

        // Everything about a file that is there is checked before anything is written to it, so a
        // file that is not ours is moved aside exactly as it was found.
        var appId = Convert.ToInt64(Scalar("PRAGMA application_id"), CultureInfo.InvariantCulture);
        var objects = Convert.ToInt64(Scalar("SELECT count(*) FROM sqlite_schema"), CultureInfo.InvariantCulture);
        var fresh = appId == 0 && objects == 0;
        if (!fresh && appId != SquirmApplicationId)
            throw new UnreadableStoreException("it is a database of another program");
        fileIsOurs = !fresh;
        if (!fresh)
        {
            var check = Convert.ToString(Scalar("PRAGMA quick_check"), CultureInfo.InvariantCulture);
            if (check != "ok")
                throw new UnreadableStoreException("integrity check: " + check);
        }

        // SQLite quietly opens a file it may not write for reading only; every set would then fail.
        readOnlyFile = SQLitePCL.raw.sqlite3_db_readonly(c.Handle, "main") == 1;
        if (readOnlyFile)
            return;

        // Durability of each set, even if the process is killed or the machine loses power right
        // after the set returns:
        // - journal_mode=WAL: a commit appends the changed pages to the write-ahead log, so each
        //   set costs one log append and one fsync instead of the rollback journal's several
        //   writes and syncs; a torn append is detected by the log's checksums and discarded, so a
        //   crash leaves the previous committed state, never a half-written one.
        // - synchronous=FULL: the log is fsynced at every commit. With NORMAL the log is synced
        //   only at checkpoints, which survives a killed process but can lose the last sets on a
        //   power cut; the game writes each value the moment it changes and has no later save, so
        //   a returned set must already be on stable storage.
        // An unsynced set commits with NORMAL instead (and no checkpoint, which waits for the disk too): the log
        // append is in the system's hands when it returns, so a killed process keeps it, and the next synced
        // commit or checkpoint (Sync) puts it on stable storage with everything before it.
        Scalar("PRAGMA journal_mode=WAL");
        Scalar("PRAGMA synchronous=FULL");
        if (fresh)
        {
            Scalar($"PRAGMA application_id={SquirmApplicationId}");
            Scalar("CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
        }

        syncingCommits = true;
        commitSynced = Prepared(c, "PRAGMA synchronous=FULL; PRAGMA wal_autocheckpoint=1000");
        commitUnsynced = Prepared(c, "PRAGMA synchronous=NORMAL; PRAGMA wal_autocheckpoint=0");
        checkpoint = Prepared(c, "PRAGMA wal_checkpoint(PASSIVE)");

        var rc = raw.sqlite3_prepare_v2(c.Handle, "INSERT OR REPLACE INTO prefs (key, kind, value) VALUES (?1, ?2, ?3)", out upsert);
        SqliteException.ThrowExceptionForRC(rc, c.Handle);

        delete = c.CreateCommand();
        delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
        delete.Prepare();

        deleteAll = c.CreateCommand();
        deleteAll.CommandText = "DELETE FROM prefs";
        deleteAll.Prepare();
    }

    static SqliteCommand Prepared(SqliteConnection c, string sql)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd;
    }

    // SQLite takes a file of zeros (what some file systems leave after a power cut) for an empty
    // database and would write over it; anything that is not empty must start with the header.
    void CheckHeader()
    {
        var info = new FileInfo(FilePath);
        if (!info.Exists || info.Length == 0)
            return;
        Span<byte> head = stackalloc byte[16];
        int read;
        using (var f = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
            read = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        if (read < head.Length || !head.SequenceEqual("SQLite format 3\0"u8))
            throw new UnreadableStoreException("it is not a database file");
    }

    void LoadAll()
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (TryEntry(r.GetInt64(1), r.IsDBNull(2) ? null : r.GetValue(2), out var entry))
                values[r.GetString(0)] = entry;
        }
    }

    // Rows of a shape this store never writes are skipped: they read as missing.
    static bool TryEntry(long kind, object? value, out Entry entry)
    {
        switch (kind)
        {
            case (long)Kind.Int when value is long i:
                entry = Entry.OfInt((int)i);
                return true;
            case (long)Kind.Float when value is null:
                // SQLite stores NaN as NULL.
                entry = Entry.OfFloat(float.NaN);
                return true;
            case (long)Kind.Float when value is double or long:
                entry = Entry.OfFloat((float)Convert.ToDouble(value, CultureInfo.InvariantCulture));
                return true;
            case (long)Kind.Text when value is string text:
                entry = Entry.OfText(text);
                return true;
            default:
                entry = default;
                return false;
        }
    }

    object? Scalar(string sql)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    void CloseConnection()
    {
        upsert?.Dispose();
        upsert = null;
        delete?.Dispose();
        deleteAll?.Dispose();
        commitSynced?.Dispose();
        commitUnsynced?.Dispose();
        checkpoint?.Dispose();
        delete = deleteAll = commitSynced = commitUnsynced = checkpoint = null;
        connection?.Dispose();
        connection = null;
    }

    string MoveAside()
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = FilePath + ".unreadable-" + stamp;
        for (var n = 2; TakenAside(target); n++)
            target = FilePath + ".unreadable-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);

        if (File.Exists(FilePath))
            File.Move(FilePath, target);
        // The log and index files belong to the moved file; left behind, they would be replayed
        // into the fresh store.
        foreach (var suffix in CompanionSuffixes)
        {
            if (File.Exists(FilePath + suffix))
                File.Move(FilePath + suffix, target + suffix);
        }
        return target;
    }

    static bool TakenAside(string target)
    {
        if (File.Exists(target))
            return true;
        foreach (var suffix in CompanionSuffixes)
        {
            if (File.Exists(target + suffix))
                return true;
        }
        return false;
    }

    // ---- writing ----

    void Flush(string what, bool synced = true)
    {
        if (connection == null)
        {
            // No file: values live for this session only (the warning was given at open).
            pending.Clear();
            pendingDeleteAll = false;
            return;
        }

        try
        {
            WaitForDiskOnCommit(synced);
            WritePending();
            pending.Clear();
            pendingDeleteAll = false;
            writeFailing = false;
            // A commit that waits for the disk takes the log's earlier commits with it.
            unsynced = !synced;
        }
        catch (Exception e) when (IsUnreadable(e, atOpen: false))
        {
            Recover(e.Message);
        }
        catch (SqliteException e)
        {
            if (writeFailing)
                return;
            writeFailing = true;
            Warn($"Key-value store \"{FilePath}\" cannot save {what} ({e.Message}); unsaved values are kept for this session and saved with the next change that succeeds.");
        }
    }

    void WritePending()
    {
        BeforeWrite?.Invoke();
        // A single change is one statement in its own implicit transaction; several (after a failed
        // write) go in one transaction, so they land together or not at all.
        if (!pendingDeleteAll && pending.Count == 1)
        {
            foreach (var (key, change) in pending)
                WriteOne(key, change, null);
            return;
        }

        using var tx = connection!.BeginTransaction();
        if (pendingDeleteAll)
        {
            deleteAll!.Transaction = tx;
            deleteAll.ExecuteNonQuery();
        }
        foreach (var (key, change) in pending)
            WriteOne(key, change, tx);
        tx.Commit();
    }

    void WriteOne(string key, Entry? change, SqliteTransaction? tx)
    {
        if (change is not { } e)
        {
            delete!.Transaction = tx;
            deleteKey!.Value = key;
            delete.ExecuteNonQuery();
            return;
        }

        // The statement joins whatever transaction the connection has open.
        var stmt = upsert!;
        var db = connection!.Handle!;
        try
        {
            Check(raw.sqlite3_bind_text16(stmt, 1, key.AsSpan()), db);
            Check(raw.sqlite3_bind_int64(stmt, 2, (long)e.Kind), db);
            switch (e.Kind)
            {
                case Kind.Int:
                    Check(raw.sqlite3_bind_int64(stmt, 3, e.I), db);
                    break;
                // SQLite has no NaN; NULL stands for it and reads back as NaN.
                case Kind.Float when float.IsNaN(e.F):
                    Check(raw.sqlite3_bind_null(stmt, 3), db);
                    break;
                case Kind.Float:
                    Check(raw.sqlite3_bind_double(stmt, 3, e.F), db);
                    break;
                default:
                    Check(raw.sqlite3_bind_text16(stmt, 3, e.Text), db);
                    break;
            }
            var rc = raw.sqlite3_step(stmt);
            if (rc != raw.SQLITE_DONE)
                SqliteException.ThrowExceptionForRC(rc, db);
        }
        finally
        {
            raw.sqlite3_reset(stmt);
        }
    }

    static void Check(int rc, sqlite3 db)
    {
        if (rc != raw.SQLITE_OK)
            SqliteException.ThrowExceptionForRC(rc, db);
    }

    // The file went bad while the game was running: everything is still in memory, so the file is
    // moved aside and a fresh one gets every value of this session.
    void Recover(string reason)
    {
        CloseConnection();
        string aside;
        try
        {
            aside = MoveAside();
            Connect();
            pending.Clear();
            pendingDeleteAll = true;
            foreach (var (key, e) in values)
                pending[key] = e;
            WritePending();
            pending.Clear();
            pendingDeleteAll = false;
            writeFailing = false;
            unsynced = false;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or UnreadableStoreException)
        {
            CloseConnection();
            pending.Clear();
            pendingDeleteAll = false;
            Warn($"Key-value store \"{FilePath}\" became unreadable ({reason}) and cannot be replaced ({e.Message}); values of this session will not be saved.");
            return;
        }
        Warn($"Key-value store \"{FilePath}\" became unreadable ({reason}); moved it to \"{aside}\" and saved the {values.Count.ToString(CultureInfo.InvariantCulture)} current values in a fresh store.");
    }

    // Errors that say the file's content is bad, as opposed to the file being busy, read-only or
    // on a full disk, where the file itself may be fine and must stay where it is. While the game
    // runs, a failed write (I/O error) is retried rather than taken for a bad file.
    static bool IsUnreadable(Exception e, bool atOpen)
    {
        if (e is UnreadableStoreException)
            return true;
        if (e is not SqliteException se)
            return false;
        return (se.SqliteErrorCode & 0xFF) switch
        {
            1 => atOpen,  // SQLITE_ERROR: the expected table or columns are not there
            10 => atOpen, // SQLITE_IOERR: the file cannot be read
            11 => true,   // SQLITE_CORRUPT
            24 => true,   // SQLITE_FORMAT
            26 => true,   // SQLITE_NOTADB
            _ => false,
        };
    }

    // One line each: SQLite's own reports (an integrity check) may run over several.
    void Warn(string message)
    {
        warning(message.ReplaceLineEndings(" "));
    }

    sealed class UnreadableStoreException(string message) : Exception(message);
}
