/*
 * Holds a fixed table of body and clothing looks, built once when the record type is initialised,
 * with each colour string parsed by Hex on the way. The array reference is readonly but its
 * elements are not, so code reading it shares one set of entries.
 */
using Squirm.Platform;

namespace Squirm.Game.Characters;

/// <summary>What covers a person's head.</summary>
public enum HairStyle
{
    /// <summary>
    /// Values count from 0 in this order, so Short is the default and a style inserted midway
    /// renumbers those after it.
    /// </summary>
    Short,
    Long,
    Bald,
    Cap,
    Bun,
    HardHat,
}

/// <summary>One look of the crowd's people: body shape, skin, clothes and hair.</summary>
public sealed record PersonLook(
    string Name,
    float Height,
    float Girth,
    Color Skin,
    Color Shirt,
    Color Legs,
    Color Shoes,
    Color Hair,
    HairStyle HairStyle,
    bool ShortSleeves = false,
    bool Shorts = false,
    bool Dress = false)
{
    /// <summary>
    /// Throws rather than falling back to a colour; since the table calls it during static
    /// initialisation, one bad string surfaces as a TypeInitializationException and makes the whole
    /// type unusable.
    /// </summary>
    private static Color Hex(string rgb) => Color.TryParseHex(rgb, out var c) ? c : throw new ArgumentException("bad colour " + rgb);

    /// <summary>The crowd's looks; level pieces "Person1" to "Person6" are these in order.</summary>
    public static readonly PersonLook[] All =
    {
        new("Office", 1f, 1f, Hex("F1C7A5"), Hex("F4F6FA"), Hex("2B3A67"), Hex("3B2A20"), Hex("5A3A22"), HairStyle.Short),
        new("Tourist", 0.95f, 1.25f, Hex("D9A27A"), Hex("FF8A3D"), Hex("C9B58A"), Hex("F2F2F2"), Hex("D6242E"), HairStyle.Cap, ShortSleeves: true, Shorts: true),
        new("Jogger", 1.08f, 0.9f, Hex("8A5A3C"), Hex("3CC864"), Hex("1E1E24"), Hex("F5F5F5"), Hex("1A1410"), HairStyle.Bald, ShortSleeves: true),
        new("Granny", 0.88f, 1.1f, Hex("F3D2B8"), Hex("9B59B6"), Hex("9B59B6"), Hex("4A2F4F"), Hex("D8D8E0"), HairStyle.Bun, Dress: true),
        new("Kid", 0.72f, 0.95f, Hex("E8B48E"), Hex("FFD23C"), Hex("2F7FE0"), Hex("E03C3C"), Hex("2A1A10"), HairStyle.Long, ShortSleeves: true, Shorts: true),
        new("Builder", 1.02f, 1.35f, Hex("C68E62"), Hex("FF7A00"), Hex("3E5FA8"), Hex("6B4A2B"), Hex("FFD400"), HairStyle.HardHat),
    };
}
