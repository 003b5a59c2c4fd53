using System.Numerics;
using Squirm.Platform;
using Xunit;
using static Squirm.Tests.Physics.PhysicsFixture;

namespace Squirm.Tests.Physics;

/// <summary>Contact storage of the physics world is made when bodies and the world are made, not when they first touch.</summary>
[Collection(TestCollections.Physics)]
public sealed class PhysicsCapacityTests : IDisposable
{
    private readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void FirstTouchesOfObstaclesGrowNoContactStorage()
    {
        Floor();
        var obstacles = new List<Collider>();
        var crates = new List<Collider>();
        // A field of obstacles, each with a crate dropped on it and a ball dropped on the crate: well over a hundred contact pairs
        // begin after the bodies were made.
        for (var i = 0; i < 60; i++)
        {
            var at = new Vector3((i % 10) * 3f - 15f, 0f, (i / 10) * 3f - 9f);
            obstacles.Add(Box($"obstacle{i}", at + new Vector3(0f, 0.5f, 0f), Vector3.One));
            var crate = Box($"crate{i}", at + new Vector3(0f, 2f, 0f), new Vector3(0.6f, 0.6f, 0.6f));
            Body(crate);
            crates.Add(crate);
            var ball = Ball($"ball{i}", at + new Vector3(0f, 3f, 0f), 0.3f);
            Body(ball);
            crates.Add(ball);
        }
        t.Steps(1);
        var world = PhysicsWorld.Of(t.Engine).JitterWorld;
        var pairRoom = PhysicsCapacity.PairRoom(world);
        var endedRoom = PhysicsCapacity.EndedPairRoom(world);
        Assert.True(pairRoom >= PhysicsCapacity.PairsPerShard);
        var stepRooms = new Dictionary<string, int>();
        foreach (var (field, room) in PhysicsCapacity.StepLists)
        {
            stepRooms[field] = PhysicsCapacity.StepListRoom(world, field);
            Assert.True(stepRooms[field] >= room, $"{field} holds {stepRooms[field]}");
        }
        var before = new Dictionary<Collider, int>();
        foreach (var c in obstacles)
        {
            before[c] = PhysicsCapacity.ContactRoom(c.state!.Body!);
            Assert.True(before[c] >= PhysicsCapacity.StaticBodyContacts, $"{c.Name} holds {before[c]} contacts");
        }
        var links = new Dictionary<Collider, int>();
        foreach (var c in crates)
        {
            before[c] = PhysicsCapacity.ContactRoom(c.state!.Body!);
            Assert.True(before[c] >= PhysicsCapacity.MovingBodyContacts, $"{c.Name} holds {before[c]} contacts");
            links[c] = PhysicsCapacity.ConnectionRoom(c.state.Body!);
            Assert.True(links[c] >= PhysicsCapacity.MovingBodyContacts, $"{c.Name} links {links[c]} bodies");
        }

        t.Steps(120);

        foreach (var c in obstacles)
        {
            // Each obstacle is touched for the first time during the run.
            Assert.True(c.state!.Body!.Contacts.Count >= 1, $"{c.Name} has {c.state.Body.Contacts.Count} contacts");
        }
        foreach (var (c, room) in before)
        {
            Assert.Equal(room, PhysicsCapacity.ContactRoom(c.state!.Body!));
        }
        foreach (var (c, room) in links)
        {
            Assert.Equal(room, PhysicsCapacity.ConnectionRoom(c.state!.Body!));
        }
        // Crates and balls landed on each other: moving bodies were linked.
        Assert.Contains(crates, c => c.state!.Body!.Connections.Count > 0);
        Assert.Equal(pairRoom, PhysicsCapacity.PairRoom(world));
        foreach (var (field, room) in stepRooms)
        {
            Assert.Equal(room, PhysicsCapacity.StepListRoom(world, field));
        }

        // Every body lifted clear at once: all the pairs end in one step and are kept for reuse.
        foreach (var c in crates)
        {
            c.transform.Position += new Vector3(0f, 50f + crates.IndexOf(c) * 2f, 0f);
        }
        t.Steps(2);
        Assert.Equal(endedRoom, PhysicsCapacity.EndedPairRoom(world));
    }
}
