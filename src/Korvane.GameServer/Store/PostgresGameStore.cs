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
    private readonly List<NpgsqlBatchCommand> _pending = [];

    public PostgresGameStore(string address, TextWriter log, CancellationToken waitForTurn = default)
    {
        _log = log;
        var builder = PostgresAddress.Parse(address);
        var where = PostgresAddress.Describe(builder);
        _db = new NpgsqlConnection(builder.ConnectionString);
        try
        {
            _db.Open();
            TakeServingLock(where, waitForTurn);
            Migrate();
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
        {
            _db.Dispose();
            // the start-up reports it in words, without the address's password
            throw new IOException($"{where}: {(e is PostgresException p ? p.MessageText : e.Message)}", e);
        }
    }

    private void TakeServingLock(string where, CancellationToken waitForTurn)
    {
        if (Scalar<bool>("SELECT pg_try_advisory_lock(@k)", ("k", PostgresSchema.ServingLock)))
        {
            _log.WriteLine($"game store: {where}");
            return;
        }
        _log.WriteLine($"game store: {where} is served by another game server; waiting to take over");
        using var wait = Command("SELECT pg_advisory_lock(@k)", ("k", PostgresSchema.ServingLock));
        wait.CommandTimeout = 0;
        using (waitForTurn.Register(() => { try { wait.Cancel(); } catch (NpgsqlException) { } }))
            wait.ExecuteNonQuery();
        _log.WriteLine("game store: the other game server is gone; taking over its games");
    }

    private void Migrate()
    {
        using var tx = _db.BeginTransaction();
        Exec("SELECT pg_advisory_xact_lock(@k)", ("k", PostgresSchema.MigrationLock));
        Exec("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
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
        lock (_db)
        {
            using var cmd = Command("SELECT name, salt, hash, iterations FROM accounts WHERE name_key = @k ORDER BY name = @n DESC, added LIMIT 1",
                ("k", key), ("n", name));
            using var r = cmd.ExecuteReader();
            return r.Read() ? new AccountRow(r.GetString(0), (byte[])r[1], (byte[])r[2], r.GetInt32(3)) : null;
        }
    }

    public bool AddAccount(AccountRow account, string key, DateTimeOffset now)
    {
        lock (_db)
        {
            using var cmd = Command(
                "INSERT INTO accounts (name, salt, hash, iterations, created, name_key) " +
                "SELECT @n, @s, @h, @i, @c, @k WHERE NOT EXISTS (SELECT 1 FROM accounts WHERE name_key = @k) ON CONFLICT DO NOTHING",
                ("n", account.Name), ("s", account.Salt), ("h", account.Hash), ("i", account.Iterations), ("c", Iso(now)), ("k", key));
            return cmd.ExecuteNonQuery() == 1;
        }
    }

    public void UpdatePassword(AccountRow account)
    {
        lock (_db)
            Exec("UPDATE accounts SET salt = @s, hash = @h, iterations = @i WHERE name = @n",
                ("n", account.Name), ("s", account.Salt), ("h", account.Hash), ("i", account.Iterations));
    }

    public (int LastId, List<(GameRow Game, List<MoveRow> Moves)> Unfinished) Unfinished()
    {
        lock (_db)
        {
            var rows = Games("state <> 'ended' ORDER BY id");
            var moves = Moves("game IN (SELECT id FROM games WHERE state <> 'ended')");
            return (Scalar<int>("SELECT COALESCE(MAX(id), 0) FROM games"), rows.Select(r => (r, moves.GetValueOrDefault(r.Id) ?? [])).ToList());
        }
    }

    public (GameRow Game, List<MoveRow> Moves)? Game(int id)
    {
        lock (_db)
        {
            var row = Games("id = @id", ("id", id)).FirstOrDefault();
            return row == null ? null : (row, Moves("game = @g", ("g", id)).GetValueOrDefault(id) ?? []);
        }
    }

    public List<(string Key, string Name, byte[] TokenHash)> GuestHolds()
    {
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
        lock (_db) return Games("state = 'ended' AND (black = @n OR white = @n) ORDER BY finished DESC, id DESC LIMIT @limit", ("n", player), ("limit", limit));
    }

    // A batch's writes are gathered, then sent together (see Commit).
    void IStoreWrites.SaveGame(GameRow g) => Pending(SaveGameSql, GameRows.Names.Zip(GameRows.Values(g)).ToArray());

    private static readonly string SaveGameSql =
        $"INSERT INTO games ({Schema.GameColumns}) VALUES ({string.Join(", ", GameRows.Names.Select(n => "@" + n))}) ON CONFLICT (id) DO UPDATE SET " +
        string.Join(", ", GameRows.Names.Skip(1).Select(n => $"{n} = EXCLUDED.{n}"));

    void IStoreWrites.InsertMove(int game, MoveRow m) => Pending(
        "INSERT INTO moves VALUES (@game, @number, @colour, @col, @row, @bm, @bp, @bn, @wm, @wp, @wn)",
        ("game", game), ("number", m.Number), ("colour", m.Colour), ("col", m.Col), ("row", m.Row),
        ("bm", m.BlackClock.Main), ("bp", m.BlackClock.Period), ("bn", m.BlackClock.Periods),
        ("wm", m.WhiteClock.Main), ("wp", m.WhiteClock.Period), ("wn", m.WhiteClock.Periods));

    void IStoreWrites.SaveGuestHold(string key, string name, byte[] tokenHash) => Pending(
        "INSERT INTO guests VALUES (@k, @n, @t) ON CONFLICT (name_key) DO UPDATE SET name = EXCLUDED.name, token_hash = EXCLUDED.token_hash",
        ("k", key), ("n", name), ("t", tokenHash));

    void IStoreWrites.DeleteGuestHold(string key) => Pending("DELETE FROM guests WHERE name_key = @k", ("k", key));

    public void Commit(StoreBatch batch)
    {
        if (batch.Writes.Count > 0)
        {
            lock (_db)
            {
                var steps = new List<List<NpgsqlBatchCommand>>();
                foreach (var step in batch.Writes)
                {
                    try
                    {
                        step(this);
                    }
                    catch (InvalidOperationException e)
                    {
                        _log.WriteLine("game store: " + e.Message);
                    }
                    steps.Add([.. _pending]);
                    _pending.Clear();
                }
                Send(steps);
            }
        }
        foreach (var after in batch.After)
        {
            try { after(); }
            catch (Exception e) { _log.WriteLine("game store follow-up: " + e.Message); }
        }
    }

    /// <summary>
    /// All steps in one transaction and one round trip. A step the database refuses is logged and left out,
    /// as with the SQLite store: the batch is then sent again with each step behind a savepoint.
    /// </summary>
    private void Send(List<List<NpgsqlBatchCommand>> steps)
    {
        using (var tx = _db.BeginTransaction())
        {
            try
            {
                using var all = new NpgsqlBatch(_db, tx);
                foreach (var step in steps) foreach (var command in step) all.BatchCommands.Add(command);
                if (all.BatchCommands.Count > 0) all.ExecuteNonQuery();
                tx.Commit();
                return;
            }
            catch (PostgresException e)
            {
                _log.WriteLine("game store: " + e.MessageText + "; storing the batch step by step");
                tx.Rollback();
            }
        }
        using var again = _db.BeginTransaction();
        foreach (var step in steps)
        {
            if (step.Count == 0) continue;
            again.Save("step");
            try
            {
                using var one = new NpgsqlBatch(_db, again);
                foreach (var command in step) one.BatchCommands.Add(Copy(command));
                one.ExecuteNonQuery();
                again.Release("step");
            }
            catch (PostgresException e)
            {
                _log.WriteLine("game store: " + e.MessageText);
                again.Rollback("step");
            }
        }
        again.Commit();
    }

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
        _pending.Add(command);
    }

    private List<GameRow> Games(string where, params (string, object?)[] args)
    {
        using var cmd = Command($"SELECT {Schema.GameColumns} FROM games WHERE " + where, args);
        using var r = cmd.ExecuteReader();
        var rows = new List<GameRow>();
        while (r.Read()) rows.Add(GameRows.Read(r));
        return rows;
    }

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
            if (moves.Count > 0 && moves[^1].Number == move.Number) moves[^1] = move; else moves.Add(move);
        }
        return games;
    }

    private NpgsqlCommand Command(string sql, params (string Name, object? Value)[] args)
    {
        var cmd = new NpgsqlCommand(sql, _db);
        foreach (var (name, value) in args) cmd.Parameters.Add(Parameter(name, value));
        return cmd;
    }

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
        return value is null or DBNull ? default! : (T)Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), CultureInfo.InvariantCulture);
    }

    private static string Iso(DateTimeOffset t) => StoreCommands.Iso(t);

    // ---- ratings and takebacks ------------------------------------------------------------------

    public List<RatingRow> Ratings()
    {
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
        lock (_db)
        {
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
        Pending("INSERT INTO ratings VALUES (@w, @r, @d, @v, @n) ON CONFLICT (who) DO UPDATE SET rating = EXCLUDED.rating, " +
            "deviation = EXCLUDED.deviation, volatility = EXCLUDED.volatility, games = EXCLUDED.games",
            ("w", g.Who), ("r", g.Rating), ("d", g.Deviation), ("v", g.Volatility), ("n", g.Games));
        Pending("INSERT INTO rating_history VALUES (@w, @g, @a, @r, @d, @n)",
            ("w", p.Who), ("g", p.Game), ("a", Iso(p.At)), ("r", p.Rating), ("d", p.Deviation), ("n", p.Games));
    }

    void IStoreWrites.TakeBackMoves(int game, int fromNumber, int count) =>
        Pending("DELETE FROM moves WHERE game = @g AND number >= @n", ("g", game), ("n", fromNumber));

    public void Dispose() => _db.Dispose();
}
