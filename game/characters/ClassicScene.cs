using System.Numerics;
using Squirm.Game.Course;
using Squirm.Game.Flow;
using Squirm.Game.UI;
using Squirm.Platform;
using static Squirm.Game.Flow.SceneBlocks;

namespace Squirm.Game.Characters;

/// <summary>
/// The classic player on a short course, run by the base game controller: a raised start to run off and drop down
/// from, a straight with open sides to fall off, and a goal. Until the player touches the screen, a demo steers it
/// down the course swinging its sword now and then; the first touch hands it over (drag to steer, lift to stop).
/// </summary>
public static class ClassicScene
{
    public const string SceneName = "classic";

    public const float HalfWidth = 5f;
    public const float StartTo = 24f;
    public const float StartHeight = 1.5f;
    public const float GoalZ = 70f;

    /// <summary>What the scene built.</summary>
    public sealed class Built
    {
        public required GameController Controller { get; init; }
        public required Player Player { get; init; }
        public required ClassicDemo Demo { get; init; }
    }

    public static void Build(Scene scene) => BuildCourse();

    public static Built BuildCourse()
    {
        SceneLighting.Apply(new Color(0.8f, 0.86f, 0.95f), 40f, 140f, new Color(0.45f, 0.46f, 0.52f));
        SceneLighting.AddSun();
        var camera = SceneLighting.AddMainCamera(new Vector3(0f, 8f, -9f), new Vector3(0f, 1f, 3f));

        var root = new GameObject("GameController");
        var buildings = new GameObject(GameController.BuildingsNodeName, root.transform);
        var levelObject = new GameObject("ClassicLevel", buildings.transform);
        levelObject.AddComponent<Level>();
        var ground = new Color(0.55f, 0.74f, 0.45f);
        Block(levelObject, "Start", GameLayers.Obstacle, new Vector3(0f, StartHeight / 2f - 0.5f, StartTo / 2f - 4f), new Vector3(2f * HalfWidth, StartHeight + 1f, StartTo + 8f), new Color(0.86f, 0.58f, 0.38f));
        Block(levelObject, "Field", GameLayers.Ground, new Vector3(0f, -0.5f, (StartTo + GoalZ + 10f) / 2f), new Vector3(2f * HalfWidth, 1f, GoalZ + 10f - StartTo), ground);
        var goal = Block(levelObject, "Goal", 0, new Vector3(0f, 1.5f, GoalZ), new Vector3(2f * HalfWidth, 3f, 1f), new Color(1f, 0.85f, 0.2f, 0.35f));
        goal.GetComponent<BoxCollider>()!.isTrigger = true;
        goal.Tag = "Finish";
        goal.AddComponent<ClassicGoal>();

        var player = ClassicFigure.Build(new Vector3(0f, StartHeight, 0f), levelObject.transform);
        var follow = new GameObject("Follow Camera").AddComponent<FollowCamera>();
        follow.offset = new Vector3(0f, 8f, -9f);
        follow.lookOffset = new Vector3(0f, 1f, 3f);
        follow.offsetSpace = FollowOffsetSpace.World;
        follow.damping = 0.2f;
        player.virtualCamera = follow;

        var success = new GameObject("LevelSucceedEffect", root.transform);
        success.SetActive(false);
        var controller = root.AddComponent<GameController>();
        controller.isNeedPlayer = true;
        controller.player = player;
        controller.mainCamera = camera;
        controller.virtualCamera = follow;
        controller.LevelSucceedEffect = success;
        var demo = root.AddComponent<ClassicDemo>();
        demo.player = player;
        return new Built { Controller = controller, Player = player, Demo = demo };
    }
}

/// <summary>The classic course's goal: the player reaching it wins.</summary>
public sealed class ClassicGoal : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        var player = other.GetComponentInParent<Player>();
        if (player is not null && player.m_state != Actor.State.Dead)
        {
            player.SetState(Actor.State.Win);
        }
    }
}

/// <summary>
/// Plays the classic course by itself until the first real touch: starts the game, runs the player ahead, weaving a
/// little, swings the sword every couple of seconds, and gives the player its floating name label.
/// </summary>
public sealed class ClassicDemo : Component
{
    public Player? player;
    public float attackEvery = 1.6f;
    public float weave = 2.5f;
    public bool handedOver;

    private float clock;
    private float attackClock;

    protected override void Update()
    {
        var p = player;
        if (p is null || !p.Alive())
        {
            return;
        }
        if (p.nameText is null && MainUI.ins.Alive())
        {
            p.nameText = MainUI.ins.createNameText();
            if (p.nameText is not null)
            {
                p.nameText.text = "Player";
            }
        }
        if (Engine.Input.FingerCount > 0)
        {
            handedOver = true;
        }
        var game = GameController.ins;
        if (handedOver || !game.Alive())
        {
            return;
        }
        if (game.m_state == GameController.GameState.None)
        {
            game.SetState(GameController.GameState.Gaming);
        }
        if (game.m_state != GameController.GameState.Gaming || p.m_state is Actor.State.Dead or Actor.State.Win)
        {
            return;
        }
        clock += Time.DeltaTime;
        var heading = new Vector3(weave * MathF.Cos(clock * 0.9f) * 0.25f, 0f, 1f);
        p.transform.Forward = Vector3.Normalize(heading);
        if (p.m_state == Actor.State.Idle)
        {
            p.SetState(Actor.State.Running);
        }
        attackClock += Time.DeltaTime;
        if (attackClock >= attackEvery && !p.IsAttack())
        {
            attackClock = 0f;
            p.Attack();
        }
    }
}
