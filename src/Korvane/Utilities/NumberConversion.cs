using System.Globalization;
using System.Numerics;

namespace Korvane.Utilities;

/// <summary>
/// The value rules of the script-facing conversions: none is 0, true is 1, numbers round to the nearest
/// integer with ties to even, texts are parsed with the invariant culture. Text that is no number and
/// values outside the target range raise errors.
/// </summary>
internal static class NumberConversion
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static long ToInteger(object? o, long min, long max, string member)
    {
        switch (o)
        {
            case null: return 0;
            case bool b: return b ? 1 : 0;
            case string s: return ParseInteger(s, min, max, member);
            case double d: return FromReal(d, min, max, member, o);
            case float f: return FromReal(f, min, max, member, o);
            case decimal m: return FromReal((double)m, min, max, member, o);
            case ulong u: return u > (ulong)max ? throw OutOfRange(member, o) : (long)u;
            case sbyte or byte or short or ushort or int or uint or long:
                return InRange(Convert.ToInt64(o, Invariant), min, max, member, o);
            default:
                throw CannotConvert(member, o);
        }
    }

    public static float ToSingle(object? o, string member)
    {
        double value = o switch
        {
            null => 0,
            bool b => b ? 1 : 0,
            string s => ParseReal(s, member),
            double or float or decimal or sbyte or byte or short or ushort or int or uint or long or ulong =>
                Convert.ToDouble(o, Invariant),
            _ => throw CannotConvert(member, o),
        };
        var single = (float)value;
        if (float.IsInfinity(single) && !double.IsInfinity(value)) throw OutOfRange(member, o!);
        return RoundToHundredths(single);
    }

    /// <summary>The single's own value rounded to two places, ties to even. Rounding in single arithmetic
    /// would scale by 100 inexactly (0.015f, just below 0.015, became 0.02).</summary>
    private static float RoundToHundredths(float single)
    {
        // from 2^22 on a single has no hundredths to round
        if (!float.IsFinite(single) || Math.Abs(single) >= 1 << 22) return single;
        // 24 significant bits times 100 fit a double's 53: the product is exact, so ties are the real ones
        var hundredths = Math.Round((double)single * 100, MidpointRounding.ToEven);
        return (float)(hundredths / 100);
    }

    private static long ParseInteger(string s, long min, long max, string member)
    {
        if (long.TryParse(s, NumberStyles.Integer, Invariant, out var value)) return InRange(value, min, max, member, s);
        if (BigInteger.TryParse(s, NumberStyles.Integer, Invariant, out _)) throw OutOfRange(member, s);
        throw NotANumber(member, s);
    }

    private static double ParseReal(string s, string member)
    {
        if (!double.TryParse(s, NumberStyles.Float, Invariant, out var value)) throw NotANumber(member, s);
        // the parser saturates to infinity; a finite text that big is out of range
        if (double.IsInfinity(value) && !s.Contains("infinity", StringComparison.OrdinalIgnoreCase) && !s.Contains('∞'))
            throw OutOfRange(member, s);
        return value;
    }

    private static long FromReal(double d, long min, long max, string member, object original)
    {
        var rounded = Math.Round(d, MidpointRounding.ToEven);
        // compare in doubles: max + 1 is exact for 2^31 and 2^63, where max itself may not be
        if (double.IsNaN(rounded) || rounded < min || rounded >= (double)max + 1) throw OutOfRange(member, original);
        return (long)rounded;
    }

    private static long InRange(long value, long min, long max, string member, object original) =>
        value < min || value > max ? throw OutOfRange(member, original) : value;

    private static OverflowException OutOfRange(string member, object value) =>
        new(member + ": value out of range: " + Convert.ToString(value, Invariant));

    private static FormatException NotANumber(string member, string text) => new(member + ": text is not a number: " + text);

    private static InvalidCastException CannotConvert(string member, object o) =>
        new(member + ": cannot convert " + o.GetType().Name + " to a number");
}
