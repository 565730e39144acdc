using System.Net;
using System.Net.Sockets;
using Korvane.GameServer.Clocks;
using Korvane.GameServer.Hall;
using Korvane.GameServer.Store;

namespace Korvane.GameServer;

/// <summary>The development game server: accepts clients on 127.0.0.1 and runs a session for each.</summary>
public sealed class GameService : IAsyncDisposable
{
    private readonly GameServerOptions _options;
    private readonly TextWriter _log;
    private readonly Func<CancellationToken, Task> _pingDue;
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _sessions = [];
    private readonly ITimeSource _time;
    private readonly GameStore _store;
    private readonly GameHall _hall;
    private Task? _acceptLoop;
    private int _nextId;

    /// <param name="pingDue">waits until the next PING is due; by default the configured interval</param>
    /// <param name="time">the clock of games and limits; by default the machine's</param>
    public GameService(GameServerOptions options, TextWriter log, Func<CancellationToken, Task>? pingDue = null, ITimeSource? time = null)
    {
        _options = options;
        _log = TextWriter.Synchronized(log);
        _pingDue = pingDue ?? (ct => Task.Delay(options.PingInterval, ct));
        _time = time ?? SystemTimeSource.Instance;
        _listener = new TcpListener(IPAddress.Loopback, options.Port);
        _store = new GameStore(options.GameDb, _log);
        try
        {
            _hall = new GameHall(options, _store, _time, _log);
        }
        catch
        {
            _store.Dispose();
            throw;
        }
    }

    /// <summary>Runs <paramref name="work"/> on the hall's thread once everything posted before has run (tests).</summary>
    internal Task OnHall(Action work) => _hall.Invoke(work);

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void Start()
    {
        _listener.Start();
        _log.WriteLine($"game server listening on 127.0.0.1:{Port}");
        _acceptLoop = AcceptLoopAsync();
    }

    private async Task AcceptLoopAsync()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                var session = new GameSession(Interlocked.Increment(ref _nextId), client, _options, _pingDue, _log, _hall, _time);
                lock (_sessions)
                {
                    _sessions.RemoveAll(t => t.IsCompleted);
                    _sessions.Add(Task.Run(() => session.RunAsync(_stop.Token)));
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException
            || (e is InvalidOperationException && _stop.IsCancellationRequested))
        {
            // stopped; a listener stopped between two accepts says it is not listening
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _listener.Stop();
        if (_acceptLoop != null) await _acceptLoop;
        Task[] sessions;
        lock (_sessions) sessions = [.. _sessions];
        await Task.WhenAll(sessions);
        _hall.Dispose();
        _store.Dispose();
        _listener.Dispose();
        _stop.Dispose();
    }
}
