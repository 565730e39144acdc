using System.Globalization;

namespace Korvane.GameServer.Ratings;

/// <summary>Ratings shown as kyu and dan ranks: 1d from 2100, a rank per 100 points, 30k to 9d, with "?" while
/// the deviation says the rating is not settled yet.</summary>
public static class Ranks
{
    /// <summary>A deviation at or above this leaves the rank unsettled.</summary>
    public const double Unsettled = 150;

    /// <summary>Rating points a handicap stone is worth when a game's expected result is worked out.</summary>
    public const double PerHandicapStone = 100;

    public static string Of(double rating, double deviation, int games)
    {
        if (games == 0) return "?";
        string rank = rating >= 2100
            ? Math.Min(9, (int)Math.Floor((rating - 2100) / 100) + 1).ToString(CultureInfo.InvariantCulture) + "d"
            : Math.Min(30, Math.Max(1, (int)Math.Ceiling((2100 - rating) / 100))).ToString(CultureInfo.InvariantCulture) + "k";
        return deviation >= Unsettled ? rank + "?" : rank;
    }
}
