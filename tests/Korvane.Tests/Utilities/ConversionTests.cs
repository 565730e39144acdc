/*
 * Pins how Util turns loosely typed values into int, long and float, and how it cuts an identifier
 * at its last underscore. Each table pairs an input with its result or with the exception type it
 * must raise. Numbers are rounded while text is parsed, so 2.5 becomes 2 but the text "2.5" is
 * refused by Int.
 */
using Korvane.Utilities;

namespace Korvane.Tests.Utilities;

public class ConversionTests
{
    /// <summary>
    /// Ties go to the even neighbour: 2.5 gives 2 and 3.5 gives 4. The same rows serve Int and
    /// Long, so each expected value must fit in 32 bits.
    /// </summary>
    public static TheoryData<object?, long> Integers => new()
    {
        { 2.5, 2 }, { 3.5, 4 }, { -2.5, -2 }, { -3.5, -4 }, { 2.4999, 2 }, { 0.5, 0 }, { 1.5, 2 },
        { "42", 42 }, { " -7 ", -7 }, { null, 0 }, { true, 1 }, { false, 0 },
        { 7, 7 }, { 2147483647.0, 2147483647 }, { -2147483648.0, -2147483648 }, { 2147483647.4, 2147483647 },
    };

    [Theory]
    [MemberData(nameof(Integers))]
    public void Int_and_Long_round_ties_to_even_and_parse_decimal_text(object? input, long expected)
    {
        Assert.Equal((int)expected, Util.Int(input));
        Assert.Equal(expected, Util.Long(input));
    }

    /// <summary>
    /// The range is judged after rounding: 2147483647.5 goes to the even 2147483648, one too many,
    /// while 2147483647.4 in the table above still fits.
    /// </summary>
    public static TheoryData<object, Type> IntFailures => new()
    {
        { "abc", typeof(FormatException) },
        { "2.5", typeof(FormatException) },
        { "", typeof(FormatException) },
        { "2147483648", typeof(OverflowException) },
        { 2147483647.5, typeof(OverflowException) },
        { -2147483648.6, typeof(OverflowException) },
        { double.NaN, typeof(OverflowException) },
        { double.PositiveInfinity, typeof(OverflowException) },
        { new object(), typeof(InvalidCastException) },
    };

    [Theory]
    [MemberData(nameof(IntFailures))]
    public void Int_rejects_text_that_is_no_number_and_values_out_of_range(object input, Type error) =>
        Assert.Throws(error, () => Util.Int(input));

    /// <summary>
    /// A double cannot hold 9007199254740993, so the literal is already 9007199254740992 when Long
    /// receives it.
    /// </summary>
    [Theory]
    [InlineData("9223372036854775807", long.MaxValue)]
    [InlineData("-9223372036854775808", long.MinValue)]
    [InlineData(9007199254740993.0, 9007199254740992L)]
    public void Long_covers_the_whole_64_bit_range(object input, long expected) =>
        Assert.Equal(expected, Util.Long(input));

    /// <summary>
    /// As a double, 9223372036854775807.0 is 2 to the power 63, one above long.MaxValue.
    /// </summary>
    [Theory]
    [InlineData("9223372036854775808")]
    [InlineData(9223372036854775807.0)]
    [InlineData(-9.3e18)]
    public void Long_rejects_values_beyond_64_bits(object input) =>
        Assert.Throws<OverflowException>(() => Util.Long(input));

    /// <summary>
    /// 0.125 is exact in binary, so it is a true tie and goes to 0.12. Near 4194304 singles lie 0.5
    /// apart, so 4194304.25 is itself 4194304 as a single.
    /// </summary>
    public static TheoryData<object?, float> Floats => new()
    {
        { 1.2345, 1.23f }, { 0.125, 0.12f }, { 0.375, 0.38f }, { -0.125, -0.12f }, { "2.5", 2.5f }, { "1e2", 100f },
        { null, 0f }, { true, 1f }, { 3, 3f },
        // the single nearest 0.015 lies below it, the one nearest 0.025 above: the single's own value decides
        { 0.015, 0.01f }, { 0.025, 0.03f }, { -0.015, -0.01f }, { "0.045", 0.05f }, { 1.005, 1f }, { 2.675, 2.67f },
        { 8388607.5, 8388607.5f }, { 4194304.25, 4194304.25f }, { 1e30, 1e30f },
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Float_rounds_to_two_decimals_ties_to_even(object? input, float expected) =>
        Assert.Equal(expected, Util.Float(input));

    /// <summary>
    /// 1e40 is a valid double but lies above the largest single, about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("abc", typeof(FormatException))]
    [InlineData("1e40", typeof(OverflowException))]
    [InlineData(1e40, typeof(OverflowException))]
    [InlineData("1e400", typeof(OverflowException))]
    public void Float_rejects_bad_text_and_values_out_of_range(object input, Type error) =>
        Assert.Throws(error, () => Util.Float(input));

    /// <summary>
    /// Text without an underscore comes back whole, and a trailing underscore leaves the empty
    /// string.
    /// </summary>
    [Theory]
    [InlineData("a_b_c", "c")]
    [InlineData("abc", "abc")]
    [InlineData("abc_", "")]
    [InlineData("_x", "x")]
    [InlineData("", "")]
    public void Uid_is_the_part_after_the_last_underscore(string uid, string expected) =>
        Assert.Equal(expected, Util.Uid(uid));
}
