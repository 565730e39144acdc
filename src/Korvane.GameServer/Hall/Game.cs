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
        var terms = row.TermsOrDefault;
        Time = terms.Time;
        Rated = terms.Rated;
        Free = terms.Free && Handicap > 0;
        BlackRank = terms.BlackRank;
        WhiteRank = terms.WhiteRank;
        Board = new Board(Size);
        if (!Free) Placed = Rules.Handicap.Points(Size, Handicap).Select(p => p.Col + p.Row * Size).ToList();
        else if (terms.Placed is { } placed && placed.Count == Handicap) Placed = placed;
        foreach (int q in Placed ?? []) Board.Place(Board.Black, q % Size, q / Size);
        ToMove = Handicap > 0 && Placed != null ? Board.White : Board.Black;
        Clock = new GameClock(Time);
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
    public TimeControl Time { get; }
    public bool Rated { get; }
    /// <summary>Black places the handicap stones (on a game with a handicap).</summary>
    public bool Free { get; }
    /// <summary>The handicap stones on the board (points col + row * size), or null while a free placement is to come.</summary>
    public IReadOnlyList<int>? Placed { get; private set; }
    public bool PlacementPending => Placed == null;
    /// <summary>The ranks when the game started ("" for a guest, or before the game started).</summary>
    public string BlackRank { get; set; }
    public string WhiteRank { get; set; }

    /// <summary>Counts takebacks: an answer of the computer asked for before one finds the count moved on and is dropped.</summary>
    public int Version { get; set; }
    /// <summary>The colour whose takeback request is open, or 0.</summary>
    public int TakeBackAsker { get; set; }
    /// <summary>By colour: the move count at which that player's last request was declined (-1: none), so a
    /// declined request is not asked again until the position changes.</summary>
    public int[] TakeBackDeclinedAt { get; } = [-1, -1, -1];
    /// <summary>Counts changes of the dead list, so a proposal that comes after a player's marks is dropped.</summary>
    public int DeadVersion { get; set; }

    public string? Black { get; set; }
    public string? White { get; set; }
    public GameState State { get; set; }
    public string? Result { get; set; }
    public string? Reason { get; set; }
    public DateTimeOffset? Finished { get; set; }

    public Board Board { get; private set; }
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
    /// <summary>The engine is judging the dead stones; and a newer proposal is wanted once it answers.</summary>
    public bool Proposing { get; set; }
    public bool ProposalWanted { get; set; }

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
        State == GameState.Scoring ? "playing" : StateText, Result, Reason, Created, Finished,
        new GameTerms(Time, Rated, Free, BlackRank, WhiteRank, Free ? Placed : null));

    /// <summary>Puts the freely placed handicap stones on the board; white moves next.</summary>
    public void Place(IReadOnlyList<int> points)
    {
        Placed = points;
        foreach (int q in points) Board.Place(Board.Black, q % Size, q / Size);
        ToMove = Board.White;
    }

    /// <summary>Takes the last <paramref name="count"/> moves back: the position is played again from the start.</summary>
    public void TakeBack(int count)
    {
        var keep = Moves.Take(Moves.Count - count).ToList();
        Moves.Clear();
        Board = new Board(Size);
        foreach (int q in Placed ?? []) Board.Place(Board.Black, q % Size, q / Size);
        ToMove = Handicap > 0 && Placed != null ? Board.White : Board.Black;
        Passes = 0;
        foreach (var (c, col, row) in keep)
        {
            if (col < 0) Board.Pass();
            else Board.Play(c, col, row);
            Moves.Add((c, col, row));
            Passes = col < 0 ? Passes + 1 : 0;
            ToMove = Board.Other(c);
        }
        Version++;
    }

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
