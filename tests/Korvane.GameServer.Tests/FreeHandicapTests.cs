/*
 * Follows a free-handicap game from its start to the first white move, with a human as black and
 * then with GNU Go. Until black sends all the stones in a single PlaceHandicap call, neither side
 * can move; after it, white is on turn and the placement can't be repeated. Points travel as one
 * flat list of x, y pairs counted from 0, so three stones are six numbers.
 */
using Korvane.GameServer.Computer;

namespace Korvane.GameServer.Tests;

/// <summary>Free handicap placement: black puts the stones down in one call, then white moves.</summary>
public sealed class FreeHandicapTests
{
    [Fact]
    public async Task Black_places_the_stones_where_it_likes_then_white_moves_and_the_record_holds_them()
    {
        await using var server = TestServer.Start(o => o.BotPath = null);
        var alice = await server.Player("alice");
        var bob = await server.Player("bob");
        var (id, start) = await NewGames.Start(alice, bob, NewGames.Settings(komi: 0.5, handicap: 3, placement: "free"));
        Assert.Equal("free", start.Text(14));

        // nothing moves before the stones are down; the state says black is to place them
        bob.Send("Move", id, 4, 4);
        Assert.Equal([id, "turn"], (await bob.Next("OnMoveRejected")).Args);
        // Black is refused as well: the stones can't be put down one by one as moves.
        alice.Send("Move", id, 4, 4);
        Assert.Equal([id, "turn"], (await alice.Next("OnMoveRejected")).Args);
        alice.Send("Watch", id);
        var state = await alice.Next("OnGameState");
        // Index 12 names the colour to act, here black, and index 24 lists the handicap stones,
        // still empty.
        Assert.Equal(1, state.Int(12));
        Assert.Empty(state.List(24));

        // Each row breaks one rule: bob's points are valid but he is white, and 9 is off a 9x9
        // board, where coordinates run from 0 to 8. None of the refusals may use up the placement,
        // since alice's correct call follows.
        foreach (var (who, points, reason) in new (GameClient, object[], string)[]
        {
            (bob, [0, 0, 1, 1, 2, 2], "only black places the handicap stones"),
            (alice, [0, 0, 1, 1], "place exactly 3 stones"),
            (alice, [0, 0, 1, 1, 2, "x"], "place exactly 3 stones"),
            (alice, [0, 0, 1, 1, 9, 2], "the point (9, 2) is off the board"),
            (alice, [0, 0, 1, 1, 0, 0], "the point (0, 0) is taken twice"),
        })
        {
            who.Send("PlaceHandicap", id, points.ToList());
            Assert.Equal(reason, await NewGames.Refusal(who, "PlaceHandicap"));
        }

        alice.Send("PlaceHandicap", id, new List<object> { 4, 4, 2, 6, 6, 2 });
        foreach (var c in new[] { alice, bob })
            Assert.Equal([id, new List<object?> { 4, 4, 2, 6, 6, 2 }], (await c.Next("OnHandicapPlaced")).Args);
        alice.Send("PlaceHandicap", id, new List<object> { 0, 0, 1, 1, 2, 2 });
        Assert.Equal("the handicap stones are already placed", await NewGames.Refusal(alice, "PlaceHandicap"));
        bob.Send("Move", id, 4, 4);
        // The same move was refused with "turn" before the placement. "occupied" shows that white
        // is now on move and that the stones are on the board.
        Assert.Equal([id, "occupied"], (await bob.Next("OnMoveRejected")).Args);
        var first = await NewGames.Play(bob, id, 2, 2, alice);
        // Colour 2, the point (2, 2) and move number 1: handicap stones are not counted as moves.
        Assert.Equal([2, 2, 2, 1], first.Args.Skip(1).Take(4));

        bob.Send("GetRecord", id);
        var sgf = (await bob.Next("OnRecord")).Text(1);
        // In the record each number becomes a letter from a, x first: (4, 4) is ee, (2, 6) is cg
        // and (6, 2) is gc.
        Assert.Contains("KM[0.5]HA[3]AB[ee][cg][gc]PL[W]", sgf);
        Assert.EndsWith(";W[cc])\n", sgf);
    }

    [Fact]
    public async Task The_computer_as_black_places_its_own_stones()
    {
        await using var server = TestServer.Start(o => o.BotPath = EngineLocator.Find() ?? throw new InvalidOperationException("GNU Go is not installed"));
        var me = await server.Player("kim");
        me.Send("PlayComputer", 9, 0.5, 4, 2, 1, 0, 0, 0, "none", 0, 0, 0, 0, "free");
        int id = (await me.Next("OnGameStart")).Int(0);
        var placed = (await me.Next("OnHandicapPlaced")).List(1);
        Assert.Equal(8, placed.Count);
        // Eight numbers make four points, and all four must differ. Where they lie is left to the
        // engine.
        Assert.Equal(4, placed.Chunk(2).Select(p => ((int)p[0]!, (int)p[1]!)).Distinct().Count());
        // The first point in row order without a stone, so that kim's move can't be refused as
        // occupied.
        var free = Enumerable.Range(0, 81).Select(q => (q % 9, q / 9)).First(p => !placed.Chunk(2).Any(s => (int)s[0]! == p.Item1 && (int)s[1]! == p.Item2));
        me.Send("Move", id, free.Item1, free.Item2);
        await me.Next("OnMove", m => m.Int(1) == 2);
        var answer = await me.Next(c => c.Name is "OnMove" or "OnPass" && c.Int(1) == 1);
        // Kim's move was number 1, so the computer's answer is 2, whether it moves or passes.
        Assert.Equal(2, answer.Name == "OnMove" ? answer.Int(4) : answer.Int(2));
    }
}
