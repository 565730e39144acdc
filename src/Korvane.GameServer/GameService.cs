using System.Net;
using System.Net.Sockets;
using Korvane.GameServer.Clocks;
using Korvane.GameServer.Computer;
using Korvane.GameServer.Hall;
using Korvane.GameServer.Logging;
using Korvane.GameServer.Metrics;
using Korvane.GameServer.Store;

namespace Korvane.GameServer;

/// <summary>The game server put together: accepts clients (on 127.0.0.1 unless told otherwise) and runs a session for each; the sessions
/// hand their calls to the hall, which answers them through the router.</summary>
public sealed class GameService : IAsyncDisposable
{
    private readonly GameServerOptions _options;
    private readonly TextWriter _log;
    private readonly Func<CancellationToken, Task> _pingDue;
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _sessions = [];
    private readonly ITimeSource _time;
    private readonly TimedGameStore _store;
    private readonly SessionRouter _router = new();
    private readonly GameHall _hall;
    private Task? _acceptLoop;
    private int _nextId;

    /// <param name="pingDue">waits until the next PING is due; by default the configured interval</param>
    /// <param name="time">the clock of games and limits; by default the machine's</param>
    /// <param name="store">where games and accounts are kept; by default what --game-db names (a SQLite file or a postgres:// database)</param>
    /// <param name="computers">plays the computer's side; by default the GTP engine the options name</param>
    public GameService(GameServerOptions options, TextWriter log, Func<CancellationToken, Task>? pingDue = null, ITimeSource? time = null,
        IGameStore? store = null, IComputerPlayers? computers = null)
    {
        _options = options;
        // whole lines, and no more of them than the disk should take from clients
        _log = new BoundedLog(log);
        _pingDue = pingDue ?? (ct => Task.Delay(options.PingInterval, ct));
        _time = time ?? SystemTimeSource.Instance;
        _listener = new TcpListener(options.ListenAddress, options.Port);
        if ((options.TlsCertFile == null) != (options.TlsKeyFile == null))
            throw new ArgumentException("--tls-cert and --tls-key go together");
        _tls = options.TlsCertFile is { } cert ? new TlsCertificate(cert, options.TlsKeyFile!) : null;
        _store = new TimedGameStore(store ?? GameStores.Open(options.GameDb, _log), Metrics.StoreCommit);
        computers ??= options.BotPath is { } bot ? new GtpPlayers(bot, TimeSpan.FromSeconds(options.BotSeconds), _log) : null;
        if (computers != null) computers = new TimedComputerPlayers(computers, Metrics.ComputerAnswer);
        try
        {
            _hall = new GameHall(options, _store, computers, _router, _time, _log, Metrics);
        }
        catch
        {
            _store.Dispose();
            throw;
        }
    }

    /// <summary>Runs <paramref name="work"/> on the hall's thread once everything posted before has run (tests).</summary>
    internal Task OnHall(Action work) => _hall.Invoke(work);

    /// <summary>The store, for tests that look at what it holds (on the hall's thread, through <see cref="OnHall"/>).</summary>
    internal IGameStore Store => _store;

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>What the server counts as it runs; served at --metrics when that is given.</summary>
    public ServerMetrics Metrics { get; } = new();

    private MetricsEndpoint? _metricsEndpoint;

    /// <summary>The metrics page's port, or 0 when none is served.</summary>
    public int MetricsPort => _metricsEndpoint?.Port ?? 0;

    private readonly TlsCertificate? _tls;
    private Timer? _stallWatch;

    /// <summary>Reads the TLS certificate and key again (SIGHUP): new connections get them, open ones and their
    /// games go on. A file that does not read keeps the certificate served, with a log line.</summary>
    public void ReloadCertificate()
    {
        if (_tls == null) return;
        if (_tls.Reload() is { } failure) _log.WriteLine($"game server: the TLS certificate was not reloaded, still serving {_tls.Subject}: {failure}");
        else _log.WriteLine($"game server: TLS certificate reloaded: {_tls.Subject}");
    }

    public void Start()
    {
        _fdRoom = DescriptorRoom();
        Metrics.Connections = () => _router.Count;
        Metrics.Census = _hall.Census;
        if (_options.MetricsAddress is { } metrics) _metricsEndpoint = new MetricsEndpoint(metrics, Metrics, _log);
        _listener.Start();
        _log.WriteLine($"game server listening on {(_options.ListenAddress.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{_options.ListenAddress}]" : _options.ListenAddress)}:{Port}" + (_tls != null ? $" (TLS, {_tls.Subject})" : ""));
        _acceptLoop = AcceptLoopAsync();
        _stallWatch = new Timer(_ => _router.CheckStalls(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    /// <summary>Pause after a failed accept (out of file descriptors, say) before the next try.</summary>
    internal static readonly TimeSpan AcceptPause = TimeSpan.FromMilliseconds(100);

    private async Task AcceptLoopAsync()
    {
        int failures = 0;
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException
                || (e is InvalidOperationException or SocketException && _stop.IsCancellationRequested))
            {
                return; // stopped; a listener stopped between two accepts says it is not listening
            }
            catch (SocketException e)
            {
                // the connections waiting stay queued; the ones open may close meanwhile and free what was short
                if (failures++ == 0) _log.WriteLine($"game server: accepting failed ({e.SocketErrorCode}: {e.Message}); trying again every {AcceptPause.TotalMilliseconds} ms");
                try { await Task.Delay(AcceptPause, _stop.Token); } catch (OperationCanceledException) { return; }
                continue;
            }
            if (failures > 0)
            {
                _log.WriteLine($"game server: accepting again after {failures} failed tries");
                failures = 0;
            }
            Accepted(client);
        }
    }

    private readonly Dictionary<string, int> _perAddress = new(StringComparer.Ordinal);
    private int _open;
    private int _fdRoom = int.MaxValue;

    /// <summary>Descriptors kept free for everything but connections: the database, engine pipes, the runtime
    /// itself (which does not survive running out of them).</summary>
    internal const int DescriptorReserve = 128;

    /// <summary>How many connections the process's descriptor limit leaves room for, or no bound where the
    /// limit cannot be read.</summary>
    private static int DescriptorRoom()
    {
        try
        {
            var line = File.ReadLines("/proc/self/limits").FirstOrDefault(l => l.StartsWith("Max open files", StringComparison.Ordinal));
            var soft = line?["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (soft == null || !long.TryParse(soft, out long limit)) return int.MaxValue;
            int used = Directory.GetFileSystemEntries("/proc/self/fd").Length;
            return (int)Math.Clamp(limit - used - DescriptorReserve, 0, int.MaxValue);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return int.MaxValue;
        }
    }

    private void Accepted(TcpClient client)
    {
        var address = (client.Client.RemoteEndPoint as IPEndPoint)?.Address.ToString() ?? "";
        string? refusal = null;
        lock (_perAddress)
        {
            int fromThere = _perAddress.GetValueOrDefault(address);
            // far over a limit (or out of descriptors to spare), a connection is not worth the words
            if (_open >= Math.Min(_options.MaxConnections + 256, _fdRoom) || fromThere >= _options.MaxConnectionsPerAddress + 16)
            {
                client.Dispose();
                return;
            }
            if (_open >= Math.Min(_options.MaxConnections, _fdRoom - 32)) refusal = "the server is full: try again later";
            else if (fromThere >= _options.MaxConnectionsPerAddress)
                refusal = $"too many connections from your address (at most {_options.MaxConnectionsPerAddress})";
            _open++;
            _perAddress[address] = fromThere + 1;
        }
        int id = Interlocked.Increment(ref _nextId);
        Metrics.ConnectionAccepted();
        var session = new GameSession(id, client, _options, _pingDue, _log, _hall, _time, refusal, _tls, Metrics);
        _router.Add(id, session);
        lock (_sessions)
        {
            _sessions.RemoveAll(t => t.IsCompleted);
            _sessions.Add(Task.Run(async () =>
            {
                try { await session.RunAsync(_stop.Token); }
                finally
                {
                    _router.Remove(id);
                    lock (_perAddress)
                    {
                        _open--;
                        if (--_perAddress[address] == 0) _perAddress.Remove(address);
                    }
                }
            }));
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        if (_metricsEndpoint != null) await _metricsEndpoint.DisposeAsync();
        if (_stallWatch != null) await _stallWatch.DisposeAsync();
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
