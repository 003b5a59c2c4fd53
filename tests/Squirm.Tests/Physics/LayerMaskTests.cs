/*
 * Pins the layer numbers and names, the masks built from them and the collision matrix. The name
 * table is static and outlives a test, while the matrix belongs to an Engine instance, so the
 * matrix test makes its own engine and the naming tests must leave the shared names intact.
 */
using Squirm.Game.Flow;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Physics;

/// <summary>The layer name table the engine is given, and the collision matrix the game sets up.</summary>
[Collection(TestCollections.Physics)]
public sealed class LayerMaskTests
{
    /// <summary>
    /// Runs before every test case, so naming the layers again with the same names has to be
    /// harmless.
    /// </summary>
    public LayerMaskTests() => GameLayers.NameLayers();

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Player", 8)]
    [InlineData("AI", 9)]
    [InlineData("Door", 10)]
    [InlineData("Ground", 11)]
    [InlineData("Obstacle", 12)]
    [InlineData("LimitBlock", 13)]
    [InlineData("NoCollision", 14)]
    [InlineData("Alien", 15)]
    public void NamedLayersRoundTrip(string name, int layer)
    {
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        Assert.Equal(name, LayerMask.LayerToName(layer));
        Assert.Equal(1 << layer, LayerMask.GetMask(name));
    }

    /// <summary>
    /// The "player" case shows that the lookup is case-sensitive. An unknown name gives -1 as a
    /// layer but 0 as a mask, so it adds no bits.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("player")]
    [InlineData("Nothing")]
    public void UnknownNamesHaveNoLayer(string name)
    {
        Assert.Equal(-1, LayerMask.NameToLayer(name));
        Assert.Equal(0, LayerMask.GetMask(name));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(31)]
    [InlineData(-1)]
    [InlineData(32)]
    public void UnnamedOrOutOfRangeLayersReadAsEmpty(int layer) => Assert.Equal("", LayerMask.LayerToName(layer));

    [Fact]
    public void MaskCombinesNamesAndSkipsUnknownOnes()
    {
        var mask = LayerMask.GetMask("Player", "nope", "Ground", "Alien");
        Assert.Equal((1 << 8) | (1 << 11) | (1 << 15), mask);
        Assert.True(LayerMask.Contains(mask, 11));
        Assert.False(LayerMask.Contains(mask, 9));
        // In C# a shift count wraps at 32, so 1 << 40 equals 1 << 8, and that bit is set in this
        // mask. Contains must check the range to answer false.
        Assert.False(LayerMask.Contains(mask, 40));
        LayerMask asMask = mask;
        Assert.Equal(mask, (int)asMask);
    }

    [Fact]
    public void AnUnnamedLayerTakesANameOnceAndKeepsIt()
    {
        // The name stays on layer 30 after the test, so no other test can treat that layer as
        // unnamed.
        LayerMask.NameLayer(30, "Named In A Test");
        LayerMask.NameLayer(30, "Named In A Test");
        Assert.Equal(30, LayerMask.NameToLayer("Named In A Test"));
        Assert.Equal("Named In A Test", LayerMask.LayerToName(30));
    }

    public static IEnumerable<object[]> RefusedNames() => new[]
    {
        new object[] { "a named layer renamed", 11, "Floor" },
        new object[] { "an engine layer renamed", 0, "Base" },
        new object[] { "a name another layer has", 20, "Ground" },
        new object[] { "an empty name", 21, "" },
        new object[] { "a layer below 0", -1, "Under" },
        new object[] { "a layer above 31", 32, "Over" },
    };

    [Theory]
    [MemberData(nameof(RefusedNames))]
    public void BadNamingIsRefusedAndChangesNothing(string what, int layer, string name)
    {
        _ = what;
        // For -1 and 32 this is the empty text, so the comparison also works for layers that do
        // not exist.
        var before = LayerMask.LayerToName(layer);
        Assert.ThrowsAny<ArgumentException>(() => LayerMask.NameLayer(layer, name));
        Assert.Equal(before, LayerMask.LayerToName(layer));
        // In the case that gives layer 20 the name "Ground", this shows that the name still leads
        // to its first owner.
        Assert.Equal(11, LayerMask.NameToLayer("Ground"));
    }

    [Fact]
    public void AnEngineCollidesEveryLayerUntilTheGameSetsUpItsMatrix()
    {
        using var engine = new Engine();
        Assert.False(engine.LayerCollisions.GetIgnore(GameLayers.NoCollision, GameLayers.Ground));
        GameLayers.Install(engine);
        for (var layer = 0; layer < 32; layer++)
        {
            // The expected value is false just where layer is NoCollision itself. Both argument
            // orders are checked because the matrix must be symmetric.
            Assert.Equal(layer != GameLayers.NoCollision, engine.LayerCollisions.GetIgnore(GameLayers.NoCollision, layer));
            Assert.Equal(layer != GameLayers.NoCollision, engine.LayerCollisions.GetIgnore(layer, GameLayers.NoCollision));
        }
        Assert.False(engine.LayerCollisions.GetIgnore(GameLayers.Player, GameLayers.Ground));
    }
}
