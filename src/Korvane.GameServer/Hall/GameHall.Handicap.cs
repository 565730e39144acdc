/*
 * Puts black's free handicap stones on the board, whether a player sent them or the computer's
 * engine chose them. PlaceHandicap checks the caller and the points, and passes only a faultless
 * list to Placed, which the engine's answer also reaches. Placed deals with the clock, then stores
 * and announces the stones.
 */
using Korvane.GameServer.Rules;

namespace Korvane.GameServer.Hall;

internal sealed partial class GameHall
{
    /// <summary>PlaceHandicap(id, points): black of a game with free placement puts all the stones down at once.</summary>
    private void PlaceHandicap(Link s, Player p, int id, List<object?> list)
    {
        if (FindGame(s, "PlaceHandicap", id) is not { } g) return;
        int colour = g.ColourOf(p.Name);
        string? bad = colour == 0 ? "you do not play in this game"
            : colour == Board.White ? "only black places the handicap stones"
            : !g.PlacementPending || g.State != GameState.Playing ? "the handicap stones are already placed"
            : null;
        var points = new List<int>();
        // The list is flat, column then row, so 3 stones need 6 values; an even length keeps
        // list[i + 1] in range.
        if (bad == null && list.Count != 2 * g.Handicap) bad = $"place exactly {g.Handicap} stones";
        for (int i = 0; bad == null && i < list.Count; i += 2)
        {
            if (CallArguments.Integer(list[i]) is not int col || CallArguments.Integer(list[i + 1]) is not int row)
                bad = $"place exactly {g.Handicap} stones";
            else if (!g.Board.OnBoard(col, row)) bad = $"the point ({col}, {row}) is off the board";
            else if (points.Contains(col + row * g.Size)) bad = $"the point ({col}, {row}) is taken twice";
            else points.Add(col + row * g.Size);
        }
        if (bad != null)
        {
            Error(s, "PlaceHandicap", bad);
            return;
        }
        Placed(g, points);
    }

    /// <summary>The handicap stones are down: stored, told, and white's clock runs.</summary>
    private void Placed(Game g, List<int> points)
    {
        double now = _time.Now;
        // Black's time ran while choosing; if it ran out, the game is lost and the stones are not
        // placed.
        if (g.Clock.Running != 0 && !g.Clock.Stop(now, moved: false))
        {
            EndGame(g, "W+T", "time");
            return;
        }
        g.Place(points);
        SaveGame(g);
        StartClock(g, now);
        ToGame(g, "OnHandicapPlaced", g.Id, PointList(points, g.Size));
        // Does nothing unless the computer is now to move.
        AskComputer(g);
    }
}
