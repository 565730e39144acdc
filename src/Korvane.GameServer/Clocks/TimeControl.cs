using System.Globalization;

namespace Korvane.GameServer.Clocks;

/// <summary>The clock systems a game may be played with.</summary>
public enum ClockSystem
{
    None,
    ByoYomi,
    Fischer,
    Canadian,
    Absolute,
}

/// <summary>
/// A game's time settings. Main is the main time in every system; Byo is the byo-yomi period (byo-yomi) or the
/// period of a Canadian clock; Periods counts byo-yomi periods; Stones is a Canadian period's stones; Increment
/// and Cap belong to Fischer (a cap of 0 is none).
/// </summary>
public sealed record TimeControl(ClockSystem System, double Main, double Byo, int Periods, double Increment, double Cap, int Stones)
{
    public static readonly TimeControl NoClock = new(ClockSystem.None, 0, 0, 0, 0, 0, 0);

    public bool Timed => System != ClockSystem.None;

    /// <summary>The system a game made with main time, byo-yomi and periods only has (the older calls).</summary>
    public static TimeControl FromByoYomi(double main, double byo, int periods) =>
        periods > 0 ? new(ClockSystem.ByoYomi, main, byo, periods, 0, 0, 0)
        : main > 0 ? new(ClockSystem.Absolute, main, 0, 0, 0, 0, 0)
        : NoClock;

    public string Word => Words[(int)System];

    private static readonly string[] Words = ["none", "byoyomi", "fischer", "canadian", "absolute"];

    public static ClockSystem? Parse(string word) => Array.IndexOf(Words, word) is var i and >= 0 ? (ClockSystem)i : null;

    /// <summary>Checks settings that came from a client; the reason in words, or null when they fit.</summary>
    public static string? Check(string word, int main, int byo, int periods, int increment, int cap, int stones, out TimeControl? control)
    {
        control = null;
        if (Parse(word) is not { } system) return "clock must be none, byoyomi, fischer, canadian or absolute";
        bool ok = system switch
        {
            ClockSystem.None => main == 0 && byo == 0 && periods == 0 && increment == 0 && cap == 0 && stones == 0,
            ClockSystem.ByoYomi => In(main, 0, 86400) && In(byo, 1, 3600) && In(periods, 1, 100) && increment == 0 && cap == 0 && stones == 0,
            ClockSystem.Absolute => In(main, 1, 86400) && byo == 0 && periods == 0 && increment == 0 && cap == 0 && stones == 0,
            ClockSystem.Fischer => In(main, 1, 86400) && In(increment, 1, 3600) && (cap == 0 || In(cap, main, 86400))
                && byo == 0 && periods == 0 && stones == 0,
            _ => In(main, 0, 86400) && In(byo, 1, 3600) && In(stones, 1, 100) && periods == 0 && increment == 0 && cap == 0,
        };
        if (!ok)
            return system switch
            {
                ClockSystem.None => "a game without a clock takes no time settings",
                ClockSystem.ByoYomi => "byo-yomi takes main seconds (0 to 86400), period seconds (1 to 3600) and periods (1 to 100)",
                ClockSystem.Absolute => "absolute time takes main seconds (1 to 86400) only",
                ClockSystem.Fischer => "Fischer takes main seconds (1 to 86400), an increment (1 to 3600) and a cap (0, or from the main seconds to 86400)",
                _ => "Canadian takes main seconds (0 to 86400), period seconds (1 to 3600) and stones (1 to 100)",
            };
        control = new TimeControl(system, main, byo, periods, increment, cap, stones);
        return null;
    }

    private static bool In(int v, int lo, int hi) => v >= lo && v <= hi;

    /// <summary>The SGF overtime text (OT), or null when the clock has none.</summary>
    public string? Overtime => System switch
    {
        ClockSystem.ByoYomi => $"{Periods}x{N(Byo)} byo-yomi",
        ClockSystem.Canadian => $"{Stones}/{N(Byo)} Canadian",
        ClockSystem.Fischer => Cap > 0 ? $"Fischer {N(Increment)} cap {N(Cap)}" : $"Fischer {N(Increment)}",
        _ => null,
    };

    private static string N(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
