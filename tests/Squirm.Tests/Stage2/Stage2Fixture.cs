using System.Numerics;
using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Tests.Flow;
using Table;

namespace Squirm.Tests.Stage2;

/// <summary>
/// The second stage on a small course: the run-mode controller with the HUD, the fighter (as the game builds it)
/// at the origin facing +z, and level 1 built from the pieces a test gives over a floor 10 wide from z -20 to
/// 400. Level row: HP 100, damage 10, attack speed 60, range 20, gold 100, monster rates 1, reward rates 101,
/// reward curve 7.5 / 0.1 / 0.08 over 10 rows. Damage row 0 has damageBase 10; attack speed row 0 has speed 1.
/// </summary>
internal sealed class Stage2Fixture : IDisposable
{
    public const string Floor = """{"piece": "Ground", "name": "Floor", "position": [0, -0.5, 190], "scale": [10, 1, 420]}""";

    private readonly RunFixture run;

    /// <param name="pieces">The pieces laid on the fixture's floor.</param>
    /// <param name="attackSpeedRows">The attack-speed table's rows.</param>
    /// <param name="document">A whole level document to play instead of the floor and <paramref name="pieces"/>.</param>
    public Stage2Fixture(string pieces = "", string attackSpeedRows = "1,1,100\n2,1.05,110\n", string? document = null)
    {
        run = new RunFixture();
        run.Level.Table(AttackSpeedCfg.Schema, "id,speed,price\n" + attackSpeedRows);
        run.Level.Table(LevelMonsterCfg.Schema, "id,name,_hpRate,_damageRate,_attackSpeedRate,_rangeRate,_goldDropRate\n"
            + "1,Grunts,1|1.25,1|2,1|1.5,1|1,1|2\n101,Reward,3,1,1,1,1\n");
        run.Level.Table(RangeCfg.Schema, "id,range,price\n1,30,90\n");
        run.Level.Table(HPCfg.Schema, "id,hpMultiple,price\n1,1,100\n2,1.1,110\n3,1.25,130\n");
        Stage2Pieces.InstallResources(Engine);
        Squirm.Game.Characters.CharacterKit.Register(Engine);
        var doc = document ?? "{\"name\": \"Course1\", \"pieces\": [" + Floor + (pieces.Length > 0 ? ", " + pieces : "") + "]}";
        var template = LevelFixture.Document(doc);
        for (var id = 1; id <= 3; id++)
        {
            Engine.Resources.Register("Levels/L" + id, () => template);
        }
        run.PrepareRun = c =>
        {
            Fighter = FighterFigure.Build(Vector3.Zero);
            c.personPlayer = Fighter;
        };
        Engine.Input.ScreenSize = new Vector2(540, 960);
    }

    public Engine Engine => run.Engine;

    public PersonPlayer Fighter { get; private set; } = null!;

    public AlienRunPlayer Runner => run.Runner;

    /// <summary>The run's follow camera, which the fighter takes over at the hand-over.</summary>
    public FollowCamera Camera => run.Camera;

    public ProbeRunController Controller => run.Controller;

    public Squirm.Game.UI.MainUI Hud => run.Hud;

    /// <summary>Builds the scene; the fighter is not there yet.</summary>
    public ProbeRunController Start() => run.Start();

    /// <summary>Builds the scene and puts the fighter to work as the hand-over would, with a score and the damage it gives.</summary>
    public PersonPlayer StartFighter(int score = 30, float damage = 10f, bool running = true, Action<PersonPlayer>? prepare = null)
    {
        var c = Start();
        Runner.gameObject.SetActive(false);
        prepare?.Invoke(Fighter);
        Fighter.gameObject.SetActive(true);
        Fighter.InitData(score, damage, null);
        Fighter.UpdateModelByScore(score);
        c.SetState(GameController.GameState.Gaming);
        if (running)
        {
            Fighter.SetState(Actor.State.Running);
        }
        return Fighter;
    }

    public void Frames(int count = 1) => run.Level.Frames(count);

    public void Seconds(float seconds) => run.Level.Seconds(seconds);

    /// <summary>Runs until the fighter has passed <paramref name="z"/> (at most <paramref name="limit"/> seconds).</summary>
    public void RunTo(float z, float limit = 30f)
    {
        for (var i = 0; i < limit * 60f && Fighter.transform.Position.Z < z && Fighter.m_state == Actor.State.Running; i++)
        {
            Frames(1);
        }
    }

    public List<string> Errors() => run.Level.Errors();

    /// <summary>The texts of the floating tips on the HUD now.</summary>
    public List<string> Tips()
    {
        var texts = new List<string>();
        foreach (var t in Hud.GetComponentsInChildren<Squirm.Platform.UI.Text>(true))
        {
            if (t.text.StartsWith("<size=35>", StringComparison.Ordinal))
            {
                texts.Add(t.text);
            }
        }
        return texts;
    }

    public T Find<T>(string name) where T : Component
    {
        foreach (var c in Controller.alienRunLevelCur!.GetComponentsInChildren<T>(true))
        {
            if (c.gameObject.Name == name)
            {
                return c;
            }
        }
        throw new InvalidOperationException("no " + typeof(T).Name + " named " + name);
    }

    public void Dispose()
    {
        PersonPlayer.ins = null;
        RewardEnd.ins = null;
        run.Dispose();
    }
}

/// <summary>Counts the "OnBehit" messages its object receives.</summary>
public sealed class BehitRecorder : Component
{
    public int count;
    public float lastDamage;

    /// <summary>Each hit's bullet and damage, in order.</summary>
    public readonly List<(Bullet? Bullet, float Damage, Person? Shooter)> hits = new();

    public void OnBehit(object? argument)
    {
        count++;
        if (argument is BehitArgs hit)
        {
            lastDamage = hit.damage;
            hits.Add((hit.bullet, hit.damage, hit.shooter));
        }
    }
}
