using System.Text.RegularExpressions;

namespace Korvane.Utilities;

/// <summary>Maps the scripts' option numbers to one matching option; sums and unknown numbers mean none.</summary>
internal static class RegOp
{
    public static RegexOptions ToOptions(int regOp) => regOp switch
    {
        1 => RegexOptions.IgnoreCase,
        2 => RegexOptions.Multiline,
        4 => RegexOptions.ExplicitCapture,
        16 => RegexOptions.Singleline,
        32 => RegexOptions.IgnorePatternWhitespace,
        64 => RegexOptions.RightToLeft,
        256 => RegexOptions.ECMAScript,
        512 => RegexOptions.CultureInvariant,
        _ => RegexOptions.None,
    };
}
