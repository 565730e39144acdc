using Korvane.GameServer.Clocks;

namespace Korvane.GameServer.Hall;

/// <summary>What a new game is made with, as CreateGame, PlayComputer and Challenge carry it.</summary>
internal sealed record GameSettings(int Size, double Komi, int Handicap, TimeControl Time, int Colour, bool Rated, bool Free)
{
    public const string GuestsPlayFree = "rated games are for players with an account; guests play free games";

    /// <summary>The reason a game's board settings are refused, or null.</summary>
    public static string? CheckBoard(int size, double komi, int handicap, int colour)
    {
        if (size < 5 || size > 19) return "size must be from 5 to 19";
        if (komi < -100 || komi > 100 || komi * 2 != Math.Floor(komi * 2)) return "komi must be a multiple of 0.5 from -100 to 100";
        if (handicap != 0 && (handicap < 2 || handicap > Rules.Handicap.MaxFor(size)))
            return Rules.Handicap.MaxFor(size) == 0 ? $"a {size}x{size} board takes no handicap" : $"handicap must be 0 or 2 to {Rules.Handicap.MaxFor(size)} on {size}x{size}";
        if (colour is < 0 or > 2) return "colour must be 0, 1 or 2";
        return null;
    }

    /// <summary>
    /// CreateGame's values from <paramref name="at"/> on: size, komi, handicap, main, byo, periods, colour, and when
    /// <paramref name="longForm"/> also clock, increment, cap, stones, rated, placement (kinds "iniiiii" + "siiiiis").
    /// </summary>
    public static GameSettings? Parse(object[] a, int at, bool longForm, bool guest, out string? bad)
    {
        int size = (int)a[at], handicap = (int)a[at + 2], main = (int)a[at + 3], byo = (int)a[at + 4], periods = (int)a[at + 5], colour = (int)a[at + 6];
        double komi = (double)a[at + 1];
        bad = CheckBoard(size, komi, handicap, colour);
        if (bad != null) return null;
        if (!longForm)
        {
            if (main < 0 || main > 86400) bad = "main seconds must be from 0 to 86400";
            else if (byo < 0 || byo > 3600 || periods < 0 || periods > 100 || (byo == 0) != (periods == 0))
                bad = "byo-yomi seconds (0 to 3600) and periods (0 to 100) must be both 0 or both positive";
            return bad == null ? new GameSettings(size, komi, handicap, TimeControl.FromByoYomi(main, byo, periods), colour, false, false) : null;
        }
        bad = TimeControl.Check((string)a[at + 7], main, byo, periods, (int)a[at + 8], (int)a[at + 9], (int)a[at + 10], out var time);
        if (bad != null) return null;
        int rated = (int)a[at + 11];
        string placement = (string)a[at + 12];
        if (rated is not (0 or 1)) bad = "rated must be 0 or 1";
        else if (rated == 1 && guest) bad = GuestsPlayFree;
        else if (placement is not ("fixed" or "free")) bad = "placement must be fixed or free";
        else if (placement == "free" && handicap == 0) bad = "free placement needs a handicap";
        return bad == null ? new GameSettings(size, komi, handicap, time!, colour, rated == 1, placement == "free") : null;
    }

    /// <summary>CreateGame's kinds: the older form and the longer one.</summary>
    public const string Kinds = "iniiiii|iniiiiisiiiis";

    public const string Names = "size, komi, handicap, main seconds, byo-yomi seconds, periods, colour " +
        "(then clock, increment, cap, stones, rated, placement)";
}
