namespace Korvane.GameServer.Store;

/// <summary>A game as stored: its settings, its seats and, once ended, its result.</summary>
public sealed record GameRow(
    int Id, int Size, double Komi, int Handicap, double Main, double Byo, int Periods,
    string? Black, string? White, int Computer, int Level, string State,
    string? Result, string? Reason, DateTimeOffset Created, DateTimeOffset? Finished);

/// <summary>One clock as it stood: main time left, the current period's seconds, periods left.</summary>
public readonly record struct ClockRow(double Main, double Period, int Periods);

/// <summary>A stored move (a pass is col -1, row -1) and both clocks after it.</summary>
public sealed record MoveRow(int Number, int Colour, int Col, int Row, ClockRow BlackClock, ClockRow WhiteClock);

/// <summary>An account's password hash.</summary>
public sealed record AccountRow(string Name, byte[] Salt, byte[] Hash, int Iterations);
