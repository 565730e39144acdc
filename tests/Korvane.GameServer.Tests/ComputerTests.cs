/*
 * Checks games against the computer in two ways. With GNU Go, whose moves can't be predicted, a
 * local Board replays the game and tests only that the moves are legal and numbered correctly.
 * With a scripted shell engine, the answers and failures are fixed in advance, and its
 * commands.log shows what the server sent, including what it repeats after a restart. Each
 * scripted test has its own temporary folder, through which test and engine share the mode and the
 * log.
 */
using Korvane.GameServer.Computer;
using Korvane.GameServer.Rules;

namespace Korvane.GameServer.Tests;

/// <summary>Games against the computer: GNU Go itself, and a stand-in engine that fails on purpose.</summary>
public sealed class ComputerTests
{
    [Fact]
    public async Task Gnu_go_moves_first_as_black_and_answers_several_moves()
    {
        await using var server = TestServer.Start(o => o.BotPath = EngineLocator.Find() ?? throw new InvalidOperationException("GNU Go is not installed"));
        var me = await server.Player("kim");
        // The fourth argument is the player's colour: 2 makes kim white, so the computer opens.
        me.Send("PlayComputer", 9, 6.5, 0, 2, 1);
        var start = await me.Next("OnGameStart");
        int id = start.Int(0);
        Assert.Equal([id, 9, 6.5, 0, "GNU Go", "kim", 0.0, 0.0, 0], start.Head(9));

        // Mirrors the server's position. It must receive every stone from both sides, or the
        // legality checks and the choice of the next move would go wrong.
        var board = new Board(9);
        for (int turn = 0; turn < 5; turn++)
        {
            // the computer's answer: a move we can replay, or a pass
            var call = await me.Next(c => c.Name is "OnMove" or "OnPass" && c.Int(1) == 1);
            if (call.Name == "OnMove") Assert.Equal(Refusal.None, board.Play(1, call.Int(2), call.Int(3)));
            // Passes are numbered too: the computer has 1, 3, 5 and kim 2, 4, 6. The number is at
            // index 4 in OnMove but at index 2 in OnPass, which carries no point.
            Assert.Equal(turn * 2 + 1, call.Name == "OnMove" ? call.Int(4) : call.Int(2));

            // The first legal point for white in row order, leaving out column 4. Index p stands
            // for x = p % 9 and y = p / 9, so 12 is (3, 1).
            var mine = Enumerable.Range(0, 81).First(p => board.Check(2, p % 9, p / 9) == Refusal.None && p % 9 != 4);
            me.Send("Move", id, mine % 9, mine / 9);
            var echo = await me.Next("OnMove", m => m.Int(1) == 2);
            Assert.Equal([mine % 9, mine / 9, turn * 2 + 2], echo.Args.Skip(2).Take(3));
            board.Play(2, mine % 9, mine / 9);
        }
        me.Send("Resign", id);
        Assert.Equal([id, "B+R", "resign"], (await me.Next("OnGameEnd")).Head(3));
    }

    [Fact]
    public async Task Without_an_engine_play_computer_is_refused()
    {
        await using var server = TestServer.Start(o => o.BotPath = null);
        var me = await server.Player("kim");
        me.Send("PlayComputer", 9, 6.5, 0, 1, 5);
        Assert.Equal(["PlayComputer", "no computer opponent on this server"], (await me.Next("OnError")).Args);
    }

    /// <summary>A GTP stand-in: "=" to everything, "pass" to genmove, the dead stones from a file; the file
    /// "mode" makes genmove end the process ("crash"), do so once ("crash-once") or never answer ("hang").</summary>
    private static string FakeEngine(string folder, string mode, string dead = "")
    {
        // The script reads this file again at each genmove, so the mode can change while the
        // engine runs.
        File.WriteAllText(Path.Combine(folder, "mode"), mode);
        var script = Path.Combine(folder, "engine.sh");
        // With $$ only the doubled braces are filled in, and the shell's own $ and the \n for
        // printf stay as written. Each command is logged before it is answered, so a genmove that
        // ends the process still leaves its line. Carriage returns are stripped because sh would
        // read them as part of the commands.
        File.WriteAllText(script, $$"""
            #!/bin/sh
            here="{{folder}}"
            while read -r line; do
              echo "$line" >> "$here/commands.log"
              case "$line" in
                genmove*)
                  mode=$(cat "$here/mode")
                  if [ "$mode" = crash ]; then exit 3; fi
                  if [ "$mode" = crash-once ]; then echo normal > "$here/mode"; exit 3; fi
                  if [ "$mode" = hang ]; then exec sleep 600; fi
                  printf '= pass\n\n' ;;
                final_status_list*) printf '= {{dead}}\n\n' ;;
                quit) printf '=\n\n'; exit 0 ;;
                *) printf '=\n\n' ;;
              esac
            done
            """.Replace("\r", ""));
        // Unix starts a script directly only if it is executable; the call is not supported on
        // Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    [Fact]
    public async Task A_crashed_engine_is_restarted_with_the_moves_replayed()
    {
        var folder = Directory.CreateTempSubdirectory("korvane-engine").FullName;
        await using var server = TestServer.Start(o => o.BotPath = FakeEngine(folder, "crash-once"));
        var me = await server.Player("kim");
        me.Send("PlayComputer", 5, 0.5, 0, 1, 3);
        int id = (await me.Next("OnGameStart")).Int(0);
        me.Send("Move", id, 2, 2);
        // The crash stays hidden from the player: white's pass arrives as move 2, as if the first
        // engine had made it.
        Assert.Equal([id, 2, 2], (await me.Next("OnPass")).Args);

        var log = File.ReadAllLines(Path.Combine(folder, "commands.log"));
        // The log is shared by both processes, so the last "boardsize 5" marks the start of the
        // second. A single start would put it at index 0, hence the check for more than 0.
        int second = Array.LastIndexOf(log, "boardsize 5");
        Assert.True(second > 0, string.Join("\n", log));
        // Kim's (2, 2) is replayed as C3, the centre of a 5x5 board, before the engine is asked
        // again.
        Assert.Equal(["boardsize 5", "clear_board", "komi 0.5", "play black C3", "genmove white"], log[second..]);

        // its pass and ours end the game in scoring; the engine's dead stones are the proposal, accepted at once
        File.WriteAllText(Path.Combine(folder, "mode"), "normal");
        me.Send("Pass", id);
        var proposal = await me.Next("OnScoring");
        Assert.Equal(id, proposal.Int(0));
        me.Send("AcceptScore", id);
        Assert.Equal(id, (await me.Next("OnGameEnd")).Int(0));
        Directory.Delete(folder, true);
    }

    [Theory]
    [InlineData("crash")]
    [InlineData("hang")]
    public async Task A_second_failure_in_one_move_makes_the_computer_resign(string mode)
    {
        var folder = Directory.CreateTempSubdirectory("korvane-engine").FullName;
        await using var server = TestServer.Start(o =>
        {
            o.BotPath = FakeEngine(folder, mode);
            // Keeps the hang case short: the script would sleep for 600 s, and the client's own
            // wait ends after 30.
            o.BotSeconds = 0.5;
        });
        var me = await server.Player("kim");
        me.Send("PlayComputer", 5, 0.5, 0, 1, 3);
        int id = (await me.Next("OnGameStart")).Int(0);
        me.Send("Move", id, 2, 2);
        Assert.Equal([id, "B+R", "engine"], (await me.Next("OnGameEnd")).Head(3));
        // One request before the restart and one after it, and no third attempt.
        Assert.Equal(2, File.ReadAllLines(Path.Combine(folder, "commands.log")).Count(l => l == "genmove white"));
        Directory.Delete(folder, true);
    }

    [Fact]
    public async Task The_engines_dead_stones_are_proposed_and_one_acceptance_ends_the_game()
    {
        var folder = Directory.CreateTempSubdirectory("korvane-engine").FullName;
        await using var server = TestServer.Start(o => o.BotPath = FakeEngine(folder, "normal", "C3"));
        var me = await server.Player("kim");
        me.Send("PlayComputer", 5, 0.5, 0, 1, 3);
        int id = (await me.Next("OnGameStart")).Int(0);
        me.Send("Move", id, 2, 2);
        await me.Next("OnPass");
        me.Send("Pass", id);
        // The engine's "C3" comes back as a flat x, y list. Its pass followed by kim's is what
        // brings the game to scoring.
        Assert.Equal([id, new List<object?> { 2, 2 }], (await me.Next("OnScoring")).Args);
        me.Send("AcceptScore", id);
        // black's only stone is dead: an empty board, komi decides
        Assert.Equal([id, "W+0.5", "score"], (await me.Next("OnGameEnd")).Head(3));
        Directory.Delete(folder, true);
    }
}
