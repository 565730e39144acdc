using Microsoft.Data.Sqlite;

namespace Korvane.GameServer.Store;

/// <summary>
/// The game database in one SQLite file (or in memory). Batches are committed on a thread of their own while
/// the hall goes on (<see cref="CommitPipeline"/>): a batch's writes run in one transaction, and only once it is
/// committed do its follow-ups run. Reads wait for the writes handed over before them.
/// </summary>
public sealed class SqliteGameStore : IGameStore, IStoreWrites
{
    private readonly TextWriter _log;
    private readonly SqliteConnection _db;

    /// <param name="path">the database file, or null for a database in memory</param>
    public SqliteGameStore(string? path, TextWriter log)
    {
        _log = log;
        if (path != null)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
        }
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path ?? ":memory:",
            Mode = path == null ? SqliteOpenMode.Memory : SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        };
        _db = new SqliteConnection(cs.ToString());
        _db.Open();
        // WAL with normal syncing: a committed move survives the process being killed. The log is folded
        // back into the database by a checkpointer of its own, so its disk flushes never hold up a commit.
        Exec(path == null ? "PRAGMA journal_mode=MEMORY;" : "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA wal_autocheckpoint=0;");
        Exec(Schema.Create);
        if (!StoreCommands.HasColumn(_db, "accounts", "name_key")) Exec("ALTER TABLE accounts ADD COLUMN name_key TEXT;");
        StoreCommands.AddNameKeys(_db, Accounts.Names.Key);
        Exec(Schema.AccountKeyIndex);
        foreach (var (column, type) in Schema.TermColumns)
            if (!StoreCommands.HasColumn(_db, "games", column)) Exec($"ALTER TABLE games ADD COLUMN {column} {type};");
        Exec(Schema.Ratings);
        if (path != null) _checkpointer = new Checkpointer(cs.ToString(), log);
        Commands = new StoreCommands(_db);
        _pipeline = new CommitPipeline(Write, log, "game store commits");
    }

    private readonly CommitPipeline _pipeline;

    /// <summary>Prepared statements for the steps of a batch.</summary>
    internal StoreCommands Commands { get; }

    /// <summary>A read, once what the hall wrote before it is committed.</summary>
    private T Query<T>(Func<SqliteConnection, T> read)
    {
        _pipeline.WaitUntilIdle();
        lock (_db) return read(_db);
    }

    public AccountRow? Account(string key, string name) => Query(db => StoreCommands.Account(db, key, name));

    public bool AddAccount(AccountRow account, string key, DateTimeOffset now) => Query(db => StoreCommands.AddAccount(db, account, key, now));

    public void UpdatePassword(AccountRow account)
    {
        _pipeline.WaitUntilIdle();
        lock (_db) StoreCommands.UpdatePassword(_db, account);
    }

    public (int LastId, List<(GameRow Game, List<MoveRow> Moves)> Unfinished) Unfinished() => Query(db =>
    {
        var rows = StoreCommands.Games(db, "state <> 'ended' ORDER BY id");
        var moves = StoreCommands.Moves(db, "game IN (SELECT id FROM games WHERE state <> 'ended')");
        return (StoreCommands.MaxGameId(db), rows.Select(r => (r, moves.GetValueOrDefault(r.Id) ?? [])).ToList());
    });

    public (GameRow Game, List<MoveRow> Moves)? Game(int id) => Query<(GameRow, List<MoveRow>)?>(db =>
    {
        var row = StoreCommands.Games(db, "id = $id", ("$id", id)).FirstOrDefault();
        return row == null ? null : (row, StoreCommands.Moves(db, id));
    });

    public List<GameRow> EndedGamesOf(string player, int limit) => Query(db => StoreCommands.Games(db,
        "state = 'ended' AND (black = $n OR white = $n) ORDER BY finished DESC, id DESC LIMIT $limit", ("$n", player), ("$limit", limit)));

    void IStoreWrites.SaveGame(GameRow game) => StoreCommands.SaveGame(_db, game);

    void IStoreWrites.SaveGuestHold(string key, string name, byte[] tokenHash) => StoreCommands.SaveGuestHold(_db, key, name, tokenHash);

    void IStoreWrites.DeleteGuestHold(string key) => StoreCommands.DeleteGuestHold(_db, key);

    public List<(string Key, string Name, byte[] TokenHash)> GuestHolds() => Query(StoreCommands.GuestHolds);

    void IStoreWrites.InsertMove(int game, MoveRow move) => Commands.InsertMove(game, move);

    /// <summary>Hands the batch to the commit thread (see <see cref="CommitPipeline"/>); returns at once.</summary>
    public void Commit(StoreBatch batch) => _pipeline.Hand(batch);

    /// <summary>The writes of all the batches in one transaction, on the commit thread. A step the database
    /// refuses is logged and left out; the others are stored.</summary>
    private void Write(IReadOnlyList<StoreBatch> batches)
    {
        lock (_db)
        {
            using var tx = _db.BeginTransaction();
            Commands.Use(tx);
            foreach (var batch in batches)
            {
                foreach (var step in batch.Writes)
                {
                    try { step(this); }
                    catch (Exception e) when (e is SqliteException or InvalidOperationException)
                    {
                        _log.WriteLine("game store: " + e.Message);
                    }
                }
            }
            tx.Commit();
            Commands.Use(null);
        }
    }

    // ---- ratings and takebacks ------------------------------------------------------------------

    public List<RatingRow> Ratings() => Query(db =>
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT who, rating, deviation, volatility, games FROM ratings";
        using var r = cmd.ExecuteReader();
        var rows = new List<RatingRow>();
        while (r.Read()) rows.Add(new RatingRow(r.GetString(0), r.GetDouble(1), r.GetDouble(2), r.GetDouble(3), r.GetInt32(4)));
        return rows;
    });

    public List<RatingPoint> RatingHistory(string who, int limit) => Query(db =>
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT who, game, at, rating, deviation, games FROM rating_history WHERE who = $w ORDER BY games DESC LIMIT $l";
        cmd.Parameters.AddWithValue("$w", who);
        cmd.Parameters.AddWithValue("$l", limit);
        using var r = cmd.ExecuteReader();
        var rows = new List<RatingPoint>();
        while (r.Read())
            rows.Add(new RatingPoint(r.GetString(0), r.GetInt32(1), DateTimeOffset.Parse(r.GetString(2), System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.AssumeUniversal), r.GetDouble(3), r.GetDouble(4), r.GetInt32(5)));
        rows.Reverse();
        return rows;
    });

    void IStoreWrites.SaveRating(RatingRow g, RatingPoint p)
    {
        using (var cmd = _db.CreateCommand())
        {
            cmd.CommandText = "INSERT OR REPLACE INTO ratings VALUES ($w, $r, $d, $v, $n)";
            cmd.Parameters.AddWithValue("$w", g.Who);
            cmd.Parameters.AddWithValue("$r", g.Rating);
            cmd.Parameters.AddWithValue("$d", g.Deviation);
            cmd.Parameters.AddWithValue("$v", g.Volatility);
            cmd.Parameters.AddWithValue("$n", g.Games);
            cmd.ExecuteNonQuery();
        }
        using var history = _db.CreateCommand();
        history.CommandText = "INSERT INTO rating_history VALUES ($w, $g, $a, $r, $d, $n)";
        history.Parameters.AddWithValue("$w", p.Who);
        history.Parameters.AddWithValue("$g", p.Game);
        history.Parameters.AddWithValue("$a", StoreCommands.Iso(p.At));
        history.Parameters.AddWithValue("$r", p.Rating);
        history.Parameters.AddWithValue("$d", p.Deviation);
        history.Parameters.AddWithValue("$n", p.Games);
        history.ExecuteNonQuery();
    }

    /// <summary>The moves table has no index (see Schema): the rows of a takeback are the game's newest, so they are
    /// looked for from the end of the table, and the search stops once it has found them.</summary>
    void IStoreWrites.TakeBackMoves(int game, int fromNumber, int count, ClockRow black, ClockRow white)
    {
        using (var cmd = _db.CreateCommand())
        {
            cmd.CommandText = "DELETE FROM moves WHERE rowid IN (SELECT rowid FROM moves WHERE game = $g AND number >= $n ORDER BY rowid DESC LIMIT $c)";
            cmd.Parameters.AddWithValue("$g", game);
            cmd.Parameters.AddWithValue("$n", fromNumber);
            cmd.Parameters.AddWithValue("$c", count);
            cmd.ExecuteNonQuery();
        }
        if (fromNumber <= 1) return;
        using var clocks = _db.CreateCommand();
        clocks.CommandText = "UPDATE moves SET b_main = $bm, b_period = $bp, b_periods = $bn, w_main = $wm, w_period = $wp, w_periods = $wn " +
            "WHERE rowid = (SELECT rowid FROM moves WHERE game = $g AND number = $n ORDER BY rowid DESC LIMIT 1)";
        clocks.Parameters.AddWithValue("$g", game);
        clocks.Parameters.AddWithValue("$n", fromNumber - 1);
        clocks.Parameters.AddWithValue("$bm", black.Main);
        clocks.Parameters.AddWithValue("$bp", black.Period);
        clocks.Parameters.AddWithValue("$bn", black.Periods);
        clocks.Parameters.AddWithValue("$wm", white.Main);
        clocks.Parameters.AddWithValue("$wp", white.Period);
        clocks.Parameters.AddWithValue("$wn", white.Periods);
        clocks.ExecuteNonQuery();
    }

    private void Exec(string sql)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private readonly Checkpointer? _checkpointer;

    public void Dispose()
    {
        _pipeline.Dispose();
        _checkpointer?.Dispose();
        Commands.Dispose();
        _db.Dispose();
    }
}
