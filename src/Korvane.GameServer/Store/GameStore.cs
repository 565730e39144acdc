using Microsoft.Data.Sqlite;

namespace Korvane.GameServer.Store;

/// <summary>
/// The game database, used by one thread at a time (the hall's). Work comes as batches: their database
/// steps run in one transaction, and only once it is committed do their follow-ups run (the frames they
/// send), in order. So a move is stored before anyone hears of it, and what the server sends keeps its order.
/// </summary>
public sealed class GameStore : IDisposable
{
    private readonly TextWriter _log;
    private readonly SqliteConnection _db;

    /// <param name="path">the database file, or null for a database in memory</param>
    public GameStore(string? path, TextWriter log)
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
        if (path != null) _checkpointer = new Checkpointer(cs.ToString(), log);
        Commands = new StoreCommands(_db);
    }

    /// <summary>Prepared statements for the steps of a batch.</summary>
    internal StoreCommands Commands { get; }

    /// <summary>Runs a query outside any batch.</summary>
    public T Query<T>(Func<SqliteConnection, T> read)
    {
        lock (_db) return read(_db);
    }

    /// <summary>Stores the batch's steps in one transaction, then runs its follow-ups.</summary>
    public void Commit(Batch batch)
    {
        if (batch.Steps.Count > 0)
        {
            lock (_db)
            {
                using var tx = _db.BeginTransaction();
                Commands.Use(tx);
                foreach (var step in batch.Steps)
                {
                    try { step(_db); }
                    catch (Exception e) when (e is SqliteException or InvalidOperationException)
                    {
                        _log.WriteLine("game store: " + e.Message);
                    }
                }
                tx.Commit();
                Commands.Use(null);
            }
        }
        foreach (var after in batch.After)
        {
            try { after(); }
            catch (Exception e) { _log.WriteLine("game store follow-up: " + e.Message); }
        }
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
        _checkpointer?.Dispose();
        Commands.Dispose();
        _db.Dispose();
    }

    /// <summary>Database steps and what to do once they are stored.</summary>
    public sealed class Batch
    {
        public List<Action<SqliteConnection>> Steps { get; } = [];
        public List<Action> After { get; } = [];
    }
}
