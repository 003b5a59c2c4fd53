using Squirm.Game.Data;
using Table;

namespace Squirm.Game.Story;

/// <summary>
/// The story's texts in the player's language. The chat table is written in English; a translation is the text
/// table's row whose US column holds the same English text, and its CN column is shown to Chinese players. A text
/// without a translation shows as written.
/// </summary>
public static class StoryText
{
    private static List<TextCfg>? indexed;
    private static readonly Dictionary<string, string> Chinese = new(StringComparer.Ordinal);

    /// <summary>The text as the player reads it: its Chinese translation for a Chinese player, else the text itself.</summary>
    public static string Localize(string? english)
    {
        if (string.IsNullOrEmpty(english) || !LanguageAdapter.IsChineseNow)
        {
            return english ?? "";
        }
        return Translation(english) ?? english;
    }

    /// <summary>The Chinese translation of an English story text, or none.</summary>
    public static string? Translation(string english)
    {
        // Loads the text table when no label has yet.
        LanguageAdapter.GetTextOr(1, "");
        var rows = LanguageAdapter.textCfgs;
        if (rows is null)
        {
            return null;
        }
        if (!ReferenceEquals(rows, indexed))
        {
            Chinese.Clear();
            for (var i = 0; i < rows.Count; i++)
            {
                if (rows[i].US is { Length: > 0 } us && rows[i].CN is { Length: > 0 } cn)
                {
                    Chinese.TryAdd(us, cn);
                }
            }
            indexed = rows;
        }
        return Chinese.TryGetValue(english, out var zh) ? zh : null;
    }
}
