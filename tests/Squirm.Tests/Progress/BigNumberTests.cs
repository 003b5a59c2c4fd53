/*
 * Checks the short texts BigNumber.ToString makes of whole amounts, with suffixes from K up to bb
 * and the sign kept. The text depends on the thread's current culture, so the constructor sets the
 * invariant one and Dispose puts the old one back.
 */
using System.Globalization;
using Squirm.Game.Data;
using Xunit;

namespace Squirm.Tests.Progress;

public sealed class BigNumberTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor's body, so this still captures the culture
    /// from before the switch.
    /// </summary>
    readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public BigNumberTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose() => CultureInfo.CurrentCulture = culture;

    [Theory]
    [InlineData(0L, "0")]
    [InlineData(7L, "7")]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1K")]
    [InlineData(1239L, "1.23K")]
    [InlineData(1999L, "1.99K")]
    [InlineData(999950L, "999.95K")]
    [InlineData(1000000L, "1M")]
    [InlineData(1500000L, "1.5M")]
    [InlineData(999999999L, "1B")]
    [InlineData(1000000000000L, "1T")]
    [InlineData(1000000000000000L, "1aa")]
    [InlineData(long.MaxValue, "9.22bb")]
    [InlineData(-1L, "-1")]
    [InlineData(-2500L, "-2.5K")]
    [InlineData(-1999L, "-1.99K")]
    [InlineData(long.MinValue, "-9.22bb")]
    public void AmountsGetAShortTextTruncatedToTwoDecimals(long amount, string expected)
    {
        Assert.Equal(expected, BigNumber.ToString(amount));
    }

    [Fact]
    public void TheDecimalSeparatorIsTheCulturesOwn()
    {
        // Replaces the invariant culture set by the constructor, for this test only.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal("1,23K", BigNumber.ToString(1239));
    }
}
