using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Game.Data;
using Squirm.Game.Services;
using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>
/// The game scene with something of the services or the result panels to look at, on a fixed script:
/// "result-win" and "result-fail" play a level with gold collected and win or lose it after 0.5 s (the panel
/// opens a second later); "result-payout" wins too and takes the plain reward ("No thanks") 2.2 s after the panel
/// opened, so the coins fly; "ad-interstitial" and "ad-rewarded" open an advertisement card after 1 s (the rewarded
/// one pays 100 gold when it completes); "review" asks for the store review after level index 3 (after 0.5 s);
/// "purchase" opens the no-ads store dialog (after 0.5 s). In all of them F3 wins the level, F4 loses it, F5 opens
/// a rewarded video and F6 an interstitial. The local ad service always fills here.
/// </summary>
public static class ServiceCheckScene
{
    public static readonly string[] SceneNames = { "result-win", "result-payout", "result-fail", "ad-interstitial", "ad-rewarded", "review", "purchase" };

    public static void Register(Engine engine) =>
        GameScene.RegisterVariants(engine, SceneNames, mode => new GameObject("ServiceCheck").AddComponent<ServiceCheck>().mode = mode);
}

/// <summary>Drives the look-at scenes of the services and the result panels.</summary>
public sealed class ServiceCheck : Component
{
    public string mode = "result-win";

    private float time;
    private float panelTime;
    private bool scripted;
    private bool tookReward;

    protected override void Start()
    {
        if (Engine.GetService<LocalAdService>() is { } ads)
        {
            ads.NoFillRate = 0f;
        }
        _ = GameAd.Instance;
        if (!AlienRunPlayer.ins.Alive() && GameObject.FindObjectOfType<AlienRunPlayer>() is null)
        {
            // Until the course has its creature, a bare run player carries the level's outcome.
            new GameObject("AlienRunPlayer").AddComponent<AlienRunPlayer>();
        }
    }

    protected override void Update()
    {
        time += Time.UnscaledDeltaTime;
        if (!scripted)
        {
            switch (mode)
            {
                case "result-win" or "result-payout" when time >= 0.5f:
                    scripted = true;
                    End(Actor.State.Win);
                    break;
                case "result-fail" when time >= 0.5f:
                    scripted = true;
                    End(Actor.State.Dead);
                    break;
                case "ad-interstitial" when time >= 1f:
                    scripted = true;
                    Interstitial();
                    break;
                case "ad-rewarded" when time >= 1f:
                    scripted = true;
                    Rewarded();
                    break;
                case "review" when time >= 0.5f:
                    scripted = true;
                    SdkHelper.ins?.CheckPopStoreReview(3);
                    break;
                case "purchase" when time >= 0.5f:
                    scripted = true;
                    IAPHelper.Instance.BuyProduct(IAPHelper.NoAdsProductId);
                    break;
            }
        }
        if (mode == "result-payout" && !tookReward && GameObject.FindObjectOfType<UI.Settle>() is { } panel)
        {
            panelTime += Time.UnscaledDeltaTime;
            if (panelTime >= 2.2f && panel.GetComponentInChildren<UI.ADBtnGroup>()?.cancelButton is { } cancel)
            {
                tookReward = true;
                cancel.Press();
            }
        }
        if (Touch.GetKeyDown(Key.F3))
        {
            End(Actor.State.Win);
        }
        if (Touch.GetKeyDown(Key.F4))
        {
            End(Actor.State.Dead);
        }
        if (Touch.GetKeyDown(Key.F5))
        {
            Rewarded();
        }
        if (Touch.GetKeyDown(Key.F6))
        {
            Interstitial();
        }
    }

    // A level played with some gold picked up, ended as won or lost through the run player.
    private static void End(Actor.State outcome)
    {
        var controller = GameController.ins;
        var runner = AlienRunPlayer.ins;
        if (controller is null || !runner.Alive())
        {
            return;
        }
        if (controller.GetState() != GameController.GameState.Gaming)
        {
            controller.SetState(GameController.GameState.Gaming);
        }
        DataManager.LevelGainGold += 120;
        DataManager.LevelWaitToGainGold += 30;
        DataManager.goldMult = 2;
        runner.score = 14;
        runner.SetState(outcome);
    }

    private static void Interstitial() => GameAd.Instance?.OnShowInterstitialAd(99, true, true);

    private static void Rewarded() =>
        GameAd.Instance?.OnShowRewardsAd(PlacementName.Earn_Coin, () => UserModel.Instance.Gold += 100);
}
