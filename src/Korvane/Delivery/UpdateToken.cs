using System.Globalization;

namespace Korvane.Delivery;

/// <summary>
/// The cache-busting token of one update: the local start time in the pattern "yyyymmddhhmmss", where
/// "mm" is the minute (not the month) and "hh" the hour on the 12-hour clock. Only its uniqueness matters.
/// </summary>
public static class UpdateToken
{
    public static string For(DateTime time) => time.ToString("yyyymmddhhmmss", CultureInfo.InvariantCulture);
}
