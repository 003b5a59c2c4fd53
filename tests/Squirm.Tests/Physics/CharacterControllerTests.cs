using System.Numerics;
using Squirm.Platform;
using Xunit;
using static Squirm.Tests.Physics.PhysicsFixture;
using Squirm.Game.Flow;

namespace Squirm.Tests.Physics;

[Collection(TestCollections.Physics)]
public sealed class CharacterControllerTests : IDisposable
{
    private readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    /// <summary>A walker whose capsule (height 2, radius 0.5) is centred on its object.</summary>
    private CharacterController Walker(Vector3 position)
    {
        var go = new GameObject("walker");
        go.transform.Position = position;
        return go.AddComponent<CharacterController>();
    }

    [Fact]
    public void SettlingUpThenDownLandsOnTheGround()
    {
        Floor();
        var cc = Walker(new Vector3(0, 1.02f, 0));
        cc.Move(Vector3.UnitY * 3f);
        Assert.False(cc.isGrounded);
        var flags = cc.Move(Vector3.UnitY * -3f);
        Assert.Equal(CollisionFlags.Below, flags);
        Assert.True(cc.isGrounded);
        // The capsule's bottom rests within the skin above the floor.
        Assert.InRange(cc.transform.Position.Y, 1f, 1f + cc.skinWidth + 0.01f);
    }

    [Theory]
    [InlineData(1f)]      // resting exactly on the floor: the touching surface must not block the walk
    [InlineData(1.0005f)] // closer than the skin
    public void ACapsuleTouchingTheFloorStillWalksAlongIt(float y)
    {
        Floor();
        var cc = Walker(new Vector3(0, y, 0));
        cc.Move(new Vector3(0, 0, 2));
        cc.Move(new Vector3(0, -0.1f, 0));
        var p = cc.transform.Position;
        Assert.Equal(2f, p.Z, 2);
        Assert.True(cc.isGrounded);
        // It stands a skin above the floor, never inside it.
        Assert.InRange(p.Y, 1f, 1f + cc.skinWidth + 0.01f);
    }

    [Fact]
    public void SimpleMoveWalksOnTheGroundAndFallsOffItsEdge()
    {
        Box("ledge", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        var cc = Walker(new Vector3(0, 1.05f, 0));
        var grounded = new List<bool>();
        t.Steps(1);
        for (var i = 0; i < 75; i++)
        {
            // Moved in the fixed step, as a character's physics hook does; the vertical part of the speed is ignored.
            grounded.Add(cc.SimpleMove(new Vector3(0, 7, 2)));
            t.Steps(1);
        }
        // 1.5 s at 2 units per second along +Z: the capsule leaves the ledge (edge at z = 2) once its centre is past it.
        Assert.True(grounded.Skip(1).Take(40).All(g => g), string.Join(",", grounded));
        Assert.False(grounded[^1]);
        Assert.Equal(3f, cc.transform.Position.Z, 1);
        Assert.True(cc.transform.Position.Y < 1f, $"y {cc.transform.Position.Y}");
        Assert.True(cc.velocity.Y < 0f);
    }

    [Fact]
    public void AWallStopsTheMoveAndTheCapsuleSlidesAlongIt()
    {
        Floor();
        Box("wall", new Vector3(0, 1, 3), new Vector3(10, 2, 1));
        var cc = Walker(new Vector3(0, 1.05f, 0));
        var flags = cc.Move(new Vector3(1, 0, 5));
        Assert.True((flags & CollisionFlags.Sides) != 0, flags.ToString());
        var p = cc.transform.Position;
        // The wall's near face is at z = 2.5: the capsule stops a radius (and skin) before it but keeps the sideways part.
        Assert.InRange(p.Z, 1.9f, 2f);
        Assert.InRange(p.X, 0.9f, 1.01f);
    }

    [Fact]
    public void TriggersAndIgnoredLayersDoNotBlockTheCapsule()
    {
        Floor();
        Box("gate", new Vector3(0, 1, 3), new Vector3(10, 2, 1), trigger: true);
        Box("ghost wall", new Vector3(0, 1, 6), new Vector3(10, 2, 1), GameLayers.AI);
        var cc = Walker(new Vector3(0, 1.05f, 0));
        cc.gameObject.Layer = GameLayers.Player;
        Squirm.Platform.Physics.IgnoreLayerCollision(GameLayers.Player, GameLayers.AI);
        cc.Move(new Vector3(0, 0, 10));
        Assert.Equal(10f, cc.transform.Position.Z, 3);
    }

    [Fact]
    public void ACapsuleStartingInsideAnObstacleIsPushedOut()
    {
        Floor();
        var cc = Walker(new Vector3(0, 0.8f, 0));
        cc.Move(new Vector3(0, -0.01f, 0));
        Assert.True(cc.isGrounded);
        Assert.InRange(cc.transform.Position.Y, 0.99f, 1.1f);
    }

    [Fact]
    public void DynamicBodiesRestOnTheCapsule()
    {
        Floor();
        var cc = Walker(new Vector3(0, 1.05f, 0));
        var crate = Body(Box("crate", new Vector3(0, 3, 0), new Vector3(0.5f, 0.5f, 0.5f)));
        t.Steps(60);
        Assert.InRange(crate.transform.Position.Y, 2.2f, 2.4f);
        _ = cc;
    }
}
