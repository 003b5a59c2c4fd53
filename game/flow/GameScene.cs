using System.Numerics;
using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>
/// The game scene: the main camera and the camera rig's follow camera behind the start of the course, the sun, the
/// scene's fog and sky, the sound effects, and the run-mode controller with its effect templates, which builds the
/// level of the saved progress under its "BuildingsNode" and opens the HUD.
/// </summary>
public static class GameScene
{
    /// <summary>Where the camera waits behind the start until it has a player to follow.</summary>
    public static readonly Vector3 CameraStart = new(0f, 11f, -12f);

    /// <summary>The point the waiting camera looks at.</summary>
    public static readonly Vector3 CameraAim = new(0f, 0f, 16f);

    /// <summary>Where the run player waits for the first touch: on the start floor of every course.</summary>
    public static readonly Vector3 RunPlayerStart = new(0f, 2f, -12f);

    /// <summary>
    /// Registers each of <paramref name="names"/> as a look-at variant of the game scene: the scene, then what
    /// <paramref name="addDriver"/> adds for that name.
    /// </summary>
    public static void RegisterVariants(Engine engine, string[] names, Action<string> addDriver)
    {
        foreach (var name in names)
        {
            var mode = name;
            engine.Scenes.Register(name, scene =>
            {
                Build(scene);
                addDriver(mode);
            });
        }
    }

    public static void Build(Scene scene)
    {
        // The level's environment row replaces colours and distances; the fog itself is the scene's.
        SceneLighting.Apply(new Color(0.77f, 0.88f, 0.97f), 60f, 230f, new Color(0.5f, 0.5f, 0.55f));
        var camera = SceneLighting.AddMainCamera(CameraStart, CameraAim);
        camera.farClipPlane = 400f;

        var rig = new GameObject("CM vcam1");
        rig.transform.Position = CameraStart;
        rig.transform.LookAt(CameraAim);
        var follow = rig.AddComponent<FollowCamera>();
        follow.offset = new Vector3(0f, 11f, -12f);
        follow.fieldOfView = camera.fieldOfView;

        SceneLighting.AddSun();

        AudioManager.Create();

        rig.AddComponent<RunCamera>();

        // Started on its own (not from the loading scene), the game scene starts the services itself.
        Services.SdkHelper.Create();

        var controllerObject = new GameObject("GameController");
        new GameObject(GameController.BuildingsNodeName, controllerObject.transform);
        controllerObject.SetActive(false);
        var controller = controllerObject.AddComponent<AlienRunController>();
        controller.mainCamera = camera;
        controller.virtualCamera = follow;
        controller.bulletHitEffect = EffectTemplates.BulletHit();
        controller.rewardCubeBrokenEffect = EffectTemplates.RewardCubeBroken();
        controller.powderCaskExplosionEffect = EffectTemplates.PowderCaskExplosion();
        controller.subEffect = EffectTemplates.ScoreLoss();
        controller.subEffectBuff = EffectTemplates.ScoreGain();
        controller.LevelSucceedEffect = EffectTemplates.LevelSucceed();
        // The fighter waits, inactive, for the hand-over at the stage-1 finish; the camera then follows it.
        var fighter = Course.FighterFigure.Build(RunPlayerStart);
        if (PlayOptions.Current.Autoplay)
        {
            fighter.gameObject.AddComponent<Course.FighterAutoPlayer>();
        }
        controller.personPlayer = fighter;
        controllerObject.SetActive(true);

        // The story sequencer waits for the level to go live, then plays an episode when one is due. It is made
        // before the run player, so that it sees the level go live in the frame before an autoplayed run starts.
        Story.StorySetup.AddToScene();

        // The level is built now: a level with a boss is run by the evolve player, which fights it at the end.
        var bossLevel = controller.alienRunLevelCur.Alive() && controller.alienRunLevelCur.GetComponentInChildren<Course.Boss>(true) is not null;
        if (bossLevel)
        {
            controller.personVirtualCamera = BossCamera(camera);
            controller.settleUIPath = UI.ResultViews.BossSettlePath;
        }

        // The run player waits at the start line; the camera follows the point below it.
        var (runner, followPoint) = Creature.RunPlayerBuilder.Build(RunPlayerStart, bossLevel);
        if (PlayOptions.Current.Autoplay)
        {
            runner.gameObject.AddComponent<Creature.AutoPlayer>();
            if (runner is Creature.AlienEvolvePlayer evolve)
            {
                evolve.gameObject.AddComponent<Creature.BossAutoTapper>();
            }
        }
        follow.Follow = followPoint.transform;
        follow.LookAt = followPoint.transform;
        if (PlayOptions.Current.Autoplay && PlayOptions.Current.Onward)
        {
            controllerObject.AddComponent<AutoplayOnward>();
        }
    }

    /// <summary>The camera that watches the boss's throw from behind and above, waiting inactive until the kick.</summary>
    private static FollowCamera BossCamera(Camera camera)
    {
        var go = new GameObject("CM vcam2");
        go.transform.Position = CameraStart;
        var boss = go.AddComponent<FollowCamera>();
        boss.offset = new Vector3(0f, 14f, -26f);
        boss.offsetSpace = FollowOffsetSpace.World;
        boss.fieldOfView = camera.fieldOfView;
        boss.priority = 20;
        // The view swings from the side view of the fight round behind the flying boss instead of cutting.
        boss.blendTime = 0.8f;
        go.SetActive(false);
        return boss;
    }
}
