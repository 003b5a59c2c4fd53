using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Storage;

/// <summary>The store file on disk: a killed process, bad files, and the files beside it.</summary>
public sealed class StoreFileRecoveryTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly List<string> warnings = [];

    string StorePath => folder.File(StoreLocation.FileName);

    SqliteKeyValueStore Open() => new(StorePath, warnings.Add);

    public void Dispose() => folder.Dispose();

    [Fact]
    public void ValuesSetRightBeforeTheProcessIsKilledAreThere()
    {
        using (var store = Open())
        {
            store.SetInt("d_0levelId", 1);
            store.SetString("d_0gold", "10");
        }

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

    public static TheoryData<string> BadFiles => ["garbage", "text", "foreign database", "damaged pages"];

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AnUnreadableFileIsMovedAsideWithOneWarningAndAFreshStoreWorks(string kind)
    {
        var neighbour = folder.File("other-user.sqlite");
        var neighbourBytes = new byte[5000];
        new Random(7).NextBytes(neighbourBytes);
        File.WriteAllBytes(neighbour, neighbourBytes);
        var neighbourTime = File.GetLastWriteTimeUtc(neighbour);

        WriteBadFile(kind);
        var badBytes = File.ReadAllBytes(StorePath);

        using (var store = Open())
        {
            Assert.True(store.IsPersistent);
            Assert.False(store.HasKey("k0"));
            store.SetInt("fresh", 1);
        }

        var warning = Assert.Single(warnings);
        var aside = Assert.Single(Directory.GetFiles(folder.Path, StoreLocation.FileName + ".unreadable-*"));
        Assert.Contains(StorePath, warning);
        Assert.Contains(aside, warning);
        Assert.Equal(badBytes, File.ReadAllBytes(aside));

        Assert.Equal(neighbourBytes, File.ReadAllBytes(neighbour));
        Assert.Equal(neighbourTime, File.GetLastWriteTimeUtc(neighbour));

        using var again = Open();
        Assert.Equal(1, again.GetInt("fresh"));
        Assert.Single(warnings);
    }

    [Fact]
    public void TheLogOfAMovedFileGoesWithIt()
    {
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
                using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = StorePath, Pooling = false }.ToString()))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE notes (id INTEGER PRIMARY KEY, body TEXT); INSERT INTO notes (body) VALUES ('hello');";
                    cmd.ExecuteNonQuery();
                }
                break;
            case "damaged pages":
                using (var store = new SqliteKeyValueStore(StorePath))
                {
                    for (var i = 0; i < 300; i++)
                        store.SetString("k" + i, new string('x', 200));
                }
                // Keep the header page, smash a page in the middle of the table.
                using (var f = new FileStream(StorePath, FileMode.Open, FileAccess.Write))
                {
                    Assert.True(f.Length > 8 * 4096, "store too small to damage: " + f.Length);
                    f.Position = 4 * 4096;
                    var junk = new byte[4096];
                    new Random(3).NextBytes(junk);
                    f.Write(junk);
                }
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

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
