/*
 * Runs takebacks through a real server on loopback: scripted clients send commands by name, then
 * wait for the calls the server sends back. Each test starts its own TestServer, seats its players
 * through NewGames, or through PlayComputer for the engine, and checks the message, the board and
 * the clocks that result. Refusals are read with NewGames.Refusal and compared word for word, so
 * rewording a server message breaks these tests. Time passes for the game clocks only through
 * Advance.
 */
using Korvane.GameServer.Computer;

namespace Korvane.GameServer.Tests;

/// <summary>Takebacks: asked, accepted and declined between people, granted at once against the computer.</summary>
public sealed class TakeBackTests
{
    [Fact]
    public async Task Between_people_a_request_is_declined_then_accepted_and_both_boards_the_watchers_and_the_record_go_back()
    {
        await using var server = TestServer.Start(o => o.BotPath = null);
        var alice = await server.Player("alice");
        var bob = await server.Player("bob");
        var carol = await server.Player("carol");
        // Absolute time of 600 s keeps the clock sums plain: what is left is 600 minus the seconds
        // advanced while that player was to move.
        var (id, _) = await NewGames.Start(alice, bob, NewGames.Settings(main: 600, clock: "absolute"));
        carol.Send("Watch", id);
        await carol.Next("OnGameState");
        await NewGames.Play(alice, id, 2, 2, bob, carol);
        await NewGames.Play(bob, id, 6, 6, alice, carol);

        // alice asks: bob and carol see the request; one request at a time
        alice.Send("TakeBack", id);
        // The 1 is the colour that asks, black, so alice.
        foreach (var c in new[] { alice, bob, carol }) Assert.Equal([id, 1], (await c.Next("OnTakeBackRequest")).Args);
        bob.Send("TakeBack", id);
        // The open request blocks the opponent too, not just a second one from alice.
        Assert.Equal("a takeback request is already open", await NewGames.Refusal(bob, "TakeBack"));
        alice.Send("AnswerTakeBack", id, 1);
        // The asker cannot answer herself. Her attempt leaves the request open, since bob's answer
        // below still declines it.
        Assert.Equal("there is no takeback request to answer", await NewGames.Refusal(alice, "AnswerTakeBack"));
        bob.Send("AnswerTakeBack", id, 0);
        foreach (var c in new[] { alice, bob, carol }) Assert.Equal([id, 1, "declined"], (await c.Next("OnTakeBackDeclined")).Args);
        // not again for the same move
        alice.Send("TakeBack", id);
        // Bob's move 2 still stands and alice has not moved since, so her latest move is the one
        // already declined.
        Assert.Equal("you asked to take back this move already", await NewGames.Refusal(alice, "TakeBack"));

        // a move lapses a request
        bob.Send("TakeBack", id);
        await alice.Next("OnTakeBackRequest");
        // Alice plays move 3 instead of answering. That closes bob's request with the reason
        // "moved", and the 2 in the message is his colour as the asker.
        await NewGames.Play(alice, id, 2, 6, bob);
        Assert.Equal([id, 2, "moved"], (await alice.Next("OnTakeBackDeclined")).Args);

        // bob asks after alice answered: his move and hers go; the clock runs for bob again
        await server.Advance(7);
        // Bob's latest move is still move 2, which he asked about before. That request lapsed and
        // was not declined, so he may ask again.
        bob.Send("TakeBack", id);
        await alice.Next("OnTakeBackRequest");
        alice.Send("AnswerTakeBack", id, 1);
        foreach (var c in new[] { alice, bob, carol })
        {
            // Colour 2 asked and 1 move is left: of three moves, bob's move 2 and alice's reply,
            // move 3, are gone.
            Assert.Equal([id, 2, 1], (await c.Next("OnTakeBack")).Args);
            var state = await c.Next("OnGameState");
            // The list is flat, with three values for each move: colour, column, row. Only black
            // at (2,2) remains.
            Assert.Equal(new List<object?> { 1, 2, 2 }, state.List(7));
            Assert.Equal(2, state.Int(12));
            // bob's 7 s of thinking are not given back; no request is open
            Assert.Equal([600.0, 593.0], state.Args.Skip(8).Take(2));
            Assert.Equal(0, state.Int(27));
        }
        // the position is the one after move 1: bob may play where he had played
        var again = await NewGames.Play(bob, id, 5, 5, alice);
        // The new move is number 2 again, so numbering goes on from the shortened game.
        Assert.Equal(2, again.Int(4));
        alice.Send("GetRecord", id);
        var sgf = (await alice.Next("OnRecord")).Text(1);
        // Letters count from a = 0, so (2,2) is cc and (5,5) is ff. The moves taken back, gg and
        // cg, must not show up between or after them.
        Assert.EndsWith(";B[cc];W[ff])\n", sgf);
    }

    [Fact]
    public async Task The_stored_game_loses_the_moves_taken_back_and_comes_back_so_after_a_restart()
    {
        // The database needs a folder of its own, because a TestServer deletes its default one
        // when disposed and the second server has to find the game.
        var folder = Path.Combine(Path.GetTempPath(), "korvane-takeback-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            int id;
            await using (var server = TestServer.Start(o => { o.BotPath = null; o.GameDb = Path.Combine(folder, "games.db"); }))
            {
                var alice = await server.Player("alice", "a");
                var bob = await server.Player("bob", "b");
                (id, _) = await NewGames.Start(alice, bob, NewGames.Settings(main: 600, clock: "absolute"));
                await server.Advance(10);
                await NewGames.Play(alice, id, 2, 2, bob);
                await server.Advance(20);
                await NewGames.Play(bob, id, 6, 6, alice);
                // Alice has now used 10 + 30 s and bob 20 s, so the clocks stand at 560 and 580.
                // After move 2 alice still had 590, which is how the check after the restart tells
                // the two states apart.
                await server.Advance(30);
                await NewGames.Play(alice, id, 2, 6, bob);
                alice.Send("TakeBack", id);
                await bob.Next("OnTakeBackRequest");
                bob.Send("AnswerTakeBack", id, 1);
                await alice.Next("OnTakeBack");
                // Lets the hall finish what was posted before the server is disposed and the file
                // opened again.
                await server.Settle();
            }
            await using (var again = TestServer.Start(o => { o.BotPath = null; o.GameDb = Path.Combine(folder, "games.db"); }))
            {
                var alice = await again.Player("alice", "a");
                var state = await alice.Next("OnGameState");
                Assert.Equal(new List<object?> { 1, 2, 2, 2, 6, 6 }, state.List(7));
                // the clocks as the takeback left them, not as they were after move 2
                Assert.Equal([560.0, 580.0], state.Args.Skip(8).Take(2));
                var bob = await again.Player("bob", "b");
                // Playing on shows that the restored game is live with black to move, not just
                // readable.
                await NewGames.Play(alice, id, 6, 2, bob);
            }
        }
        finally
        {
            // Both servers are disposed by now, as their blocks end inside the try.
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task Against_the_computer_undo_takes_back_the_players_move_and_the_answer_at_once()
    {
        // Without an engine this test fails with a clear message; it is not skipped.
        await using var server = TestServer.Start(o => o.BotPath = EngineLocator.Find() ?? throw new InvalidOperationException("GNU Go is not installed"));
        var me = await server.Player("kim");
        me.Send("PlayComputer", 9, 6.5, 0, 1, 1);
        int id = (await me.Next("OnGameStart")).Int(0);
        me.Send("TakeBack", id);
        Assert.Equal("there is no move of yours to take back", await NewGames.Refusal(me, "TakeBack"));

        // The engine's replies cannot be known ahead, so points are picked as the game goes. Three
        // turns fill at most six of the nine candidates, so First finds one each time.
        var taken = new List<(int, int)>();
        (int, int) Free() => new[] { (2, 2), (6, 6), (2, 6), (6, 2), (4, 4), (4, 2), (2, 4), (6, 4), (4, 6) }.First(p => !taken.Contains(p));
        for (int turn = 0; turn < 3; turn++)
        {
            var (col, row) = Free();
            taken.Add((col, row));
            me.Send("Move", id, col, row);
            await me.Next("OnMove", m => m.Int(1) == 1);
            // The pattern "or" binds tighter than &&, so this accepts a move or a pass, and either
            // one only from colour 2.
            var answer = await me.Next(c => c.Name is "OnMove" or "OnPass" && c.Int(1) == 2);
            // A move carries its number at index 4, a pass at index 2. The replies are numbers 2,
            // 4 and 6.
            Assert.Equal(turn * 2 + 2, answer.Name == "OnMove" ? answer.Int(4) : answer.Int(2));
            if (answer.Name == "OnMove") taken.Add((answer.Int(2), answer.Int(3)));
        }
        me.Send("TakeBack", id);
        // No answer is sent by anyone. Six moves less the player's last one and the engine's reply
        // leave 4.
        Assert.Equal([id, 1, 4], (await me.Next("OnTakeBack")).Args);
        var state = await me.Next("OnGameState");
        var left = state.List(7);
        Assert.Equal(12, left.Count);
        Assert.Equal(1, state.Int(12));
        // the engine follows the shorter game: it answers a new move 5 with a legal move 6 of its own
        taken.Clear();
        // Rebuilt from the server's state, so that the points of moves 5 and 6 count as free
        // again. Index i holds the colour and is skipped.
        for (int i = 0; i < left.Count; i += 3) taken.Add(((int)left[i + 1]!, (int)left[i + 2]!));
        var mine = Free();
        me.Send("Move", id, mine.Item1, mine.Item2);
        await me.Next("OnMove", m => m.Int(1) == 1 && m.Int(4) == 5);
        var next = await me.Next(c => c.Name is "OnMove" or "OnPass" && c.Int(1) == 2);
        Assert.Equal(6, next.Name == "OnMove" ? next.Int(4) : next.Int(2));
        Assert.DoesNotContain("not legal", server.Log.ToString());
    }

    [Fact]
    public async Task Only_the_games_players_take_back_and_only_the_other_one_answers()
    {
        await using var server = TestServer.Start(o => o.BotPath = null);
        var alice = await server.Player("alice");
        var bob = await server.Player("bob");
        var eve = await server.Player("eve");
        var (id, _) = await NewGames.Start(alice, bob, NewGames.Settings());
        bob.Send("TakeBack", id);
        // Bob is white and nothing has been played yet.
        Assert.Equal("there is no move of yours to take back", await NewGames.Refusal(bob, "TakeBack"));
        await NewGames.Play(alice, id, 2, 2, bob);
        eve.Send("TakeBack", id);
        Assert.Equal("you do not play in this game", await NewGames.Refusal(eve, "TakeBack"));
        alice.Send("TakeBack", id);
        await bob.Next("OnTakeBackRequest");
        // A request really is open here, so eve is refused for having no seat and not for want of
        // something to answer.
        eve.Send("AnswerTakeBack", id, 1);
        Assert.Equal("you do not play in this game", await NewGames.Refusal(eve, "AnswerTakeBack"));
        bob.Send("AnswerTakeBack", id, 7);
        // Bob is the right one to answer and the request is open, which leaves the value 7 as the
        // only ground for refusal.
        Assert.Equal("accept must be 0 or 1", await NewGames.Refusal(bob, "AnswerTakeBack"));
        eve.Send("TakeBack", 999);
        Assert.Equal("no game 999", await NewGames.Refusal(eve, "TakeBack"));
        alice.Send("Resign", id);
        await bob.Next("OnGameEnd");
        alice.Send("TakeBack", id);
        // Alice has a move on the board, so it is the ended game that stops her.
        Assert.Equal("the game is not in play", await NewGames.Refusal(alice, "TakeBack"));
    }
}
