/*
 * Carries one client from the greeting to the close. RunAsync does the handshake, then runs the
 * read loop and the ping loop side by side; when reading ends, it cancels their linked token,
 * waits for the pings and disposes the client. Both loops send through WriteAsync, whose lock lets
 * one write finish before the next, and both touch the unanswered-ping counter. Received bytes
 * pass through a ReceiveStore into a queue of bodies, which are decoded one at a time.
 */
using System.Net.Sockets;
using System.Text;
using Korvane.DevServer.Wire;

namespace Korvane.DevServer.Game;

/// <summary>
/// One client connection: the text greeting, the login call, "GOODLUCK", then calls in both
/// directions and the "PING" keep-alive. Any breach of the protocol closes the connection.
/// </summary>
internal sealed class GameSession
{
    public const string Greeting = "Normal-Socket";
    public const string GreetingReply = "ONSOCKETCONNECT";
    public const string LoginArgument = "CGONETCMD";
    public const string LoginDone = "GOODLUCK";
    public const string Ping = "PING";

    private readonly int _id;
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;
    private readonly GameServerOptions _options;
    private readonly Func<CancellationToken, Task> _pingDue;
    private readonly TextWriter _log;
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private readonly ReceiveStore _store = new();
    /// <summary>
    /// Raised by the ping loop and reset by the read loop, which may run on different threads,
    /// hence the Interlocked calls.
    /// </summary>
    private int _pingsUnanswered;

    public GameSession(int id, TcpClient client, GameServerOptions options, Func<CancellationToken, Task> pingDue, TextWriter log)
    {
        _id = id;
        _client = client;
        _client.NoDelay = true;
        _stream = client.GetStream();
        _options = options;
        _pingDue = pingDue;
        _log = log;
    }

    public async Task RunAsync(CancellationToken stop)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(stop);
        try
        {
            if (!await HandshakeAsync(cts.Token)) return;
            var pings = PingLoopAsync(cts.Token);
            try
            {
                await ReadCallsAsync(cts.Token);
            }
            finally
            {
                // The ping loop has no other signal that reading is over; without the cancel, the
                // await below would hold the closed connection until a later ping failed.
                await cts.CancelAsync();
                await pings;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or InvalidDataException)
        {
            Say("closed: " + e.Message);
        }
        finally
        {
            _client.Dispose();
        }
    }

    private async Task<bool> HandshakeAsync(CancellationToken ct)
    {
        // Exactly 13 bytes are taken, so anything sent right behind the greeting stays in the
        // stream for the call reader. A client that closes earlier causes an EndOfStreamException,
        // an IOException that RunAsync logs.
        var greeting = new byte[Greeting.Length];
        await _stream.ReadExactlyAsync(greeting, ct);
        Trace("<<", greeting, greeting.Length);
        if (Encoding.UTF8.GetString(greeting) != Greeting)
        {
            Say("bad greeting, closing");
            return false;
        }
        await WriteAsync(Encoding.UTF8.GetBytes(GreetingReply), ct);

        // nothing more is sent until the login call is in, so the reply stays alone in its read
        var login = await ReadOneCallAsync(ct);
        // A null login, meaning the connection ended, fails this pattern as well and takes the
        // same path as a wrong call.
        if (login is not var (name, args) || args.Count != 1 || args[0] as string != LoginArgument)
        {
            Say("bad login call, closing");
            return false;
        }
        Say($"login \"{name}\"");
        await WriteAsync(Cmd.CreateCmd(true, LoginDone), ct);
        if (_options.Welcome is { } welcome) await WriteAsync(Cmd.CreateCmd(false, GameCalls.WelcomeCall, welcome), ct);
        return true;
    }

    private readonly Queue<byte[]> _bodies = new();
    private readonly byte[] _readBuffer = new byte[8192];

    /// <summary>The next call from the client, or null when the connection ended.</summary>
    private async Task<(string Name, List<object?> Args)?> ReadOneCallAsync(CancellationToken ct)
    {
        // One read may bring part of a body or several. Reading goes on until a body is queued,
        // and surplus bodies serve the next calls in order without touching the socket.
        while (_bodies.Count == 0)
        {
            int n = await _stream.ReadAsync(_readBuffer, ct);
            if (n < 1) return null;
            Trace("<<", _readBuffer, n);
            _store.Append(_readBuffer, n, _bodies.Enqueue);
        }
        var body = _bodies.Dequeue();
        var fun = Cmd.CreateFun(body, 0);
        if (fun.Count != 3) throw new InvalidDataException("a call must start with its name");
        // Entry 0 of the decoded head is used as the name and entry 1 as the offset where the
        // arguments begin.
        var args = Cmd.OnArgs(body, (int)fun[1], body.Length) ?? throw new InvalidDataException("unknown value tag");
        return ((string)fun[0], args);
    }

    private async Task ReadCallsAsync(CancellationToken ct)
    {
        while (await ReadOneCallAsync(ct) is var (name, args))
        {
            // Only a PING call resets the counter; other traffic does not count as an answer. It
            // gets no reply, or the two sides would echo each other endlessly.
            if (name == Ping)
            {
                Interlocked.Exchange(ref _pingsUnanswered, 0);
                continue;
            }
            var reply = GameCalls.Answer(name, args, DateTimeOffset.UtcNow);
            if (reply == null)
            {
                Say($"unknown call \"{name}\" ignored");
                continue;
            }
            await WriteAsync(reply, ct);
        }
        Say("client closed");
    }

    private async Task PingLoopAsync(CancellationToken ct)
    {
        try
        {
            while (true)
            {
                await _pingDue(ct);
                // The first due time raises 0 to 1 and sends a PING. An answer resets it to 0, so
                // the next round gives 1 again; without one it reaches 2 and the connection
                // closes.
                if (Interlocked.Increment(ref _pingsUnanswered) > 1)
                {
                    Say("PING not answered, closing");
                    // Closing the socket makes the pending read fail, which is how RunAsync learns
                    // of it and cleans up.
                    _client.Close();
                    return;
                }
                await WriteAsync(Cmd.CreateCmd(true, Ping), ct);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // the connection is going away; the read side reports it
        }
    }

    private async Task WriteAsync(byte[] bytes, CancellationToken ct)
    {
        // Waits outside the try, so a cancelled wait does not release a lock it never took.
        await _writeLock.WaitAsync(ct);
        try
        {
            Trace(">>", bytes, bytes.Length);
            await _stream.WriteAsync(bytes, ct);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    private void Trace(string direction, byte[] bytes, int count)
    {
        if (_options.HexTrace) Say(direction + " " + Convert.ToHexString(bytes, 0, count));
    }

    private void Say(string text) => _log.WriteLine($"[game {_id}] {text}");
}
