using BenchmarkDotNet.Attributes;
using Brenmark.Lua;
using Korvane.Framework;
using Korvane.Network;
using Korvane.Network.Wire;
using Korvane.Utilities;

namespace Korvane.Bench.Network;

/// <summary>
/// The main thread's share of receiving: 1,000 queued 100-byte frames drained into Network.OnMove with
/// fourteen values each, beside its limit, the same fourteen-value named call made straight from a loop.
/// </summary>
[MemoryDiagnoser]
public class DrainBenchmarks
{
    private const int Frames = 1000;

    private Brenmark.Engine _engine = null!;
    private NetworkManager _manager = null!;
    private NetworkEvents _events = null!;
    private LuaState _lua = null!;
    private readonly ReceiveBatch _batch = new();

    [GlobalSetup]
    public void Setup()
    {
        Brenmark.Log.SetSinks();
        _ = LuaState.IsLuaJit;
        _engine = new Brenmark.Engine(new Brenmark.HeadlessBackend(), new Brenmark.DrivenClock());
        StartScripts();
        _manager = new NetworkManager();
        _manager.Created();
        _manager.Link.Handshake = HandshakeState.Linked;
        _events = Host.Current.Get<NetworkEvents>();
        var args = new object?[15];
        args[0] = "OnMove";
        for (int i = 1; i < args.Length; i++) args[i] = i;
        var body = Cmd.CreateCmd(false, args)[4..];
        for (int i = 0; i < Frames; i++) _batch.Add(body);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void StartScripts()
    {
        _lua = new LuaState();
        _lua.DoString("Network = {} moves = 0 function Network.OnMove(a, b, c, d, e, f, g, h, i, j, k, l, m, n) moves = moves + n end");
        Util.ScriptCall = (module, func, a) => _lua.CallFunction(module + "." + func, a);
        Util.ScriptCallState = _lua;
    }

    [IterationSetup(Target = nameof(Drain))]
    public void Queue() => _events.AddMessages(_batch);

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Drain() => _manager.Drain();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void NamedCallLoop()
    {
        for (int f = 0; f < Frames; f++)
        {
            var call = _lua.BeginNamedCall("Network", "OnMove"u8, 14);
            try
            {
                for (int i = 1; i <= 14; i++) call.PushNumber(i);
                call.Call();
            }
            finally { call.Dispose(); }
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
