/*
 * Keeps games, moves, accounts, guest holds and ratings in PostgreSQL over one connection. Game
 * play writes come in batches: Commit hands a batch to the pipeline, whose thread calls Write, and
 * each step there calls back into the IStoreWrites methods, which only queue statements for Send
 * to send together. Reads and account changes skip the queue: they wait for the pipeline to be
 * idle, then run directly. The lock on the connection keeps the two paths apart and also guards
 * the queues, so the IStoreWrites methods belong inside a step run by Write.
 */
using System.Globalization;
using Npgsql;
using NpgsqlTypes;

namespace Korvane.GameServer.Store;

/// <summary>
/// The game database in PostgreSQL, for servers that outgrow one file. The same behaviour as the SQLite store:
/// a batch's writes are committed in one transaction (sent to the server in one round trip) before its
/// follow-ups run, so nobody hears of a move that is not stored.
///
/// One process serves a database at a time: the store holds an advisory lock for its whole life, and a second
/// server on the same database waits for it at start (a standby), taking over as soon as the first one's
/// session ends, which PostgreSQL sees at once when that process dies.
/// </summary>
public sealed class PostgresGameStore : IGameStore, IStoreWrites
{
    private readonly TextWriter _log;
    private readonly NpgsqlConnection _db;
    /// <summary>
    /// Writes queued by the step now running. Write copies them into _steps and clears them after
    /// each step, holding the connection lock.
    /// </summary>
    private readonly List<PendingWrite> _pending = [];
    /// <summary>
    /// One list per step, in the order the steps ran. They stay separate so that Send can retry and
    /// drop a single step.
    /// </summary>
    private readonly List<List<PendingWrite>> _steps = [];
    private readonly CommitPipeline _pipeline;

    public PostgresGameStore(string address, TextWriter log, CancellationToken waitForTurn = default)
    {
        _log = log;
        // An address may choose its own MaxAutoPrepare; only 0, which turns automatic preparation
        // off in Npgsql, is replaced.
        var builder = PostgresAddress.Parse(address);
        // the batch's statements are the same few texts again and again: prepared once on the connection
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 16;
        var where = PostgresAddress.Describe(builder);
        _db = new NpgsqlConnection(builder.ConnectionString);
        try
        {
            _db.Open();
            // The order matters: the serving lock comes before the migration, so a standby leaves
            // the schema alone while another server is serving, and the pipeline starts last, when
            // the tables its writes need exist.
            TakeServingLock(where, waitForTurn);
            Migrate();
            _pipeline = new CommitPipeline(Write, log, "game store commits");
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
        {
            // The caller gets no object to dispose when a constructor throws, so the connection
            // has to be closed here.
            _db.Dispose();
            // the start-up reports it in words, without the address's password
            throw new IOException($"{where}: {(e is PostgresException p ? p.MessageText : e.Message)}", e);
        }
    }

    private void TakeServingLock(string where, CancellationToken waitForTurn)
    {
        // The try form answers at once: true when this session now holds the lock, false when
        // another does. The lock belongs to the session of _db, so that one connection must stay
        // open for as long as the store serves.
        if (Scalar<bool>("SELECT pg_try_advisory_lock(@k)", ("k", PostgresSchema.ServingLock)))
        {
            _log.WriteLine($"game store: {where}");
            return;
        }
        _log.WriteLine($"game store: {where} is served by another game server; waiting to take over");
        using var wait = Command("SELECT pg_advisory_lock(@k)", ("k", PostgresSchema.ServingLock));
        // 0 means no time limit; with the default limit a standby would give up after a short
        // wait.
        wait.CommandTimeout = 0;
        // Cancelling the token makes the blocked statement throw, so the takeover below is not
        // reached. A failed cancel is swallowed, or it would surface in whoever cancelled the
        // token. Leaving the using block removes the callback before the command is disposed.
        using (waitForTurn.Register(() => { try { wait.Cancel(); } catch (NpgsqlException) { } }))
            wait.ExecuteNonQuery();
        _log.WriteLine("game store: the other game server is gone; taking over its games");
    }

    /// <summary>
    /// The stored version is the number of steps already run, so new steps may only be added at the
    /// end of the array, and a step that has run somewhere must keep its place.
    /// </summary>
    private void Migrate()
    {
        // PostgreSQL can roll back table changes, so a failing step undoes the whole migration,
        // version rows included. The migration lock is tied to this transaction and goes with it.
        using var tx = _db.BeginTransaction();
        Exec("SELECT pg_advisory_xact_lock(@k)", ("k", PostgresSchema.MigrationLock));
        Exec("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        // MAX over an empty table is null, read as version 0. With two steps, version 0 runs
        // Steps[0] and Steps[1] and records 1 and 2, version 1 runs only Steps[1], and version 2
        // runs nothing.
        var version = Scalar<int?>("SELECT MAX(version) FROM schema_version") ?? 0;
        for (var step = version; step < PostgresSchema.Steps.Length; step++)
        {
            Exec(PostgresSchema.Steps[step]);
            Exec("INSERT INTO schema_version VALUES (@v)", ("v", step + 1));
        }
        tx.Commit();
        if (version < PostgresSchema.Steps.Length) _log.WriteLine($"game store: schema version {PostgresSchema.Steps.Length} (was {version})");
    }

    public AccountRow? Account(string key, string name)
    {
        // Wait before taking the lock, here and in the other direct methods: Write needs the same
        // lock to finish, so waiting while holding it would deadlock.
        _pipeline.WaitUntilIdle();
        lock (_db)
        {
            // Several accounts can share a key, as its index is not unique. True sorts above false
            // in descending order, so the exact spelling wins; otherwise the account added first
            // is taken.
            using var cmd = Command("SELECT name, salt, hash, iterations FROM accounts WHERE name_key = @k ORDER BY name = @n DESC, added LIMIT 1",
                ("k", key), ("n", name));
            using var r = cmd.ExecuteReader();
            return r.Read() ? new AccountRow(r.GetString(0), (byte[])r[1], (byte[])r[2], r.GetInt32(3)) : null;
        }
    }

    public bool AddAccount(AccountRow account, string key, DateTimeOffset now)
    {
        _pipeline.WaitUntilIdle();
        lock (_db)
        {
            // NOT EXISTS refuses a key already in use, and ON CONFLICT refuses a name already in
            // use. Either way no row is inserted and the result is false instead of an exception.
            using var cmd = Command(
                "INSERT INTO accounts (name, salt, hash, iterations, created, name_key) " +
                "SELECT @n, @s, @h, @i, @c, @k WHERE NOT EXISTS (SELECT 1 FROM accounts WHERE name_key = @k) ON CONFLICT DO NOTHING",
                ("n", account.Name), ("s", account.Salt), ("h", account.Hash), ("i", account.Iterations), ("c", Iso(now)), ("k", key));
            return cmd.ExecuteNonQuery() == 1;
        }
    }

    /// <summary>
    /// Finds the account by its exact name, not its key; a name that is not stored changes nothing
    /// and raises no error.
    /// </summary>
    public void UpdatePassword(AccountRow account)
    {
        _pipeline.WaitUntilIdle();
        lock (_db)
            Exec("UPDATE accounts SET salt = @s, hash = @h, iterations = @i WHERE name = @n",
                ("n", account.Name), ("s", account.Salt), ("h", account.Hash), ("i", account.Iterations));
    }

    /// <summary>
    /// LastId is the highest id over ended games too, or 0 for an empty table. A game without moves
    /// yet gets an empty list.
    /// </summary>
    public (int LastId, List<(GameRow Game, List<MoveRow> Moves)> Unfinished) Unfinished()
    {
        _pipeline.WaitUntilIdle();
        lock (_db)
        {
            var rows = Games("state <> 'ended' ORDER BY id");
            var moves = Moves("game IN (SELECT id FROM games WHERE state <> 'ended')");
            return (Scalar<int>("SELECT COALESCE(MAX(id), 0) FROM games"), rows.Select(r => (r, moves.GetValueOrDefault(r.Id) ?? [])).ToList());
        }
    }

    /// <summary>
    /// Finds a game in any state; null means that no game has this id.
    /// </summary>
    public (GameRow Game, List<MoveRow> Moves)? Game(int id)
    {
        _pipeline.WaitUntilIdle();
        lock (_db)
        {
            var row = Games("id = @id", ("id", id)).FirstOrDefault();
            return row == null ? null : (row, Moves("game = @g", ("g", id)).GetValueOrDefault(id) ?? []);
        }
    }

    public List<(string Key, string Name, byte[] TokenHash)> GuestHolds()
    {
        _pipeline.WaitUntilIdle();
        lock (_db)
        {
            using var cmd = Command("SELECT name_key, name, token_hash FROM guests");
            using var r = cmd.ExecuteReader();
            var holds = new List<(string, string, byte[])>();
            while (r.Read()) holds.Add((r.GetString(0), r.GetString(1), (byte[])r[2]));
            return holds;
        }
    }

    public List<GameRow> EndedGamesOf(string player, int limit)
    {
        _pipeline.WaitUntilIdle();
        // The id settles the order of games with the same finishing time, so the limit cuts at a
        // definite place.
        lock (_db) return Games("state = 'ended' AND (black = @n OR white = @n) ORDER BY finished DESC, id DESC LIMIT @limit", ("n", player), ("limit", limit));
    }

    // A batch's writes are gathered, then sent together (see Commit).
    void IStoreWrites.SaveGame(GameRow g) => Pending(SaveGameSql, GameRows.Names.Zip(GameRows.Values(g)).ToArray());

    private static readonly string SaveGameSql =
        $"INSERT INTO games ({Schema.GameColumns}) VALUES ({string.Join(", ", GameRows.Names.Select(n => "@" + n))}) ON CONFLICT (id) DO UPDATE SET " +
        string.Join(", ", GameRows.Names.Skip(1).Select(n => $"{n} = EXCLUDED.{n}"));

    // moves are the bulk of the writes: kept as rows, so that a run of them goes to the database as one statement
    void IStoreWrites.InsertMove(int game, MoveRow m) => _pending.Add(new PendingWrite(null, game, m));

    /// <summary>
    /// VALUES without a column list goes by the order of the table's columns in PostgresSchema, so
    /// a change to that table must be matched here.
    /// </summary>
    void IStoreWrites.SaveGuestHold(string key, string name, byte[] tokenHash) => Pending(
        "INSERT INTO guests VALUES (@k, @n, @t) ON CONFLICT (name_key) DO UPDATE SET name = EXCLUDED.name, token_hash = EXCLUDED.token_hash",
        ("k", key), ("n", name), ("t", tokenHash));

    void IStoreWrites.DeleteGuestHold(string key) => Pending("DELETE FROM guests WHERE name_key = @k", ("k", key));

    /// <summary>Hands the batch to the commit thread (see <see cref="CommitPipeline"/>); returns at once.</summary>
    public void Commit(StoreBatch batch) => _pipeline.Hand(batch);

    /// <summary>The writes of all the batches, on the commit thread: each step's statements gathered, then sent.</summary>
    private void Write(IReadOnlyList<StoreBatch> batches)
    {
        // Held from gathering to sending, since the connection can run only one command at a time
        // and direct reads use it too.
        lock (_db)
        {
            // Already empty after a normal run, but a Send that threw leaves its steps behind, and
            // they must not be sent with this batch.
            _steps.Clear();
            foreach (var batch in batches)
            {
                foreach (var step in batch.Writes)
                {
                    try
                    {
                        // The step only queues statements through this object; what the database
                        // thinks of them shows up later, in Send.
                        step(this);
                    }
                    catch (InvalidOperationException e)
                    {
                        _log.WriteLine("game store: " + e.Message);
                    }
                    // A copy, because _pending is reused for the next step. Whatever a step queued
                    // before it threw is kept and sent.
                    _steps.Add([.. _pending]);
                    _pending.Clear();
                }
            }
            Send(_steps);
            _steps.Clear();
        }
    }

    /// <summary>One write of a step: a statement, or a move row (<see cref="Command"/> null).</summary>
    private readonly record struct PendingWrite(NpgsqlBatchCommand? Command, int Game, MoveRow? Move);

    /// <summary>
    /// All steps in one round trip, as one implicit transaction (the batch's statements up to its single sync
    /// commit together, or not at all), with each run of moves in one statement. A step the database refuses is
    /// logged and left out, as with the SQLite store: the steps are then sent again, each behind a savepoint.
    /// </summary>
    private void Send(List<List<PendingWrite>> steps)
    {
        try
        {
            using var all = new NpgsqlBatch(_db);
            // Collects moves that follow each other, even across steps. Any other statement first
            // flushes the run, which keeps the order: two moves, a saved game and one more move
            // become three statements. A takeback relies on this to find the moves queued before
            // it.
            var run = new List<(int Game, MoveRow Move)>();
            foreach (var step in steps)
            {
                foreach (var write in step)
                {
                    if (write.Command == null)
                    {
                        run.Add((write.Game, write.Move!));
                        continue;
                    }
                    if (run.Count > 0) all.BatchCommands.Add(MoveRows(run));
                    // The list can be reused at once, as MoveRows has copied its values into
                    // arrays.
                    run.Clear();
                    all.BatchCommands.Add(write.Command);
                }
            }
            if (run.Count > 0) all.BatchCommands.Add(MoveRows(run));
            if (all.BatchCommands.Count > 0) all.ExecuteNonQuery();
            return;
        }
        catch (PostgresException e)
        {
            // Only an error reported by the server leads to the retry; a lost connection, for one,
            // goes on to the caller. The failed batch was rolled back as a whole, so sending its
            // steps again stores nothing twice.
            _log.WriteLine("game store: " + e.MessageText + "; storing the batch step by step");
        }
        using var again = _db.BeginTransaction();
        foreach (var step in steps)
        {
            if (step.Count == 0) continue;
            // After an error PostgreSQL refuses further statements in a transaction until it is
            // rolled back to a savepoint. Without one, a single bad step would lose all the
            // others.
            again.Save("step");
            try
            {
                // Each move is a statement of its own here, and other commands are copied, because
                // the originals already went into the first batch.
                using var one = new NpgsqlBatch(_db, again);
                foreach (var write in step)
                    one.BatchCommands.Add(write.Command is { } command ? Copy(command) : MoveRows([(write.Game, write.Move!)]));
                one.ExecuteNonQuery();
                again.Release("step");
            }
            catch (PostgresException e)
            {
                _log.WriteLine("game store: " + e.MessageText);
                // Undoes this step alone and makes the transaction usable for the next one.
                again.Rollback("step");
            }
        }
        again.Commit();
    }

    /// <summary>Moves in one statement: a column of values each, unnested into rows in the order given.</summary>
    private static NpgsqlBatchCommand MoveRows(List<(int Game, MoveRow Move)> moves)
    {
        // Given several arrays, unnest builds row i from element i of each, so the arguments must
        // stand in the order of the column list. The text is the same for one move or a hundred,
        // which lets the prepared statement be reused.
        var command = new NpgsqlBatchCommand(
            "INSERT INTO moves (game, number, colour, col, row, b_main, b_period, b_periods, w_main, w_period, w_periods) " +
            "SELECT * FROM unnest(@game, @number, @colour, @col, @row, @bm, @bp, @bn, @wm, @wp, @wn)");
        // The arrays must be equally long: unnest fills a shorter one up with nulls, which the NOT
        // NULL columns of moves refuse.
        int n = moves.Count;
        var (game, number, colour, col, row, bn, wn) = (new int[n], new int[n], new int[n], new int[n], new int[n], new int[n], new int[n]);
        var (bm, bp, wm, wp) = (new double[n], new double[n], new double[n], new double[n]);
        for (int i = 0; i < n; i++)
        {
            var (g, m) = moves[i];
            (game[i], number[i], colour[i], col[i], row[i]) = (g, m.Number, m.Colour, m.Col, m.Row);
            (bm[i], bp[i], bn[i]) = (m.BlackClock.Main, m.BlackClock.Period, m.BlackClock.Periods);
            (wm[i], wp[i], wn[i]) = (m.WhiteClock.Main, m.WhiteClock.Period, m.WhiteClock.Periods);
        }
        var p = command.Parameters;
        p.Add(new NpgsqlParameter<int[]>("game", game));
        p.Add(new NpgsqlParameter<int[]>("number", number));
        p.Add(new NpgsqlParameter<int[]>("colour", colour));
        p.Add(new NpgsqlParameter<int[]>("col", col));
        p.Add(new NpgsqlParameter<int[]>("row", row));
        p.Add(new NpgsqlParameter<double[]>("bm", bm));
        p.Add(new NpgsqlParameter<double[]>("bp", bp));
        p.Add(new NpgsqlParameter<int[]>("bn", bn));
        p.Add(new NpgsqlParameter<double[]>("wm", wm));
        p.Add(new NpgsqlParameter<double[]>("wp", wp));
        p.Add(new NpgsqlParameter<int[]>("wn", wn));
        return command;
    }

    /// <summary>
    /// The parameters are cloned because Npgsql does not let one parameter object belong to two
    /// commands.
    /// </summary>
    private static NpgsqlBatchCommand Copy(NpgsqlBatchCommand command)
    {
        var copy = new NpgsqlBatchCommand(command.CommandText);
        foreach (NpgsqlParameter p in command.Parameters) copy.Parameters.Add(p.Clone());
        return copy;
    }

    private void Pending(string sql, params (string Name, object? Value)[] args)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var (name, value) in args) command.Parameters.Add(Parameter(name, value));
        // The 0 and null are only fillers: Send looks at Game and Move when Command is null.
        _pending.Add(new PendingWrite(command, 0, null));
    }

    /// <summary>
    /// The condition is pasted into the SQL and may carry ORDER BY and LIMIT, so it must be fixed
    /// text, with values passed as parameters. GameRows.Read depends on the column order of
    /// Schema.GameColumns.
    /// </summary>
    private List<GameRow> Games(string where, params (string, object?)[] args)
    {
        using var cmd = Command($"SELECT {Schema.GameColumns} FROM games WHERE " + where, args);
        using var r = cmd.ExecuteReader();
        var rows = new List<GameRow>();
        while (r.Read()) rows.Add(GameRows.Read(r));
        return rows;
    }

    /// <summary>
    /// Returns the moves by game id, in move order. A game without moves has no entry, which is why
    /// callers fall back to an empty list. The condition cannot bring its own ORDER BY, as one is
    /// appended.
    /// </summary>
    private Dictionary<int, List<MoveRow>> Moves(string where, params (string, object?)[] args)
    {
        using var cmd = Command("SELECT game, number, colour, col, row, b_main, b_period, b_periods, w_main, w_period, w_periods FROM moves WHERE "
            + where + " ORDER BY game, number", args);
        using var r = cmd.ExecuteReader();
        var games = new Dictionary<int, List<MoveRow>>();
        while (r.Read())
        {
            var game = r.GetInt32(0);
            if (!games.TryGetValue(game, out var moves)) games[game] = moves = [];
            var move = new MoveRow(r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4),
                new ClockRow(r.GetDouble(5), r.GetDouble(6), r.GetInt32(7)), new ClockRow(r.GetDouble(8), r.GetDouble(9), r.GetInt32(10)));
            // The table does not forbid two rows with the same game and number. Sorting puts them
            // side by side, and the one read last replaces the other: numbers 1, 2, 2, 3 give
            // three moves.
            if (moves.Count > 0 && moves[^1].Number == move.Number) moves[^1] = move; else moves.Add(move);
        }
        return games;
    }

    /// <summary>
    /// The caller disposes the command. It needs no transaction set, as PostgreSQL runs it in
    /// whichever one is open on the connection.
    /// </summary>
    private NpgsqlCommand Command(string sql, params (string Name, object? Value)[] args)
    {
        var cmd = new NpgsqlCommand(sql, _db);
        foreach (var (name, value) in args) cmd.Parameters.Add(Parameter(name, value));
        return cmd;
    }

    /// <summary>
    /// ADO.NET wants DBNull for an SQL null, and a null has no .NET type to derive the parameter's
    /// type from, so one is named.
    /// </summary>
    private static NpgsqlParameter Parameter(string name, object? value) => value switch
    {
        null => new NpgsqlParameter(name, NpgsqlDbType.Text) { Value = DBNull.Value },
        _ => new NpgsqlParameter(name, value),
    };

    private void Exec(string sql, params (string, object?)[] args)
    {
        using var cmd = Command(sql, args);
        cmd.ExecuteNonQuery();
    }

    private T Scalar<T>(string sql, params (string, object?)[] args)
    {
        using var cmd = Command(sql, args);
        var value = cmd.ExecuteScalar();
        // No row or an SQL null gives the default of T: 0 for int, null for int?. ChangeType
        // cannot convert to a nullable type, so int? is converted as int and then cast.
        return value is null or DBNull ? default! : (T)Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), CultureInfo.InvariantCulture);
    }

    private static string Iso(DateTimeOffset t) => StoreCommands.Iso(t);

    // ---- ratings and takebacks ------------------------------------------------------------------

    public List<RatingRow> Ratings()
    {
        _pipeline.WaitUntilIdle();
        lock (_db)
        {
            using var cmd = Command("SELECT who, rating, deviation, volatility, games FROM ratings");
            using var r = cmd.ExecuteReader();
            var rows = new List<RatingRow>();
            while (r.Read()) rows.Add(new RatingRow(r.GetString(0), r.GetDouble(1), r.GetDouble(2), r.GetDouble(3), r.GetInt32(4)));
            return rows;
        }
    }

    public List<RatingPoint> RatingHistory(string who, int limit)
    {
        _pipeline.WaitUntilIdle();
        lock (_db)
        {
            // Descending order makes the limit keep the newest points, and the reversal below
            // returns them oldest first: with 40 rated games and a limit of 3, rows 40, 39, 38
            // come back as 38, 39, 40.
            using var cmd = Command("SELECT who, game, at, rating, deviation, games FROM rating_history WHERE who = @w ORDER BY games DESC LIMIT @l",
                ("w", who), ("l", limit));
            using var r = cmd.ExecuteReader();
            var rows = new List<RatingPoint>();
            while (r.Read())
                rows.Add(new RatingPoint(r.GetString(0), r.GetInt32(1), DateTimeOffset.Parse(r.GetString(2), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal),
                    r.GetDouble(3), r.GetDouble(4), r.GetInt32(5)));
            rows.Reverse();
            return rows;
        }
    }

    void IStoreWrites.SaveRating(RatingRow g, RatingPoint p)
    {
        // Both statements belong to one step, so a retry stores or drops them together: the
        // current rating is overwritten, while the history gains a row.
        Pending("INSERT INTO ratings VALUES (@w, @r, @d, @v, @n) ON CONFLICT (who) DO UPDATE SET rating = EXCLUDED.rating, " +
            "deviation = EXCLUDED.deviation, volatility = EXCLUDED.volatility, games = EXCLUDED.games",
            ("w", g.Who), ("r", g.Rating), ("d", g.Deviation), ("v", g.Volatility), ("n", g.Games));
        Pending("INSERT INTO rating_history VALUES (@w, @g, @a, @r, @d, @n)",
            ("w", p.Who), ("g", p.Game), ("a", Iso(p.At)), ("r", p.Rating), ("d", p.Deviation), ("n", p.Games));
    }

    void IStoreWrites.TakeBackMoves(int game, int fromNumber, int count, ClockRow black, ClockRow white)
    {
        // Taking back from move 5 deletes moves 5 and up, then puts the given clocks on move 4,
        // now the last. From move 1 the update looks for move 0 and changes nothing if there is no
        // such row.
        Pending("DELETE FROM moves WHERE game = @g AND number >= @n", ("g", game), ("n", fromNumber));
        Pending("UPDATE moves SET b_main = @bm, b_period = @bp, b_periods = @bn, w_main = @wm, w_period = @wp, w_periods = @wn " +
            "WHERE game = @g AND number = @n", ("g", game), ("n", fromNumber - 1), ("bm", black.Main), ("bp", black.Period), ("bn", black.Periods),
            ("wm", white.Main), ("wp", white.Period), ("wn", white.Periods));
    }

    public void Dispose()
    {
        // The pipeline goes first, because its thread writes through the connection.
        _pipeline.Dispose();
        _db.Dispose();
    }
}
