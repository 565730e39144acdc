using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using Brenmark.Logging;
using Korvane.Configuration;
using Korvane.Wire;

namespace Korvane.Network;

/// <summary>
/// The one TCP connection to the game server, as bytes: it connects, reads, cuts the stream into
/// length-prefixed frames and writes. What the bytes mean (the opening exchange, the calls) is decided on
/// the main thread by whoever receives its <see cref="ISocketEvents"/>; the reports are made on the
/// runtime's I/O threads. Until the receiver ends the text phase, each read is handed over whole and the
/// next one waits for its verdict; from then on reads are cut into frames.
/// </summary>
public sealed class SocketClient
{
    public const int MAX_READ = 8192;

    private TcpClient? client;
    private Stream? outStream;
    private ReceiveStore memStream = new();
    private volatile bool loggedIn;
    private volatile bool _isSendEvent = true;
    private volatile bool _isDisconnect = true;
    private int _connection; // number of the latest connection attempt, counted from 1

    private readonly object _sync = new();      // guards client, outStream, the connection number, the text verdict and the write chain
    private readonly object _readLock = new();  // serialises the read path and the receive store
    private readonly ISocketEvents _events;
    private readonly Func<(string Address, int Port)> _endpoint;
    private readonly Func<bool> _tlsByDefault;
    private Task _writeTail = Task.CompletedTask;
    private (int Connection, TaskCompletionSource<bool> Verdict)? _textVerdict;

    // frames handed over and not yet released by their receiver, in bytes of the batches that hold them:
    // while they reach the limit the socket reads nothing, so a flooding server meets TCP's push-back
    // instead of our memory. Counted per connection: a new one starts from nothing.
    private readonly object _roomLock = new();
    private long _held;
    private int _heldConnection;
    private long _heldLimit = DefaultHeldLimit;
    private TaskCompletionSource? _room;
    private long _stallMilliseconds = Timeout.Infinite;

    /// <param name="events">where the connection's reports go (on the I/O threads)</param>
    /// <param name="endpoint">the configured server address and port, read by <see cref="SendConnect"/></param>
    /// <param name="tlsByDefault">whether an address without `tls://` or `tcp://` speaks TLS (servers.conf's GameServerTls)</param>
    internal SocketClient(ISocketEvents events, Func<(string Address, int Port)> endpoint, Func<bool>? tlsByDefault = null)
    {
        _events = events;
        _endpoint = endpoint;
        _tlsByDefault = tlsByDefault ?? (() => false);
    }

    /// <summary>The words the link gives when the game server's certificate is refused.</summary>
    public const string CertificateRefusedText = "游戏服务器的证书未通过验证，未发送登录信息";

    /// <summary>Why the last attempt was refused before it was connected (a certificate), or null.</summary>
    public string? RefusedReason { get; private set; }

    public int SendTimeOut { get; private set; } = -1;
    public int ReceiveTimeOut { get; private set; } = -1;

    /// <summary>True from a successful connect until the next <see cref="Close"/>.</summary>
    public bool LoggedIn => loggedIn;

    public bool IsSendEvent => _isSendEvent;

    /// <summary>True until a connect succeeds, and again once a disconnect has been handled.</summary>
    public bool isDisconnect => _isDisconnect;

    /// <summary>The number of the latest connection attempt (0 before the first).</summary>
    internal int Connection => Volatile.Read(ref _connection);

    /// <summary>Bytes of an incomplete frame waiting in the receive store.</summary>
    public long StoredBytes
    {
        get { lock (_readLock) return memStream.Length; }
    }

    /// <summary>How many bytes of received frames may wait for the main thread before reading stops: 1 MiB.</summary>
    public const long DefaultHeldLimit = 1024 * 1024;

    /// <summary>Bytes of received frames handed over and not yet released (see <see cref="Release"/>).</summary>
    internal long HeldBytes
    {
        get { lock (_roomLock) return _held; }
    }

    /// <summary>Reading waits while the frames handed over hold this many bytes or more.</summary>
    internal long HeldLimit
    {
        get { lock (_roomLock) return _heldLimit; }
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            lock (_roomLock) _heldLimit = value;
            WakeReader(always: false);
        }
    }

    /// <summary>
    /// A connection that receives nothing for this long while a read waits counts as lost (infinite:
    /// never). Applies from the next read on; every new connection starts without one.
    /// </summary>
    internal TimeSpan StallLimit
    {
        get => Interlocked.Read(ref _stallMilliseconds) is var ms && ms < 0 ? Timeout.InfiniteTimeSpan : TimeSpan.FromMilliseconds(ms);
        set => Interlocked.Exchange(ref _stallMilliseconds, value == Timeout.InfiniteTimeSpan ? Timeout.Infinite : Math.Max(1, (long)value.TotalMilliseconds));
    }

    /// <summary>Sets <see cref="StallLimit"/> only while <paramref name="connection"/> is the current one.</summary>
    internal void SetStallLimit(int connection, TimeSpan limit)
    {
        lock (_sync)
            if (connection == _connection) StallLimit = limit;
    }

    /// <summary>
    /// The receiver is done with frames of <paramref name="connection"/> that held <paramref name="bytes"/>:
    /// reading goes on once what is still held is under the limit. Frames of an earlier connection count
    /// for nothing.
    /// </summary>
    internal void Release(int connection, long bytes)
    {
        lock (_roomLock)
        {
            if (connection != _heldConnection) return;
            _held = Math.Max(0, _held - bytes);
        }
        WakeReader(always: false);
    }

    /// <summary>The longest frame body taken; a longer one breaks the link as a framing failure.</summary>
    public int MaxFrameLength
    {
        get { lock (_readLock) return memStream.MaxFrameLength; }
        set { lock (_readLock) memStream.MaxFrameLength = value; }
    }

    public void OnRegister()
    {
        lock (_readLock) memStream = new ReceiveStore { MaxFrameLength = memStream.MaxFrameLength };
    }

    public void OnRemove()
    {
        _isSendEvent = false;
        Close();
    }

    public void Close()
    {
        lock (_sync) CloseHeld();
    }

    public void SendConnect()
    {
        var (address, port) = _endpoint();
        ConnectServer(address, port);
    }

    public void SessionSend(byte[] bytes) => WriteMessage(bytes);

    public void onSetTimeOut(int send, int receive)
    {
        SendTimeOut = send;
        ReceiveTimeOut = receive;
    }

    /// <summary>
    /// The verdict on the text read handed over last: <paramref name="framed"/> true, and the reads from
    /// now on are cut into frames; false, and the next read is text again. Ignored for a connection that
    /// is no longer the current one.
    /// </summary>
    internal void EndTextRead(int connection, bool framed)
    {
        TaskCompletionSource<bool>? verdict = null;
        lock (_sync)
        {
            if (_textVerdict is { } v && v.Connection == connection)
            {
                verdict = v.Verdict;
                _textVerdict = null;
            }
        }
        verdict?.TrySetResult(framed);
    }

    /// <summary>Writes <paramref name="payload"/> if <paramref name="connection"/> is still the current,
    /// open connection, and drops it silently otherwise: a later connection does not get an earlier one's
    /// handshake bytes, and a closed one needs none.</summary>
    internal void WriteTo(int connection, byte[] payload)
    {
        lock (_sync)
        {
            var stream = outStream;
            if (connection != _connection || client is not { Connected: true } || stream == null) return;
            _writeTail = WriteAfter(_writeTail, stream, payload);
        }
    }

    // ---- connecting --------------------------------------------------------------------------

    internal void ConnectServer(string ip, int port)
    {
        TcpClient? c = null;
        try
        {
            c = new TcpClient(AddressFamily.InterNetwork);
            // -1 means no timeout; this platform's socket spells that 0
            c.SendTimeout = Math.Max(0, SendTimeOut);
            c.ReceiveTimeout = Math.Max(0, ReceiveTimeOut);
            c.NoDelay = true;
        }
        catch (Exception)
        {
            c?.Dispose();
            _isSendEvent = true;
            OnDisconnected(DisType.Exception, "msgException:", null, Connection);
            return;
        }
        int connection;
        lock (_sync)
        {
            // the old connection goes silently: its pending read sees a replaced client and is ignored
            CloseHeld();
            client = c;
            connection = ++_connection;
            // only now: an earlier connection's late failure must not find the events switched on again
            _isSendEvent = true;
        }
        _ = ConnectAsync(c, connection, GameAddress.Parse(ip, _tlsByDefault()), port);
    }

    private async Task ConnectAsync(TcpClient c, int connection, GameAddress address, int port)
    {
        IPAddress[] addresses;
        try
        {
            // resolved off the main thread, so a slow resolver never stalls a frame
            addresses = await Dns.GetHostAddressesAsync(address.Host, AddressFamily.InterNetwork).ConfigureAwait(false);
            if (addresses.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
        }
        catch (Exception)
        {
            OnConnectFailed(c, connection, "msgException:");
            return;
        }
        try
        {
            await c.ConnectAsync(addresses, port).ConfigureAwait(false);
        }
        catch (SocketException e)
        {
            OnConnectFailed(c, connection, "msgException:" + ConnectErrorText((int)e.SocketErrorCode));
            return;
        }
        catch (Exception)
        {
            OnConnectFailed(c, connection, "msgException:");
            return;
        }
        if (!address.Tls)
        {
            OnConnect(c, connection, c.GetStream());
            return;
        }
        // TLS before a single byte of the greeting: the certificate and the name are checked as the HTTPS
        // downloads check them (the system's trust store, SSL_CERT_FILE), and a refused one ends the attempt
        // before the login, so no password goes to a server that is not the one named
        var tls = new SslStream(c.GetStream(), leaveInnerStreamOpen: false);
        try
        {
            await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions { TargetHost = address.Host }).ConfigureAwait(false);
        }
        catch (AuthenticationException e)
        {
            Log.Error("game server certificate refused: " + address.Host + ":" + port + ": " + e.Message);
            await tls.DisposeAsync().ConfigureAwait(false);
            RefusedReason = CertificateRefusedText;
            OnConnectFailed(c, connection, "msgException: " + CertificateRefusedText);
            return;
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            await tls.DisposeAsync().ConfigureAwait(false);
            OnConnectFailed(c, connection, "msgException:");
            return;
        }
        OnConnect(c, connection, tls);
    }

    internal static string ConnectErrorText(int code) => code switch
    {
        10060 => $" 无法连接: error code {code}!",
        10061 => $" 主动拒绝: error code {code}!",
        10053 => $" 主动断开连接: error code {code}! ",
        _ => $"Disconnected: error code {code}!",
    };

    private void OnConnectFailed(TcpClient c, int connection, string msg)
    {
        lock (_sync)
        {
            if (client != c)
            {
                Abandoned(c);
                return;
            }
        }
        OnDisconnected(DisType.Exception, msg, c, connection);
    }

    private void OnConnect(TcpClient c, int connection, Stream stream)
    {
        lock (_sync)
        {
            if (client != c)
            {
                Abandoned(c);
                return;
            }
            outStream = stream;
        }
        RefusedReason = null;
        loggedIn = true;
        _isDisconnect = false;
        lock (_roomLock)
        {
            _held = 0;
            _heldConnection = connection;
        }
        StallLimit = Timeout.InfiniteTimeSpan;
        // a fresh read buffer per connection: a late read of a replaced socket never writes into ours
        var buffer = new byte[MAX_READ];
        lock (_readLock) memStream.Clear(); // no tail of an earlier connection is read as part of this one
        // reported before the first read, so a connection lost at once still reports connect before disconnect
        _events.Connected(connection, _isSendEvent);
        _ = ReadLoop(c, connection, stream, buffer);
    }

    /// <summary>A connect finished for a socket that was closed or replaced meanwhile.</summary>
    private void Abandoned(TcpClient c)
    {
        c.Dispose();
        // closed without a replacement (a removal during the connect): there is no connection now,
        // so a waiting reconnection must not hang on a flag left by the connection before
        if (client == null) _isDisconnect = true;
    }

    // ---- reading -------------------------------------------------------------------------------

    private async Task ReadLoop(TcpClient c, int connection, Stream stream, byte[] buffer)
    {
        // one batch at a time: a read's frames are handed over in it, and an empty one comes back
        var bodies = new ReceiveBatch();
        var framed = false;
        // the watch on the wait for each read, reset after it
        var stall = new CancellationTokenSource();
        try
        {
            while (true)
            {
                int n;
                long stallMs = Interlocked.Read(ref _stallMilliseconds);
                try
                {
                    if (stallMs > 0) stall.CancelAfter(TimeSpan.FromMilliseconds(stallMs));
                    n = await stream.ReadAsync(buffer.AsMemory(0, MAX_READ), stall.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (stall.IsCancellationRequested)
                {
                    // the socket stays open but the server has gone quiet: taken as a lost link
                    OnDisconnected(DisType.Disconnect, $"nothing received for {stallMs / 1000.0:0.###} s", c, connection);
                    return;
                }
                catch (Exception e)
                {
                    OnDisconnected(DisType.Disconnect, e.Message, c, connection);
                    return;
                }
                if (stallMs > 0 && !stall.TryReset())
                {
                    // the time ran out just as the read finished: the bytes count, the next read gets a fresh watch
                    stall.Dispose();
                    stall = new CancellationTokenSource();
                }

                string? failure = null;
                var text = false;
                lock (_readLock)
                {
                    if (IsReplaced(c)) return;
                    if (n < 1) failure = "bytesRead < 1";
                    else if (Volatile.Read(ref client) == null) failure = "the socket was closed";
                    else if (!framed) text = true;
                    else
                    {
                        try
                        {
                            // cut in place; the tail of an incomplete frame stays in the store
                            memStream.Append(buffer, n, bodies);
                            Array.Clear(buffer);
                        }
                        catch (Exception e)
                        {
                            failure = e.Message;
                        }
                    }
                }
                if (text)
                {
                    framed = await JudgeText(c, connection, buffer, n).ConfigureAwait(false);
                    Array.Clear(buffer);
                    continue;
                }
                if (bodies.Count > 0)
                {
                    if (_isSendEvent)
                    {
                        lock (_roomLock)
                            if (connection == _heldConnection) _held += bodies.Capacity;
                        bodies = _events.Frames(connection, bodies);
                    }
                    else bodies.Clear();
                }
                if (failure != null)
                {
                    OnDisconnected(DisType.Disconnect, failure, c, connection);
                    return;
                }
                await RoomToRead(c, connection).ConfigureAwait(false);
            }
        }
        finally
        {
            stall.Dispose();
        }
    }

    /// <summary>Done at once while the frames held are under the limit; otherwise once enough are
    /// released, or the socket is closed or replaced (the next read then finds that out).</summary>
    private Task RoomToRead(TcpClient c, int connection)
    {
        lock (_roomLock)
        {
            if (_held < _heldLimit || connection != _heldConnection || Volatile.Read(ref client) != c) return Task.CompletedTask;
            _room ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return _room.Task;
        }
    }

    /// <summary>Lets a waiting read go on when there is room again, or in any case (<paramref name="always"/>: a close).</summary>
    private void WakeReader(bool always)
    {
        TaskCompletionSource? room;
        lock (_roomLock)
        {
            room = _room;
            if (room is null || (!always && _held >= _heldLimit)) return;
            _room = null;
        }
        room.TrySetResult();
    }

    /// <summary>Hands a text read over and waits for the verdict; a close meanwhile answers false, so the
    /// next read finds the socket closed.</summary>
    private Task<bool> JudgeText(TcpClient c, int connection, byte[] buffer, int n)
    {
        var verdict = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_sync)
        {
            if (client != c) return Task.FromResult(false);
            _textVerdict = (connection, verdict);
        }
        _events.TextRead(connection, buffer.AsSpan(0, n));
        return verdict.Task;
    }

    private bool IsReplaced(TcpClient c)
    {
        var current = Volatile.Read(ref client);
        return current != null && current != c;
    }

    // ---- disconnecting and sending -------------------------------------------------------------

    /// <param name="origin">the socket the failure belongs to; a failure of a socket that has been
    /// replaced since is not ours to handle</param>
    private void OnDisconnected(DisType dis, string msg, TcpClient? origin, int connection)
    {
        lock (_sync)
        {
            // a failure of an earlier connection, reported late, is not this one's
            if (connection != _connection) return;
            if (origin != null && client != null && client != origin) return;
            CloseHeld();
        }
        _isDisconnect = true;
        if (!_isSendEvent) return;
        int code = dis == DisType.Exception ? Protocal.Exception : Protocal.Disconnect;
        var buffer = new ByteBuffer();
        buffer.WriteShort((short)code);
        // logged before the event is handed over, so whoever handles the event finds the line already written
        Log.Error("Connection was closed by the server:>" + msg + " Distype:>" + dis);
        _events.Lost(connection, code, buffer);
    }

    private void WriteMessage(byte[] payload)
    {
        lock (_sync)
        {
            var stream = outStream;
            if (client is { Connected: true } && stream != null)
            {
                // writes go out whole and in call order
                _writeTail = WriteAfter(_writeTail, stream, payload);
                return;
            }
        }
        Log.Error("client.connected----->>false");
    }

    private static async Task WriteAfter(Task previous, Stream stream, byte[] payload)
    {
        await previous.ConfigureAwait(false);
        try
        {
            await stream.WriteAsync(payload).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Error("OnWrite--->>>" + e.Message);
        }
    }

    private void CloseHeld()
    {
        if (client != null)
        {
            client.Close();
            client = null;
            outStream = null;
        }
        loggedIn = false;
        // a read waiting for room goes on, and finds the socket closed
        WakeReader(always: true);
        // a read waiting for a text verdict goes on, and finds the socket closed
        if (_textVerdict is { } v)
        {
            _textVerdict = null;
            v.Verdict.TrySetResult(false);
        }
    }
}
