/*
 * Pins down what rays, segments, sphere overlaps and closest-point queries report about colliders.
 * Each test places shapes at round coordinates, so that the expected distance follows from a
 * centre minus a half size, and then queries through the static physics class, aliased as P. Many
 * tests query without running a step first, because queries must see objects where their
 * transforms are now. The tests that do call Steps need the world to have taken in a body, a pose
 * or a changed size beforehand.
 */
using System.Numerics;
using Squirm.Platform;
using Xunit;
using static Squirm.Tests.Physics.PhysicsFixture;
using P = Squirm.Platform.Physics;
using Squirm.Game.Flow;

namespace Squirm.Tests.Physics;

/// <summary>
/// The queries are static and act on the current engine, which each test gets from its own
/// TestEngine field.
/// </summary>
[Collection(TestCollections.Physics)]
public sealed class PhysicsQueryTests : IDisposable
{
    private readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    /// <summary>Three unit boxes in a row along +Z at z = 5, 10 and 15, on the layers Default, AI and Door.</summary>
    private (BoxCollider Near, BoxCollider Middle, BoxCollider Far) Row()
    {
        // The front faces lie half a unit before the centres, at z = 4.5, 9.5 and 14.5; the
        // distances expected below come from these.
        var near = Box("near", new Vector3(0, 0, 5), Vector3.One);
        var middle = Box("middle", new Vector3(0, 0, 10), Vector3.One, GameLayers.AI);
        var far = Box("far", new Vector3(0, 0, 15), Vector3.One, GameLayers.Door);
        return (near, middle, far);
    }

    /// <summary>
    /// The direction has length 2, yet the distance is still 4.5, so it is measured in world units
    /// and not in multiples of the direction. The boxes have no body, hence the null rigidbody.
    /// </summary>
    [Fact]
    public void RayReportsTheNearestColliderWithPointNormalAndDistance()
    {
        var (near, _, _) = Row();
        Assert.True(P.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out var hit));
        Assert.Same(near, hit.collider);
        Assert.Same(near.transform, hit.transform);
        Assert.Null(hit.rigidbody);
        Assert.Equal(4.5f, hit.distance, 3);
        AssertNear(new Vector3(0, 0, 4.5f), hit.point);
        AssertNear(new Vector3(0, 0, -1), hit.normal);
    }

    /// <summary>
    /// The near face is at 4.5, so a ray of exactly that length still counts as a hit.
    /// </summary>
    [Theory]
    [InlineData(4.4f, false)]
    [InlineData(4.5f, true)]
    [InlineData(100f, true)]
    public void RayLengthLimitsTheHit(float length, bool hits) => Assert.Equal(hits, RowRay(length, P.DefaultRaycastLayers, out _));

    /// <summary>
    /// A masked-out box doesn't block the ray: with only AI in the mask it passes through "near"
    /// and reports "middle". No box is on Player, so that case expects no hit.
    /// </summary>
    [Theory]
    [InlineData(new[] { "AI" }, "middle")]
    [InlineData(new[] { "Door" }, "far")]
    [InlineData(new[] { "AI", "Door" }, "middle")]
    [InlineData(new[] { "Player" }, null)]
    public void LayerMaskChoosesWhatTheRaySees(string[] layers, string? expected)
    {
        var hit = RowRay(100f, LayerMask.GetMask(layers), out var h);
        Assert.Equal(expected, hit ? h.collider.Name : null);
    }

    /// <summary>
    /// Builds the row and casts along it, so call it once per test; a second call would put three
    /// more boxes in the same places.
    /// </summary>
    private bool RowRay(float length, int mask, out RaycastHit hit)
    {
        Row();
        return P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, length, mask);
    }

    /// <summary>
    /// Covers order, a buffer with spare room, a buffer that is too short and a length limit. Only
    /// the first n entries of the buffer are read, since the rest hold no hit.
    /// </summary>
    [Fact]
    public void AllHitsComeNearestFirstAndAShortBufferKeepsTheNearest()
    {
        // Made far to near, so the order in the world is the reverse of the expected one.
        Box("c", new Vector3(0, 0, 15), Vector3.One);
        Ball("b", new Vector3(0, 0, 10), 0.5f, trigger: true);
        Box("a", new Vector3(0, 0, 5), Vector3.One);
        var buffer = new RaycastHit[8];
        var n = P.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer, 100f);
        Assert.Equal(new[] { "a", "b", "c" }, buffer.Take(n).Select(h => h.collider.Name));
        Assert.Equal(new[] { 4.5f, 9.5f, 14.5f }, buffer.Take(n).Select(h => MathF.Round(h.distance, 3)));

        // Three colliders are hit but there is room for two. The farthest one must be dropped,
        // whatever order the world meets them in.
        var two = new RaycastHit[2];
        Assert.Equal(2, P.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, two, 100f));
        Assert.Equal(new[] { "a", "b" }, two.Select(h => h.collider.Name));

        // The front of "c" is at 14.5, beyond the length of 12.
        Assert.Equal(new[] { "a", "b" }, P.RaycastAll(Vector3.Zero, Vector3.UnitZ, 12f).Select(h => h.collider.Name));
    }

    [Fact]
    public void TriggerCollidersStopRaysLikeSolidOnes()
    {
        // The trigger's surface is at 3 - 1 = 2, in front of the wall's face at 5.5.
        Ball("gate", new Vector3(0, 0, 3), 1f, GameLayers.Door, trigger: true);
        Box("wall", new Vector3(0, 0, 6), Vector3.One);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f));
        Assert.Equal("gate", hit.collider.Name);
        Assert.Equal(2f, hit.distance, 3);
    }

    [Fact]
    public void ARayThatStartsInsideAColliderPassesIt()
    {
        // The ray starts at the centre of this box. Neither the single ray nor the list of all
        // hits may contain it, otherwise shooters would hit themselves.
        Box("shooter", Vector3.Zero, new Vector3(2, 2, 2));
        Box("target", new Vector3(0, 0, 5), Vector3.One);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f));
        Assert.Equal("target", hit.collider.Name);
        Assert.Single(P.RaycastAll(Vector3.Zero, Vector3.UnitZ, 20f));
    }

    /// <summary>
    /// The overload without a mask skips this layer; passing every layer explicitly brings the box
    /// back.
    /// </summary>
    [Fact]
    public void IgnoreRaycastLayerIsLeftOutByDefaultOnly()
    {
        Box("hidden", new Vector3(0, 0, 5), Vector3.One, LayerMask.IgnoreRaycast);
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, 20f));
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, P.AllLayers));
    }

    /// <summary>
    /// The two ends lie just before and just behind the near face at z = 4.5.
    /// </summary>
    [Theory]
    [InlineData(4.4f, false)]
    [InlineData(4.6f, true)]
    public void SegmentReportsTheFirstColliderItCrosses(float endZ, bool hits)
    {
        Row();
        Assert.Equal(hits, P.Linecast(Vector3.Zero, new Vector3(0, 0, endZ), out var hit));
        if (hits)
        {
            Assert.Equal("near", hit.collider.Name);
        }
    }

    /// <summary>
    /// The plane's front faces up: the ray from above hits at distance 5 with an upward normal, and
    /// the same ray from below passes through.
    /// </summary>
    [Fact]
    public void MeshGroundIsHitFromItsFrontOnly()
    {
        var go = new GameObject("ground") { Layer = GameLayers.Ground };
        var mc = go.AddComponent<MeshCollider>();
        mc.mesh = Mesh.Primitive(PrimitiveType.Plane);
        var ground = LayerMask.GetMask("Ground");
        Assert.True(P.Raycast(new Vector3(1, 5, 2), Vector3.UnitY * -1, out var hit, 10f, ground));
        Assert.Same(mc, hit.collider);
        Assert.Equal(5f, hit.distance, 3);
        AssertNear(Vector3.UnitY, hit.normal);
        Assert.False(P.Raycast(new Vector3(1, -5, 2), Vector3.UnitY, 10f, ground));
        // Rays through a grid vertex and along a shared edge still hit, once per collider.
        Assert.Single(P.RaycastAll(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, ground));
        Assert.Single(P.RaycastAll(new Vector3(1, 5, 2.5f), -Vector3.UnitY, 10f, ground));
        Assert.True(P.Raycast(new Vector3(1.5f, 5, 2.5f), -Vector3.UnitY, 10f, ground));
    }

    /// <summary>
    /// The step lets the world take in the box at its first place. No step follows, so the later
    /// queries pass only if moves, the enabled flag and the active flag take effect at once.
    /// </summary>
    [Fact]
    public void QueriesSeeObjectsWhereTheyAreNowAndIgnoreDisabledColliders()
    {
        var box = Box("mover", new Vector3(0, 0, 5), Vector3.One);
        t.Steps(1);
        box.transform.Position = new Vector3(10, 0, 5);
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, 20f));
        Assert.True(P.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, 20f));

        box.enabled = false;
        Assert.False(P.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, 20f));
        box.enabled = true;
        box.gameObject.SetActive(false);
        Assert.False(P.CheckSphere(new Vector3(10, 0, 5), 1f));
        box.gameObject.SetActive(true);
        Assert.True(P.CheckSphere(new Vector3(10, 0, 5), 1f));
    }

    // An animated bone: a kinematic body on the AI layer, moved by game code between steps. Rays that cannot see its
    // layer come first (the creature's ground rays), then rays that can must find it where it stands now.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void KinematicBodiesAreSeenWhereTheyAreNowByQueriesOnTheirLayer(bool groundRayFirst, bool movedTwice)
    {
        // Masks are bit sets, so the layer number has to be shifted into place.
        var ai = 1 << GameLayers.AI;
        Floor();
        var bone = Box("bone", new Vector3(0, 1, 5), Vector3.One, GameLayers.AI);
        Body(bone, kinematic: true);
        t.Steps(2);
        bone.transform.Position = new Vector3(3, 1, 5);
        if (groundRayFirst)
        {
            // Mask 1 is layer 0 alone, where the floor lies. The ray goes through the bone without
            // seeing it, and that must not leave the bone marked as up to date at its old place.
            Assert.True(P.Raycast(new Vector3(3, 5, 5), -Vector3.UnitY, out var ground, 10f, 1));
            Assert.Equal("floor", ground.collider!.Name);
        }
        if (movedTwice)
        {
            // This second move comes after a query has already run, so a pose refreshed only once
            // between steps would be stale.
            bone.transform.Position = new Vector3(6, 1, 5);
        }
        var x = movedTwice ? 6f : 3f;
        Assert.True(P.Raycast(new Vector3(x, 5, 5), -Vector3.UnitY, out var hit, 10f, ai));
        Assert.Equal("bone", hit.collider!.Name);
        // The bone's top is at 1 + 0.5 = 1.5, and the ray starts at 5.
        Assert.Equal(3.5f, hit.distance, 3);
        // The place the bone left must be empty as well.
        Assert.False(P.Raycast(new Vector3(0, 5, 5), -Vector3.UnitY, 10f, ai));
        Assert.True(P.CheckSphere(new Vector3(x, 1, 5), 0.2f, ai));
    }

    /// <summary>
    /// A kinematic body gets its velocity from the distance it covers in a step. The query in
    /// between has to place the body for its own use without using up that distance: 0.5 in one
    /// step of 0.02 s gives 25 units per second, whereas a step that started from the queried pose
    /// would measure none.
    /// </summary>
    [Fact]
    public void AQueryThatPlacedAKinematicBodyLeavesItsNextStepSweepAsItWas()
    {
        var bone = Box("bone", new Vector3(0, 1, 5), Vector3.One, GameLayers.AI);
        var rb = Body(bone, kinematic: true);
        t.Steps(2);
        // If the step swept on from here by the same distance again, the box would end at x = 1
        // and span 0.5 to 1.5, which the last two rays would reveal.
        bone.transform.Position = new Vector3(0.5f, 1, 5);
        Assert.True(P.Raycast(new Vector3(0.5f, 5, 5), -Vector3.UnitY, 10f, 1 << GameLayers.AI));
        t.Steps(1);
        Assert.Equal(0.5f / t.Engine.Time.FixedDeltaTime, rb.velocity.X, 2);
        // The step swept it from where the last one left it, not on from where the query put it: it spans x 0 to 1.
        Assert.True(P.Raycast(new Vector3(0.2f, 5, 5), -Vector3.UnitY, 10f, 1 << GameLayers.AI));
        Assert.False(P.Raycast(new Vector3(1.2f, 5, 5), -Vector3.UnitY, 10f, 1 << GameLayers.AI));
    }

    /// <summary>
    /// The box grows to 5 along Z, so its front moves from 4.5 to 5 - 2.5 = 2.5.
    /// </summary>
    [Fact]
    public void ChangedColliderSizeIsSeenAfterTheNextStep()
    {
        var box = Box("grower", new Vector3(0, 0, 5), Vector3.One);
        box.size = new Vector3(1, 1, 5);
        t.Steps(1);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f));
        Assert.Equal(2.5f, hit.distance, 3);
    }

    /// <summary>
    /// The nearest points lie at 1.5 for box and ball, 1.6 for the capsule, 1.62 for the ground and
    /// 2.5 for "outside". Radius 1.65 therefore reaches all but the last, and 1.55 only the first
    /// two.
    /// </summary>
    [Fact]
    public void SphereOverlapFindsEveryShapeWithinReachOnceOnTheMaskedLayers()
    {
        Box("box", new Vector3(2, 0, 0), Vector3.One);
        Ball("ball", new Vector3(-2, 0, 0), 0.5f, GameLayers.AI, trigger: true);
        var capsuleGo = new GameObject("capsule");
        capsuleGo.transform.Position = new Vector3(0, 0, 2.6f);
        // Direction 2 lays the capsule along Z. Standing upright, it would come no nearer than 2.1
        // and be missed.
        capsuleGo.AddComponent<CapsuleCollider>().direction = 2;
        var ground = new GameObject("ground");
        ground.transform.Position = new Vector3(0, -1.62f, 0);
        ground.AddComponent<MeshCollider>().mesh = Mesh.Primitive(PrimitiveType.Plane);
        Box("outside", new Vector3(0, 0, -3), Vector3.One);

        Assert.Equal(new[] { "ball", "box", "capsule", "ground" }, Names(P.OverlapSphere(Vector3.Zero, 1.65f)));
        Assert.Equal(new[] { "ball" }, Names(P.OverlapSphere(Vector3.Zero, 1.65f, LayerMask.GetMask("AI"))));
        Assert.Equal(new[] { "ball", "box" }, Names(P.OverlapSphere(Vector3.Zero, 1.55f)));

        // At least box and ball are within 1.6, so the buffer of two is filled and the count stays
        // within its length.
        var buffer = new Collider[2];
        Assert.Equal(2, P.OverlapSphereNonAlloc(Vector3.Zero, 1.6f, buffer));
        Assert.True(P.CheckSphere(Vector3.Zero, 1.6f));
        Assert.False(P.CheckSphere(new Vector3(0, 5, 0), 1f));
    }

    /// <summary>
    /// Sorts by name because the overlap order isn't part of what is tested. Duplicates are kept,
    /// so a collider reported twice fails the comparison.
    /// </summary>
    private static string[] Names(Collider[] colliders) => colliders.Select(c => c.Name).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Each case is a shape, a query point and the expected answer, with the shape at the origin.
    /// The second box case lies inside and must come back unchanged.
    /// </summary>
    public static IEnumerable<object[]> ClosestPointCases() => new[]
    {
        new object[] { "box", new Vector3(5, 0.2f, 0), new Vector3(1, 0.2f, 0) },
        new object[] { "box", new Vector3(0.5f, 0.5f, 0.5f), new Vector3(0.5f, 0.5f, 0.5f) },
        new object[] { "sphere", new Vector3(0, 10, 0), new Vector3(0, 1, 0) },
        new object[] { "capsule", new Vector3(3, 0.5f, 0), new Vector3(0.5f, 0.5f, 0) },
        new object[] { "capsule", new Vector3(0, 9, 0), new Vector3(0, 1, 0) },
        new object[] { "mesh", new Vector3(1, 3, 2), new Vector3(1, 0, 2) },
    };

    [Theory]
    [MemberData(nameof(ClosestPointCases))]
    public void ClosestPointLiesOnTheSurfaceOrIsThePointInside(string kind, Vector3 query, Vector3 expected)
    {
        var go = new GameObject(kind);
        Collider c = kind switch
        {
            // A box of half size 1 made of a unit box on a scaled object.
            "box" => go.AddComponent<BoxCollider>(),
            "sphere" => go.AddComponent<SphereCollider>(),
            "capsule" => go.AddComponent<CapsuleCollider>(),
            _ => go.AddComponent<MeshCollider>(),
        };
        // The capsule has no case and keeps its default size, which the data above takes as radius
        // 0.5 and half height 1.
        switch (c)
        {
            case BoxCollider:
                go.transform.LocalScale = new Vector3(2, 2, 2);
                break;
            case SphereCollider s:
                s.radius = 1f;
                break;
            case MeshCollider m:
                m.mesh = Mesh.Primitive(PrimitiveType.Plane);
                break;
        }
        AssertNear(expected, c.ClosestPoint(query));
    }

    [Fact]
    public void ClosestPointFollowsTheObjectsRotation()
    {
        // Half of the long side is 2 and half of a short side is 0.5; the two asserts expect these
        // along Z and X after the turn.
        var box = Box("turned", Vector3.Zero, new Vector3(4, 1, 1));
        box.transform.EulerAngles = new Vector3(0, 90, 0);
        // Turned a quarter about Y, the long side lies along Z.
        AssertNear(new Vector3(0, 0, 2), box.ClosestPoint(new Vector3(0, 0, 9)));
        AssertNear(new Vector3(0.5f, 0, 0), box.ClosestPoint(new Vector3(9, 0, 0)));
    }

    /// <summary>
    /// Compares the straight-line distance between the points, not each coordinate on its own.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
