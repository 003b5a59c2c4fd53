/*
 * Each test gets a copy of the game without its package and a data directory seeded with gold and
 * a level index. It then writes a damaged or altered package next to the copy, runs the game as a
 * child process, and judges it by exit code, error output and, where checked, the saved values or
 * a screenshot. Make chooses the damage; Repack, Replace and SpoilEntry work on a copy of the
 * built package, so the build's own output stays untouched.
 */
using System.IO.Compression;
using System.Text;
using Squirm.Platform;
using Squirm.Tests.Data;
using Xunit;

namespace Squirm.Tests.Content;

/// <summary>
/// The game run as a process beside a damaged content package: it must end with one message naming the package (or
/// the file in it) and the problem, exit 1, and leave the saved progress as it was.
/// </summary>
[Collection(TestCollections.Programs)]
public sealed class DamagedPackageTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "squirm-tests", Guid.NewGuid().ToString("N"));
    private readonly string game;
    private readonly string data;
    private readonly string package;

    public DamagedPackageTests()
    {
        game = AppProcess.CopyGameWithoutPackage(Path.Combine(dir, "game"));
        data = Path.Combine(dir, "data");
        package = Path.Combine(dir, "game", AssetPackage.ArchiveName);
        // The store closes when the constructor ends, before the game process opens the same data
        // directory.
        using var store = SqliteKeyValueStore.OpenInDataDirectory(data);
        store.SetString("d_0gold", "4321");
        store.SetInt("d_0levelId", 7);
    }

    public void Dispose()
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The order matters: the test expects the package's full path in the message for members
    /// before ExplodingTable, and only the table's file name from there on. A new kind of damage
    /// belongs on the side that fits its message.
    /// </summary>
    public enum Damage
    {
        Empty,
        Truncated,
        NotAZip,
        Missing,
        DamagedEntry,
        ExplodingTable,
        EmptyLevelTable,
    }

    [Theory]
    [InlineData(Damage.Empty, "content.zip\": the file is empty")]
    [InlineData(Damage.Truncated, "content.zip\": not a readable zip archive")]
    [InlineData(Damage.NotAZip, "content.zip\": not a readable zip archive")]
    [InlineData(Damage.Missing, "content.zip\": missing (neither content.zip nor a content folder is in")]
    [InlineData(Damage.DamagedEntry, "content.zip\": resources/Levels/Level1.level is damaged")]
    [InlineData(Damage.ExplodingTable, "Table file \"StoryChatCfg.bytes\": shared objects multiply")]
    [InlineData(Damage.EmptyLevelTable, "Table file \"AlienRunLevelCfg.bytes\": it has no rows")]
    public void A_damaged_package_ends_the_game_with_one_message_and_progress_untouched(Damage damage, string message)
    {
        Make(damage);

        var r = AppProcess.RunGame(game, ["--headless", "--frames", "30", "--data-dir", data], TimeSpan.FromSeconds(60));

        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}: {r.Stderr}");
        // With the final newline trimmed, a single message splits into one piece; a stack trace
        // would add lines and fail here.
        var line = Assert.Single(r.Stderr.Trim().Split('\n'));
        Assert.Contains(message, line);
        if (damage < Damage.ExplodingTable)
        {
            Assert.Contains(package, line);
        }
        using var store = SqliteKeyValueStore.OpenInDataDirectory(data);
        Assert.Equal("4321", store.GetString("d_0gold"));
        Assert.Equal(7, store.GetInt("d_0levelId"));
        Assert.Empty(Directory.GetFiles(data, "*.unreadable-*"));
    }

    [Fact]
    public void A_level_document_with_a_number_no_float_holds_is_one_message_and_the_run_goes_on()
    {
        // The saved level index is 7: the eighth level is the one built at start.
        Repack(archive => Replace(archive, "resources/Levels/Level8.level",
            "{\n  \"pieces\": [\n    {\"piece\": \"Ground\", \"scale\": [1e39, 1, 40]}\n  ]\n}\n"));

        var r = AppProcess.RunGame(game, ["--headless", "--frames", "120", "--data-dir", data], TimeSpan.FromSeconds(60));

        Assert.True(r.ExitCode == 0, r.Stderr);
        // The bad number sits on the third line of the replaced document, hence ":3:". A float
        // ends near 3.4e38, so 1e39 does not fit.
        Assert.Contains("resources/Levels/Level8.level:3: pieces[0].scale[0]: 1e39 is too large", r.Stderr);
        Assert.DoesNotContain("   at ", r.Stderr);
        Assert.DoesNotContain("Exception", r.Stderr);
        // The message must come once, not again on later frames of the run.
        Assert.Single(r.Stderr.Split('\n'), l => l.Contains("1e39"));
    }

    [SkippableFact]
    public void In_a_window_the_notice_covers_the_screen_and_the_game_exits_1()
    {
        Squirm.Tests.Core.WindowTests.RequireDisplay();
        Make(Damage.Truncated);
        var shot = Path.Combine(dir, "notice.png");

        var r = AppProcess.RunGame(game, ["--frames", "10", "--screenshot", shot, "--data-dir", data], TimeSpan.FromSeconds(60));

        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("not a readable zip archive", r.Stderr);
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlue);
        // The notice's dark panel fills the screen, with light text on it near the top.
        int bright = 0;
        for (int y = 0; y < image.Height / 3; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                // Pixels are three bytes each, so this index is the red byte of the pixel at x, y.
                if (image.Data[(y * image.Width + x) * 3] > 180)
                {
                    bright++;
                }
            }
        }
        // This is the leftmost pixel five rows up from the bottom: in a 1280 by 720 image, 715 ×
        // 1280 × 3 = 2745600. Adding 2 gives its blue byte.
        var corner = (image.Height - 5) * image.Width * 3;
        Assert.True(image.Data[corner] < 60 && image.Data[corner + 2] < 80, "the notice's panel does not cover the screen");
        Assert.True(bright > 200, "no text on the notice");
    }

    private void Make(Damage damage)
    {
        switch (damage)
        {
            case Damage.Empty:
                File.WriteAllBytes(package, []);
                break;
            case Damage.Truncated:
                var whole = File.ReadAllBytes(AppProcess.BuiltPackage);
                // A zip keeps its directory of entries at the end, so the first half alone cannot
                // be opened as an archive.
                File.WriteAllBytes(package, whole[..(whole.Length / 2)]);
                break;
            case Damage.NotAZip:
                File.WriteAllText(package, "this is not an archive\n");
                break;
            // The constructor copied the game without a package, so there is nothing to remove.
            case Damage.Missing:
                break;
            case Damage.DamagedEntry:
                // The empty change only puts a whole package in place; the archive must be closed
                // before its raw bytes are spoiled.
                Repack(_ => { });
                SpoilEntry(package, "resources/Levels/Level1.level");
                break;
            case Damage.ExplodingTable:
                // The zip stays readable here, so the failure has to come from reading the table
                // inside it.
                Repack(archive => Replace(archive, "assets/StoryChatCfg.bytes", HostileTableTests.SharedChain(26)));
                break;
            case Damage.EmptyLevelTable:
                var empty = Squirm.Tools.TableTool.NrbfTableWriter.ToBytes(Table.AlienRunLevelCfg.Schema, []);
                Repack(archive => Replace(archive, "assets/AlienRunLevelCfg.bytes", empty));
                break;
        }
    }

    private void Repack(Action<ZipArchive> change)
    {
        File.Copy(AppProcess.BuiltPackage, package, overwrite: true);
        using var archive = ZipFile.Open(package, ZipArchiveMode.Update);
        change(archive);
    }

    private static void Replace(ZipArchive archive, string name, string text) => Replace(archive, name, Encoding.UTF8.GetBytes(text));

    private static void Replace(ZipArchive archive, string name, byte[] bytes)
    {
        // CreateEntry would add a second entry under the same name, so the old one goes first. The
        // name must exist in the package, or this line throws.
        archive.GetEntry(name)!.Delete();
        using var stream = archive.CreateEntry(name).Open();
        stream.Write(bytes);
    }

    /// <summary>Overwrites bytes in the middle of an entry's stored data (found after its local header).</summary>
    private static void SpoilEntry(string zip, string name)
    {
        var bytes = File.ReadAllBytes(zip);
        var nameBytes = Encoding.UTF8.GetBytes(name);
        // Local headers come before the central directory, so the first match is taken as the
        // entry's own header. The name follows 30 fixed bytes; the signature check below confirms
        // the position.
        int at = bytes.AsSpan().IndexOf(nameBytes);
        Assert.True(at >= 30, "entry not found");
        int header = at - 30;
        Assert.Equal(0x04034b50, BitConverter.ToInt32(bytes, header));
        int compressed = BitConverter.ToInt32(bytes, header + 18);
        int extra = BitConverter.ToUInt16(bytes, header + 28);
        int start = at + nameBytes.Length + extra;
        // The first deflate block gets the reserved block type, so the entry fails to inflate whatever the document
        // holds (flipped bytes further in may still inflate, only to the wrong length).
        bytes[start] |= 0x06;
        // Flips up to 16 bytes from a third of the way in: bytes 100 to 115 of 300, or 4 to 11 of
        // 12, never running past the entry's data.
        for (int i = compressed / 3; i < compressed / 3 + 16 && i < compressed; i++)
        {
            bytes[start + i] ^= 0x5A;
        }
        File.WriteAllBytes(zip, bytes);
    }
}
