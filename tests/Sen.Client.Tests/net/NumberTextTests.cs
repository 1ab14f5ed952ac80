/*
 * Pins down how amounts become short or dot-grouped text, and how the byte-array helpers treat the
 * length in front of their data, using fixed inputs and no network or shared state.
 */
using Sen.Client;

namespace Sen.Client.Tests.Net;

public class NumberTextTests
{
    /// <summary>
    /// Two decimals are rounded and trailing zeros dropped, and rounding may carry into the next
    /// unit: 999,994 gives 999.99K but 999,999 gives 1M. B is the largest unit, even for
    /// long.MinValue.
    /// </summary>
    [Theory]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1K")]
    [InlineData(1500L, "1.5K")]
    [InlineData(-2500L, "-2.5K")]
    [InlineData(1999L, "2K")]
    [InlineData(999_999L, "1M")]
    [InlineData(999_994L, "999.99K")]
    [InlineData(1_234_567L, "1.23M")]
    [InlineData(999_999_999L, "1B")]
    [InlineData(10_000_000_000L, "10B")]
    [InlineData(long.MinValue, "-9223372036.85B")]
    public void ShortAmounts(long n, string text) => Assert.Equal(text, NumberText.numberTostring(n));

    /// <summary>
    /// Grouping stops at ten billion, where the short form takes over.
    /// </summary>
    [Theory]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1.000")]
    [InlineData(1050L, "1.050")]
    [InlineData(2005L, "2.005")]
    [InlineData(1_234_567L, "1.234.567")]
    [InlineData(9_999_999_999L, "9.999.999.999")]
    [InlineData(10_000_000_000L, "10B")]
    public void GroupedAmounts(long m, string text) => Assert.Equal(text, RodirUtil.getMoneys(m));

    [Theory]
    [InlineData("", "")]
    [InlineData("-1234", "-1.234")]
    [InlineData("123", "123")]
    [InlineData("1234567", "1.234.567")]
    [InlineData("12a4", "12a4")]
    public void GroupedText(string text, string expected) => Assert.Equal(expected, RodirUtil.NumberTostring(text));

    [Fact]
    public void ByteArrayHelpersCheckLengthsBeforeAllocating()
    {
        // A count of 1 yields null after only the four count bytes are read.
        var m = new Message(1, [0, 0, 0, 1, 42]);
        Assert.Null(RodirUtil.readByteArray(m));
        Assert.Equal(42, m.reader().readSByte()); // the byte after a short length is left unread

        Assert.Equal(new sbyte[] { 7, 8 }, RodirUtil.readByteArray(new Message(1, [0, 0, 0, 2, 7, 8])));
        // 0x7F000000 claims 2,130,706,432 elements with two present, so it must throw.
        Assert.Throws<ReadException>(() => RodirUtil.readByteArray(new Message(1, [0x7F, 0, 0, 0, 7, 8])));
        Assert.Throws<ReadException>(() => RodirUtil.readByteArray(new myReader([-1, -1, -1, -1])));
        Assert.Empty(RodirUtil.readByteArray(new myReader([0, 0, 0, 0])));
        Assert.Equal("Sen ơi", RodirUtil.Base64Decode(RodirUtil.Base64Encode("Sen ơi")));
    }
}
