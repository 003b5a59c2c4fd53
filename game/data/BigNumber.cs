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
        return value.ToString("G7", CultureInfo.CurrentCulture) + uintList[index];
    }
}
