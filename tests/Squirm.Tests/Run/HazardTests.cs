/*
 * Builds small courses from inline JSON pieces with RunCourseFixture, steps the simulated engine,
 * and reads back what the pieces did to the run player's score, state and surroundings. Start
 * builds the scene and leaves the creature at the origin, while StartRunning also presses the
 * screen so that it runs toward +z. Find looks a piece up by the name in its JSON, so the two must
 * agree. Time passes only through Frames, Seconds, RunTo and RunFrames, so each assertion depends
 * on the total time stepped before it.
 */
using System.Numerics;
using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Run;

/// <summary>Props, spikes, saws, boxes and bridge boards acting on the run player (level row: damage 10, attack speed 60, gold 100).</summary>
public sealed class HazardTests
{
    /// <summary>
    /// The damage per second here is 10. A value of -2 takes 20 (30 to 10), 1.5 gives 15 (30 to
    /// 45), and a fixed -7 is used unscaled (30 to 23). A value of -5 would take 50 from 30, so the
    /// score stops at 0 and the creature dies.
    /// </summary>
    [Theory]
    [InlineData(-2f, false, 30, 10)]
    [InlineData(1.5f, false, 30, 45)]
    [InlineData(-7f, true, 30, 23)]
    [InlineData(-5f, false, 30, 0)]
    public void AScorePropGivesOrTakesTheLevelsDamagePerSecondTimesItsValue(float initValue, bool isFixed, int before, int after)
    {
        // The number is written with the invariant culture because a comma decimal separator would
        // break the JSON, and the flag is spelled out because bool.ToString gives "True" with a
        // capital.
        var piece = "{\"piece\": \"ScoreProp\", \"name\": \"P\", \"position\": [0, 0, 15], \"fields\": {\"Prop\": {\"initValue\": "
            + initValue.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", \"isFixedValue\": " + (isFixed ? "true" : "false") + "}}}";
        using var f = new RunCourseFixture(piece, tune: r => r.scoreInit = before);
        f.StartRunning();
        // The prop stands at z 15, so 18 is just past it. In the deadly case the runner may not
        // get that far, and RunTo then ends by its own time limit.
        f.RunTo(18f);
        Assert.Equal(after, f.Runner.score);
        Assert.False(f.Find<Prop>("P").gameObject.ActiveSelf);
        Assert.Equal(after == 0 ? Actor.State.Dead : Actor.State.Running, f.Runner.m_state);
    }

    [Fact]
    public void GoldCoinsShareTheLevelsGoldDropByTheirValues()
    {
        // Two coins of 2 and 8: the level's gold scale is 10, so the first is worth 2 × 100 / 10.
        using var f = new RunCourseFixture("""
            {"piece": "GoldCoin", "name": "Small", "position": [0, 0, 15], "fields": {"Prop": {"initValue": 2}}},
            {"piece": "GoldCoin", "name": "Large", "position": [12, 0, 15], "fields": {"Prop": {"initValue": 8}}}
            """);
        f.StartRunning();
        // The sum of the values is 2 + 8, so each point of value is worth 100 / 10 = 10 gold.
        Assert.Equal(10f, f.Controller.alienRunLevelCur!.DropGoldPerSum);
        // The runner meets only the coin at x 0. The one at x 12 still counts in the sum but is
        // not picked up, hence 2 × 10 = 20 and not 100.
        f.RunTo(18f);
        Assert.Equal(20, f.Controller.goldGained);
    }

    [Fact]
    public void SpikesHurtOnEntryAndAgainEachTimeTheyComeOutUnderSomeoneWhoStays()
    {
        // The creature waits on the spikes; they go in after 0.5 s and come out 0.5 s later, again and again.
        using var f = new RunCourseFixture("""
            {"piece": "GroundThorn", "name": "T", "position": [0, 0, 0], "fields": {"GroundThorn": {"actionInterval": 0.5}}}
            """, tune: r => r.scoreInit = 50);
        f.Start();
        // The state is set directly, without a touch, so the creature stays at the origin, on top
        // of the spikes.
        f.Controller.SetState(Squirm.Game.Flow.GameController.GameState.Gaming);
        var thorn = f.Find<GroundThorn>("T");
        // The checks fall at 0.9, 1.3, 1.8 and 2.5 s: in, out for the first bite, in again, out
        // for the second. The spikes being out at the very start costs nothing.
        f.Seconds(0.9f);
        Assert.Equal(50, f.Runner.score);
        Assert.False(thorn.isCanTrigger);
        f.Seconds(0.4f);
        Assert.Equal(40, f.Runner.score);
        f.Seconds(0.5f);
        Assert.Equal(40, f.Runner.score);
        f.Seconds(0.7f);
        Assert.Equal(30, f.Runner.score);
    }

    // The creature stands on spikes that are out; its body leaves them for a moment and comes back: a contact
    // flickering at the spikes' edge (within a step or two) is the same pass, a real step off and back a new entry.
    [Theory]
    [InlineData(0f, 40)]
    [InlineData(0.05f, 40)]
    [InlineData(0.4f, 30)]
    public void SpikesHurtAgainOnlyWhenTheBodyWasReallyOffThem(float away, int after)
    {
        using var f = new RunCourseFixture("""
            {"piece": "GroundThorn", "name": "T", "position": [0, 0, 0], "fields": {"GroundThorn": {"actionInterval": 1}}}
            """, tune: r => r.scoreInit = 50);
        f.Start();
        f.Controller.SetState(Squirm.Game.Flow.GameController.GameState.Gaming);
        var thorn = f.Find<GroundThorn>("T");
        // In after a second, out again (and hurting) from 2.1 s to 3 s.
        f.Seconds(2.2f);
        // The first bite has landed, and this outing lasts until 3 s. The longest case ends at 2.2
        // + 0.4 + 0.2 = 2.8 s, so a second loss can only come from the new entry, not from the
        // spikes' own cycle.
        Assert.True(thorn.isCanTrigger);
        Assert.Equal(40, f.Runner.score);

        // Single throws unless exactly one collider of the creature bears the body's name, so a
        // renamed body fails here and not as a wrong score.
        var body = f.Runner.GetComponentsInChildren<Collider>().Single(c => c.gameObject.Name == Prop.RunPlayerBodyName);
        Component spikes = thorn;
        // Leaving and coming back are played by calling the trigger methods by hand; the creature
        // itself does not move.
        spikes.OnTriggerExit(body);
        // The whole absence is one frame. The lower bound keeps that frame's length above zero, so
        // the 0 case still advances by a millisecond.
        f.Engine.RunFrames(1, MathF.Max(away, 1e-3f));
        spikes.OnTriggerEnter(body);
        f.Seconds(0.2f);
        Assert.Equal(after, f.Runner.score);
    }

    [Fact]
    public void SomethingElseLeavingTheSpikesDoesNotMakeTheCreatureBittenAgain()
    {
        using var f = new RunCourseFixture("""
            {"piece": "GroundThorn", "name": "T", "position": [0, 0, 0], "fields": {"GroundThorn": {"actionInterval": 1}}}
            """, tune: r => r.scoreInit = 50);
        f.Start();
        f.Controller.SetState(Squirm.Game.Flow.GameController.GameState.Gaming);
        var thorn = f.Find<GroundThorn>("T");
        f.Seconds(2.2f);
        Assert.Equal(40, f.Runner.score);

        // The passer's object does not carry the run player's body name, so its exit must not
        // count as the creature's.
        var passer = new GameObject("Person1");
        var collider = passer.AddComponent<SphereCollider>();
        Component spikes = thorn;
        spikes.OnTriggerEnter(collider);
        spikes.OnTriggerExit(collider);
        // This ends at 2.7 s, within the same outing, so any further loss would come from the
        // passer and not from the cycle.
        f.Seconds(0.5f);
        Assert.Equal(40, f.Runner.score);
    }

    [Fact]
    public void SpikesThatNeverMoveNeverHurt()
    {
        // With an interval of -1 the spikes do not cycle, and even running straight across them
        // leaves the score at 50.
        using var f = new RunCourseFixture("""
            {"piece": "GroundThorn", "name": "T", "position": [0, 0, 15], "fields": {"GroundThorn": {"actionInterval": -1}}}
            """, tune: r => r.scoreInit = 50);
        f.StartRunning();
        f.RunTo(20f);
        Assert.Equal(50, f.Runner.score);
    }

    [Fact]
    public void ASawCrossesItsTrackInTwoSecondsAndBack()
    {
        // The track's x of 30 and the saw's local -7 put it at 23. Crossing 14 units at speed 7
        // takes 2 s, so it is at 30 after one second, at 37 after two and back at 23 after four.
        using var f = new RunCourseFixture("""
            {"piece": "Empty", "name": "Track", "position": [30, 0, 60], "children": [
              {"piece": "Saw", "name": "S", "position": [-7, 0, 0], "fields": {"Saw": {"moveWidth": 14, "moveSpeed": 7}}}]}
            """);
        f.Start();
        var saw = f.Find<Saw>("S");
        f.Frames(1);
        // Precision 0 compares whole units, which absorbs the extra first frame: 7 / 60 is about
        // 0.12 units.
        Assert.Equal(23f, saw.transform.Position.X, 0);
        f.Seconds(1f);
        Assert.Equal(30f, saw.transform.Position.X, 0);
        f.Seconds(1f);
        Assert.Equal(37f, saw.transform.Position.X, 0);
        f.Seconds(2f);
        Assert.Equal(23f, saw.transform.Position.X, 0);
        Assert.Equal(60f, saw.transform.Position.Z, 3);
    }

    [Fact]
    public void ASawInTheWayCutsTheScoreAndStays()
    {
        // A sway of 0.5 at speed 0.1 practically keeps the saw in the runner's lane, so the
        // meeting does not depend on timing.
        using var f = new RunCourseFixture("""
            {"piece": "Empty", "name": "Track", "position": [0, 0, 20], "children": [
              {"piece": "Saw", "name": "S", "fields": {"Saw": {"moveWidth": 0.5, "moveSpeed": 0.1}}}]}
            """, tune: r => r.scoreInit = 40);
        f.StartRunning();
        f.RunTo(24f);
        Assert.Equal(30, f.Runner.score);
        // Unlike a score prop, which is switched off once used, the saw stays active after its
        // hit.
        Assert.True(f.Find<Saw>("S").gameObject.ActiveSelf);
    }

    /// <summary>
    /// Both limits are inclusive: 15 units at 40 degrees is reached, while 15.2 units or 41 degrees
    /// is not. Height is ignored, so a target 14 ahead and 30 up counts, though it is about 33
    /// units away in a straight line.
    /// </summary>
    [Theory]
    [InlineData(15f, 40f, 0f, true)]
    [InlineData(15f, 41f, 0f, false)]
    [InlineData(15.2f, 0f, 0f, false)]
    [InlineData(14f, 0f, 30f, true)]
    [InlineData(10f, 170f, 0f, false)]
    public void ArmsReachAheadWithinTheirRangeAndFortyDegreesWhateverTheHeight(float distance, float degrees, float up, bool reached)
    {
        using var f = new RunCourseFixture();
        f.Start();
        var p = f.Runner.transform.Position;
        var a = degrees * MathF.PI / 180f;
        // The creature faces +z, so the angle is measured from z: sine gives the sideways part and
        // cosine the forward part.
        var target = p + new Vector3(MathF.Sin(a) * distance, up, MathF.Cos(a) * distance);
        Assert.Equal(reached, f.Runner.InReach(target, 15f));
    }

    [Fact]
    public void ABoxsPiecesWaitInThePhysicsUnseenAndTouchingNothingUntilItBreaks()
    {
        using var f = new RunCourseFixture("""{"piece": "Box", "name": "B", "position": [0, 0.8, 18], "scale": [1.6, 1.6, 1.6]}""");
        f.Start();
        var box = f.Find<Box>("B");
        var demolition = box.GetComponent<Demolition>()!;
        // A copy of the list, so the later loops go over the same eight pieces whatever the
        // demolition does with its own.
        var pieces = new List<GameObject>(demolition.pieces);
        Assert.Equal(8, pieces.Count);
        f.Frames(30);
        foreach (var piece in pieces)
        {
            Assert.True(piece.ActiveInHierarchy);
            Assert.False(piece.GetComponent<MeshRenderer>()!.enabled);
            Assert.Equal(Squirm.Game.Flow.GameLayers.NoCollision, piece.Layer);
            Assert.True(piece.GetComponent<Rigidbody>()!.isKinematic);
            // Still inside the box: nothing pushed it out.
            Assert.Same(box.transform, piece.transform.parent);
        }
        // Read before the break, because the pieces are expected to leave the NoCollision layer
        // for this one.
        var boxLayer = box.gameObject.Layer;
        demolition.Release();
        demolition.Break();
        f.Frames(2);
        foreach (var piece in pieces)
        {
            Assert.True(piece.GetComponent<MeshRenderer>()!.enabled);
            Assert.Equal(boxLayer, piece.Layer);
            Assert.False(piece.GetComponent<Rigidbody>()!.isKinematic);
        }
        // Scattered by the physics: they fly apart.
        float Spread() => pieces.Max(a => pieces.Max(b => Vector3.Distance(a.transform.Position, b.transform.Position)));
        // Spread is the largest distance between any two pieces. Measuring it two frames after the
        // break means the extra unit must come from their flight.
        var together = Spread();
        f.Seconds(0.5f);
        Assert.True(Spread() > together + 1f, $"the pieces spread from {together} to {Spread()}");
    }

    [Fact]
    public void AGrabbedBoxIsFlungAheadBreaksIntoPiecesAndThePiecesFadeAway()
    {
        using var f = new RunCourseFixture("""{"piece": "Box", "name": "B", "position": [0, 0.8, 18], "scale": [1.6, 1.6, 1.6]}""");
        f.Start();
        var box = f.Find<Box>("B");
        Assert.Contains(box, f.Controller.boxList);
        f.Engine.Input.Press(new Vector2(270, 800));
        f.Frames(2);
        // Eighteen units ahead is beyond the arms' reach; a few units on it is not.
        Assert.Contains(box, f.Controller.boxList);
        // Waits at most a second of frames for the box to leave boxList, which is the sign that an
        // arm has taken it.
        for (var i = 0; i < 60 && f.Controller.boxList.Contains(box); i++)
        {
            f.Frames(1);
        }
        Assert.DoesNotContain(box, f.Controller.boxList);
        // The reach is 15. The grab is noticed a frame at a time, so the runner may already be
        // slightly nearer, but not farther.
        Assert.InRange(18f - f.Runner.transform.Position.Z, 14f, 15.01f);
        Assert.NotNull(f.Runner.mimic!.GetComponentInChildren<MimicSpace.Hand>());
        var demolition = box.GetComponent<Demolition>()!;
        Assert.Equal(8, demolition.pieces.Count);
        var z0 = box.transform.Position.Z;
        Assert.False(demolition.isReleased);

        // Pieces and materials are collected now because the box is destroyed before they are
        // compared.
        var pieces = new List<GameObject>(demolition.pieces);
        var boxMaterials = box.GetComponent<MeshRenderer>()!.SharedMaterials;
        // The arm closes on the box, and the box is flung a moment later.
        var wait = 0;
        // Gives up after 180 frames, or 3 s. The frame count divided by 60 is then the delay in
        // seconds.
        for (; wait < 180 && !demolition.isReleased; wait++)
        {
            f.Frames(1);
        }
        Assert.True(demolition.isReleased);
        Assert.InRange(wait / 60f, 0.8f, 2.5f);
        f.Seconds(2.5f);
        Assert.False(box.Alive());
        Assert.All(pieces, p => Assert.True(p.Alive() || p.IsDestroyed));
        // A piece already gone counts as z0, so its transform is not read and it cannot raise the
        // maximum.
        var flown = pieces.Max(p => p.Alive() ? p.transform.Position.Z : z0);
        Assert.True(flown > z0 + 3f, "pieces flew to " + flown);
        // Each piece fades with a copy of its own, made when the box was cut, not with the box's shared material.
        var fading = new HashSet<Material>();
        foreach (var piece in pieces.Where(p => p.Alive()))
        {
            Assert.NotNull(piece.GetComponent<BoxCollider>());
            Assert.False(piece.GetComponent<Rigidbody>()!.isKinematic);
            var material = piece.GetComponent<MeshRenderer>()!.SharedMaterial!;
            // Add returns false for a material already in the set, so two pieces sharing one would
            // fail here.
            Assert.True(fading.Add(material));
            Assert.DoesNotContain(material, boxMaterials);
        }
        f.Seconds(2f);
        Assert.All(pieces, p => Assert.False(p.Alive()));
    }

    [Fact]
    public void ABridgeBoardDipsOnceUnderTheFirstLeg()
    {
        using var f = new RunCourseFixture("""{"piece": "BridgeBoard", "name": "Plank", "position": [0, 0.2, 12], "scale": [8, 0.4, 10]}""");
        f.StartRunning();
        var board = f.Find<BridgeBoard>("Plank");
        var lowest = 1f;
        for (var i = 0; i < 120; i++)
        {
            f.Frames(1);
            // The board comes back up by itself, so the lowest point must be caught frame by
            // frame. Its local height rests at 0, although the piece is placed at 0.2.
            lowest = MathF.Min(lowest, board.transform.LocalPosition.Y);
        }
        Assert.True(board.isTriggered);
        Assert.True(lowest < 0f, "lowest " + lowest);
        f.Seconds(1f);
        Assert.Equal(0f, board.transform.LocalPosition.Y, 3);
    }
}
