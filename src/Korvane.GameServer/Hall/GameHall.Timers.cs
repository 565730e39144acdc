using Korvane.GameServer.Rules;

namespace Korvane.GameServer.Hall;

internal sealed partial class GameHall
{
    /// <summary>Starts the clock of the player to move and sets the alarm for the moment it runs out.</summary>
    private void StartClock(Game g, double? at = null)
    {
        double now = at ?? _time.Now;
        g.CancelClockAlarm();
        // the computer's clock stands: its moves are bounded by the engine's limit
        if (!g.Clock.Timed || g.State != GameState.Playing || g.ToMove == g.Computer) return;
        g.Clock.Start(g.ToMove, now);
        Alarm(g);
    }

    private void Alarm(Game g)
    {
        int version = ++g.ClockVersion;
        g.ClockTimer = _time.At(g.Clock.Deadline, () => Post(() => ClockDue(g, version)));
    }

    private void StopClock(Game g)
    {
        g.CancelClockAlarm();
        if (g.Clock.Running != 0) g.Clock.Stop(_time.Now, moved: false);
    }

    private void ClockDue(Game g, int version)
    {
        if (g.ClockVersion != version || g.State != GameState.Playing || g.Clock.Running == 0) return;
        if (_time.Now < g.Clock.Deadline)
        {
            Alarm(g); // a timer that fired early
            return;
        }
        int loser = g.Clock.Running;
        EndGame(g, loser == Board.Black ? "W+T" : "B+T", "time");
    }

    /// <summary>Holds an absent player's seat for the seat time; when it passes and the other player is
    /// there, the game is lost by abandonment.</summary>
    private void KeepSeat(Game g, int colour)
    {
        if (g.SeatTimers[colour] != null || g.Computer == colour) return;
        g.SeatTimers[colour] = _time.At(_time.Now + _options.SeatSeconds, () => Post(() =>
        {
            if (g.SeatTimers[colour] == null) return;
            CancelSeat(g, colour);
            if (!g.InPlay || Online(g.NameOf(colour))) return;
            int other = Board.Other(colour);
            // both away: the game waits for one of them to come back
            if (g.Computer != other && !Online(g.NameOf(other))) return;
            EndGame(g, other == Board.Black ? "B+F" : "W+F", "abandoned");
        }));
    }

    private static void CancelSeat(Game g, int colour)
    {
        g.SeatTimers[colour]?.Dispose();
        g.SeatTimers[colour] = null;
    }
}
