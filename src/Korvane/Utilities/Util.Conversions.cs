namespace Korvane.Utilities;

public static partial class Util
{
    /// <summary>32-bit integer of a number (ties to even), a decimal text, none (0) or a flag (1/0).</summary>
    public static int Int(object? o) => (int)NumberConversion.ToInteger(o, int.MinValue, int.MaxValue, nameof(Int));

    /// <summary>64-bit integer with the rules of <see cref="Int"/>.</summary>
    public static long Long(object? o) => NumberConversion.ToInteger(o, long.MinValue, long.MaxValue, nameof(Long));

    /// <summary>Single-precision value rounded to two decimals, ties to even (0.125 gives 0.12).</summary>
    public static float Float(object? o) => NumberConversion.ToSingle(o, nameof(Float));

    /// <summary>The part after the last "_"; the whole text when there is none.</summary>
    public static string Uid(string uid)
    {
        ArgumentNullException.ThrowIfNull(uid);
        return uid[(uid.LastIndexOf('_') + 1)..];
    }
}
