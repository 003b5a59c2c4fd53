using System.Globalization;

namespace Squirm.Platform;

/// <summary>A language as the device reports it, or as the settings asset names it ("Unknown" = use the device's).</summary>
public enum SystemLanguage
{
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English,
    Estonian, Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian,
    Italian, Japanese, Korean, Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian,
    SerboCroatian, Slovak, Slovenian, Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese,
    ChineseSimplified, ChineseTraditional, Hindi, Unknown,
}

/// <summary>
/// The device language. On the desktop it comes from the user's locale: the current UI culture, or
/// when that is the invariant culture, the LC_ALL, LC_MESSAGES or LANG environment variable.
/// </summary>
public static class DeviceLanguage
{
    /// <summary>The language of the running process's user.</summary>
    public static SystemLanguage Current => Resolve(CultureInfo.CurrentUICulture.Name, Environment.GetEnvironmentVariable);

    /// <summary>
    /// Maps a culture name ("zh-Hant-TW", "fr-FR") to a language; an empty culture name falls back to
    /// the locale variables read through <paramref name="environment"/> ("zh_CN.UTF-8").
    /// </summary>
    public static SystemLanguage Resolve(string cultureName, Func<string, string?> environment)
    {
        string name = cultureName;
        if (string.IsNullOrEmpty(name))
        {
            foreach (string variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                string? value = environment(variable);
                if (!string.IsNullOrEmpty(value) && value != "C" && value != "POSIX")
                {
                    name = value;
                    break;
                }
            }
        }
        int cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0)
        {
            name = name[..cut];
        }
        name = name.Replace('_', '-');
        if (name.Length == 0)
        {
            return SystemLanguage.Unknown;
        }
        string lower = name.ToLowerInvariant();
        if (lower.StartsWith("zh", StringComparison.Ordinal))
        {
            if (lower.Contains("hant", StringComparison.Ordinal) || lower.EndsWith("-tw", StringComparison.Ordinal)
                || lower.EndsWith("-hk", StringComparison.Ordinal) || lower.EndsWith("-mo", StringComparison.Ordinal))
            {
                return SystemLanguage.ChineseTraditional;
            }
            return lower.Contains("hans", StringComparison.Ordinal) || lower.Contains('-') ? SystemLanguage.ChineseSimplified : SystemLanguage.Chinese;
        }
        string language = lower.Split('-')[0];
        return language switch
        {
            "af" => SystemLanguage.Afrikaans, "ar" => SystemLanguage.Arabic, "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian, "bg" => SystemLanguage.Bulgarian, "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech, "da" => SystemLanguage.Danish, "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English, "et" => SystemLanguage.Estonian, "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish, "fr" => SystemLanguage.French, "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek, "he" or "iw" => SystemLanguage.Hebrew, "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic, "id" or "in" => SystemLanguage.Indonesian, "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese, "ko" => SystemLanguage.Korean, "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian, "nb" or "nn" or "no" => SystemLanguage.Norwegian, "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese, "ro" => SystemLanguage.Romanian, "ru" => SystemLanguage.Russian,
            "sr" or "hr" or "bs" or "sh" => SystemLanguage.SerboCroatian, "sk" => SystemLanguage.Slovak,
            "sl" => SystemLanguage.Slovenian, "es" => SystemLanguage.Spanish, "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai, "tr" => SystemLanguage.Turkish, "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese, "hi" => SystemLanguage.Hindi,
            _ => SystemLanguage.Unknown,
        };
    }
}
