using Korvane.GameServer.Accounts;
using Korvane.GameServer.Rules;

namespace Korvane.GameServer.Hall;

internal sealed partial class GameHall
{
    /// <summary>An open challenge: who asked whom, with what settings; its alarm for the answer that does not come.</summary>
    private sealed record OpenChallenge(int Id, string From, string To, GameSettings Settings)
    {
        public IDisposable? Expiry { get; set; }
    }

    private readonly Dictionary<int, OpenChallenge> _challenges = [];
    /// <summary>When a declined challenger may ask the same player again, by (challenger, challenged).</summary>
    private readonly Dictionary<(string From, string To), double> _declined = [];
    private int _lastChallenge;

    /// <summary>Seconds a challenge waits for its answer, and a declined challenger waits before asking the same player again.</summary>
    private const double ChallengeSeconds = 60, DeclinedSeconds = 60;

    /// <summary>Open challenges one player may have waiting for their answer.</summary>
    private const int ChallengesPerPlayer = 10;

    private bool InAGame(string name) => _games.Values.Any(g => g.InPlay && g.ColourOf(name) != 0);

    /// <summary>Challenge(name, settings...): a game offered to one player online, who accepts or declines.</summary>
    private void Challenge(Link s, Player p, string asked, object[] settings)
    {
        var set = GameSettings.Parse(settings, 0, true, p.Guest, out var bad);
        string name = Names.Canonical(asked);
        Player? target = null;
        if (bad == null)
        {
            double now = _time.Now;
            foreach (var (k, until) in _declined.Where(d => d.Value <= now).ToList()) _declined.Remove(k);
            if (Names.Key(name) == Names.Key(SignInRules.ComputerName)) bad = "the computer is played with PlayComputer";
            else if (!_byKey.TryGetValue(Names.Key(name), out target)) bad = $"no player named {(SignInRules.NameIsValid(name) ? name : "that")} is online";
            else if (target.Name == p.Name) bad = "you cannot challenge yourself";
            else if (InAGame(target.Name)) bad = $"{target.Name} is playing a game; challenge them when it is over";
            else if (set!.Rated && (p.Guest || target.Guest)) bad = GameSettings.GuestsPlayFree;
            else if (_challenges.Values.Any(c => c.From == p.Name)) bad = "you have a challenge open: withdraw it first";
            else if (_challenges.Values.Count(c => c.To == target.Name) >= ChallengesPerPlayer) bad = $"{target.Name} has too many challenges open: try again later";
            else if (_declined.ContainsKey((p.Name, target.Name))) bad = $"{target.Name} declined your challenge: wait a minute before asking again";
        }
        if (bad != null)
        {
            Error(s, "Challenge", bad);
            return;
        }
        var c = new OpenChallenge(++_lastChallenge, p.Name, target!.Name, set!);
        _challenges[c.Id] = c;
        c.Expiry = _time.At(_time.Now + ChallengeSeconds, () => Post(() => ChallengeLapses(c)));
        Send(s, "OnChallengeSent", c.Id, c.To);
        var t = set!.Time;
        Send(target.Connection, "OnChallenge", c.Id, c.From, RankOf(c.From), set.Size, set.Komi, set.Handicap, t.Main, t.Byo, t.Periods,
            set.Colour, t.Word, t.Increment, t.Cap, t.Stones, set.Rated ? 1 : 0, set.Free ? "free" : "fixed");
    }

    /// <summary>AnswerChallenge(challenge, accept): only the challenged; accepting starts the game for both.</summary>
    private void AnswerChallenge(Link s, Player p, int id, int accept)
    {
        string? bad = !_challenges.TryGetValue(id, out var c) || c.To != p.Name ? $"no open challenge {id} for you"
            : accept is not (0 or 1) ? "accept must be 0 or 1"
            : accept == 1 && !Online(c.From) ? $"no open challenge {id} for you"
            : null;
        if (bad != null)
        {
            Error(s, "AnswerChallenge", bad);
            return;
        }
        CloseChallenge(c!);
        if (accept == 0)
        {
            _declined[(c!.From, c.To)] = _time.Now + DeclinedSeconds;
            ToPlayer(c.From, "OnChallengeDeclined", c.Id, c.To, "declined");
            return;
        }
        bool challengerBlack = ChooseColour(c!.Settings.Colour) == Board.Black;
        var g = NewGame(c.Settings, challengerBlack ? c.From : c.To, challengerBlack ? c.To : c.From, 0, 0, "playing");
        BeginGame(g);
    }

    /// <summary>WithdrawChallenge(challenge): only the challenger.</summary>
    private void WithdrawChallenge(Link s, Player p, int id)
    {
        if (!_challenges.TryGetValue(id, out var c) || c.From != p.Name)
        {
            Error(s, "WithdrawChallenge", $"no open challenge {id} of yours");
            return;
        }
        CloseChallenge(c);
        ToPlayer(c.To, "OnChallengeWithdrawn", c.Id, c.From);
    }

    private void ChallengeLapses(OpenChallenge c)
    {
        if (!_challenges.ContainsKey(c.Id)) return;
        CloseChallenge(c);
        ToPlayer(c.From, "OnChallengeDeclined", c.Id, c.To, "no answer");
        ToPlayer(c.To, "OnChallengeWithdrawn", c.Id, c.From);
    }

    /// <summary>Ends every open challenge to or from <paramref name="name"/>, who left or began a game
    /// (<paramref name="why"/> "left" or "busy", as the challenger of one to them is told).</summary>
    private void EndChallengesOf(string? name, string why)
    {
        if (name == null || _challenges.Count == 0) return;
        foreach (var c in _challenges.Values.Where(c => c.From == name || c.To == name).ToList())
        {
            CloseChallenge(c);
            if (c.From == name) ToPlayer(c.To, "OnChallengeWithdrawn", c.Id, c.From);
            else ToPlayer(c.From, "OnChallengeDeclined", c.Id, c.To, why);
        }
    }

    private void CloseChallenge(OpenChallenge c)
    {
        _challenges.Remove(c.Id);
        c.Expiry?.Dispose();
    }

    /// <summary>Sends a call to a player who is online; nothing when they are not.</summary>
    private void ToPlayer(string name, params object?[] call)
    {
        if (_online.TryGetValue(name, out var p)) Send(p.Connection, call);
    }
}
