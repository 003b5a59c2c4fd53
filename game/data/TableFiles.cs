using Squirm.Platform;

namespace Squirm.Game.Data;

/// <summary>
/// Where table bytes come from. A table file is read through the address
/// "jar:file://" + <see cref="DataPath"/> + "!/assets/" + file name, on every platform. The reader
/// function is swappable so tests can feed their own bytes.
/// </summary>
public static class TableFiles
{
    private static string? dataPath;

    /// <summary>
    /// Reads the content at an address, or returns null when there is nothing there. The default
    /// reads the application package.
    /// </summary>
    public static Func<string, byte[]?> ReadAddress { get; set; } = DefaultReadAddress;

    /// <summary>The installed package file (or unpacked package folder) that table addresses point into.</summary>
    public static string DataPath
    {
        get => dataPath ??= AssetPackage.Default.DataPath;
        set => dataPath = value;
    }

    /// <summary>Raised for every table file that fails to load, before the error is thrown (callers log what they catch).</summary>
    public static event Action<TableLoadException>? LoadFailed;

    public static string AddressOf(string fileName) => "jar:file://" + DataPath + "!/assets/" + fileName;

    /// <summary>Reads and decodes one table file and maps its rows; throws <see cref="TableLoadException"/>.</summary>
    public static List<TRow> Load<TRow>(RowSchema<TRow> schema) where TRow : new()
    {
        try
        {
            string address = AddressOf(schema.FileName);
            byte[]? bytes;
            try
            {
                bytes = ReadAddress(address);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                throw new TableLoadException(schema.FileName, "cannot be read: " + e.Message, e);
            }
            if (bytes is null)
            {
                throw new TableLoadException(schema.FileName, "missing from the application package");
            }
            var document = NrbfTableReader.Decode(bytes, schema.FileName, schema.ListMemberName);
            return schema.Map(document);
        }
        catch (TableLoadException e)
        {
            LoadFailed?.Invoke(e);
            throw;
        }
    }

    /// <summary>
    /// Reads and decodes every table once, without keeping them, and returns the problems found (empty
    /// when every table is sound), so start-up can show a bad package before play begins.
    /// </summary>
    public static List<TableLoadException> CheckAll()
    {
        var problems = new List<TableLoadException>();
        foreach (var table in TableRegistry.All)
        {
            try
            {
                table.Schema.Load();
            }
            catch (TableLoadException e)
            {
                problems.Add(e);
            }
        }
        return problems;
    }

    /// <summary>Restores the package reader and the package's data path (tests call this when done).</summary>
    public static void ResetToPackage()
    {
        ReadAddress = DefaultReadAddress;
        dataPath = null;
    }

    private static byte[]? DefaultReadAddress(string address) =>
        AssetPackage.Default.TryReadAddress(address, out byte[] bytes) ? bytes : null;
}
