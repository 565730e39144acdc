/*
 * Wraps the game store and the computer opponents so that commits and move answers are measured
 * into histograms, while callers keep using the same interfaces. Each wrapper forwards its calls
 * to the inner object and passes Dispose on to it.
 */
using System.Diagnostics;
using Korvane.GameServer.Computer;
using Korvane.GameServer.Store;

namespace Korvane.GameServer.Metrics;

/// <summary>A store whose commits are timed; everything else goes straight through.</summary>
internal sealed class TimedGameStore(IGameStore inner, Histogram commits) : IGameStore
{
    public void Commit(StoreBatch batch)
    {
        // An empty batch is forwarded without a sample, so commits that write nothing do not pull
        // the histogram towards zero.
        if (batch.Writes.Count == 0)
        {
            inner.Commit(batch);
            return;
        }
        // The timer callback goes to the front of After, ahead of follow-ups the caller queued, so
        // that their time stays out when the list runs in order. This changes the caller's batch:
        // committing the same one twice would leave two callbacks in it.
        var started = Stopwatch.GetTimestamp();
        // the time of the writes, not of the follow-ups: those run after the commit, inside the inner call
        batch.After.Insert(0, () => commits.Observe(Stopwatch.GetElapsedTime(started)));
        inner.Commit(batch);
    }

    public AccountRow? Account(string key, string name) => inner.Account(key, name);
    public bool AddAccount(AccountRow account, string key, DateTimeOffset now) => inner.AddAccount(account, key, now);
    public void UpdatePassword(AccountRow account) => inner.UpdatePassword(account);
    public (int LastId, List<(GameRow Game, List<MoveRow> Moves)> Unfinished) Unfinished() => inner.Unfinished();
    public (GameRow Game, List<MoveRow> Moves)? Game(int id) => inner.Game(id);
    public List<(string Key, string Name, byte[] TokenHash)> GuestHolds() => inner.GuestHolds();
    public List<GameRow> EndedGamesOf(string player, int limit) => inner.EndedGamesOf(player, limit);
    public List<RatingRow> Ratings() => inner.Ratings();
    public List<RatingPoint> RatingHistory(string who, int limit) => inner.RatingHistory(who, limit);
    public void Dispose() => inner.Dispose();
}

/// <summary>Computer opponents whose answers are timed.</summary>
internal sealed class TimedComputerPlayers(IComputerPlayers inner, Histogram answers) : IComputerPlayers
{
    /// <summary>
    /// Each call wraps the opponent it gets, and all wrappers share the one histogram.
    /// </summary>
    public IComputerOpponent For(int size, double komi, IReadOnlyList<int> handicap, int level) => new Opponent(inner.For(size, komi, handicap, level), answers);

    private sealed class Opponent(IComputerOpponent inner, Histogram answers) : IComputerOpponent
    {
        public async Task<EngineMove> Move(IReadOnlyList<(int Colour, int Col, int Row)> moves, int colour)
        {
            var started = Stopwatch.GetTimestamp();
            // The await keeps the timer running until the move is ready; returning the task
            // directly would measure only the time to start it. The finally records failed or
            // cancelled answers too.
            try { return await inner.Move(moves, colour); }
            finally { answers.Observe(Stopwatch.GetElapsedTime(started)); }
        }

        /// <summary>
        /// Dead stones and handicap placement go untimed, so the histogram holds move times alone.
        /// </summary>
        public Task<List<int>> DeadStones(IReadOnlyList<(int Colour, int Col, int Row)> moves) => inner.DeadStones(moves);
        public Task<List<int>> PlaceHandicap(int stones) => inner.PlaceHandicap(stones);
        public void Dispose() => inner.Dispose();
    }
}
