namespace Squirm.Platform;

/// <summary>
/// Resource files from the application package: resource path "UI/MainUI" is the package file
/// "resources/UI/MainUI" with the first extension that exists.
/// </summary>
public sealed class PackageResourceFiles(AssetPackage package) : IResourceFiles
{
    private static readonly string[] Extensions = { ".json", ".txt", ".bytes", ".png", ".ttf", ".wav", ".ogg", ".level", ".anim", ".controller" };

    /// <summary>The folder inside the package that holds the resources.</summary>
    public const string Folder = "resources/";

    /// <summary>The package the resources are read from.</summary>
    public AssetPackage Package { get; } = package;

    /// <summary>Reads the resource at <paramref name="path"/> (no extension) with the first extension found; false for an unsafe path or no such file.</summary>
    public bool TryRead(string path, out byte[] bytes, out string extension)
    {
        bytes = Array.Empty<byte>();
        extension = "";
        if (!ResourceRegistry.IsSafePath(path))
        {
            return false;
        }
        foreach (var ext in Extensions)
        {
            if (Package.TryReadAsset(Folder + path + ext, out bytes))
            {
                extension = ext;
                return true;
            }
        }
        return false;
    }
}
