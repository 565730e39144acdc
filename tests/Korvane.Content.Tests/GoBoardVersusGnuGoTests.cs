/*
 * Drives two processes in step, GNU Go through GtpEngine and the Lua rules module through
 * BoardDriver, and compares their replies as text. RandomGame keeps the state of one game: the
 * side to move (1 black, 2 white), how many moves can be undone, and the move list printed on
 * failure. Each engine holds its own board, so every move, pass and undo has to go to both. Seeds
 * are fixed per row, which makes a failing game repeatable.
 */
using System.Text;
using Korvane.Content.Tests.Support;

namespace Korvane.Content.Tests;

/// <summary>
/// Random games played on the rules module and on GNU Go side by side: every probed point must have
/// the same legality, and after every move, pass and undo both must show the same stones and captures.
/// At the end GNU Go loads the game's record as we write it and must reach the same position.
/// </summary>
public sealed class GoBoardVersusGnuGoTests
{
    [Theory]
    [InlineData(5, 0, 11, "lua5.1")]
    [InlineData(7, 0, 12, "luajit")]
    [InlineData(9, 0, 13, "lua5.1")]
    [InlineData(9, 3, 14, "luajit")]
    [InlineData(13, 0, 15, "lua5.1")]
    [InlineData(19, 4, 16, "luajit")]
    public void Random_game_matches_gnugo(int size, int handicap, int seed, string interpreter)
    {
        using var gtp = new GtpEngine();
        using var lua = new BoardDriver(interpreter);
        gtp.NewGame(size);
        lua.Ask($"new {size}");
        var first = 1;
        if (handicap > 0)
        {
            gtp.Ask($"fixed_handicap {handicap}");
            lua.Ask($"handicap {handicap}");
            // Handicap stones are Black's opening, so White moves first.
            first = 2;
        }
        var game = new RandomGame(gtp, lua, new Random(seed), $"size {size}, seed {seed}, {interpreter}", first);
        // The floor of 80 applies to the small boards: 5x5 would give 37 and 7x7 would give 73,
        // while 9x9 gives 121 and 19x19 gives 541. Undos use up turns too.
        game.Play(maxMoves: Math.Max(80, size * size * 3 / 2));

        var record = Path.Combine(Path.GetTempPath(), $"korvane-random-{Guid.NewGuid():N}.sgf");
        try
        {
            lua.Ask($"sgf {record}");
            var position = lua.Ask("board");
            var toMove = lua.Ask("tomove") == "1" ? "black" : "white";
            // Clearing GNU Go's board first means that a match below can only come from the record
            // file.
            gtp.NewGame(size);
            Assert.Equal(toMove, gtp.Ask($"loadsgf {record}"));
            Assert.Equal(position, gtp.BoardText());
        }
        finally
        {
            File.Delete(record);
        }
        // Random play on a small board runs into every rule: make sure this game did.
        Assert.True(game.Captures > 0, "the game captured nothing");
        Assert.True(game.Refusals > 0, "no probe was refused");
        Assert.True(game.Undos > 0, "nothing was taken back");
    }

    [Theory]
    [InlineData(9)]
    [InlineData(13)]
    [InlineData(19)]
    public void Handicap_points_match_gnugo(int size)
    {
        using var gtp = new GtpEngine();
        using var lua = new BoardDriver("lua5.1");
        for (var count = 2; count <= 9; count++)
        {
            gtp.NewGame(size);
            // GNU Go answers in vertices: on a 9x9 board "G7" becomes column 6, row 9 - 7 = 2, so
            // "6,2". Both lists are sorted because the order of placing does not matter.
            var expected = gtp.Ask($"fixed_handicap {count}").Split(' ').Select(gtp.Point).Select(p => $"{p.Col},{p.Row}").Order();
            lua.Ask($"new {size}");
            var placed = lua.Ask($"handicap {count}").Split(' ').Order();
            Assert.Equal(expected, placed);
            Assert.Equal("2", lua.Ask("tomove"));
            Assert.Equal(gtp.BoardText(), lua.Ask("board"));
        }
    }

    private sealed class RandomGame(GtpEngine gtp, BoardDriver lua, Random random, string name, int first)
    {
        private readonly StringBuilder _record = new();
        private int _colour = first;
        /// <summary>
        /// Moves and passes not yet taken back. Handicap stones are not counted, so an undo never
        /// reaches them.
        /// </summary>
        private int _depth;

        public int Captures { get; private set; }
        public int Refusals { get; private set; }
        public int Undos { get; private set; }

        public void Play(int maxMoves)
        {
            for (var n = 0; n < maxMoves; n++)
            {
                if (lua.Ask("tomove") != (_colour == 1 ? "1" : "2")) Fail($"our board has the wrong side to move");
                // The random number is drawn before the depth is tested, so each turn uses one up
                // even when there is nothing to undo.
                if (random.NextDouble() < 0.04 && _depth > 0) { Undo(); continue; }
                var played = false;
                // After twelve refused points the side passes, which keeps a nearly full board
                // from stalling the game.
                for (var attempt = 0; attempt < 12 && !played; attempt++)
                {
                    var (col, row) = (random.Next(gtp.Size), random.Next(gtp.Size));
                    if (ProbeLegal(_colour, col, row)) { PlayStone(col, row); played = true; }
                }
                // After a played stone the colour has already switched, so this occasional pass
                // belongs to the opponent.
                if (!played || random.NextDouble() < 0.02) Pass();
            }
        }

        private bool ProbeLegal(int colour, int col, int row)
        {
            var reference = gtp.Ask($"is_legal {GtpEngine.ColourName(colour)} {gtp.Vertex(col, row)}") == "1";
            var ours = lua.Ask($"legal {colour} {col} {row}");
            if ((ours == "yes") != reference)
                Fail($"legality of {colour} at {col},{row}: gnugo {(reference ? "legal" : "illegal")}, ours '{ours}'");
            // Reached only when both engines agree, since Fail throws; it counts shared refusals.
            if (!reference) Refusals++;
            return reference;
        }

        private void PlayStone(int col, int row)
        {
            _record.Append($" {_colour}:{col},{row}");
            _depth++;
            gtp.Ask($"play {GtpEngine.ColourName(_colour)} {gtp.Vertex(col, row)}");
            var reply = lua.Ask($"play {_colour} {col} {row}");
            if (!reply.StartsWith("ok", StringComparison.Ordinal)) Fail($"our board refused the move: {reply}");
            // The reply is "ok" followed by the captured points, so "ok 3,4 3,5" gives two entries
            // and a bare "ok" gives none.
            var captured = reply[2..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Captures += captured.Length;
            Compare();
            // Swaps the sides: 3 - 1 = 2 and 3 - 2 = 1.
            _colour = 3 - _colour;
            // Right after a single capture, taking back is where ko lives: probe it on both.
            if (captured.Length == 1)
            {
                var p = captured[0].Split(',');
                // The colour has switched, so this asks whether the side that just lost the stone
                // may play there at once. The answer itself is not needed, as ProbeLegal fails on
                // any disagreement.
                ProbeLegal(_colour, int.Parse(p[0]), int.Parse(p[1]));
            }
        }

        private void Pass()
        {
            _record.Append($" {_colour}:pass");
            _depth++;
            gtp.Ask($"play {GtpEngine.ColourName(_colour)} pass");
            Assert.Equal("ok", lua.Ask($"pass {_colour}"));
            _colour = 3 - _colour;
        }

        private void Undo()
        {
            _record.Append(" undo");
            _depth--;
            gtp.Ask("undo");
            Assert.Equal("ok", lua.Ask("undo"));
            Undos++;
            // The turn goes back to the side whose move or pass was taken back.
            _colour = 3 - _colour;
            Compare();
        }

        private void Compare()
        {
            var reference = gtp.BoardText();
            var ours = lua.Ask("board");
            if (reference != ours) Fail($"boards differ\n gnugo {reference}\n ours  {ours}");
            foreach (var colour in new[] { 1, 2 })
            {
                var theirs = gtp.Ask($"captures {GtpEngine.ColourName(colour)}");
                var mine = lua.Ask($"captures {colour}");
                if (theirs != mine) Fail($"captures by {colour}: gnugo {theirs}, ours {mine}");
            }
        }

        /// <summary>
        /// The name holds size, seed and interpreter, which together with the move list is enough
        /// to replay the failure.
        /// </summary>
        private void Fail(string what) => Assert.Fail($"{name}: {what}\nmoves:{_record}");
    }
}
