using System.IO.Compression;
using System.Text;

namespace Squirm.Platform;

/// <summary>
/// The application package: one zip archive ("content.zip" next to the executable) holding every
/// shipped file, or the same layout unpacked in a folder. Inside the package, table files sit under
/// "assets/" and engine resources (settings, level documents, fonts, sprites) under "resources/".
/// Files are reached by a relative path inside the package or by the address
/// "jar:file://" + <see cref="DataPath"/> + "!/" + path. Nothing outside the package can be reached:
/// paths with "..", "." or empty segments, absolute paths, and addresses naming another file are refused.
/// </summary>
public sealed class AssetPackage : IDisposable
{
    /// <summary>The archive's file name next to the executable.</summary>
    public const string ArchiveName = "content.zip";

    /// <summary>The unpacked package's folder name next to the executable.</summary>
    public const string FolderName = "content";

    private const string AddressPrefix = "jar:file://";
    private const string AddressSeparator = "!/";

    private static readonly object DefaultGate = new();
    private static AssetPackage? defaultPackage;

    private readonly object gate = new();
    private readonly ZipArchive? archive;
    private readonly Dictionary<string, ZipArchiveEntry>? entries;
    private readonly string? folder;

    private AssetPackage(string dataPath, ZipArchive? archive, string? folder, string? problem = null)
    {
        DataPath = dataPath;
        Problem = problem;
        this.archive = archive;
        this.folder = folder;
        if (archive != null)
        {
            entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            foreach (var entry in archive.Entries)
            {
                // Directory entries end with '/' and hold no content.
                if (entry.FullName.Length > 0 && !entry.FullName.EndsWith('/'))
                {
                    entries[entry.FullName.Replace('\\', '/')] = entry;
                }
            }
        }
    }

    /// <summary>The package's location: the archive file or the unpacked folder, as a full path.</summary>
    public string DataPath { get; }

    /// <summary>
    /// Why the package cannot be used, or nothing: set by <see cref="Locate"/> when no package is there or the
    /// archive cannot be opened (the package is then empty and every read fails).
    /// </summary>
    public string? Problem { get; }

    /// <summary>True when the package is a zip archive, false when it is an unpacked folder (or absent).</summary>
    public bool IsArchive => archive != null;

    /// <summary>
    /// The application's package, found next to the executable: "content.zip", else the unpacked
    /// "content" folder. When neither exists the package is empty and every read fails.
    /// </summary>
    public static AssetPackage Default
    {
        get
        {
            lock (DefaultGate)
            {
                return defaultPackage ??= Locate(AppContext.BaseDirectory);
            }
        }
    }

    /// <summary>
    /// Finds the package in <paramref name="directory"/>: the archive first, then the unpacked folder. Never throws:
    /// when neither is there, or the archive is damaged, truncated or empty, the package is empty and
    /// <see cref="Problem"/> says why.
    /// </summary>
    public static AssetPackage Locate(string directory)
    {
        string zip = Path.GetFullPath(Path.Combine(directory, ArchiveName));
        if (File.Exists(zip))
        {
            try
            {
                return Open(zip);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                string why = new FileInfo(zip).Length == 0 ? "the file is empty" : "not a readable zip archive (" + e.Message.TrimEnd('.') + ")";
                return new AssetPackage(zip, null, null, why);
            }
        }
        string unpacked = Path.Combine(directory, FolderName);
        if (Directory.Exists(unpacked))
        {
            return Open(unpacked);
        }
        return new AssetPackage(zip, null, null, $"missing (neither {ArchiveName} nor a {FolderName} folder is in {Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory))})");
    }

    /// <summary>
    /// Reads every file of an archive through to its end, so that damaged data (a bad checksum, a cut entry) is found
    /// before the game needs the file. Returns what is wrong with the first damaged file, or nothing. An unpacked
    /// folder has nothing to check.
    /// </summary>
    public string? FindDamage()
    {
        if (entries == null)
        {
            return null;
        }
        var scratch = new byte[81920];
        lock (gate)
        {
            foreach (var (path, entry) in entries)
            {
                try
                {
                    using var stream = entry.Open();
                    long total = 0;
                    int read;
                    while ((read = stream.Read(scratch, 0, scratch.Length)) > 0)
                    {
                        total += read;
                    }
                    if (total != entry.Length)
                    {
                        return $"{path} holds {total} bytes instead of {entry.Length}";
                    }
                }
                catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
                {
                    return $"{path} is damaged ({e.Message.TrimEnd('.')})";
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Opens a package at <paramref name="dataPath"/>: a zip archive file or an unpacked folder. A path
    /// that does not exist gives an empty package whose reads all fail. A file that is not a zip
    /// archive throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static AssetPackage Open(string dataPath)
    {
        string full = Path.GetFullPath(dataPath);
        if (Directory.Exists(full))
        {
            return new AssetPackage(Path.TrimEndingDirectorySeparator(full), null, Path.TrimEndingDirectorySeparator(full));
        }
        if (!File.Exists(full))
        {
            return new AssetPackage(full, null, null);
        }
        var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            return new AssetPackage(full, new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false), null);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>Replaces the application's package (tests, tools); the previous one is closed.</summary>
    public static void SetDefault(AssetPackage? package)
    {
        lock (DefaultGate)
        {
            if (!ReferenceEquals(defaultPackage, package))
            {
                defaultPackage?.Dispose();
            }
            defaultPackage = package;
        }
    }

    /// <summary>The address of a file inside this package: "jar:file://" + data path + "!/" + path.</summary>
    public string AddressOf(string relativePathInsidePackage) =>
        AddressPrefix + DataPath + AddressSeparator + relativePathInsidePackage;

    /// <summary>
    /// Reads the file at a "jar:file://&lt;data path&gt;!/&lt;path&gt;" address. False when the address is
    /// malformed, names another package, leaves the package or names no file in it.
    /// </summary>
    public bool TryReadAddress(string address, out byte[] bytes)
    {
        bytes = Array.Empty<byte>();
        if (!TryParseAddress(address, out string addressedPath, out string entry))
        {
            return false;
        }
        if (!SamePath(addressedPath, DataPath))
        {
            return false;
        }
        return TryReadAsset(entry, out bytes);
    }

    /// <summary>Splits an address into its package path and the path inside the package.</summary>
    public static bool TryParseAddress(string address, out string dataPath, out string pathInsidePackage)
    {
        dataPath = string.Empty;
        pathInsidePackage = string.Empty;
        if (address is null || !address.StartsWith(AddressPrefix, StringComparison.Ordinal))
        {
            return false;
        }
        // The package path itself may not contain "!/", so the first separator ends it.
        int separator = address.IndexOf(AddressSeparator, AddressPrefix.Length, StringComparison.Ordinal);
        if (separator <= AddressPrefix.Length)
        {
            return false;
        }
        dataPath = address[AddressPrefix.Length..separator];
        pathInsidePackage = address[(separator + AddressSeparator.Length)..];
        return true;
    }

    /// <summary>Reads a file by its path inside the package, for example "assets/LevelCfg.bytes" or "resources/GMSettings.json".</summary>
    public bool TryReadAsset(string relativePathInsidePackage, out byte[] bytes)
    {
        bytes = Array.Empty<byte>();
        if (!TryNormalize(relativePathInsidePackage, out string path))
        {
            return false;
        }
        if (entries != null)
        {
            lock (gate)
            {
                if (!entries.TryGetValue(path, out var entry))
                {
                    return false;
                }
                using var stream = entry.Open();
                var buffer = new MemoryStream(entry.Length > 0 && entry.Length < int.MaxValue ? (int)entry.Length : 0);
                stream.CopyTo(buffer);
                bytes = buffer.ToArray();
                return true;
            }
        }
        if (folder == null)
        {
            return false;
        }
        string full = Path.GetFullPath(Path.Combine(folder, path));
        if (!full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
        {
            return false;
        }
        // A link inside the unpacked folder could point anywhere; only plain files belong to the package.
        if (new FileInfo(full).LinkTarget != null)
        {
            return false;
        }
        bytes = File.ReadAllBytes(full);
        return true;
    }

    /// <summary>Reads a UTF-8 text file by its path inside the package (a leading byte-order mark is dropped).</summary>
    public bool TryReadText(string relativePathInsidePackage, out string text)
    {
        text = string.Empty;
        if (!TryReadAsset(relativePathInsidePackage, out byte[] bytes))
        {
            return false;
        }
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble))
        {
            span = span[Encoding.UTF8.Preamble.Length..];
        }
        text = Encoding.UTF8.GetString(span);
        return true;
    }

    /// <summary>True when a file exists at that path inside the package.</summary>
    public bool Contains(string relativePathInsidePackage)
    {
        if (!TryNormalize(relativePathInsidePackage, out string path))
        {
            return false;
        }
        if (entries != null)
        {
            return entries.ContainsKey(path);
        }
        return folder != null && TryReadAsset(path, out _);
    }

    /// <summary>Every file path inside the package, sorted.</summary>
    public IReadOnlyList<string> ListFiles()
    {
        var list = new List<string>();
        if (entries != null)
        {
            list.AddRange(entries.Keys);
        }
        else if (folder != null)
        {
            foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                list.Add(Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/'));
            }
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>Closes the package's archive, when it is one.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            archive?.Dispose();
        }
    }

    /// <summary>
    /// Accepts only plain relative paths: forward or backward slashes, no empty, "." or ".." segments,
    /// no drive, no leading slash, no control characters or colons.
    /// </summary>
    private static bool TryNormalize(string relative, out string path)
    {
        path = string.Empty;
        if (string.IsNullOrEmpty(relative))
        {
            return false;
        }
        string candidate = relative.Replace('\\', '/');
        if (candidate[0] == '/' || Path.IsPathRooted(relative))
        {
            return false;
        }
        foreach (char c in candidate)
        {
            if (c < ' ' || c == ':')
            {
                return false;
            }
        }
        foreach (string segment in candidate.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                return false;
            }
        }
        path = candidate;
        return true;
    }

    private static bool SamePath(string a, string b)
    {
        try
        {
            return string.Equals(
                Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)),
                Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)),
                OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }
}
