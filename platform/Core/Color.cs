using System.Globalization;

namespace Squirm.Platform;

/// <summary>A colour as four floats from 0 to 1.</summary>
public struct Color : IEquatable<Color>
{
    /// <summary>Red, 0 to 1.</summary>
    public float R;
    /// <summary>Green, 0 to 1.</summary>
    public float G;
    /// <summary>Blue, 0 to 1.</summary>
    public float B;
    /// <summary>Opacity, 0 (clear) to 1 (opaque).</summary>
    public float A;

    /// <summary>A colour from its channels, opaque unless an alpha is given.</summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    /// <summary>Opaque white.</summary>
    public static Color White => new(1f, 1f, 1f, 1f);
    /// <summary>Opaque black.</summary>
    public static Color Black => new(0f, 0f, 0f, 1f);
    /// <summary>Fully transparent black.</summary>
    public static Color Clear => new(0f, 0f, 0f, 0f);
    /// <summary>Opaque red.</summary>
    public static Color Red => new(1f, 0f, 0f, 1f);
    /// <summary>Opaque green.</summary>
    public static Color Green => new(0f, 1f, 0f, 1f);
    /// <summary>Opaque blue.</summary>
    public static Color Blue => new(0f, 0f, 1f, 1f);
    /// <summary>Opaque yellow (1, 0.92, 0.016).</summary>
    public static Color Yellow => new(1f, 0.92f, 0.016f, 1f);
    /// <summary>Opaque middle grey.</summary>
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The same colour with another alpha.</summary>
    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>The colour a fraction <paramref name="t"/> (clamped to 0-1) of the way from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Mathf.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Channel-by-channel product (tinting).</summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>Every channel, alpha included, times a factor.</summary>
    public static Color operator *(Color a, float s) => new(a.R * s, a.G * s, a.B * s, a.A * s);
    /// <summary>Whether all four channels are equal.</summary>
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    /// <summary>Whether any channel differs.</summary>
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>Colour from 8-bit channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses RRGGBB or RRGGBBAA (no '#'); false for anything else.</summary>
    public static bool TryParseHex(string? hex, out Color color)
    {
        if (hex is null)
        {
            color = White;
            return false;
        }
        return TryParseHex(hex.AsSpan(), out color);
    }

    /// <summary>Parses RRGGBB or RRGGBBAA (no '#') from characters; false for anything else.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = White;
        if (hex.Length != 6 && hex.Length != 8)
        {
            return false;
        }
        Span<byte> parts = stackalloc byte[4];
        parts[3] = 255;
        for (var i = 0; i < hex.Length / 2; i++)
        {
            if (!byte.TryParse(hex.Slice(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out parts[i]))
            {
                return false;
            }
        }
        color = FromBytes(parts[0], parts[1], parts[2], parts[3]);
        return true;
    }

    /// <summary>Whether all four channels are equal.</summary>
    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;
    /// <summary>Whether the object is a colour with the same channels.</summary>
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    /// <summary>A hash of the four channels.</summary>
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    /// <summary>The channels as RGBA(r, g, b, a), for logs.</summary>
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
