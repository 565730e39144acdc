namespace Korvane.GameServer.Computer;

/// <summary>What the computer chose: a point, a pass (-1, -1), a resignation, or nothing because it failed.</summary>
public readonly record struct EngineMove(int Col, int Row, bool Resigns, bool Failed)
{
    public static readonly EngineMove Failure = new(-1, -1, false, true);
}

/// <summary>The computer's side of one game. Called from any thread, one request at a time per game; the hall
/// gives it the whole move list each time, so an opponent may keep its own position or rebuild it.</summary>
public interface IComputerOpponent : IDisposable
{
    /// <summary>The move for <paramref name="colour"/> after <paramref name="moves"/> (a pass is col -1, row -1).</summary>
    Task<EngineMove> Move(IReadOnlyList<(int Colour, int Col, int Row)> moves, int colour);

    /// <summary>The points (col + row * size) of the stones it takes for dead, or none when it cannot say.</summary>
    Task<List<int>> DeadStones(IReadOnlyList<(int Colour, int Col, int Row)> moves);

    /// <summary>Chooses the points of <paramref name="stones"/> handicap stones for black on an empty board (a free
    /// placement by the computer), and keeps them as the game's; none when it cannot.</summary>
    Task<List<int>> PlaceHandicap(int stones);
}

/// <summary>Makes the computer's side of a game with these settings.</summary>
public interface IComputerPlayers
{
    /// <param name="handicap">the handicap stones on the board (points col + row * size); none before a free placement</param>
    IComputerOpponent For(int size, double komi, IReadOnlyList<int> handicap, int level);
}

/// <summary>Computer opponents played by a GTP engine program, one process per game.</summary>
public sealed class GtpPlayers(string path, TimeSpan limit, TextWriter log) : IComputerPlayers
{
    public IComputerOpponent For(int size, double komi, IReadOnlyList<int> handicap, int level) =>
        new GtpOpponent(path, size, komi, handicap, level, limit, log);
}
