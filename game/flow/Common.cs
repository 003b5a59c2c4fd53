using System.Globalization;
using System.Numerics;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.Flow;

/// <summary>One coin of the gold fly animation: its size factor and its offset from the start point (interface units).</summary>
public readonly record struct GoldInfo(float scale, Vector2 pos);

/// <summary>The blend setups of the standard shader that <see cref="Common.SetRenderingMode"/> switches between.</summary>
public enum RenderingMode
{
    Opaque = 0,
    Cutout = 1,
    Fade = 2,
    Transparent = 3,
}

/// <summary>
/// Shared helpers of the game code: loading by path, child lookup by name, layers and material modes, colours from
/// hex text, the seeded random generator and the gated debug log.
/// </summary>
public static class Common
{
    /// <summary>The largest value of the random generator.</summary>
    public const int RANDOM_MAX = 2147483647;

    /// <summary>The default layout of the gold fly animation: 14 coins, in order.</summary>
    public static readonly GoldInfo[] g_goldCfg =
    {
        new(0.6f, new Vector2(-29.72f, 47.16f)),
        new(0.59f, new Vector2(65.72f, 37.16f)),
        new(0.59f, new Vector2(-45.72f, -37.16f)),
        new(0.65f, new Vector2(10.72f, 37.16f)),
        new(0.54f, new Vector2(49.58f, -20.36f)),
        new(0.58f, new Vector2(-42.56f, 26.73f)),
        new(0.52f, new Vector2(-23.57f, -24.5f)),
        new(0.58f, new Vector2(35.5f, 14.49f)),
        new(0.55f, new Vector2(-12.77f, -43.4f)),
        new(0.55f, new Vector2(-26.8f, -34.95f)),
        new(0.52f, new Vector2(11.36f, -37.58f)),
        new(0.58f, new Vector2(-29.0f, 39.62f)),
        new(0.48f, new Vector2(59.43f, -34.95f)),
        new(0.59f, new Vector2(-38.41f, -16.48f)),
    };

    /// <summary>The state of the random generator, drawn when the class is first used.</summary>
    public static int mSeed = Random.Shared.Next(1000000, 9999999);

    /// <summary>The same search as <see cref="NodeExtensions.GetChildByName"/>.</summary>
    public static Transform? seekChildByName(Transform root, string name) => root.GetChildByName(name);

    /// <summary>The resource at <paramref name="path"/> as T, or nothing when it is absent.</summary>
    public static T? Load<T>(string path, LoadType loadType = LoadType.Resource) where T : class
        => Resources.Load<T>(path);

    /// <summary>Loads the resource in the background; <paramref name="complete"/> gets it as T, or nothing when it is not a T.</summary>
    public static void LoadAsync<T>(string path, Action<T?> complete, LoadType loadType = LoadType.Resource) where T : class
    {
        var request = Resources.LoadAsync<T>(path);
        request.Completed += operation => complete(((ResourceRequest)operation).Asset as T);
    }

    /// <summary>Puts the object (and with <paramref name="isChangeChildren"/> every descendant) on the named layer.</summary>
    public static void SetLayer(GameObject obj, string layerName, bool isChangeChildren = true)
    {
        var layer = LayerMask.NameToLayer(layerName);
        if (layer < 0)
        {
            Squirm.Platform.Log.Warning("Common.SetLayer: there is no layer named \"" + layerName + "\"");
            return;
        }
        SetLayer(obj, layer, isChangeChildren);
    }

    private static void SetLayer(GameObject obj, int layer, bool isChangeChildren)
    {
        obj.Layer = layer;
        if (!isChangeChildren)
        {
            return;
        }
        var children = obj.transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            SetLayer(children[i].gameObject, layer, true);
        }
    }

    /// <summary>Switches a standard-shader material between its opaque, cut-out, fading and transparent setups.</summary>
    public static void SetRenderingMode(Material material, RenderingMode blendMode)
    {
        material.SetFloat("_Mode", (float)blendMode);
        switch (blendMode)
        {
            case RenderingMode.Opaque:
                ApplyMode(material, "", 1, 0, 1, false, false, false, -1);
                break;
            case RenderingMode.Cutout:
                ApplyMode(material, "TransparentCutout", 1, 0, 1, true, false, false, 2450);
                break;
            case RenderingMode.Fade:
                ApplyMode(material, "Transparent", 5, 10, 0, false, true, false, 3000);
                break;
            case RenderingMode.Transparent:
                ApplyMode(material, "Transparent", 1, 10, 0, false, false, true, 3000);
                break;
        }
    }

    private static void ApplyMode(Material material, string renderType, int srcBlend, int dstBlend, int zWrite,
        bool alphaTest, bool alphaBlend, bool alphaPremultiply, int renderQueue)
    {
        material.SetOverrideTag("RenderType", renderType);
        material.SetInt("_SrcBlend", srcBlend);
        material.SetInt("_DstBlend", dstBlend);
        material.SetInt("_ZWrite", zWrite);
        SetKeyword(material, "_ALPHATEST_ON", alphaTest);
        SetKeyword(material, "_ALPHABLEND_ON", alphaBlend);
        SetKeyword(material, "_ALPHAPREMULTIPLY_ON", alphaPremultiply);
        material.RenderQueue = renderQueue;
    }

    private static void SetKeyword(Material material, string keyword, bool on)
    {
        if (on)
        {
            material.EnableKeyword(keyword);
        }
        else
        {
            material.DisableKeyword(keyword);
        }
    }

    /// <summary>
    /// A colour from RRGGBB or RRGGBBAA hexadecimal text without a leading "#"; alpha is 1 for six characters or fewer.
    /// Text that is not hexadecimal gives a clear error naming it.
    /// </summary>
    public static Color HexToColor(string hex)
    {
        var r = HexByte(hex, 0);
        var g = HexByte(hex, 2);
        var b = HexByte(hex, 4);
        var a = hex.Length > 6 ? HexByte(hex, 6) : 255;
        return new Color(r / 255f, g / 255f, b / 255f, a / 255f);
    }

    private static int HexByte(string hex, int start)
    {
        if (hex.Length < start + 2
            || !int.TryParse(hex.AsSpan(start, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
        {
            throw new FormatException("\"" + hex + "\" is not a colour of the form RRGGBB or RRGGBBAA");
        }
        return value;
    }

    /// <summary>The resource path of the interface sprite atlas the coins are taken from.</summary>
    public const string UiAtlasPath = "UI Sprite Atlas";

    /// <summary>
    /// The coin fly animation: one coin per entry of <paramref name="goldCfg"/> (the 14 of <see cref="g_goldCfg"/> when
    /// none) with the sprite <paramref name="goldSkin"/>, made under <paramref name="parent"/> at <paramref name="pos"/>
    /// (its local space); with <paramref name="isPlayDisperseAction"/> they spread out over 0.3 s while growing from
    /// nothing, else they stand spread at once. Then, in pairs 0.05 s apart (after 0.25 s when spreading), each flies
    /// to <paramref name="toPos"/> in 0.5 s, fades out in 0.05 s, is reported to <paramref name="listener"/> with its
    /// arrival number (0, 1, 2, ...) and destroyed.
    /// </summary>
    public static void playGoldFlyEffect(Vector3 pos, Vector3 toPos, string goldSkin, Transform parent, Action<int>? listener = null,
        float scale = 1f, GoldInfo[]? goldCfg = null, bool isPlayDisperseAction = true, float rotate = 0f)
    {
        goldCfg ??= g_goldCfg;
        var sprite = Load<SpriteAtlas>(UiAtlasPath)?.GetSprite(goldSkin);
        if (sprite is null)
        {
            Log("Common.playGoldFlyEffect: no sprite \"" + goldSkin + "\" in \"" + UiAtlasPath + "\"");
        }
        var arrived = new int[1];
        var wait = isPlayDisperseAction ? 0.25f : 0f;
        for (var i = 0; i < goldCfg.Length; i++)
        {
            var entry = goldCfg[i];
            var go = new GameObject("GoldCoin", parent);
            var image = go.AddComponent<Image>();
            image.raycastTarget = false;
            image.sprite = sprite;
            image.SetNativeSize();
            go.transform.LocalEulerAngles = new Vector3(0f, 0f, rotate);
            var path = new CoinPath
            {
                start = pos,
                spot = new Vector3(pos.X + entry.pos.X, pos.Y + entry.pos.Y, 0f),
                spreadTime = isPlayDisperseAction ? 0.3f : 0f,
                spreadEase = Ease.InSine,
                growIn = isPlayDisperseAction,
                size = new Vector3(entry.scale * scale),
                flyAt = wait + 0.05f * (i / 2),
                target = toPos,
                flyTime = 0.5f,
            };
            path.Fly(image, () =>
            {
                listener?.Invoke(arrived[0]++);
                EngineObject.Destroy(go);
            }).SetLink(go);
        }
    }

    /// <summary>The next value of the seeded minimal-standard generator, modulo <paramref name="max"/> (the raw value when 0).</summary>
    public static int GetRandomNum(int max)
    {
        // Schrage's form of seed * 16807 mod (2^31 - 1); a negative result is negated rather than wrapped.
        mSeed = (mSeed % 127773) * 16807 - (mSeed / 127773) * 2836;
        if (mSeed < 0)
        {
            mSeed = -mSeed;
        }
        var r = mSeed;
        return max == 0 ? r : r % max;
    }

    /// <summary>A value in [lower, upper) of the two bounds, given in either order; the bound itself when they are equal.</summary>
    public static int GetRandomNumEx(int min, int max)
    {
        if (min == max)
        {
            return max;
        }
        var lo = Math.Min(min, max);
        var hi = Math.Max(min, max);
        return lo + GetRandomNum(hi - lo);
    }

    /// <summary>
    /// The debug log: written, and sent to analytics as a debug error event, only when the settings switch logging on
    /// or their device filter matches the first 16 characters of this device's advertising identifier.
    /// </summary>
    public static void Log(string msg)
    {
        var settings = GMSettings.Instance;
        if (!settings.isPrintLog && !IsTestDevice(settings.debugTestId))
        {
            return;
        }
        Squirm.Platform.Log.Info(msg);
        LoggedAnalyticsErrors.Current.NewErrorEvent(AnalyticsErrorSeverity.Debug, msg);
    }

    private static bool IsTestDevice(string debugTestId)
    {
        if (string.IsNullOrEmpty(debugTestId))
        {
            return false;
        }
        var id = DeviceIdentity.Current.AdvertisingId;
        return id.Length >= 16 && string.Equals(debugTestId, id[..16], StringComparison.Ordinal);
    }
}
