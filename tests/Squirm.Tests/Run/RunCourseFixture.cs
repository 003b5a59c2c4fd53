using System.Numerics;
using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Game.Flow;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Tests.Flow;
using Table;

namespace Squirm.Tests.Run;

/// <summary>A fighter standing in for the person-form player: it records what the hand-over gave it.</summary>
public sealed class TestFighter : Component, IPersonPlayer
{
    public int hp = -1;
    public float damage;
    public Finger? finger;
    public int modelScore = -1;
    public Actor.State state = Actor.State.None;
    public float hpAdded;

    public void InitData(int hp, float damage, Finger? finger)
    {
        this.hp = hp;
        this.damage = damage;
        this.finger = finger;
    }

    public void UpdateModelByScore(int score) => modelScore = score;

    public void SetState(Actor.State state) => this.state = state;

    public void AddHp(float hp) => hpAdded += hp;
}

/// <summary>
/// The game scene's run on a small course: the run-mode controller with the HUD, the run player as the game scene
/// builds it, a follow camera, and levels 1-3 built from the pieces a test gives (a wide floor is there, from z -20 to
/// 400, unless the test lays floors of its own). The run player starts at the origin facing +z.
/// </summary>
internal sealed class RunCourseFixture : CourseFixtureBase
{
    public const string Floor = RunFixture.CourseFloor;

    public RunCourseFixture(string pieces = "", string settings = RunFixture.Settings, bool withFighter = false, Action<AlienRunPlayer>? tune = null, bool withPersonCamera = true, string floor = Floor)
        : base(new RunFixture(settings))
    {
        Run.UseCourse("Course1", pieces, floor);
        Run.Level.PrepareScene = c =>
        {
            var controller = (ProbeRunController)c;
            (Runner, Follow, Camera) = RunFixture.PlaceRunner(controller, evolve: false, tune);
            if (withFighter)
            {
                var fighterObject = new GameObject("PersonPlayer");
                fighterObject.SetActive(false);
                Fighter = fighterObject.AddComponent<TestFighter>();
                controller.personPlayer = Fighter;
                if (withPersonCamera)
                {
                    PersonCamera = new GameObject("CM vcam2").AddComponent<FollowCamera>();
                    PersonCamera.gameObject.SetActive(false);
                    controller.personVirtualCamera = PersonCamera;
                }
            }
            AudioManager.Create();
        };
        Engine.Input.ScreenSize = new Vector2(540, 960);
    }

    public AlienRunPlayer Runner { get; private set; } = null!;

    public FollowPlayer Follow { get; private set; } = null!;

    public FollowCamera Camera { get; private set; } = null!;

    public FollowCamera? PersonCamera { get; private set; }

    public TestFighter? Fighter { get; private set; }

    public ServiceLog Services => Run.Services;

    /// <summary>Builds the scene and starts the run as a first touch in the lower middle of the screen would.</summary>
    public ProbeRunController StartRunning()
    {
        var c = Start();
        Engine.Input.Press(new Vector2(270, 800));
        Frames(1);
        return c;
    }

    /// <summary>Runs until the run player's root has passed <paramref name="z"/> (at most <paramref name="limit"/> seconds).</summary>
    public void RunTo(float z, float limit = 30f)
    {
        var frames = (int)(limit * 60f);
        for (var i = 0; i < frames && Runner.Alive() && Runner.gameObject.ActiveInHierarchy && Runner.transform.Position.Z < z; i++)
        {
            Frames(1);
        }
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
}
