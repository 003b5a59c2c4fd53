/*
 * Pins the strings NumberText gives for plain, signed and ratio numbers, and that asking again for
 * the same number returns the same string object.
 */
using Squirm.Game.UI;
using Xunit;

namespace Squirm.Tests.UI;

/// <summary>The number texts of play are the texts the labels showed before, made once.</summary>
public sealed class NumberTextTests
{
    /// <summary>
    /// Zero takes a plus sign. int.MinValue is the edge: it has no positive counterpart, so text
    /// built by negating the number would overflow.
    /// </summary>
    [Theory]
    [InlineData(0, "0", "+0")]
    [InlineData(7, "7", "+7")]
    [InlineData(-3, "-3", "-3")]
    [InlineData(123456, "123456", "+123456")]
    [InlineData(int.MinValue, "-2147483648", "-2147483648")]
    public void PlainAndSignedTextsReadAsTheNumberAndComeBackTheSame(int n, string plain, string signed)
    {
        Assert.Equal(plain, NumberText.Plain(n));
        Assert.Equal(signed, NumberText.Signed(n));
        Assert.Same(NumberText.Plain(n), NumberText.Plain(n));
        Assert.Same(NumberText.Signed(n), NumberText.Signed(n));
    }

    [Theory]
    [InlineData(7, 20, "7/20")]
    [InlineData(20, 7, "20/7")]
    [InlineData(-1, 5, "-1/5")]
    [InlineData(0, int.MaxValue, "0/2147483647")]
    public void ARatioKeepsItsTwoNumbersApart(int n, int most, string text)
    {
        Assert.Equal(text, NumberText.Ratio(n, most));
        // Assert.Same compares references, so an equal but newly built string would fail.
        Assert.Same(NumberText.Ratio(n, most), NumberText.Ratio(n, most));
    }
}
