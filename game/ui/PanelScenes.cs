using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.UI;

/// <summary>
/// Scenes to look at the panels around a run over the lit first scene: "rank" (the rank board rolling a level's
/// reward; F1 rolls another); over the HUD: "sign" (the sign-in panel as the day's first visit finds it),
/// "sign-day7" (six days collected, the seventh due), "offline" (three hours away), "upgrades" (the strip with a
/// row at its max, two affordable and one not), "settings" and "settings-zh" (the settings panel, in English and
/// in Chinese); and "pause" (the game scene in play, paused after a second). These scenes write what they show into
/// the store they run on (sign-in days, online time, gold and levels, the language): give them their own --data-dir.
/// </summary>
public static class PanelScenes
{
    public const string RankSceneName = "rank";

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(RankSceneName, BuildRank);
        engine.Scenes.Register("sign", scene => BuildSign(scene, 0));
        engine.Scenes.Register("sign-day7", scene => BuildSign(scene, 6));
        engine.Scenes.Register("offline", BuildOffline);
        engine.Scenes.Register("upgrades", BuildUpgrades);
        engine.Scenes.Register("settings", scene => BuildSettings(scene, SystemLanguage.English));
        engine.Scenes.Register("settings-zh", scene => BuildSettings(scene, SystemLanguage.ChineseSimplified));
        engine.Scenes.Register("pause", BuildPause);
    }

    private static void BuildUpgrades(Scene scene)
    {
        var user = Data.UserModel.Instance;
        user.HpLevel = 39;
        user.DamageLevel = 0;
        user.AttackSpeedLevel = 0;
        user.IncomeLevel = 5;
        // Enough for the first level of damage and of attack speed, far from income's sixth.
        user.Gold = Math.Max(FirstPrice(static () => Table.AllDamageCfg.Instance.DamageCfgs[0].price),
            FirstPrice(static () => Table.AllAttackSpeedCfg.Instance.AttackSpeedCfgs[0].price));
        Hud(scene);
    }

    // A ladder's first price, or 0 when its table cannot be read (the strip then shows its own message).
    private static long FirstPrice(Func<long> price)
    {
        try
        {
            return price();
        }
        catch (Exception e) when (e is Data.TableLoadException or ArgumentOutOfRangeException)
        {
            return 0;
        }
    }

    private static void BuildSettings(Scene scene, SystemLanguage language)
    {
        Data.PlayerSettings.Instance.Language = language;
        Hud(scene);
        UIManager.Instance?.AddView(SettingsUI.AssetPath);
    }

    private static void BuildPause(Scene scene)
    {
        GameScene.Build(scene);
        new GameObject("Pause Demo").AddComponent<PauseDemo>();
    }

    /// <summary>The HUD over the first scene, opened through the view manager as the game opens it.</summary>
    private static MainUI? Hud(Scene scene)
    {
        FirstScene.Build(scene);
        var manager = UIManager.Instance;
        if (manager is null)
        {
            return null;
        }
        manager.RemoveAllView();
        return manager.AddView(MainUI.ViewPath).GetComponent<MainUI>();
    }

    private static void BuildSign(Scene scene, int collected)
    {
        Prefs.SetInt(PopManager.SignDayKey, collected);
        if (collected == 0)
        {
            Prefs.DeleteKey(PopManager.SignDateKey);
        }
        else
        {
            // Last collected yesterday at this time.
            var yesterday = PopHelper.LocalSeconds() - 24 * 3600;
            Prefs.SetString(PopManager.SignDateKey, yesterday.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        Hud(scene);
        new GameObject("Sign Demo").AddComponent<PopDemo>();
    }

    private static void BuildOffline(Scene scene)
    {
        var away = PopHelper.UtcSeconds() - 3 * 3600 - 25 * 60;
        Prefs.SetString(PopManager.LastOnlineTimeKey, away.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Hud(scene);
    }

    private static void BuildRank(Scene scene)
    {
        FirstScene.Build(scene);
        var canvas = ViewBuilder.Canvas("Canvas");
        var rank = RankView.Build(canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f));
        rank.gameObject.AddComponent<RankDemo>().rank = rank;
    }
}

/// <summary>Starts play in the pause scene at 0.5 s and pauses it at 1 s, as Escape would.</summary>
public sealed class PauseDemo : Component
{
    private float time;
    private int step;

    protected override void Update()
    {
        time += Time.UnscaledDeltaTime;
        if (step == 0 && time >= 0.5f)
        {
            step++;
            GameController.ins?.SetState(GameController.GameState.Gaming);
        }
        if (step == 1 && time >= 1f)
        {
            step++;
            MainUI.ins?.GetComponent<PauseMenu>()?.Pause();
        }
    }
}

/// <summary>Opens the sign-in panel of the look-at scene on its first frame; F1 presses its Get button.</summary>
public sealed class PopDemo : Component
{
    private SignUI? panel;

    protected override void Start() => panel = PopManager.Instance.ShowSignPanel();

    protected override void Update()
    {
        if (Touch.GetKeyDown(Key.F1) && panel.Alive() && panel!.btnGet is { } get && get.gameObject.ActiveInHierarchy)
        {
            get.Press();
        }
    }
}

/// <summary>Rolls the rank board of the look-at scene: a level's reward at 0.3 s, another on F1.</summary>
public sealed class RankDemo : Component
{
    public RankUI? rank;
    private float time;
    private bool rolled;

    protected override void Update()
    {
        time += Time.DeltaTime;
        if (rank is null)
        {
            return;
        }
        if (!rolled && time >= 0.3f)
        {
            rolled = true;
            rank.StartRoll(300);
        }
        if (Touch.GetKeyDown(Key.F1))
        {
            rank.StartRoll(120);
        }
    }
}
