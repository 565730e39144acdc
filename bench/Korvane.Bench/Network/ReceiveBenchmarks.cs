using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using Brenmark.Lua;
using Korvane.Delivery;
using Korvane.Network;
using Korvane.Network.Wire;
using Korvane.Utilities;

namespace Korvane.Bench.Network;

/// <summary>
/// Received frames from socket bytes to the script call: a loopback server writes 100,000 frames of
/// 100-byte bodies; the socket client cuts them and posts them, the network manager drains the queue,
/// decodes each call and calls the Lua function Network.OnMove with its fourteen values.
/// </summary>
[MemoryDiagnoser]
public class ReceiveBenchmarks
{
    public const int Frames = 100_000;

    private TcpListener _listener = null!;
    private NetworkStream _server = null!;
    private TcpClient _serverConn = null!;
    private NetworkManager _manager = null!;
    private byte[] _burst = null!;
    private int _delivered;
    private LuaState _lua = null!;
    private ScriptFunction _onMove = null!;

    [GlobalSetup]
    public void Setup()
    {
        Brenmark.Log.SetSinks();
        // "OnMove" and fourteen 32-bit integers: a 100-byte body
        var args = new object?[15];
        args[0] = "OnMove";
        for (int i = 1; i < args.Length; i++) args[i] = i;
        var frame = Cmd.CreateCmd(false, args);
        if (frame.Length != 104) throw new InvalidOperationException($"body is {frame.Length - 4} bytes");
        _burst = new byte[frame.Length * Frames];
        for (int i = 0; i < Frames; i++) frame.CopyTo(_burst, i * frame.Length);

        _ = LuaState.IsLuaJit; // finds and loads the native runtime
        StartScripts();

        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _manager = new NetworkManager();
        _manager.Created();
        _manager.SendConnect();
        _serverConn = _listener.AcceptTcpClient();
        _server = _serverConn.GetStream();
        var greeting = new byte[13];
        _server.ReadExactly(greeting);
        _server.Write(Encoding.UTF8.GetBytes("ONSOCKETCONNECT"));
        _server.ReadExactly(new byte[38]);
        _server.Write(Cmd.CreateCmd(true, "GOODLUCK"));
        while (_manager.Socket.Handshake != HandshakeState.Linked) _manager.Drain();
    }

    /// <summary>In a method of its own, entered only once the native runtime is loaded: fully optimised
    /// code binds the native calls it inlines when the method is entered.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void StartScripts()
    {
        _lua = new LuaState();
        _lua.DoString("Network = {} moves = 0 function Network.OnMove(a, b, c, d, e, f, g, h, i, j, k, l, m, n) moves = moves + n end");
        _onMove = _lua.GetFunction("Network.OnMove")!;
        Util.ScriptCall = (module, func, a) =>
        {
            _delivered++;
            return func == "OnMove" ? _onMove.Call(a) : null;
        };
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int ReceiveDecodeAndCall()
    {
        _delivered = 0;
        var writing = _server.WriteAsync(_burst).AsTask();
        while (_delivered < Frames) _manager.Drain();
        writing.Wait();
        return _delivered;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _manager.Destroyed();
        _serverConn.Dispose();
        _listener.Stop();
        Util.ScriptCall = null;
        _onMove.Dispose();
        _lua.Dispose();
    }
}
