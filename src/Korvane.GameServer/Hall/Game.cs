using Korvane.GameServer.Clocks;
using Korvane.GameServer.Computer;
using Korvane.GameServer.Rules;
using Korvane.GameServer.Store;

namespace Korvane.GameServer.Hall;

public enum GameState
{
    Open,
    Playing,
    Scoring,
    Ended,
}

/// <summary>One game as the hall keeps it: settings, seats, position, clocks, scoring and who watches.
/// Touched on the hall's thread only.</summary>
internal sealed class Game
{
    public Game(GameRow row)
    {
        Id = row.Id;
        Size = row.Size;
        Komi = row.Komi;
        Handicap = row.Handicap;
        Main = row.Main;
        Byo = row.Byo;
        Periods = row.Periods;
        Black = row.Black;
        White = row.White;
        Computer = row.Computer;
        Level = row.Level;
        Created = row.Created;
        Finished = row.Finished;
        Result = row.Result;
        Reason = row.Reason;
        State = row.State switch { "open" => GameState.Open, "ended" => GameState.Ended, _ => GameState.Playing };
        Board = new Board(Size);
        foreach (var (c, r) in Rules.Handicap.Points(Size, Handicap)) Board.Place(Board.Black, c, r);
        ToMove = Handicap > 0 ? Board.White : Board.Black;
        Clock = new GameClock(Main, Byo, Periods);
    }

    public int Id { get; }
    public int Size { get; }
    public double Komi { get; }
    public int Handicap { get; }
    public double Main { get; }
    public double Byo { get; }
    public int Periods { get; }
    public int Computer { get; }
    public int Level { get; }
    public DateTimeOffset Created { get; }

    public string? Black { get; set; }
    public string? White { get; set; }
    public GameState State { get; set; }
    public string? Result { get; set; }
    public string? Reason { get; set; }
    public DateTimeOffset? Finished { get; set; }

    public Board Board { get; }
    public List<(int Colour, int Col, int Row)> Moves { get; } = [];
    public GameClock Clock { get; }
    public int ToMove { get; set; }
    public int Passes { get; set; }

    public HashSet<int> Dead { get; } = [];
    public bool[] Accepted { get; } = new bool[3];
    public HashSet<Link> Watchers { get; } = [];

    public IDisposable? ClockTimer { get; set; }
    /// <summary>Counts the clock's alarms and stops: an alarm already on its way when a newer one was set, or
    /// the clock stopped, finds the count moved on and does nothing.</summary>
    public int ClockVersion { get; set; }
    public IDisposable?[] SeatTimers { get; } = new IDisposable?[3];
    public IComputerOpponent? Bot { get; set; }

    /// <summary>Cancels the clock's alarm, also one already on its way.</summary>
    public void CancelClockAlarm()
    {
        ClockTimer?.Dispose();
        ClockTimer = null;
        ClockVersion++;
    }

    /// <summary>Cancels what runs for the game on its own: the clock's alarm, the seat timers and the computer.</summary>
    public void CancelTimers()
    {
        CancelClockAlarm();
        for (var c = 0; c < SeatTimers.Length; c++)
        {
            SeatTimers[c]?.Dispose();
            SeatTimers[c] = null;
        }
        Bot?.Dispose();
        Bot = null;
    }

    private readonly Queue<(double At, string Sender)> _chat = new();

    /// <summary>Whether one more chat line from <paramref name="sender"/> fits: at most <paramref name="perSender"/>
    /// from one sender and <paramref name="perGame"/> in all within <paramref name="window"/> seconds. Counts it when it does.</summary>
    public bool ChatAllowed(string sender, double now, double window, int perSender, int perGame)
    {
        while (_chat.Count > 0 && now - _chat.Peek().At >= window) _chat.Dequeue();
        if (_chat.Count >= perGame) return false;
        int mine = 0;
        foreach (var (_, who) in _chat) if (who == sender) mine++;
        if (mine >= perSender) return false;
        _chat.Enqueue((now, sender));
        return true;
    }

    public bool Unfinished => State != GameState.Ended;
    public bool InPlay => State is GameState.Playing or GameState.Scoring;

    public string? NameOf(int colour) => colour == Board.Black ? Black : White;

    /// <summary>The colour <paramref name="name"/> plays, or 0.</summary>
    public int ColourOf(string name) => name == Black ? Board.Black : name == White ? Board.White : 0;

    public string StateText => State switch
    {
        GameState.Open => "open",
        GameState.Playing => "playing",
        GameState.Scoring => "scoring",
        _ => "ended",
    };

    public GameRow ToRow() => new(Id, Size, Komi, Handicap, Main, Byo, Periods, Black, White, Computer, Level,
        State == GameState.Scoring ? "playing" : StateText, Result, Reason, Created, Finished);

    /// <summary>Plays a stored move again (a restored game); false when it does not fit the position.</summary>
    public bool Replay(MoveRow m)
    {
        if (m.Colour != ToMove) return false;
        if (m.Col < 0) Board.Pass();
        else if (Board.Play(m.Colour, m.Col, m.Row) != Refusal.None) return false;
        Moves.Add((m.Colour, m.Col, m.Row));
        Passes = m.Col < 0 ? Passes + 1 : 0;
        ToMove = Board.Other(ToMove);
        return true;
    }
}
