using Korvane.GameServer.Accounts;
using Korvane.GameServer.Logging;
using Korvane.GameServer.Store;

namespace Korvane.GameServer.Hall;

internal sealed partial class GameHall
{
    /// <summary>A call the hall answers: the kinds of its values (see <see cref="CallArguments"/>), their names, the handler.</summary>
    private sealed record CallSpec(string Kinds, string Names, Action<GameHall, Link, Player, object[]> Run);

    private static readonly Dictionary<string, CallSpec> Calls = new(StringComparer.Ordinal)
    {
        ["ListGames"] = new("", "", (h, s, _, _) => h.ListGames(s)),
        ["ListPlayers"] = new("", "", (h, s, _, _) => h.ListPlayers(s)),
        ["CreateGame"] = new(GameSettings.Kinds, GameSettings.Names, (h, s, p, a) => h.CreateGame(s, p, a)),
        ["JoinGame"] = new("i", "id", (h, s, p, a) => h.JoinGame(s, p, (int)a[0])),
        ["PlayComputer"] = new("iniii|iniiiiiisiiiis", "size, komi, handicap, colour, level " +
            "(then main seconds, byo-yomi seconds, periods, clock, increment, cap, stones, rated, placement)", (h, s, p, a) => h.PlayComputer(s, p, a)),
        ["Move"] = new("iii", "id, col, row", (h, s, p, a) => h.Move(s, p, (int)a[0], (int)a[1], (int)a[2])),
        ["Pass"] = new("i", "id", (h, s, p, a) => h.Pass(s, p, (int)a[0])),
        ["MarkDead"] = new("iii", "id, col, row", (h, s, p, a) => h.MarkDead(s, p, (int)a[0], (int)a[1], (int)a[2])),
        ["AcceptScore"] = new("i", "id", (h, s, p, a) => h.AcceptScore(s, p, (int)a[0])),
        ["Resign"] = new("i", "id", (h, s, p, a) => h.Resign(s, p, (int)a[0])),
        ["Watch"] = new("i", "id", (h, s, _, a) => h.Watch(s, (int)a[0])),
        ["Chat"] = new("is", "id, text", (h, s, p, a) => h.Chat(s, p, (int)a[0], (string)a[1])),
        ["GetRecord"] = new("i", "id", (h, s, _, a) => h.GetRecord(s, (int)a[0])),
        ["History"] = new("", "", (h, s, p, _) => h.History(s, p)),
        ["PlaceHandicap"] = new("il", "id, points", (h, s, p, a) => h.PlaceHandicap(s, p, (int)a[0], (List<object?>)a[1])),
        ["TakeBack"] = new("i", "id", (h, s, p, a) => h.TakeBack(s, p, (int)a[0])),
        ["AnswerTakeBack"] = new("ii", "id, accept", (h, s, p, a) => h.AnswerTakeBack(s, p, (int)a[0], (int)a[1])),
        ["GetPlayer"] = new("s", "name", (h, s, _, a) => h.GetPlayer(s, (string)a[0])),
        ["ListLevels"] = new("", "", (h, s, _, _) => h.ListLevels(s)),
        ["Challenge"] = new("s" + GameSettings.Kinds.Split('|')[1], "name, " + GameSettings.Names,
            (h, s, p, a) => h.Challenge(s, p, (string)a[0], a[1..])),
        ["AnswerChallenge"] = new("ii", "challenge, accept", (h, s, p, a) => h.AnswerChallenge(s, p, (int)a[0], (int)a[1])),
        ["WithdrawChallenge"] = new("i", "challenge", (h, s, p, a) => h.WithdrawChallenge(s, p, (int)a[0])),
    };

    public const string SignInCall = "SignIn";

    /// <summary>Whether the hall answers a call of this name.</summary>
    public bool Answers(string name) => name == SignInCall || Calls.ContainsKey(name);

    /// <summary>A connection whose link is open; its calls may follow.</summary>
    public void Connected(int connection, string address) => Post(() => _links[connection] = new Link(connection, address));

    /// <summary>Hands a call over to the hall's thread.</summary>
    public void Call(int connection, string name, IReadOnlyList<object?> args) => Post(() => Dispatch(connection, name, args));

    private void Dispatch(int connection, string name, IReadOnlyList<object?> args)
    {
        if (!Calls.TryGetValue(name, out var spec) || !_links.TryGetValue(connection, out var session)) return;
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
    /// SignIn(name, password[, guest token]): a guest with an empty password, else an account, created by its
    /// first sign-in. What needs no password is settled first (the connection, the name, the throttle); the
    /// hashing runs off the hall's thread; the call completes once the answer is queued.
    /// </summary>
    public async Task SignIn(int session, IReadOnlyList<object?> args)
    {
        var values = CallArguments.Check(args, args.Count == 3 ? "sss" : "ss", "name, password (and a guest's token, when it has one)", out var error);
        if (values == null)
        {
            await Invoke(() => Send(session, "OnError", SignInCall, error));
            return;
        }
        string name = Names.Canonical((string)values[0]), password = (string)values[1];
        string token = values.Length > 2 ? (string)values[2] : "";
        string key = Names.Key(name);
        bool guest = password.Length == 0;
        // on the hall's thread: nothing here looks at the password
        var (refusal, account, address) = await Query<(string?, AccountRow?, string)>(db =>
        {
            if (!_links.TryGetValue(session, out var link)) return ("", null, "");
            if (link.Player != null) return ("already signed in", null, link.Address);
            if (!SignInRules.NameIsValid(name)) return ("bad name", null, link.Address);
            if (!SignInRules.PasswordIsValid(password)) return ("password too long", null, link.Address);
            if (!guest && _throttle.Wait(key, link.Address, _time.Now) is { } wait)
                return ($"too many wrong passwords: wait {Math.Ceiling(wait)} seconds", null, link.Address);
            return (null, db.Account(key, name), link.Address);
        });
        if (refusal == "") return; // the connection has gone
        if (refusal == null && guest)
        {
            if (account != null) refusal = "name taken";
            else
            {
                await Invoke(() => GuestSignIn(session, name, key, token));
                return;
            }
        }
        else if (refusal == null && account != null)
        {
            if (await Passwords.Matches(account, password))
            {
                if (Passwords.NeedsRehash(account, _options.PasswordIterations))
                {
                    var stronger = await Passwords.NewAccount(account.Name, password, _options.PasswordIterations);
                    await Query(db =>
                    {
                        db.UpdatePassword(stronger);
                        return true;
                    });
                    _log.WriteLine($"account {LogText.Quote(account.Name)}: password hash renewed ({account.Iterations} to {stronger.Iterations} iterations)");
                }
                name = account.Name;
            }
            else refusal = await WrongPassword(key, address);
        }
        else if (refusal == null)
        {
            var created = await Passwords.NewAccount(name, password, _options.PasswordIterations);
            var now = _time.UtcNow;
            // (on the hall's thread: a guest online under this name, or holding a seat, keeps it)
            var added = await Query(db => _byKey.TryGetValue(key, out var online) && online.Guest || _guestHolds.ContainsKey(key)
                ? (bool?)null
                : db.AddAccount(created, key, now));
            if (added == null) refusal = "name taken";
            else if (added == false)
            {
                // someone created it a moment ago: check against theirs
                var theirs = await Query(db => db.Account(key, name));
                if (theirs == null || !await Passwords.Matches(theirs, password)) refusal = await WrongPassword(key, address);
                else name = theirs.Name;
            }
            else _log.WriteLine($"account {LogText.Quote(name)} created");
        }
        await Invoke(() =>
        {
            if (!_links.TryGetValue(session, out var link)) return; // gone meanwhile
            if (refusal == null && link.Player != null) refusal = "already signed in";
            if (refusal == null)
            {
                _throttle.Succeeded(key);
                SignedIn(link, name, key, guest: false);
            }
            else Send(session, "OnSignIn", 0, refusal);
        });
    }

    /// <summary>Counts a wrong password against the name and the address and waits the delay that goes with
    /// the count, so guessing gets slower with every miss.</summary>
    private async Task<string> WrongPassword(string key, string address)
    {
        double delay = await Query(_ => _throttle.Failed(key, address, _time.Now));
        if (delay > 0) await After(delay);
        return "wrong password";
    }

    /// <summary>Completes once <paramref name="seconds"/> have passed on the server's clock.</summary>
    private Task After(double seconds)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _time.At(_time.Now + seconds, () => done.TrySetResult());
        return done.Task;
    }

    /// <summary>
    /// A guest's sign-in. A guest gets a token with the first sign-in; the name and the guest's seats stay
    /// theirs while they are online or hold a seat in a game not yet over, and only the token brings them
    /// back (a lost link, or a new connection before the server noticed the old one died).
    /// </summary>
    private void GuestSignIn(int session, string name, string key, string token)
    {
        if (!_links.TryGetValue(session, out var link)) return;
        if (link.Player != null)
        {
            Send(session, "OnSignIn", 0, "already signed in");
            return;
        }
        bool held = _guestHolds.TryGetValue(key, out var hold);
        bool online = _byKey.TryGetValue(key, out var before);
        if ((online && !before!.Guest) || (held && !TokenMatches(hold!.TokenHash, token)) || (online && !held))
        {
            Send(session, "OnSignIn", 0, "name taken");
            return;
        }
        if (!held)
        {
            token = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
            hold = new GuestHold(name, TokenHash(token));
            _guestHolds[key] = hold;
            // kept, as a hash only, so that a restart of the server does not give the seats away
            Store(db => db.SaveGuestHold(key, hold.Name, hold.TokenHash));
        }
        SignedIn(link, hold!.Name, key, guest: true);
        Send(session, GuestTokenCall, token);
    }

    private static byte[] TokenHash(string token) => System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token));

    private static bool TokenMatches(byte[] expected, string given) =>
        System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(expected, TokenHash(given));

    /// <summary>The call that hands a guest the token of their seats.</summary>
    public const string GuestTokenCall = "OnGuestToken";

    private sealed record GuestHold(string Name, byte[] TokenHash);

    /// <summary>Drops a guest's hold on the name once they are away and sit in no game that goes on.</summary>
    private void ReleaseGuest(string name)
    {
        var key = Names.Key(name);
        if (!_guestHolds.ContainsKey(key) || _byKey.ContainsKey(key)) return;
        foreach (var g in _games.Values)
            if (g.Unfinished && g.ColourOf(name) != 0) return;
        _guestHolds.Remove(key);
        Store(db => db.DeleteGuestHold(key));
    }

    private void SignedIn(Link session, string name, string key, bool guest)
    {
        if (_byKey.TryGetValue(key, out var before))
        {
            // the same account (or guest, with the token) from a new connection: the old one gives way
            _byKey.Remove(key);
            _online.Remove(before.Name);
            if (_links.TryGetValue(before.Connection, out var old)) old.Player = null;
            Send(before.Connection, "OnError", SignInCall, "signed in elsewhere");
            var router = _router;
            _batch.After.Add(() => router.CloseAfterSending(before.Connection));
        }
        var player = new Player(name, guest, session.Id);
        _online[name] = player;
        _byKey[key] = player;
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
    public void Disconnected(int connection) => Post(() =>
    {
        if (!_links.Remove(connection, out var session)) return;
        foreach (var g in session.Watching) g.Watchers.Remove(session);
        session.Watching.Clear();
        if (session.Player is not { } player) return;
        session.Player = null;
        if (!ReferenceEquals(_online.GetValueOrDefault(player.Name), player)) return;
        _online.Remove(player.Name);
        _byKey.Remove(Names.Key(player.Name));
        EndChallengesOf(player.Name, "left");
        foreach (var g in _games.Values)
        {
            int colour = g.InPlay ? g.ColourOf(player.Name) : 0;
            if (colour == 0) continue;
            KeepSeat(g, colour);
            ToGame(g, "OnPlayerAway", g.Id, colour, _options.SeatSeconds);
        }
        if (player.Guest) ReleaseGuest(player.Name);
    });
}
