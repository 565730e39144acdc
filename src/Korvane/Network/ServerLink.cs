using System.Collections.Concurrent;
using System.Text;
using Korvane.Wire;

namespace Korvane.Network;

/// <summary>
/// The main thread's side of the socket. The socket's reports arrive through the engine's main-thread
/// post: connection events and frames join the network queue for the per-frame drain, and the opening
/// exchange runs here (greeting, text reply, login call); the drain finishes it with the login answer.
/// So the handshake state is only ever changed on the main thread.
/// </summary>
internal sealed class ServerLink : ISocketEvents
{
    private const string Greeting = Korvane.Wire.Handshake.Greeting;
    private const string GreetingReply = Korvane.Wire.Handshake.GreetingReply;
    private const string LoginArgument = Korvane.Wire.Handshake.LoginArgument;
    // frame batches kept for reuse: as many as a burst needed, up to this many bytes of room, so a steady
    // stream allocates nothing while one burst does not pin more than this
    private const long SpareKept = 16 * 1024 * 1024;
    // the server's PINGs show how often it speaks at least: a connection quiet for half again its
    // longest gap between them, and a little more, has stalled
    private static readonly TimeSpan StallGrace = TimeSpan.FromSeconds(2);

    private readonly Action<Action> _post;
    private readonly NetworkEvents _events;
    private readonly ConcurrentQueue<ReceivedFrames> _spare = new();
    private readonly Action<ReceivedFrames> _arrive;
    private volatile int _handshake = (int)HandshakeState.NotConnected;
    private volatile string _svrInfo = "LoginUser";
    private volatile int _staleBelow;
    private long _spareBytes;
    private readonly object _pingLock = new();
    private int _pingConnection;
    private long _quietSince;
    private long _longestGap;

    /// <param name="post">runs an action on the main thread (the engine's post queue)</param>
    /// <param name="events">the host's network queue</param>
    /// <param name="endpoint">the configured server address and port</param>
    /// <param name="tlsByDefault">whether an address without `tls://` speaks TLS</param>
    public ServerLink(Action<Action> post, NetworkEvents events, Func<(string Address, int Port)> endpoint, Func<bool>? tlsByDefault = null)
    {
        _post = post;
        _events = events;
        _arrive = Arrive;
        Socket = new SocketClient(this, endpoint, tlsByDefault);
    }

    public SocketClient Socket { get; }

    /// <summary>Name of the login call sent in the handshake.</summary>
    public string SvrInfo
    {
        get => _svrInfo;
        set => _svrInfo = value ?? "";
    }

    /// <summary>The opening exchange of the current connection.</summary>
    public HandshakeState Handshake
    {
        get => (HandshakeState)_handshake;
        set => _handshake = (int)value;
    }

    /// <summary>
    /// Reports of the connections made so far that are still on their way are dropped when they arrive:
    /// with the queue cleared, nothing of an old connection reaches the scripts after a reconnection.
    /// </summary>
    public void DiscardEarlierConnections() => _staleBelow = Socket.Connection + 1;

    /// <summary>Frames the drain has handled, back for a later read.</summary>
    public void Recycle(ReceivedFrames frames)
    {
        // the socket reads on once what the queue holds is under its limit
        if (frames.Held > 0) Socket.Release(frames.Connection, frames.Held);
        frames.Reset();
        var room = frames.Batch.Capacity;
        if (Interlocked.Add(ref _spareBytes, room) > SpareKept) Interlocked.Add(ref _spareBytes, -room);
        else _spare.Enqueue(frames);
    }

    // ---- on the socket's threads: handed to the main thread ------------------------------------------

    void ISocketEvents.Connected(int connection, bool report)
    {
        lock (_pingLock)
        {
            _pingConnection = connection;
            _quietSince = Environment.TickCount64;
            _longestGap = 0;
        }
        _post(() => OnConnected(connection, report));
    }

    void ISocketEvents.TextRead(int connection, ReadOnlySpan<byte> bytes)
    {
        var text = bytes.ToArray();
        _post(() => OnTextRead(connection, text));
    }

    ReceiveBatch ISocketEvents.Frames(int connection, ReceiveBatch frames)
    {
        if (_spare.TryDequeue(out var posted)) Interlocked.Add(ref _spareBytes, -posted.Batch.Capacity);
        else posted = new ReceivedFrames(_arrive);
        var empty = posted.Batch;
        posted.Batch = frames;
        posted.Connection = connection;
        posted.Held = frames.Capacity;
        _post(posted.Arrive!);
        return empty;
    }

    void ISocketEvents.Lost(int connection, int code, ByteBuffer data) => _post(() =>
    {
        if (connection >= _staleBelow) _events.Add(code, data);
    });

    // ---- on the main thread --------------------------------------------------------------------------

    /// <summary>
    /// A PING of <paramref name="connection"/> reached the drain: the gaps between the server's PINGs
    /// (the first counted from the connect) give the socket its stall limit. Before the first PING a
    /// connection never counts as stalled.
    /// </summary>
    public void PingArrived(int connection)
    {
        long gap;
        lock (_pingLock)
        {
            if (connection != _pingConnection) return;
            var now = Environment.TickCount64;
            gap = Math.Max(_longestGap, now - _quietSince);
            _quietSince = now;
            _longestGap = gap;
        }
        Socket.SetStallLimit(connection, TimeSpan.FromMilliseconds(gap * 1.5) + StallGrace);
    }

    private void OnConnected(int connection, bool report)
    {
        if (connection < _staleBelow) return;
        Handshake = HandshakeState.AwaitingGreetingReply;
        if (report) _events.Add(Protocal.Connect, new ByteBuffer());
        Socket.WriteTo(connection, Encoding.UTF8.GetBytes(Greeting));
    }

    private void OnTextRead(int connection, byte[] text)
    {
        var framed = false;
        // the reply must arrive alone in one read
        if (connection == Socket.Connection && Handshake == HandshakeState.AwaitingGreetingReply
            && Encoding.UTF8.GetString(text) == GreetingReply)
        {
            Handshake = HandshakeState.AwaitingLogin;
            Socket.WriteTo(connection, Cmd.CreateCmd(true, SvrInfo, LoginArgument));
            framed = true;
        }
        Socket.EndTextRead(connection, framed);
    }

    private void Arrive(ReceivedFrames frames)
    {
        if (frames.Connection < _staleBelow) Recycle(frames);
        else _events.AddFrames(frames);
    }
}
