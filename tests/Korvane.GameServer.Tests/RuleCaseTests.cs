using System.Globalization;
using Korvane.GameServer.Rules;

namespace Korvane.GameServer.Tests;

/// <summary>
/// The shared rule cases (tests/Rules/rule-cases.txt, which the client's rules module plays too) against
/// the server's rules. The side to move is kept here, as the game keeps it for the board.
/// </summary>
public sealed class RuleCaseTests
{
    private static readonly string CasesFile = Path.Combine(RepositoryRoot(), "tests", "Rules", "rule-cases.txt");

    private sealed record Step(int Line, string[] Words, List<string> Rows)
    {
        public string Kind => Words[0];
        public override string ToString() => $"line {Line} ({string.Join(' ', Words)})";
    }

    public static TheoryData<string> Cases()
    {
        var data = new TheoryData<string>();
        foreach (var name in Read().Keys) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_server_plays_the_case_as_written(string name)
    {
        Board? board = null;
        int toMove = Board.Black;
        foreach (var step in Read()[name])
        {
            var w = step.Words;
            var at = step.ToString();
            switch (step.Kind)
            {
                case "board":
                    board = FromRows(step.Rows);
                    break;
                case "size":
                    board = new Board(int.Parse(w[1], CultureInfo.InvariantCulture));
                    break;
                case "to":
                    toMove = ColourOf(w[1]);
                    break;
                case "B" or "W":
                {
                    var b = board ?? throw new InvalidDataException(at + ": no board yet");
                    var colour = ColourOf(step.Kind);
                    Assert.True(colour == toMove, at + ": not this side's turn");
                    if (w[1] == "pass")
                    {
                        b.Pass();
                        toMove = Board.Other(colour);
                        break;
                    }
                    var (col, row) = Point(w[1]);
                    var taken = new List<int>();
                    var why = b.Play(colour, col, row, taken);
                    if (w.Length > 2 && w[2] == "refused")
                    {
                        Assert.True(why.ToString().Equals(w[3], StringComparison.OrdinalIgnoreCase), $"{at}: refused as {why}");
                        break;
                    }
                    Assert.True(why == Refusal.None, $"{at}: refused as {why}");
                    int[] expected = w.Length > 2 && w[2] == "takes" ? [.. w[3..].Select(p => Index(b, p)).Order()] : [];
                    Assert.True(expected.SequenceEqual(taken.Order()), $"{at}: took {string.Join(' ', taken.Select(p => Text(b, p)))}");
                    toMove = Board.Other(colour);
                    break;
                }
                case "ko":
                {
                    var b = board!;
                    Assert.True((b.KoPoint < 0 ? "none" : Text(b, b.KoPoint)) == w[1], $"{at}: ko at {b.KoPoint}");
                    break;
                }
                case "prisoners":
                    Assert.True((board!.CapturedBy(Board.Black), board.CapturedBy(Board.White)) == (int.Parse(w[2], CultureInfo.InvariantCulture), int.Parse(w[4], CultureInfo.InvariantCulture)),
                        $"{at}: black took {board.CapturedBy(Board.Black)}, white {board.CapturedBy(Board.White)}");
                    break;
                case "expect":
                    Assert.True(ToRows(board!) == string.Join('\n', step.Rows), $"{at}: the board is\n{ToRows(board!)}");
                    break;
                case "score":
                {
                    var eq = Array.IndexOf(w, "=");
                    HashSet<int> dead = w.Length > 2 && w[2] == "dead" ? [.. w[3..eq].Select(p => Index(board!, p))] : [];
                    var (black, white) = board!.Score(double.Parse(w[1], CultureInfo.InvariantCulture), dead);
                    var got = $"{Number(black)} {Number(white)} {Board.ResultText(black, white)}";
                    Assert.True(got == string.Join(' ', w[(eq + 1)..]), $"{at}: scored {got}");
                    break;
                }
                case "handicap":
                {
                    int size = int.Parse(w[1], CultureInfo.InvariantCulture), stones = int.Parse(w[2], CultureInfo.InvariantCulture);
                    if (w[3] == "refused")
                    {
                        Assert.Throws<ArgumentOutOfRangeException>(() => Handicap.Points(size, stones));
                        break;
                    }
                    var got = Handicap.Points(size, stones).Select(p => $"{p.Col},{p.Row}").Order(StringComparer.Ordinal);
                    Assert.True(got.SequenceEqual(w[4..].Order(StringComparer.Ordinal)), $"{at}: placed {string.Join(' ', got)}");
                    break;
                }
                default:
                    throw new InvalidDataException(at + ": unknown step");
            }
        }
    }

    private static int ColourOf(string side) => side == "B" ? Board.Black : side == "W" ? Board.White : throw new InvalidDataException("no side " + side);

    private static (int Col, int Row) Point(string text)
    {
        var parts = text.Split(',');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    private static int Index(Board board, string text)
    {
        var (col, row) = Point(text);
        return col + row * board.Size;
    }

    private static string Text(Board board, int point) => $"{point % board.Size},{point / board.Size}";

    private static string Number(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static Board FromRows(List<string> rows)
    {
        var board = new Board(rows.Count);
        for (int row = 0; row < rows.Count; row++)
        {
            if (rows[row].Length != rows.Count) throw new InvalidDataException("the board's rows are not square");
            for (int col = 0; col < rows[row].Length; col++)
            {
                if (rows[row][col] == 'X') board.Place(Board.Black, col, row);
                else if (rows[row][col] == 'O') board.Place(Board.White, col, row);
            }
        }
        return board;
    }

    private static string ToRows(Board board) => string.Join('\n', Enumerable.Range(0, board.Size).Select(row =>
        new string([.. Enumerable.Range(0, board.Size).Select(col => board[col, row] switch { Board.Black => 'X', Board.White => 'O', _ => '.' })])));

    /// <summary>The cases by name, each a list of steps; a board or an expected position carries its rows.</summary>
    private static Dictionary<string, List<Step>> Read()
    {
        var cases = new Dictionary<string, List<Step>>(StringComparer.Ordinal);
        List<Step>? current = null;
        List<string>? rows = null;
        var number = 0;
        foreach (var raw in File.ReadLines(CasesFile))
        {
            number++;
            var hash = raw.IndexOf('#', StringComparison.Ordinal);
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (rows != null && line.Length > 0 && line.All(c => c is '.' or 'X' or 'O'))
            {
                rows.Add(line);
                continue;
            }
            rows = null;
            if (line.Length == 0) continue;
            if (line.StartsWith("case ", StringComparison.Ordinal))
            {
                cases.Add(line[5..], current = []);
                continue;
            }
            var step = new Step(number, line.Split(' ', StringSplitOptions.RemoveEmptyEntries), []);
            if (step.Kind is "board" or "expect") rows = step.Rows;
            (current ?? throw new InvalidDataException($"line {number}: a step before the first case")).Add(step);
        }
        return cases;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Korvane.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Korvane.sln above " + AppContext.BaseDirectory);
    }
}
