/*
 * Takes a game from a player's move to its result. Move and Pass check the caller's seat and turn;
 * Play and PlayPass then charge the clock, change the game, and queue its row and its frames. A
 * second pass in a row opens scoring, where ProposeDead, MarkDead and AcceptScore settle the dead
 * stones, and EndGame closes the game whether by score, time or resignation. The Game object is
 * changed on the hall's thread, so the engine's answer comes back through Post. Writes and frames
 * gather in the shared batch, which Flush commits later.
 */
using Korvane.GameServer.Rules;
using Korvane.GameServer.Store;

namespace Korvane.GameServer.Hall;

internal sealed partial class GameHall
{
    /// <summary>
    /// Passes are refused here too, so they count under "Move" and come back as OnMoveRejected; the
    /// scoring calls and Resign answer through Error instead.
    /// </summary>
    private void Reject(Link s, int id, string reason)
    {
        _metrics?.Refused("Move", reason);
        Send(s, "OnMoveRejected", id, reason);
    }

    /// <summary>The caller's colour in a game that is being played, or 0 after the refusal was sent.</summary>
    private int SeatInPlay(Link s, Player p, Game g)
    {
        int colour = g.ColourOf(p.Name);
        // InPlay does not rule out scoring: Pass tests for that itself, and Play uses it to resume
        // the game.
        if (colour == 0) Reject(s, g.Id, "not-seated");
        else if (!g.InPlay) Reject(s, g.Id, "not-playing");
        else return colour;
        return 0;
    }

    private void Move(Link s, Player p, int id, int col, int row)
    {
        // Taken before the checks, so the measured answer time includes them; passes and refusals
        // return without being measured.
        var taken = System.Diagnostics.Stopwatch.GetTimestamp();
        // Both must be -1 for a pass; a pair such as -1, 3 goes on to the board's check as a move.
        if (col == -1 && row == -1)
        {
            Pass(s, p, id);
            return;
        }
        if (FindGame(s, "Move", id) is not { } g) return;
        int colour = SeatInPlay(s, p, g);
        if (colour == 0) return;
        // While a placement is pending, even the colour in ToMove is refused.
        if (g.ToMove != colour || g.PlacementPending)
        {
            Reject(s, id, "turn");
            return;
        }
        var why = g.Board.Check(colour, col, row);
        if (why != Refusal.None)
        {
            // The last arm reports whatever is not named above it as "ko", so a new Refusal value
            // needs its own arm.
            Reject(s, id, why switch
            {
                Refusal.Offboard => "offboard",
                Refusal.Occupied => "occupied",
                Refusal.Suicide => "suicide",
                _ => "ko",
            });
            return;
        }
        Play(g, colour, col, row);
        // the follow-ups run once the move is stored, in order: this one after the OnMove frames are queued
        if (_metrics is { } metrics) _batch.After.Add(() => metrics.MoveAnswered(System.Diagnostics.Stopwatch.GetElapsedTime(taken)));
    }

    private void Pass(Link s, Player p, int id)
    {
        if (FindGame(s, "Pass", id) is not { } g) return;
        int colour = SeatInPlay(s, p, g);
        if (colour == 0) return;
        // A pass cannot reopen a game that is being scored, but a move can.
        if (g.State == GameState.Scoring)
        {
            Reject(s, id, "not-playing");
            return;
        }
        if (g.ToMove != colour || g.PlacementPending)
        {
            Reject(s, id, "turn");
            return;
        }
        PlayPass(g, colour);
    }

    /// <summary>Charges the mover's clock; false when the game ended on time instead.</summary>
    private bool ChargeMover(Game g, double now)
    {
        // Read before Stop, because the result needs the colour whose time ran out: black running
        // gives W+T.
        int mover = g.Clock.Running;
        if (g.Clock.Stop(now)) return true;
        EndGame(g, mover == Board.Black ? "W+T" : "B+T", "time");
        return false;
    }

    /// <summary>A legal move by the player to move: stored, then sent to the game.</summary>
    private void Play(Game g, int colour, int col, int row)
    {
        // One reading serves the charge, the restart, the stored clocks and the frame, so they
        // agree.
        double now = _time.Now;
        // Comes before any change to the game: a move that arrives too late is neither played nor
        // stored.
        if (!ChargeMover(g, now)) return;
        if (g.State == GameState.Scoring)
        {
            // a move during scoring takes the game back into play
            g.State = GameState.Playing;
            g.Dead.Clear();
            g.Accepted[1] = g.Accepted[2] = false;
        }
        // Queued ahead of OnMove, so clients see the takeback request closed before the move that
        // closed it.
        RequestLapses(g);
        var captured = new List<int>();
        g.Board.Play(colour, col, row, captured);
        g.Moves.Add((colour, col, row));
        g.Passes = 0;
        // Must precede StartClock, which runs the clock of whoever ToMove names.
        g.ToMove = Board.Other(colour);
        StartClock(g, now);
        StoreMove(g, colour, col, row, now);
        var points = new List<object>(captured.Count * 2);
        foreach (int q in captured)
        {
            // A point's index is col + row * Size, sent as column then row: on a 19 board, 41
            // becomes 3, 2.
            points.Add(q % g.Size);
            points.Add(q / g.Size);
        }
        ToGame(g, "OnMove", g.Id, colour, col, row, g.Moves.Count, points,
            g.Clock.SecondsLeft(Board.Black, now), g.Clock.SecondsLeft(Board.White, now),
            g.Clock.PeriodsLeft(Board.Black, now), g.Clock.PeriodsLeft(Board.White, now),
            g.Clock.StonesLeft(Board.Black, now), g.Clock.StonesLeft(Board.White, now));
        AskComputer(g);
    }

    private void PlayPass(Game g, int colour)
    {
        double now = _time.Now;
        if (!ChargeMover(g, now)) return;
        RequestLapses(g);
        g.Board.Pass();
        g.Moves.Add((colour, -1, -1));
        g.Passes++;
        g.ToMove = Board.Other(colour);
        // Passes counts passes in a row, since Play resets it: pass, move, pass leaves 1, and
        // pass, pass gives 2.
        if (g.Passes >= 2)
        {
            g.State = GameState.Scoring;
            StopClock(g);
        }
        else StartClock(g, now);
        StoreMove(g, colour, -1, -1, now);
        // Queued before ProposeDead, which may queue OnScoring at once.
        ToGame(g, "OnPass", g.Id, colour, g.Moves.Count);
        if (g.State == GameState.Scoring) ProposeDead(g);
        else AskComputer(g);
    }

    /// <summary>
    /// Call it after the move is in Moves, whose count is the move's number, starting at 1. The
    /// write runs at commit, so it captures finished values and not the game, which may have moved
    /// on. Restore sets the clocks from these rows.
    /// </summary>
    private void StoreMove(Game g, int colour, int col, int row, double now)
    {
        var b = g.Clock.Snapshot(Board.Black, now);
        var w = g.Clock.Snapshot(Board.White, now);
        var move = new MoveRow(g.Moves.Count, colour, col, row, new ClockRow(b.Main, b.Period, b.Periods), new ClockRow(w.Main, w.Period, w.Periods));
        int id = g.Id;
        Store(db => db.InsertMove(id, move));
    }

    // ---- scoring -------------------------------------------------------------------------------

    /// <summary>The engine's view of the dead stones as the proposal: against the computer its own, between people
    /// an engine started for the question and stopped after it. Without an engine the proposal is empty. One question
    /// at a time per game: a proposal asked for meanwhile (play resumed and stopped again) is asked once the answer is in.</summary>
    private void ProposeDead(Game g)
    {
        g.Dead.Clear();
        g.Accepted[1] = g.Accepted[2] = false;
        // MarkDead raises this too, which is how the engine's late answer learns that the marks
        // have changed.
        int marks = ++g.DeadVersion;
        if (_computers == null)
        {
            SendDead(g);
            return;
        }
        if (g.Proposing)
        {
            g.ProposalWanted = true;
            return;
        }
        g.Proposing = true;
        int count = g.Moves.Count, version = g.Version;
        // Copied here because the list may grow or shrink on the hall's thread while the engine
        // thinks.
        var moves = g.Moves.ToArray();
        var bot = Bot(g);
        _ = Task.Run(async () =>
        {
            var dead = await bot.DeadStones(moves);
            Post(() =>
            {
                // Cleared before the repeat below, or that ProposeDead would just set
                // ProposalWanted again.
                g.Proposing = false;
                if (g.Computer == 0 && ReferenceEquals(g.Bot, bot))
                {
                    // between people the engine is needed only for this: its process goes until the next scoring
                    g.Bot = null;
                    bot.Dispose();
                }
                if (g.ProposalWanted)
                {
                    g.ProposalWanted = false;
                    if (g.State == GameState.Scoring) ProposeDead(g);
                    return;
                }
                // play went on, a takeback came, or the players marked stones themselves meanwhile
                if (g.State != GameState.Scoring || g.Moves.Count != count || g.Version != version || g.DeadVersion != marks) return;
                // Points the engine names where no stone stands are left out.
                g.Dead.UnionWith(dead.Where(q => g.Board.At(q) != Board.Empty));
                SendDead(g);
            });
        });
    }

    private void SendDead(Game g)
    {
        var points = new List<object>(g.Dead.Count * 2);
        // Sorted so that the frame depends on the set and not on the order of marking.
        foreach (int q in g.Dead.Order())
        {
            points.Add(q % g.Size);
            points.Add(q / g.Size);
        }
        ToGame(g, "OnScoring", g.Id, points);
    }

    private void MarkDead(Link s, Player p, int id, int col, int row)
    {
        if (FindGame(s, "MarkDead", id) is not { } g) return;
        if (g.ColourOf(p.Name) == 0)
        {
            Error(s, "MarkDead", "you do not play in this game");
            return;
        }
        if (g.State != GameState.Scoring)
        {
            Error(s, "MarkDead", "the game is not being scored");
            return;
        }
        if (!g.Board.OnBoard(col, row) || g.Board[col, row] == Board.Empty)
        {
            Error(s, "MarkDead", "there is no stone at that point");
            return;
        }
        var group = g.Board.GroupPoints(col + row * g.Size);
        // A group is toggled whole: with three of its four stones marked, all four become dead;
        // with four marked, all are cleared.
        if (group.All(g.Dead.Contains)) g.Dead.ExceptWith(group);
        else g.Dead.UnionWith(group);
        g.DeadVersion++;
        // An acceptance holds for the marks it was given for, so both players must accept again.
        g.Accepted[1] = g.Accepted[2] = false;
        SendDead(g);
    }

    private void AcceptScore(Link s, Player p, int id)
    {
        if (FindGame(s, "AcceptScore", id) is not { } g) return;
        int colour = g.ColourOf(p.Name);
        if (colour == 0)
        {
            Error(s, "AcceptScore", "you do not play in this game");
            return;
        }
        if (g.State != GameState.Scoring)
        {
            Error(s, "AcceptScore", "the game is not being scored");
            return;
        }
        g.Accepted[colour] = true;
        // Against the computer the player's acceptance is enough; between people the first is
        // announced and the second ends the game.
        if (g.Computer != 0 || g.Accepted[Board.Other(colour)])
        {
            var (black, white) = g.Board.Score(g.Komi, g.Dead);
            EndGame(g, Board.ResultText(black, white), "score");
        }
        else ToGame(g, "OnScoreAccepted", g.Id, colour);
    }

    /// <summary>
    /// Needs no turn, so a player may resign while the opponent is thinking.
    /// </summary>
    private void Resign(Link s, Player p, int id)
    {
        if (FindGame(s, "Resign", id) is not { } g) return;
        int colour = g.ColourOf(p.Name);
        if (colour == 0)
            Error(s, "Resign", "you do not play in this game");
        else if (!g.InPlay)
            Error(s, "Resign", "the game is not in play");
        else
            EndGame(g, colour == Board.Black ? "W+R" : "B+R", "resign");
    }

    private void EndGame(Game g, string result, string reason)
    {
        g.State = GameState.Ended;
        g.Result = result;
        g.Reason = reason;
        g.Finished = _time.UtcNow;
        // the clock stands where it is; its alarm goes with the game's other timers
        if (g.Clock.Running != 0) g.Clock.Stop(_time.Now, moved: false);
        g.CancelTimers();
        g.TakeBackAsker = 0;
        // Runs before the frame is built, so RankOf reads the new ratings; the result must be set
        // before SaveGame takes its row.
        var (blackChange, whiteChange) = Rate(g, result, reason);
        SaveGame(g);
        ToGame(g, "OnGameEnd", g.Id, result, reason, RankOf(g, Board.Black), RankOf(g, Board.White), blackChange, whiteChange);
        if (g.Black != null) ReleaseGuest(g.Black);
        if (g.White != null) ReleaseGuest(g.White);
    }
}
