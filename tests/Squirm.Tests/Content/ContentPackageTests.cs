/*
 * Opens the archive that the app's build wrote and compares it with the repository: each
 * registered table and each resource file must be listed, and the packed tables must match a fresh
 * compile byte for byte. It needs the app to have been built already.
 */
using Squirm.Platform;
using Squirm.Tests.Data;
using Xunit;

namespace Squirm.Tests.Content;

/// <summary>The build's content step: content.zip next to the executable holds every table and every resource file.</summary>
public class ContentPackageTests
{
    [Fact]
    public void The_built_package_holds_every_table_and_resource()
    {
        // The tests run from tests/Squirm.Tests/bin/<configuration>/<framework>/; the app builds beside them.
        var testOutput = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // Taking the last two folder names from the test's own output picks the app build of the
        // same configuration and framework.
        string appOutput = Path.Combine(RepoPaths.Root, "app", "bin", testOutput.Parent!.Name, testOutput.Name);
        string zip = Path.Combine(appOutput, AssetPackage.ArchiveName);
        Assert.True(File.Exists(zip), "the build writes " + zip);

        using var package = AssetPackage.Open(zip);
        var files = package.ListFiles();
        foreach (var table in Squirm.Game.Data.TableRegistry.All)
        {
            Assert.Contains("assets/" + table.Schema.FileName, files);
        }
        string resources = Path.Combine(RepoPaths.Root, "assets", "resources");
        foreach (string file in Directory.EnumerateFiles(resources, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(resources, file).Replace(Path.DirectorySeparatorChar, '/');
            // Files with a dot-led name or folder, such as ".cache/a.json", are not required in
            // the package.
            if (!relative.Split('/').Any(s => s.StartsWith('.')))
            {
                Assert.Contains("resources/" + relative, files);
            }
        }

        // The packed tables are the compiled sources.
        var compiled = Squirm.Tools.TableTool.TableBuild.Compile(RepoPaths.TableSources);
        // The listing alone would pass with a stale package; comparing bytes catches tables packed
        // from older sources.
        foreach (var (name, bytes) in compiled)
        {
            Assert.True(package.TryReadAsset("assets/" + name, out byte[] packed));
            Assert.Equal(bytes, packed);
        }
    }
}
