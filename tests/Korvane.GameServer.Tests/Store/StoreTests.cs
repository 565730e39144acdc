using Korvane.GameServer.Store;

namespace Korvane.GameServer.Tests.Store;

/// <summary>The same behaviour from both stores: the SQLite file and a real PostgreSQL database.</summary>
[Collection("postgres")]
public sealed class StoreTests(PostgresServer postgres) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-store-").FullName;
    private readonly StringWriter _log = new();
    private readonly Dictionary<string, string> _databases = [];

    public static TheoryData<string> Kinds => new() { "sqlite", "postgres" };

    private string Database(string kind) => _databases.TryGetValue(kind, out var db) ? db
        : _databases[kind] = kind == "sqlite" ? Path.Combine(_folder, "games.db") : postgres.NewDatabase();

    private IGameStore Open(string kind) => GameStores.Open(Database(kind), _log);

    private static readonly DateTimeOffset Now = new(2027, 1, 4, 12, 0, 0, TimeSpan.Zero);

    private static GameRow Game(int id, string state = "playing", string? result = null) =>
        new(id, 9, 6.5, 0, 600, 30, 3, "alice", "bob", 0, 0, state, result, result is null ? null : "resign", Now, result is null ? null : Now.AddMinutes(5));

    private static MoveRow Move(int n) => new(n, n % 2 == 1 ? 1 : 2, n, 8 - n, new ClockRow(600 - n, 30, 3), new ClockRow(599 - n, 30, 3));

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Accounts_are_unique_by_key_and_their_hash_can_be_replaced(string kind)
    {
        using var store = Open(kind);
        Assert.True(store.AddAccount(new AccountRow("Alice", [1, 2], [3, 4], 100_000), "alice", Now));
        Assert.False(store.AddAccount(new AccountRow("ALICE", [5], [6], 600_000), "alice", Now));
        Assert.Null(store.Account("bob", "bob"));
        store.UpdatePassword(new AccountRow("Alice", [7, 7], [8, 8], 600_000));
        var alice = store.Account("alice", "ALICE");
        Assert.NotNull(alice);
        Assert.Equal(("Alice", "0707", "0808", 600_000), (alice.Name, Convert.ToHexString(alice.Salt), Convert.ToHexString(alice.Hash), alice.Iterations));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_batch_is_stored_before_its_follow_ups_run_and_survives_a_new_store(string kind)
    {
        (GameRow, List<MoveRow>)? seenByFollowUp = null;
        using (var store = Open(kind))
        {
            var batch = new StoreBatch();
            batch.Writes.Add(w => w.SaveGame(Game(7)));
            for (var n = 1; n <= 3; n++)
            {
                var move = Move(n);
                batch.Writes.Add(w => w.InsertMove(7, move));
            }
            batch.Writes.Add(w => w.SaveGame(Game(8, "ended", "W+R")));
            batch.After.Add(() => seenByFollowUp = store.Game(7));
            store.Commit(batch);
        }
        Assert.Equal(3, seenByFollowUp?.Item2.Count);

        using var again = Open(kind);
        var (lastId, unfinished) = again.Unfinished();
        Assert.Equal(8, lastId);
        var (game, moves) = Assert.Single(unfinished);
        Assert.Equal(Game(7), game);
        Assert.Equal([Move(1), Move(2), Move(3)], moves);
        Assert.Equal([Game(8, "ended", "W+R")], again.EndedGamesOf("bob", 10));
        Assert.Empty(again.EndedGamesOf("carol", 10));
        Assert.Null(again.Game(99));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_write_the_database_refuses_is_logged_and_the_rest_of_the_batch_is_stored(string kind)
    {
        using var store = Open(kind);
        var batch = new StoreBatch();
        batch.Writes.Add(w => w.SaveGame(Game(1)));
        // a state is required: the database refuses the row
        batch.Writes.Add(w => w.SaveGame(Game(2) with { State = null! }));
        batch.Writes.Add(w => w.InsertMove(1, Move(1)));
        store.Commit(batch);
        Assert.Equal([Move(1)], store.Game(1)?.Item2); // a read waits for the commit
        Assert.Contains("game store:", _log.ToString());
        Assert.Null(store.Game(2));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Guest_holds_are_saved_replaced_and_released(string kind)
    {
        using var store = Open(kind);
        void Write(Action<IStoreWrites> step)
        {
            var batch = new StoreBatch();
            batch.Writes.Add(step);
            store.Commit(batch);
        }
        Write(w => w.SaveGuestHold("gwen", "Gwen", [1]));
        Write(w => w.SaveGuestHold("gwen", "Gwen", [2]));
        Write(w => w.SaveGuestHold("ivy", "Ivy", [3]));
        Write(w => w.DeleteGuestHold("ivy"));
        var (key, name, hash) = Assert.Single(store.GuestHolds());
        Assert.Equal(("gwen", "Gwen", "02"), (key, name, Convert.ToHexString(hash)));
    }

    [Fact]
    public async Task A_second_server_on_the_same_database_waits_and_takes_over_when_the_first_goes()
    {
        var database = Database("postgres");
        var first = Open("postgres");
        var batch = new StoreBatch();
        batch.Writes.Add(w => w.SaveGame(Game(3)));
        first.Commit(batch);

        var standbyLog = new StringWriter();
        var standby = Task.Run(() => (IGameStore)new PostgresGameStore(database, standbyLog));
        await Task.Delay(TimeSpan.FromSeconds(1));
        Assert.False(standby.IsCompleted, "the standby must wait while the first server serves");
        Assert.Contains("is served by another game server; waiting to take over", standbyLog.ToString());
        Assert.DoesNotContain(PostgresServer.Password, standbyLog.ToString());

        first.Dispose();
        using var second = await standby.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(Game(3), Assert.Single(second.Unfinished().Unfinished).Game);
        Assert.Contains("taking over its games", standbyLog.ToString());
    }

    [Theory]
    [InlineData("postgres://u:p%40ss@db.example:6543/games?sslmode=require", "db.example", 6543, "games", "u", "p@ss")]
    [InlineData("postgresql://korvane@localhost/", "localhost", 5432, "postgres", "korvane", null)]
    [InlineData("postgres://u@x/g?host=/run/postgresql", "/run/postgresql", 5432, "g", "u", null)]
    public void Addresses_read_into_connection_settings(string address, string host, int port, string database, string user, string? password)
    {
        var b = PostgresAddress.Parse(address);
        Assert.Equal((host, port, database, user, password), (b.Host, b.Port, b.Database, b.Username, b.Password));
        if (password is not null) Assert.DoesNotContain(password, PostgresAddress.Describe(b), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("postgres://u@h/db?sslmode=sometimes")]
    [InlineData("postgres://u@h/db?options=-c%20x")]
    [InlineData("mysql://u@h/db")]
    public void Addresses_that_do_not_read_are_refused_in_words(string address) =>
        Assert.StartsWith("--game-db:", Assert.Throws<ArgumentException>(() => PostgresAddress.Parse(address)).Message);

    [Fact]
    public void A_database_that_cannot_be_reached_stops_the_start_in_words_without_its_password()
    {
        var e = Assert.Throws<IOException>(() => new PostgresGameStore("postgres://korvane:hunter2@127.0.0.1:1/games", _log));
        Assert.StartsWith("PostgreSQL korvane@127.0.0.1:1/games: ", e.Message);
        Assert.DoesNotContain("hunter2", e.Message + _log, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }
}
