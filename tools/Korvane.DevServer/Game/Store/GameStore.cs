using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Korvane.DevServer.Game.Store;

/// <summary>
/// The game database and the one thread that uses it. Work arrives as batches: their database steps
/// run in one transaction, and only once it is committed do their follow-ups run (the frames they send),
/// in the order the batches came. So a move is stored before anyone hears of it, and everything the
/// server sends keeps its order.
/// </summary>
public sealed class GameStore : IDisposable
{
    private readonly BlockingCollection<Batch> _queue = new();
    private readonly Thread _thread;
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
        _thread = new Thread(Run) { IsBackground = true, Name = "game store" };
        _thread.Start();
    }

    /// <summary>Prepared statements for the steps of a batch; used on the store's thread only.</summary>
    internal StoreCommands Commands { get; }

    /// <summary>Runs <paramref name="read"/> on the store's thread, in turn with the batches, and hands back its result.</summary>
    public Task<T> Read<T>(Func<SqliteConnection, T> read)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var batch = new Batch();
        batch.Steps.Add(db =>
        {
            try { done.TrySetResult(read(db)); }
            catch (Exception e) { done.TrySetException(e); }
        });
        Submit(batch);
        return done.Task;
    }

    /// <summary>Direct access before the store's thread takes over (loading at start-up).</summary>
    internal T Load<T>(Func<SqliteConnection, T> read)
    {
        lock (_db) return read(_db);
    }

    public void Submit(Batch batch)
    {
        if (batch.Steps.Count == 0 && batch.After.Count == 0) return;
        try
        {
            _queue.Add(batch);
        }
        catch (InvalidOperationException)
        {
            // stopping: nothing more is stored or sent
        }
    }

    private void Run()
    {
        var taken = new List<Batch>();
        try
        {
            foreach (var first in _queue.GetConsumingEnumerable())
            {
                taken.Clear();
                taken.Add(first);
                while (taken.Count < 512 && _queue.TryTake(out var more)) taken.Add(more);
                lock (_db)
                {
                    using var tx = _db.BeginTransaction();
                    Commands.Use(tx);
                    foreach (var batch in taken)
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
                foreach (var batch in taken)
                    foreach (var after in batch.After)
                    {
                        try { after(); }
                        catch (Exception e) { _log.WriteLine("game store follow-up: " + e.Message); }
                    }
            }
        }
        catch (Exception e)
        {
            _log.WriteLine("game store stopped: " + e);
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
        _queue.CompleteAdding();
        _thread.Join();
        _checkpointer?.Dispose();
        Commands.Dispose();
        _db.Dispose();
        _queue.Dispose();
    }

    /// <summary>Database steps and what to do once they are stored.</summary>
    public sealed class Batch
    {
        public List<Action<SqliteConnection>> Steps { get; } = [];
        public List<Action> After { get; } = [];
    }
}
