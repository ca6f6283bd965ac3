/*
 * Pins down MathfOld's results with worked examples: base 36 and 62 text, binary searches, bit
 * fields and small arithmetic. The functions are called directly with plain values; only the parse
 * failure test needs a fixture, to capture the logged warning. Several examples fix edge behaviour
 * that callers may depend on, such as empty ranges and partly parsed text.
 */
namespace VuziVevide.Tests;

public sealed class MathfOldTests
{
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(35L, "Z")]
    [InlineData(36L, "10")]
    [InlineData(-5L, "")]
    public void ToString36_examples(long n, string text) => Assert.Equal(text, MathfOld.ToString36(n));

    /// <summary>
    /// Digits run 0-9, A-Z, a-z, so z is 61. Base 36 parsing reads the same table: "1z" is 1 * 36 +
    /// 61 = 97 and "a" is 36. Empty text parses as 0.
    /// </summary>
    [Fact]
    public void Base_62_round_trips_and_parsing_follows_the_digit_table()
    {
        Assert.Equal("z", MathfOld.ToString62(61));
        Assert.Equal("10", MathfOld.ToString62(62));
        foreach (var n in new[] { 0, 1, 61, 62, 123456789, int.MaxValue })
            Assert.True(MathfOld.TryParse62(MathfOld.ToString62(n), out int back) && back == n, n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(MathfOld.TryParse36("1z", out var v) && v == 97);
        Assert.True(MathfOld.TryParse36("a", out v) && v == 36);
        Assert.True(MathfOld.TryParse36("", out v) && v == 0);
    }

    [Fact]
    public void A_character_that_is_not_a_digit_stops_the_parse_with_a_warning()
    {
        using var f = new ShellFixture();
        // The out value keeps what was read before the bad character, here 1. The characters { and
        // - lie just after z and before 0 in ASCII, so both ends of the table are tried.
        Assert.False(MathfOld.TryParse62("1{", out int n));
        Assert.Equal(1, n);
        Assert.Contains(f.Log, l => l.type == HostEngine.LogType.Warning && l.text == "{");
        Assert.False(MathfOld.TryParse62("2-", out n));
        Assert.Equal(2, n);
    }

    /// <summary>
    /// BinarySearch0 gives the last index whose value is not above the target, BinarySearch1 the
    /// first whose value is not below it. For 25 these are 1 and 2; for 20 both are 1. Off the ends
    /// they give -1 or 3, one step outside the array.
    /// </summary>
    [Theory]
    [InlineData(25, 1, 2, false)]
    [InlineData(5, -1, 0, false)]
    [InlineData(35, 2, 3, false)]
    [InlineData(20, 1, 1, true)]
    public void Binary_searches_over_10_20_30(int value, int index0, int index1, bool found)
    {
        int[] a = [10, 20, 30];
        Assert.Equal(index0, MathfOld.BinarySearch0(a, 0, 2, value));
        Assert.Equal(index1, MathfOld.BinarySearch1(a, 0, 2, value));
        Assert.Equal(found, MathfOld.TryBinarySearch0(a, 0, 2, value, out var i0));
        Assert.Equal(found, MathfOld.TryBinarySearch1(a, 0, 2, value, out var i1));
        Assert.Equal((index0, index1), (i0, i1));
        // With low 1 and high 0 the range is empty, and the results are low - 1 and low whatever
        // the value.
        Assert.Equal(0, MathfOld.BinarySearch0(a, 1, 0, value));
        Assert.Equal(1, MathfOld.BinarySearch1(a, 1, 0, value));
    }

    [Fact]
    public void Flags_splitting_and_arithmetic_examples()
    {
        // Field 2 of width 4 starts at bit 8, so 9 becomes 9 * 256 = 2304. The value 16 needs a
        // fifth bit and is masked to 0.
        Assert.Equal(2304, MathfOld.SetFlags(0, 4, 2, 9));
        Assert.Equal(9, MathfOld.GetFlags(2304, 4, 2));
        Assert.Equal(0, MathfOld.SetFlags(0, 4, 2, 16));
        // The low half is widened without its sign: -1 gives 0xFFFFFFFF, which is 4294967295, and
        // the high half stays 0.
        Assert.Equal(4294967295L, MathfOld.GetLong(-1, 0));
        Assert.Equal(-1, MathfOld.GetLongLow(4294967295L));
        Assert.Equal(0, MathfOld.GetLongHigh(4294967295L));
        Assert.False(MathfOld.IsOdd(-3));
        Assert.False(MathfOld.IsEven(-3));
        Assert.Equal(2f, MathfOld.Harmonic(6), 5);
        Assert.Equal(0f, MathfOld.Harmonic(0));
        Assert.Equal(6, MathfOld.Gcd(12, 18));
        Assert.Equal(7, MathfOld.Gcd(7, 0));
        Assert.Equal(5, MathfOld.Map(5, 0, 10, 0, 10));
        // A source range of no width maps to the start of the target range, so there is no
        // division by zero.
        Assert.Equal(3, MathfOld.Map(1, 2, 2, 3, 9));
        Assert.Equal(0, MathfOld.Compare(float.NaN, 1f));
        Assert.Equal(-1, MathfOld.IntervalComparison(-1f, 0f, 1f));
        // The short way from 350 to 10 is +20, and 1.5 times that is 30. The result, 380, is not
        // wrapped back below 360.
        Assert.Equal(380f, MathfOld.LerpAngleUnclamped(350f, 10f, 1.5f), 3);
        Assert.True(MathfOld.TestFlags(6, 2) && MathfOld.TestNoFlags(4, 2));
    }
}
