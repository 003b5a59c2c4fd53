using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.UI;

/// <summary>
/// Scenes to look at the HUD over the lit first scene: "hud" (the main screen), "hud-run" (the run's read-outs),
/// "hud-tips" (a run of floating tips, summed and not), "hud-coins" (coins flying into the gold counter),
/// "hud-boss" (the two-sided HP bar draining) and "hud-energy" (the tap-energy bar). In every one, F1 plays a coin
/// flight, F2 a summed score tip, F3 a score loss, Space steps the HUD to its next phase.
/// </summary>
public static class HudScene
{
    public static readonly string[] SceneNames = { "hud", "hud-run", "hud-tips", "hud-coins", "hud-boss", "hud-energy" };

    public static void Register(Engine engine)
    {
        foreach (var name in SceneNames)
        {
            var mode = name;
            engine.Scenes.Register(name, scene => Build(scene, mode));
        }
    }

    private static void Build(Scene scene, string mode)
    {
        FirstScene.Build(scene);
        // Opened as the game controller opens it: through the view manager, under its root.
        var manager = UIManager.Instance;
        if (manager is null)
        {
            return;
        }
        manager.RemoveAllView();
        var view = manager.AddView(MainUI.ViewPath);
        var demo = new GameObject("HUD Demo").AddComponent<HudDemo>();
        demo.mode = mode;
        demo.hud = view.GetComponent<MainUI>();
    }
}

/// <summary>Drives the HUD of the look-at scenes on a fixed script and on keys.</summary>
public sealed class HudDemo : Component
{
    public string mode = "hud";
    public MainUI? hud;

    private float time;
    private int step;
    private int score = 4;

    private static readonly MainUI.State[] Phases =
    {
        MainUI.State.Main, MainUI.State.Score, MainUI.State.Boss, MainUI.State.Energy, MainUI.State.Finish,
    };

    private int phase;

    protected override void Start()
    {
        if (hud is null)
        {
            return;
        }
        hud.guideComp?.SetFingerVisiable(true);
        hud.SetHp(12);
        switch (mode)
        {
            case "hud-run":
            case "hud-tips":
            case "hud-coins":
                Play();
                hud.SetScore(7, 10);
                hud.SetHp(37);
                break;
            case "hud-boss":
                // The evolve variant: score, then the boss fight.
                Play();
                hud.SetScore(14, 10);
                hud.ShowUI(MainUI.State.Boss);
                hud.SetHpBar(1f, true);
                hud.SetHpBar(1f, false);
                break;
            case "hud-energy":
                Play();
                hud.ShowUI(MainUI.State.Boss);
                hud.ShowUI(MainUI.State.Energy);
                break;
        }
    }

    private void Play()
    {
        hud!.guideComp?.SetFingerVisiable(false);
        hud.SetExitBtnVisible(true);
        hud.ShowUI(MainUI.State.Score);
    }

    protected override void Update()
    {
        if (hud is null || !hud.Alive())
        {
            return;
        }
        time += Time.DeltaTime;
        Script();
        if (Touch.GetKeyDown(Key.F1))
        {
            Coins(8);
        }
        if (Touch.GetKeyDown(Key.F2))
        {
            Gain(1);
        }
        if (Touch.GetKeyDown(Key.F3))
        {
            Loss(3);
        }
        if (Touch.GetKeyDown(Key.Space) && phase < Phases.Length - 1)
        {
            hud.ShowUI(Phases[++phase]);
        }
    }

    /// <summary>What each look-at scene plays by itself, at fixed times.</summary>
    private void Script()
    {
        switch (mode)
        {
            case "hud-tips":
                // Points eaten in quick succession sum into one rising tip; a loss rises from the other side.
                if (step < 5 && time >= 0.1f + step * 0.12f)
                {
                    step++;
                    Gain(1);
                }
                if (step == 5 && time >= 0.55f)
                {
                    step++;
                    Loss(3);
                }
                if (step == 6 && time >= 0.7f)
                {
                    step++;
                    hud!.ShowTips("<size=35>DAMAGE</size>+2", new Vector2(Touch.ScreenWidth / 2f, Touch.ScreenHeight / 2f + 200f),
                        new Color(0f, 1f, 0f, 1f), Color.White, new Vector2(2f, 2f), 200f, 60, 1.2f, 0.1f, 3);
                }
                break;
            case "hud-coins":
                if (step == 0 && time >= 0.35f)
                {
                    step++;
                    Coins(8);
                }
                break;
            case "hud-boss":
                if (step == 0 && time >= 0.3f)
                {
                    step++;
                    hud!.SetHpBar(0.45f, false, true);
                    hud.SetHpBar(0.7f, true, true);
                }
                break;
            case "hud-energy":
                if (step < 6 && time >= 0.2f + step * 0.1f)
                {
                    step++;
                    hud!.AddEnergyBarPercent(0.1f, 10f);
                }
                break;
        }
    }

    private void Coins(int coins)
    {
        // From a point ahead on the course, as a gold pick-up would be.
        hud!.GainGoldWithFlyEffect(new Vector3(1.5f, 1f, 8f), 40, coins);
    }

    private void Gain(int points)
    {
        score += points;
        hud!.SetScore(score, 10);
        hud.ShowTips("+" + points, new Vector3(0.4f, 2.5f, 6f), new Color(0f, 1f, 0f, 1f), Color.White, new Vector2(2f, 2f), 200f,
            100, 1.2f, 0.1f, 2, true, 0f);
    }

    private void Loss(int points)
    {
        score = Math.Max(0, score - points);
        hud!.SetScore(score, 10);
        hud.ShowTips("-" + points, new Vector3(-1.5f, 2f, 6f), new Color(1f, 0f, 0f, 1f), Color.White, new Vector2(2f, 2f), -150f,
            100, 1.2f, 0.1f, 1, true, 0f);
    }
}
