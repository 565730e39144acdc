using Korvane.GameServer.Clocks;
using Korvane.GameServer.Store;
using Korvane.GameServer.Threading;
using Korvane.Wire;

namespace Korvane.GameServer.Hall;

/// <summary>
/// The lobby and every game. All of its state lives on one thread: connections hand their calls over
/// with <see cref="Post"/>, and so do timers and the computer opponents. What the calls that came in
/// together change is stored in one transaction; what they send goes out after it, in order.
/// </summary>
internal sealed partial class GameHall : IDisposable
{
    private readonly WorkQueue<Action> _work = new();
    private readonly Thread _thread;
    private readonly GameStore _store;
    private readonly ITimeSource _time;
    private readonly GameServerOptions _options;
    private readonly TextWriter _log;
    private readonly Dictionary<int, Game> _games = [];
    private readonly Dictionary<string, Player> _online = new(StringComparer.Ordinal);
    private readonly Random _random = new();
    private GameStore.Batch _batch = new();
    private int _lastId;
    private bool _stopped;

    public GameHall(GameServerOptions options, GameStore store, ITimeSource time, TextWriter log)
    {
        _options = options;
        _store = store;
        _time = time;
        _log = log;
        Restore();
        Flush();
        _thread = new Thread(Run) { IsBackground = true, Name = "game hall" };
        _thread.Start();
    }

    /// <summary>Runs <paramref name="work"/> on the hall's thread, after what was posted before.</summary>
    public void Post(Action work) => _work.Add(work); // refused once stopping

    /// <summary>Runs <paramref name="work"/> on the hall's thread and waits for it (tests and sign-in).</summary>
    public Task Invoke(Action work)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(() =>
        {
            try { work(); done.TrySetResult(); }
            catch (Exception e) { done.TrySetException(e); }
        });
        return done.Task;
    }

    private void Run()
    {
        while (_work.TakeAll() is { Count: > 0 } taken)
        {
            foreach (var work in taken)
            {
                if (_stopped) continue;
                try
                {
                    work();
                }
                catch (Exception e)
                {
                    // a fault in one call must not stop the others
                    _log.WriteLine("game hall: " + e);
                }
            }
            // one batch for all that came in together: stored in one go, sent in order
            try
            {
                Flush();
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException)
            {
                _log.WriteLine("game hall: storing failed: " + e.Message);
            }
        }
    }

    private void Flush()
    {
        if (_batch.Steps.Count == 0 && _batch.After.Count == 0) return;
        var batch = _batch;
        _batch = new GameStore.Batch();
        _store.Commit(batch);
    }

    /// <summary>Runs a database query on the hall's thread, in turn with the calls, for another thread.</summary>
    private Task<T> Query<T>(Func<Microsoft.Data.Sqlite.SqliteConnection, T> read)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_work.Add(() =>
            {
                Flush();
                try { done.TrySetResult(_store.Query(read)); }
                catch (Exception e) { done.TrySetException(e); }
            }))
            done.TrySetException(new InvalidOperationException("the game server is stopping"));
        return done.Task;
    }

    // ---- sending -------------------------------------------------------------------------------

    private void Send(GameSession? to, params object?[] call)
    {
        if (to == null) return;
        var frame = Cmd.CreateCmd(false, call);
        _batch.After.Add(() => to.Send(frame));
    }

    private void Error(GameSession to, string call, string reason) => Send(to, "OnError", call, reason);

    /// <summary>Sends a call to both players of a game (those online) and everyone watching it.</summary>
    private void ToGame(Game g, params object?[] call)
    {
        var frame = Cmd.CreateCmd(false, call);
        var to = new List<GameSession>(2 + g.Watchers.Count);
        foreach (var name in (ReadOnlySpan<string?>)[g.Black, g.White])
            if (name != null && _online.TryGetValue(name, out var p) && !to.Contains(p.Session)) to.Add(p.Session);
        foreach (var w in g.Watchers) if (!to.Contains(w)) to.Add(w);
        _batch.After.Add(() =>
        {
            foreach (var s in to) s.Send(frame);
        });
    }

    private void Store(Action<Microsoft.Data.Sqlite.SqliteConnection> step) => _batch.Steps.Add(step);

    private void SaveGame(Game g)
    {
        var row = g.ToRow();
        Store(db => StoreCommands.SaveGame(db, row));
    }

    private bool Online(string? name) => name != null && _online.ContainsKey(name);

    public void Dispose()
    {
        Post(() =>
        {
            foreach (var g in _games.Values) g.CancelTimers();
            _stopped = true;
        });
        _work.Complete();
        _thread.Join();
    }
}
