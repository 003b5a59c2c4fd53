using System.Globalization;

namespace Squirm.Game.Data;

/// <summary>Short texts for gold amounts: 1.23K, 45.6M, truncated to two decimals, never rounded up.</summary>
public static class BigNumber
{
    /// <summary>The suffix of each group of three decimal digits.</summary>
    public static readonly string[] uintList =
    [
        "", "K", "M", "B", "T", "aa", "bb", "cc", "dd", "ee", "ff", "gg", "hh", "ii",
        "jj", "kk", "ll", "mm", "nn", "oo", "pp", "qq", "rr", "ss", "tt", "uu", "vv",
    ];

    /// <summary>
    /// The short text of <paramref name="num"/>. Worked in 32-bit floating point as the game always
    /// has, so 999999999 first becomes 10^9 and prints 1B. The decimal separator is the current
    /// culture's.
    /// </summary>
    public static string ToString(long num)
    {
        Span<char> chars = stackalloc char[MaxLength];
        return new string(chars[..Format(num, chars)]);
    }

    /// <summary>The most characters a short text takes.</summary>
    public const int MaxLength = 32;

    /// <summary>
    /// Writes the short text of <paramref name="num"/> (as <see cref="ToString(long)"/> makes it) into
    /// <paramref name="into"/>, at least <see cref="MaxLength"/> long, and gives its length; makes nothing.
    /// </summary>
    public static int Format(long num, Span<char> into)
    {
        // Converting first keeps long.MinValue, whose absolute value is no long, in range.
        var mag = MathF.Abs((float)num);
        var index = num == 0 ? 0 : (int)MathF.Floor(MathF.Log10(mag) / 3f);
        if (index < 0)
            index = 0;
        else if (index >= uintList.Length)
            index = uintList.Length - 1;
        var scaled = (int)MathF.Floor(mag / MathF.Pow(1000f, index) * 100f);
        var value = scaled / 100f;
        if (num < 0)
            value = -value;
        if (!value.TryFormat(into, out var length, "G7", CultureInfo.CurrentCulture))
            throw new ArgumentException("room for " + MaxLength + " characters is needed", nameof(into));
        var suffix = uintList[index];
        suffix.CopyTo(into[length..]);
        return length + suffix.Length;
    }
}
