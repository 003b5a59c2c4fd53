using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>
/// The current A/B-test values: strings keyed by test name, starting from the settings' defaults;
/// the loading scene settles the enabled tests for the install. The loading scene's
/// <c>LoadManager.GetABTestValueByKey</c> and <c>GetABTestValueByKeyAndIndex</c> read through here.
/// </summary>
public static class ABTestValues
{
    static Dictionary<string, string>? abTestDirt;

    // Keys already reported as missing, so each is said once.
    static readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    /// <summary>The value of every test by key, created on first use with every test's default.</summary>
    public static Dictionary<string, string> ABTestDirt => abTestDirt ??= CreateFromDefaults();

    /// <summary>
    /// The current value of a test, or nothing when the settings have no such test. The first miss of a key is logged
    /// once; when the settings file itself could not be read, its one error already says why every test is missing.
    /// </summary>
    public static string? GetABTestValueByKey(string key)
    {
        if (ABTestDirt.TryGetValue(key, out var value))
            return value;
        if (!GMSettings.Instance.IsFallback && reportedMissing.Add(key))
            Log.Error("A/B test \"" + key + "\" is not in " + GMSettings.FileName + "; add an [ABTest " + key + "] block with its default");
        return null;
    }

    /// <summary>Part <paramref name="index"/> (from 0) of the value split at "_"; nothing when the value is empty or the part is missing or empty.</summary>
    public static string? GetABTestValueByKeyAndIndex(string key, int index)
    {
        var value = GetABTestValueByKey(key);
        if (string.IsNullOrEmpty(value) || index < 0)
            return null;
        var parts = value.Split('_');
        if (index >= parts.Length || parts[index].Length == 0)
            return null;
        return parts[index];
    }

    /// <summary>
    /// Sets the settled value of an enabled test, without line feeds, blanks, tabs and carriage
    /// returns. A disabled or unknown test keeps what it has; returns whether the value was taken.
    /// </summary>
    public static bool Settle(string key, string value)
    {
        var info = FindTest(key);
        if (info == null || !info.enabled)
            return false;
        ABTestDirt[key] = RemoveBlanks(value ?? "");
        return true;
    }

    /// <summary>Forgets the values; the next use starts again from the defaults.</summary>
    public static void Reset()
    {
        abTestDirt = null;
        reportedMissing.Clear();
    }

    static Dictionary<string, string> CreateFromDefaults()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var info in GMSettings.Instance.ABTestInfos)
            map[info.key] = info.def;
        return map;
    }

    static ABTestInfo? FindTest(string key)
    {
        foreach (var info in GMSettings.Instance.ABTestInfos)
        {
            if (info.key == key)
                return info;
        }
        return null;
    }

    static string RemoveBlanks(string value)
    {
        if (value.AsSpan().IndexOfAny("\n \t\r") < 0)
            return value;
        var chars = new char[value.Length];
        var n = 0;
        foreach (var c in value)
        {
            if (c != '\n' && c != ' ' && c != '\t' && c != '\r')
                chars[n++] = c;
        }
        return new string(chars, 0, n);
    }
}
