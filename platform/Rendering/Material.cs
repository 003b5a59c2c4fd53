using System.Numerics;

namespace Squirm.Platform;

/// <summary>An image in memory (RGBA, 8 bits a channel, rows top to bottom); backends upload it when drawn.</summary>
public sealed class Texture : EngineObject
{
    /// <summary>A texture of width x height RGBA pixels, rows from the top.</summary>
    public Texture(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"texture {name}: {rgba.Length} bytes for {width}x{height}", nameof(rgba));
        }
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    /// <summary>The width in pixels.</summary>
    public int Width { get; }
    /// <summary>The height in pixels.</summary>
    public int Height { get; }
    /// <summary>The RGBA pixels, four bytes each, rows from the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Raised when the pixels were edited in place.</summary>
    public int Version { get; private set; }

    /// <summary>Bilinear filtering (off: nearest pixel).</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Tells the drawing that the pixels changed (they are sent again).</summary>
    public void MarkChanged() => Version++;

    /// <summary>A texture of one colour.</summary>
    public static Texture Solid(string name, Color color, int size = 4)
    {
        var px = new byte[size * size * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = (byte)(Mathf.Clamp01(color.R) * 255);
            px[i + 1] = (byte)(Mathf.Clamp01(color.G) * 255);
            px[i + 2] = (byte)(Mathf.Clamp01(color.B) * 255);
            px[i + 3] = (byte)(Mathf.Clamp01(color.A) * 255);
        }
        return new Texture(name, size, size, px);
    }
}

/// <summary>
/// Named colour, float and texture properties read by the lit shader: "_Color", "_MainTex" (with offset and scale),
/// "_Mode" (0 opaque, 1 cutout, 2 fade, 3 transparent), "_Cutoff", "_SrcBlend", "_DstBlend", "_ZWrite",
/// keywords, tags and a render queue (-1: the shader's own, 2000 opaque).
/// </summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, Color> colors = new();
    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<string, Texture?> textures = new();
    private readonly Dictionary<string, Vector2> offsets = new();
    private readonly Dictionary<string, Vector2> scales = new();
    private readonly HashSet<string> keywords = new();
    private readonly Dictionary<string, string> tags = new();

    /// <summary>A material of a shader with no properties set.</summary>
    public Material(string name = "Material", string shader = "Standard")
    {
        Name = name;
        Shader = shader;
        colors["_Color"] = Color.White;
    }

    /// <summary>A copy with every property (renderers copy their shared material on first write).</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Shader = source.Shader;
        RenderQueue = source.RenderQueue;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in source.offsets) offsets[kv.Key] = kv.Value;
        foreach (var kv in source.scales) scales[kv.Key] = kv.Value;
        foreach (var k in source.keywords) keywords.Add(k);
        foreach (var kv in source.tags) tags[kv.Key] = kv.Value;
    }

    /// <summary>Name of the shader ("Standard" is the lit shader; "Unlit" ignores the light).</summary>
    public string Shader { get; set; }

    /// <summary>Draw order bucket; -1 means the shader's own (2000).</summary>
    public int RenderQueue { get; set; } = -1;

    /// <summary>The queue the material draws in: its own, else 2000 (opaque geometry).</summary>
    public int EffectiveRenderQueue => RenderQueue >= 0 ? RenderQueue : 2000;

    /// <summary>The main colour ("_Color").</summary>
    public Color color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    /// <summary>The main texture ("_MainTex").</summary>
    public Texture? mainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    /// <summary>The main texture's offset.</summary>
    public Vector2 mainTextureOffset
    {
        get => GetTextureOffset("_MainTex");
        set => SetTextureOffset("_MainTex", value);
    }

    /// <summary>The main texture's tiling.</summary>
    public Vector2 mainTextureScale
    {
        get => GetTextureScale("_MainTex");
        set => SetTextureScale("_MainTex", value);
    }

    /// <summary>Whether the material has a colour, float or texture of that name.</summary>
    public bool HasProperty(string name) => colors.ContainsKey(name) || floats.ContainsKey(name) || textures.ContainsKey(name);

    /// <summary>A colour property, white when unset.</summary>
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.White;
    /// <summary>Sets a colour property.</summary>
    public void SetColor(string name, Color value) => colors[name] = value;
    /// <summary>A float property, 0 when unset.</summary>
    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;
    /// <summary>Sets a float property.</summary>
    public void SetFloat(string name, float value) => floats[name] = value;
    /// <summary>A float property read as an integer.</summary>
    public int GetInt(string name) => (int)GetFloat(name);
    /// <summary>Sets a float property from an integer.</summary>
    public void SetInt(string name, int value) => floats[name] = value;
    /// <summary>A texture property, or null.</summary>
    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;
    /// <summary>Sets a texture property.</summary>
    public void SetTexture(string name, Texture? value) => textures[name] = value;
    /// <summary>A texture's offset, zero when unset.</summary>
    public Vector2 GetTextureOffset(string name) => offsets.TryGetValue(name, out var o) ? o : Vector2.Zero;
    /// <summary>Sets a texture's offset.</summary>
    public void SetTextureOffset(string name, Vector2 value) => offsets[name] = value;
    /// <summary>A texture's tiling, one when unset.</summary>
    public Vector2 GetTextureScale(string name) => scales.TryGetValue(name, out var s) ? s : Vector2.One;
    /// <summary>Sets a texture's tiling.</summary>
    public void SetTextureScale(string name, Vector2 value) => scales[name] = value;

    /// <summary>Turns a shader keyword on.</summary>
    public void EnableKeyword(string keyword) => keywords.Add(keyword);
    /// <summary>Turns a shader keyword off.</summary>
    public void DisableKeyword(string keyword) => keywords.Remove(keyword);
    /// <summary>Whether a shader keyword is on.</summary>
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    /// <summary>Sets a tag of the material (such as "RenderType").</summary>
    public void SetOverrideTag(string tag, string value) => tags[tag] = value;
    /// <summary>A tag of the material, empty when unset.</summary>
    public string GetTag(string tag) => tags.TryGetValue(tag, out var v) ? v : "";

    /// <summary>How the backend blends this material: from "_Mode" and the alpha keywords.</summary>
    public BlendKind Blend
    {
        get
        {
            if (IsKeywordEnabled("_ALPHABLEND_ON"))
            {
                return BlendKind.Fade;
            }
            if (IsKeywordEnabled("_ALPHAPREMULTIPLY_ON"))
            {
                return BlendKind.Transparent;
            }
            if (IsKeywordEnabled("_ALPHATEST_ON"))
            {
                return BlendKind.Cutout;
            }
            return (int)GetFloat("_Mode") switch
            {
                1 => BlendKind.Cutout,
                2 => BlendKind.Fade,
                3 => BlendKind.Transparent,
                _ => BlendKind.Opaque,
            };
        }
    }
}

/// <summary>The blend modes of the lit shader.</summary>
public enum BlendKind
{
    /// <summary>Solid.</summary>
    Opaque,
    /// <summary>Solid with holes where the alpha is low.</summary>
    Cutout,
    /// <summary>Blended by alpha, highlights fading with it.</summary>
    Fade,
    /// <summary>Blended by alpha, highlights kept (glass).</summary>
    Transparent,
}
