/*
 * Answers the lobby's calls: lists of games and players, opening, joining and watching games,
 * chat, records and history. NewGame enters a game in _games, which the other calls look up by id.
 * A game between people then starts in BeginGame, once a joiner or an accepted challenge has
 * filled both seats, while PlayComputer starts its own game because both seats are known at once.
 * Refused calls are answered with Error. Records and history also read the store, after a Flush.
 */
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

    /// <summary>
    /// On null the caller has already been sent the error, so callers just return.
    /// </summary>
    private Game? FindGame(Link s, string call, int id)
    {
        if (_games.TryGetValue(id, out var g)) return g;
        Error(s, call, $"no game {id}");
        return null;
    }

    private void ListGames(Link s)
    {
        var list = new List<object>();
        // Latest finished first, so Take keeps the 50 most recent.
        var ended = _games.Values.Where(g => !g.Unfinished).OrderByDescending(g => g.Finished).Take(EndedInList).ToHashSet();
        // past the cap, the games being played and the newest open ones are the ones kept
        var shown = _games.Values.Where(g => g.Unfinished || ended.Contains(g))
            .OrderBy(g => g.State == GameState.Open ? 1 : 0).ThenByDescending(g => g.Id).Take(MaxListEntries).ToHashSet();
        // The ranking above only decides which games stay; the list itself goes out in id order.
        foreach (var g in _games.Values.OrderBy(g => g.Id))
        {
            if (!shown.Contains(g)) continue;
            list.Add((List<object>)[g.Id, g.StateText, g.Size, g.Black ?? "", g.White ?? "", g.Moves.Count, g.Komi, g.Handicap, g.Main, g.Byo, g.Periods,
                .. Terms(g), g.Watchers.Count]);
        }
        Send(s, "OnGameList", list);
    }

    private void ListPlayers(Link s)
    {
        // Gathering the names in one pass over the games leaves a single set lookup per player
        // below.
        var playing = new HashSet<string>();
        foreach (var g in _games.Values)
            if (g.InPlay)
            {
                if (g.Black != null) playing.Add(g.Black);
                if (g.White != null) playing.Add(g.White);
            }
        var list = new List<object>();
        // Past the cap, the names last in ordinal order are the ones left out.
        foreach (var name in _online.Keys.Order(StringComparer.Ordinal).Take(MaxListEntries))
            list.Add(new List<object> { name, playing.Contains(name) ? "playing" : "idle", RankOf(name) });
        Send(s, "OnPlayerList", list);
    }

    /// <summary>
    /// 0 leaves the choice to chance: Next excludes its upper bound, so the result is 1 or 2.
    /// </summary>
    private int ChooseColour(int colour) => colour != 0 ? colour : _random.Next(1, 3);

    /// <summary>
    /// Makes the game and enters it in _games, but neither stores it nor starts its clock: callers
    /// do that. A null name leaves that seat open.
    /// </summary>
    private Game NewGame(GameSettings set, string? black, string? white, int computer, int level, string state)
    {
        var terms = new GameTerms(set.Time, set.Rated, set.Free, "", "", null);
        var row = new GameRow(++_lastId, set.Size, set.Komi, set.Handicap, set.Time.Main, set.Time.Byo, set.Time.Periods, black, white, computer, level, state,
            null, null, _time.UtcNow, null, terms);
        var g = new Game(row);
        TakeRanks(g);
        _games[g.Id] = g;
        return g;
    }

    private void CreateGame(Link s, Player p, object[] a)
    {
        // The number of values tells the short form of 7 from the longer one with further
        // settings.
        var set = GameSettings.Parse(a, 0, a.Length > 7, p.Guest, out var bad);
        // Counted before the new game exists: with a limit of 3, a player who has 3 open is
        // refused a fourth.
        if (bad == null && _games.Values.Count(g => g.State == GameState.Open && g.ColourOf(p.Name) != 0) >= _options.MaxOpenGamesPerPlayer)
            bad = $"at most {_options.MaxOpenGamesPerPlayer} open games per player: wait for an opponent in one of yours";
        if (bad != null)
        {
            Error(s, "CreateGame", bad);
            return;
        }
        bool black = ChooseColour(set!.Colour) == Board.Black;
        // The other seat stays null until JoinGame fills it, and no clock runs before then.
        var g = NewGame(set, black ? p.Name : null, black ? null : p.Name, 0, 0, "open");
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
        if (g.Rated && p.Guest)
        {
            Error(s, "JoinGame", GameSettings.GuestsPlayFree);
            return;
        }
        // Exactly one seat of an open game is taken, by its creator, who was turned away above;
        // the joiner gets the other.
        if (g.Black == null) g.Black = p.Name; else g.White = p.Name;
        BeginGame(g);
    }

    /// <summary>A game between people whose seats are both taken starts: stored, its clock running, both told.</summary>
    private void BeginGame(Game g)
    {
        g.State = GameState.Playing;
        // Taken again because a game from CreateGame had an empty seat when NewGame first took
        // them.
        TakeRanks(g);
        SaveGame(g);
        StartClock(g);
        ToGame(g, StartCall(g));
        // Either player may be offline by now, and KeepSeat is then called for that colour.
        foreach (int c in (ReadOnlySpan<int>)[Board.Black, Board.White])
        {
            if (!Online(g.NameOf(c))) KeepSeat(g, c);
            // A challenge accepted to start this game was closed beforehand, so only the player's
            // other challenges are ended and reported here.
            EndChallengesOf(g.NameOf(c), "busy");
        }
    }

    private void PlayComputer(Link s, Player p, object[] a)
    {
        if (_computers == null)
        {
            Error(s, "PlayComputer", "no computer opponent on this server");
            return;
        }
        // the older form has no time settings: (size, komi, handicap, colour, level)
        var values = a.Length > 5 ? [a[0], a[1], a[2], a[5], a[6], a[7], a[3], .. a[8..]] : new object[] { a[0], a[1], a[2], 0, 0, 0, a[3] };
        // Parse expects the colour seventh and no level, hence the reordering: (19, 6.5, 0, 1, 5)
        // becomes (19, 6.5, 0, 0, 0, 0, 1), and the level 5 is read separately below.
        var set = GameSettings.Parse(values, 0, a.Length > 5, p.Guest, out var bad);
        int level = (int)a[4];
        // An error from the settings is kept; the level is judged only when they passed.
        bad ??= level is < 1 or > 10 ? "level must be from 1 to 10" : null;
        if (bad != null)
        {
            Error(s, "PlayComputer", bad);
            return;
        }
        bool black = ChooseColour(set!.Colour) == Board.Black;
        var g = NewGame(set, black ? p.Name : SignInRules.ComputerName,
            black ? SignInRules.ComputerName : p.Name, black ? Board.White : Board.Black, level, "playing");
        SaveGame(g);
        StartClock(g);
        ToGame(g, StartCall(g));
        EndChallengesOf(p.Name, "busy");
        // With free placement, a computer playing black must put its stones down before any move.
        // Otherwise AskComputer returns at once if the human is to move or has yet to place
        // stones.
        if (g.PlacementPending && g.Computer == Board.Black) ComputerPlaces(g);
        else AskComputer(g);
    }

    private static object[] StartCall(Game g) =>
        ["OnGameStart", g.Id, g.Size, g.Komi, g.Handicap, g.Black ?? "", g.White ?? "", g.Main, g.Byo, g.Periods, .. Terms(g)];

    /// <summary>The settings as calls carry them after the older time values: clock, increment, cap, stones, rated,
    /// placement, black rank, white rank.</summary>
    private static object[] Terms(Game g) =>
        [g.Time.Word, g.Time.Increment, g.Time.Cap, g.Time.Stones, g.Rated ? 1 : 0, g.Free ? "free" : "fixed", g.BlackRank, g.WhiteRank];

    /// <summary>
    /// Undoes the packing col + row * size into a flat list: on size 19, 41 gives column 3, row 2.
    /// </summary>
    private static List<object> PointList(IEnumerable<int> points, int size)
    {
        var list = new List<object>();
        foreach (int q in points)
        {
            list.Add(q % size);
            list.Add(q / size);
        }
        return list;
    }

    private object[] StateCall(Game g)
    {
        // One reading of the time serves both players' clock values, so they describe the same
        // moment.
        double now = _time.Now;
        // Moves go out flat, three values each: 10 moves make 30 entries.
        var moves = new List<object>(g.Moves.Count * 3);
        foreach (var (c, col, row) in g.Moves)
        {
            moves.Add(c);
            moves.Add(col);
            moves.Add(row);
        }
        // The side to move is sent as 0 once the game has ended, and the handicap points as an
        // empty list when none were placed.
        return ["OnGameState", g.Id, g.StateText, g.Size, g.Komi, g.Handicap, g.Black ?? "", g.White ?? "", moves,
            g.Clock.SecondsLeft(Board.Black, now), g.Clock.SecondsLeft(Board.White, now),
            g.Clock.PeriodsLeft(Board.Black, now), g.Clock.PeriodsLeft(Board.White, now),
            g.Unfinished ? g.ToMove : 0, g.Main, g.Byo, g.Periods, .. Terms(g),
            PointList(g.Placed ?? [], g.Size), g.Clock.StonesLeft(Board.Black, now), g.Clock.StonesLeft(Board.White, now), g.TakeBackAsker];
    }

    private void SendState(Link s, Game g) => Send(s, StateCall(g));

    private void Watch(Link s, int id)
    {
        if (FindGame(s, "Watch", id) is not { } g) return;
        // Game and link each record the other, so code that removes one entry has to remove its
        // counterpart too.
        g.Watchers.Add(s);
        s.Watching.Add(g);
        SendState(s, g);
    }

    private void Chat(Link s, Player p, int id, string text)
    {
        if (FindGame(s, "Chat", id) is not { } g) return;
        // Players may chat without watching. The rate limit is asked last, so a line refused for
        // its sender or its length never reaches it.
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
            // A game still in memory is written from there, with its terms copied to carry the
            // stones placed.
            Send(s, "OnRecord", id, SgfWriter.Write(g.Size, g.Komi, g.Handicap, g.Black ?? "", g.White ?? "", g.Created, g.Result, g.Moves,
                g.Main, g.Byo, g.Periods, g.ToRow().TermsOrDefault with { Placed = g.Placed }));
            return;
        }
        Flush(); // what came before is stored first
        // The pattern does not match null, so an id found neither in memory nor in the store ends
        // in the error.
        if (_store.Game(id) is var (row, moves))
            Send(s, "OnRecord", id, SgfWriter.Write(row.Size, row.Komi, row.Handicap, row.Black ?? "", row.White ?? "", row.Created,
                row.Result, moves.Select(m => (m.Colour, m.Col, m.Row)), row.Main, row.Byo, row.Periods, row.Terms));
        else Error(s, "GetRecord", $"no game {id}");
    }

    private void History(Link s, Player p)
    {
        Flush(); // a game that ended just before is in the list
        var rows = _store.EndedGamesOf(p.Name, 100);
        var list = new List<object>();
        // The Z in the format is a plain letter, so the time must be turned to UTC first: 14:00 at
        // +02:00 is sent as 12:00:00Z. Missing values become empty strings.
        foreach (var r in rows)
            list.Add(new List<object> { r.Id, r.Black ?? "", r.White ?? "", r.Result ?? "", r.Finished is { } f ? f.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture) : "" });
        Send(s, "OnHistory", list);
    }
}
