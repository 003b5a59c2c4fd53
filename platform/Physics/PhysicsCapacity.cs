using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Dynamics;

namespace Squirm.Platform;

/// <summary>
/// Room made up front in the physics library's own collections, so that a step in a settled world allocates
/// nothing. Each physics body keeps the set of its contacts, which starts without storage and grows the first
/// time the body is touched: on a course of hundreds of obstacles, crates and balls keep reaching an obstacle
/// nothing touched before. A moving body also lists the moving bodies it touches. The world keeps its contact
/// pairs in shards that start small and grow whenever one holds more pairs than ever, and keeps ended pairs for
/// reuse in a store that grows whenever more end at once than ever. The library offers no capacity setting for
/// any of them, so the fields are reached directly; should a new version of the library rename them, making the
/// world or its first body fails loudly (and the physics tests with it). Each step also sorts the contacts and
/// constraints of the awake groups of bodies into lists, and keeps lists of the groups and of the pairs that began and
/// ended, all grown whenever a step holds more than any before it: they are made large enough for a crowded course.
/// </summary>
internal static class PhysicsCapacity
{
    /// <summary>Contacts a static body holds without growing: an obstacle is rarely touched by more at once.</summary>
    public const int StaticBodyContacts = 3;

    /// <summary>Contacts (and touching moving bodies) a moving body holds without growing: a crate on the floor against a wall and neighbours.</summary>
    public const int MovingBodyContacts = 8;

    /// <summary>Contact pairs each shard of the world's pair table holds without growing.</summary>
    public const int PairsPerShard = 64;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactSet(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> EndedPairs(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> Connections(RigidBody body);

    /// <summary>
    /// Gives a new body room for <paramref name="contacts"/> contacts; a moving body also for as many bodies it
    /// touches or is joined to (the library links moving bodies that touch into groups solved together).
    /// </summary>
    public static void Reserve(RigidBody body, int contacts, bool moving)
    {
        ContactSet(body).EnsureCapacity(contacts);
        if (moving)
        {
            Connections(body).EnsureCapacity(contacts);
        }
    }

    /// <summary>The other bodies a body can be linked to before its list of links must grow.</summary>
    public static int ConnectionRoom(RigidBody body) => Connections(body).Capacity;

    /// <summary>The contacts a body holds before its contact set must grow.</summary>
    public static int ContactRoom(RigidBody body) => ContactSet(body).EnsureCapacity(0);

    /// <summary>
    /// Gives every shard of the world's pair table room for <see cref="PairsPerShard"/> pairs, the store of ended
    /// pairs (kept for reuse) room for all of them, and the step's lists the room of <see cref="StepLists"/>.
    /// </summary>
    public static void Reserve(World world)
    {
        var shards = Shards(world);
        for (var i = 0; i < shards.Length; i++)
        {
            shards[i].EnsureCapacity(PairsPerShard);
        }
        EndedPairs(world).EnsureCapacity(shards.Length * PairsPerShard);
        foreach (var (field, room) in StepLists)
        {
            EnsureRoom(world, field, room);
        }
    }

    /// <summary>The room of one of the step's lists (<see cref="StepLists"/>) before it must grow.</summary>
    public static int StepListRoom(World world, string field) => EnsureRoom(world, field, 0);

    // The lists are of types the library keeps to itself, so they are reached by reflection (as the world is made).
    private static int EnsureRoom(World world, string field, int room)
    {
        var list = typeof(World).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(world)
            ?? throw new MissingFieldException(nameof(World), field);
        var ensure = list.GetType().GetMethod("EnsureCapacity", new[] { typeof(int) })
            ?? throw new MissingMethodException(list.GetType().Name, "EnsureCapacity");
        return (int)ensure.Invoke(list, new object[] { room })!;
    }

    /// <summary>The step's own lists (by their names in the library) and the room each is made with.</summary>
    internal static readonly (string Field, int Room)[] StepLists =
    {
        ("sortedContacts", 4096),
        ("sortedConstraints", 4096),
        ("sortedSmallConstraints", 1024),
        ("islandRanges", 1024),
        ("handleToIsland", 2048),
        ("dispatchArbiters", 1024),
        ("retiredArbiters", 1024),
        ("inactivateIslands", 512),
    };

    /// <summary>The ended pairs the world keeps before its store of them must grow.</summary>
    public static int EndedPairRoom(World world) => EndedPairs(world).EnsureCapacity(0);

    /// <summary>The fewest pairs any shard of the world's pair table holds before it must grow.</summary>
    public static int PairRoom(World world)
    {
        var shards = Shards(world);
        var least = int.MaxValue;
        for (var i = 0; i < shards.Length; i++)
        {
            least = Math.Min(least, shards[i].EnsureCapacity(0));
        }
        return least;
    }

    /// <summary>The shards of the world's pair table (a type the library keeps to itself, so read by reflection).</summary>
    private static Dictionary<ArbiterKey, Arbiter>[] Shards(World world)
    {
        const BindingFlags Fields = BindingFlags.Instance | BindingFlags.NonPublic;
        var table = typeof(World).GetField("arbiters", Fields)?.GetValue(world)
            ?? throw new MissingFieldException(nameof(World), "arbiters");
        return table.GetType().GetField("dictionaries", Fields)?.GetValue(table) as Dictionary<ArbiterKey, Arbiter>[]
            ?? throw new MissingFieldException(table.GetType().Name, "dictionaries");
    }
}
