using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Data;

/// <summary>
/// The player's choices on the settings panel: sound on or off, the text language, and reduced motion (no camera
/// shake, no punch effects). Loaded from the key-value store on first use; every setter writes its key at once and
/// raises <see cref="OnChange"/>. A language never chosen is left to the settings asset and the device.
/// </summary>
public sealed class PlayerSettings : Singleton<PlayerSettings>
{
    static readonly string SoundKey = UserModel.gameKey + "soundOn";
    static readonly string LanguageKey = UserModel.gameKey + "language";
    static readonly string ReducedMotionKey = UserModel.gameKey + "reducedMotion";

    bool soundOn;
    bool reducedMotion;
    SystemLanguage? language;

    PlayerSettings()
    {
        soundOn = ReadFlag(SoundKey, true);
        reducedMotion = ReadFlag(ReducedMotionKey, false);
        var stored = Prefs.GetString(LanguageKey, string.Empty);
        if (stored.Length > 0)
        {
            if (Enum.TryParse<SystemLanguage>(stored, out var parsed) && Enum.IsDefined(parsed) && parsed != SystemLanguage.Unknown)
            {
                language = parsed;
            }
            else
            {
                Log.Warning($"settings: the stored language \"{stored}\" is not a language; the default language is used");
                Prefs.DeleteKey(LanguageKey);
            }
        }
    }

    /// <summary>Raised after any choice changed.</summary>
    public static event Action? OnChange;

    /// <summary>Whether sound effects play.</summary>
    public bool SoundOn
    {
        get => soundOn;
        set
        {
            soundOn = value;
            Prefs.SetInt(SoundKey, value ? 1 : 0);
            OnChange?.Invoke();
        }
    }

    /// <summary>Whether camera shake and punch effects are left out.</summary>
    public bool ReducedMotion
    {
        get => reducedMotion;
        set
        {
            reducedMotion = value;
            Prefs.SetInt(ReducedMotionKey, value ? 1 : 0);
            OnChange?.Invoke();
        }
    }

    /// <summary>The language the player picked, or nothing when never picked.</summary>
    public SystemLanguage? Language
    {
        get => language;
        set
        {
            language = value;
            if (value is { } l)
            {
                Prefs.SetString(LanguageKey, l.ToString());
            }
            else
            {
                Prefs.DeleteKey(LanguageKey);
            }
            OnChange?.Invoke();
        }
    }

    /// <summary>
    /// Puts the choices into effect on the running engine: punch effects swing only without reduced motion, and a
    /// picked language replaces the resolved one (every label fills itself again).
    /// </summary>
    public void Apply()
    {
        DOTween.PunchStrength = reducedMotion ? 0f : 1f;
        if (language is { } l)
        {
            LanguageAdapter.SetLanguage(l);
        }
    }

    /// <summary>Whether sound effects may play (on when there is no running engine to ask).</summary>
    public static bool SoundAllowed => Engine.Current is null || Instance.SoundOn;

    /// <summary>Whether camera shake and punches are left out (off when there is no running engine to ask).</summary>
    public static bool MotionReduced => Engine.Current is not null && Instance.ReducedMotion;

    // A flag is 0 or 1; anything else (a damaged or hand-edited store) is put back to its default with one line.
    static bool ReadFlag(string key, bool fallback)
    {
        var value = Prefs.GetInt(key, fallback ? 1 : 0);
        if (value is 0 or 1)
        {
            return value == 1;
        }
        Log.Warning($"settings: stored \"{key}\" = {value} is neither 0 nor 1; it is reset to {(fallback ? 1 : 0)}");
        Prefs.SetInt(key, fallback ? 1 : 0);
        return fallback;
    }
}
