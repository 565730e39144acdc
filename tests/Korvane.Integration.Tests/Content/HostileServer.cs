/*
 * Plays the server side of a length-prefixed binary protocol over loopback, so that a test decides
 * which calls the client receives. Construction starts listening and launches an accept loop; each
 * connection passes a fixed handshake and then gets its own read loop, which records call names
 * and answers the login and SignIn by itself. Test calls and these automatic answers share one
 * sending path, which writes to the most recently greeted connection. Sending therefore works only
 * once a client has finished the handshake.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Korvane.Integration.Tests.Content;

/// <summary>
/// A game server of its own on loopback that says whatever a test tells it: the greeting and the
/// login as the protocol has them, every SignIn accepted, then any call with any values (frames made
/// here, not by the client's codec). It keeps the names of the calls the client sent.
/// </summary>
internal sealed class HostileServer : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which is known only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Guarded by locking the list itself, because read loops add to it while the test thread
    /// counts.
    /// </summary>
    private readonly List<string> _received = [];
    private NetworkStream? _stream;
    private readonly Task _accepting;

    public HostileServer()
    {
        // Must precede Accept, which runs synchronously up to its first await and needs a started
        // listener.
        _listener.Start();
        _accepting = Accept();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>How many calls of that name the client has sent so far.</summary>
    public int Received(string name)
    {
        lock (_received) return _received.Count(n => n == name);
    }

    private async Task Accept()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var tcp = await _listener.AcceptTcpClientAsync(_stop.Token);
                tcp.NoDelay = true;
                var stream = tcp.GetStream();
                // Exactly 13 bytes are awaited and their content is not checked; a shorter
                // greeting would leave the loop waiting here.
                var greeting = new byte[13];
                await stream.ReadExactlyAsync(greeting, _stop.Token);
                await stream.WriteAsync("ONSOCKETCONNECT"u8.ToArray(), _stop.Token);
                // Set before Read starts, because Read replies through Send, which uses this
                // field.
                _stream = stream;
                // Not awaited, so the loop can go on to accept another connection.
                _ = Read(stream);
            }
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
    }

    /// <summary>
    /// Handles one connection until it closes or the server stops; either surfaces as one of the
    /// exceptions caught below.
    /// </summary>
    private async Task Read(NetworkStream stream)
    {
        var head = new byte[4];
        var first = true;
        try
        {
            while (true)
            {
                await stream.ReadExactlyAsync(head, _stop.Token);
                var body = new byte[BinaryPrimitives.ReadInt32LittleEndian(head)];
                await stream.ReadExactlyAsync(body, _stop.Token);
                // count, then the name: tag 2, byte count, bytes
                var n = BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(6));
                var name = Encoding.UTF8.GetString(body, 10, n);
                lock (_received) _received.Add(name);
                if (first)
                {
                    // the login call, whatever its name
                    first = false;
                    await Send("GOODLUCK");
                    await Send("OnWelcome", "hostile");
                }
                else if (name == "SignIn")
                {
                    // Skips the name and the next value's 2-byte tag. For "SignIn" n is 6, so the
                    // length is at 18 and the text at 22.
                    var at = 10 + n + 2;
                    var len = BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(at));
                    await Send("OnSignIn", 1, Encoding.UTF8.GetString(body, at + 4, len));
                }
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or EndOfStreamException or ObjectDisposedException) { }
    }

    /// <summary>Sends one call: int as a 32-bit integer, double, string, and object?[] as a list.</summary>
    public async Task Send(string name, params object?[] values)
    {
        // Built completely before anything is written, so a value without a wire form throws with
        // nothing sent.
        var body = new MemoryStream();
        Int(body, values.Length);
        Value(body, name);
        foreach (var v in values) Value(body, v);
        // The prefix counts the body without its own 4 bytes: "PING" without values has a 14-byte
        // body in an 18-byte frame.
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, (int)body.Length);
        body.ToArray().CopyTo(frame, 4);
        var stream = _stream ?? throw new InvalidOperationException("no client");
        await stream.WriteAsync(frame);
    }

    private static void Int(Stream s, int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        s.Write(b);
    }

    private static void Tag(Stream s, short tag)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteInt16LittleEndian(b, tag);
        s.Write(b);
    }

    private static void Value(Stream s, object? v)
    {
        switch (v)
        {
            case int i:
                Tag(s, 1);
                Int(s, i);
                break;
            case double d:
                Tag(s, 3);
                Span<byte> b = stackalloc byte[8];
                BinaryPrimitives.WriteDoubleLittleEndian(b, d);
                s.Write(b);
                break;
            case string t:
                Tag(s, 2);
                // The length is in UTF-8 bytes, not characters: "我" is written with length 3.
                var bytes = Encoding.UTF8.GetBytes(t);
                Int(s, bytes.Length);
                s.Write(bytes);
                break;
            case object?[] list:
                // A list is prefixed with its size in bytes, not its item count, so the items are
                // encoded first. Three ints take 6 bytes each, giving a length of 18.
                var inner = new MemoryStream();
                foreach (var item in list) Value(inner, item);
                Tag(s, 10);
                Int(s, (int)inner.Length);
                inner.WriteTo(s);
                break;
            default:
                // Null also ends here, since no type pattern matches it.
                throw new ArgumentException("no wire form for " + v);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling first ends the pending accept, so awaiting the loop below returns; the token
        // source is disposed only after that.
        await _stop.CancelAsync();
        _listener.Stop();
        _stream?.Dispose();
        try { await _accepting; } catch (OperationCanceledException) { }
        _stop.Dispose();
    }
}
