namespace Squirm.Platform;

/// <summary>Colour, fade and float tweens of a material's named properties ("_Color" unless named). The material is the target.</summary>
public static class MaterialTweens
{
    private const string MainColor = "_Color";

    /// <summary>Tweens the main colour ("_Color").</summary>
    public static Tween DOColor(this Material material, Color endValue, float duration)
        => DOColor(material, MainColor, endValue, duration);

    /// <summary>Tweens a named colour property.</summary>
    public static Tween DOColor(this Material material, string property, Color endValue, float duration)
    {
        var c = Make(material, TweenAccessor.MaterialColor, property, duration);
        c.kind = TweenValueKind.Color;
        c.endValue = endValue.AsVector4();
        return new Tween(c);
    }

    /// <summary>Fades the alpha of the main colour; its other channels are left as they are.</summary>
    public static Tween DOFade(this Material material, float endAlpha, float duration)
        => DOFade(material, MainColor, endAlpha, duration);

    /// <summary>Fades the alpha of a named colour property.</summary>
    public static Tween DOFade(this Material material, string property, float endAlpha, float duration)
    {
        var c = Make(material, TweenAccessor.MaterialAlpha, property, duration);
        c.kind = TweenValueKind.Float;
        c.endValue = new System.Numerics.Vector4(endAlpha, 0f, 0f, 0f);
        return new Tween(c);
    }

    /// <summary>Tweens a named float property ("_FillAmount", "_Height", ...).</summary>
    public static Tween DOFloat(this Material material, string property, float endValue, float duration)
    {
        var c = Make(material, TweenAccessor.MaterialFloat, property, duration);
        c.kind = TweenValueKind.Float;
        c.endValue = new System.Numerics.Vector4(endValue, 0f, 0f, 0f);
        return new Tween(c);
    }

    private static TweenerCore Make(Material material, TweenAccessor accessor, string property, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(property);
        var c = Tween.Make(duration);
        c.accessor = accessor;
        c.material = material;
        c.property = property;
        c.target = material;
        return c;
    }
}
