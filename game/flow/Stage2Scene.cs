using System.Numerics;
using Squirm.Game.Course;
using Squirm.Platform;
using Table;

namespace Squirm.Game.Flow;

/// <summary>
/// The look-at scene "stage2": the game scene's camera, light and run-mode controller on the course of
/// "Looks/Stage2" (level row 1), with the fighter (six stingers) starting at once, steered by a small driver towards
/// each gate in turn: bullets strike a locked gate until its padlock falls and its number rises, monsters attack,
/// shoot and back away, a cask blows up, a timed gate backs away while it counts down, and the reward track's cubes
/// break. The scene "claw" puts a fighter without stingers on "Looks/Claw": it claws down the monsters that back
/// away in front of it, and a counting-down gate.
/// </summary>
public static class Stage2Scene
{
    public const string SceneName = "stage2";
    public const string CoursePath = "Looks/Stage2";
    public const string ClawSceneName = "claw";
    public const string ClawCoursePath = "Looks/Claw";

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(SceneName, Build);
        engine.Scenes.Register(ClawSceneName, static scene => Build(scene, ClawCoursePath, armed: false));
    }

    public static void Build(Scene scene) => Build(scene, CoursePath, armed: true);

    public static void Build(Scene scene, string coursePath, bool armed)
    {
        SceneLighting.Apply(new Color(0.77f, 0.88f, 0.97f), 60f, 260f, new Color(0.5f, 0.5f, 0.55f));
        var camera = SceneLighting.AddMainCamera(new Vector3(0f, 11f, -12f), new Vector3(0f, 0f, 16f));
        camera.farClipPlane = 400f;
        var rig = new GameObject("CM vcam2");
        var follow = rig.AddComponent<FollowCamera>();
        follow.offset = new Vector3(0f, 13f, -15f);
        follow.fieldOfView = camera.fieldOfView;
        // The game's view of the fighter.
        rig.AddComponent<RunCamera>();
        SceneLighting.AddSun();
        AudioManager.Create();
        Services.SdkHelper.Create();

        var controllerObject = new GameObject("GameController");
        var buildings = new GameObject(GameController.BuildingsNodeName, controllerObject.transform);
        controllerObject.SetActive(false);
        var template = Resources.Load<GameObject>(coursePath);
        if (template is not null)
        {
            var course = EngineObject.Instantiate(template, buildings.transform);
            if (course.GetComponentInChildren<AlienRunLevel>(true) is { } level)
            {
                level.levelCfg = FirstRow();
            }
        }
        var fighter = FighterFigure.Build(Vector3.Zero, active: true);
        follow.Follow = fighter.transform;
        follow.LookAt = fighter.transform;
        var controller = controllerObject.AddComponent<AlienRunController>();
        controller.mainCamera = camera;
        controller.virtualCamera = follow;
        controller.personPlayer = fighter;
        controller.isNeedPlayer = false;
        controller.bulletHitEffect = EffectTemplates.BulletHit();
        controller.rewardCubeBrokenEffect = EffectTemplates.RewardCubeBroken();
        controller.powderCaskExplosionEffect = EffectTemplates.PowderCaskExplosion();
        controller.LevelSucceedEffect = EffectTemplates.LevelSucceed();
        controllerObject.SetActive(true);
        var driver = new GameObject("Stage2Driver").AddComponent<Stage2Driver>();
        driver.fighter = fighter;
        driver.armed = armed;
        if (!armed)
        {
            driver.lanes = ClawLanes;
        }
    }

    /// <summary>(from z, lane x) of the claw course: each backing-away monster in turn, then the timed gate.</summary>
    public static readonly (float Z, float X)[] ClawLanes = { (0f, -1.5f), (55f, 0f), (115f, -2.5f), (185f, 0f) };

    private static AlienRunLevelCfg? FirstRow()
    {
        try
        {
            return AllAlienRunLevelCfg.Instance.GetAlienRunLevelCfgById(1);
        }
        catch (Data.TableLoadException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }
}

/// <summary>Starts the look-at scene's run and steers the fighter to the lane of each stretch of the course.</summary>
public sealed class Stage2Driver : Component
{
    // (from z, lane x): the locked damage gate, the middle, the timed range gate (until it has stopped backing
    // away and been passed), the middle again.
    private static readonly (float Z, float X)[] StageLanes = { (0f, -2.5f), (56f, 0f), (112f, -2.5f), (164f, 0f) };

    public PersonPlayer? fighter;

    /// <summary>The fighter keeps its stingers; without them it fights with its claws.</summary>
    public bool armed = true;

    /// <summary>From which z on the driver steers to which x.</summary>
    public (float Z, float X)[] lanes = StageLanes;

    private bool started;

    protected override void Update()
    {
        if (!fighter.Alive())
        {
            return;
        }
        var controller = GameController.ins;
        if (!started && controller.Alive() && controller.m_state == GameController.GameState.None)
        {
            started = true;
            fighter.InitData(120, armed ? 20f : 40f, null);
            fighter.UpdateModelByScore(120);
            if (!armed)
            {
                fighter.telsonCount = 0;
                for (var i = 0; i < fighter.telsons.Length; i++)
                {
                    fighter.telsons[i].gameObject.SetActive(false);
                }
            }
            controller.SetState(GameController.GameState.Gaming);
            fighter.SetState(Actor.State.Running);
            fighter.steerAxis = Steer;
            if (UI.MainUI.ins.Alive())
            {
                UI.MainUI.ins.ShowUI(UI.MainUI.State.Stage2);
            }
        }
    }

    private float Steer()
    {
        if (!fighter.Alive())
        {
            return 0f;
        }
        var p = fighter.transform.Position;
        var lane = 0f;
        for (var i = 0; i < lanes.Length; i++)
        {
            if (p.Z >= lanes[i].Z)
            {
                lane = lanes[i].X;
            }
        }
        var d = lane - p.X;
        return MathF.Abs(d) < 0.1f ? 0f : Math.Clamp(d, -1f, 1f);
    }
}
