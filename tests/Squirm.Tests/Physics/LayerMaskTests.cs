using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Physics;

public sealed class LayerMaskTests
{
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
        Assert.False(LayerMask.Contains(mask, 40));
        LayerMask asMask = mask;
        Assert.Equal(mask, (int)asMask);
    }
}
