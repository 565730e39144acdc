using Korvane.Wire;
namespace Korvane.GameServer.Tests;

/// <summary>Two scripted clients (and onlookers) playing on one server over loopback.</summary>
public class TwoPlayerTests : IAsyncLifetime
{
    /// <summary>The server these tests run against; the same tests run on PostgreSQL too (Store/OnPostgres.cs).</summary>
    protected virtual TestServer StartServer() => TestServer.Start();

    private TestServer _server = null!;

    public Task InitializeAsync()
    {
        _server = StartServer();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>alice creates a game as black with these settings, bob joins; returns the game id.</summary>
    private static async Task<int> StartGame(GameClient alice, GameClient bob, int size = 5, double komi = 0.5, int handicap = 0,
        int main = 600, int byo = 0, int periods = 0)
    {
        alice.Send("CreateGame", size, komi, handicap, main, byo, periods, 1);
        int id = (await alice.Next("OnGameCreated")).Int(0);
        bob.Send("JoinGame", id);
        foreach (var c in new[] { alice, bob })
        {
            var start = await c.Next("OnGameStart");
            Assert.Equal([id, size, komi, handicap, "alice", "bob", (double)main, (double)byo, periods], start.Head(9));
        }
        return id;
    }

    /// <summary>Plays moves in turn, black's client first unless <paramref name="whiteFirst"/>; every move must be accepted.</summary>
    private static async Task<List<ServerCall>> Moves(int id, GameClient black, GameClient white, bool whiteFirst, params (int Col, int Row)[] moves)
    {
        var seen = new List<ServerCall>();
        for (int i = 0; i < moves.Length; i++)
        {
            var mover = (i % 2 == 0) != whiteFirst ? black : white;
            mover.Send("Move", id, moves[i].Col, moves[i].Row);
            var move = await black.Next("OnMove", m => m.Int(2) == moves[i].Col && m.Int(3) == moves[i].Row);
            await white.Next("OnMove", m => m.Int(2) == moves[i].Col && m.Int(3) == moves[i].Row);
            Assert.Equal(mover == black ? 1 : 2, move.Int(1));
            seen.Add(move);
        }
        return seen;
    }

    /// <summary>Waits until the server has seen <paramref name="name"/> leave, as <paramref name="asker"/> learns it.</summary>
    private static async Task Gone(GameClient asker, string name)
    {
        var deadline = DateTime.UtcNow + GameClient.Patience;
        while (true)
        {
            asker.Send("ListPlayers");
            var list = (await asker.Next("OnPlayerList")).List(0).Cast<List<object?>>();
            if (!list.Any(p => (string)p[0]! == name)) return;
            Assert.True(DateTime.UtcNow < deadline, $"{name} is still listed");
            await Task.Delay(20);
        }
    }

    [Fact]
    public async Task A_game_to_a_score_with_resumed_play_dead_stones_and_both_acceptances()
    {
        var alice = await _server.Player("alice", "pw-a");
        var bob = await _server.Player("bob", "pw-b");
        int id = await StartGame(alice, bob);

        // alice thinks for 10 s: her clock shows it, bob's does not run
        await _server.Advance(10);
        alice.Send("Move", id, 1, 0);
        var first = await bob.Next("OnMove");
        Assert.Equal([id, 1, 1, 0, 1, new List<object?>(), 590.0, 600.0, 0, 0], first.Head(10));
        await alice.Next("OnMove");

        await Moves(id, alice, bob, true, (3, 0), (1, 1), (3, 1), (1, 2), (3, 2), (1, 3), (3, 3), (1, 4), (3, 4), (4, 0));
        bob.Send("Pass", id);
        Assert.Equal([id, 2, 12], (await alice.Next("OnPass")).Args);
        Assert.Equal([id, 2, 12], (await bob.Next("OnPass")).Args);
        alice.Send("Pass", id);
        Assert.Equal([id, 1, 13], (await bob.Next("OnPass")).Args);
        // GNU Go's final status is the proposal: black's stone inside white's area is dead
        Assert.Equal([4, 0], (await bob.Next("OnScoring")).List(1));
        await alice.Next("OnScoring");

        // the clocks stand still while scoring
        await _server.Advance(5000);
        // a move by the player to move takes the game back into play
        bob.Send("Move", id, 4, 4);
        var resumed = await alice.Next("OnMove");
        Assert.Equal(14, resumed.Int(4));
        alice.Send("Pass", id);
        // bob passes once he has seen hers: the two connections are read independently
        Assert.Equal([id, 1, 15], (await bob.Next("OnPass")).Args);
        bob.Send("Pass", id);
        Assert.Equal([4, 0], (await alice.Next("OnScoring")).List(1));
        await bob.Next("OnScoring");

        alice.Send("AcceptScore", id);
        Assert.Equal([id, 1], (await bob.Next("OnScoreAccepted")).Args);
        // marking a group clears both acceptances; the second mark makes it dead again
        bob.Send("MarkDead", id, 4, 0);
        Assert.Empty((await alice.Next("OnScoring")).List(1));
        bob.Send("MarkDead", id, 4, 0);
        Assert.Equal([4, 0], (await alice.Next("OnScoring")).List(1));
        await bob.Next("OnScoring");
        await bob.Next("OnScoring");
        bob.Send("AcceptScore", id);
        Assert.Equal([id, 2], (await alice.Next("OnScoreAccepted", c => c.Int(1) == 2)).Args);
        alice.Send("AcceptScore", id);
        // black 10 stones; white 6 stones, 4 points of territory and komi 0.5
        Assert.Equal([id, "W+0.5", "score"], (await bob.Next("OnGameEnd")).Head(3));
        Assert.Equal([id, "W+0.5", "score"], (await alice.Next("OnGameEnd")).Head(3));

        alice.Send("GetRecord", id);
        var sgf = (await alice.Next("OnRecord")).Text(1);
        Assert.StartsWith("(;GM[1]FF[4]", sgf);
        Assert.Contains("SZ[5]KM[0.5]PB[alice]PW[bob]", sgf);
        // the rules it was counted by and its clock, so other programs score and show it as it was played
        Assert.Contains("PW[bob]RU[Chinese]TM[600]DT[", sgf);
        Assert.DoesNotContain("OT[", sgf);
        Assert.Contains("RE[W+0.5]", sgf);
        Assert.Contains(";B[ba];W[da];B[bb]", sgf);
        Assert.Contains(";W[];B[];W[ee];B[];W[])", sgf);

        bob.Send("History");
        var history = (await bob.Next("OnHistory")).List(0);
        var entry = Assert.IsType<List<object?>>(Assert.Single(history));
        Assert.Equal([id, "alice", "bob", "W+0.5"], entry.Take(4));
        Assert.True(DateTimeOffset.TryParse((string)entry[4]!, out _));
    }

    [Fact]
    public async Task Every_kind_of_refused_move_goes_to_the_mover_alone()
    {
        var alice = await _server.Player("alice");
        var bob = await _server.Player("bob");
        var carol = await _server.Player("carol");

        alice.Send("CreateGame", 5, 0.5, 0, 0, 0, 0, 1);
        int id = (await alice.Next("OnGameCreated")).Int(0);
        alice.Send("Move", id, 0, 0);
        Assert.Equal([id, "not-playing"], (await alice.Next("OnMoveRejected")).Args);
        bob.Send("JoinGame", id);
        await alice.Next("OnGameStart");

        async Task Refused(GameClient who, int col, int row, string reason)
        {
            who.Send("Move", id, col, row);
            Assert.Equal([id, reason], (await who.Next("OnMoveRejected")).Args);
        }

        await Refused(carol, 0, 0, "not-seated");
        await Refused(bob, 0, 0, "turn");
        await Refused(alice, 5, 0, "offboard");
        await Refused(alice, 0, -1, "offboard");
        // integers may come as 16-bit and 32-bit values too
        alice.SendRaw(Cmd.CreateCmd(false, "Move", (short)id, 7, (short)0));
        Assert.Equal([id, "offboard"], (await alice.Next("OnMoveRejected")).Args);
        // a ko: white takes at (1,1), black may not take back at once
        var ko = await Moves(id, alice, bob, false, (1, 0), (2, 0), (0, 1), (3, 1), (1, 2), (2, 2), (2, 1), (1, 1));
        Assert.Equal([2, 1], ko[^1].List(5));
        await Refused(alice, 2, 1, "ko");
        await Refused(alice, 1, 0, "occupied");
        await Moves(id, alice, bob, false, (4, 4), (4, 3));
        // once a move was played elsewhere the ko may be taken
        Assert.Equal([1, 1], (await Moves(id, alice, bob, false, (2, 1)))[0].List(5));
        await Refused(bob, 0, 0, "suicide");

        // refusals reach the mover alone
        await alice.Sync();
        Assert.Empty(alice.Pending("OnMoveRejected"));
        Assert.Empty(carol.Pending("OnMove"));

        bob.Send("Resign", id);
        Assert.Equal([id, "B+R", "resign"], (await alice.Next("OnGameEnd")).Head(3));
        await Refused(alice, 3, 3, "not-playing");
        bob.Send("Pass", id);
        Assert.Equal([id, "not-playing"], (await bob.Next("OnMoveRejected")).Args);
    }

    [Fact]
    public async Task Time_runs_out_at_the_moment_the_last_period_ends()
    {
        var alice = await _server.Player("alice");
        var bob = await _server.Player("bob");
        int id = await StartGame(alice, bob, main: 10, byo: 5, periods: 2);

        // 14 s: main time and most of the first period; a move in time resets the period
        await _server.Advance(14);
        alice.Send("Move", id, 2, 2);
        var move = await bob.Next("OnMove");
        Assert.Equal([5.0, 10.0, 2, 2], move.Args.Skip(6).Take(4));

        // bob has 10 s of main time and two periods of 5 s: he loses at 20 s, not before
        await _server.Advance(19.5);
        await bob.Sync();
        Assert.Empty(alice.Pending("OnGameEnd"));
        await _server.Advance(0.5);
        Assert.Equal([id, "B+T", "time"], (await alice.Next("OnGameEnd")).Head(3));
        Assert.Equal([id, "B+T", "time"], (await bob.Next("OnGameEnd")).Head(3));
    }

    [Fact]
    public async Task A_dropped_player_comes_back_within_the_seat_time_and_loses_after_it()
    {
        var alice = await _server.Player("alice", "secret");
        var bob = await _server.Player("bob", "other");
        int id = await StartGame(alice, bob);
        await Moves(id, alice, bob, false, (2, 2), (1, 1));

        await alice.DisposeAsync();
        await Gone(bob, "alice");
        await _server.Advance(59);
        var back = await _server.Player("alice", "secret");
        var state = await back.Next("OnGameState");
        Assert.Equal([id, "playing", 5, 0.5, 0, "alice", "bob", new List<object?> { 1, 2, 2, 2, 1, 1 }], state.Args.Take(8));
        Assert.Equal(1, state.Int(12));
        // her clock ran on while she was away; the game's time settings come last
        Assert.Equal(541.0, state.Double(8));
        Assert.Equal([600.0, 0.0, 0], state.Args.Skip(13).Take(3));
        await Moves(id, back, bob, false, (3, 3));

        // the same account signing in on another connection takes over
        var again = await _server.Anonymous();
        again.Send("SignIn", "alice", "secret");
        Assert.Equal([1, "alice"], (await again.Next("OnSignIn")).Args);
        Assert.Equal(["SignIn", "signed in elsewhere"], (await back.Next("OnError")).Args);
        await back.Closed.WaitAsync(GameClient.Patience);
        await again.Next("OnGameState");

        await again.DisposeAsync();
        await Gone(bob, "alice");
        await _server.Advance(59);
        await bob.Sync();
        Assert.Empty(bob.Pending("OnGameEnd"));
        await _server.Advance(1);
        Assert.Equal([id, "W+F", "abandoned"], (await bob.Next("OnGameEnd")).Head(3));
    }

    [Fact]
    public async Task Watchers_see_the_game_and_everyone_in_it_hears_the_chat()
    {
        var alice = await _server.Player("alice");
        var bob = await _server.Player("bob");
        var carol = await _server.Player("carol");
        var dave = await _server.Player("dave");
        int id = await StartGame(alice, bob, handicap: 0);
        await Moves(id, alice, bob, false, (2, 2));

        carol.Send("Watch", id);
        var state = await carol.Next("OnGameState");
        Assert.Equal([1, 2, 2], state.List(7));
        Assert.Equal(2, state.Int(12));
        await Moves(id, alice, bob, true, (1, 1));
        Assert.Equal(2, (await carol.Next("OnMove")).Int(1));

        carol.Send("Chat", id, "好棋!");
        foreach (var c in new[] { alice, bob, carol })
            Assert.Equal([id, "carol", "好棋!"], (await c.Next("OnChat")).Args);
        dave.Send("Chat", id, "hello");
        Assert.Equal("Chat", (await dave.Next("OnError")).Text(0));
        alice.Send("Chat", id, new string('x', 501));
        Assert.Equal("Chat", (await alice.Next("OnError")).Text(0));

        dave.Send("ListGames");
        var games = (await dave.Next("OnGameList")).List(0);
        var row = Assert.IsType<List<object?>>(Assert.Single(games));
        Assert.Equal([id, "playing", 5, "alice", "bob", 2, 0.5, 0, 600.0, 0.0, 0], row.Take(11));
        // then the settings (guests have no rank) and the watchers: carol
        Assert.Equal(["absolute", 0.0, 0.0, 0, 0, "fixed", "", "", 1], row.Skip(11));
        dave.Send("ListPlayers");
        var players = (await dave.Next("OnPlayerList")).List(0).Cast<List<object?>>().Select(p => $"{p[0]}:{p[1]}");
        Assert.Equal(["alice:playing", "bob:playing", "carol:idle", "dave:idle"], players);

        bob.Send("Resign", id);
        Assert.Equal([id, "B+R", "resign"], (await carol.Next("OnGameEnd")).Head(3));
        Assert.Empty(dave.Pending("OnGameEnd"));
    }

    [Fact]
    public async Task Handicap_stones_stand_on_the_fixed_points_and_white_moves_first()
    {
        var alice = await _server.Player("alice");
        var bob = await _server.Player("bob");
        int id = await StartGame(alice, bob, size: 9, handicap: 3, byo: 30, periods: 3);
        alice.Send("Move", id, 4, 4);
        Assert.Equal([id, "turn"], (await alice.Next("OnMoveRejected")).Args);
        bob.Send("Move", id, 6, 6);
        Assert.Equal(1, (await alice.Next("OnMove")).Int(4));
        alice.Send("Move", id, 2, 2);
        Assert.Equal([id, "occupied"], (await alice.Next("OnMoveRejected")).Args);
        alice.Send("GetRecord", id);
        var record = (await alice.Next("OnRecord")).Text(1);
        Assert.Contains("HA[3]AB[gc][cg][cc]PL[W]", record);
        Assert.Contains("TM[600]OT[3x30 byo-yomi]", record);
    }
}
