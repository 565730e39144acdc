using Korvane.GameServer.Rules;
using Korvane.GameServer.Store;

namespace Korvane.GameServer.Hall;

internal sealed partial class GameHall
{
    /// <summary>TakeBack(id): against the computer granted at once; between people a request the other player answers.</summary>
    private void TakeBack(Link s, Player p, int id)
    {
        if (FindGame(s, "TakeBack", id) is not { } g) return;
        int colour = g.ColourOf(p.Name);
        string? bad = colour == 0 ? "you do not play in this game"
            : !g.InPlay ? "the game is not in play"
            : TakenBack(g, colour) == 0 ? "there is no move of yours to take back"
            : null;
        if (bad == null && g.Computer == 0)
        {
            if (g.TakeBackAsker != 0) bad = "a takeback request is already open";
            else if (g.TakeBackDeclinedAt[colour] == g.Moves.Count) bad = "you asked to take back this move already";
        }
        if (bad != null)
        {
            Error(s, "TakeBack", bad);
            return;
        }
        if (g.Computer != 0)
        {
            DoTakeBack(g, colour);
            return;
        }
        g.TakeBackAsker = colour;
        ToGame(g, "OnTakeBackRequest", g.Id, colour);
    }

    /// <summary>AnswerTakeBack(id, accept): the other player of the game says yes or no to the open request.</summary>
    private void AnswerTakeBack(Link s, Player p, int id, int accept)
    {
        if (FindGame(s, "AnswerTakeBack", id) is not { } g) return;
        int colour = g.ColourOf(p.Name);
        string? bad = colour == 0 ? "you do not play in this game"
            : g.TakeBackAsker == 0 || g.TakeBackAsker == colour ? "there is no takeback request to answer"
            : accept is not (0 or 1) ? "accept must be 0 or 1"
            : null;
        if (bad != null)
        {
            Error(s, "AnswerTakeBack", bad);
            return;
        }
        int asker = g.TakeBackAsker;
        if (accept == 1)
        {
            DoTakeBack(g, asker);
            return;
        }
        g.TakeBackAsker = 0;
        g.TakeBackDeclinedAt[asker] = g.Moves.Count;
        ToGame(g, "OnTakeBackDeclined", g.Id, asker, "declined");
    }

    /// <summary>A move or pass ends an open request without a takeback.</summary>
    private void RequestLapses(Game g)
    {
        if (g.TakeBackAsker == 0) return;
        int asker = g.TakeBackAsker;
        g.TakeBackAsker = 0;
        ToGame(g, "OnTakeBackDeclined", g.Id, asker, "moved");
    }

    /// <summary>How many moves a takeback by <paramref name="colour"/> removes: their last move and all after it (0: none of theirs).</summary>
    private static int TakenBack(Game g, int colour)
    {
        int last = g.Moves.FindLastIndex(m => m.Colour == colour);
        return last < 0 ? 0 : g.Moves.Count - last;
    }

    /// <summary>Takes back <paramref name="colour"/>'s last move and what followed: the position, the store and the
    /// record lose them; the clock of the player now to move runs, with no time given back, and Fischer increments
    /// the moves earned are taken off again.</summary>
    private void DoTakeBack(Game g, int colour)
    {
        double now = _time.Now;
        int mover = g.Clock.Running;
        if (mover != 0 && !g.Clock.Stop(now, moved: false))
        {
            EndGame(g, mover == Board.Black ? "W+T" : "B+T", "time");
            return;
        }
        g.CancelClockAlarm();
        int count = TakenBack(g, colour), from = g.Moves.Count - count + 1, id = g.Id;
        foreach (int c in (ReadOnlySpan<int>)[Board.Black, Board.White])
            g.Clock.TakeBackGains(c, g.Moves.Skip(from - 1).Count(m => m.Colour == c));
        g.TakeBack(count);
        var (b, w) = (g.Clock.Snapshot(Board.Black, now), g.Clock.Snapshot(Board.White, now));
        Store(db => db.TakeBackMoves(id, from, count, new ClockRow(b.Main, b.Period, b.Periods), new ClockRow(w.Main, w.Period, w.Periods)));
        g.TakeBackAsker = 0;
        g.TakeBackDeclinedAt[1] = g.TakeBackDeclinedAt[2] = -1;
        if (g.State == GameState.Scoring)
        {
            g.State = GameState.Playing;
            g.Dead.Clear();
            g.Accepted[1] = g.Accepted[2] = false;
        }
        StartClock(g, now);
        ToGame(g, "OnTakeBack", id, colour, g.Moves.Count);
        ToGame(g, StateCall(g));
        AskComputer(g);
    }
}
