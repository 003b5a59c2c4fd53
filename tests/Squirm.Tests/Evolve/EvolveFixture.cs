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
internal sealed class EvolveFixture : CourseFixtureBase
{
    public const string Floor = RunFixture.CourseFloor;

    public const string BossCourse = """
        {"piece": "FinishLine", "name": "Stage1FinishLine", "position": [0, 2, 20], "scale": [40, 4, 1]},
        {"piece": "Boss", "name": "Boss", "position": [0, 0, 70]}
        """;

    public EvolveFixture(string pieces = "", Action<AlienEvolvePlayer>? tune = null, string floor = Floor, string roles = "1,Gloop,Roles/Gloop,,,,1,1\n")
        : base(new RunFixture())
    {
        Run.Level.Table(RoleCfg.Schema, "id,roleName,model,groundTexture,sky,environment,weaponGroupID,strengthGroupID\n" + roles);
        Run.Level.Table(WeaponCfg.Schema, "id,damage,distance,model,cost\n1,20,250,,300\n1,40,500,,370\n");
        Run.Level.Table(StrengthCfg.Schema, "id,HP,distance,sizeChange,cost\n1,200,250,1,280\n1,400,500,1.5,340\n");
        Squirm.Game.Characters.CharacterKit.Register(Engine);
        Run.UseCourse("BossCourse", pieces, floor);
        Run.Level.PrepareScene = c =>
        {
            var controller = (ProbeRunController)c;
            var (runner, _, camera) = RunFixture.PlaceRunner(controller, evolve: true, tune is null ? null : r => tune((AlienEvolvePlayer)r));
            Player = (AlienEvolvePlayer)runner;
            Camera = camera;
            controller.mainCamera = new GameObject("Main Camera").AddComponent<Camera>();
            BossCamera = new GameObject("CM vcam2").AddComponent<FollowCamera>();
            BossCamera.gameObject.SetActive(false);
            controller.personVirtualCamera = BossCamera;
            AudioManager.Create();
        };
        Engine.Input.ScreenSize = new Vector2(540, 960);
    }

    public AlienEvolvePlayer Player { get; private set; } = null!;

    public FollowCamera Camera { get; private set; } = null!;

    public FollowCamera BossCamera { get; private set; } = null!;

    public Boss Boss => Boss.ins ?? throw new InvalidOperationException("no boss in the level");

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
}
