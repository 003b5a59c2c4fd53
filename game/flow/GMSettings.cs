using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>
/// The read-only settings of the game, from the resource "GMSettings" (the text file
/// assets/resources/GMSettings.txt; its format is described in <see cref="GMSettingsParser"/>).
/// Fields the file leaves out keep the defaults below.
/// </summary>
public sealed class GMSettings
{
    /// <summary>The resource the settings are read from.</summary>
    public const string ResourcePath = "GMSettings";

    /// <summary>The settings file's name, used in error messages.</summary>
    public const string FileName = "GMSettings.txt";

    /// <summary>The store key of <see cref="DebugTestId"/>.</summary>
    public const string DebugTestIdKey = "debugTestId";

    /// <summary>The store key of <see cref="IsAttributionConnectOnce"/>.</summary>
    public const string AttributionConnectOnceKey = "IsAttributionConnectOnce";

    static GMSettings? instance;

    /// <summary>
    /// Gives the text of a resource, or nothing when it is absent. The engine's resources by
    /// default; tests feed text here.
    /// </summary>
    public static Func<string, string?> Loader { get; set; } = DefaultLoader;

    public bool isAutoLoadLevel = true;

    /// <summary>-1: play the saved level; N ≥ 1: always play level index N - 1.</summary>
    public int loadLevel = -1;

    public int levelCount = 30;
    public bool isMouseUpGameOver;

    /// <summary>Whether the upgrade panel offers upgrades for a rewarded ad.</summary>
    public bool isAdEnabled;

    /// <summary>Text language; <see cref="SystemLanguage.Unknown"/> uses the device language.</summary>
    public SystemLanguage language = SystemLanguage.English;

    /// <summary>Load type of the gold-coin sprites.</summary>
    public LoadType resourcesLoadType = LoadType.Resource;

    /// <summary>Gate of the debug log; remote configuration may switch it on.</summary>
    public bool isPrintLog;

    /// <summary>Device filter of the debug log; replaced at load by the stored value (see <see cref="DebugTestId"/>).</summary>
    public string debugTestId = "";

    public bool isUpdateCV;
    public int updateCVOffset = 100;

    /// <summary>Writes the level-time and stage-time log lines.</summary>
    public bool isPrintLevelLog;

    public string limitingAdNetwork = "admob";

    /// <summary>Key of the attribution service account: 32 upper-case letters and digits.</summary>
    public string attributionApiKey = "";

    public bool isAttributionConnectOnFocus;
    public bool isAttributionConnectOnce;

    /// <summary>Whether every ad impression is also sent as an "ad_impression" event.</summary>
    public bool isSendAdImpression;

    /// <summary>Whether the "Do you like this game?" question precedes the store review.</summary>
    public bool isPopLikeGameDialog;

    public bool isPopMustAgreeTrackingDialog;

    /// <summary>Percent (0 to 100) of ad loads of the local ad service that find no advertisement, as on a real network.</summary>
    public int adNoFillPercent = 10;

    /// <summary>The A/B tests, in the order of the file.</summary>
    public List<ABTestInfo> ABTestInfos = new();

    /// <summary>True when the settings file could not be read and these are the defaults (the problem was logged once).</summary>
    public bool IsFallback { get; private set; }

    /// <summary>The settings, loaded on first use. A missing or malformed file is logged and the defaults apply.</summary>
    public static GMSettings Instance => instance ??= Load();

    /// <summary>The device filter of the debug log; every new value is stored under "debugTestId".</summary>
    public string DebugTestId
    {
        get => debugTestId;
        set
        {
            debugTestId = value ?? "";
            Prefs.SetString(DebugTestIdKey, debugTestId);
        }
    }

    /// <summary>Set by remote configuration; kept in the store and restored at load.</summary>
    public bool IsAttributionConnectOnce
    {
        get => isAttributionConnectOnce;
        set
        {
            isAttributionConnectOnce = value;
            Prefs.SetInt(AttributionConnectOnceKey, value ? 1 : 0);
        }
    }

    /// <summary>Forgets the loaded settings (and the A/B values made from them); the next use loads them again.</summary>
    public static void Unload()
    {
        instance = null;
        ABTestValues.Reset();
    }

    static GMSettings Load()
    {
        GMSettings settings;
        try
        {
            var text = Loader(ResourcePath)
                ?? throw new GMSettingsException(FileName + ": the resource \"" + ResourcePath + "\" is missing");
            settings = GMSettingsParser.Parse(text, FileName);
        }
        catch (Exception e)
        {
            // The game keeps running on the defaults rather than failing on every later read.
            Log.Error("Could not get GMSettings: " + e.Message);
            settings = new GMSettings { IsFallback = true };
        }

        if (Prefs.HasKey(AttributionConnectOnceKey))
            settings.isAttributionConnectOnce = Prefs.GetInt(AttributionConnectOnceKey) != 0;
        settings.DebugTestId = Prefs.GetString(DebugTestIdKey, "");
        return settings;
    }

    static string? DefaultLoader(string path)
    {
        return Resources.Load<TextAsset>(path)?.Text;
    }
}

/// <summary>A settings file that cannot be read; the message names the file and the line.</summary>
public sealed class GMSettingsException(string message) : FormatException(message);
