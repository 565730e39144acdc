using System.Text.RegularExpressions;

namespace Korvane.Utilities;

public static partial class Util
{
    /// <summary>The first match, or the empty text when nothing matches.</summary>
    public static string RegexMatch(string input, string pattern, int RegOp) =>
        Regex.Match(input, pattern, Korvane.Utilities.RegOp.ToOptions(RegOp)).Value;

    /// <summary>The texts of all non-overlapping matches, left to right.</summary>
    public static List<string> RegexMatches(string input, string pattern, int RegOp) =>
        Regex.Matches(input, pattern, Korvane.Utilities.RegOp.ToOptions(RegOp)).Select(m => m.Value).ToList();
}
