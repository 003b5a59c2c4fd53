using Squirm.Platform;
using Table;

namespace Squirm.Game.Data;

/// <summary>
/// Texts by id from the text table, in Chinese or English. The language is resolved once per
/// process on the first lookup: the settings asset's language, or the device's when that is
/// "Unknown"; every Chinese variant reads the CN column, every other language the US column.
/// </summary>
public class LanguageAdapter
{
    /// <summary>The text rows, loaded on the first lookup and kept.</summary>
    public static List<TextCfg>? textCfgs;

    /// <summary>The resolved language; English until the first lookup resolves it.</summary>
    public static SystemLanguage systemLanguage = SystemLanguage.English;

    private static bool resolved;

    /// <summary>The settings asset's language (swappable for tests).</summary>
    public static Func<SystemLanguage> SettingsLanguage { get; set; } = static () => Flow.GMSettings.Instance.language;

    /// <summary>The device's language (the user's locale on the desktop).</summary>
    public static Func<SystemLanguage> DeviceLanguageSource { get; set; } = static () => DeviceLanguage.Current;

    /// <summary>
    /// The text of id (1-based: row id - 1) in the resolved language; the empty text for an id below 1
    /// or beyond the table. A text table that cannot be loaded throws <see cref="TableLoadException"/>.
    /// </summary>
    public static string GetTextById(int id)
    {
        if (textCfgs == null)
        {
            textCfgs = TextCfg.LoadBytes();
        }
        if (!resolved)
        {
            systemLanguage = ResolveLanguage(SettingsLanguage(), DeviceLanguageSource);
            resolved = true;
        }
        if (id < 1 || id > textCfgs.Count)
        {
            return string.Empty;
        }
        var row = textCfgs[id - 1];
        return (IsChinese(systemLanguage) ? row.CN : row.US) ?? string.Empty;
    }

    /// <summary>The settings language, or the device's when the settings say Unknown.</summary>
    public static SystemLanguage ResolveLanguage(SystemLanguage settings, Func<SystemLanguage> device) =>
        settings == SystemLanguage.Unknown ? device() : settings;

    public static bool IsChinese(SystemLanguage language) =>
        language is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional;

    /// <summary>Forgets the loaded texts and the resolved language (a new process, for tests).</summary>
    public static void ResetForTests()
    {
        textCfgs = null;
        resolved = false;
        systemLanguage = SystemLanguage.English;
    }
}
