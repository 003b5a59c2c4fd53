/*
 * Runs the key-value store against real files in a temporary folder and checks what survives a
 * killed process, a bad or partly damaged file, and a path or file that cannot be written. The
 * kill tests store old values, let a separate probe process overwrite them, kill it and reopen the
 * store. The damage tests prepare a file with WriteBadFile, or with FillStore and then SmashPage,
 * open it through Open, and compare the values, the warnings and the files left in the folder.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Storage;

/// <summary>The store file on disk: a killed process, bad files, and the files beside it.</summary>
[Collection(TestCollections.Programs)]
public sealed class StoreFileRecoveryTests : IDisposable
{
    readonly TempFolder folder = new();
    /// <summary>
    /// Shared by all stores a test opens through Open, so counts add up over reopenings; a test
    /// that wants to judge one opening alone has to clear the list first.
    /// </summary>
    readonly List<string> warnings = [];

    string StorePath => folder.File(StoreLocation.FileName);

    SqliteKeyValueStore Open() => new(StorePath, warnings.Add);

    public void Dispose() => folder.Dispose();

    [Fact]
    public void ValuesSetRightBeforeTheProcessIsKilledAreThere()
    {
        // The block closes this store before the probe opens the same file. The old values 1 and
        // "10" differ from the probe's, so finding 7 and "3000000000" later shows that the probe's
        // writes landed.
        using (var store = Open())
        {
            store.SetInt("d_0levelId", 1);
            store.SetString("d_0gold", "10");
        }

        // 3000000000 is above int.MaxValue (2147483647), so it travels as text. 0.25 is exact in
        // binary, which lets the float be compared without a tolerance.
        var probe = StartProbe(StorePath,
            "int", "d_0levelId", "7",
            "text", "d_0gold", "3000000000",
            "float", "volume", "0.25");
        try
        {
            // "done" is printed only after the last set returned; then the probe waits forever.
            var line = probe.StandardOutput.ReadLine();
            Assert.Equal("done", line);
        }
        finally
        {
            // In a finally because the probe does not end by itself and would outlive a failed
            // assertion. Kill only requests the end; WaitForExit makes sure the process is gone
            // before the file is opened again.
            probe.Kill(entireProcessTree: true);
            probe.WaitForExit();
            probe.Dispose();
        }

        using var again = Open();
        Assert.Equal(7, again.GetInt("d_0levelId"));
        Assert.Equal("3000000000", again.GetString("d_0gold"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Empty(warnings);
    }

    // What the game saves during play does not wait for the disk; a killed game keeps it all the same, whether the
    // disk was waited for afterwards (a later set that waits, or a sync) or not.
    public static TheoryData<string[]> UnsyncedThenKilled => new()
    {
        new[] { "int~", "d_0levelId", "7", "text~", "d_0gold", "3000000000", "float~", "volume", "0.25" },
        new[] { "int~", "d_0levelId", "7", "text~", "d_0gold", "3000000000", "float", "volume", "0.25" },
        new[] { "int~", "d_0levelId", "7", "text~", "d_0gold", "3000000000", "sync", "float~", "volume", "0.25" },
        new[] { "text~", "d_0gold", "1", "int~", "d_0levelId", "7", "text~", "d_0gold", "3000000000", "sync", "float~", "volume", "0.25", "sync" },
    };

    [Theory]
    [MemberData(nameof(UnsyncedThenKilled))]
    public void UnsyncedValuesSetRightBeforeTheProcessIsKilledAreThere(string[] sets)
    {
        using (var store = Open())
        {
            store.SetInt("d_0levelId", 1);
            store.SetString("d_0gold", "10");
        }

        // The path goes first, then the case's words unchanged: kind, key, value, with a lone
        // "sync" between some of them.
        var probe = StartProbe([StorePath, .. sets]);
        try
        {
            Assert.Equal("done", probe.StandardOutput.ReadLine());
        }
        finally
        {
            probe.Kill(entireProcessTree: true);
            probe.WaitForExit();
            probe.Dispose();
        }

        using var again = Open();
        Assert.Equal(7, again.GetInt("d_0levelId"));
        Assert.Equal("3000000000", again.GetString("d_0gold"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Empty(warnings);
    }

    // Files with nothing of ours to read again (damaged pages of our own file are salvaged, see below).
    public static TheoryData<string> BadFiles => ["garbage", "text", "foreign database", "damaged header"];

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AnUnreadableFileIsMovedAsideWithOneWarningAndAFreshStoreWorks(string kind)
    {
        // A file of another name in the same folder; its bytes and write time are compared at the
        // end to show that recovery touches only the store's own file.
        var neighbour = folder.File("other-user.sqlite");
        var neighbourBytes = new byte[5000];
        new Random(7).NextBytes(neighbourBytes);
        File.WriteAllBytes(neighbour, neighbourBytes);
        var neighbourTime = File.GetLastWriteTimeUtc(neighbour);

        WriteBadFile(kind);
        // Has to be read before Open, which moves the file away; the moved copy must match these
        // bytes exactly.
        var badBytes = File.ReadAllBytes(StorePath);

        using (var store = Open())
        {
            Assert.True(store.IsPersistent);
            Assert.False(store.HasKey("k0"));
            Assert.Null(store.Salvage);
            store.SetInt("fresh", 1);
        }

        var warning = Assert.Single(warnings);
        // The pattern would also match a moved "-wal" file, so a single hit means that just the
        // one file was set aside.
        var aside = Assert.Single(Directory.GetFiles(folder.Path, StoreLocation.FileName + ".unreadable-*"));
        Assert.Contains(StorePath, warning);
        Assert.Contains(aside, warning);
        Assert.Equal(badBytes, File.ReadAllBytes(aside));

        Assert.Equal(neighbourBytes, File.ReadAllBytes(neighbour));
        Assert.Equal(neighbourTime, File.GetLastWriteTimeUtc(neighbour));

        // The list still holds the first opening's warning, so a count of one after this shows
        // that the fresh store reopened silently.
        using var again = Open();
        Assert.Equal(1, again.GetInt("fresh"));
        Assert.Single(warnings);
    }

    [Fact]
    public void TheLogOfAMovedFileGoesWithIt()
    {
        // 4096 zero bytes lack the text that starts an SQLite file, so the store cannot use it and
        // has to move it together with the log beside it.
        File.WriteAllBytes(StorePath, new byte[4096]);
        File.WriteAllText(StorePath + "-wal", "old log");
        using (var store = Open())
            store.SetInt("a", 1);
        var aside = Assert.Single(Directory.GetFiles(folder.Path, StoreLocation.FileName + ".unreadable-*-wal"));
        Assert.Equal("old log", File.ReadAllText(aside));
        Assert.Single(warnings);
    }

    [Fact]
    public void AStorePathThatCannotBeOpenedIsLeftAloneAndTheSessionStillWorks()
    {
        // A folder where the file should be: nothing to move aside, nothing to delete.
        Directory.CreateDirectory(StorePath);
        File.WriteAllText(Path.Combine(StorePath, "keep.txt"), "keep");

        using var store = Open();
        Assert.False(store.IsPersistent);
        store.SetInt("a", 2);
        Assert.Equal(2, store.GetInt("a"));
        Assert.Single(warnings);
        Assert.Equal("keep", File.ReadAllText(Path.Combine(StorePath, "keep.txt")));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.unreadable-*"));
    }

    void WriteBadFile(string kind)
    {
        switch (kind)
        {
            case "garbage":
                var bytes = new byte[8192];
                new Random(1).NextBytes(bytes);
                File.WriteAllBytes(StorePath, bytes);
                break;
            case "text":
                File.WriteAllText(StorePath, "gold=100\nlevel=3\n");
                break;
            case "foreign database":
                // Without pooling, disposing the connection really closes the file; a pooled one
                // could keep it open and block the move on Windows.
                using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = StorePath, Pooling = false }.ToString()))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE notes (id INTEGER PRIMARY KEY, body TEXT); INSERT INTO notes (body) VALUES ('hello');";
                    cmd.ExecuteNonQuery();
                }
                break;
            case "damaged header":
                // 300 fillers make the file long enough for SmashPage's length check. Page 1 holds
                // the SQLite header and the schema, so nothing in the file can be read once it is
                // overwritten.
                FillStore(300);
                SmashPage(1);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    /// <summary>A store of the game's progress keys and <paramref name="fillers"/> long values, so that it spans many pages.</summary>
    Dictionary<string, object> FillStore(int fillers)
    {
        var written = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["d_0gold"] = "4321",
            ["d_0levelId"] = 7,
            ["d_0hpLevel"] = 3,
            ["volume"] = 0.25f,
        };
        // Keys run from "k000" to "k299" with values of 202 to 204 characters: about 61,000
        // characters in all, well over the 32,768 bytes that SmashPage requires.
        for (var i = 0; i < fillers; i++)
            written["k" + i.ToString("D3")] = i + ":" + new string('x', 200);
        // Disposed as the method returns, so callers may damage the file straight away. It reports
        // nothing to the warnings list.
        using var store = new SqliteKeyValueStore(StorePath);
        foreach (var (key, value) in written)
        {
            switch (value)
            {
                case int n: store.SetInt(key, n); break;
                case float f: store.SetFloat(key, f); break;
                default: store.SetString(key, (string)value); break;
            }
        }
        return written;
    }

    /// <summary>Overwrites page <paramref name="page"/> (from 1) of the store file with junk.</summary>
    void SmashPage(int page)
    {
        using var f = new FileStream(StorePath, FileMode.Open, FileAccess.Write);
        // Page 9 starts at byte 8 * 4096 = 32768, so a longer file is sure to contain the start of
        // the highest page the tests damage; otherwise the write would merely extend the file.
        Assert.True(f.Length > 8 * 4096, "store too small to damage: " + f.Length);
        // Pages count from 1 and are taken as 4096 bytes: page 5 covers bytes 16384 to 20479.
        f.Position = (page - 1) * 4096L;
        var junk = new byte[4096];
        new Random(3).NextBytes(junk);
        f.Write(junk);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(9)]
    public void OneDamagedPageLosesOnlyItsOwnRowsTheRestIsCopiedIntoAFreshStore(int page)
    {
        var written = FillStore(300);
        SmashPage(page);
        var badBytes = File.ReadAllBytes(StorePath);

        List<string> kept;
        using (var store = Open())
        {
            Assert.True(store.IsPersistent);
            var salvage = store.Salvage!;
            Assert.NotNull(salvage);
            // Copied out because the list is used again after this store is closed. With 304
            // values written, 264 to 303 must be kept; the upper bound proves that the damage cost
            // at least one row.
            kept = [.. salvage.KeptKeys];
            // A page holds under twenty of these rows: everything else is kept, and nothing wrong is.
            Assert.InRange(kept.Count, written.Count - 40, written.Count - 1);
            foreach (var key in kept)
            {
                Assert.True(written.ContainsKey(key), "a key that was never written: " + key);
                Assert.True(store.HasKey(key));
            }
            foreach (var (key, value) in written)
            {
                // A lost key has to be absent altogether, not present with a default or wrong
                // value.
                if (!salvage.Kept(key))
                {
                    Assert.False(store.HasKey(key));
                    continue;
                }
                switch (value)
                {
                    // The fallbacks -1, -1f and "?" are values FillStore does not write, so a
                    // missing key cannot pass as a match.
                    case int n: Assert.Equal(n, store.GetInt(key, -1)); break;
                    case float f: Assert.Equal(f, store.GetFloat(key, -1f)); break;
                    default: Assert.Equal((string)value, store.GetString(key, "?")); break;
                }
            }
            Assert.Equal(salvage.AsidePath, Assert.Single(Directory.GetFiles(folder.Path, StoreLocation.FileName + ".unreadable-*")));
            Assert.Equal(badBytes, File.ReadAllBytes(salvage.AsidePath));
            Assert.Contains($"copied the {kept.Count} values", Assert.Single(warnings));
        }

        // The fresh store is sound: it opens without a word and holds what was kept.
        warnings.Clear();
        using var again = Open();
        Assert.Null(again.Salvage);
        Assert.Empty(warnings);
        foreach (var key in kept)
            Assert.True(again.HasKey(key));
        // The loops above would tolerate losing this key; here the gold must have survived the
        // damage to either page.
        Assert.Equal(4321L.ToString(), again.GetString("d_0gold"));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.reading*"));
    }

    [SkippableFact]
    public void AReadOnlyFileIsReadAndNoticedWithOneWarningWhenTheStoreOpens()
    {
        using (var store = Open())
            store.SetString("d_0gold", "55");
        var before = File.ReadAllBytes(StorePath);
        // Stays in force until the method ends, covering both the session and the byte comparison
        // after it.
        using var locked = ReadOnlyFile.Make(StorePath);
        Skip.IfNot(locked.IsReadOnly, "the file cannot be made read-only for this user");

        using (var store = Open())
        {
            var warning = Assert.Single(warnings);
            Assert.Contains(StorePath, warning);
            Assert.Contains("read-only", warning);
            Assert.False(store.IsPersistent);
            // Not persistent does not mean empty: the saved value is still read from the file.
            Assert.Equal("55", store.GetString("d_0gold"));
            // The session goes on in memory, without a warning at every set.
            store.SetString("d_0gold", "56");
            store.SetInt("d_0levelId", 2);
            Assert.Equal("56", store.GetString("d_0gold"));
            Assert.Single(warnings);
        }
        Assert.Equal(before, File.ReadAllBytes(StorePath));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.unreadable-*"));
    }

    /// <summary>
    /// The caller owns the process and must kill and dispose it. Output is redirected for the
    /// callers' ReadLine, which needs UseShellExecute off.
    /// </summary>
    static Process StartProbe(params string[] args)
    {
        var probeDll = Path.Combine(AppContext.BaseDirectory, "Squirm.StoreProbe.dll");
        Assert.True(File.Exists(probeDll), "missing " + probeDll);
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(probeDll);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    /// <summary>
    /// Prefers DOTNET_HOST_PATH if that file exists, then the running executable if it is dotnet
    /// itself (a test host has another name), and last leaves "dotnet" to the search path.
    /// </summary>
    static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
            return host;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet")
            return self;
        return "dotnet";
    }
}
