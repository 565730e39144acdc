using System.Diagnostics;
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Lua;
using Brenmark.Platform;
using Korvane.Configuration;
using Korvane.Framework;
using Korvane.Script;
using Korvane.Wire;

namespace Korvane.Network;

/// <summary>
/// Owns the link to the game server (the socket client and the main thread's side of it, which the
/// socket's reports reach through the engine's main-thread post): once per frame the event queue is
/// drained into the scripts' Network module. Connection events
/// go over the bus ("DispatchMessage") to Network.OnSocket; server calls are decoded and call the
/// Network function the server names. Also finishes the login ("GOODLUCK"), answers "PING" and runs
/// the automatic reconnection.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "the scripts call these on the manager instance")]
public sealed class NetworkManager : Manager
{
    private const string ScriptModule = "Network";
    private const string LoginDone = Handshake.LoginDone;
    private const string Ping = Handshake.Ping;
    private const string ServerCallFailure = "server call fun error:";
    private static ReadOnlySpan<byte> LoginDoneBytes => Handshake.LoginDoneUtf8;
    private static ReadOnlySpan<byte> PingBytes => Handshake.PingUtf8;
    // the clock is read once per this many events, so the budget costs next to nothing per frame
    private const int EventsPerClockRead = 16;

    // taken on the main thread when the manager is made: this host's queue, and this engine's way onto
    // its main thread for what the socket's threads report
    private readonly NetworkEvents _events = Host.Current.Get<NetworkEvents>();
    private readonly Script.ScriptHooks _hooks = Host.Current.Get<Script.ScriptHooks>();
    private Action<Action> _post = Engine.Current is { } engine ? engine.Posts.Post : MainThread.Post;

    static NetworkManager() => Cmd.UseScriptTables(typeof(ScriptTable), t => SequencePart((ScriptTable)t));

    // one delegate for the drain's guarded calls, so a server call allocates none of its own
    public NetworkManager() => _reportCallError = line => _callErrors.Error(line);

    private ServerLink? link;
    private bool TimeStart;
    private int IsPause;
    private string RefInfo = "";
    private RepeatedErrorLog _callErrors = new();
    private readonly Action<string> _reportCallError;
    // the connection of the frames being drained (queued events without one count as the current's)
    private int _drainedConnection;
    private long _budgetTicks = Stopwatch.Frequency / 100;
    private Func<long> _clock = Stopwatch.GetTimestamp;
    private readonly ServerCallBudget _callBudget = new();

    /// <summary>
    /// How long one frame's drain hands events to the scripts (10 ms unless changed; infinite: no limit);
    /// what is left waits, in order, for the next frame. So a flood of calls leaves each frame time for
    /// input and drawing, and the socket's limit on what may wait keeps the rest in TCP's hands.
    /// </summary>
    internal TimeSpan DrainBudget
    {
        set => _budgetTicks = value == Timeout.InfiniteTimeSpan ? long.MaxValue : (long)(value.TotalSeconds * Stopwatch.Frequency);
    }

    /// <summary>What one server call may make the scripts do (time and script memory), past which it is stopped.</summary>
    internal ServerCallBudget CallBudget => _callBudget;

    /// <summary>Where the drain's budget reads the time, in <see cref="Stopwatch"/> ticks (tests drive it).</summary>
    internal Func<long> DrainClock
    {
        set => _clock = value;
    }

    /// <summary>Where the time of the repeated-line limit comes from (tests drive it).</summary>
    internal Func<long> ErrorClock
    {
        set => _callErrors = new RepeatedErrorLog(value);
    }

    /// <summary>The main thread's side of the connection (handshake, queue feeding), created on first use.</summary>
    internal ServerLink Link =>
        link ??= new ServerLink(_post, _events, () => (Host.Get<DeliveryState>().SocketAddress, Host.Get<DeliveryState>().SocketPort),
            () => Host.Get<DeliveryState>().Servers.GameServerTls);

    /// <summary>The one socket client, created with the link.</summary>
    internal SocketClient Socket => Link.Socket;

    /// <summary>Where the socket's reports are run, until the link is made (tests run them at once).</summary>
    internal Action<Action> PostTo
    {
        set => _post = link is null ? value : throw new InvalidOperationException("the link exists already");
    }

    /// <summary>Whether the per-frame hook Network.TimerUpdate runs (from the first automatic reconnection on).</summary>
    internal bool TimerRunning => TimeStart;

    /// <summary>Replaces the client's login call name.</summary>
    public string SvrInfo
    {
        set => Link.SvrInfo = value;
    }

    /// <summary>Why the last connection attempt was refused before it connected, in words for the player (the
    /// game server's certificate did not verify), or "" when it was not.</summary>
    public string LostReason => link?.Socket.RefusedReason ?? "";

    /// <summary>Appends an event to the current host's queue.</summary>
    public static void AddEvent(int _event, ByteBuffer data) => Host.Current.Get<NetworkEvents>().Add(_event, data);

    /// <summary>The longest frame body the server may send (bytes, 4 MiB unless a script sets it); a
    /// longer one is taken as a broken link.</summary>
    public int MaxFrameLength
    {
        get => Socket.MaxFrameLength;
        set => Socket.MaxFrameLength = value;
    }

    public void OnInit() => CallMethod("Start");

    public void Unload()
    {
        Socket.OnRemove();
        CallMethod("Unload");
    }

    public void SendConnect() => Socket.SendConnect();

    public void TosServer(byte[] bytedata) => Socket.SessionSend(bytedata);

    /// <summary>A frame for a script's call. A value with no wire form (a boolean, say) is left out and
    /// not counted, so the server reads a whole call; that it was left out is logged once per call name.</summary>
    public byte[] CreateCmd(bool toInit, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] is null || Cmd.HasWireForm(args[i])) continue;
            var name = args[0] as string ?? "?";
            if (_leftOutLogged.Count < MaxLeftOutNames && _leftOutLogged.Add(name))
                Log.Warning($"network call {(name.Length > 48 ? name[..48] : name)}: value {i} ({args[i]!.GetType().Name}) has no wire form and is left out");
        }
        return Cmd.CreateCmd(toInit, args);
    }

    private const int MaxLeftOutNames = 64;
    private readonly HashSet<string> _leftOutLogged = new(StringComparer.Ordinal);

    public List<object?>? OnArgs(byte[] data, int index, int length) => Cmd.OnArgs(data, index, length);

    public void onSetTimeOut(int send, int receive) => Socket.onSetTimeOut(send, receive);

    /// <summary>Closes the connection silently and, once the read side has seen the close, dials
    /// again and logs in with <paramref name="info"/> as the login call name.</summary>
    public void onRefConnect(string info)
    {
        RefInfo = info ?? "";
        Socket.OnRemove();
    }

    public object?[]? CallMethod(string func, params object?[] args) => _hooks.CallNamed(ScriptModule, func, args);

    public void SendMessageCommand(string message, object? body) =>
        Host.Bus.ExecuteCommand(new Message(message, body));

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
        lock (_events.DrainLock)
        {
            var hooks = _hooks;
            var budget = _budgetTicks;
            var deadline = budget == long.MaxValue ? long.MaxValue : _clock() + budget;
            var untilClock = EventsPerClockRead;
            var spent = false;
            if (_events.Count > 0 && hooks.CallState is { IsClosed: false } watched) _callBudget.DrainStarts(watched);
            try
            {
            // events the scripts add meanwhile (the lock is re-entrant) are handled in this frame too,
            // as long as the frame's budget lasts
            while (!spent && _events.TryPeek(out var e))
            {
                if (e.Frames is { } frames)
                {
                    // the frames of one read, each taken before it is handled
                    var batch = frames.Batch;
                    _drainedConnection = frames.Connection;
                    while (frames.Next < batch.Count)
                    {
                        if (--untilClock == 0)
                        {
                            untilClock = EventsPerClockRead;
                            if (deadline != long.MaxValue && _clock() >= deadline)
                            {
                                spent = true;
                                break;
                            }
                        }
                        OnServerCall(batch[frames.Next++], hooks);
                    }
                    if (spent) break;
                    _events.Take(e);
                    Link.Recycle(frames);
                    continue;
                }
                if (--untilClock == 0)
                {
                    untilClock = EventsPerClockRead;
                    if (deadline != long.MaxValue && _clock() >= deadline) break;
                }
                _events.Take(e);
                _drainedConnection = Socket.Connection;
                switch (e.Code)
                {
                    case Protocal.Connect:
                    case Protocal.Exception:
                    case Protocal.Disconnect:
                        SendMessageCommand(NotiConst.DISPATCH_MESSAGE, (e.Code, e.Data ?? new ByteBuffer([])));
                        break;
                    case Protocal.Message:
                        if (e.Data is { } data) OnServerCall(data);
                        else OnServerCall([], hooks);
                        break;
                }
            }
            }
            finally { _callBudget.DrainEnds(); }
            // unguarded, as Network.OnSocket: a failure ends the frame's network work here (the lock is
            // released, what is still queued waits for the next frame, no reconnection this frame) and is
            // logged by the frame's own call of this step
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
        _callErrors.Flush();
        if (RefInfo.Length > 0) Reconnect();
    }

    /// <summary>
    /// A frame from the socket, read where it lies: a call whose values are numbers, texts and byte
    /// arrays goes onto the script stack straight from its bytes; any other frame takes the general way.
    /// </summary>
    private void OnServerCall(ReadOnlySpan<byte> body, Script.ScriptHooks hooks)
    {
        try
        {
            // when the name reads here, the general way reads the same name: the handshake goes the same
            if (!WireCall.TryReadName(body, out var argCount, out var name, out var argStart))
            {
                OnServerCall(body.ToArray());
                return;
            }
            var link = Link;
            if (link.Handshake == HandshakeState.AwaitingLogin)
            {
                if (name.SequenceEqual(LoginDoneBytes)) link.Handshake = HandshakeState.Linked;
                return;
            }
            if (link.Handshake != HandshakeState.Linked) return;
            // read for every frame: a call may close the script host
            if (hooks.CallState is not { IsClosed: false } lua || name.Length == 0 || name.IndexOf((byte)'.') >= 0
                || argCount > WireCall.MaxDirectArguments)
            {
                OnServerCall(body.ToArray());
                return;
            }
            var call = lua.BeginNamedCall(ScriptModule, name, argCount);
            try
            {
                if (!WireCall.TryPush(body, argStart, argCount, ref call))
                {
                    call.Dispose();
                    OnServerCall(body.ToArray());
                    return;
                }
                if (name.SequenceEqual(PingBytes)) Pinged(link);
                // a call the Network module does not define does nothing and logs nothing: a server
                // naming endless unknown calls must not fill the log
                if (call.Found)
                {
                    _callBudget.CallStarts();
                    try { call.Call(); }
                    finally { _callBudget.CallEnds(); }
                }
            }
            finally { call.Dispose(); }
        }
        catch (Exception ex)
        {
            _callErrors.Error(ServerCallFailure + ex.Message);
        }
    }

    private void OnServerCall(ByteBuffer data) => OnServerCall(data.Content ?? data.ToBytes());

    private void OnServerCall(byte[] cmd)
    {
        try
        {
            bool isCall = Cmd.ReadCall(cmd, 0, out var name, out int argStart, out int argCount);
            var link = Link;
            if (link.Handshake == HandshakeState.AwaitingLogin)
            {
                if (!isCall) throw new InvalidDataException("the call does not start with its name");
                if (name == LoginDone) link.Handshake = HandshakeState.Linked;
                return;
            }
            if (!isCall || link.Handshake != HandshakeState.Linked) return;

            var args = Cmd.CreateArgs(cmd, argStart, argCount, cmd.Length);
            if (name == Ping) Pinged(link);
            if (_hooks.CallState is { IsClosed: false } lua && !lua.HasFunction(ScriptModule + "." + name)) return;
            _callBudget.CallStarts();
            try { ScriptGuard.CallNamedInto(_reportCallError, ScriptModule, name, ServerCallFailure, args ?? []); }
            finally { _callBudget.CallEnds(); }
        }
        catch (Exception ex)
        {
            _callErrors.Error(ServerCallFailure + ex.Message);
        }
    }

    /// <summary>The server's keep-alive: answered, and its timing tells the link when the server has gone quiet.</summary>
    private void Pinged(ServerLink link)
    {
        link.Socket.SessionSend(Cmd.CreateCmd(true, Ping));
        link.PingArrived(_drainedConnection);
    }

    private void Reconnect()
    {
        var client = Socket;
        if (!client.isDisconnect) return; // tried again next frame
        _events.Clear();
        Link.DiscardEarlierConnections();
        Link.SvrInfo = RefInfo;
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
        link?.Socket.OnRemove();
        _callBudget.Dispose();
        Log.Info("~NetworkManager was destroy");
    }

    internal int PendingEvents => _events.Count;
}
