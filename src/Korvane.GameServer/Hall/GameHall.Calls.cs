using Korvane.GameServer.Accounts;
using Korvane.GameServer.Store;

namespace Korvane.GameServer.Hall;

internal sealed partial class GameHall
{
    /// <summary>A call the hall answers: the kinds of its values (see <see cref="CallArguments"/>), their names, the handler.</summary>
    private sealed record CallSpec(string Kinds, string Names, Action<GameHall, GameSession, Player, object[]> Run);

    private static readonly Dictionary<string, CallSpec> Calls = new(StringComparer.Ordinal)
    {
        ["ListGames"] = new("", "", (h, s, _, _) => h.ListGames(s)),
        ["ListPlayers"] = new("", "", (h, s, _, _) => h.ListPlayers(s)),
        ["CreateGame"] = new("iniiiii", "size, komi, handicap, main seconds, byo-yomi seconds, periods, colour",
            (h, s, p, a) => h.CreateGame(s, p, (int)a[0], (double)a[1], (int)a[2], (int)a[3], (int)a[4], (int)a[5], (int)a[6])),
        ["JoinGame"] = new("i", "id", (h, s, p, a) => h.JoinGame(s, p, (int)a[0])),
        ["PlayComputer"] = new("iniii", "size, komi, handicap, colour, level",
            (h, s, p, a) => h.PlayComputer(s, p, (int)a[0], (double)a[1], (int)a[2], (int)a[3], (int)a[4])),
        ["Move"] = new("iii", "id, col, row", (h, s, p, a) => h.Move(s, p, (int)a[0], (int)a[1], (int)a[2])),
        ["Pass"] = new("i", "id", (h, s, p, a) => h.Pass(s, p, (int)a[0])),
        ["MarkDead"] = new("iii", "id, col, row", (h, s, p, a) => h.MarkDead(s, p, (int)a[0], (int)a[1], (int)a[2])),
        ["AcceptScore"] = new("i", "id", (h, s, p, a) => h.AcceptScore(s, p, (int)a[0])),
        ["Resign"] = new("i", "id", (h, s, p, a) => h.Resign(s, p, (int)a[0])),
        ["Watch"] = new("i", "id", (h, s, _, a) => h.Watch(s, (int)a[0])),
        ["Chat"] = new("is", "id, text", (h, s, p, a) => h.Chat(s, p, (int)a[0], (string)a[1])),
        ["GetRecord"] = new("i", "id", (h, s, _, a) => h.GetRecord(s, (int)a[0])),
        ["History"] = new("", "", (h, s, p, _) => h.History(s, p)),
    };

    public const string SignInCall = "SignIn";

    /// <summary>Whether the hall answers a call of this name.</summary>
    public static bool Answers(string name) => name == SignInCall || Calls.ContainsKey(name);

    /// <summary>Hands a call over to the hall's thread.</summary>
    public void Call(GameSession session, string name, IReadOnlyList<object?> args) => Post(() => Dispatch(session, name, args));

    private void Dispatch(GameSession session, string name, IReadOnlyList<object?> args)
    {
        if (!Calls.TryGetValue(name, out var spec)) return;
        if (session.Player is not { } player || !ReferenceEquals(_online.GetValueOrDefault(player.Name), player))
        {
            Error(session, name, "not signed in");
            return;
        }
        var values = CallArguments.Check(args, spec.Kinds, spec.Names, out var error);
        if (values == null)
        {
            Error(session, name, error);
            return;
        }
        spec.Run(this, session, player, values);
    }

    /// <summary>
    /// SignIn(name, password): a guest with an empty password, else an account, created by its first
    /// sign-in. The hashing runs on the caller's thread; the call completes once the answer is queued.
    /// </summary>
    public async Task SignIn(GameSession session, IReadOnlyList<object?> args)
    {
        var values = CallArguments.Check(args, "ss", "name, password", out var error);
        if (values == null)
        {
            await Invoke(() => Error(session, SignInCall, error));
            return;
        }
        string name = (string)values[0], password = (string)values[1];
        string? refusal = null;
        if (!SignInRules.NameIsValid(name)) refusal = "bad name";
        else if (!SignInRules.PasswordIsValid(password)) refusal = "password too long";
        else
        {
            var account = await Query(db => StoreCommands.Account(db, name));
            if (password.Length == 0)
            {
                if (account != null) refusal = "name taken";
            }
            else if (account != null)
            {
                if (!Passwords.Matches(account, password)) refusal = "wrong password";
            }
            else
            {
                var created = Passwords.NewAccount(name, password);
                var now = _time.UtcNow;
                // (on the hall's thread: a guest online under this name keeps it)
                var added = await Query(db => _online.TryGetValue(name, out var online) && online.Guest
                    ? (bool?)null
                    : StoreCommands.AddAccount(db, created, now));
                if (added == null) refusal = "name taken";
                else if (added == false)
                {
                    // someone created it a moment ago: check against theirs
                    var theirs = await Query(db => StoreCommands.Account(db, name));
                    if (theirs == null || !Passwords.Matches(theirs, password)) refusal = "wrong password";
                }
                else _log.WriteLine($"account \"{name}\" created");
            }
        }
        await Invoke(() =>
        {
            if (refusal == null && session.Player != null) refusal = "already signed in";
            if (refusal == null) SignedIn(session, name, guest: password.Length == 0);
            else Send(session, "OnSignIn", 0, refusal);
        });
    }

    private void SignedIn(GameSession session, string name, bool guest)
    {
        if (session.Closed) return;
        if (_online.TryGetValue(name, out var before))
        {
            if (guest || before.Guest)
            {
                Send(session, "OnSignIn", 0, "name taken");
                return;
            }
            // the same account from a new connection: the old one gives way
            _online.Remove(name);
            before.Session.Player = null;
            Error(before.Session, SignInCall, "signed in elsewhere");
            var old = before.Session;
            _batch.After.Add(old.CloseAfterSending);
        }
        var player = new Player(name, guest, session);
        _online[name] = player;
        session.Player = player;
        Send(session, "OnSignIn", 1, name);
        foreach (var g in _games.Values)
        {
            int colour = g.Unfinished ? g.ColourOf(name) : 0;
            if (colour == 0) continue;
            bool held = g.SeatTimers[colour] != null;
            CancelSeat(g, colour);
            SendState(session, g);
            if (held) ToGame(g, "OnPlayerBack", g.Id, colour);
            // the one still away gets the full seat time from now
            int other = 3 - colour;
            if (g.InPlay && g.Computer != other && !Online(g.NameOf(other)))
            {
                KeepSeat(g, other);
                ToGame(g, "OnPlayerAway", g.Id, other, _options.SeatSeconds);
            }
        }
    }

    /// <summary>A connection ended: its player leaves the lobby and keeps their seats for a while.</summary>
    public void Disconnected(GameSession session) => Post(() =>
    {
        foreach (var g in session.Watching) g.Watchers.Remove(session);
        session.Watching.Clear();
        if (session.Player is not { } player) return;
        session.Player = null;
        if (!ReferenceEquals(_online.GetValueOrDefault(player.Name), player)) return;
        _online.Remove(player.Name);
        foreach (var g in _games.Values)
        {
            int colour = g.InPlay ? g.ColourOf(player.Name) : 0;
            if (colour == 0) continue;
            KeepSeat(g, colour);
            ToGame(g, "OnPlayerAway", g.Id, colour, _options.SeatSeconds);
        }
    });
}
