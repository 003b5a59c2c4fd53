using System.Numerics;

namespace Squirm.Platform.UI;

/// <summary>A copy of its object's graphic drawn behind it, offset by <see cref="effectDistance"/> in a colour.</summary>
public class Shadow : Component
{
    private RectTransform? owner;

    /// <summary>The copy's colour.</summary>
    public Color effectColor = new(0f, 0f, 0f, 0.5f);

    /// <summary>The copy's offset in the graphic's own units (y up).</summary>
    public Vector2 effectDistance = new(1f, -1f);

    /// <summary>Whether the copy's alpha is also multiplied by the graphic's own alpha.</summary>
    public bool useGraphicAlpha = true;

    /// <summary>Starts drawing the effect behind its object's graphic.</summary>
    protected internal override void OnEnable()
    {
        owner = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        owner.effect = this;
    }

    /// <summary>Stops drawing the effect.</summary>
    protected internal override void OnDisable()
    {
        if (owner is not null && ReferenceEquals(owner.effect, this))
        {
            owner.effect = null;
        }
    }

    /// <summary>The offsets at which copies are drawn; fills <paramref name="offsets"/> and returns the count.</summary>
    internal virtual int Offsets(Span<Vector2> offsets)
    {
        offsets[0] = effectDistance;
        return 1;
    }
}

/// <summary>
/// An outline around its object's graphic (usually a text): four copies offset by (±x, ±y) of
/// <see cref="Shadow.effectDistance"/>, drawn behind it in <see cref="Shadow.effectColor"/>.
/// </summary>
public sealed class Outline : Shadow
{
    /// <summary>An outline one unit wide.</summary>
    public Outline()
    {
        effectDistance = new Vector2(1f, -1f);
    }

    internal override int Offsets(Span<Vector2> offsets)
    {
        var d = effectDistance;
        offsets[0] = new Vector2(d.X, d.Y);
        offsets[1] = new Vector2(d.X, -d.Y);
        offsets[2] = new Vector2(-d.X, d.Y);
        offsets[3] = new Vector2(-d.X, -d.Y);
        return 4;
    }
}
