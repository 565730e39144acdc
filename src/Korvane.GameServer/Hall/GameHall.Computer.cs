using Korvane.GameServer.Computer;
using Korvane.GameServer.Rules;

namespace Korvane.GameServer.Hall;

internal sealed partial class GameHall
{
    private IComputerOpponent Bot(Game g) => g.Bot ??= _computers!.For(g.Size, g.Komi, g.Handicap, g.Level);

    /// <summary>When the computer is to move, asks its engine; the answer comes back to the hall's thread.</summary>
    private void AskComputer(Game g)
    {
        if (g.Computer == 0 || g.State != GameState.Playing || g.ToMove != g.Computer || _computers == null) return;
        int count = g.Moves.Count;
        var moves = g.Moves.ToArray();
        var bot = Bot(g);
        int colour = g.Computer;
        _ = Task.Run(async () =>
        {
            var move = await bot.Move(moves, colour);
            Post(() => ComputerMoved(g, count, move));
        });
    }

    private void ComputerMoved(Game g, int count, EngineMove move)
    {
        if (g.State != GameState.Playing || g.Moves.Count != count) return;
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
}
