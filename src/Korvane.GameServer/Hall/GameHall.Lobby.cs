using Korvane.GameServer.Accounts;
using Korvane.GameServer.Records;
using Korvane.GameServer.Rules;
using Korvane.GameServer.Store;

namespace Korvane.GameServer.Hall;

internal sealed partial class GameHall
{
    /// <summary>Ended games of this run still shown in the lobby list.</summary>
    private const int EndedInList = 50;

    /// <summary>Entries of the lobby and player lists at most. With names bounded in bytes this keeps a list
    /// well under a client's frame limit however many players there are.</summary>
    public const int MaxListEntries = 2000;

    /// <summary>Chat lines one sender may send in a game, and all senders together, per 10 seconds.</summary>
    public const int ChatPerSender = 20, ChatPerGame = 60;
    private const double ChatWindow = 10;

    private Game? FindGame(Link s, string call, int id)
    {
        if (_games.TryGetValue(id, out var g)) return g;
        Error(s, call, $"no game {id}");
        return null;
    }

    private void ListGames(Link s)
    {
        var list = new List<object>();
        var ended = _games.Values.Where(g => !g.Unfinished).OrderByDescending(g => g.Finished).Take(EndedInList).ToHashSet();
        // past the cap, the games being played and the newest open ones are the ones kept
        var shown = _games.Values.Where(g => g.Unfinished || ended.Contains(g))
            .OrderBy(g => g.State == GameState.Open ? 1 : 0).ThenByDescending(g => g.Id).Take(MaxListEntries).ToHashSet();
        foreach (var g in _games.Values.OrderBy(g => g.Id))
        {
            if (!shown.Contains(g)) continue;
            list.Add(new List<object> { g.Id, g.StateText, g.Size, g.Black ?? "", g.White ?? "", g.Moves.Count, g.Komi, g.Handicap, g.Main, g.Byo, g.Periods });
        }
        Send(s, "OnGameList", list);
    }

    private void ListPlayers(Link s)
    {
        var playing = new HashSet<string>();
        foreach (var g in _games.Values)
            if (g.InPlay)
            {
                if (g.Black != null) playing.Add(g.Black);
                if (g.White != null) playing.Add(g.White);
            }
        var list = new List<object>();
        foreach (var name in _online.Keys.Order(StringComparer.Ordinal).Take(MaxListEntries))
            list.Add(new List<object> { name, playing.Contains(name) ? "playing" : "idle" });
        Send(s, "OnPlayerList", list);
    }

    /// <summary>The reason a game's settings are refused, or null.</summary>
    private static string? CheckSettings(int size, double komi, int handicap, int colour)
    {
        if (size < 5 || size > 19) return "size must be from 5 to 19";
        if (komi < -100 || komi > 100 || komi * 2 != Math.Floor(komi * 2)) return "komi must be a multiple of 0.5 from -100 to 100";
        if (handicap != 0 && (handicap < 2 || handicap > Handicap.MaxFor(size)))
            return Handicap.MaxFor(size) == 0 ? $"a {size}x{size} board takes no handicap" : $"handicap must be 0 or 2 to {Handicap.MaxFor(size)} on {size}x{size}";
        if (colour is < 0 or > 2) return "colour must be 0, 1 or 2";
        return null;
    }

    private int ChooseColour(int colour) => colour != 0 ? colour : _random.Next(1, 3);

    private Game NewGame(int size, double komi, int handicap, double main, double byo, int periods,
        string? black, string? white, int computer, int level, string state)
    {
        var row = new GameRow(++_lastId, size, komi, handicap, main, byo, periods, black, white, computer, level, state,
            null, null, _time.UtcNow, null);
        var g = new Game(row);
        _games[g.Id] = g;
        return g;
    }

    private void CreateGame(Link s, Player p, int size, double komi, int handicap, int main, int byo, int periods, int colour)
    {
        var bad = CheckSettings(size, komi, handicap, colour);
        if (bad == null && (main < 0 || main > 86400)) bad = "main seconds must be from 0 to 86400";
        if (bad == null && (byo < 0 || byo > 3600 || periods < 0 || periods > 100 || (byo == 0) != (periods == 0)))
            bad = "byo-yomi seconds (0 to 3600) and periods (0 to 100) must be both 0 or both positive";
        if (bad == null && _games.Values.Count(g => g.State == GameState.Open && g.ColourOf(p.Name) != 0) >= _options.MaxOpenGamesPerPlayer)
            bad = $"at most {_options.MaxOpenGamesPerPlayer} open games per player: wait for an opponent in one of yours";
        if (bad != null)
        {
            Error(s, "CreateGame", bad);
            return;
        }
        bool black = ChooseColour(colour) == Board.Black;
        var g = NewGame(size, komi, handicap, main, byo, periods, black ? p.Name : null, black ? null : p.Name, 0, 0, "open");
        SaveGame(g);
        Send(s, "OnGameCreated", g.Id);
    }

    private void JoinGame(Link s, Player p, int id)
    {
        if (FindGame(s, "JoinGame", id) is not { } g) return;
        if (g.State != GameState.Open)
        {
            Error(s, "JoinGame", $"game {id} is not open");
            return;
        }
        if (g.ColourOf(p.Name) != 0)
        {
            Error(s, "JoinGame", "you cannot join your own game");
            return;
        }
        if (g.Black == null) g.Black = p.Name; else g.White = p.Name;
        g.State = GameState.Playing;
        SaveGame(g);
        StartClock(g);
        ToGame(g, StartCall(g));
        foreach (int c in (ReadOnlySpan<int>)[Board.Black, Board.White])
            if (!Online(g.NameOf(c))) KeepSeat(g, c);
    }

    private void PlayComputer(Link s, Player p, int size, double komi, int handicap, int colour, int level)
    {
        if (_computers == null)
        {
            Error(s, "PlayComputer", "no computer opponent on this server");
            return;
        }
        var bad = CheckSettings(size, komi, handicap, colour) ?? (level is < 1 or > 10 ? "level must be from 1 to 10" : null);
        if (bad != null)
        {
            Error(s, "PlayComputer", bad);
            return;
        }
        bool black = ChooseColour(colour) == Board.Black;
        var g = NewGame(size, komi, handicap, 0, 0, 0, black ? p.Name : SignInRules.ComputerName,
            black ? SignInRules.ComputerName : p.Name, black ? Board.White : Board.Black, level, "playing");
        SaveGame(g);
        ToGame(g, StartCall(g));
        AskComputer(g);
    }

    private static object[] StartCall(Game g) =>
        ["OnGameStart", g.Id, g.Size, g.Komi, g.Handicap, g.Black ?? "", g.White ?? "", g.Main, g.Byo, g.Periods];

    private void SendState(Link s, Game g)
    {
        double now = _time.Now;
        var moves = new List<object>(g.Moves.Count * 3);
        foreach (var (c, col, row) in g.Moves)
        {
            moves.Add(c);
            moves.Add(col);
            moves.Add(row);
        }
        Send(s, "OnGameState", g.Id, g.StateText, g.Size, g.Komi, g.Handicap, g.Black ?? "", g.White ?? "", moves,
            g.Clock.SecondsLeft(Board.Black, now), g.Clock.SecondsLeft(Board.White, now),
            g.Clock.PeriodsLeft(Board.Black, now), g.Clock.PeriodsLeft(Board.White, now),
            g.Unfinished ? g.ToMove : 0, g.Main, g.Byo, g.Periods);
    }

    private void Watch(Link s, int id)
    {
        if (FindGame(s, "Watch", id) is not { } g) return;
        g.Watchers.Add(s);
        s.Watching.Add(g);
        SendState(s, g);
    }

    private void Chat(Link s, Player p, int id, string text)
    {
        if (FindGame(s, "Chat", id) is not { } g) return;
        if (g.ColourOf(p.Name) == 0 && !g.Watchers.Contains(s))
            Error(s, "Chat", "only players and watchers of a game may chat in it");
        else if (!SignInRules.ChatIsValid(text))
            Error(s, "Chat", $"chat text is limited to {SignInRules.MaxChatChars} characters and {SignInRules.MaxChatBytes} bytes");
        else if (!g.ChatAllowed(p.Name, _time.Now, ChatWindow, ChatPerSender, ChatPerGame))
            Error(s, "Chat", "too many chat lines: wait a few seconds");
        else
            ToGame(g, "OnChat", id, p.Name, text);
    }

    private void GetRecord(Link s, int id)
    {
        if (_games.TryGetValue(id, out var g))
        {
            Send(s, "OnRecord", id, SgfWriter.Write(g.Size, g.Komi, g.Handicap, g.Black ?? "", g.White ?? "", g.Created, g.Result, g.Moves,
                g.Main, g.Byo, g.Periods));
            return;
        }
        Flush(); // what came before is stored first
        if (_store.Game(id) is var (row, moves))
            Send(s, "OnRecord", id, SgfWriter.Write(row.Size, row.Komi, row.Handicap, row.Black ?? "", row.White ?? "", row.Created,
                row.Result, moves.Select(m => (m.Colour, m.Col, m.Row)), row.Main, row.Byo, row.Periods));
        else Error(s, "GetRecord", $"no game {id}");
    }

    private void History(Link s, Player p)
    {
        Flush(); // a game that ended just before is in the list
        var rows = _store.EndedGamesOf(p.Name, 100);
        var list = new List<object>();
        foreach (var r in rows)
            list.Add(new List<object> { r.Id, r.Black ?? "", r.White ?? "", r.Result ?? "", r.Finished is { } f ? f.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture) : "" });
        Send(s, "OnHistory", list);
    }
}
