using System.Numerics;
using System.Text.Json;

namespace Squirm.Platform.UI;

/// <summary>
/// Sprites by name from one or more packed pages. Loaded from a JSON index:
/// <code>{ "pages": ["UI/Atlas/page0"], "sprites": [ { "name": "coin", "page": 0, "x": 0, "y": 0, "w": 64, "h": 64,
///   "border": [l, b, r, t] } ] }</code>
/// where pages are resource paths of PNG images and x, y count pixels from the page's top left. A bad index
/// gives one error naming the file and the fault, and an atlas without the sprites it could not read.
/// </summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);

    /// <summary>An empty atlas.</summary>
    public SpriteAtlas(string name)
    {
        Name = name;
    }

    /// <summary>The number of sprites.</summary>
    public int spriteCount => sprites.Count;

    /// <summary>The sprite of a name, or nothing (the name is compared exactly).</summary>
    public Sprite? GetSprite(string name) => sprites.TryGetValue(name, out var s) ? s : null;

    /// <summary>Every sprite name, sorted.</summary>
    public string[] SpriteNames()
    {
        var names = new string[sprites.Count];
        sprites.Keys.CopyTo(names, 0);
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    /// <summary>Adds or replaces a sprite (atlases built by code).</summary>
    public void Add(Sprite sprite) => sprites[sprite.Name] = sprite;

    /// <summary>Reads an index; page images come from <paramref name="loadPage"/>.</summary>
    public static SpriteAtlas Parse(string path, byte[] json, Func<string, Texture?> loadPage)
    {
        var atlas = new SpriteAtlas(Path.GetFileName(path));
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            Log.Error($"sprite atlas \"{path}\": not valid JSON ({e.Message})");
            return atlas;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("pages", out var pagesEl) || pagesEl.ValueKind != JsonValueKind.Array
                || !root.TryGetProperty("sprites", out var spritesEl) || spritesEl.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"sprite atlas \"{path}\": wants an object with the arrays \"pages\" and \"sprites\"");
                return atlas;
            }
            var pages = new List<Texture?>();
            foreach (var p in pagesEl.EnumerateArray())
            {
                var pagePath = p.ValueKind == JsonValueKind.String ? p.GetString() : null;
                var tex = pagePath is null ? null : loadPage(pagePath);
                if (tex is null)
                {
                    Log.Error($"sprite atlas \"{path}\": page \"{pagePath}\" could not be loaded");
                }
                pages.Add(tex);
            }
            var index = 0;
            foreach (var s in spritesEl.EnumerateArray())
            {
                index++;
                try
                {
                    var name = s.GetProperty("name").GetString() ?? throw new FormatException("no name");
                    var page = s.TryGetProperty("page", out var pe) ? pe.GetInt32() : 0;
                    if (page < 0 || page >= pages.Count)
                    {
                        throw new FormatException($"page {page} is not listed");
                    }
                    var tex = pages[page];
                    if (tex is null)
                    {
                        continue;
                    }
                    var rect = new Rect(s.GetProperty("x").GetSingle(), s.GetProperty("y").GetSingle(), s.GetProperty("w").GetSingle(), s.GetProperty("h").GetSingle());
                    var border = Vector4.Zero;
                    if (s.TryGetProperty("border", out var b))
                    {
                        if (b.GetArrayLength() != 4)
                        {
                            throw new FormatException("border wants four numbers (left, bottom, right, top)");
                        }
                        border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
                    }
                    atlas.Add(new Sprite(name, tex, rect, border));
                }
                catch (Exception e) when (e is FormatException or KeyNotFoundException or InvalidOperationException or ArgumentException)
                {
                    Log.Error($"sprite atlas \"{path}\": sprite {index} is skipped ({e.Message})");
                }
            }
        }
        return atlas;
    }
}
