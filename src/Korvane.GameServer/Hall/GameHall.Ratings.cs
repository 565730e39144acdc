using System.Globalization;
using Korvane.GameServer.Accounts;
using Korvane.GameServer.Ratings;
using Korvane.GameServer.Rules;
using Korvane.GameServer.Store;

namespace Korvane.GameServer.Hall;

internal sealed partial class GameHall
{
    /// <summary>Every rating kept, by whom: "p:" and a player's name key, or "c:" and a computer level.</summary>
    private readonly Dictionary<string, RatingRow> _ratings = new(StringComparer.Ordinal);

    /// <summary>Rating points of the player page's graph and games in its list, at most.</summary>
    private const int HistoryShown = 200, GamesShown = 20;

    /// <summary>Player pages one connection may ask for in 10 seconds.</summary>
    public const int PagesPer10Seconds = 20;

    private static string PlayerKey(string name) => "p:" + Names.Key(name);

    private static string LevelKey(int level) => "c:" + level.ToString(CultureInfo.InvariantCulture);

    private void LoadRatings()
    {
        foreach (var r in _store.Ratings()) _ratings[r.Who] = r;
    }

    private bool IsGuest(string name) =>
        _online.TryGetValue(name, out var p) ? p.Guest : _guestHolds.ContainsKey(Names.Key(name));

    private string RankOfKey(string who) =>
        _ratings.TryGetValue(who, out var r) ? Ranks.Of(r.Rating, r.Deviation, r.Games) : "?";

    /// <summary>A player's rank now: "" for a guest, "?" before any rated game.</summary>
    private string RankOf(string name) => IsGuest(name) ? "" : RankOfKey(PlayerKey(name));

    /// <summary>The rank now of a game's seat: the computer's is its level's; "" for an empty seat.</summary>
    private string RankOf(Game g, int colour) =>
        g.Computer == colour ? RankOfKey(LevelKey(g.Level)) : g.NameOf(colour) is { } name ? RankOf(name) : "";

    /// <summary>Notes both seats' ranks on the game (when it is made, and again when it starts).</summary>
    private void TakeRanks(Game g)
    {
        g.BlackRank = RankOf(g, Board.Black);
        g.WhiteRank = RankOf(g, Board.White);
    }

    private RatingRow RatingOf(string who) =>
        _ratings.GetValueOrDefault(who) ?? new RatingRow(who, Rating.Initial.Value, Rating.Initial.Deviation, Rating.Initial.Volatility, 0);

    /// <summary>A rated game's result moves both ratings (Glicko-2, the game as one rating period; black counted
    /// stronger by its handicap); stored, with a point of each history. The changes, 0 and 0 for a free game.</summary>
    private (double Black, double White) Rate(Game g, string result, string reason)
    {
        if (!g.Rated || reason == "engine" || g.Black == null || g.White == null) return (0, 0);
        double score = result.StartsWith("B+", StringComparison.Ordinal) ? 1 : result.StartsWith("W+", StringComparison.Ordinal) ? 0 : 0.5;
        string bWho = g.Computer == Board.Black ? LevelKey(g.Level) : PlayerKey(g.Black);
        string wWho = g.Computer == Board.White ? LevelKey(g.Level) : PlayerKey(g.White);
        RatingRow b = RatingOf(bWho), w = RatingOf(wWho);
        double edge = g.Handicap * Ranks.PerHandicapStone;
        var bNew = Glicko2.Update(new Rating(b.Rating, b.Deviation, b.Volatility), [(new Rating(w.Rating - edge, w.Deviation, w.Volatility), score)]);
        var wNew = Glicko2.Update(new Rating(w.Rating, w.Deviation, w.Volatility), [(new Rating(b.Rating + edge, b.Deviation, b.Volatility), 1 - score)]);
        var at = _time.UtcNow;
        foreach (var (old, now) in new[] { (b, bNew), (w, wNew) })
        {
            var row = new RatingRow(old.Who, now.Value, now.Deviation, now.Volatility, old.Games + 1);
            _ratings[row.Who] = row;
            var point = new RatingPoint(row.Who, g.Id, at, row.Rating, row.Deviation, row.Games);
            Store(db => db.SaveRating(row, point));
        }
        return (bNew.Value - b.Rating, wNew.Value - w.Rating);
    }

    /// <summary>GetPlayer(name): the player page's data, for accounts and guests online.</summary>
    private void GetPlayer(Link s, string asked)
    {
        if (!s.PageAllowed(_time.Now, 10, PagesPer10Seconds))
        {
            Error(s, "GetPlayer", "too many player pages: wait a few seconds");
            return;
        }
        string name = Names.Canonical(asked), key = Names.Key(name);
        if (!SignInRules.NameIsValid(name))
        {
            Error(s, "GetPlayer", "no player named that");
            return;
        }
        bool guest = false;
        if (_byKey.TryGetValue(key, out var online))
        {
            name = online.Name;
            guest = online.Guest;
        }
        else
        {
            Flush(); // an account made a moment ago is stored first
            if (_store.Account(key, name) is { } account) name = account.Name;
            else if (_guestHolds.TryGetValue(key, out var hold))
            {
                name = hold.Name;
                guest = true;
            }
            else
            {
                Error(s, "GetPlayer", $"no player named {name}");
                return;
            }
        }
        var history = new List<object>();
        var rating = guest ? new RatingRow("", 0, 0, 0, 0) : RatingOf(PlayerKey(name));
        if (!guest)
        {
            Flush();
            foreach (var h in _store.RatingHistory(rating.Who, HistoryShown))
                history.Add(new List<object> { Iso(h.At), h.Rating, Ranks.Of(h.Rating, h.Deviation, h.Games) });
        }
        var games = new List<object>();
        foreach (var r in _store.EndedGamesOf(name, GamesShown))
        {
            var t = r.TermsOrDefault;
            games.Add(new List<object> { r.Id, r.Black ?? "", r.White ?? "", r.Result ?? "", r.Finished is { } f ? Iso(f) : "", r.Size,
                t.Rated ? 1 : 0, t.BlackRank, t.WhiteRank });
        }
        Send(s, "OnPlayer", name, guest ? "" : RankOf(name), rating.Rating, rating.Deviation, rating.Games, history, games);
    }

    /// <summary>ListLevels(): the computer's levels with their ranks, so a newcomer can pick a fair opponent.</summary>
    private void ListLevels(Link s)
    {
        var list = new List<object>();
        for (int level = 1; level <= 10; level++)
        {
            var r = RatingOf(LevelKey(level));
            list.Add(new List<object> { level, Ranks.Of(r.Rating, r.Deviation, r.Games), r.Rating, r.Deviation, r.Games });
        }
        Send(s, "OnLevels", list);
    }

    private static string Iso(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);
}
