/*
 * Speaks the wire protocol to a GameService inside the test process, over a plain socket and
 * without a client class. Connect starts the server and opens the link, Login goes through
 * greeting, login and welcome, and NextCall turns the incoming stream into one call at a time. The
 * order is fixed: Send and the reading methods need the stream that Connect sets. Pings depend on
 * a channel instead of the clock, so a test decides when one is due. What the server logs goes to
 * a shared writer and is checked as well.
 */
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;
using Korvane.GameServer;
using Korvane.Wire;

namespace Korvane.GameServer.Tests;

public sealed class ProtocolTests : IAsyncLifetime
{
    /// <summary>
    /// Bounds the waits for the server, so that a missing answer fails the test instead of hanging
    /// it.
    /// </summary>
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(20);
    private readonly StringWriter _log = new();
    /// <summary>
    /// One item lets one wait for a ping end. The channel is unbounded, so TryWrite succeeds at
    /// once whether or not the server is waiting yet.
    /// </summary>
    private readonly Channel<bool> _pingDue = Channel.CreateUnbounded<bool>();
    private GameService? _server;
    private TcpClient? _client;
    private NetworkStream? _stream;
    private readonly ReceiveStore _store = new();
    /// <summary>
    /// One read can complete several frames; those not yet asked for wait here in the order of
    /// their arrival.
    /// </summary>
    private readonly Queue<byte[]> _bodies = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Either may still be null when a test failed before or during Connect.
        _client?.Dispose();
        if (_server != null) await _server.DisposeAsync();
    }

    /// <summary>PINGs are sent when the test says so, never by the clock.</summary>
    private async Task PingDue(CancellationToken ct) => await _pingDue.Reader.ReadAsync(ct);

    private async Task Connect(bool hex = false)
    {
        // Port 0 asks for a free port, so the real number is read from the server only after
        // Start.
        _server = new GameService(new GameServerOptions { Port = 0, HexTrace = hex }, _log, PingDue);
        _server.Start();
        _client = new TcpClient();
        await _client.ConnectAsync("127.0.0.1", _server.Port);
        _stream = _client.GetStream();
    }

    private async Task Send(byte[] bytes) => await _stream!.WriteAsync(bytes);

    private async Task<string> ReadText(int count)
    {
        var b = new byte[count];
        await _stream!.ReadExactlyAsync(b).AsTask().WaitAsync(HangGuard);
        return Encoding.UTF8.GetString(b);
    }

    /// <summary>The next call from the server, or null when it closed the connection.</summary>
    private async Task<(string Name, List<object?> Args)?> NextCall()
    {
        var buffer = new byte[8192];
        while (_bodies.Count == 0)
        {
            // A read may end in the middle of a frame; the store keeps the part, and the loop
            // reads on until at least one body is complete.
            int n = await _stream!.ReadAsync(buffer).AsTask().WaitAsync(HangGuard);
            if (n < 1) return null;
            _store.Append(buffer, n, _bodies.Enqueue);
        }
        var body = _bodies.Dequeue();
        // The first element is the call's name and the second the position in the body where its
        // arguments begin.
        var fun = Cmd.CreateFun(body, 0);
        return ((string)fun[0], Cmd.OnArgs(body, (int)fun[1], body.Length)!);
    }

    private async Task Login()
    {
        await Send(Encoding.UTF8.GetBytes("Normal-Socket"));
        // ONSOCKETCONNECT is 15 bytes long and comes bare, without a length in front, so it is
        // read by count; what follows is framed and goes through NextCall.
        Assert.Equal("ONSOCKETCONNECT", await ReadText(15));
        await Send(Cmd.CreateCmd(true, "LoginUser", "CGONETCMD"));
        Assert.Equal("GOODLUCK", (await NextCall())?.Name);
        var welcome = await NextCall();
        Assert.Equal("OnWelcome", welcome?.Name);
        Assert.Equal([GameServerOptions.DefaultWelcome], welcome!.Value.Args);
    }

    [Fact]
    public async Task Session_answers_greeting_login_demonstration_calls_and_pings()
    {
        await Connect();
        await Login();

        // One value of each kind the test covers: whole number, text beyond ASCII, fraction,
        // nested list and bytes. They must return with their types, not just their looks.
        await Send(Cmd.CreateCmd(false, "Echo", 7, "围棋", 2.5, new List<object> { 1, "x" }, new byte[] { 1, 2 }));
        var echo = await NextCall();
        Assert.Equal("OnEcho", echo?.Name);
        Assert.Equal(7, echo!.Value.Args[0]);
        Assert.Equal("围棋", echo.Value.Args[1]);
        Assert.Equal(2.5, echo.Value.Args[2]);
        Assert.Equal([1, "x"], Assert.IsType<List<object?>>(echo.Value.Args[3]));
        Assert.Equal([1, 2], Assert.IsType<byte[]>(echo.Value.Args[4]));

        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await Send(Cmd.CreateCmd(true, "GetServerTime"));
        var time = await NextCall();
        Assert.Equal("OnServerTime", time?.Name);
        Assert.True(DateTimeOffset.TryParse((string)time!.Value.Args[0]!, out _));
        // The server's time is in milliseconds since 1970. It may lie up to a second before the
        // moment noted here and up to a minute after it.
        Assert.InRange((double)time.Value.Args[1]!, before - 1000, before + 60_000);

        // answered PINGs keep the connection
        for (int i = 0; i < 2; i++)
        {
            // Two rounds are needed: a first ping left uncounted would show only when the second
            // came due, by the closing of the connection.
            _pingDue.Writer.TryWrite(true);
            var ping = await NextCall();
            Assert.Equal("PING", ping?.Name);
            Assert.Empty(ping!.Value.Args);
            await Send(Cmd.CreateCmd(true, "PING"));
            // calls are handled in order: once the echo is back, the answer has been counted
            await Send(Cmd.CreateCmd(true, "Echo"));
            Assert.Equal("OnEcho", (await NextCall())?.Name);
        }
        // The unknown call has no answer to wait for. As calls are handled in order, the echo
        // behind it shows that it was passed over and the log line written.
        await Send(Cmd.CreateCmd(true, "NoSuchCall"));
        await Send(Cmd.CreateCmd(true, "Echo"));
        Assert.Equal("OnEcho", (await NextCall())?.Name);
        Assert.Contains("unknown call \"NoSuchCall\" ignored", _log.ToString());
    }

    [Fact]
    public async Task An_unanswered_ping_closes_the_connection()
    {
        await Connect();
        await Login();
        _pingDue.Writer.TryWrite(true);
        Assert.Equal("PING", (await NextCall())?.Name);
        // The first ping is left unanswered on purpose. The server notices when the next is due,
        // and closes instead of sending it, so NextCall returns null.
        _pingDue.Writer.TryWrite(true);
        Assert.Null(await NextCall());
        Assert.Contains("PING not answered, closing", _log.ToString());
    }

    /// <summary>
    /// The cases fail at different stages: the first at the greeting, the others after a good one.
    /// Four bytes 0xFF read as a signed length give -1.
    /// </summary>
    public static TheoryData<string, byte[]> BadOpenings => new()
    {
        { "bad greeting", Encoding.UTF8.GetBytes("Hello-Socket!") },
        { "bad login", [.. Encoding.UTF8.GetBytes("Normal-Socket"), .. Cmd.CreateCmd(true, "LoginUser", "WRONG")] },
        { "not a call", [.. Encoding.UTF8.GetBytes("Normal-Socket"), 4, 0, 0, 0, 0, 0, 0, 0, 1, 0, 1, 0, 0, 0] },
        { "negative length", [.. Encoding.UTF8.GetBytes("Normal-Socket"), 0xFF, 0xFF, 0xFF, 0xFF, 0] },
    };

    [Theory]
    [MemberData(nameof(BadOpenings))]
    public async Task A_bad_opening_closes_the_connection(string _, byte[] opening)
    {
        await Connect();
        await Send(opening);
        var rest = new MemoryStream();
        // The copy ends only when the server closes the link, so finishing within the guard is
        // itself the main check.
        await _stream!.CopyToAsync(rest).WaitAsync(HangGuard);
        var text = Encoding.UTF8.GetString(rest.ToArray());
        // A bad greeting gets no reply, while the other openings may have had the greeting's.
        // Anything more, such as GOODLUCK, would mean that the login went through.
        Assert.True(text is "" or "ONSOCKETCONNECT", text);
    }

    [Fact]
    public async Task Hex_trace_logs_both_directions()
    {
        await Connect(hex: true);
        await Login();
        var log = _log.ToString();
        // The arrows are seen from the server: << marks bytes it received and >> bytes it sent.
        Assert.Contains("[game 1] << " + Convert.ToHexString(Encoding.UTF8.GetBytes("Normal-Socket")), log);
        Assert.Contains("[game 1] >> " + Convert.ToHexString(Encoding.UTF8.GetBytes("ONSOCKETCONNECT")), log);
        Assert.Contains("[game 1] login \"LoginUser\"", log);
    }
}
