using System.Globalization;

namespace Squirm.Game.UI;

/// <summary>
/// The texts of whole numbers shown in play (gate values, score tips, the HP read-out), each made once and then
/// reused: a label that counts up on every hit shows a number it has shown before without making a new text. At most
/// <see cref="Kept"/> texts of each form are kept; beyond that a text is made each time.
/// </summary>
public static class NumberText
{
    /// <summary>How many texts of each form are kept.</summary>
    public const int Kept = 4096;

    private static readonly Dictionary<int, string> PlainTexts = new(256);
    private static readonly Dictionary<int, string> SignedTexts = new(256);
    private static readonly Dictionary<long, string> RatioTexts = new(256);

    /// <summary>The number as it is: "7", "-3".</summary>
    public static string Plain(int n) => Keep(PlainTexts, n, n, static v => v.ToString(CultureInfo.InvariantCulture));

    /// <summary>The number with its sign, a plus for 0 and up: "+7", "+0", "-3".</summary>
    public static string Signed(int n) => Keep(SignedTexts, n, n, static v => (v >= 0 ? "+" : "") + v.ToString(CultureInfo.InvariantCulture));

    /// <summary>A count out of a most: "7/20".</summary>
    public static string Ratio(int n, int most)
    {
        var key = ((long)n << 32) | (uint)most;
        return Keep(RatioTexts, key, key, static k => ((int)(k >> 32)).ToString(CultureInfo.InvariantCulture) + "/" + ((int)k).ToString(CultureInfo.InvariantCulture));
    }

    private static string Keep<TKey>(Dictionary<TKey, string> texts, TKey key, TKey value, Func<TKey, string> make) where TKey : notnull
    {
        lock (texts)
        {
            if (texts.TryGetValue(key, out var kept))
            {
                return kept;
            }
            var text = make(value);
            if (texts.Count < Kept)
            {
                texts[key] = text;
            }
            return text;
        }
    }
}
