using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;
using Korvane.GameServer.Clocks;
using Korvane.GameServer.Hall;
using Korvane.Wire;

namespace Korvane.GameServer;

/// <summary>
/// One client connection: the text greeting, the login call, "GOODLUCK", then calls in both
/// directions and the "PING" keep-alive. A breach of the protocol closes the connection; a frame over
/// the size limit or a flood of calls is answered with OnError first.
/// </summary>
internal sealed class GameSession
{
    private const string Greeting = Handshake.Greeting;
    private const string GreetingReply = Handshake.GreetingReply;
    private const string LoginArgument = Handshake.LoginArgument;
    private const string LoginDone = Handshake.LoginDone;
    private const string Ping = Handshake.Ping;

    private static readonly byte[] CloseMarker = [];

    private readonly int _id;
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;
    private readonly GameServerOptions _options;
    private readonly Func<CancellationToken, Task> _pingDue;
    private readonly TextWriter _log;
    private readonly GameHall _hall;
    private readonly ITimeSource _time;
    private readonly Channel<byte[]> _out = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly byte[] _in = new byte[8192];
    private readonly double[] _callTimes;
    private int _inStart, _inEnd, _calls;
    private int _pingsUnanswered;
    private volatile bool _closed;

    public GameSession(int id, TcpClient client, GameServerOptions options, Func<CancellationToken, Task> pingDue, TextWriter log,
        GameHall hall, ITimeSource time)
    {
        _id = id;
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

    /// <summary>The signed-in player; the hall's thread alone reads and sets it.</summary>
    public Player? Player { get; set; }

    /// <summary>The games this connection watches; the hall's thread alone touches it.</summary>
    public HashSet<Hall.Game> Watching { get; } = [];

    public bool Closed => _closed;

    /// <summary>Frames queued for a client that does not read: past this the connection is closed.</summary>
    public const int MaxQueuedFrames = 20_000;

    private int _queued;

    /// <summary>Queues a frame; frames go out whole and in order. Any thread.</summary>
    public void Send(byte[] frame)
    {
        if (Interlocked.Increment(ref _queued) > MaxQueuedFrames)
        {
            if (_out.Writer.TryComplete()) Say("the client does not read what it is sent, closing");
            _client.Close();
            return;
        }
        _out.Writer.TryWrite(frame);
    }

    /// <summary>Closes the connection once everything queued before has gone out.</summary>
    public void CloseAfterSending()
    {
        _out.Writer.TryWrite(CloseMarker);
        _out.Writer.TryComplete();
    }

    public async Task RunAsync(CancellationToken stop)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(stop);
        Task? writes = null, pings = null;
        try
        {
            if (!await HandshakeAsync(cts.Token)) return;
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
            _closed = true;
            _hall.Disconnected(this);
            _out.Writer.TryComplete();
            if (writes != null) await writes.WaitAsync(TimeSpan.FromSeconds(5), CancellationToken.None).ContinueWith(_ => { }, TaskScheduler.Default);
            await cts.CancelAsync();
            if (pings != null) await pings;
            _client.Dispose();
        }
    }

    private async Task<bool> HandshakeAsync(CancellationToken ct)
    {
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
        Say($"login \"{name}\"");
        Send(Cmd.CreateCmd(true, LoginDone));
        if (_options.Welcome is { } welcome) Send(Cmd.CreateCmd(false, GameCalls.WelcomeCall, welcome));
        return true;
    }

    /// <summary>The next call from the client, or null when the connection ended.</summary>
    private async Task<(string Name, List<object?> Args)?> ReadOneCallAsync(CancellationToken ct)
    {
        var body = await ReadFrameAsync(ct);
        if (body == null) return null;
        var fun = body.Length >= 10 ? Cmd.CreateFun(body, 0) : [];
        if (fun.Count != 3) throw new InvalidDataException("a call must start with its name");
        var args = Cmd.OnArgs(body, (int)fun[1], body.Length) ?? throw new InvalidDataException("unknown value tag");
        return ((string)fun[0], args);
    }

    /// <summary>Thrown for a frame over the size limit; the connection is told and closed.</summary>
    private sealed class FrameTooBigException(int length, int limit)
        : Exception($"a frame of {length} bytes is over the limit of {limit}");

    private async Task<byte[]?> ReadFrameAsync(CancellationToken ct)
    {
        while (_inEnd - _inStart < 4)
            if (!await FillAsync(ct)) return null;
        int length = BinaryPrimitives.ReadInt32LittleEndian(_in.AsSpan(_inStart, 4));
        if (length < 0) throw new InvalidDataException($"negative frame length {length}");
        if (length > _options.MaxFrameBytes) throw new FrameTooBigException(length, _options.MaxFrameBytes);
        _inStart += 4;
        var body = new byte[length];
        int have = Math.Min(length, _inEnd - _inStart);
        _in.AsSpan(_inStart, have).CopyTo(body);
        _inStart += have;
        while (have < length)
        {
            int n = await _stream.ReadAsync(body.AsMemory(have), ct);
            if (n < 1) return null;
            Trace("<<", body, n, have);
            have += n;
        }
        return body;
    }

    private async Task<bool> FillAsync(CancellationToken ct)
    {
        if (_inStart > 0)
        {
            _in.AsSpan(_inStart, _inEnd - _inStart).CopyTo(_in);
            _inEnd -= _inStart;
            _inStart = 0;
        }
        int n = await _stream.ReadAsync(_in.AsMemory(_inEnd), ct);
        if (n < 1) return false;
        Trace("<<", _in, n, _inEnd);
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
            if (name == GameHall.SignInCall)
            {
                // the next call waits until the sign-in is settled
                try
                {
                    await _hall.SignIn(this, args);
                }
                catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
                {
                    Say("sign-in failed: " + e.Message);
                    Send(Cmd.CreateCmd(false, "OnError", GameHall.SignInCall, "the account could not be checked"));
                }
                continue;
            }
            if (GameHall.Answers(name))
            {
                _hall.Call(this, name, args);
                continue;
            }
            var reply = GameCalls.Answer(name, args, DateTimeOffset.UtcNow);
            if (reply == null)
            {
                Say($"unknown call \"{name}\" ignored");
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

    private void RefuseAndClose(string what, string reason)
    {
        Say($"{what}: {reason}, closing");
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
                pending.SetLength(0);
                while (pending.Length < 64 * 1024 && _out.Reader.TryRead(out var frame))
                {
                    if (ReferenceEquals(frame, CloseMarker))
                    {
                        close = true;
                        break;
                    }
                    pending.Write(frame);
                    Interlocked.Decrement(ref _queued);
                }
                if (pending.Length > 0)
                {
                    Trace(">>", pending.GetBuffer(), (int)pending.Length);
                    await _stream.WriteAsync(pending.GetBuffer().AsMemory(0, (int)pending.Length), ct);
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

    private void Say(string text) => _log.WriteLine($"[game {_id}] {text}");
}
