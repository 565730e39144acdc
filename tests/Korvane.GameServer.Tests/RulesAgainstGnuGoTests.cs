/*
 * Plays seeded random games on a Board and in GNU Go side by side. Each try is first put to both
 * as a question, and only a move that both allow is then played on both. After each played move
 * the capture count of the mover and the stones of both colours must agree. The two positions have
 * to stay in step, so whatever changes one, a pass included, must be sent to the other as well.
 */
using Korvane.GameServer.Computer;
using Korvane.GameServer.Rules;

namespace Korvane.GameServer.Tests;

/// <summary>The server's rules against GNU Go's on random games: every tried move, the board and the captures.</summary>
public sealed class RulesAgainstGnuGoTests
{
    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(30);

    [Theory]
    [InlineData(5, 1)]
    [InlineData(7, 2)]
    [InlineData(9, 3)]
    [InlineData(13, 4)]
    [InlineData(19, 5)]
    public async Task Random_games_agree_with_gnu_go(int size, int seed)
    {
        // Eight tries for each point: 200 on a 5x5 board, 2888 on 19x19.
        int tries = size * size * 8;
        var path = EngineLocator.Find();
        Assert.True(path != null, "GNU Go is not installed (scripts/deps.sh installs it)");
        using var gtp = GtpEngine.Start(path, "--mode", "gtp");
        await gtp.Send($"boardsize {size}", Answer);
        await gtp.Send("clear_board", Answer);

        var board = new Board(size);
        var random = new Random(seed);
        int colour = Board.Black;
        var refusals = new Dictionary<Refusal, int>();
        int retake = -1, kos = 0;
        for (int t = 0; t < tries; t++)
        {
            // mostly empty points, so that the game fills up and captures, kos and suicides come;
            // right after a single stone was taken, often the point it stood on
            var empty = Enumerable.Range(0, size * size).Where(p => board.At(p) == Board.Empty).ToList();
            // Half the time a remembered point is tried again. Otherwise nine tries in ten go to
            // an empty point, and the rest to any point at all, which is how occupied points come
            // up.
            int point = retake >= 0 && random.Next(2) == 0 ? retake
                : empty.Count > 0 && random.Next(10) != 0 ? empty[random.Next(empty.Count)]
                : random.Next(size * size);
            // Remembered for one try only; a capture of one stone further down sets it again.
            retake = -1;
            int col = point % size, row = point / size;
            string vertex = Vertex.Of(col, row, size);
            // Check leaves the board unchanged and gives the reason as well, but the engine only
            // knows legal or not, so the two are compared on that alone.
            var ours = board.Check(colour, col, row);
            bool theirs = await gtp.Send($"is_legal {Vertex.Colour(colour)} {vertex}", Answer) == "1";
            Assert.True(theirs == (ours == Refusal.None), $"move {t}: {Vertex.Colour(colour)} {vertex}: ours {ours}, GNU Go legal {theirs}\n{Show(board)}");
            refusals[ours] = refusals.GetValueOrDefault(ours) + 1;
            // After an illegal try the same colour goes on, unless the one chance in three for a
            // pass comes up.
            if (ours != Refusal.None)
            {
                // an illegal try costs the turn now and then, so kos get taken back and forth
                if (random.Next(3) == 0) await PassBoth();
                continue;
            }
            var captured = new List<int>();
            board.Play(colour, col, row, captured);
            if (captured.Count == 1) retake = captured[0];
            if (board.KoPoint >= 0) kos++;
            await gtp.Send($"play {Vertex.Colour(colour)} {vertex}", Answer);
            Assert.Equal(int.Parse(await gtp.Send($"captures {Vertex.Colour(colour)}", Answer)), board.CapturedBy(colour));
            // The mover's stones are compared too, not just the opponent's, so a stone of its own
            // wrongly removed would show.
            foreach (int c in new[] { Board.Black, Board.White })
                Assert.Equal(Stones(await gtp.Send($"list_stones {Vertex.Colour(c)}", Answer), size), Stones(board, c));
            colour = Board.Other(colour);
        }
        // the random game went through the cases that matter
        Assert.True(refusals.GetValueOrDefault(Refusal.Suicide) > 0, "no suicide was tried");
        Assert.True(refusals.GetValueOrDefault(Refusal.Occupied) > 0, "no occupied point was tried");
        Assert.True(refusals.GetValueOrDefault(Refusal.Ko) > 0, "no ko came up: " + string.Join(" ", refusals) + " ko points " + kos);
        Assert.True(board.CapturedBy(Board.Black) + board.CapturedBy(Board.White) > 0, "nothing was captured");

        // Passes for the side to move on the board and in the engine, then changes the turn, which
        // it shares with the loop.
        async Task PassBoth()
        {
            board.Pass();
            await gtp.Send($"play {Vertex.Colour(colour)} pass", Answer);
            colour = Board.Other(colour);
        }
    }

    /// <summary>
    /// Both overloads give column,row text, so the engine's list and the board's stones compare as
    /// equal sets whatever order they came in.
    /// </summary>
    private static SortedSet<string> Stones(string gtpList, int size) =>
        new(gtpList.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => Vertex.Parse(v, size)!.Value).Select(p => $"{p.Col},{p.Row}"));

    private static SortedSet<string> Stones(Board board, int colour)
    {
        var set = new SortedSet<string>();
        for (int r = 0; r < board.Size; r++)
            for (int c = 0; c < board.Size; c++)
                if (board[c, r] == colour) set.Add($"{c},{r}");
        return set;
    }

    private static string Show(Board board)
    {
        var sb = new System.Text.StringBuilder();
        for (int r = 0; r < board.Size; r++)
        {
            // The cell value is used as an index, so this relies on empty, black and white being
            // 0, 1 and 2.
            for (int c = 0; c < board.Size; c++) sb.Append(".XO"[board[c, r]]);
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
