/*
 * Plays a text table of rule cases twice, once on Board and Handicap and once through GNU Go over
 * GTP. Cases hands out the case names, and both theories look the steps up again through Read,
 * which parses the table on each call. Steps run in file order on the position left by the earlier
 * ones, so a board or size step has to come before the moves and checks that need one. Points are
 * written as column,row from zero, and Point, Index and Text convert between that text and the
 * board's numbering. The GNU Go run passes over the to, ko and score steps.
 */
using System.Globalization;
using Korvane.GameServer.Computer;
using Korvane.GameServer.Rules;

namespace Korvane.GameServer.Tests;

/// <summary>
/// The shared rule cases (tests/Rules/rule-cases.txt, which the client's rules module plays too) against
/// the server's rules, and the cases themselves against GNU Go's rules, so the table holds the truth.
/// The side to move is kept here, as the game keeps it for the board.
/// </summary>
public sealed class RuleCaseTests
{
    private static readonly string CasesFile = Path.Combine(RepositoryRoot(), "tests", "Rules", "rule-cases.txt");

    /// <summary>
    /// Rows is filled by Read after the step has been stored, and stays empty for steps other than
    /// board and expect.
    /// </summary>
    private sealed record Step(int Line, string[] Words, List<string> Rows)
    {
        /// <summary>
        /// Read skips blank lines, so there is at least one word here.
        /// </summary>
        public string Kind => Words[0];
        public override string ToString() => $"line {Line} ({string.Join(' ', Words)})";
    }

    public static TheoryData<string> Cases()
    {
        // Only names are passed on, so each case runs as a test of its own and a failure names the
        // case.
        var data = new TheoryData<string>();
        foreach (var name in Read().Keys) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_server_plays_the_case_as_written(string name)
    {
        Board? board = null;
        // Black begins unless a to step says otherwise. A later board or size step replaces the
        // position but leaves the side to move as it was.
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
                    // This checks the table, not the board: a case that moves the same side twice
                    // has to say so with a to step.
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
                        // The fourth word is the name of a Refusal value in any letter case, so
                        // "refused ko" matches Refusal.Ko. The turn does not change, and the same
                        // side is expected to move next.
                        Assert.True(why.ToString().Equals(w[3], StringComparison.OrdinalIgnoreCase), $"{at}: refused as {why}");
                        break;
                    }
                    Assert.True(why == Refusal.None, $"{at}: refused as {why}");
                    // Without "takes" the expected list is empty, so a capture the case does not
                    // mention fails too. Both lists are sorted because the order in which stones
                    // are taken carries no meaning.
                    int[] expected = w.Length > 2 && w[2] == "takes" ? [.. w[3..].Select(p => Index(b, p)).Order()] : [];
                    Assert.True(expected.SequenceEqual(taken.Order()), $"{at}: took {string.Join(' ', taken.Select(p => Text(b, p)))}");
                    toMove = Board.Other(colour);
                    break;
                }
                case "ko":
                {
                    var b = board!;
                    // A negative KoPoint means that no point is barred, which the table writes as
                    // "none".
                    Assert.True((b.KoPoint < 0 ? "none" : Text(b, b.KoPoint)) == w[1], $"{at}: ko at {b.KoPoint}");
                    break;
                }
                case "prisoners":
                    // Only the third and fifth words are read: the stones taken by Black, then
                    // those taken by White. The words between them are labels and are not checked.
                    Assert.True((board!.CapturedBy(Board.Black), board.CapturedBy(Board.White)) == (int.Parse(w[2], CultureInfo.InvariantCulture), int.Parse(w[4], CultureInfo.InvariantCulture)),
                        $"{at}: black took {board.CapturedBy(Board.Black)}, white {board.CapturedBy(Board.White)}");
                    break;
                case "expect":
                    Assert.True(ToRows(board!) == string.Join('\n', step.Rows), $"{at}: the board is\n{ToRows(board!)}");
                    break;
                case "score":
                {
                    // In "score 6.5 dead 0,0 1,2 = ..." the equals sign is word 5, so words 3 and
                    // 4 are the dead stones, and everything from word 6 on is compared as text
                    // with both totals and the result.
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
                    // The fourth word is either "refused" or a separator that is not checked, and
                    // the expected points start after it.
                    if (w[3] == "refused")
                    {
                        // The result is not enumerated here, so Points has to throw on the call
                        // itself and not lazily.
                        Assert.Throws<ArgumentOutOfRangeException>(() => Handicap.Points(size, stones));
                        break;
                    }
                    // Both sides are sorted as text in the same way, so the table may list the
                    // points in any order.
                    var got = Handicap.Points(size, stones).Select(p => $"{p.Col},{p.Row}").Order(StringComparer.Ordinal);
                    Assert.True(got.SequenceEqual(w[4..].Order(StringComparer.Ordinal)), $"{at}: placed {string.Join(' ', got)}");
                    break;
                }
                // A misspelt step must fail here, since the GNU Go run ignores the kinds it does
                // not know.
                default:
                    throw new InvalidDataException(at + ": unknown step");
            }
        }
    }

    /// <summary>
    /// GNU Go plays the same moves: which are legal, what each takes, the positions and the prisoners and
    /// the fixed handicap points. Counting is not asked of it: its score judges life and death itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task GNU_Go_plays_the_case_as_written(string name)
    {
        var path = EngineLocator.Find();
        // A missing engine fails the test instead of skipping it, so the table cannot go unchecked
        // unnoticed.
        Assert.True(path != null, "GNU Go is not installed (scripts/deps.sh installs it)");
        using var gtp = GtpEngine.Start(path, "--mode", "gtp", "--chinese-rules");
        var answer = TimeSpan.FromSeconds(30);
        // The Stones function below reads this variable when it is called, so a board or size step
        // must have set it first.
        int size = 0;
        // Turns the engine's vertices into the table's own column,row text, so that its answers
        // can be compared with the words of a step directly.
        async Task<SortedSet<string>> Stones(int colour) =>
            new((await gtp.Send($"list_stones {Vertex.Colour(colour)}", answer)).Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(v => Vertex.Parse(v, size)!.Value).Select(p => $"{p.Col},{p.Row}"));
        foreach (var step in Read()[name])
        {
            var w = step.Words;
            var at = step.ToString();
            switch (step.Kind)
            {
                case "board" or "size":
                    // A size step has no rows, so the placing loops below do nothing and the board
                    // stays empty.
                    size = step.Kind == "size" ? int.Parse(w[1], CultureInfo.InvariantCulture) : step.Rows.Count;
                    await gtp.Send($"boardsize {size}", answer);
                    await gtp.Send("clear_board", answer);
                    // a legal position: placed stone by stone, no placement takes anything
                    for (int row = 0; row < step.Rows.Count; row++)
                        for (int col = 0; col < size; col++)
                            if (step.Rows[row][col] is 'X' or 'O')
                                await gtp.Send($"play {(step.Rows[row][col] == 'X' ? "black" : "white")} {Vertex.Of(col, row, size)}", answer);
                    break;
                case "B" or "W":
                {
                    var colour = ColourOf(step.Kind);
                    var who = Vertex.Colour(colour);
                    if (w[1] == "pass")
                    {
                        await gtp.Send($"play {who} pass", answer);
                        break;
                    }
                    var (col, row) = Point(w[1]);
                    var refused = w.Length > 2 && w[2] == "refused";
                    // Points off the board are settled here without asking the engine: the case
                    // has to expect exactly "offboard".
                    if (col < 0 || row < 0 || col >= size || row >= size)
                    {
                        Assert.True(refused && w[3] == "offboard", at + ": off the board");
                        break;
                    }
                    // Asking first leaves the engine's position untouched, so a refused move needs
                    // no undoing. The engine only says whether a move is legal, so the reason for
                    // a refusal is checked in the server's run alone.
                    var legal = await gtp.Send($"is_legal {who} {Vertex.Of(col, row, size)}", answer) == "1";
                    Assert.True(legal != refused, $"{at}: GNU Go says {(legal ? "legal" : "illegal")}");
                    if (refused) break;
                    var before = await Stones(Board.Other(colour));
                    await gtp.Send($"play {who} {Vertex.Of(col, row, size)}", answer);
                    // What was taken is the opponent's stones before the move less those after it:
                    // 0,0 and 1,0 before and 1,0 after leaves 0,0. ExceptWith changes the set in
                    // place, so from here on it holds the captures.
                    before.ExceptWith(await Stones(Board.Other(colour)));
                    var expected = new SortedSet<string>(w.Length > 2 && w[2] == "takes" ? w[3..] : []);
                    Assert.True(expected.SetEquals(before), $"{at}: GNU Go took {string.Join(' ', before)}");
                    break;
                }
                case "prisoners":
                {
                    var counts = (int.Parse(await gtp.Send("captures black", answer), CultureInfo.InvariantCulture),
                        int.Parse(await gtp.Send("captures white", answer), CultureInfo.InvariantCulture));
                    Assert.True(counts == (int.Parse(w[2], CultureInfo.InvariantCulture), int.Parse(w[4], CultureInfo.InvariantCulture)), $"{at}: GNU Go counts {counts}");
                    break;
                }
                case "expect":
                {
                    // Both lists are fetched once and then compared point by point, which spares a
                    // question to the engine for each point.
                    var black = await Stones(Board.Black);
                    var white = await Stones(Board.White);
                    for (int row = 0; row < step.Rows.Count; row++)
                        for (int col = 0; col < size; col++)
                        {
                            var p = $"{col},{row}";
                            var there = black.Contains(p) ? 'X' : white.Contains(p) ? 'O' : '.';
                            Assert.True(there == step.Rows[row][col], $"{at}: GNU Go has {there} at {p}");
                        }
                    break;
                }
                case "handicap":
                {
                    int boardSize = int.Parse(w[1], CultureInfo.InvariantCulture);
                    await gtp.Send($"boardsize {boardSize}", answer);
                    // GTP allows fixed_handicap on an empty board only. The position from earlier
                    // steps is gone from the engine after this.
                    await gtp.Send("clear_board", answer);
                    if (w[3] == "refused")
                    {
                        // The engine's error answer comes out of Send as a GtpException, which is
                        // what a refused handicap must give.
                        await Assert.ThrowsAsync<GtpException>(() => gtp.Send($"fixed_handicap {w[2]}", answer));
                        break;
                    }
                    var placed = (await gtp.Send($"fixed_handicap {w[2]}", answer)).Split(' ', StringSplitOptions.RemoveEmptyEntries)
                        .Select(v => Vertex.Parse(v, boardSize)!.Value).Select(p => $"{p.Col},{p.Row}").Order(StringComparer.Ordinal);
                    Assert.True(placed.SequenceEqual(w[4..].Order(StringComparer.Ordinal)), $"{at}: GNU Go placed {string.Join(' ', placed)}");
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Throws on anything but B and W, so a typing error in a to step is not taken for a colour.
    /// </summary>
    private static int ColourOf(string side) => side == "B" ? Board.Black : side == "W" ? Board.White : throw new InvalidDataException("no side " + side);

    /// <summary>
    /// Gives column first, then row. Negative numbers parse as well, which lets a case try a point
    /// such as -1,0.
    /// </summary>
    private static (int Col, int Row) Point(string text)
    {
        var parts = text.Split(',');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The board numbers its points row by row: 2,1 on a 9x9 board is 2 + 1 * 9 = 11. The point
    /// must lie on the board, for a column past the edge would run into the next row.
    /// </summary>
    private static int Index(Board board, string text)
    {
        var (col, row) = Point(text);
        return col + row * board.Size;
    }

    /// <summary>
    /// The inverse of Index: 11 on a 9x9 board is 11 % 9 = 2 and 11 / 9 = 1, so 2,1.
    /// </summary>
    private static string Text(Board board, int point) => $"{point % board.Size},{point / board.Size}";

    /// <summary>
    /// Up to three decimals without trailing zeros and with a point in any culture, so 40 reads
    /// "40" and 6.5 reads "6.5", as the table has to write them.
    /// </summary>
    private static string Number(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// The number of rows sets the size, and each row must be just as long. The stones are placed
    /// directly, not played, so whose turn it is does not matter.
    /// </summary>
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

    /// <summary>
    /// Writes the board in the form FromRows reads, with no line break after the last row, so it
    /// equals the joined rows of an expect step.
    /// </summary>
    private static string ToRows(Board board) => string.Join('\n', Enumerable.Range(0, board.Size).Select(row =>
        new string([.. Enumerable.Range(0, board.Size).Select(col => board[col, row] switch { Board.Black => 'X', Board.White => 'O', _ => '.' })])));

    /// <summary>The cases by name, each a list of steps; a board or an expected position carries its rows.</summary>
    private static Dictionary<string, List<Step>> Read()
    {
        var cases = new Dictionary<string, List<Step>>(StringComparer.Ordinal);
        List<Step>? current = null;
        // Not null only while the rows of a board or expect step are being read.
        List<string>? rows = null;
        // Counts every line of the file, blank ones and comments too, so that failure messages
        // point at the right place.
        var number = 0;
        foreach (var raw in File.ReadLines(CasesFile))
        {
            number++;
            var hash = raw.IndexOf('#', StringComparison.Ordinal);
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            // Comments are cut off before this test, so "X.O # note" still counts as a row.
            if (rows != null && line.Length > 0 && line.All(c => c is '.' or 'X' or 'O'))
            {
                rows.Add(line);
                continue;
            }
            // Any other line ends the rows, even a blank one or a lone comment, so a position has
            // to be written without gaps.
            rows = null;
            if (line.Length == 0) continue;
            if (line.StartsWith("case ", StringComparison.Ordinal))
            {
                // Add throws when a name occurs twice. The assignment inside the call makes the
                // stored list the one that later steps are added to.
                cases.Add(line[5..], current = []);
                continue;
            }
            var step = new Step(number, line.Split(' ', StringSplitOptions.RemoveEmptyEntries), []);
            // This is the step's own list, not a copy, so rows read later end up in the step
            // although it is already stored.
            if (step.Kind is "board" or "expect") rows = step.Rows;
            (current ?? throw new InvalidDataException($"line {number}: a step before the first case")).Add(step);
        }
        return cases;
    }

    private static string RepositoryRoot()
    {
        // Starts at the folder the tests run from and climbs until the solution file is found.
        // Above the root of the drive Parent is null, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Korvane.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Korvane.sln above " + AppContext.BaseDirectory);
    }
}
