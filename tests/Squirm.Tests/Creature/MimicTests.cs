using System.Numerics;
using MimicSpace;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Creature;

public sealed class MimicTests : IDisposable
{
    private readonly CreatureFixture f = new();

    public void Dispose() => f.Dispose();

    // A body standing still above the floor, looking to move along +z, whose legs live until something kills them.
    private static Mimic StillBody(Vector3 at, Action<Mimic>? setup = null) => CreatureFixture.Body(at, m =>
    {
        m.velocity = Vector3.UnitZ;
        m.minLegLifetime = 0f;
        m.maxLegLifetime = 0f;
        setup?.Invoke(m);
    });

    [Fact]
    public void PlacementStopsWhileMoreThanSixteenLegsLiveAndResumesAtSixteen()
    {
        CreatureFixture.Floor();
        var body = StillBody(new Vector3(0f, 1f, 0f));
        Assert.True(f.FramesUntil(() => body.legCount == 20, 300), $"the body fills up, {body.legCount} legs");
        Assert.Equal(20, body.GenLegCount);
        Assert.Equal(20, body.maxLegs);
        // Full is noticed once the pause after the last placement is over.
        Assert.True(f.FramesUntil(() => body.isInitLegsFinish, 30));

        var legs = CreatureFixture.LivingLegs(body);
        for (var i = 0; i < 3; i++)
        {
            legs[i].Die();
        }
        Assert.Equal(17, body.legCount);
        f.Frames(60);
        Assert.Equal(20, body.GenLegCount);
        Assert.Equal(17, body.legCount);

        legs[3].Die();
        Assert.Equal(16, body.legCount);
        Assert.True(f.FramesUntil(() => body.GenLegCount == 24, 60), "a placement follows once sixteen legs are left");
        Assert.Equal(20, body.legCount);
        // The placement took pooled legs while the fourth was still withdrawing: the body owns the legs it started
        // with, twenty it may plant and two placements of four more, and made no new copy.
        Assert.Equal(28, body.GetComponentsInChildren<Leg>(includeInactive: true).Length);
        Assert.NotEmpty(body.availableLegPool);
    }

    [Fact]
    public void TheBodyGrowsOnLegsPooledAtItsStartAndTakesWithdrawnLegsBackWithoutGrowingItsPool()
    {
        CreatureFixture.Floor();
        var body = StillBody(new Vector3(0f, 1f, 0f));
        f.Frames(1);
        // As many leg objects as the body may plant and two placements more, made with it: growing to full makes none.
        Assert.Equal(body.PoolSize, body.GetComponentsInChildren<Leg>(includeInactive: true).Length);
        Assert.True(f.FramesUntil(() => body.legCount == body.maxLegs, 300), $"the body fills up, {body.legCount} legs");
        Assert.Equal(body.PoolSize, body.GetComponentsInChildren<Leg>(includeInactive: true).Length);
        Assert.Equal(body.PoolSize - body.maxLegs, body.availableLegPool.Count);

        // Every leg dies and withdraws at once: the pool takes them all back into the room it has.
        var room = body.availableLegPool.Capacity;
        Assert.True(room >= body.PoolSize, $"the pool has room for {room} legs");
        // No new placements meanwhile.
        body.enabled = false;
        foreach (var leg in CreatureFixture.LivingLegs(body))
        {
            leg.Die();
        }
        Assert.True(f.FramesUntil(() => body.availableLegPool.Count == body.PoolSize, 300), $"{body.availableLegPool.Count} legs pooled");
        Assert.Equal(room, body.availableLegPool.Capacity);
    }

    [Fact]
    public void LegsPooledAtTheStartWaitBelowWithdrawnOnesAndTheBodyTopsItsPoolUpWhenItMayPlantMore()
    {
        CreatureFixture.Floor();
        var body = StillBody(new Vector3(0f, 1f, 0f));
        f.Frames(1);
        var planted = CreatureFixture.LivingLegs(body);
        Assert.NotEmpty(planted);
        planted[0].Die();
        Assert.True(f.FramesUntil(() => body.availableLegPool.Contains(planted[0].gameObject), 300), "the leg is withdrawn and pooled");
        // The most recently pooled leg is the next one planted.
        Assert.Same(planted[0].gameObject, body.availableLegPool[^1]);

        var before = body.GetComponentsInChildren<Leg>(includeInactive: true).Length;
        body.numberOfLegs += 2;
        body.UpdateData();
        // The new legs go below the withdrawn one, which is still the next planted.
        f.Frames(1);
        Assert.Same(planted[0].gameObject, body.availableLegPool[^1]);
        f.Frames(1);
        Assert.Equal(before + 2 * body.partsPerLeg, body.GetComponentsInChildren<Leg>(includeInactive: true).Length);
    }

    [Fact]
    public void ABodyGrownByManyPlacementsAtOnceMakesItsNewLegsOnePlacementAFrame()
    {
        CreatureFixture.Floor();
        var body = StillBody(new Vector3(0f, 1f, 0f));
        f.Frames(1);
        var owned = body.GetComponentsInChildren<Leg>(includeInactive: true).Length;
        body.numberOfLegs += 10;
        body.UpdateData();
        Assert.Equal(owned, body.GetComponentsInChildren<Leg>(includeInactive: true).Length);
        for (var frame = 0; frame < 10; frame++)
        {
            f.Frames(1);
            var now = body.GetComponentsInChildren<Leg>(includeInactive: true).Length;
            Assert.Equal(owned + body.partsPerLeg, now);
            owned = now;
        }
        f.Frames(1);
        Assert.Equal(owned, body.GetComponentsInChildren<Leg>(includeInactive: true).Length);
        Assert.Equal(body.PoolSize, owned);
    }

    [Fact]
    public void LegsMadeAheadForTheLargestBodyCarryItsGrowthWithoutNewCopies()
    {
        CreatureFixture.Floor();
        var body = StillBody(new Vector3(0f, 1f, 0f));
        f.Frames(1);
        var owned = body.GetComponentsInChildren<Leg>(includeInactive: true).Length;
        Assert.Equal(body.PoolSize, owned);
        // Nothing to make ahead until the body is told how large it may grow.
        Assert.False(body.PrepareLegs(100));
        Assert.Equal(Mimic.PreparedArms, body.GetComponentsInChildren<Hand>(includeInactive: true).Length);
        body.largestNumberOfLegs = body.numberOfLegs + 3;
        var largestPool = body.PoolSize + 3 * body.partsPerLeg;
        var calls = 0;
        while (body.PrepareLegs(5))
        {
            calls++;
            var now = body.GetComponentsInChildren<Leg>(includeInactive: true).Length;
            Assert.True(now - owned <= 5, $"{now - owned} legs made in one call");
            owned = now;
        }
        Assert.Equal(largestPool, body.GetComponentsInChildren<Leg>(includeInactive: true).Length);
        // The arms for the largest body's reach come after the legs, within the same budget of five a call.
        Assert.Equal(Mimic.ArmsMadeAhead, body.GetComponentsInChildren<Hand>(includeInactive: true).Length);
        Assert.Equal((3 * body.partsPerLeg + Mimic.ArmsMadeAhead - Mimic.PreparedArms + 4) / 5 - 1, calls);
        Assert.True(body.LegsPrepared);
        // The made legs wait hidden below the body's own pool.
        Assert.Equal(largestPool - body.legCount, body.availableLegPool.Count);
        Assert.All(body.availableLegPool, leg => Assert.False(leg.ActiveSelf));

        body.numberOfLegs += 3;
        body.UpdateData();
        Assert.True(f.FramesUntil(() => body.legCount == body.maxLegs, 300), $"the body grows, {body.legCount} legs");
        Assert.Equal(largestPool, body.GetComponentsInChildren<Leg>(includeInactive: true).Length);
        Assert.False(body.PrepareLegs(5));
    }

    [Theory]
    [InlineData(4, new[] { 1, 1, 1, 1, 1 })]
    [InlineData(3, new[] { 1, -1, 1, -1, 1 })]
    [InlineData(1, new[] { 1, -1, 1, -1, 1 })]
    public void TheParityOfTheLegsMadeSoFarPicksTheSideOfEachPlacement(int partsPerLeg, int[] sides)
    {
        CreatureFixture.Floor();
        var body = StillBody(new Vector3(0f, 1f, 0f), m =>
        {
            m.partsPerLeg = partsPerLeg;
            m.newLegCooldown = -1f;
        });
        f.Frames(1);
        var legs = body.GetComponentsInChildren<Leg>();
        var placements = legs.Length / partsPerLeg;
        Assert.True(placements >= sides.Length, $"{placements} placements in the first frame");
        for (var k = 0; k < sides.Length; k++)
        {
            var foot = legs[k * partsPerLeg].footPosition;
            for (var i = 1; i < partsPerLeg; i++)
            {
                Assert.Equal(foot, legs[k * partsPerLeg + i].footPosition);
            }
            // Rotated 19 to 35 degrees off +z about the body's up: x keeps the side's sign and is at least d·sin 19°.
            Assert.Equal(sides[k], MathF.Sign(foot.X));
            Assert.True(MathF.Abs(foot.X) > 5.4f * MathF.Sin(19f * MathF.PI / 180f) - 0.01f, $"foot {foot}");
            Assert.InRange(foot.Y, -1e-3f, 1e-3f);
        }
    }

    [Fact]
    public void NoGroundAndNoRememberedSurfacePlacesNothingAndStartsNoPause()
    {
        var body = StillBody(new Vector3(0f, 1f, 0f));
        f.Frames(20);
        Assert.Equal(0, body.legCount);
        Assert.Equal(0, body.GenLegCount);
        Assert.True(body.canCreateLeg);

        // The same body over ground plants at once: only the missing surface held it back.
        CreatureFixture.Floor();
        f.Frames(1);
        Assert.Equal(4, body.legCount);
        Assert.False(body.canCreateLeg);
    }

    [Fact]
    public void ABodyWithoutMotionPlantsUnderItselfAndMeasuresFromItself()
    {
        CreatureFixture.Floor();
        var body = StillBody(new Vector3(2f, 1f, 3f), m => m.velocity = Vector3.Zero);
        f.Frames(1);
        Assert.Equal(new Vector3(2f, 1f, 3f), body.legPlacerOrigin);
        var legs = body.GetComponentsInChildren<Leg>();
        Assert.NotEmpty(legs);
        foreach (var leg in legs)
        {
            Assert.True(Vector3.Distance(new Vector3(2f, 0f, 3f), leg.footPosition) < 1e-3f, $"foot {leg.footPosition}");
        }
    }

    [Fact]
    public void AFootBehindAWallIsMovedOntoTheWallOnTheLineOfSight()
    {
        CreatureFixture.Floor();
        var wall = CreatureFixture.Box("Wall", new Vector3(0f, 3f, 3f), new Vector3(40f, 6f, 1f));
        var listener = wall.AddComponent<DeployListener>();
        var body = StillBody(new Vector3(0f, 1f, 0f));
        f.Frames(40);
        var legs = CreatureFixture.LivingLegs(body);
        Assert.NotEmpty(legs);
        foreach (var leg in legs)
        {
            // The wall's near face is at z = 2.5; the foot lies on the segment from the body down to the floor beyond.
            Assert.InRange(leg.footPosition.Z, 2.5f - 1e-3f, 2.5f + 1e-3f);
            Assert.InRange(leg.footPosition.Y, 0f, 1f);
            Assert.Same(wall.GetComponent<BoxCollider>(), leg.climbCollider);
        }
        Assert.Same(wall.GetComponent<BoxCollider>(), body.climbCollider);
        Assert.True(listener.deployed > 0, "the wall hears of the legs planted on it");
    }

    [Fact]
    public void AMissedCandidateUsesTheNearestPointOfTheRememberedSurface()
    {
        var floor = CreatureFixture.Box("Ledge", new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f));
        var body = StillBody(new Vector3(0f, 1f, 0f), m => m.velocity = Vector3.Zero);
        f.Frames(1);
        Assert.Same(floor.GetComponent<BoxCollider>(), body.climbCollider);
        // Moving off the ledge: the next candidates miss and the feet go to the ledge's nearest point.
        body.transform.parent!.Position = new Vector3(0f, 1f, 10f);
        f.Frames(30);
        Assert.Contains(CreatureFixture.LivingLegs(body), leg => Vector3.Distance(leg.footPosition, new Vector3(0f, 0f, 2f)) < 1e-3f);
    }

    [Fact]
    public void FewerPlacementsDestroySurplusGrowingLegsAtOnceAndKeepTheCountsTrue()
    {
        CreatureFixture.Floor();
        var body = StillBody(new Vector3(0f, 1f, 0f), m => m.newLegCooldown = -1f);
        f.Frames(60);
        Assert.Equal(20, body.legCount);
        Assert.Equal(20, body.deployedLegs);

        body.numberOfLegs = 2;
        body.UpdateData();
        Assert.Equal(8, body.maxLegs);
        Assert.Equal(8, body.legCount);
        // The destroyed legs were planted: they no longer count as planted either.
        Assert.Equal(8, body.deployedLegs);
        f.Frames(1);
        // The eight it may plant and the pooled legs of two placements of four.
        var left = body.GetComponentsInChildren<Leg>(includeInactive: true);
        Assert.Equal(16, left.Length);
    }

    [Fact]
    public void ABodyThatStartsLateLeavesTheLegsOfOtherBodiesAlone()
    {
        CreatureFixture.Floor();
        var first = StillBody(new Vector3(-10f, 1f, 0f));
        Assert.True(f.FramesUntil(() => first.legCount == 20, 300));
        var firstLegs = first.GetComponentsInChildren<Leg>(includeInactive: true).Length;

        var second = StillBody(new Vector3(10f, 1f, 0f));
        f.Frames(2);
        Assert.Equal(20, first.legCount);
        Assert.Equal(firstLegs, first.GetComponentsInChildren<Leg>(includeInactive: true).Length);
        Assert.True(second.legCount > 0);
    }

    [Fact]
    public void EachPooledLegHasItsFootNodeAndAJumpCarriesTheFeetWithThem()
    {
        CreatureFixture.Floor();
        var body = StillBody(new Vector3(0f, 1f, 0f));
        f.Frames(30);
        List<Transform> Nodes() => body.GetComponentsInChildren<Transform>(includeInactive: true).Where(t => t.gameObject.Name == "footPoint").ToList();
        var legs = body.GetComponentsInChildren<Leg>(includeInactive: true);
        var made = Nodes();
        Assert.Equal(legs.Length, made.Count);
        Assert.All(legs, leg => Assert.Single(leg.transform.children, c => c.gameObject.Name == "footPoint"));

        body.IsJumping = true;
        f.Frames(20);
        // Carried through the air by the nodes made with the legs, not by new ones.
        Assert.Equal(made, Nodes());
        body.IsJumping = false;
        f.Frames(20);
        Assert.Equal(made, Nodes());
    }

    [Fact]
    public void JumpingTellsTheLegsOnceAndPlacesNothingInTheAir()
    {
        CreatureFixture.Floor();
        var body = StillBody(new Vector3(0f, 1f, 0f));
        var listener = body.gameObject.AddComponent<JumpListener>();
        f.Frames(1);
        var before = body.GenLegCount;
        body.IsJumping = true;
        body.IsJumping = true;
        f.Frames(60);
        Assert.Equal(before, body.GenLegCount);
        body.IsJumping = false;
        body.IsJumping = false;
        Assert.Equal(new[] { "OnJump", "OnJumpEnd" }, listener.messages);
        f.Frames(30);
        Assert.True(body.GenLegCount > before);
    }
}
