using Korvane.GameServer;

namespace Korvane.GameServer.Tests;

/// <summary>A game server on a free loopback port with a driven clock and, when asked, a database file in a temp folder.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly List<GameClient> _clients = [];

    private TestServer(GameService server, GameServerOptions options, ManualTimeSource time, StringWriter log, string folder)
    {
        Server = server;
        Options = options;
        Time = time;
        Log = log;
        Folder = folder;
    }

    internal GameService Server { get; }
    /// <summary>The server's settings; the hall reads some of them as it goes (password iterations).</summary>
    public GameServerOptions Options { get; }
    public ManualTimeSource Time { get; }
    public StringWriter Log { get; }
    public string Folder { get; }
    public int Port => Server.Port;

    public static TestServer Start(Action<GameServerOptions>? configure = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "korvane-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var options = new GameServerOptions { Port = 0, GameDb = Path.Combine(folder, "games.db"), PingInterval = TimeSpan.FromHours(1) };
        configure?.Invoke(options);
        var time = new ManualTimeSource();
        var log = new StringWriter();
        var server = new GameService(options, log, null, time);
        server.Start();
        return new TestServer(server, options, time, log, folder);
    }

    public async Task<GameClient> Player(string name, string password = "")
    {
        var c = await GameClient.SignedIn(Port, name, password);
        lock (_clients) _clients.Add(c);
        return c;
    }

    public async Task<GameClient> Anonymous()
    {
        var c = await GameClient.Connect(Port);
        lock (_clients) _clients.Add(c);
        return c;
    }

    /// <summary>Waits until the hall has handled everything posted so far.</summary>
    public Task Settle() => Server.OnHall(() => { });

    /// <summary>Moves the clock, then waits until the alarms it fired have been handled.</summary>
    public async Task Advance(double seconds)
    {
        await Settle();
        Time.Advance(seconds);
        await Settle();
    }

    private bool _stopped;

    /// <summary>Stops the server and its clients, leaving the database folder.</summary>
    public async Task StopServer()
    {
        if (_stopped) return;
        _stopped = true;
        foreach (var c in _clients) await c.DisposeAsync();
        await Server.DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await StopServer();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
