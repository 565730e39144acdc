using Microsoft.Data.Sqlite;

namespace Korvane.GameServer.Store;

/// <summary>Folds the write-ahead log back into the database file once a second, on its own connection
/// and thread; a passive checkpoint never waits for the writer nor makes it wait.</summary>
internal sealed class Checkpointer : IDisposable
{
    private readonly SqliteConnection _db;
    private readonly Timer _timer;
    private readonly TextWriter _log;
    private readonly object _lock = new();
    private bool _disposed;

    public Checkpointer(string connectionString, TextWriter log)
    {
        _log = log;
        _db = new SqliteConnection(connectionString);
        _db.Open();
        _timer = new Timer(_ => Run(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    private void Run()
    {
        lock (_lock)
        {
            if (_disposed) return;
            try
            {
                using var cmd = _db.CreateCommand();
                cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
                cmd.ExecuteNonQuery();
            }
            catch (SqliteException e)
            {
                _log.WriteLine("game store checkpoint: " + e.Message);
            }
        }
    }

    public void Dispose()
    {
        _timer.Dispose();
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            // a last full fold, so a clean stop leaves one file
            try
            {
                using var cmd = _db.CreateCommand();
                cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
                cmd.ExecuteNonQuery();
            }
            catch (SqliteException)
            {
                // the next start folds it
            }
            _db.Dispose();
        }
    }
}
