using BenchmarkDotNet.Attributes;
using Brenmark.Lua;
using Korvane.Framework;
using Korvane.Network;
using Korvane.Wire;
using Korvane.Utilities;

namespace Korvane.Bench.Network;

/// <summary>
/// The main thread's share of receiving: 1,000 100-byte frames handed over as the socket hands a read's
/// frames (cut into a batch, which is part of the cost) and drained into Network.OnMove with fourteen
/// values each, beside its limit, the same fourteen-value named call made straight from a loop.
/// </summary>
[MemoryDiagnoser]
public class DrainBenchmarks
{
    public const int Frames = 1000;

    private Brenmark.Loop.Engine _engine = null!;
    private NetworkManager _manager = null!;
    private LuaState _lua = null!;
    private ReceiveBatch _batch = new();
    private byte[] _body = null!;

    /// <summary>The engine the work runs on (made current before it runs beside other work).</summary>
    internal Brenmark.Loop.Engine Engine => _engine;

    [GlobalSetup]
    public void Setup()
    {
        Brenmark.Logging.Log.SetSinks();
        _ = LuaState.IsLuaJit;
        _engine = new Brenmark.Loop.Engine(new Brenmark.Loop.HeadlessBackend(), new Brenmark.Timing.DrivenClock());
        StartScripts();
        _manager = new NetworkManager { PostTo = action => action() };
        _manager.Created();
        _manager.Link.Handshake = HandshakeState.Linked;
        var args = new object?[15];
        args[0] = "OnMove";
        for (int i = 1; i < args.Length; i++) args[i] = i;
        _body = Cmd.CreateCmd(false, args)[4..];
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void StartScripts()
    {
        _lua = new LuaState();
        _lua.DoString("Network = {} moves = 0 function Network.OnMove(a, b, c, d, e, f, g, h, i, j, k, l, m, n) moves = moves + n end");
        Util.ScriptCall = (module, func, a) => _lua.CallFunction(module + "." + func, a);
        Util.ScriptCallState = _lua;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Drain()
    {
        for (int i = 0; i < Frames; i++) _batch.Add(_body);
        _batch = ((ISocketEvents)_manager.Link).Frames(_manager.Socket.Connection, _batch);
        _manager.Drain();
    }

    /// <summary>The same frames before the link is up: handed over, read up to their name and dropped.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void DrainDroppingFrames()
    {
        _manager.Link.Handshake = HandshakeState.AwaitingGreetingReply;
        Drain();
        _manager.Link.Handshake = HandshakeState.Linked;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void NamedCallLoop()
    {
        for (int f = 0; f < Frames; f++)
        {
            // no try block around the pushes: native calls inside one are made through a stub
            var call = _lua.BeginNamedCall("Network", "OnMove"u8, 14);
            for (int i = 1; i <= 14; i++) call.PushNumber(i);
            call.Call();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _manager.Destroyed();
        Util.ScriptCall = null;
        _lua.Dispose();
        _engine.Dispose();
    }
}
