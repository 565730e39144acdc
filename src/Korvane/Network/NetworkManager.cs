using Brenmark;
using Brenmark.Lua;
using Korvane.Delivery;
using Korvane.Framework;
using Korvane.Network.Wire;
using Korvane.Utilities;

namespace Korvane.Network;

/// <summary>
/// Owns the socket client and moves what it produces on its I/O threads onto the main thread:
/// once per frame the event queue is drained into the scripts' Network module. Connection events
/// go over the bus ("DispatchMessage") to Network.OnSocket; server calls are decoded and call the
/// Network function the server names. Also finishes the login ("GOODLUCK"), answers "PING" and runs
/// the automatic reconnection.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "the scripts call these on the manager instance")]
public sealed class NetworkManager : Manager
{
    private const string ScriptModule = "Network";
    private const string LoginDone = "GOODLUCK";
    private const string Ping = "PING";

    private static readonly object m_lockObject = new();
    private static readonly Queue<(int Code, ByteBuffer Data)> mEvents = new();

    static NetworkManager() => Cmd.UseScriptTables(typeof(ScriptTable), t => SequencePart((ScriptTable)t));

    private SocketClient? socket;
    private bool TimeStart;
    private int IsPause;
    private string RefInfo = "";

    /// <summary>The one socket client, created on first use.</summary>
    internal SocketClient Socket =>
        socket ??= new SocketClient(AddEvent, () => (AppConst.SocketAddress, AppConst.SocketPort), AddMessages);

    /// <summary>Whether the per-frame hook Network.TimerUpdate runs (from the first automatic reconnection on).</summary>
    internal bool TimerRunning => TimeStart;

    /// <summary>Replaces the client's login call name.</summary>
    public string SvrInfo
    {
        set => Socket.SvrInfo = value;
    }

    /// <summary>Appends an event to the process-wide queue; any thread.</summary>
    public static void AddEvent(int _event, ByteBuffer data)
    {
        lock (m_lockObject) mEvents.Enqueue((_event, data));
    }

    /// <summary>Appends the frames of one read as Message events, in order, under one taking of the lock.</summary>
    internal static void AddMessages(List<byte[]> bodies)
    {
        lock (m_lockObject)
            foreach (var body in bodies) mEvents.Enqueue((Protocal.Message, new ByteBuffer(body)));
    }

    public void OnInit() => CallMethod("Start");

    public void Unload()
    {
        Socket.OnRemove();
        CallMethod("Unload");
    }

    public void SendConnect() => Socket.SendConnect();

    public void TosServer(byte[] bytedata) => Socket.SessionSend(bytedata);

    public byte[] CreateCmd(bool toInit, params object?[] args) => Cmd.CreateCmd(toInit, args);

    public List<object?>? OnArgs(byte[] data, int index, int length) => Cmd.OnArgs(data, index, length);

    public void onSetTimeOut(int send, int receive) => Socket.onSetTimeOut(send, receive);

    /// <summary>Closes the connection silently and, once the read side has seen the close, dials
    /// again and logs in with <paramref name="info"/> as the login call name.</summary>
    public void onRefConnect(string info)
    {
        RefInfo = info ?? "";
        Socket.OnRemove();
    }

    public object?[]? CallMethod(string func, params object?[] args) => Util.CallMethod(ScriptModule, func, args);

    public void SendMessageCommand(string message, object? body) =>
        Controller.Instance.ExecuteCommand(new Message(message, body));

    // ---- lifecycle ---------------------------------------------------------------------------------

    protected override void Awake() => Created();

    protected override void Update() => Drain();

    protected override void OnApplicationPause(bool paused) => PauseChanged(paused);

    protected override void OnDestroy() => Destroyed();

    /// <summary>Keys 1 to the table's length, in key order; other keys are not encoded.</summary>
    private static object?[] SequencePart(ScriptTable table)
    {
        var values = new object?[table.Length];
        for (int i = 0; i < values.Length; i++) values[i] = table[i + 1];
        return values;
    }

    /// <summary>Creation: the client exists and has a fresh receive store.</summary>
    internal void Created() => Socket.OnRegister();

    /// <summary>The per-frame drain, on the main thread.</summary>
    internal void Drain()
    {
        lock (m_lockObject)
        {
            // events the scripts add meanwhile (the lock is re-entrant) are handled in this frame too
            while (mEvents.TryDequeue(out var e))
            {
                switch (e.Code)
                {
                    case Protocal.Connect:
                    case Protocal.Exception:
                    case Protocal.Disconnect:
                        SendMessageCommand(NotiConst.DISPATCH_MESSAGE, (e.Code, e.Data));
                        break;
                    case Protocal.Message:
                        OnServerCall(e.Data);
                        break;
                }
            }
            if (TimeStart)
            {
                CallMethod("TimerUpdate");
                if (IsPause == 1)
                {
                    IsPause = 0;
                    CallMethod("OnApplicationPause");
                }
            }
        }
        if (RefInfo.Length > 0) Reconnect();
    }

    private void OnServerCall(ByteBuffer data)
    {
        try
        {
            var cmd = data.Content ?? data.ToBytes();
            bool isCall = Cmd.ReadCall(cmd, 0, out var name, out int argStart, out int argCount);
            var client = Socket;
            if (client.Handshake == HandshakeState.AwaitingLogin)
            {
                if (!isCall) throw new InvalidDataException("the call does not start with its name");
                if (name == LoginDone) client.Handshake = HandshakeState.Linked;
                return;
            }
            if (!isCall || client.Handshake != HandshakeState.Linked) return;

            var args = Cmd.CreateArgs(cmd, argStart, argCount, cmd.Length);
            if (name == Ping) client.SessionSend(Cmd.CreateCmd(true, Ping));
            CallMethod(name, args ?? []);
        }
        catch (Exception ex)
        {
            Log.Error("server call fun error:" + ex.Message);
        }
    }

    private void Reconnect()
    {
        var client = Socket;
        if (!client.isDisconnect) return; // tried again next frame
        lock (m_lockObject) mEvents.Clear();
        client.SvrInfo = RefInfo;
        RefInfo = "";
        client.OnRegister();
        client.SendConnect();
        TimeStart = true;
    }

    /// <summary>The engine reports pause (true) or resume (false); a resume is told to the scripts
    /// on the first drain in which the network timer runs.</summary>
    internal void PauseChanged(bool paused)
    {
        if (!paused) IsPause = 1;
    }

    internal void Destroyed()
    {
        socket?.OnRemove();
        Log.Info("~NetworkManager was destroy");
    }

    internal static int PendingEvents
    {
        get { lock (m_lockObject) return mEvents.Count; }
    }

    /// <summary>Empties the process-wide queue (tests start from a clean queue).</summary>
    internal static void ClearEvents()
    {
        lock (m_lockObject) mEvents.Clear();
    }
}
