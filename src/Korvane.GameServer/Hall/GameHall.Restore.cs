using Korvane.GameServer.Rules;
using Korvane.GameServer.Store;

namespace Korvane.GameServer.Hall;

internal sealed partial class GameHall
{
    /// <summary>Brings back every unfinished game with its moves and its clocks as they stood at the last move.
    /// The time the server was down is not charged.</summary>
    private void Restore()
    {
        LoadRatings();
        var (lastId, games) = _store.Unfinished();
        _lastId = lastId;
        double now = _time.Now;
        foreach (var (row, moves) in games)
        {
            var g = new Game(row);
            foreach (var m in moves)
            {
                if (!g.Replay(m))
                {
                    _log.WriteLine($"game {g.Id}: stored move {m.Number} does not fit the position; the moves after it are dropped");
                    break;
                }
            }
            if (moves.Count > 0 && g.Moves.Count > 0)
            {
                var last = moves[g.Moves.Count - 1];
                g.Clock.Set(Board.Black, last.BlackClock.Main, last.BlackClock.Period, last.BlackClock.Periods);
                g.Clock.Set(Board.White, last.WhiteClock.Main, last.WhiteClock.Period, last.WhiteClock.Periods);
            }
            if (g.State == GameState.Playing && g.Passes >= 2) g.State = GameState.Scoring;
            _games[g.Id] = g;
            StartClock(g, now);
            if (g.Computer != 0 && g.InPlay) KeepSeat(g, Board.Other(g.Computer));
            if (g.State == GameState.Scoring) ProposeDead(g);
            else if (g.PlacementPending && g.Computer == Board.Black) ComputerPlaces(g);
            else AskComputer(g);
        }
        // guests away from games that go on keep their seats for their tokens
        foreach (var (key, name, tokenHash) in _store.GuestHolds())
        {
            _guestHolds[key] = new GuestHold(name, tokenHash);
            ReleaseGuest(name);
        }
        if (games.Count > 0) _log.WriteLine($"restored {games.Count} unfinished game{(games.Count == 1 ? "" : "s")}");
    }
}
