/*
 * Checks how A/B test values are looked up, split and settled on top of the defaults in the
 * settings text. xUnit makes a new instance for each case, so each one starts with its own
 * `GameStatics`: cleared statics, a new store and an empty log capture. The lookups read
 * process-wide state, so `Dispose` has to clear it and put the settings loader back.
 */
using Squirm.Game.Flow;
using Xunit;

namespace Squirm.Tests.Settings;

public sealed class ABTestValuesTests : IDisposable
{
    readonly GameStatics game = new("""
        [ABTest Ad]
        def = AO
        [ABTest AdTest]
        def = 5_30
        [ABTest Split]
        def = 5
        [ABTest Gaps]
        def = 1__3_
        [ABTest Empty]
        def =
        [ABTest Off]
        def = A
        enabled = false
        """);

    public void Dispose() => game.Dispose();

    [Fact]
    public void ValuesStartAtTheDefaults()
    {
        Assert.Equal("AO", ABTestValues.GetABTestValueByKey("Ad"));
        Assert.Equal("5_30", ABTestValues.GetABTestValueByKey("AdTest"));
        Assert.Equal("", ABTestValues.GetABTestValueByKey("Empty"));
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void AnUnknownKeyGivesNothingAndIsLoggedOnceInTheLanguageOfTheOtherMessages()
    {
        Assert.Null(ABTestValues.GetABTestValueByKey("Missing"));
        // Keys are case-sensitive, so "ad" misses "Ad" and earns its own error. The three lookups
        // of "Missing", one of them by index, share a single error.
        Assert.Null(ABTestValues.GetABTestValueByKey("ad"));
        Assert.Null(ABTestValues.GetABTestValueByKey("Missing"));
        Assert.Null(ABTestValues.GetABTestValueByKeyAndIndex("Missing", 0));
        Assert.Equal(
            [
                "A/B test \"Missing\" is not in GMSettings.txt; add an [ABTest Missing] block with its default",
                "A/B test \"ad\" is not in GMSettings.txt; add an [ABTest ad] block with its default",
            ],
            game.Errors());
    }

    /// <summary>
    /// An empty part reads as null, like an index out of range: "1__3_" splits into "1", "", "3"
    /// and "", so only 0 and 2 give text.
    /// </summary>
    [Theory]
    [InlineData("AdTest", 0, "5")]
    [InlineData("AdTest", 1, "30")]
    [InlineData("AdTest", 2, null)]
    [InlineData("AdTest", -1, null)]
    [InlineData("Split", 0, "5")]
    [InlineData("Split", 1, null)]
    [InlineData("Gaps", 1, null)]
    [InlineData("Gaps", 2, "3")]
    [InlineData("Gaps", 3, null)]
    [InlineData("Empty", 0, null)]
    [InlineData("Missing", 0, null)]
    public void PartsAreSplitAtUnderscores(string key, int index, string? expected)
    {
        Assert.Equal(expected, ABTestValues.GetABTestValueByKeyAndIndex(key, index));
    }

    [Fact]
    public void SettledValuesLoseTheirBlanksAndADisabledTestKeepsItsDefault()
    {
        Assert.True(ABTestValues.Settle("Ad", "A O\n"));
        // Blanks go from the middle as well as the ends: this settles as "7_20", whose part 1 is
        // "20".
        Assert.True(ABTestValues.Settle("AdTest", "\t7_\r\n20 "));
        Assert.False(ABTestValues.Settle("Off", "B"));
        Assert.False(ABTestValues.Settle("Missing", "B"));

        Assert.Equal("AO", ABTestValues.GetABTestValueByKey("Ad"));
        Assert.Equal("20", ABTestValues.GetABTestValueByKeyAndIndex("AdTest", 1));
        Assert.Equal("A", ABTestValues.GetABTestValueByKey("Off"));
        Assert.False(ABTestValues.ABTestDirt.ContainsKey("Missing"));
    }

    [Fact]
    public void ReloadedSettingsStartFromTheirOwnDefaults()
    {
        ABTestValues.Settle("Ad", "AC");
        game.SettingsText = "[ABTest Ad]\ndef = AX";
        GMSettings.Unload();
        // The loader reads `SettingsText` when called, so the first lookup after `Unload` parses
        // the new text and the settled "AC" is gone.
        Assert.Equal("AX", ABTestValues.GetABTestValueByKey("Ad"));
    }
}
