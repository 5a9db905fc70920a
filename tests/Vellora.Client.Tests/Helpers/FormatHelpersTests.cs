/*
 * Pins the text that GS produces for chip amounts and for player names that must fit a given
 * length. The rows sit mostly at the limits where the format changes or rounding carries over.
 */
using Vellora.Client.Session;

namespace Vellora.Client.Tests.Helpers;

public class FormatHelpersTests
{
    /// <summary>
    /// Amounts from one million up are shortened with two decimals at most, and with one from 100M
    /// or 10B: 123456789 gives 123.5M. The unrounded amount picks the form, so 999999.999 stays
    /// ungraded as 1,000,000.00. Negative amounts are not shortened.
    /// </summary>
    [Theory]
    [InlineData(12345678901d, "12.3B")]
    [InlineData(1234567890d, "1.23B")]
    [InlineData(123456789d, "123.5M")]
    [InlineData(1500000d, "1.5M")]
    [InlineData(1234.5d, "1,234.50")]
    [InlineData(999999d, "999,999")]
    [InlineData(0d, "0")]
    [InlineData(1000000d, "1M")]
    [InlineData(1234567d, "1.23M")]
    [InlineData(1005000d, "1.01M")]
    [InlineData(1250000d, "1.25M")]
    [InlineData(99999999d, "100M")]
    [InlineData(100000000d, "100M")]
    [InlineData(1000000000d, "1B")]
    [InlineData(9999999999d, "10B")]
    [InlineData(10000000000d, "10B")]
    [InlineData(0.5d, "0.50")]
    [InlineData(0.125d, "0.13")]
    [InlineData(999999.999d, "1,000,000.00")]
    [InlineData(-2500000d, "-2,500,000")]
    [InlineData(-1234.5d, "-1,234.50")]
    [InlineData(250d, "250")]
    public void FormatNumberWritesCompactChipAmounts(double amount, string expected)
    {
        Assert.Equal(expected, GS.FormatNumber(amount));
    }

    [Fact]
    public void NegativeZeroIsWrittenAsZero()
    {
        Assert.Equal("0", GS.FormatNumber(-0d));
    }

    /// <summary>
    /// A name that is too long keeps targetLen - 1 UTF-16 units plus a dot. The emoji takes two
    /// units, so with length 4 the cut after three would split it and it is dropped whole; with
    /// length 6 it just fits.
    /// </summary>
    [Theory]
    [InlineData("Abcdefgh", 8, "Abcdefgh")]
    [InlineData("Abcdefghi", 8, "Abcdefg.")]
    [InlineData("A very long player name", 10, "A very lo.")]
    [InlineData("", 8, "")]
    [InlineData(null, 8, "")]
    [InlineData("Abc", 1, ".")]
    [InlineData("ab\U0001F3B2cd", 4, "ab.")]
    [InlineData("abc\U0001F3B2de", 6, "abc\U0001F3B2.")]
    public void FormatStringShortensToTheTargetLength(string? name, int targetLen, string expected)
    {
        Assert.Equal(expected, GS.FormatString(name, targetLen));
    }
}
