/*
 * Listens on loopback and gives each accepted socket a GameSession task of its own. Start binds
 * the port and launches the accept loop; the sessions share the options, the log and the ping
 * timer. DisposeAsync cancels the one stop token, waits for the loop and then for the sessions.
 * With a configured port of 0, Port gives the real number only after Start.
 */
using System.Net;
using System.Net.Sockets;

namespace Korvane.DevServer.Game;

/// <summary>The development game server: accepts clients on 127.0.0.1 and runs a session for each.</summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly GameServerOptions _options;
    private readonly TextWriter _log;
    private readonly Func<CancellationToken, Task> _pingDue;
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _sessions = [];
    private Task? _acceptLoop;
    private int _nextId;

    /// <param name="pingDue">waits until the next PING is due; by default the configured interval</param>
    public GameServer(GameServerOptions options, TextWriter log, Func<CancellationToken, Task>? pingDue = null)
    {
        _options = options;
        _log = TextWriter.Synchronized(log);
        _pingDue = pingDue ?? (ct => Task.Delay(options.PingInterval, ct));
        _listener = new TcpListener(IPAddress.Loopback, options.Port);
    }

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
                var session = new GameSession(Interlocked.Increment(ref _nextId), client, _options, _pingDue, _log);
                lock (_sessions)
                {
                    // Each accept drops the finished tasks, so the list does not grow with every
                    // past connection.
                    _sessions.RemoveAll(t => t.IsCompleted);
                    // Task.Run gets no token: a session accepted just before the stop still runs
                    // far enough to dispose its client.
                    _sessions.Add(Task.Run(() => session.RunAsync(_stop.Token)));
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // stopped
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _listener.Stop();
        // Once the loop has ended no session can be added, so the copy below is complete.
        if (_acceptLoop != null) await _acceptLoop;
        Task[] sessions;
        lock (_sessions) sessions = [.. _sessions];
        await Task.WhenAll(sessions);
        _listener.Dispose();
        _stop.Dispose();
    }
}
