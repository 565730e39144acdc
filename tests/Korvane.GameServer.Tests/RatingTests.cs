/*
 * Plays short rated games through real connections and follows the ratings to the places where
 * they show: the game's start and end, the player list, the player page, the list of levels and
 * the game record. The tests get their server from StartServer, which a derived class can replace
 * to run them on another store. NewGames supplies the settings, starts and moves, and picks out
 * refusals. Games end by resignation after one move or none, since only the result matters for a
 * rating. The first test also opens the same database with a second server, to show that ratings
 * are stored.
 */
using Korvane.GameServer.Computer;

namespace Korvane.GameServer.Tests;

/// <summary>Rated games move both ratings; ranks show in the lists and the player page; the computer's levels are rated too.</summary>
public class RatingTests
{
    /// <summary>The server these tests run against; the same tests run on PostgreSQL too (Store/OnPostgres.cs).</summary>
    protected virtual TestServer StartServer(string? db = null) => TestServer.Start(o =>
    {
        // Without GNU Go the tests fail with this message and are not skipped.
        o.BotPath = EngineLocator.Find() ?? throw new InvalidOperationException("GNU Go is not installed");
        if (db != null) o.GameDb = db;
    });

    [Fact]
    public async Task A_rated_game_changes_both_ratings_and_the_ranks_the_lists_and_the_page_show_and_they_outlast_a_restart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "korvane-rating-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string db = Path.Combine(folder, "games.db");
        try
        {
            int id;
            // The block disposes the first server before the second opens the same file, so what
            // the second shows has come from the store.
            await using (var server = StartServer(db))
            {
                var alice = await server.Player("alice", "a");
                var bob = await server.Player("bob", "b");
                var guest = await server.Player("gus");
                bob.Send("ListPlayers");
                var before = (await bob.Next("OnPlayerList")).List(0).Cast<List<object?>>().Select(p => $"{p[0]}:{p[2]}");
                // An account without a rated game shows "?", while a guest, signed in without a
                // password, shows an empty rank.
                Assert.Equal(["alice:?", "bob:?", "gus:"], before);

                ServerCall start;
                (id, start) = await NewGames.Start(alice, bob, NewGames.Settings(rated: 1));
                // The first 13 arguments are passed over. The rest are the rated flag, the
                // handicap placement, and Black's and White's rank at the start.
                Assert.Equal([1, "fixed", "?", "?"], start.Args.Skip(13));
                await NewGames.Play(alice, id, 4, 4, bob);
                bob.Send("Resign", id);
                var end = await alice.Next("OnGameEnd");
                Assert.Equal([id, "B+R", "resign", "5k?", "8k?"], end.Head(5));
                double gain = end.Double(5), loss = end.Double(6);
                // Both players begin at 1500 with equal uncertainty, so the loser drops by just
                // what the winner gains; the range leaves room for the exact amount.
                Assert.InRange(gain, 100, 200);
                Assert.Equal(-gain, loss, 6);

                // The name is asked for in capitals and comes back as registered, so the lookup
                // ignores case.
                guest.Send("GetPlayer", "ALICE");
                var page = await guest.Next("OnPlayer");
                Assert.Equal(["alice", "5k?"], page.Head(2));
                Assert.Equal(1500 + gain, page.Double(2), 6);
                // This value is 350 for a side that has not played and must not have grown through
                // a game.
                Assert.InRange(page.Double(3), 150, 350);
                Assert.Equal(1, page.Int(4));
                // One rated game gives one point in the rating's history, holding the new rating
                // and the rank that goes with it.
                var point = Assert.IsType<List<object?>>(Assert.Single(page.List(5)));
                Assert.Equal(1500 + gain, (double)point[1]!, 6);
                Assert.Equal("5k?", point[2]);
                var game = Assert.IsType<List<object?>>(Assert.Single(page.List(6)));
                Assert.Equal([id, "alice", "bob", "B+R"], game.Take(4));
                // The fifth value is left unchecked. The ranks in the list are those before the
                // game, hence "?" even though both players have one by now.
                Assert.Equal([9, 1, "?", "?"], game.Skip(5));

                // a guest has a page without a rating
                alice.Send("GetPlayer", "gus");
                // A guest is answered with zeros and empty lists, not refused; the refusal below
                // is for a name nobody has.
                Assert.Equal(["gus", "", 0.0, 0.0, 0, new List<object?>(), new List<object?>()], (await alice.Next("OnPlayer")).Args);
                alice.Send("GetPlayer", "zed");
                Assert.Equal("no player named zed", await NewGames.Refusal(alice, "GetPlayer"));
                // and the record holds the ranks the game began with: none yet
                alice.Send("GetRecord", id);
                Assert.DoesNotContain("BR[", (await alice.Next("OnRecord")).Text(1));
            }
            await using (var again = StartServer(db))
            {
                var bob = await again.Player("bob", "b");
                bob.Send("ListPlayers");
                // Only bob has signed in to the new server, so the list has one row, and his rank
                // in it was read from the database.
                Assert.Equal([["bob", "idle", "8k?"]], (await bob.Next("OnPlayerList")).List(0).Cast<List<object?>>());
                bob.Send("GetPlayer", "alice");
                Assert.Equal("5k?", (await bob.Next("OnPlayer")).Text(1));
                // a second rated game starts with the ranks, and its record carries them
                var alice = await again.Player("alice", "a");
                var (second, start) = await NewGames.Start(bob, alice, NewGames.Settings(rated: 1));
                // The colours are swapped against the first game, so Black's 8k? comes first: the
                // ranks follow the players and not the seats.
                Assert.Equal(["8k?", "5k?"], start.Args.Skip(15));
                bob.Send("GetRecord", second);
                Assert.Contains("PB[bob]PW[alice]BR[8k?]WR[5k?]", (await bob.Next("OnRecord")).Text(1));
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task The_computers_level_gets_a_rating_of_its_own_from_rated_games()
    {
        await using var server = StartServer();
        var kim = await server.Player("kim", "k");
        kim.Send("ListLevels");
        var levels = (await kim.Next("OnLevels")).List(0).Cast<List<object?>>().ToList();
        Assert.Equal(Enumerable.Range(1, 10), levels.Select(l => (int)l[0]!));
        // Levels count from 1 and the list from 0, so index 2 is level 3. It starts as a new
        // player does, at 1500 and 350 with no games.
        Assert.Equal([3, "?", 1500.0, 350.0, 0], levels[2]);

        // Kim takes White (2) against level 3, as the B+R after her resignation confirms, so the
        // computer's level is the winner.
        kim.Send("PlayComputer", 9, 6.5, 0, 2, 3, 0, 0, 0, "none", 0, 0, 0, 1, "fixed");
        var start = await kim.Next("OnGameStart");
        int id = start.Int(0);
        Assert.Equal([1, "fixed", "?", "?"], start.Args.Skip(13));
        kim.Send("Resign", id);
        var end = await kim.Next("OnGameEnd");
        Assert.Equal([id, "B+R", "resign", "5k?", "8k?"], end.Head(5));
        kim.Send("ListLevels");
        levels = (await kim.Next("OnLevels")).List(0).Cast<List<object?>>().ToList();
        Assert.Equal([3, "5k?"], levels[2].Take(2));
        Assert.Equal(1, levels[2][4]);
        // The level next to it still has no games, so the result went to the level played and not
        // to the computer as a whole.
        Assert.Equal(0, levels[3][4]);
    }

    [Fact]
    public async Task Guests_play_free_games_only()
    {
        await using var server = StartServer();
        var gus = await server.Player("gus");
        var ann = await server.Player("ann", "a");
        // The rule is tried at the three ways into a rated game: creating one, playing the
        // computer and joining.
        gus.Send("CreateGame", NewGames.Settings(rated: 1));
        Assert.Equal("rated games are for players with an account; guests play free games", await NewGames.Refusal(gus, "CreateGame"));
        gus.Send("PlayComputer", 9, 6.5, 0, 1, 1, 0, 0, 0, "none", 0, 0, 0, 1, "fixed");
        Assert.Equal("rated games are for players with an account; guests play free games", await NewGames.Refusal(gus, "PlayComputer"));
        // Ann has an account, so her rated game is allowed; the refusal that follows is therefore
        // about gus and not the game.
        ann.Send("CreateGame", NewGames.Settings(rated: 1));
        int id = (await ann.Next("OnGameCreated")).Int(0);
        gus.Send("JoinGame", id);
        Assert.Equal("rated games are for players with an account; guests play free games", await NewGames.Refusal(gus, "JoinGame"));
        ann.Send("CreateGame", NewGames.Settings(rated: 2));
        Assert.Equal("rated must be 0 or 1", await NewGames.Refusal(ann, "CreateGame"));
        // The settings hold no handicap here, so there are no stones that could be placed freely.
        ann.Send("CreateGame", NewGames.Settings(placement: "free"));
        Assert.Equal("free placement needs a handicap", await NewGames.Refusal(ann, "CreateGame"));
    }

    [Fact]
    public async Task Player_pages_are_limited_per_connection()
    {
        await using var server = StartServer();
        var ann = await server.Player("ann", "a");
        // Twenty requests pass and the twenty-first is refused. The twenty pages are read
        // afterwards, to show that the refusal cost none of them.
        for (int i = 0; i < 20; i++) ann.Send("GetPlayer", "ann");
        ann.Send("GetPlayer", "ann");
        Assert.Equal("too many player pages: wait a few seconds", await NewGames.Refusal(ann, "GetPlayer"));
        for (int i = 0; i < 20; i++) await ann.Next("OnPlayer");
        // The test moves the server's clock on instead of waiting, after which the same connection
        // may ask again.
        await server.Advance(10);
        ann.Send("GetPlayer", "ann");
        Assert.Equal("ann", (await ann.Next("OnPlayer")).Text(0));
    }
}
