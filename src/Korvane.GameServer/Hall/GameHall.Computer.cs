using Korvane.GameServer.Computer;
using Korvane.GameServer.Rules;

namespace Korvane.GameServer.Hall;

internal sealed partial class GameHall
{
    /// <summary>The game's engine: the computer opponent, or between people the one that judges the dead stones.</summary>
    private IComputerOpponent Bot(Game g) => g.Bot ??= _computers!.For(g.Size, g.Komi, g.Placed ?? [], g.Computer != 0 ? g.Level : ScoringLevel);

    /// <summary>The engine level that judges the dead stones of games between people.</summary>
    private const int ScoringLevel = 10;

    /// <summary>When the computer is to move, asks its engine; the answer comes back to the hall's thread.</summary>
    private void AskComputer(Game g)
    {
        if (g.Computer == 0 || g.State != GameState.Playing || g.ToMove != g.Computer || g.PlacementPending || _computers == null) return;
        int count = g.Moves.Count, version = g.Version;
        var moves = g.Moves.ToArray();
        var bot = Bot(g);
        int colour = g.Computer;
        _ = Task.Run(async () =>
        {
            var move = await bot.Move(moves, colour);
            Post(() => ComputerMoved(g, count, version, move));
        });
    }

    private void ComputerMoved(Game g, int count, int version, EngineMove move)
    {
        // an answer to a position that a takeback has since changed is dropped
        if (g.State != GameState.Playing || g.Moves.Count != count || g.Version != version) return;
        int colour = g.Computer;
        string humanWins = colour == Board.Black ? "W+R" : "B+R";
        if (move.Failed)
            EndGame(g, humanWins, "engine");
        else if (move.Resigns)
            EndGame(g, humanWins, "resign");
        else if (move.Col < 0)
            PlayPass(g, colour);
        else if (g.Board.Check(colour, move.Col, move.Row) == Refusal.None)
            Play(g, colour, move.Col, move.Row);
        else
        {
            _log.WriteLine($"game {g.Id}: the engine's move ({move.Col}, {move.Row}) is not legal here");
            EndGame(g, humanWins, "engine");
        }
    }

    /// <summary>The computer, playing black in a game of free placement, places its handicap stones; an engine that
    /// cannot leaves the fixed points.</summary>
    private void ComputerPlaces(Game g)
    {
        var bot = Bot(g);
        int stones = g.Handicap;
        _ = Task.Run(async () =>
        {
            var points = await bot.PlaceHandicap(stones);
            Post(() =>
            {
                if (!g.PlacementPending || g.State != GameState.Playing) return;
                if (points.Count != stones)
                {
                    points = Rules.Handicap.Points(g.Size, stones).Select(p => p.Col + p.Row * g.Size).ToList();
                    g.Bot?.Dispose();
                    g.Bot = null; // the next one is made with these stones
                }
                Placed(g, points);
            });
        });
    }
}
