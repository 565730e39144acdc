using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using Brenmark.Lua;
using Korvane.Configuration;
using Korvane.Network;
using Korvane.Wire;
using Korvane.Utilities;

namespace Korvane.Bench.Network;

/// <summary>
/// Received frames from socket bytes to the script call: a loopback server writes 100,000 frames of
/// 100-byte bodies; the socket client cuts them and posts them to the engine's main thread, and the
/// network manager, a component of a running headless engine, drains them in its frames: it decodes each
/// call and calls the Lua function Network.OnMove with its fourteen values, by name through the script
/// host's route (the drain may push the values straight onto the script stack).
/// </summary>
[MemoryDiagnoser]
public class ReceiveBenchmarks
{
    public const int Frames = 100_000;

    private TcpListener _listener = null!;
    private NetworkStream _server = null!;
    private TcpClient _serverConn = null!;
    private NetworkManager _manager = null!;
    private Brenmark.Loop.Engine _engine = null!;
    private byte[] _burst = null!;
    private LuaState _lua = null!;
    private TcpListener _plainListener = null!;
    private TcpClient _plainServer = null!;
    private TcpClient _plainClient = null!;
    private readonly byte[] _plainBuffer = new byte[64 * 1024];

    /// <summary>The engine the work runs on (made current before it runs beside other work).</summary>
    internal Brenmark.Loop.Engine Engine => _engine;

    [GlobalSetup]
    public void Setup()
    {
        Brenmark.Logging.Log.SetSinks();
        // "OnMove" and fourteen 32-bit integers: a 100-byte body
        var args = new object?[15];
        args[0] = "OnMove";
        for (int i = 1; i < args.Length; i++) args[i] = i;
        var frame = Cmd.CreateCmd(false, args);
        if (frame.Length != 104) throw new InvalidOperationException($"body is {frame.Length - 4} bytes");
        _burst = new byte[frame.Length * Frames];
        for (int i = 0; i < Frames; i++) frame.CopyTo(_burst, i * frame.Length);

        _ = LuaState.IsLuaJit; // finds and loads the native runtime
        _engine = new Brenmark.Loop.Engine(new Brenmark.Loop.HeadlessBackend(), new Brenmark.Timing.DrivenClock());
        StartScripts();

        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _manager = new Brenmark.Scenes.SceneObject("Network").AddComponent<NetworkManager>();
        _manager.SendConnect();
        _serverConn = _listener.AcceptTcpClient();
        _server = _serverConn.GetStream();
        // the server's side of the handshake on its own thread: the client's side runs in the engine's frames
        var handshake = Task.Run(() =>
        {
            _server.ReadExactly(new byte[13]);
            _server.Write(Encoding.UTF8.GetBytes("ONSOCKETCONNECT"));
            _server.ReadExactly(new byte[38]);
            _server.Write(Cmd.CreateCmd(true, "GOODLUCK"));
        });
        while (!handshake.IsCompleted) _engine.RunFrame();
        handshake.Wait();
        while (_manager.Link.Handshake != HandshakeState.Linked) _engine.RunFrame();

        _plainListener = new TcpListener(IPAddress.Loopback, 0);
        _plainListener.Start();
        _plainClient = new TcpClient();
        _plainClient.Connect(IPAddress.Loopback, ((IPEndPoint)_plainListener.LocalEndpoint).Port);
        _plainServer = _plainListener.AcceptTcpClient();
    }

    /// <summary>In a method of its own, entered only once the native runtime is loaded: fully optimised
    /// code binds the native calls it inlines when the method is entered.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void StartScripts()
    {
        _lua = new LuaState();
        _lua.DoString("function Calls() return calls end");
        _lua.DoString("Network = {} moves = 0 calls = 0 function Network.OnMove(a, b, c, d, e, f, g, h, i, j, k, l, m, n) moves = moves + n calls = calls + 1 end");
        _calls = _lua.GetFunction("Calls") ?? throw new InvalidOperationException();
        // the script host's own route: a call by name, with the runtime behind it open to the drain
        Util.ScriptCall = (module, func, a) => _lua.CallFunction(module + "." + func, a);
        Util.ScriptCallState = _lua;
    }

    private ScriptFunction _calls = null!;

    private int Delivered() => _calls.Invoke<int, int>(0);

    [Benchmark(OperationsPerInvoke = Frames)]
    public int ReceiveDecodeAndCall()
    {
        _lua.DoString("calls = 0");
        var writing = _server.WriteAsync(_burst).AsTask();
        while (Delivered() < Frames) _engine.RunFrame();
        writing.Wait();
        return Frames;
    }


    /// <summary>
    /// The peer: the same bytes over a loopback socket, cut into frames by a plain length-prefix loop that
    /// only counts them (no decoding, no script call).
    /// </summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public int PlainLengthPrefixReader()
    {
        var writing = _plainServer.GetStream().WriteAsync(_burst).AsTask();
        var socket = _plainClient.Client;
        var buffer = _plainBuffer;
        int frames = 0, have = 0;
        while (frames < Frames)
        {
            have += socket.Receive(buffer, have, buffer.Length - have, SocketFlags.None);
            int at = 0;
            while (have - at >= 4)
            {
                int len = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(at));
                if (have - at - 4 < len) break;
                at += 4 + len;
                frames++;
            }
            Buffer.BlockCopy(buffer, at, buffer, 0, have - at);
            have -= at;
        }
        writing.Wait();
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _manager.Destroyed();
        _engine.Dispose();
        _serverConn.Dispose();
        _listener.Stop();
        _plainClient.Dispose();
        _plainServer.Dispose();
        _plainListener.Stop();
        Util.ScriptCall = null;
        _calls.Dispose();
        _lua.Dispose();
    }
}
