using System.Net;
using System.Net.Sockets;
using System.Text;
using Brenmark;
using Korvane.Framework;
using Korvane.Network.Wire;

namespace Korvane.Network;

/// <summary>
/// The one TCP connection to the game server: connect, text greeting, login call, then
/// length-prefixed frames. Every connection event and every complete frame is posted as an
/// (event code, <see cref="ByteBuffer"/>) pair; completions run on the runtime's I/O threads.
/// </summary>
public sealed class SocketClient
{
    public const int MAX_READ = 8192;
    private const string Greeting = "Normal-Socket";
    private const string GreetingReply = "ONSOCKETCONNECT";

    private int _handshake = (int)HandshakeState.NotConnected;
    private volatile string _SvrInfo = "LoginUser";
    private readonly string GETSOCKETVER = "CGONETCMD";
    private TcpClient? client;
    private NetworkStream? outStream;
    private ReceiveStore memStream = new();
    private byte[] byteBuffer = new byte[MAX_READ];
    private volatile bool loggedIn;
    private volatile bool _isSendEvent = true;
    private volatile bool _isDisconnect = true;

    private readonly object _sync = new();      // guards client, outStream and the write chain
    private readonly object _readLock = new();  // serialises the read path and the receive store
    private readonly Action<int, ByteBuffer> _post;
    private readonly Func<(string Address, int Port)> _endpoint;
    private readonly Action<List<byte[]>>? _postMessages;
    private readonly Action<ReceiveBatch>? _postBatch;
    private Task _writeTail = Task.CompletedTask;

    /// <param name="post">where events go (the network manager's queue)</param>
    /// <param name="endpoint">the configured server address and port, read by <see cref="SendConnect"/></param>
    /// <param name="postMessages">optional: posts the frames of one read together, as Message events in order</param>
    /// <param name="postBatch">optional, taking precedence: as postMessages, the frames laid end to end in
    /// a batch the connection reuses (copy what you keep before returning)</param>
    public SocketClient(Action<int, ByteBuffer> post, Func<(string Address, int Port)> endpoint, Action<List<byte[]>>? postMessages = null,
        Action<ReceiveBatch>? postBatch = null)
    {
        _post = post;
        _endpoint = endpoint;
        _postMessages = postMessages;
        _postBatch = postBatch;
    }

    public int SendTimeOut { get; private set; } = -1;
    public int ReceiveTimeOut { get; private set; } = -1;

    /// <summary>Name of the login call sent in the handshake.</summary>
    public string SvrInfo
    {
        get => _SvrInfo;
        set => _SvrInfo = value ?? "";
    }

    /// <summary>The opening exchange of the current connection; the network manager completes it.</summary>
    public HandshakeState Handshake
    {
        get => (HandshakeState)Volatile.Read(ref _handshake);
        set => Volatile.Write(ref _handshake, (int)value);
    }

    /// <summary>True from a successful connect until the next <see cref="Close"/>.</summary>
    public bool LoggedIn => loggedIn;

    public bool IsSendEvent => _isSendEvent;

    /// <summary>True until a connect succeeds, and again once a disconnect has been handled.</summary>
    public bool isDisconnect => _isDisconnect;

    /// <summary>Bytes of an incomplete frame waiting in the receive store.</summary>
    public long StoredBytes
    {
        get { lock (_readLock) return memStream.Length; }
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

    // ---- connecting --------------------------------------------------------------------------

    internal void ConnectServer(string ip, int port)
    {
        _isSendEvent = true;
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
            OnDisconnected(DisType.Exception, "msgException:", null);
            return;
        }
        lock (_sync)
        {
            // the old connection goes silently: its pending read sees a replaced client and is ignored
            CloseHeld();
            client = c;
        }
        _ = ConnectAsync(c, ip, port);
    }

    private async Task ConnectAsync(TcpClient c, string ip, int port)
    {
        IPAddress[] addresses;
        try
        {
            // resolved off the main thread, so a slow resolver never stalls a frame
            addresses = await Dns.GetHostAddressesAsync(ip, AddressFamily.InterNetwork).ConfigureAwait(false);
            if (addresses.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
        }
        catch (Exception)
        {
            OnConnectFailed(c, "msgException:");
            return;
        }
        try
        {
            await c.ConnectAsync(addresses, port).ConfigureAwait(false);
        }
        catch (SocketException e)
        {
            OnConnectFailed(c, "msgException:" + ConnectErrorText((int)e.SocketErrorCode));
            return;
        }
        catch (Exception)
        {
            OnConnectFailed(c, "msgException:");
            return;
        }
        OnConnect(c);
    }

    internal static string ConnectErrorText(int code) => code switch
    {
        10060 => $" 无法连接: error code {code}!",
        10061 => $" 主动拒绝: error code {code}!",
        10053 => $" 主动断开连接: error code {code}! ",
        _ => $"Disconnected: error code {code}!",
    };

    private void OnConnectFailed(TcpClient c, string msg)
    {
        lock (_sync)
        {
            if (client != c)
            {
                Abandoned(c);
                return;
            }
        }
        OnDisconnected(DisType.Exception, msg, c);
    }

    private void OnConnect(TcpClient c)
    {
        NetworkStream stream;
        lock (_sync)
        {
            if (client != c)
            {
                Abandoned(c);
                return;
            }
            stream = c.GetStream();
            outStream = stream;
        }
        loggedIn = true;
        _isDisconnect = false;
        // a fresh read buffer per connection: a late read of a replaced socket never writes into ours
        var buffer = new byte[MAX_READ];
        lock (_readLock)
        {
            byteBuffer = buffer;
            memStream.Clear(); // no tail of an earlier connection is read as part of this one
        }
        Handshake = HandshakeState.AwaitingGreetingReply;
        // 101 goes first, so a connection lost at once still reports connect before disconnect
        if (_isSendEvent) Post(Protocal.Connect, new ByteBuffer());
        _ = ReadLoop(c, stream, buffer);
        WriteMessage(Encoding.UTF8.GetBytes(Greeting));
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

    private async Task ReadLoop(TcpClient c, NetworkStream stream, byte[] buffer)
    {
        // one batch for the connection's life: a read's frames are posted from it, then it is emptied
        var bodies = new ReceiveBatch();
        while (true)
        {
            int n;
            try
            {
                n = await stream.ReadAsync(buffer.AsMemory(0, MAX_READ)).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                OnDisconnected(DisType.Disconnect, e.Message, c);
                return;
            }

            string? failure = null;
            lock (_readLock)
            {
                if (IsReplaced(c)) return;
                if (n < 1) failure = "bytesRead < 1";
                else if (Volatile.Read(ref client) == null) failure = "the socket was closed";
                else
                {
                    try
                    {
                        OnReceive(buffer, n, bodies);
                        Array.Clear(buffer);
                    }
                    catch (Exception e)
                    {
                        failure = e.Message;
                    }
                }
            }
            if (bodies.Count > 0) OnReceivedMessages(bodies);
            bodies.Clear();
            if (failure != null)
            {
                OnDisconnected(DisType.Disconnect, failure, c);
                return;
            }
        }
    }

    private bool IsReplaced(TcpClient c)
    {
        var current = Volatile.Read(ref client);
        return current != null && current != c;
    }

    /// <summary>Runs under the read lock. Adds the complete bodies, in order, to <paramref name="bodies"/>;
    /// they are posted once the lock is released.</summary>
    private void OnReceive(byte[] bytes, int length, ReceiveBatch bodies)
    {
        if (Handshake == HandshakeState.AwaitingGreetingReply)
        {
            // the text phase: the reply must arrive alone in one read
            if (Encoding.UTF8.GetString(bytes, 0, length) == GreetingReply)
            {
                Handshake = HandshakeState.AwaitingLogin;
                WriteMessage(Cmd.CreateCmd(true, _SvrInfo, GETSOCKETVER));
            }
            return;
        }
        memStream.Append(bytes, length, bodies);
    }

    private void OnReceivedMessages(ReceiveBatch bodies)
    {
        if (!_isSendEvent) return;
        if (_postBatch != null)
        {
            _postBatch(bodies);
            return;
        }
        var list = new List<byte[]>(bodies.Count);
        for (var i = 0; i < bodies.Count; i++) list.Add(bodies[i].ToArray());
        if (_postMessages != null) _postMessages(list);
        else foreach (var body in list) Post(Protocal.Message, new ByteBuffer(body));
    }

    // ---- disconnecting and sending -------------------------------------------------------------

    /// <param name="origin">the socket the failure belongs to; a failure of a socket that has been
    /// replaced since is not ours to handle</param>
    private void OnDisconnected(DisType dis, string msg, TcpClient? origin)
    {
        lock (_sync)
        {
            if (origin != null && client != null && client != origin) return;
            CloseHeld();
        }
        _isDisconnect = true;
        if (!_isSendEvent) return;
        int code = dis == DisType.Exception ? Protocal.Exception : Protocal.Disconnect;
        var buffer = new ByteBuffer();
        buffer.WriteShort((short)code);
        // logged before the event is posted, so whoever handles the event finds the line already written
        Log.Error("Connection was closed by the server:>" + msg + " Distype:>" + dis);
        Post(code, buffer);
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

    private static async Task WriteAfter(Task previous, NetworkStream stream, byte[] payload)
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
    }

    private void Post(int code, ByteBuffer buffer) => _post(code, buffer);
}
