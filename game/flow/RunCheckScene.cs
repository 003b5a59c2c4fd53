using System.Numerics;
using Squirm.Game.Data;
using Squirm.Game.UI;
using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>
/// The game scene with something to look at on a fixed script: "game-loading" keeps the loading overlay up,
/// "game-tip" buys a damage level after 0.6 s and shows its upgrade tip, "game-coins" flies a gold pick-up into the
/// gold counter after 0.5 s. In all three, F1 flies a gold pick-up, F2 buys the next of the four upgrades in turn
/// (written to the saved progress like a real purchase) and Space starts play.
/// </summary>
public static class RunCheckScene
{
    public static readonly string[] SceneNames = { "game-loading", "game-tip", "game-coins" };

    public static void Register(Engine engine) =>
        GameScene.RegisterVariants(engine, SceneNames, mode => new GameObject("RunCheck").AddComponent<RunCheck>().mode = mode);
}

/// <summary>Drives the look-at variants of the game scene.</summary>
public sealed class RunCheck : Component
{
    private static readonly string[] Upgrades = { "DamageLevel", "AttackSpeedLevel", "IncomeLevel", "HpLevel" };

    public string mode = "game-loading";

    private float time;
    private bool scripted;
    private int nextUpgrade;

    protected override void Start()
    {
        if (mode == "game-loading")
        {
            // One more request than the controller takes back, so the overlay stays.
            UIManager.Instance?.ShowLoadingTips(GameController.LoadingTips);
        }
    }

    protected override void Update()
    {
        time += Time.DeltaTime;
        if (!scripted)
        {
            if (mode == "game-tip" && time >= 0.6f)
            {
                scripted = true;
                Buy("DamageLevel");
            }
            else if (mode == "game-coins" && time >= 0.5f)
            {
                scripted = true;
                FlyGold();
            }
        }
        if (Touch.GetKeyDown(Key.F1))
        {
            FlyGold();
        }
        if (Touch.GetKeyDown(Key.F2))
        {
            Buy(Upgrades[nextUpgrade]);
            nextUpgrade = (nextUpgrade + 1) % Upgrades.Length;
        }
        if (Touch.GetKeyDown(Key.Space))
        {
            GameController.ins?.SetState(GameController.GameState.Gaming);
        }
    }

    // A pick-up on the course a little ahead of the start.
    private static void FlyGold() => (GameController.ins as AlienRunController)?.GainGold(120, new Vector3(1.5f, 1f, 14f));

    private static void Buy(string item)
    {
        var user = UserModel.Instance;
        switch (item)
        {
            case "DamageLevel": user.DamageLevel += 1; break;
            case "AttackSpeedLevel": user.AttackSpeedLevel += 1; break;
            case "IncomeLevel": user.IncomeLevel += 1; break;
            case "HpLevel": user.HpLevel += 1; break;
        }
        UpgradeItem.RaiseUpgrade(item);
    }
}
