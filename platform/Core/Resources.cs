using System.Text;

namespace Squirm.Platform;

/// <summary>A text or binary file loaded from the resources.</summary>
public sealed class TextAsset : EngineObject
{
    /// <summary>A file asset from its name and bytes.</summary>
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    /// <summary>The file's bytes.</summary>
    public byte[] Bytes { get; }

    /// <summary>The file as UTF-8 text (a byte-order mark is dropped).</summary>
    public string Text => Encoding.UTF8.GetString(Bytes).TrimStart('\uFEFF');
}

/// <summary>Where resource files come from: a path without extension maps to one file and its extension.</summary>
public interface IResourceFiles
{
    /// <summary>Reads the file for a resource path (no extension); false when there is none.</summary>
    bool TryRead(string path, out byte[] bytes, out string extension);
}

/// <summary>Resource files in a folder on disk (the unpacked content, or the source tree).</summary>
public sealed class FolderResourceFiles(string root) : IResourceFiles
{
    private static readonly string[] Extensions = { ".json", ".txt", ".bytes", ".png", ".ttf", ".wav", ".ogg", ".level", ".anim", ".controller" };

    /// <summary>The folder the resource paths are relative to.</summary>
    public string Root { get; } = Path.GetFullPath(root);

    /// <summary>Reads the file for a resource path from the folder, trying the known extensions; false when there is none.</summary>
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
            var full = Path.GetFullPath(Path.Combine(Root, path + ext));
            if (full.StartsWith(Root, StringComparison.Ordinal) && File.Exists(full))
            {
                bytes = File.ReadAllBytes(full);
                extension = ext;
                return true;
            }
        }
        return false;
    }
}

/// <summary>An asynchronous resource load; <see cref="Asset"/> is set when it is done.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    /// <summary>The loaded asset, once the request is done (null when there is none).</summary>
    public object? Asset { get; internal set; }
}

/// <summary>
/// Resources by path (no extension). A path is served by a registered factory (templates and assets built by code)
/// or read from the resource files and turned into the asked type by a registered loader. Loaded assets are cached
/// until <see cref="Unload"/> lets them go (else for the engine's life); a missing path gives nothing.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly Engine engine;
    private readonly Dictionary<string, Func<object?>> factories = new();
    // Several loaders may serve one type (level documents and interface descriptions both make objects);
    // the most recently registered is asked first and the first that gives an asset wins.
    private readonly List<(Type Type, Func<string, byte[], string, object?> Loader)> loaders = new();
    private readonly Dictionary<(string, Type), object?> cache = new();
    private readonly List<(ResourceRequest Request, string Path, Type Type, int Frame)> pending = new();

    internal ResourceRegistry(Engine engine)
    {
        this.engine = engine;
        RegisterLoader((path, bytes, _) => new TextAsset(Path.GetFileName(path), bytes));
        // Images, sprites, fonts and sprite atlases decode the same way with or without a window.
        RegisterLoader((path, bytes, ext) => ext == ".png" ? ImageFile.Decode(path, bytes) : null);
        RegisterLoader((path, bytes, ext) => ext == ".png" && ImageFile.Decode(path, bytes) is { } t ? UI.Sprite.Whole(Path.GetFileName(path), t) : null);
        RegisterLoader((path, bytes, ext) => ext == ".ttf" ? UI.Font.FromBytes(Path.GetFileName(path), bytes) : null);
        RegisterLoader((path, bytes, ext) => ext == ".json" && LooksLikeAtlas(bytes)
            ? UI.SpriteAtlas.Parse(path, bytes, page => Load<Texture>(page))
            : null);
        // Animation clips and controllers are content documents.
        AnimationContent.Install(this);
    }

    /// <summary>The files behind file resources; none means only factories serve.</summary>
    public IResourceFiles? Files { get; set; }

    private static bool LooksLikeAtlas(byte[] json)
    {
        var head = System.Text.Encoding.UTF8.GetString(json, 0, Math.Min(json.Length, 256));
        return head.Contains("\"pages\"", StringComparison.Ordinal);
    }

    /// <summary>Registers a factory for a path; it runs once, on the first load.</summary>
    public void Register(string path, Func<object?> factory)
    {
        factories[path] = factory;
        Unload(path);
    }

    /// <summary>
    /// Forgets what was loaded from the path, as every type it was asked for; the next load reads or builds it again.
    /// Whoever still holds the old asset keeps a working one. True when the path had been loaded.
    /// </summary>
    public bool Unload(string path)
    {
        var stale = new List<(string, Type)>();
        foreach (var key in cache.Keys)
        {
            if (key.Item1 == path)
            {
                stale.Add(key);
            }
        }
        foreach (var key in stale)
        {
            cache.Remove(key);
        }
        return stale.Count > 0;
    }

    /// <summary>
    /// Registers how file bytes (path, bytes, extension) become an asset of type T. A loader returns nothing for
    /// files it does not handle; the later registered loaders are asked first.
    /// </summary>
    public void RegisterLoader<T>(Func<string, byte[], string, T?> loader) where T : class
        => loaders.Add((typeof(T), (p, b, e) => loader(p, b, e)));

    /// <summary>Whether a factory or a resource file serves the path.</summary>
    public bool Exists(string path) => factories.ContainsKey(path) || (Files is not null && IsSafePath(path) && Files.TryRead(path, out _, out _));

    /// <summary>The asset at the path as T, or nothing when absent or of another type.</summary>
    public T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    /// <summary>The asset at the path as the type, or nothing when absent or of another type; kept once built.</summary>
    public object? Load(string path, Type type)
    {
        if (cache.TryGetValue((path, type), out var cached))
        {
            return cached;
        }
        object? asset = null;
        if (factories.TryGetValue(path, out var factory))
        {
            try
            {
                asset = factory();
            }
            catch (Exception e)
            {
                // Not remembered as missing: the next load tries the factory again.
                Log.Error($"resource \"{path}\" could not be built: {e}");
                return null;
            }
            if (asset is not null && !type.IsInstanceOfType(asset))
            {
                asset = null;
            }
            cache[(path, type)] = asset;
            return asset;
        }
        if (Files is not null && IsSafePath(path) && Files.TryRead(path, out var bytes, out var ext))
        {
            for (var i = loaders.Count - 1; i >= 0; i--)
            {
                var (t, loader) = loaders[i];
                if (type.IsAssignableFrom(t))
                {
                    asset = loader(path, bytes, ext);
                    if (asset is not null)
                    {
                        break;
                    }
                }
            }
        }
        cache[(path, type)] = asset;
        return asset;
    }

    /// <summary>Starts an asynchronous load; it completes at the end of the next frame.</summary>
    public ResourceRequest LoadAsync<T>(string path) where T : class
    {
        var request = new ResourceRequest();
        pending.Add((request, path, typeof(T), engine.Time.FrameCount));
        return request;
    }

    internal void EndOfFrame()
    {
        if (pending.Count == 0)
        {
            return;
        }
        var frame = engine.Time.FrameCount;
        var ready = new List<(ResourceRequest Request, string Path, Type Type, int Frame)>();
        for (var i = pending.Count - 1; i >= 0; i--)
        {
            if (pending[i].Frame < frame)
            {
                ready.Add(pending[i]);
                pending.RemoveAt(i);
            }
        }
        for (var i = ready.Count - 1; i >= 0; i--)
        {
            var (request, path, type, _) = ready[i];
            request.Asset = Load(path, type);
            request.Finish();
        }
    }

    /// <summary>True for a relative path with no parent steps, rooted parts or drive letters.</summary>
    public static bool IsSafePath(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path) || path.Contains('\\') || path.Contains(':') || path.Contains('\0'))
        {
            return false;
        }
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
            {
                return false;
            }
        }
        return true;
    }
}

/// <summary>The running engine's resources, reached without an engine reference.</summary>
public static class Resources
{
    /// <summary>The asset at the path as T, or nothing.</summary>
    public static T? Load<T>(string path) where T : class => Engine.Require().Resources.Load<T>(path);

    /// <summary>Starts an asynchronous load that completes at the end of the next frame.</summary>
    public static ResourceRequest LoadAsync<T>(string path) where T : class => Engine.Require().Resources.LoadAsync<T>(path);
}
