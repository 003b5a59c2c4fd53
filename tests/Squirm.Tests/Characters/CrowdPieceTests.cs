/*
 * Builds people and aliens from level text and by hand, steps them in a simulated world and checks
 * what they do. The level test parses a text, builds a template, instantiates it and compares the
 * live components with the authored fields. The alien tests follow its delayed patrol, its flight
 * and the score it hands over on touch. A run player is placed before any character is made, far
 * off where it must not be noticed, and time passes only through the fixture, so each assertion
 * depends on the frames stepped before it.
 */
using System.Numerics;
using MimicSpace;
using Squirm.Game.Characters;
using Squirm.Game.Course;
using Squirm.Game.Flow;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Characters;

public sealed class CrowdPieceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share a world,
    /// and Dispose ends it after each one.
    /// </summary>
    private readonly CrowdFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void ALevelPlacesPeopleOfEveryLookWithTheirAuthoredPatrol()
    {
        var text = """
            { "pieces": [
              {"piece": "Empty", "name": "Centre", "position": [0, 0, 30]},
              {"piece": "Person1", "name": "Walker", "position": [2, 0, 10], "fields": {"AIPerson": {"patrolDistance": 6, "patrolSpeed": 3, "score": 8, "lookDistance": 0}}},
              {"piece": "Person2", "position": [4, 0, 30], "fields": {"AIPerson": {"aroundTf": {"ref": "Centre"}, "lookDistance": 0}}},
              {"piece": "Person3"}, {"piece": "Person4"}, {"piece": "Person5"},
              {"piece": "Person6", "fields": {"AIPerson": {"escapeDistance": 0, "lookIdleName": "scared", "beHoldByHandSpeed": 30}}},
              {"piece": "AIAlien", "position": [-3, 0, 5], "fields": {"AIAlien": {"score": 2}}},
            ]}
            """;
        // Persons 3 to 5 keep their default look distance, so the player stands 500 units off to
        // keep them from fleeing.
        f.Player(new Vector3(0f, 0f, -500f));
        var template = LevelTemplates.Build(LevelDocument.Parse(text, "resources/Levels/Crowd.level"), PieceRegistry.Current);
        var level = EngineObject.Instantiate(template);
        level.SetActive(true);
        f.Frames(1);
        var people = level.GetComponentsInChildren<AIPerson>();
        Assert.Equal(6, people.Length);
        // Relies on the people coming back in authored order, so that people[i] is the piece
        // "Person(i + 1)".
        for (var i = 0; i < people.Length; i++)
        {
            // "PersonN" wears the N-th look.
            var chest = Common.seekChildByName(people[i].transform, "Chest")!.GetComponent<MeshRenderer>()!;
            Assert.Equal(PersonLook.All[i].Shirt, chest.SharedMaterial!.color);
            Assert.NotNull(Common.seekChildByName(people[i].transform, "spine.003")?.GetComponent<Rigidbody>());
            Assert.Equal(11, people[i].rigidbodies.Length);
            Assert.All(people[i].GetComponentsInChildren<PersonBone>(), b => Assert.Same(people[i], b.aiPerson));
        }
        var walker = people[0];
        Assert.Equal(8, walker.score);
        Assert.Equal(AI.State.Patrol, walker.state);
        f.Seconds(1f);
        // Walker starts at z = 10; one second at speed 3 takes it about 3 units, short of the 6 at
        // which it would turn.
        Assert.Equal(13f, walker.transform.Position.Z, 1);
        // Person2 has no authored patrol distance: it is taken from the gap to its marker, (4, 0,
        // 30) to (0, 0, 30).
        Assert.Equal(4f, people[1].patrolDistance, 3);
        Assert.Equal(30f, people[5].beHoldByHandSpeed);
        Assert.Equal(2, level.GetComponentInChildren<AIAlien>()!.score);
    }

    [Fact]
    public void AnAlienStartsItsPatrolLateAndItsLegsFollowItsMovement()
    {
        f.Player(new Vector3(0f, 0f, -500f));
        var alien = Crowd.Alien(Vector3.Zero, Vector3.UnitZ);
        alien.patrolDistance = 5f;
        f.Seconds(0.3f);
        // The patrol begins between 0.3 and 0.5 seconds; the two checks bracket the delay without
        // fixing it.
        Assert.Equal(AI.State.None, alien.state);
        f.Seconds(0.2f);
        Assert.Equal(AI.State.Patrol, alien.state);
        f.Seconds(0.5f);
        var body = alien.GetComponentInChildren<Mimic>()!;
        // Patrolling at 5 units per second along +z.
        Assert.Equal(5f, body.velocity.Z, 1);
        Assert.True(alien.transform.Position.Z > 1f);
    }

    [Fact]
    public void AnAlienNoticedBeforeItsPatrolBeginsKeepsFleeing()
    {
        f.Player(new Vector3(0f, 0f, -3f));
        var alien = Crowd.Alien(Vector3.Zero, Vector3.UnitZ);
        alien.patrolDistance = 5f;
        f.Frames(2);
        Assert.Equal(AI.State.Escape, alien.state);
        // Long enough to pass the moment at which the delayed patrol would have begun and replaced
        // the Escape state.
        f.Seconds(1.5f);
        Assert.Equal(AI.State.Escape, alien.state);
        Assert.Equal(7f, alien.transform.Position.Length(), 1);
    }

    [Fact]
    public void TouchingAnAlienGivesTheRunPlayerItsScoreAndRemovesIt()
    {
        var player = f.Player(new Vector3(0f, 0.6f, -30f));
        player.scoreInit = 10;
        player.gameObject.AddComponent<SphereCollider>().radius = 0.5f;
        var rb = player.gameObject.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var alien = Crowd.Alien(new Vector3(0f, 0f, 10f), Vector3.UnitZ);
        alien.score = 3;
        // Keeps the alien from noticing the player and running off before it is touched.
        alien.lookDistance = 0f;
        f.Frames(2);
        player.transform.Position = new Vector3(0f, 0.6f, 10f);
        f.Frames(3);
        Assert.Equal(13, player.score);
        Assert.False(alien.Alive());
        // An object not tagged "Player" does nothing.
        var other = Crowd.Alien(new Vector3(5f, 0f, 0f), Vector3.UnitZ);
        other.lookDistance = 0f;
        var rock = new GameObject("Rock");
        rock.transform.Position = new Vector3(5f, 0.6f, 0f);
        rock.AddComponent<SphereCollider>().radius = 0.5f;
        rock.AddComponent<Rigidbody>().isKinematic = true;
        f.Frames(3);
        // The rock overlaps the alien at the same height and radius as the player did, so contact
        // alone must not remove it.
        Assert.True(other.Alive());
        Assert.Equal(13, player.score);
    }
}
