using Korvane.GameServer.Accounts;
using Korvane.GameServer.Clocks;
using Korvane.GameServer.Computer;
using Korvane.GameServer.Store;
using Korvane.GameServer.Threading;
using Korvane.Wire;

namespace Korvane.GameServer.Hall;

/// <summary>
/// The lobby and every game. All of its state lives on one thread: connections hand their calls over
/// with <see cref="Post"/>, and so do timers and the computer opponents. What the calls that came in
/// together change is stored in one transaction; what they send goes out after it, in order, through the
/// router: the hall never writes to a connection itself.
/// </summary>
internal sealed partial class GameHall : IGameHall, IDisposable
{
    private readonly WorkQueue<Action> _work = new();
    private readonly Thread _thread;
    private readonly IGameStore _store;
    private readonly IComputerPlayers? _computers;
    private readonly ISessionRouter _router;
    private readonly ITimeSource _time;
    private readonly GameServerOptions _options;
    private readonly TextWriter _log;
    private readonly Dictionary<int, Game> _games = [];
    private readonly Dictionary<string, Player> _online = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Player> _byKey = new(StringComparer.Ordinal); // the same players by name key
    private readonly Dictionary<string, GuestHold> _guestHolds = new(StringComparer.Ordinal); // by name key
    private readonly Dictionary<int, Link> _links = [];
    private readonly SignInThrottle _throttle = new();
    private readonly Random _random = new();
    private StoreBatch _batch = new();
    private readonly Metrics.ServerMetrics? _metrics;
    private int _lastId;
    private bool _stopped;

    /// <param name="computers">plays the computer's side of games, or null for no computer opponent</param>
    /// <param name="metrics">where moves, their answer times and refusals are counted, if anywhere</param>
    public GameHall(GameServerOptions options, IGameStore store, IComputerPlayers? computers, ISessionRouter router, ITimeSource time, TextWriter log,
        Metrics.ServerMetrics? metrics = null)
    {
        _options = options;
        _metrics = metrics;
        _store = store;
        _computers = computers;
        _router = router;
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
            catch (Exception e) when (e is System.Data.Common.DbException or IOException)
            {
                _log.WriteLine("game hall: storing failed: " + e.Message);
            }
        }
    }

    private void Flush()
    {
        if (_batch.IsEmpty) return;
        var batch = _batch;
        _batch = new StoreBatch();
        _store.Commit(batch);
    }

    /// <summary>Runs a database query on the hall's thread, in turn with the calls, for another thread.</summary>
    private Task<T> Query<T>(Func<IGameStore, T> read)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_work.Add(() =>
            {
                Flush();
                try { done.TrySetResult(read(_store)); }
                catch (Exception e) { done.TrySetException(e); }
            }))
            done.TrySetException(new InvalidOperationException("the game server is stopping"));
        return done.Task;
    }

    // ---- sending -------------------------------------------------------------------------------

    private void Send(Link to, params object?[] call) => Send(to.Id, call);

    private void Send(int connection, params object?[] call)
    {
        var frame = Cmd.CreateCmd(false, call);
        var router = _router;
        _batch.After.Add(() => router.Send(connection, frame));
    }

    private void Error(Link to, string call, string reason)
    {
        _metrics?.Refused(call, "error");
        Send(to, "OnError", call, reason);
    }

    /// <summary>Players signed in and games by state, counted on the hall's thread (the metrics page).</summary>
    public Task<(int SignedIn, IReadOnlyDictionary<string, int> Games)> Census()
    {
        var done = new TaskCompletionSource<(int, IReadOnlyDictionary<string, int>)>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_work.Add(() => done.TrySetResult((_online.Count,
                _games.Values.GroupBy(g => g.State.ToString().ToLowerInvariant()).ToDictionary(x => x.Key, x => x.Count())))))
            done.TrySetException(new InvalidOperationException("the game server is stopping"));
        return done.Task;
    }

    /// <summary>Sends a call to both players of a game (those online) and everyone watching it.</summary>
    private void ToGame(Game g, params object?[] call)
    {
        var frame = Cmd.CreateCmd(false, call);
        var to = new List<int>(2 + g.Watchers.Count);
        foreach (var name in (ReadOnlySpan<string?>)[g.Black, g.White])
            if (name != null && _online.TryGetValue(name, out var p) && !to.Contains(p.Connection)) to.Add(p.Connection);
        foreach (var w in g.Watchers) if (!to.Contains(w.Id)) to.Add(w.Id);
        var router = _router;
        _batch.After.Add(() =>
        {
            foreach (var c in to) router.Send(c, frame);
        });
    }

    private void Store(Action<IStoreWrites> write) => _batch.Writes.Add(write);

    private void SaveGame(Game g)
    {
        var row = g.ToRow();
        Store(db => db.SaveGame(row));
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
