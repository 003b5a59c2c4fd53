/*
 * Follows single legs and arms of one body through growth, holding, jumps, death and return to the
 * pool. xUnit builds the class anew for each test, so the fixture and body are not shared between
 * tests. A test plants legs through Plant or asks the body for a hand, then alternates scene
 * changes with f.Frames, which lets the limbs react. Checks made without a frame in between pin
 * down what a call or property does at once.
 */
using System.Numerics;
using MimicSpace;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Creature;

public sealed class LimbTests : IDisposable
{
    private readonly CreatureFixture f = new();
    private readonly Mimic body;

    public LimbTests()
    {
        // A body in the air with nothing below: it places no legs of its own, so the test plants them by hand.
        body = CreatureFixture.Body(new Vector3(0f, 1f, 0f));
        // Tests start after one frame has run, so the body's hidden arms are expected to exist
        // already.
        f.Frames(1);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Finds the requested leg among the body's active ones by its exact foot position and a
    /// progression of zero. The search therefore has to come before the next frame lets the leg
    /// grow. If two ungrown legs share a foot, the last one found is returned. The default lifeTime
    /// of zero gives the leg no end of its own, so it stays until something else kills it.
    /// </summary>
    private Leg Plant(Vector3 foot, float growCoef = 30f, float lifeTime = 0f, Transform? footParent = null, Collider? surface = null)
    {
        body.RequestLeg(foot, body.legResolution, body.maxLegDistance, growCoef, body, lifeTime, footParent, surface);
        var legs = body.GetComponentsInChildren<Leg>();
        Leg? newest = null;
        foreach (var leg in legs)
        {
            if (leg.footPosition == foot && leg.progression == 0f)
            {
                newest = leg;
            }
        }
        return newest ?? throw new InvalidOperationException("no leg was planted");
    }

    [Fact]
    public void ALifetimeThatEndsWhileTooFewLegsArePlantedWaitsForThemThenKillsOnce()
    {
        Assert.Equal(8, body.minimumAnchoredParts);
        // One planted leg is below the minimum of eight, so its growTarget must stay 1 even when
        // the half second is over.
        var aging = Plant(new Vector3(2f, 0f, 0f), lifeTime: 0.5f);
        f.Frames(60);
        Assert.Equal(1, body.deployedLegs);
        Assert.Equal(1f, aging.growTarget);

        // Seven more legs bring the count to exactly eight, the least that lets the overdue leg
        // go.
        for (var i = 0; i < 7; i++)
        {
            Plant(new Vector3(-2f, 0f, i * 0.1f));
        }
        Assert.Equal(8, body.legCount);
        Assert.True(f.FramesUntil(() => aging.growTarget == 0f, 60), "the leg dies once enough are planted");
        Assert.True(body.deployedLegs >= 7);
        Assert.Equal(7, body.legCount);
        // A second kill of the same leg would take the count from 7 to 6 during these frames.
        f.Frames(30);
        Assert.Equal(7, body.legCount);
    }

    [Fact]
    public void ALegThatDiedBeforeItsLifetimeEndedIsNotKilledAgain()
    {
        // Eight planted legs meet the minimum, so a shortage cannot be what keeps the ninth from
        // being killed when its lifetime ends.
        for (var i = 0; i < 8; i++)
        {
            Plant(new Vector3(-2f, 0f, i * 0.1f));
        }
        f.Frames(60);
        Assert.Equal(8, body.deployedLegs);
        // Growing at 1 instead of 30 leaves the leg unfinished when it is told to die, and its
        // lifetime runs out only later, in the last 30 frames.
        var slow = Plant(new Vector3(2f, 0f, 0f), growCoef: 1f, lifeTime: 0.3f);
        f.Frames(6);
        slow.Die();
        // The repeated call must change nothing: the count goes from 9 to 8 once, not to 7.
        slow.Die();
        Assert.Equal(8, body.legCount);
        f.Frames(30);
        Assert.Equal(8, body.legCount);
    }

    [Fact]
    public void AFullyGrownLegIsDrawnWithFortyTwoPointsAndItsTube()
    {
        var leg = Plant(new Vector3(3f, 0f, 2f), growCoef: 60f);
        f.Frames(1);
        Assert.Equal(1f, leg.progression);
        var line = leg.GetComponent<LineRenderer>()!;
        // The same 42 points that LimbCurve.Sample gives at full growth and resolution 40, so the
        // foot is at index 41.
        Assert.Equal(42, line.positionCount);
        Assert.Equal(new Vector3(0f, 1f, 0f), line.GetPosition(0));
        Assert.True(Vector3.Distance(new Vector3(3f, 0f, 2f), line.GetPosition(41)) < 1e-4f);
        var tube = leg.GetComponent<CylinderMesh>()!;
        Assert.Equal(41 * tube.verticeCount + 1, tube.mesh!.VertexCount);
        Assert.False(line.enabled, "the tube draws the leg instead of the line");
        Assert.Equal(leg.RandomSize * body.legSize, line.startWidth, 5);
    }

    [Fact]
    public void AWallBetweenTheFootAndTheBodyKillsTheLeg()
    {
        var leg = Plant(new Vector3(4f, 0f, 0f));
        f.Frames(10);
        Assert.Equal(1f, leg.growTarget);
        // The box spans x from 1.75 to 2.25 and y from -1 to 3. The line from the body at height 1
        // to the foot passes x = 2 at height 0.5, so it is blocked. Adding the wall after ten
        // frames shows that sight is tested on a living leg, not just when it is planted.
        CreatureFixture.Box("Wall", new Vector3(2f, 1f, 0f), new Vector3(0.5f, 4f, 4f));
        f.Frames(1);
        Assert.Equal(0f, leg.growTarget);
    }

    [Fact]
    public void ALegLeftBehindDiesOnlyAfterItsMinimumLife()
    {
        var leg = Plant(new Vector3(2f, 0f, 0f));
        // The body moves away at once: the foot is far behind the point ahead of it, but the leg is too young.
        body.transform.parent!.Position = new Vector3(0f, 1f, 20f);
        f.Frames(6);
        Assert.Equal(1f, leg.growTarget);
        Assert.True(f.FramesUntil(() => leg.growTarget == 0f, 60));
        Assert.True(f.FramesUntil(() => !leg.gameObject.ActiveSelf, 120), "a withdrawn leg is pooled and hidden");
        Assert.Contains(leg.gameObject, body.availableLegPool);
        // Pooling also clears the line, so a reused leg does not start with its old points.
        Assert.Equal(0, leg.GetComponent<LineRenderer>()!.positionCount);
    }

    [Fact]
    public void AFootOnAMovingSurfaceRidesItUntilTheEndOfTheNextJump()
    {
        // The box is 1 high and centred at -0.5, so its top lies at y = 0, right under the planted
        // foot.
        var platform = CreatureFixture.Box("Platform", new Vector3(3f, -0.5f, 0f), new Vector3(2f, 1f, 2f));
        var leg = Plant(new Vector3(3f, 0f, 0f), footParent: platform.transform, surface: platform.GetComponent<BoxCollider>());
        platform.transform.Position += new Vector3(0f, 0f, 1f);
        CreatureFixture.Near(new Vector3(3f, 0f, 1f), leg.GetFootPosition());

        // A jump puts the riding foot back where it was planted; it keeps riding during the jump.
        body.IsJumping = true;
        CreatureFixture.Near(new Vector3(3f, 0f, 0f), leg.GetFootPosition());
        platform.transform.Position += new Vector3(0f, 0f, 1f);
        CreatureFixture.Near(new Vector3(3f, 0f, 1f), leg.GetFootPosition());

        body.IsJumping = false;
        // Landing writes the ridden position into footPosition and lets go of the platform, so the
        // platform's next move leaves the foot at z = 1.
        CreatureFixture.Near(new Vector3(3f, 0f, 1f), leg.footPosition);
        Assert.Null(leg.footTf);
        platform.transform.Position += new Vector3(0f, 0f, 1f);
        CreatureFixture.Near(new Vector3(3f, 0f, 1f), leg.GetFootPosition());
    }

    [Fact]
    public void AFootTravelsWithTheBodyDuringAJumpAndIsPlantedWhereItLands()
    {
        var leg = Plant(new Vector3(-3f, 0f, 0f));
        f.Frames(10);
        body.IsJumping = true;
        Assert.True(leg.isJumping);
        body.transform.parent!.Position += new Vector3(0f, 2f, 5f);
        CreatureFixture.Near(new Vector3(-3f, 2f, 5f), leg.GetFootPosition());
        // The body comes down to its starting height but stays 5 further along z, which puts the
        // landed foot at (-3, 0, 5).
        body.transform.parent!.Position -= new Vector3(0f, 2f, 0f);
        body.IsJumping = false;
        Assert.False(leg.isJumping);
        CreatureFixture.Near(new Vector3(-3f, 0f, 5f), leg.footPosition);
        Assert.Equal(leg.footPosition, leg.GetFootPosition());
    }

    [Fact]
    public void ADyingLegWithItsFootFollowingTheBodyStaysCarriedPastTheLanding()
    {
        body.isDieLegFollowBody = true;
        // Slow growth keeps the leg from being fully withdrawn before the jump and landing are
        // over.
        var leg = Plant(new Vector3(-3f, 0f, 0f), growCoef: 1f);
        f.Frames(10);
        body.IsJumping = true;
        // The leg has to die between the start and the end of the jump, since the landing is what
        // would otherwise plant it again.
        leg.Die();
        body.IsJumping = false;
        Assert.True(leg.isJumping, "a dying leg that follows the body is not planted again");
        body.transform.parent!.Position += new Vector3(0f, 0f, 4f);
        CreatureFixture.Near(new Vector3(-3f, 0f, 4f), leg.GetFootPosition());
    }

    [Fact]
    public void AnArmReportsItsHoldOnceAndWithdrawsToWhereItLetGo()
    {
        // The listener sits on the body's parent, so the hold report has to reach that object and
        // not just the body.
        var listener = body.transform.parent!.gameObject.AddComponent<HoldListener>();
        var target = new GameObject("Person").transform;
        target.Position = new Vector3(3f, 0f, 3f);
        var hand = body.RequestHand(target)!;
        Assert.NotNull(hand);
        Assert.Same(body.transform, hand.transform.parent);
        Assert.True(f.FramesUntil(() => hand.isHold, 120));
        f.Frames(10);
        Assert.Single(listener.held);
        Assert.Same(hand, listener.held[0]);
        Assert.True(hand.progression >= 0.98f);

        target.Position = new Vector3(4f, 0f, 3f);
        f.Frames(1);
        CreatureFixture.Near(new Vector3(4f, 0f, 3f), hand.handles[7]);

        // Retracting fixes the hold point at the target's place at that moment. The target then
        // moves to (10, 0, 10) without drawing the tip along, though GetHoldTf still returns it.
        hand.Retract();
        CreatureFixture.Near(new Vector3(4f, 0f, 3f), hand.holdPoint);
        target.Position = new Vector3(10f, 0f, 10f);
        var before = hand.progression;
        f.Frames(20);
        Assert.True(hand.progression < before);
        CreatureFixture.Near(new Vector3(4f, 0f, 3f), hand.GetHoldPoint());
        CreatureFixture.Near(new Vector3(4f, 0f, 3f), hand.handles[7]);
        Assert.Same(target, hand.GetHoldTf());
        Assert.Single(listener.held);
    }

    [Fact]
    public void TheBodyMakesItsArmsAsItStartsAndReachesWithThemBeforeCopyingMore()
    {
        // The prepared arms are inactive, so the search finds them only when told to include
        // inactive objects.
        var arms = body.GetComponentsInChildren<Hand>(true);
        Assert.Equal(Mimic.PreparedArms, arms.Length);
        Assert.All(arms, a => Assert.False(a.gameObject.ActiveSelf));
        var targets = new List<Transform>();
        var reached = new List<Hand>();
        // The bound is inclusive on purpose: it asks for one arm more than were prepared, which
        // forces a single copy.
        for (var i = 0; i <= Mimic.PreparedArms; i++)
        {
            var target = new GameObject("Person" + i).transform;
            target.Position = new Vector3(i - 3f, 0f, 4f);
            targets.Add(target);
            reached.Add(body.RequestHand(target)!);
        }
        // The made arms first, every one reaching afresh for its own target; one copy more when all are out.
        Assert.Equal(Mimic.PreparedArms, reached.Take(Mimic.PreparedArms).Intersect(arms).Count());
        Assert.DoesNotContain(reached[^1], arms);
        Assert.Equal(Mimic.PreparedArms + 1, body.GetComponentsInChildren<Hand>(true).Length);
        // No frame has run since the requests, so an arm must show its new target with no progress
        // and no points left in its line.
        for (var i = 0; i < reached.Count; i++)
        {
            Assert.True(reached[i].gameObject.ActiveInHierarchy);
            Assert.Same(targets[i], reached[i].GetHoldTf());
            Assert.Equal(0f, reached[i].progression);
            Assert.Equal(0, reached[i].lineRenderer!.positionCount);
        }
        f.Frames(2);
        Assert.All(reached, a => Assert.True(a.lineRenderer!.positionCount > 1));
    }

    [Fact]
    public void AnArmWhoseTargetIsDestroyedKeepsReachingForWhereItWasLastSeen()
    {
        var target = new GameObject("Box").transform;
        target.Position = new Vector3(-2f, 0f, 4f);
        var hand = body.RequestHand(target)!;
        // These frames let the arm see the target before it is destroyed; the remembered place is
        // what it reaches for afterwards.
        f.Frames(5);
        EngineObject.Destroy(target.gameObject);
        f.Frames(5);
        CreatureFixture.Near(new Vector3(-2f, 0f, 4f), hand.GetHoldPoint());
        // Retracting has to take the hold point from that remembered place, because the target's
        // transform is gone.
        hand.Retract();
        CreatureFixture.Near(new Vector3(-2f, 0f, 4f), hand.holdPoint);
    }
}
