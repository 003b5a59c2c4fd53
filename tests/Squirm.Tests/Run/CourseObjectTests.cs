/*
 * Checks single course pieces in a bare engine, with no run, player or score around them. Each
 * test writes one piece as level JSON, Place turns it into a live object, and the test then reads
 * its components or drives them by hand. xUnit makes a new instance of the class for each test, so
 * the engine in t, set up by the constructor and released by Dispose, is not shared between tests.
 */
using System.Numerics;
using Squirm.Game.Course;
using Squirm.Game.Flow;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Run;

/// <summary>The course objects that act on nothing but themselves: the two-doorway gate, hovering, floor tiling, obstacles.</summary>
public sealed class CourseObjectTests : IDisposable
{
    private readonly TestEngine t = new();

    public CourseObjectTests() => GameSetup.Install(t.Engine);

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Wraps the JSON of one piece as a whole level and returns the level's first child, so a
    /// second piece in the argument would be built but not returned. The scene has already run one
    /// frame when the caller gets the object.
    /// </summary>
    private GameObject Place(string piece)
    {
        var template = LevelTemplates.Build(LevelDocument.Parse("{\"pieces\": [" + piece + "]}", "objects.level"), PieceRegistry.Current);
        var level = EngineObject.Instantiate(template);
        t.Frames(1);
        return level.transform.Children[0].gameObject;
    }

    [Fact]
    public void ADoorAuthoredRightGreenSwapsItsShowItemsAndColoursAndNamesTheRedDoorway()
    {
        var go = Place("""{"piece": "Door", "fields": {"Door": {"isLeftGreen": false}}}""");
        var door = go.GetComponent<Door>()!;
        var left = go.transform.Find(Door.LeftName)!;
        var right = go.transform.Find(Door.RightName)!;
        // The show items changed places: the left one now stands in the right doorway.
        Assert.True(left.Find("ShowItem")!.Position.X > 0f);
        Assert.True(right.Find("ShowItem")!.Position.X < 0f);
        Assert.All(left.gameObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.Same(door.redDoorMat, r.SharedMaterial));
        Assert.All(right.gameObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.Same(door.greenDoorMat, r.SharedMaterial));
        // The names stay with the doorways while the colours change sides: IsAddFur is true for
        // the red doorway, here the one still found as LeftName.
        Assert.True(door.IsAddFur(left));
        Assert.False(door.IsAddFur(right));
    }

    [Fact]
    public void ADoorAuthoredLeftGreenStaysAsItIs()
    {
        var go = Place("""{"piece": "Door"}""");
        var door = go.GetComponent<Door>()!;
        var left = go.transform.Find(Door.LeftName)!;
        Assert.True(left.Find("ShowItem")!.Position.X < 0f);
        Assert.False(door.IsAddFur(left));
        Assert.True(door.IsAddFur(go.transform.Find(Door.RightName)!));
    }

    [Fact]
    public void FloatingHoversAboutItsPlaceAndStopsBackThere()
    {
        var go = Place("""{"piece": "GoldCoin", "position": [0, 0, 5]}""");
        var floating = go.GetComponentInChildren<Floating>()!;
        var origin = floating.originPosition;
        var lowest = float.MaxValue;
        var highest = float.MinValue;
        // The 120 frames have to take in both a peak and a trough, since each range below wants
        // the height to come within 0.02 of its extreme.
        for (var i = 0; i < 120; i++)
        {
            t.Frames(1);
            var y = floating.transform.LocalPosition.Y;
            lowest = MathF.Min(lowest, y);
            highest = MathF.Max(highest, y);
        }
        // An amplitude of 0.25 either way about the resting height.
        Assert.InRange(highest, origin.Y + 0.23f, origin.Y + 0.2501f);
        Assert.InRange(lowest, origin.Y - 0.2501f, origin.Y - 0.23f);
        floating.Stop();
        t.Frames(10);
        Assert.Equal(origin, floating.transform.LocalPosition);
    }

    [Fact]
    public void TiledGroundRepeatsItsTextureAlongItsLength()
    {
        var go = Place("""{"piece": "TiledGround", "scale": [10, 1, 40], "fields": {"MapTiling": {"tiling": [1, 0.5]}}}""");
        var material = go.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // Only the second factor grows with the piece: 0.5 × 40 = 20, while the first stays 1
        // although the piece is 10 wide.
        Assert.Equal(new Vector2(1f, 20f), material.GetTextureScale("_MainTex"));
    }

    [Fact]
    public void AnObstacleHidesAndAppears()
    {
        var go = Place("""{"piece": "Obstacle", "position": [0, 1, 12]}""");
        var obstacle = go.GetComponent<Obstacle>()!;
        Assert.Equal(12f, obstacle.zOld);
        obstacle.Hide();
        Assert.False(go.ActiveSelf);
        obstacle.Appear();
        Assert.True(go.ActiveSelf);
    }
}
