using Squirm.Tests.Data;
using System.Numerics;
using Squirm.Game.Characters;
using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Tests.Characters;

/// <summary>A floor, a stand-in run player and the crowd's people on a fresh engine.</summary>
public sealed class CrowdFixture : IDisposable
{
    public CrowdFixture()
    {
        Engine = new TestEngine();
        Engine.Engine.Resources.Files = new FolderResourceFiles(Path.Combine(RepoPaths.Root, "assets", "resources"));
        CreatureRandom.Seed(11);
        Floor = new GameObject("Floor") { Layer = GameLayers.Ground };
        Floor.transform.Position = new Vector3(0f, -0.5f, 0f);
        Floor.transform.LocalScale = new Vector3(200f, 1f, 200f);
        Floor.AddComponent<BoxCollider>();
    }

    public TestEngine Engine { get; }

    public GameObject Floor { get; }

    public void Frames(int count = 1, float dt = 1f / 60f) => Engine.Frames(count, dt);

    /// <summary>Runs whole frames of 1/60 s for about <paramref name="seconds"/>.</summary>
    public void Seconds(float seconds) => Engine.Frames((int)MathF.Round(seconds * 60f), 1f / 60f);

    /// <summary>The run player, standing at a point and facing along +z (far away unless placed).</summary>
    public AlienRunPlayer Player(Vector3 at)
    {
        var go = new GameObject("Alien") { Layer = GameLayers.Player, Tag = "Player" };
        go.transform.Position = at;
        var player = go.AddComponent<AlienRunPlayer>();
        AlienRunPlayer.ins = player;
        return player;
    }

    /// <summary>A person of the first look standing at a point, facing along +z, with fields set before it starts.</summary>
    public static AIPerson Person(Vector3 at, Action<AIPerson>? setup = null, int look = 0)
    {
        var person = Crowd.Person(PersonLook.All[look], at, Vector3.UnitZ);
        setup?.Invoke(person);
        return person;
    }

    public void Dispose()
    {
        AlienRunPlayer.ins = null;
        Engine.Dispose();
    }
}
