using System.Buffers.Binary;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Text;
using System.Threading.Channels;
using Korvane.GameServer.Clocks;
using Korvane.GameServer.Logging;
using Korvane.GameServer.Threading;
using Korvane.Wire;

namespace Korvane.GameServer;

/// <summary>
/// One client connection: the text greeting, the login call, "GOODLUCK", then calls in both
/// directions and the "PING" keep-alive. A breach of the protocol closes the connection; a frame over
/// the size limit or a flood of calls is answered with OnError first.
/// </summary>
internal sealed class GameSession : IHeldSend
{
    private const string Greeting = Handshake.Greeting;
    private const string GreetingReply = Handshake.GreetingReply;
    private const string LoginArgument = Handshake.LoginArgument;
    private const string LoginDone = Handshake.LoginDone;
    private const string Ping = Handshake.Ping;
    private const string SignInCall = "SignIn";

    private static readonly byte[] CloseMarker = [];

    private readonly int _id;
    private readonly TcpClient _client;
    private Stream _stream;
    private readonly TlsCertificate? _tls;
    private readonly GameServerOptions _options;
    private readonly Func<CancellationToken, Task> _pingDue;
    private readonly TextWriter _log;
    private readonly IGameHall _hall;
    private readonly ITimeSource _time;
    private readonly Channel<byte[]> _out = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly byte[] _in = new byte[8192];
    private readonly CallNames _names = new();
    private readonly double[] _callTimes;
    private int _inStart, _inEnd, _calls;
    private int _pingsUnanswered;

    /// <param name="refusal">when set, the connection is over a limit: it is told so in words once the link is
    /// open, and closed</param>
    public GameSession(int id, TcpClient client, GameServerOptions options, Func<CancellationToken, Task> pingDue, TextWriter log,
        IGameHall hall, ITimeSource time, string? refusal = null, TlsCertificate? tls = null, Metrics.ServerMetrics? metrics = null)
    {
        _id = id;
        _metrics = metrics;
        _tls = tls;
        _refusal = refusal;
        Address = (client.Client.RemoteEndPoint as System.Net.IPEndPoint)?.Address.ToString() ?? "";
        _client = client;
        _client.NoDelay = true;
        _stream = client.GetStream();
        _options = options;
        _pingDue = pingDue;
        _log = log;
        _hall = hall;
        _time = time;
        _callTimes = new double[Math.Max(1, options.MaxCallsPerSecond)];
    }

    private readonly string? _refusal;
    private readonly Metrics.ServerMetrics? _metrics;

    public int Id => _id;

    /// <summary>The client's IP address as text.</summary>
    public string Address { get; }

    private long _queuedBytes;

    /// <summary>Queues a frame; frames go out whole and in order. Any thread. A client that lets more than
    /// <see cref="GameServerOptions.MaxQueuedBytes"/> pile up unread is closed.</summary>
    public void Send(byte[] frame)
    {
        if (SendHold.Holding)
        {
            lock (_held)
            {
                if (_held.Count == 0) SendHold.Kept(this);
                _held.Add(frame);
            }
            return;
        }
        Queue(frame);
    }

    private readonly List<byte[]> _held = [];

    /// <summary>The frames kept back during a hold, as one piece for the writer.</summary>
    void IHeldSend.Release()
    {
        byte[] frames;
        lock (_held)
        {
            if (_held.Count == 0) return;
            if (_held.Count == 1) frames = _held[0];
            else
            {
                frames = new byte[_held.Sum(f => f.Length)];
                int at = 0;
                foreach (var f in _held)
                {
                    f.CopyTo(frames, at);
                    at += f.Length;
                }
            }
            _held.Clear();
        }
        Queue(frames);
    }

    private void Queue(byte[] frame)
    {
        if (Interlocked.Add(ref _queuedBytes, frame.Length) > _options.MaxQueuedBytes)
        {
            if (_out.Writer.TryComplete()) Say($"the client does not read what it is sent (over {_options.MaxQueuedBytes} bytes waiting), closing");
            _client.Close();
            return;
        }
        if (!_out.Writer.TryWrite(frame)) Interlocked.Add(ref _queuedBytes, -frame.Length);
    }

    /// <summary>Closes the connection once everything queued before has gone out.</summary>
    public void CloseAfterSending()
    {
        ((IHeldSend)this).Release(); // what was sent before goes first
        _out.Writer.TryWrite(CloseMarker);
        _out.Writer.TryComplete();
    }

    public async Task RunAsync(CancellationToken stop)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(stop);
        Task? writes = null, pings = null;
        bool linked = false;
        try
        {
            if (!await HandshakeAsync(cts.Token)) return;
            if (_refusal != null)
            {
                Say("refused: " + _refusal);
                _metrics?.Refused("connection", "limit");
                Send(Cmd.CreateCmd(false, "OnError", "connection", _refusal));
                CloseAfterSending();
                await WriteLoopAsync(cts.Token);
                return;
            }
            _hall.Connected(_id, Address);
            linked = true;
            writes = WriteLoopAsync(cts.Token);
            pings = PingLoopAsync(cts.Token);
            await ReadCallsAsync(cts.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or InvalidDataException or FrameTooBigException)
        {
            Say("closed: " + e.Message);
        }
        finally
        {
            if (linked) _hall.Disconnected(_id);
            _out.Writer.TryComplete();
            if (writes != null) await writes.WaitAsync(TimeSpan.FromSeconds(5), CancellationToken.None).ContinueWith(_ => { }, TaskScheduler.Default);
            await cts.CancelAsync();
            if (pings != null) await pings;
            _client.Dispose();
        }
    }

    /// <summary>The greeting and the login call, within <see cref="GameServerOptions.HandshakeSeconds"/>: a
    /// connection that stalls on the way is closed.</summary>
    private async Task<bool> HandshakeAsync(CancellationToken stop)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(stop);
        deadline.CancelAfter(TimeSpan.FromSeconds(_options.HandshakeSeconds));
        try
        {
            return await HandshakeStepsAsync(deadline.Token);
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            Say($"no greeting and login within {_options.HandshakeSeconds} s, closing");
            return false;
        }
    }

    private async Task<bool> HandshakeStepsAsync(CancellationToken ct)
    {
        if (_tls != null)
        {
            var ssl = new System.Net.Security.SslStream(_stream, leaveInnerStreamOpen: false);
            _stream = ssl;
            try
            {
                await ssl.AuthenticateAsServerAsync(new System.Net.Security.SslServerAuthenticationOptions
                {
                    ServerCertificateContext = _tls.Context,
                    EnabledSslProtocols = System.Security.Authentication.SslProtocols.Tls12 | System.Security.Authentication.SslProtocols.Tls13,
                }, ct);
            }
            catch (Exception e) when (e is System.Security.Authentication.AuthenticationException or IOException)
            {
                Say("TLS handshake failed: " + e.Message);
                return false;
            }
        }
        var greeting = new byte[Greeting.Length];
        await _stream.ReadExactlyAsync(greeting, ct);
        Trace("<<", greeting, greeting.Length);
        if (Encoding.UTF8.GetString(greeting) != Greeting)
        {
            Say("bad greeting, closing");
            return false;
        }
        var reply = Encoding.UTF8.GetBytes(GreetingReply);
        Trace(">>", reply, reply.Length);
        await _stream.WriteAsync(reply, ct);

        // nothing more is sent until the login call is in, so the reply stays alone in its read
        var login = await ReadOneCallAsync(ct);
        if (login is not var (name, args) || args.Count != 1 || args[0] as string != LoginArgument)
        {
            Say("bad login call, closing");
            return false;
        }
        Say($"login {LogText.Quote(name)}");
        Send(Cmd.CreateCmd(true, LoginDone));
        if (_options.Welcome is { } welcome) Send(Cmd.CreateCmd(false, GameCalls.WelcomeCall, welcome));
        return true;
    }

    /// <summary>The next call from the client, or null when the connection ended.</summary>
    // the reading steps wait for bytes on almost every call: their state is kept in pooled boxes, not made anew each time
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<(string Name, List<object?> Args)?> ReadOneCallAsync(CancellationToken ct)
    {
        if (await ReadFrameAsync(ct) is not var (body, at, length)) return null;
        // a frame that fits the receive buffer is read where it lies; only a bigger one has a body of its own
        if (ReferenceEquals(body, _in)) _inStart += length;
        int end = at + length;
        var callName = _names.Read(body, at, end, out int argStart, out int declared)
            ?? throw new InvalidDataException("a call must start with its name");
        if (FrameShape.Check(body, argStart, end) is { } wrong) throw new InvalidDataException(wrong);
        var args = Cmd.OnArgs(body, argStart, end) ?? throw new InvalidDataException("unknown value tag");
        // the count before the values says how many follow the name: a frame that says otherwise is not one
        // this server or any client of ours writes
        if (declared != args.Count)
            throw new InvalidDataException($"the frame declares {declared} values and holds {args.Count}");
        if (_options.HexTrace) TraceFrame(body.AsSpan(at, length).ToArray(), callName);
        return (callName, args);
    }

    /// <summary>Thrown for a frame over the size limit; the connection is told and closed.</summary>
    private sealed class FrameTooBigException(int length, int limit)
        : Exception($"a frame of {length} bytes is over the limit of {limit}");

    /// <summary>The next frame's body: in the receive buffer when it fits there (the caller moves past it), else in
    /// an array of its own; null when the connection ended.</summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<(byte[] Body, int At, int Length)?> ReadFrameAsync(CancellationToken ct)
    {
        while (_inEnd - _inStart < 4)
            if (!await FillAsync(ct)) return null;
        int length = BinaryPrimitives.ReadInt32LittleEndian(_in.AsSpan(_inStart, 4));
        if (length < 0) throw new InvalidDataException($"negative frame length {length}");
        if (length > _options.MaxFrameBytes) throw new FrameTooBigException(length, _options.MaxFrameBytes);
        if (length <= _in.Length - 4)
        {
            while (_inEnd - _inStart < 4 + length)
                if (!await FillAsync(ct)) return null;
            _inStart += 4;
            return (_in, _inStart, length);
        }
        _inStart += 4;
        // the body grows as its bytes come: an announced length costs nothing until the bytes are sent
        var body = new byte[Math.Min(length, Math.Max(_in.Length, _inEnd - _inStart))];
        int have = Math.Min(length, _inEnd - _inStart);
        _in.AsSpan(_inStart, have).CopyTo(body);
        _inStart += have;
        while (have < length)
        {
            if (have == body.Length) Array.Resize(ref body, (int)Math.Min(length, 2L * body.Length));
            int n = await _stream.ReadAsync(body.AsMemory(have), ct);
            if (n < 1) return null;
            have += n;
        }
        return (body, 0, length);
    }

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<bool> FillAsync(CancellationToken ct)
    {
        if (_inStart > 0)
        {
            _in.AsSpan(_inStart, _inEnd - _inStart).CopyTo(_in);
            _inEnd -= _inStart;
            _inStart = 0;
        }
        int n = await _stream.ReadAsync(_in.AsMemory(_inEnd), ct);
        if (n < 1) return false;
        _inEnd += n;
        return true;
    }

    private async Task ReadCallsAsync(CancellationToken ct)
    {
        while (true)
        {
            (string Name, List<object?> Args)? call;
            try
            {
                call = await ReadOneCallAsync(ct);
            }
            catch (FrameTooBigException e)
            {
                RefuseAndClose("frame", e.Message);
                return;
            }
            catch (InvalidDataException e)
            {
                RefuseAndClose("frame", e.Message);
                return;
            }
            if (call is not var (name, args)) break;
            if (Flooding())
            {
                RefuseAndClose("flood", $"more than {_options.MaxCallsPerSecond} calls in a second");
                return;
            }
            if (name == Ping)
            {
                Interlocked.Exchange(ref _pingsUnanswered, 0);
                continue;
            }
            if (name == SignInCall)
            {
                // the next call waits until the sign-in is settled
                try
                {
                    await _hall.SignIn(_id, args);
                }
                catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException)
                {
                    Say("sign-in failed: " + e.Message);
                    Send(Cmd.CreateCmd(false, "OnError", SignInCall, "the account could not be checked"));
                }
                continue;
            }
            if (_hall.Answers(name))
            {
                _hall.Call(_id, name, args);
                continue;
            }
            var reply = GameCalls.Answer(name, args, DateTimeOffset.UtcNow);
            if (reply == null)
            {
                // once per name and connection, for a few names: a client cannot fill the log with them
                if (_unknown.Count < 8 && _unknown.Add(name)) Say($"unknown call {LogText.Quote(name)} ignored");
                continue;
            }
            Send(reply);
        }
        Say("client closed");
    }

    /// <summary>True when this call is one more than the limit within the last second.</summary>
    private bool Flooding()
    {
        double now = _time.Now;
        int slot = _calls++ % _callTimes.Length;
        bool flood = _calls > _callTimes.Length && now - _callTimes[slot] < 1.0;
        _callTimes[slot] = now;
        return flood;
    }

    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);
    private long _writingSince; // when the write under way began (a Stopwatch timestamp), or 0

    /// <summary>Closes the connection when one write has been waiting on the client for longer than
    /// <see cref="GameServerOptions.WriteStallSeconds"/>. Called now and then from any thread.</summary>
    public void CheckStall()
    {
        long since = Volatile.Read(ref _writingSince);
        if (since == 0 || System.Diagnostics.Stopwatch.GetElapsedTime(since).TotalSeconds < _options.WriteStallSeconds) return;
        Say($"the client took nothing for {_options.WriteStallSeconds} s, closing");
        _client.Close();
    }
    private void RefuseAndClose(string what, string reason)
    {
        Say($"{what}: {reason}, closing");
        _metrics?.Refused(what, "closed");
        Send(Cmd.CreateCmd(false, "OnError", what, reason));
        CloseAfterSending();
    }

    private async Task WriteLoopAsync(CancellationToken ct)
    {
        var pending = new MemoryStream();
        try
        {
            while (await _out.Reader.WaitToReadAsync(ct))
            {
                bool close = false;
                ReadOnlyMemory<byte> chunk = default;
                if (_out.Reader.TryRead(out var first))
                {
                    if (ReferenceEquals(first, CloseMarker)) close = true;
                    else
                    {
                        Interlocked.Add(ref _queuedBytes, -first.Length);
                        chunk = first;
                    }
                }
                // a frame alone goes out as it is; frames waiting together are written in one go
                if (!close && _out.Reader.TryPeek(out _))
                {
                    pending.SetLength(0);
                    pending.Write(chunk.Span);
                    while (pending.Length < 64 * 1024 && _out.Reader.TryRead(out var frame))
                    {
                        if (ReferenceEquals(frame, CloseMarker))
                        {
                            close = true;
                            break;
                        }
                        pending.Write(frame);
                        Interlocked.Add(ref _queuedBytes, -frame.Length);
                    }
                    chunk = pending.GetBuffer().AsMemory(0, (int)pending.Length);
                }
                if (chunk.Length > 0)
                {
                    if (_options.HexTrace) Trace(">>", chunk.ToArray(), chunk.Length);
                    // watched by CheckStall: a client that takes nothing for long is gone, whatever it still sends
                    Volatile.Write(ref _writingSince, System.Diagnostics.Stopwatch.GetTimestamp());
                    await _stream.WriteAsync(chunk, ct);
                    Volatile.Write(ref _writingSince, 0);
                }
                if (close)
                {
                    _client.Client.Shutdown(SocketShutdown.Both);
                    _client.Close();
                    return;
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // the read side reports the end of the connection
            _client.Close();
        }
    }

    private async Task PingLoopAsync(CancellationToken ct)
    {
        try
        {
            while (true)
            {
                await _pingDue(ct);
                if (Interlocked.Increment(ref _pingsUnanswered) > 1)
                {
                    Say("PING not answered, closing");
                    _client.Close();
                    return;
                }
                Send(Cmd.CreateCmd(true, Ping));
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // the connection is going away; the read side reports it
        }
    }

    private void Trace(string direction, byte[] bytes, int count, int offset = 0)
    {
        if (_options.HexTrace) Say(direction + " " + Convert.ToHexString(bytes, offset, count));
    }

    /// <summary>A client frame as hex, its length first; the password of a sign-in shows as asterisks.</summary>
    private void TraceFrame(byte[] body, string name)
    {
        var shown = body;
        if (name == SignInCall && PasswordSpan(body) is var (at, count) && count > 0)
        {
            shown = (byte[])body.Clone();
            shown.AsSpan(at, count).Fill((byte)'*');
        }
        var length = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(length, body.Length);
        Say("<< " + Convert.ToHexString(length) + Convert.ToHexString(shown));
    }

    /// <summary>Where the second value (the password) of a sign-in body lies, when it is a text.</summary>
    private static (int At, int Count)? PasswordSpan(byte[] body)
    {
        if (!Cmd.ReadCall(body, 0, out _, out int p, out int count) || count < 2) return null;
        for (int value = 0; value < 2; value++)
        {
            if (p + 6 > body.Length || Cmd.ReadInt16(body, p) != Cmd.TagString) return null;
            int n = Cmd.ReadInt(body, p + 2);
            if (n < 0 || p + 6 + n > body.Length) return null;
            if (value == 1) return (p + 6, n);
            p += 6 + n;
        }
        return null;
    }

    private void Say(string text) => _log.WriteLine($"[game {_id}] {text}");
}
