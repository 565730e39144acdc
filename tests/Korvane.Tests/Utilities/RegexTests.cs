/*
 * Checks that Util.RegexMatch and Util.RegexMatches turn a RegOp number into a .NET regex option
 * and return the matched text. The numbers are the values of RegexOptions, but only single options
 * count.
 */
using Korvane.Utilities;

namespace Korvane.Tests.Utilities;

public class RegexTests
{
    /// <summary>
    /// As flags, 3 would combine 1 and 2 and ignore case, yet "hello" must not match "Hello", so a
    /// combination means no option; 17 is the same case. With 64 the search runs from the right and
    /// finds x2 first, and with 256 \w covers ASCII only, so é is passed over. No match gives empty
    /// text.
    /// </summary>
    [Theory]
    [InlineData("Hello hello", "hello", 0, "hello")]
    [InlineData("Hello hello", "hello", 1, "Hello")]
    [InlineData("a\nb", "^b$", 0, "")]
    [InlineData("a\nb", "^b$", 2, "b")]
    [InlineData("ab", "(a)(?<x>b)", 4, "ab")]
    [InlineData("a\nb", "a.b", 0, "")]
    [InlineData("a\nb", "a.b", 16, "a\nb")]
    [InlineData("ab", "a b # comment", 32, "ab")]
    [InlineData("ab", "a b", 0, "")]
    [InlineData("x1 x2", @"x\d", 64, "x2")]
    [InlineData("é1", @"\w+", 256, "1")]
    [InlineData("Hello", "hello", 3, "")]
    [InlineData("Hello", "hello", 8, "")]
    [InlineData("a\nB", "a.b", 17, "")]
    [InlineData("abc", "z", 0, "")]
    public void Each_RegOp_selects_one_option_and_others_mean_none(string input, string pattern, int regOp, string expected) =>
        Assert.Equal(expected, Util.RegexMatch(input, pattern, regOp));

    [Fact]
    public void Explicit_capture_leaves_unnamed_groups_out()
    {
        var m = System.Text.RegularExpressions.Regex.Match("ab", "(a)(?<x>b)", RegOp.ToOptions(4));
        // The two groups are the whole match and x; without the option (a) would make three.
        Assert.Equal(2, m.Groups.Count);
        Assert.Equal(System.Text.RegularExpressions.RegexOptions.CultureInvariant, RegOp.ToOptions(512));
    }

    /// <summary>
    /// "aaaa" gives two matches, not three, because each search starts where the last match ended.
    /// </summary>
    [Theory]
    [InlineData("aaaa", "aa", 0, new[] { "aa", "aa" })]
    [InlineData("b1 a2 B3", "b\\d", 1, new[] { "b1", "B3" })]
    [InlineData("x1 x2", @"x\d", 64, new[] { "x2", "x1" })]
    [InlineData("none", "z", 0, new string[0])]
    public void All_non_overlapping_matches_come_in_match_order(string input, string pattern, int regOp, string[] expected) =>
        Assert.Equal(expected, Util.RegexMatches(input, pattern, regOp));

    [Fact]
    public void A_broken_pattern_is_an_error_for_the_caller() =>
        Assert.ThrowsAny<ArgumentException>(() => Util.RegexMatch("a", "(", 0));
}
