using Korvane.GameServer.Clocks;

namespace Korvane.GameServer.Store;

/// <summary>A game as stored: its settings, its seats and, once ended, its result. <paramref name="Terms"/> is null
/// for a game stored before clocks other than byo-yomi, ratings and free placement (its clock follows from main,
/// byo and periods; it is free, with fixed placement).</summary>
public sealed record GameRow(
    int Id, int Size, double Komi, int Handicap, double Main, double Byo, int Periods,
    string? Black, string? White, int Computer, int Level, string State,
    string? Result, string? Reason, DateTimeOffset Created, DateTimeOffset? Finished, GameTerms? Terms = null)
{
    /// <summary>The game's terms, those of an older row worked out from its columns.</summary>
    public GameTerms TermsOrDefault => Terms ?? new GameTerms(TimeControl.FromByoYomi(Main, Byo, Periods), false, false, "", "", null);
}

/// <summary>What a game is played for and with: the clock, rated or free, free handicap placement, both ranks at the
/// start, and the placed handicap stones (points col + row * size; null while a free placement is to come, and for
/// fixed placement).</summary>
public sealed record GameTerms(TimeControl Time, bool Rated, bool Free, string BlackRank, string WhiteRank, IReadOnlyList<int>? Placed)
{
    /// <summary>The placed stones as stored: "p p p" (points), or null.</summary>
    public string? PlacedText => Placed == null ? null : string.Join(' ', Placed);

    public static IReadOnlyList<int>? ParsePlaced(string? text)
    {
        if (text == null) return null;
        var points = new List<int>();
        foreach (var part in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (int.TryParse(part, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int p)) points.Add(p);
        return points;
    }
}

/// <summary>One clock as it stood: main time left, the current period's seconds, periods left (byo-yomi) or
/// stones left (Canadian).</summary>
public readonly record struct ClockRow(double Main, double Period, int Periods);

/// <summary>A stored move (a pass is col -1, row -1) and both clocks after it.</summary>
public sealed record MoveRow(int Number, int Colour, int Col, int Row, ClockRow BlackClock, ClockRow WhiteClock);

/// <summary>An account's password hash.</summary>
public sealed record AccountRow(string Name, byte[] Salt, byte[] Hash, int Iterations);

/// <summary>A rating as kept: whose ("p:" and a player's name key, or "c:" and a computer level), the Glicko-2
/// values and the number of rated games.</summary>
public sealed record RatingRow(string Who, double Rating, double Deviation, double Volatility, int Games);

/// <summary>A rating as it stood after a rated game.</summary>
public sealed record RatingPoint(string Who, int Game, DateTimeOffset At, double Rating, double Deviation, int Games);
