/*
 * Reads and writes games, moves, accounts and guest holds in a SQLite database. An instance is
 * tied to one connection: its constructor compiles the move insert, InsertMove runs it again for
 * each move, and Dispose releases it. The static methods keep no state; each builds its command on
 * the connection passed in and disposes of it before returning. Both kinds of write join whatever
 * transaction is open on their connection. Rows are read by column position, so each SELECT list
 * and the code that reads it must change together.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Korvane.GameServer.Store;

/// <summary>The store's statements, prepared once. Steps of a batch call these on the store's thread.</summary>
internal sealed class StoreCommands : IDisposable
{
    private readonly SqliteConnection _db;
    /// <summary>
    /// Native statement owned by this object. It holds the values bound last, so only one
    /// InsertMove may run at a time.
    /// </summary>
    private readonly sqlite3_stmt _insertMove;
    private readonly List<SqliteCommand> _all = [];

    /// <summary>
    /// The connection must be open and the moves table must already exist, since preparing compiles
    /// the SQL against the current schema.
    /// </summary>
    public StoreCommands(SqliteConnection db)
    {
        _db = db;
        // moves are most of what is written: their statement is run on the database's own handle, values bound as
        // they are, so a move costs no allocation (a command's parameters would box each value and make a reader)
        int rc = raw.sqlite3_prepare_v2(db.Handle,
            "INSERT INTO moves (game, number, colour, col, row, b_main, b_period, b_periods, w_main, w_period, w_periods) " +
            "VALUES (?, ?, ?, ?, ?, ?, ?, ?, ?, ?, ?)", out _insertMove);
        // Does nothing for a success code; otherwise throws with the connection's own error
        // message.
        SqliteException.ThrowExceptionForRC(rc, db.Handle);
    }

    private SqliteCommand Prepare(string sql, params string[] names)
    {
        var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var n in names) cmd.Parameters.Add(new SqliteParameter(n, null));
        _all.Add(cmd);
        return cmd;
    }

    /// <summary>The transaction the prepared statements run in, or null between batches.</summary>
    public void Use(SqliteTransaction? tx)
    {
        foreach (var cmd in _all) cmd.Transaction = tx;
    }

    public void InsertMove(int game, MoveRow m)
    {
        var s = _insertMove;
        // Native bind positions start at 1 and follow the column list in the constructor, so
        // b_main, the sixth column, is position 6. A column added there needs its bind here.
        raw.sqlite3_bind_int(s, 1, game);
        raw.sqlite3_bind_int(s, 2, m.Number);
        raw.sqlite3_bind_int(s, 3, m.Colour);
        raw.sqlite3_bind_int(s, 4, m.Col);
        raw.sqlite3_bind_int(s, 5, m.Row);
        raw.sqlite3_bind_double(s, 6, m.BlackClock.Main);
        raw.sqlite3_bind_double(s, 7, m.BlackClock.Period);
        raw.sqlite3_bind_int(s, 8, m.BlackClock.Periods);
        raw.sqlite3_bind_double(s, 9, m.WhiteClock.Main);
        raw.sqlite3_bind_double(s, 10, m.WhiteClock.Period);
        raw.sqlite3_bind_int(s, 11, m.WhiteClock.Periods);
        // An INSERT returns no rows, so one step runs it whole and SQLITE_DONE is the success
        // code.
        int rc = raw.sqlite3_step(s);
        // The reset comes before the check so that a failed insert also leaves the statement ready
        // for the next move. Bindings outlive a reset, but all eleven are set again on each call.
        raw.sqlite3_reset(s);
        if (rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, _db.Handle);
    }

    public static void SaveGame(SqliteConnection db, GameRow g)
    {
        using var cmd = db.CreateCommand();
        // Placeholders are made from GameRows.Names, so its order must match Schema.GameColumns,
        // and GameRows.Values must follow it too. REPLACE removes a conflicting row and inserts a
        // new one, rather than updating some columns.
        cmd.CommandText = $"INSERT OR REPLACE INTO games ({Schema.GameColumns}) VALUES ({string.Join(", ", GameRows.Names.Select(n => "$" + n))})";
        var values = GameRows.Values(g);
        // A parameter whose value is a plain null is refused on execution; DBNull stores NULL.
        for (int i = 0; i < values.Length; i++) cmd.Parameters.AddWithValue("$" + GameRows.Names[i], values[i] ?? DBNull.Value);
        cmd.ExecuteNonQuery();
    }

    public static int MaxGameId(SqliteConnection db)
    {
        using var cmd = db.CreateCommand();
        // MAX over an empty table is NULL, which COALESCE turns into 0.
        cmd.CommandText = "SELECT COALESCE(MAX(id), 0) FROM games";
        // SQLite integers arrive as long; an id beyond the int range throws here instead of
        // wrapping.
        return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    public static List<GameRow> Games(SqliteConnection db, string where, params (string, object)[] args)
    {
        using var cmd = db.CreateCommand();
        // The condition is joined in as SQL text, so values belong in args under their parameter
        // names. It ends the statement, so it may also carry ORDER BY or LIMIT; without one the
        // row order is not fixed.
        cmd.CommandText = $"SELECT {Schema.GameColumns} FROM games WHERE " + where;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        using var r = cmd.ExecuteReader();
        var rows = new List<GameRow>();
        while (r.Read()) rows.Add(GameRows.Read(r));
        return rows;
    }

    /// <summary>
    /// A game without moves has no entry in the dictionary, and so gives an empty list, not null.
    /// </summary>
    public static List<MoveRow> Moves(SqliteConnection db, int game) => Moves(db, "game = $g", ("$g", game)).GetValueOrDefault(game) ?? [];

    /// <summary>The moves of every game that <paramref name="where"/> picks, by game, in order; one pass over the table.</summary>
    public static Dictionary<int, List<MoveRow>> Moves(SqliteConnection db, string where, params (string, object)[] args)
    {
        using var cmd = db.CreateCommand();
        // Sorting by number within a game puts equal numbers side by side, which the duplicate
        // check below relies on: rows numbered 1, 2, 2, 3 give three moves, the second row read
        // for 2 winning. As ORDER BY follows the condition, the condition can't bring its own.
        cmd.CommandText = "SELECT game, number, colour, col, row, b_main, b_period, b_periods, w_main, w_period, w_periods FROM moves WHERE "
            + where + " ORDER BY game, number";
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        using var r = cmd.ExecuteReader();
        var games = new Dictionary<int, List<MoveRow>>();
        while (r.Read())
        {
            int game = r.GetInt32(0);
            if (!games.TryGetValue(game, out var moves)) games[game] = moves = [];
            var move = new MoveRow(r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4),
                new ClockRow(r.GetDouble(5), r.GetDouble(6), r.GetInt32(7)), new ClockRow(r.GetDouble(8), r.GetDouble(9), r.GetInt32(10)));
            // a move stored twice (never written so, but cheap to be sure of) counts once
            if (moves.Count > 0 && moves[^1].Number == move.Number) moves[^1] = move; else moves.Add(move);
        }
        return games;
    }

    /// <summary>The account whose name has this key; should an old database hold two, the one named exactly so
    /// (else the oldest).</summary>
    public static AccountRow? Account(SqliteConnection db, string key, string name)
    {
        using var cmd = db.CreateCommand();
        // The comparison yields 1 or 0, so DESC puts an exact name first. With "Ann" (rowid 3) and
        // "ann" (rowid 7) under one key, asking for "ann" gives row 7, and asking for "ANN"
        // matches neither and gives row 3.
        cmd.CommandText = "SELECT name, salt, hash, iterations FROM accounts WHERE name_key = $k ORDER BY name = $n DESC, rowid LIMIT 1";
        cmd.Parameters.AddWithValue("$k", key);
        cmd.Parameters.AddWithValue("$n", name);
        using var r = cmd.ExecuteReader();
        return r.Read() ? new AccountRow(r.GetString(0), (byte[])r[1], (byte[])r[2], r.GetInt32(3)) : null;
    }

    /// <summary>Adds the account unless a name with its key exists; false when one did.</summary>
    public static bool AddAccount(SqliteConnection db, AccountRow a, string key, DateTimeOffset now)
    {
        using var cmd = db.CreateCommand();
        // Check and insert are one statement, so no other write can come between them. OR IGNORE
        // also turns a uniqueness conflict into zero rows instead of an exception.
        cmd.CommandText = "INSERT OR IGNORE INTO accounts (name, salt, hash, iterations, created, name_key) " +
            "SELECT $n, $s, $h, $i, $c, $k WHERE NOT EXISTS (SELECT 1 FROM accounts WHERE name_key = $k)";
        cmd.Parameters.AddWithValue("$k", key);
        cmd.Parameters.AddWithValue("$n", a.Name);
        cmd.Parameters.AddWithValue("$s", a.Salt);
        cmd.Parameters.AddWithValue("$h", a.Hash);
        cmd.Parameters.AddWithValue("$i", a.Iterations);
        cmd.Parameters.AddWithValue("$c", Iso(now));
        return cmd.ExecuteNonQuery() == 1;
    }

    /// <summary>Gives every account without a name key its key.</summary>
    public static void AddNameKeys(SqliteConnection db, Func<string, string> key)
    {
        // Names are collected first so that the reader is closed before the same table is updated.
        var names = new List<string>();
        using (var cmd = db.CreateCommand())
        {
            // Picks only rows still lacking a key, so running this again does no further work.
            cmd.CommandText = "SELECT name FROM accounts WHERE name_key IS NULL";
            using var r = cmd.ExecuteReader();
            while (r.Read()) names.Add(r.GetString(0));
        }
        if (names.Count == 0) return;
        // All keys are stored or none: if key or an update throws, disposing the uncommitted
        // transaction rolls it back.
        using var tx = db.BeginTransaction();
        using var update = db.CreateCommand();
        update.Transaction = tx;
        update.CommandText = "UPDATE accounts SET name_key = $k WHERE name = $n";
        var k = update.Parameters.Add(new SqliteParameter("$k", null));
        var n = update.Parameters.Add(new SqliteParameter("$n", null));
        foreach (var name in names)
        {
            k.Value = key(name);
            n.Value = name;
            update.ExecuteNonQuery();
        }
        tx.Commit();
    }

    public static bool HasColumn(SqliteConnection db, string table, string column)
    {
        using var cmd = db.CreateCommand();
        // The table name becomes part of the SQL, while the column is bound. The comparison is
        // case-sensitive, and an unknown table yields no rows, hence false.
        cmd.CommandText = $"SELECT 1 FROM pragma_table_info('{table}') WHERE name = $c";
        cmd.Parameters.AddWithValue("$c", column);
        return cmd.ExecuteScalar() != null;
    }

    public static void SaveGuestHold(SqliteConnection db, string key, string name, byte[] tokenHash)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "INSERT OR REPLACE INTO guests (name_key, name, token_hash) VALUES ($k, $n, $t)";
        cmd.Parameters.AddWithValue("$k", key);
        cmd.Parameters.AddWithValue("$n", name);
        cmd.Parameters.AddWithValue("$t", tokenHash);
        cmd.ExecuteNonQuery();
    }

    public static void DeleteGuestHold(SqliteConnection db, string key)
    {
        using var cmd = db.CreateCommand();
        // A key with no hold deletes nothing and is not an error.
        cmd.CommandText = "DELETE FROM guests WHERE name_key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        cmd.ExecuteNonQuery();
    }

    public static List<(string Key, string Name, byte[] TokenHash)> GuestHolds(SqliteConnection db)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT name_key, name, token_hash FROM guests";
        using var r = cmd.ExecuteReader();
        var holds = new List<(string, string, byte[])>();
        while (r.Read()) holds.Add((r.GetString(0), r.GetString(1), (byte[])r[2]));
        return holds;
    }

    public static void UpdatePassword(SqliteConnection db, AccountRow a)
    {
        using var cmd = db.CreateCommand();
        // Matches the stored name exactly, not its key, so the row should carry the spelling that
        // Account returned. The name key and creation time stay as they were.
        cmd.CommandText = "UPDATE accounts SET salt = $s, hash = $h, iterations = $i WHERE name = $n";
        cmd.Parameters.AddWithValue("$n", a.Name);
        cmd.Parameters.AddWithValue("$s", a.Salt);
        cmd.Parameters.AddWithValue("$h", a.Hash);
        cmd.Parameters.AddWithValue("$i", a.Iterations);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Converts to UTC and drops fractions of a second: 23:30:15.9 at +02:00 becomes 21:30:15Z. The
    /// fixed width makes text order equal time order.
    /// </summary>
    public static string Iso(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);

    private static DateTimeOffset ParseIso(string s) => DateTimeOffset.Parse(s, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);

    public void Dispose()
    {
        foreach (var cmd in _all) cmd.Dispose();
        // Finalizes the native statement; the connection is the caller's and stays open.
        _insertMove.Dispose();
    }
}
