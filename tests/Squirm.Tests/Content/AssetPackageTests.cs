using System.IO.Compression;
using System.Text;
using Squirm.Game.Data;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Content;

/// <summary>The package reader, over a zip archive and over the same files unpacked in a folder.</summary>
public class AssetPackageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own directory and may
    /// delete the zip or add a link without disturbing another.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "squirm-package-" + Guid.NewGuid().ToString("N"));
    private readonly string zipPath;
    private readonly string folderPath;

    /// <summary>
    /// The settings text starts with a byte order mark, which a text read has to drop; the other
    /// two are plain.
    /// </summary>
    private static readonly Dictionary<string, string> Content = new()
    {
        ["assets/LevelCfg.bytes"] = "level bytes",
        ["resources/GMSettings.json"] = "\uFEFF{\"language\": \"Unknown\"}",
        ["resources/Levels/Level1.json"] = "{\"name\": \"Level1\"}",
    };

    public AssetPackageTests()
    {
        Directory.CreateDirectory(root);
        folderPath = Path.Combine(root, "content");
        foreach (var (path, text) in Content)
        {
            string file = Path.Combine(folderPath, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // The encoding adds no mark of its own, so the one written in the settings string is
            // the only one on disk.
            File.WriteAllText(file, text, new UTF8Encoding(false));
        }
        zipPath = Path.Combine(root, "content.zip");
        // The base folder is left out of the entry names, so they begin with "assets/" and
        // "resources/", just like paths relative to the folder.
        ZipFile.CreateFromDirectory(folderPath, zipPath);
        // A file beside the package that no address may reach.
        File.WriteAllText(Path.Combine(root, "secret.txt"), "outside");
        File.WriteAllText(Path.Combine(folderPath, "..", "assets-secret.txt"), "outside");
    }

    public void Dispose()
    {
        Directory.Delete(root, recursive: true);
    }

    public static TheoryData<bool> Kinds() => new() { true, false };

    private AssetPackage Open(bool zip) => AssetPackage.Open(zip ? zipPath : folderPath);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Files_are_read_by_path_and_by_address(bool zip)
    {
        using var package = Open(zip);
        Assert.Equal(zip, package.IsArchive);
        Assert.True(package.TryReadAsset("assets/LevelCfg.bytes", out byte[] bytes));
        Assert.Equal("level bytes", Encoding.UTF8.GetString(bytes));
        Assert.True(package.TryReadText("resources/GMSettings.json", out string text));
        Assert.Equal("{\"language\": \"Unknown\"}", text);
        // Backslashes are accepted as separators, in a zip as well as in a folder.
        Assert.True(package.TryReadAsset("resources\\Levels\\Level1.json", out _));

        // The address has the same "jar:" shape for a folder, with the folder's path where the
        // archive's would stand.
        string address = "jar:file://" + package.DataPath + "!/assets/LevelCfg.bytes";
        Assert.Equal(address, package.AddressOf("assets/LevelCfg.bytes"));
        Assert.True(package.TryReadAddress(address, out bytes));
        Assert.Equal("level bytes", Encoding.UTF8.GetString(bytes));
        // The listing is in ordinal order with forward slashes, so "resources/GMSettings.json"
        // comes before "resources/Levels/Level1.json".
        Assert.Equal(Content.Keys.Order(StringComparer.Ordinal), package.ListFiles());
    }

    /// <summary>
    /// Dot segments are refused rather than resolved: "assets/../assets/LevelCfg.bytes" would lead
    /// back to a real file and still fails. The upper-case path must fail for the folder too, even
    /// where the file system ignores case.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("assets/../../secret.txt")]
    [InlineData("assets/../assets/LevelCfg.bytes")]
    [InlineData("./assets/LevelCfg.bytes")]
    [InlineData("assets//LevelCfg.bytes")]
    [InlineData("/assets/LevelCfg.bytes")]
    [InlineData("..\\secret.txt")]
    [InlineData("C:/secret.txt")]
    [InlineData("assets/LevelCfg.bytes\0")]
    [InlineData("assets")]
    [InlineData("assets/")]
    [InlineData("")]
    [InlineData("assets/Missing.bytes")]
    [InlineData("ASSETS/LEVELCFG.BYTES")]
    public void Paths_that_leave_the_package_or_name_nothing_are_refused(string path)
    {
        foreach (bool zip in new[] { true, false })
        {
            using var package = Open(zip);
            Assert.False(package.TryReadAsset(path, out byte[] bytes), $"{(zip ? "zip" : "folder")}: {path}");
            // A refused read hands back an empty array, not null.
            Assert.Empty(bytes);
            Assert.False(package.TryReadAddress(package.AddressOf(path), out _));
            Assert.False(package.Contains(path));
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Addresses_of_other_files_or_of_another_shape_are_refused(bool zip)
    {
        using var package = Open(zip);
        string secret = Path.Combine(root, "secret.txt");
        // Apart from the wrong package locations, the cases break the shape one piece at a time:
        // the "jar:" prefix, the "!" mark, an empty location, and dot segments on either side of
        // the mark.
        string[] addresses =
        [
            "jar:file://" + secret + "!/assets/LevelCfg.bytes",
            "jar:file://" + root + "!/secret.txt",
            "jar:file://" + root + "!/content/assets/LevelCfg.bytes",
            "file://" + package.DataPath + "!/assets/LevelCfg.bytes",
            "jar:file://" + package.DataPath + "/assets/LevelCfg.bytes",
            "jar:file://!/assets/LevelCfg.bytes",
            "jar:file://" + package.DataPath + "!/../secret.txt",
            "jar:file://" + package.DataPath + "/..!/secret.txt",
        ];
        foreach (string address in addresses)
        {
            Assert.False(package.TryReadAddress(address, out _), address);
        }
    }

    [Fact]
    public void A_link_inside_the_unpacked_folder_does_not_lead_out_of_it()
    {
        string link = Path.Combine(folderPath, "resources", "link.txt");
        // The path "resources/link.txt" looks harmless and exists, so only following the link
        // shows that its target lies outside.
        File.CreateSymbolicLink(link, Path.Combine(root, "secret.txt"));
        using var package = Open(zip: false);
        Assert.False(package.TryReadAsset("resources/link.txt", out _));
    }

    [Fact]
    public void The_package_is_found_next_to_the_executable_archive_first()
    {
        // Both content.zip and the content folder are present here, so this shows which one wins.
        // The block closes the archive before the zip is deleted.
        using (var found = AssetPackage.Locate(root))
        {
            Assert.True(found.IsArchive);
            Assert.Equal(zipPath, found.DataPath);
        }
        File.Delete(zipPath);
        using (var unpacked = AssetPackage.Locate(root))
        {
            Assert.False(unpacked.IsArchive);
            Assert.True(unpacked.TryReadAsset("assets/LevelCfg.bytes", out _));
        }
        // A directory with no package still gives a usable object, one that holds no files.
        using var none = AssetPackage.Locate(Path.Combine(root, "nowhere"));
        Assert.False(none.TryReadAsset("assets/LevelCfg.bytes", out _));
        Assert.Empty(none.ListFiles());
    }

    [Fact]
    public void A_file_that_is_not_an_archive_is_reported()
    {
        string bad = Path.Combine(root, "broken.zip");
        File.WriteAllText(bad, "not a zip");
        Assert.Throws<InvalidDataException>(() => AssetPackage.Open(bad));
    }

    [Fact]
    public void Resources_are_served_from_the_package_resource_folder()
    {
        using var package = Open(zip: true);
        // Names are relative to "resources/" and carry no extension; the extension found is handed
        // back with its dot.
        var files = new PackageResourceFiles(package);
        Assert.True(files.TryRead("Levels/Level1", out byte[] bytes, out string extension));
        Assert.Equal(".json", extension);
        Assert.Equal("{\"name\": \"Level1\"}", Encoding.UTF8.GetString(bytes));
        // Joined to "resources/", this name would lead to a file that does exist in the package,
        // yet it must not leave the resource folder.
        Assert.False(files.TryRead("../assets/LevelCfg", out _, out _));
        Assert.False(files.TryRead("LevelCfg", out _, out _));
    }

    [Fact]
    public void The_game_reads_tables_from_the_default_package()
    {
        string tables = Path.Combine(root, "tables.zip");
        var bytes = Squirm.Tools.TableTool.NrbfTableWriter.ToBytes(Table.SignCfg.Schema, [[1, 1, null, 0, 200]]);
        using (var archive = ZipFile.Open(tables, ZipArchiveMode.Create))
        {
            // Disposal runs in reverse order, so the entry's stream closes before the archive,
            // which must be finished before it is opened below.
            using var stream = archive.CreateEntry("assets/SignCfg.bytes").Open();
            stream.Write(bytes);
        }
        // The default package is static state shared with other tests, so the finally block clears
        // it and resets the table files in the same order.
        AssetPackage.SetDefault(AssetPackage.Open(tables));
        TableFiles.ResetToPackage();
        try
        {
            Assert.Equal(200, Assert.Single(Table.SignCfg.LoadBytes()).amount);
            // The package holds SignCfg alone, so any other table must fail with a reason instead
            // of loading as empty.
            var e = Assert.Throws<TableLoadException>(() => Table.StoreCfg.LoadBytes());
            Assert.Contains("missing", e.Reason);
        }
        finally
        {
            AssetPackage.SetDefault(null);
            TableFiles.ResetToPackage();
        }
    }
}
