using System.Text;
using Squirm.Game.Data;

namespace Squirm.Tools.TableTool;

/// <summary>Every problem found in the table sources, one line each.</summary>
public sealed class TableBuildException(IReadOnlyList<string> problems)
    : Exception(string.Join(Environment.NewLine, problems))
{
    public IReadOnlyList<string> Problems { get; } = problems;
}

/// <summary>Turns the CSV sources of every table into the .bytes files the game ships.</summary>
public static class TableBuild
{
    /// <summary>Reads "&lt;Row&gt;.csv" for every table of the registry from <paramref name="sourceDir"/> and encodes it.</summary>
    public static Dictionary<string, byte[]> Compile(string sourceDir)
    {
        var known = new HashSet<string>(StringComparer.Ordinal);
        var result = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var errors = new List<string>();
        foreach (var table in TableRegistry.All)
        {
            var schema = table.Schema;
            string csvName = schema.RowName + ".csv";
            known.Add(csvName);
            string path = Path.Combine(sourceDir, csvName);
            if (!File.Exists(path))
            {
                errors.Add($"{path}: missing (every table needs its source)");
                continue;
            }
            try
            {
                var rows = CsvTable.Read(schema, File.ReadAllText(path, Encoding.UTF8), path);
                result[schema.FileName] = NrbfTableWriter.ToBytes(schema, rows);
            }
            catch (TableSourceException e)
            {
                errors.Add(e.Message);
            }
        }
        foreach (string file in Directory.EnumerateFiles(sourceDir, "*.csv"))
        {
            if (!known.Contains(Path.GetFileName(file)))
            {
                errors.Add($"{file}: no table of that name");
            }
        }
        if (errors.Count > 0)
        {
            throw new TableBuildException(errors);
        }
        return result;
    }

    /// <summary>
    /// Writes the compiled tables to <paramref name="outDir"/>; files whose bytes did not change are
    /// left untouched and stale .bytes files are removed. Returns the number of files written.
    /// </summary>
    public static int WriteAll(Dictionary<string, byte[]> tables, string outDir)
    {
        Directory.CreateDirectory(outDir);
        int written = 0;
        foreach (var (fileName, bytes) in tables)
        {
            string path = Path.Combine(outDir, fileName);
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            {
                continue;
            }
            File.WriteAllBytes(path, bytes);
            written++;
        }
        foreach (string file in Directory.EnumerateFiles(outDir, "*.bytes"))
        {
            if (!tables.ContainsKey(Path.GetFileName(file)))
            {
                File.Delete(file);
            }
        }
        return written;
    }
}
