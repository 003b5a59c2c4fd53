using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>The blend modes of the standard lit material, as the game switches them.</summary>
public enum RenderingMode
{
    Opaque = 0,
    Cutout = 1,
    Fade = 2,
    Transparent = 3,
}

/// <summary>Shared helpers of the game's own code.</summary>
public static class Common
{
    // Blend-factor codes of the lit shader: one, zero, source alpha, one minus source alpha.
    private const int BlendOne = 1;
    private const int BlendZero = 0;
    private const int BlendSrcAlpha = 5;
    private const int BlendOneMinusSrcAlpha = 10;

    /// <summary>
    /// Switches a lit material between its opaque, cutout, fade and transparent modes: "_Mode", the blend factors,
    /// depth writing, the alpha keywords, the "RenderType" tag and the render queue. Another mode number changes
    /// only "_Mode".
    /// </summary>
    public static void SetRenderingMode(Material material, RenderingMode blendMode)
    {
        material.SetFloat("_Mode", (float)blendMode);
        switch (blendMode)
        {
            case RenderingMode.Opaque:
                Apply(material, "", BlendOne, BlendZero, 1, alphaTest: false, alphaBlend: false, premultiply: false, queue: -1);
                break;
            case RenderingMode.Cutout:
                Apply(material, "TransparentCutout", BlendOne, BlendZero, 1, alphaTest: true, alphaBlend: false, premultiply: false, queue: 2450);
                break;
            case RenderingMode.Fade:
                Apply(material, "Transparent", BlendSrcAlpha, BlendOneMinusSrcAlpha, 0, alphaTest: false, alphaBlend: true, premultiply: false, queue: 3000);
                break;
            case RenderingMode.Transparent:
                Apply(material, "Transparent", BlendOne, BlendOneMinusSrcAlpha, 0, alphaTest: false, alphaBlend: false, premultiply: true, queue: 3000);
                break;
        }
    }

    private static void Apply(Material m, string renderType, int src, int dst, int zWrite, bool alphaTest, bool alphaBlend, bool premultiply, int queue)
    {
        m.SetOverrideTag("RenderType", renderType);
        m.SetInt("_SrcBlend", src);
        m.SetInt("_DstBlend", dst);
        m.SetInt("_ZWrite", zWrite);
        Keyword(m, "_ALPHATEST_ON", alphaTest);
        Keyword(m, "_ALPHABLEND_ON", alphaBlend);
        Keyword(m, "_ALPHAPREMULTIPLY_ON", premultiply);
        m.RenderQueue = queue;
    }

    private static void Keyword(Material m, string keyword, bool on)
    {
        if (on)
        {
            m.EnableKeyword(keyword);
        }
        else
        {
            m.DisableKeyword(keyword);
        }
    }
}
