/*
 * Swaps the game's static table reader for one backed by a dictionary, so tests decide what each
 * table holds. A test creates an instance, fills it from CSV or from the compiled sources found
 * through the repository root, then lets game code load its tables. The reader, its path and the
 * shared tables are static, so two instances alive at once would overwrite each other's setup.
 * Disposal therefore has to run before other code reads tables from the package.
 */
using System.Reflection;
using Squirm.Game.Data;
using Squirm.Tools.TableTool;

namespace Squirm.Tests.Data;

/// <summary>
/// Feeds table bytes to the game from memory: the reader function answers addresses of the form
/// "jar:file://&lt;data path&gt;!/assets/&lt;file&gt;" from a dictionary and counts the reads.
/// Disposing restores the package reader and forgets every shared table.
/// </summary>
internal sealed class TableTestFiles : IDisposable
{
    public const string DataPath = "/test/package.zip";

    public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> Reads { get; } = new(StringComparer.Ordinal);
    public List<string> Addresses { get; } = new();

    public TableTestFiles()
    {
        ForgetSharedTables();
        LanguageAdapter.ResetForTests();
        TableFiles.DataPath = DataPath;
        TableFiles.ReadAddress = address =>
        {
            Addresses.Add(address);
            string prefix = "jar:file://" + DataPath + "!/assets/";
            if (!address.StartsWith(prefix, StringComparison.Ordinal))
            {
                return null;
            }
            string file = address[prefix.Length..];
            // Counted before the lookup, so a request for a file that is not in the dictionary is
            // counted too.
            Reads[file] = Reads.GetValueOrDefault(file) + 1;
            return Files.TryGetValue(file, out byte[]? bytes) ? bytes : null;
        };
    }

    /// <summary>Writes a table with the tool's writer from CSV text.</summary>
    public void AddCsv(RowSchema schema, string csv) =>
        Files[schema.FileName] = NrbfTableWriter.ToBytes(schema, CsvTable.Read(schema, csv, schema.RowName + ".csv"));

    /// <summary>Compiles the shipped sources in assets/tables.</summary>
    public void AddShippedTables()
    {
        foreach (var (name, bytes) in TableBuild.Compile(RepoPaths.TableSources))
        {
            Files[name] = bytes;
        }
    }

    public int ReadsOf(string fileName) => Reads.GetValueOrDefault(fileName);

    public void Dispose()
    {
        TableFiles.ResetToPackage();
        ForgetSharedTables();
        LanguageAdapter.ResetForTests();
    }

    internal static void ForgetSharedTables()
    {
        foreach (var type in typeof(Table.AllLevelCfg).Assembly.GetTypes())
        {
            if (type.Namespace == "Table" && type.Name.StartsWith("All", StringComparison.Ordinal))
            {
                // FlattenHierarchy makes the search include public static fields inherited from a
                // base class. A type without such a field is skipped by the null check.
                type.GetField("ins", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)?.SetValue(null, null);
            }
        }
    }
}

internal static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    public static string TableSources => Path.Combine(Root, "assets", "tables");

    /// <summary>
    /// Climbs from the test binaries' folder until a directory holds Squirm.slnx. Above the drive
    /// root Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Squirm.slnx")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new InvalidOperationException("the repository root (Squirm.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
