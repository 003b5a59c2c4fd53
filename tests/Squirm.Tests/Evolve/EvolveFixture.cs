using System.Numerics;
using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Tests.Flow;
using Squirm.Tests.Run;
using Table;

namespace Squirm.Tests.Evolve;

/// <summary>
/// A boss level in small: the run-mode controller with the HUD, the evolve player as the game scene builds it at
/// the origin facing +z on a wide floor, the run and boss cameras, one role (weapon damage 20 and distance 250,
/// strength HP 200, distance 250 and size change 1 at level 0; a second level of each) and, with
/// <see cref="BossCourse"/>, the stage-1 line at z 20 and the boss at z 70. The level row gives the boss HP 100
/// and damage 10.
/// </summary>
internal sealed class EvolveFixture : IDisposable
{
    public const string Floor = """{"piece": "Ground", "name": "Floor", "position": [0, -0.5, 190], "scale": [40, 1, 420]}""";

    public const string BossCourse = """
        {"piece": "FinishLine", "name": "Stage1FinishLine", "position": [0, 2, 20], "scale": [40, 4, 1]},
        {"piece": "Boss", "name": "Boss", "position": [0, 0, 70]}
        """;

    private readonly RunFixture run;

    public EvolveFixture(string pieces = "", Action<AlienEvolvePlayer>? tune = null, string floor = Floor, string roles = "1,Gloop,Roles/Gloop,,,,1,1\n")
    {
        run = new RunFixture();
        run.Level.Table(RoleCfg.Schema, "id,roleName,model,groundTexture,sky,environment,weaponGroupID,strengthGroupID\n" + roles);
        run.Level.Table(WeaponCfg.Schema, "id,damage,distance,model,cost\n1,20,250,,300\n1,40,500,,370\n");
        run.Level.Table(StrengthCfg.Schema, "id,HP,distance,sizeChange,cost\n1,200,250,1,280\n1,400,500,1.5,340\n");
        Squirm.Game.Characters.CharacterKit.Register(Engine);
        var doc = "{\"name\": \"BossCourse\", \"pieces\": [" + floor + (pieces.Length > 0 ? ", " + pieces : "") + "]}";
        var template = LevelFixture.Document(doc);
        for (var id = 1; id <= 3; id++)
        {
            Engine.Resources.Register("Levels/L" + id, () => template);
        }
        run.Level.PrepareScene = c =>
        {
            var controller = (ProbeRunController)c;
            var (runner, follow) = RunPlayerBuilder.Build(new Vector3(0f, 2f, 0f), evolve: true);
            Player = (AlienEvolvePlayer)runner;
            tune?.Invoke(Player);
            Camera = new GameObject("CM vcam1").AddComponent<FollowCamera>();
            Camera.Follow = follow.transform;
            controller.virtualCamera = Camera;
            controller.mainCamera = new GameObject("Main Camera").AddComponent<Camera>();
            BossCamera = new GameObject("CM vcam2").AddComponent<FollowCamera>();
            BossCamera.gameObject.SetActive(false);
            controller.personVirtualCamera = BossCamera;
            AudioManager.Create();
        };
        Engine.Input.ScreenSize = new Vector2(540, 960);
    }

    public Engine Engine => run.Engine;

    public AlienEvolvePlayer Player { get; private set; } = null!;

    public FollowCamera Camera { get; private set; } = null!;

    public FollowCamera BossCamera { get; private set; } = null!;

    public ProbeRunController Controller => run.Controller;

    public MainUI Hud => run.Hud;

    public Boss Boss => Boss.ins ?? throw new InvalidOperationException("no boss in the level");

    public List<ServiceCall> Calls(string service, string operation) => run.Calls(service, operation);

    /// <summary>Builds the scene; the level waits for the first touch.</summary>
    public ProbeRunController Start() => run.Start();

    /// <summary>Builds the scene and starts the run as a first touch in the lower middle of the screen would.</summary>
    public ProbeRunController StartRunning()
    {
        var c = Start();
        Engine.Input.Press(new Vector2(270, 800));
        Frames(1);
        Engine.Input.Release();
        Frames(1);
        return c;
    }

    public void Frames(int count = 1) => run.Level.Frames(count);

    public void Seconds(float seconds) => run.Level.Seconds(seconds);

    /// <summary>Runs frames until the condition holds; fails, saying what was awaited, after <paramref name="seconds"/>.</summary>
    public void Until(Func<bool> condition, string what, float seconds = 20f, Func<string>? state = null)
    {
        for (var i = 0; i < (int)(seconds * 60f); i++)
        {
            if (condition())
            {
                return;
            }
            Frames(1);
        }
        throw new Xunit.Sdk.XunitException("not within " + seconds + " s: " + what + (state is null ? "" : " (" + state() + ")"));
    }

    /// <summary>A tap outside the interface.</summary>
    public void Tap()
    {
        Engine.Input.Press(new Vector2(270, 700));
        Frames(1);
        Engine.Input.Release();
        Frames(1);
    }

    public List<string> Errors() => run.Level.Errors();

    public void Dispose() => run.Dispose();
}
