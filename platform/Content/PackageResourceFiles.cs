namespace Squirm.Platform;

/// <summary>Resource files read from the application package's "resources/" folder.</summary>
public sealed class PackageResourceFiles : IResourceFiles
{
    private static readonly string[] Extensions = { ".json", ".txt", ".bytes", ".png", ".ttf", ".otf", ".wav", ".ogg", ".level" };
    private readonly AssetPackage package;
    private readonly Dictionary<string, string> byPath = new(StringComparer.Ordinal);

    public PackageResourceFiles(AssetPackage package)
    {
        this.package = package;
        // Index once: resource path without extension -> file inside the package.
        foreach (var file in package.ListFiles())
        {
            if (!file.StartsWith("resources/", StringComparison.Ordinal))
            {
                continue;
            }
            var ext = Path.GetExtension(file);
            if (Array.IndexOf(Extensions, ext) < 0)
            {
                continue;
            }
            var key = file["resources/".Length..^ext.Length];
            byPath.TryAdd(key, file);
        }
    }

    public bool TryRead(string path, out byte[] bytes, out string extension)
    {
        bytes = Array.Empty<byte>();
        extension = "";
        if (!ResourceRegistry.IsSafePath(path) || !byPath.TryGetValue(path, out var file))
        {
            return false;
        }
        if (!package.TryReadAsset(file, out bytes))
        {
            return false;
        }
        extension = Path.GetExtension(file);
        return true;
    }
}
