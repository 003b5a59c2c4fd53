using Squirm.Platform;
using Squirm.Platform.UI;
using Table;

namespace Squirm.Game.Data;

/// <summary>
/// Texts by id from the text table, in Chinese or English, and the label component that shows one of them.
/// The language is resolved once per process on the first lookup: the player's choice on the settings panel, else
/// the settings asset's language, else the device's when that is "Unknown"; every Chinese variant reads the CN
/// column, every other language the US column. <see cref="SetLanguage"/> switches it while the game runs, and every
/// live label fills itself again.
/// </summary>
public class LanguageAdapter : Component
{
    /// <summary>The text rows, loaded on the first lookup and kept.</summary>
    public static List<TextCfg>? textCfgs;

    /// <summary>The resolved language; English until the first lookup resolves it.</summary>
    public static SystemLanguage systemLanguage = SystemLanguage.English;

    private static bool resolved;
    private static bool textTableFailureTold;

    /// <summary>Raised after <see cref="SetLanguage"/> changed the language.</summary>
    public static event Action? OnLanguageChange;

    /// <summary>The settings asset's language (swappable for tests).</summary>
    public static Func<SystemLanguage> SettingsLanguage { get; set; } = static () => Flow.GMSettings.Instance.language;

    /// <summary>The device's language (the user's locale on the desktop).</summary>
    public static Func<SystemLanguage> DeviceLanguageSource { get; set; } = static () => DeviceLanguage.Current;

    /// <summary>The language the player chose on the settings panel, if any (read from the store of the running engine).</summary>
    public static Func<SystemLanguage?> PlayerLanguage { get; set; } =
        static () => Engine.Current is null ? null : PlayerSettings.Instance.Language;

    /// <summary>The text id this label shows (set on the asset).</summary>
    public int textId;

    /// <summary>The label on the same object, found when the component is created.</summary>
    public Text? labelText;

    private Action? refill;
    private bool filled;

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
            systemLanguage = PlayerLanguage() ?? ResolveLanguage(SettingsLanguage(), DeviceLanguageSource);
            resolved = true;
        }
        if (id < 1 || id > textCfgs.Count)
        {
            return string.Empty;
        }
        var row = textCfgs[id - 1];
        return (IsChinese(systemLanguage) ? row.CN : row.US) ?? string.Empty;
    }

    /// <summary>
    /// The text of id as <see cref="GetTextById"/> gives it, or <paramref name="fallback"/> when the text table cannot be
    /// read (the problem is told once).
    /// </summary>
    public static string GetTextOr(int id, string fallback)
    {
        try
        {
            return GetTextById(id);
        }
        catch (TableLoadException e)
        {
            TellTableFailure(e);
            return fallback;
        }
    }

    private static void TellTableFailure(TableLoadException e)
    {
        if (!textTableFailureTold)
        {
            textTableFailureTold = true;
            Log.Error(e.Message);
        }
    }

    /// <summary>The settings language, or the device's when the settings say Unknown.</summary>
    public static SystemLanguage ResolveLanguage(SystemLanguage settings, Func<SystemLanguage> device) =>
        settings == SystemLanguage.Unknown ? device() : settings;

    public static bool IsChinese(SystemLanguage language) =>
        language is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional;

    /// <summary>Whether texts are read from the Chinese column now (resolving the language when not yet done).</summary>
    public static bool IsChineseNow
    {
        get
        {
            if (!resolved)
            {
                systemLanguage = PlayerLanguage() ?? ResolveLanguage(SettingsLanguage(), DeviceLanguageSource);
                resolved = true;
            }
            return IsChinese(systemLanguage);
        }
    }

    /// <summary>Switches every text to <paramref name="language"/> at once: live labels fill themselves again.</summary>
    public static void SetLanguage(SystemLanguage language)
    {
        var changed = !resolved || systemLanguage != language;
        systemLanguage = language;
        resolved = true;
        if (changed)
        {
            OnLanguageChange?.Invoke();
        }
    }

    /// <summary>Forgets the loaded texts and the resolved language (a new process, for tests).</summary>
    public static void ResetForTests()
    {
        textCfgs = null;
        resolved = false;
        textTableFailureTold = false;
        systemLanguage = SystemLanguage.English;
    }

    protected override void Awake()
    {
        labelText ??= GetComponent<Text>();
        refill = Fill;
        OnLanguageChange += refill;
    }

    protected override void Start()
    {
        if (!filled)
        {
            Fill();
        }
    }

    protected override void OnDestroy() => OnLanguageChange -= refill;

    /// <summary>Shows the label's text in the current language.</summary>
    public void Fill()
    {
        filled = true;
        if (labelText is null)
        {
            return;
        }
        // Without the text table a label keeps the text it was made with.
        labelText.text = GetTextOr(textId, labelText.text);
    }
}
