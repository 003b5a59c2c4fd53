using System.Globalization;

namespace Squirm.Platform;

/// <summary>A language as the device reports it, or as the settings asset names it ("Unknown" = use the device's).</summary>
public enum SystemLanguage
{
    /// <summary>Locales of the "af" language code, any region.</summary>
    Afrikaans,

    /// <summary>Locales of the "ar" language code, any region.</summary>
    Arabic,

    /// <summary>Locales of the "eu" language code, any region.</summary>
    Basque,

    /// <summary>Locales of the "be" language code, any region.</summary>
    Belarusian,

    /// <summary>Locales of the "bg" language code, any region.</summary>
    Bulgarian,

    /// <summary>Locales of the "ca" language code, any region.</summary>
    Catalan,

    /// <summary>Chinese with neither script nor region given ("zh").</summary>
    Chinese,

    /// <summary>Locales of the "cs" language code, any region.</summary>
    Czech,

    /// <summary>Locales of the "da" language code, any region.</summary>
    Danish,

    /// <summary>Locales of the "nl" language code, any region.</summary>
    Dutch,

    /// <summary>Locales of the "en" language code, any region.</summary>
    English,

    /// <summary>Locales of the "et" language code, any region.</summary>
    Estonian,

    /// <summary>Locales of the "fo" language code, any region.</summary>
    Faroese,

    /// <summary>Locales of the "fi" language code, any region.</summary>
    Finnish,

    /// <summary>Locales of the "fr" language code, any region.</summary>
    French,

    /// <summary>Locales of the "de" language code, any region.</summary>
    German,

    /// <summary>Locales of the "el" language code, any region.</summary>
    Greek,

    /// <summary>Locales of the "he", "iw" language codes, any region.</summary>
    Hebrew,

    /// <summary>Locales of the "hu" language code, any region.</summary>
    Hungarian,

    /// <summary>Locales of the "is" language code, any region.</summary>
    Icelandic,

    /// <summary>Locales of the "id", "in" language codes, any region.</summary>
    Indonesian,

    /// <summary>Locales of the "it" language code, any region.</summary>
    Italian,

    /// <summary>Locales of the "ja" language code, any region.</summary>
    Japanese,

    /// <summary>Locales of the "ko" language code, any region.</summary>
    Korean,

    /// <summary>Locales of the "lv" language code, any region.</summary>
    Latvian,

    /// <summary>Locales of the "lt" language code, any region.</summary>
    Lithuanian,

    /// <summary>Locales of the "nb", "nn", "no" language codes, any region.</summary>
    Norwegian,

    /// <summary>Locales of the "pl" language code, any region.</summary>
    Polish,

    /// <summary>Locales of the "pt" language code, any region.</summary>
    Portuguese,

    /// <summary>Locales of the "ro" language code, any region.</summary>
    Romanian,

    /// <summary>Locales of the "ru" language code, any region.</summary>
    Russian,

    /// <summary>Locales of the "sr", "hr", "bs", "sh" language codes, any region.</summary>
    SerboCroatian,

    /// <summary>Locales of the "sk" language code, any region.</summary>
    Slovak,

    /// <summary>Locales of the "sl" language code, any region.</summary>
    Slovenian,

    /// <summary>Locales of the "es" language code, any region.</summary>
    Spanish,

    /// <summary>Locales of the "sv" language code, any region.</summary>
    Swedish,

    /// <summary>Locales of the "th" language code, any region.</summary>
    Thai,

    /// <summary>Locales of the "tr" language code, any region.</summary>
    Turkish,

    /// <summary>Locales of the "uk" language code, any region.</summary>
    Ukrainian,

    /// <summary>Locales of the "vi" language code, any region.</summary>
    Vietnamese,

    /// <summary>Chinese in simplified characters: "zh-Hans", or "zh" with a region other than Taiwan, Hong Kong and Macau.</summary>
    ChineseSimplified,

    /// <summary>Chinese in traditional characters: "zh-Hant", "zh-TW", "zh-HK", "zh-MO".</summary>
    ChineseTraditional,

    /// <summary>Locales of the "hi" language code, any region.</summary>
    Hindi,

    /// <summary>A language not listed here; in the settings, the device's language is used.</summary>
    Unknown,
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
