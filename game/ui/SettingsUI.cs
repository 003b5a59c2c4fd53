using Squirm.Game.Data;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.UI;

/// <summary>
/// The settings panel ("UI/SettingsPanel"), opened from the HUD's settings button and from the pause card: sound on
/// or off, English or Chinese (every text switches at once), and reduced motion (no camera shake, no punch
/// effects). Every choice is kept in the store the moment it is made.
/// </summary>
public sealed class SettingsUI : ViewBase
{
    public const string AssetPath = "UI/SettingsPanel";

    public Button? soundButton;
    public Text? soundState;
    public Button? englishButton;
    public Button? chineseButton;
    public Button? motionButton;
    public Text? motionState;

    protected override void Awake()
    {
        base.Awake();
        soundButton?.onClick.AddListener(ToggleSound);
        motionButton?.onClick.AddListener(ToggleMotion);
        englishButton?.onClick.AddListener(() => ChooseLanguage(SystemLanguage.English));
        chineseButton?.onClick.AddListener(() => ChooseLanguage(SystemLanguage.ChineseSimplified));
    }

    protected override void OnEnable() => UpdateUI();

    public void ToggleSound()
    {
        var settings = PlayerSettings.Instance;
        settings.SoundOn = !settings.SoundOn;
        UpdateUI();
    }

    public void ToggleMotion()
    {
        var settings = PlayerSettings.Instance;
        settings.ReducedMotion = !settings.ReducedMotion;
        settings.Apply();
        UpdateUI();
    }

    public void ChooseLanguage(SystemLanguage language)
    {
        var settings = PlayerSettings.Instance;
        settings.Language = language;
        settings.Apply();
        UpdateUI();
    }

    /// <summary>Shows the current choices: the state texts and which language button is lit.</summary>
    public void UpdateUI()
    {
        var settings = PlayerSettings.Instance;
        SetState(soundButton, soundState, settings.SoundOn);
        SetState(motionButton, motionState, settings.ReducedMotion);
        var chinese = LanguageAdapter.IsChineseNow;
        Light(englishButton, !chinese);
        Light(chineseButton, chinese);
    }

    private static void SetState(Button? button, Text? state, bool on)
    {
        if (state is not null)
        {
            state.text = LanguageAdapter.GetTextOr(on ? 45 : 46, on ? "On" : "Off");
        }
        if (button?.GetComponent<Image>() is { } image)
        {
            image.sprite = ViewBuilder.Sprite(on ? "btn_green" : "btn_grey");
        }
    }

    private static void Light(Button? button, bool lit)
    {
        if (button?.GetComponent<Image>() is { } image)
        {
            image.sprite = ViewBuilder.Sprite(lit ? "btn_blue" : "btn_grey");
        }
    }
}
