/*
 * Turns hand-edited settings text into a filled settings object in one pass over its lines. Parse
 * strips comments and blanks, then either opens an A/B test block or hands a name and value to the
 * setter for the current place, which converts the text and checks it. The first block header ends
 * the general settings for good, since nothing leads back out of a block. The first problem throws
 * with the file and line, so a caller gets a complete object or none. State lives in locals of
 * Parse, so calls don't affect each other.
 */
using Squirm.Platform;

using System.Globalization;

namespace Squirm.Game.Flow;

/// <summary>
/// Reads the settings text. The format, made for hand editing:
/// <code>
/// # A comment line. A value may end in a comment too: "loadLevel = -1   # the saved level".
/// loadLevel = -1
/// isPrintLog = false
/// language = English
///
/// [ABTest Ad]          # one block per A/B test, after the settings above
/// def = AO
/// enabled = true
/// customDimensions = D1
/// </code>
/// One "name = value" per line; names are the field names of <see cref="GMSettings"/> and
/// <see cref="ABTestInfo"/>; blanks around names and values are ignored; a value runs to the end of
/// the line or to a "#" that follows a blank. Booleans are true or false, numbers are whole
/// numbers, languages and dimensions are names. Anything else is an error naming the file and line.
/// </summary>
public static class GMSettingsParser
{
    /// <summary>
    /// Matched with exact case, so "[abtest Ad]" is refused as an unknown block.
    /// </summary>
    const string SectionPrefix = "ABTest";

    /// <summary>Parses settings text; throws <see cref="GMSettingsException"/> naming <paramref name="fileName"/> and the line.</summary>
    public static GMSettings Parse(string text, string fileName)
    {
        // Settings the text doesn't mention keep the values a new object starts with, so empty
        // text yields plain defaults.
        var settings = new GMSettings();
        var fieldLines = new Dictionary<string, int>(StringComparer.Ordinal);
        // Unlike fieldLines, this is kept for the whole text, because a test key must be unique
        // across all blocks.
        var testLines = new Dictionary<string, int>(StringComparer.Ordinal);
        // Null means the lines still belong to the general settings; after the first header it is
        // never null again.
        ABTestInfo? test = null;
        var lineNo = 0;

        // A leading byte order mark would otherwise become part of the first name and make it
        // unknown. Splitting on the line feed and trimming the carriage return below accepts both
        // styles of line ending.
        foreach (var rawLine in text.TrimStart('\uFEFF').Split('\n'))
        {
            // Counted before blank and comment lines are skipped, so the number matches what an
            // editor shows, starting at 1.
            lineNo++;
            var line = StripComment(rawLine.TrimEnd('\r')).Trim();
            if (line.Length == 0)
                continue;

            if (line[0] == '[')
            {
                test = ReadSection(line, fileName, lineNo, testLines);
                settings.ABTestInfos.Add(test);
                // Each block may set the same names again, such as "def", so the duplicate check
                // starts afresh here.
                fieldLines.Clear();
                continue;
            }

            // Only the first "=" separates, so "debugTestId = a=b" gives the value "a=b".
            var eq = line.IndexOf('=');
            if (eq < 0)
                throw Error(fileName, lineNo, "expected \"name = value\", found \"" + line + "\"");
            var name = line[..eq].Trim();
            var value = line[(eq + 1)..].Trim();
            if (name.Length == 0)
                throw Error(fileName, lineNo, "a setting needs a name before \"=\"");
            // Names are compared with exact case, and a repeated one is an error rather than the
            // last one winning.
            if (fieldLines.TryGetValue(name, out var earlier))
                throw Error(fileName, lineNo, "\"" + name + "\" is already set on line " + earlier.ToString(CultureInfo.InvariantCulture));

            var field = new Field(fileName, lineNo, name, value);
            if (test == null)
                SetSetting(settings, field);
            else
                SetTestField(test, field);
            fieldLines[name] = lineNo;
        }
        return settings;
    }

    /// <summary>
    /// One trimmed name and value with its position, so the converters can report an error without
    /// further parameters.
    /// </summary>
    readonly record struct Field(string File, int Line, string Name, string Value);

    /// <summary>
    /// Cuts at the first "#" that opens the line or follows a blank: "a = x#1 # note" keeps "a =
    /// x#1 ", and the caller trims the end.
    /// </summary>
    static string StripComment(string line)
    {
        var start = 0;
        while (start < line.Length && char.IsWhiteSpace(line[start]))
            start++;
        if (start < line.Length && line[start] == '#')
            return "";
        // Starting one past the first visible character keeps the look back at i - 1 inside the
        // line.
        for (var i = start + 1; i < line.Length; i++)
        {
            if (line[i] == '#' && char.IsWhiteSpace(line[i - 1]))
                return line[..i];
        }
        return line;
    }

    /// <summary>
    /// Checks a header and returns a new test holding only its key; the lines that follow fill in
    /// the rest, and fields left out keep their defaults.
    /// </summary>
    static ABTestInfo ReadSection(string line, string file, int lineNo, Dictionary<string, int> testLines)
    {
        // A lone "[" fails here too, so the slice below always has two brackets to remove.
        if (line[^1] != ']')
            throw Error(file, lineNo, "a block header ends with \"]\": \"" + line + "\"");
        var inner = line[1..^1].Trim();
        // The second condition demands a blank after the prefix: "[ABTestAd]" is refused, while
        // "[ABTest]" passes and gets the clearer missing-key error below.
        if (!inner.StartsWith(SectionPrefix, StringComparison.Ordinal)
            || (inner.Length > SectionPrefix.Length && !char.IsWhiteSpace(inner[SectionPrefix.Length])))
            throw Error(file, lineNo, "unknown block \"" + line + "\"; A/B tests are written [ABTest <key>]");
        var key = inner[SectionPrefix.Length..].Trim();
        if (key.Length == 0)
            throw Error(file, lineNo, "the A/B test has no key: write [ABTest <key>]");
        CheckStorable(file, lineNo, "the A/B test key", key);
        if (testLines.TryGetValue(key, out var earlier))
            throw Error(file, lineNo, "A/B test \"" + key + "\" is already defined on line " + earlier.ToString(CultureInfo.InvariantCulture));
        testLines[key] = lineNo;
        return new ABTestInfo { key = key };
    }

    /// <summary>
    /// A new setting needs a case here, or its line is refused as unknown. Values may be assigned
    /// before their range check, because a throw discards the whole object.
    /// </summary>
    static void SetSetting(GMSettings s, Field f)
    {
        switch (f.Name)
        {
            case "isAutoLoadLevel": s.isAutoLoadLevel = Bool(f); break;
            case "loadLevel":
                s.loadLevel = Int(f);
                // Level numbers count from 1 here, and GameController subtracts 1 for its index,
                // so 0 is refused along with -2 and below.
                if (s.loadLevel < 1 && s.loadLevel != -1)
                    throw Error(f, "\"loadLevel\" is -1 (play the saved level) or a level number from 1, not " + f.Value);
                break;
            case "levelCount": s.levelCount = Int(f); break;
            case "isMouseUpGameOver": s.isMouseUpGameOver = Bool(f); break;
            case "isAdEnabled": s.isAdEnabled = Bool(f); break;
            case "language": s.language = Name<SystemLanguage>(f); break;
            case "resourcesLoadType": s.resourcesLoadType = Name<LoadType>(f); break;
            case "isPrintLog": s.isPrintLog = Bool(f); break;
            case "debugTestId": s.debugTestId = f.Value; break;
            case "isUpdateCV": s.isUpdateCV = Bool(f); break;
            case "updateCVOffset": s.updateCVOffset = Int(f); break;
            case "isPrintLevelLog": s.isPrintLevelLog = Bool(f); break;
            case "limitingAdNetwork": s.limitingAdNetwork = f.Value; break;
            case "attributionApiKey":
                // An empty value is accepted and leaves the key unset; only a non-empty one must
                // have the full form.
                if (f.Value.Length > 0 && !IsAttributionKey(f.Value))
                    throw Error(f, "\"attributionApiKey\" is 32 upper-case letters and digits, not \"" + f.Value + "\"");
                s.attributionApiKey = f.Value;
                break;
            case "isAttributionConnectOnFocus": s.isAttributionConnectOnFocus = Bool(f); break;
            case "isAttributionConnectOnce": s.isAttributionConnectOnce = Bool(f); break;
            case "isSendAdImpression": s.isSendAdImpression = Bool(f); break;
            case "isPopLikeGameDialog": s.isPopLikeGameDialog = Bool(f); break;
            case "isPopMustAgreeTrackingDialog": s.isPopMustAgreeTrackingDialog = Bool(f); break;
            case "adNoFillPercent":
                s.adNoFillPercent = Int(f);
                if (s.adNoFillPercent is < 0 or > 100)
                    throw Error(f, "\"adNoFillPercent\" is a percent from 0 to 100, not " + f.Value);
                break;
            default:
                throw Error(f, "unknown setting \"" + f.Name + "\"");
        }
    }

    static void SetTestField(ABTestInfo t, Field f)
    {
        switch (f.Name)
        {
            case "def":
                // This value enters the table of current test values as it stands, so it must meet
                // the same storage rule as the key. An empty "def =" passes and replaces the
                // built-in default.
                CheckStorable(f.File, f.Line, "\"def\"", f.Value);
                t.def = f.Value;
                break;
            case "iosDef": t.iosDef = f.Value; break;
            case "enabled": t.enabled = Bool(f); break;
            case "customDimensions": t.customDimensions = Name<ABCustomDimensionsType>(f); break;
            default:
                throw Error(f, "unknown A/B test field \"" + f.Name + "\" (fields: def, iosDef, enabled, customDimensions; "
                    + "the game's settings go above the first [ABTest] block)");
        }
    }

    static bool Bool(Field f)
    {
        if (string.Equals(f.Value, "true", StringComparison.OrdinalIgnoreCase))
            return true;
        if (string.Equals(f.Value, "false", StringComparison.OrdinalIgnoreCase))
            return false;
        throw Error(f, "\"" + f.Name + "\" is true or false, not \"" + f.Value + "\"");
    }

    static int Int(Field f)
    {
        // Only a leading sign is allowed besides digits, so "1,000", "1.5", an empty value and
        // 3000000000, which overflows, all fail.
        if (int.TryParse(f.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            return n;
        throw Error(f, "\"" + f.Name + "\" is a whole number, not \"" + f.Value + "\"");
    }

    /// <summary>
    /// Compares names instead of using Enum.Parse, which would also take numbers: "d1" gives D1,
    /// but "1" is an error.
    /// </summary>
    static T Name<T>(Field f) where T : struct, Enum
    {
        foreach (var value in Enum.GetValues<T>())
        {
            if (string.Equals(value.ToString(), f.Value, StringComparison.OrdinalIgnoreCase))
                return value;
        }
        throw Error(f, "\"" + f.Name + "\" is one of " + string.Join(", ", Enum.GetNames<T>()) + ", not \"" + f.Value + "\"");
    }

    static bool IsAttributionKey(string v)
    {
        if (v.Length != 32)
            return false;
        foreach (var c in v)
        {
            // Explicit ranges keep out accented and other non-ASCII letters that char.IsUpper
            // would let through.
            if (!((c >= 'A' && c <= 'Z') || (c >= '0' && c <= '9')))
                return false;
        }
        return true;
    }

    // The settled A/B values are stored as "key:value;" pairs, so these characters would break them.
    static void CheckStorable(string file, int line, string what, string v)
    {
        if (v.Contains(':') || v.Contains(';'))
            throw Error(file, line, what + " may not contain \":\" or \";\": \"" + v + "\"");
    }

    static GMSettingsException Error(Field f, string problem) => Error(f.File, f.Line, problem);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Error(...)" and the
    /// compiler knows the path ends there, as Bool, Int and Name need.
    /// </summary>
    static GMSettingsException Error(string file, int line, string problem)
    {
        return new GMSettingsException(file + " line " + line.ToString(CultureInfo.InvariantCulture) + ": " + problem);
    }
}
