using BenchmarkDotNet.Attributes;
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Lua;
using Brenmark.Scenes;
using Brenmark.Timing;
using Korvane.Script;
using Korvane.ScriptApi;
using Korvane.Utilities;

namespace Korvane.Bench.Script;

/// <summary>
/// The script host's own costs: building the whole binding table on a new state (part of start-up),
/// and one named call through Util.CallMethod, the road of every per-frame and server call.
/// Run: dotnet run --project bench/Korvane.Bench -c Release -- --filter '*ScriptHost*' --job short
/// </summary>
[MemoryDiagnoser]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "benchmark methods are instance methods")]
public class ScriptHostBenchmarks
{
    private Brenmark.Loop.Engine? _engine;
    private SceneObject? _holder;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _engine = new Brenmark.Loop.Engine(new HeadlessBackend(), new DrivenClock(1.0 / 30));
        _holder = new SceneObject("GameManager");
        var manager = _holder.AddComponent<LuaManager>();
        manager.State!.DoString("""
            Network = { ticks = 0 }
            function Network.TimerUpdate() Network.ticks = Network.ticks + 1 end
            function Network.Move(x, y) return x * 19 + y end
            """);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_holder is not null) EngineObject.DestroyImmediate(_holder);
        _engine?.Dispose();
    }

    [Benchmark]
    public int NewStateWithBindingTable()
    {
        using var state = new LuaState();
        return HostBindings.Bind(state).Classes.Count;
    }

    [Benchmark]
    public object?[]? NamedCallWithoutArguments() => Util.CallMethod("Network", "TimerUpdate");

    [Benchmark]
    public object?[]? NamedCallWithTwoNumbers() => Util.CallMethod("Network", "Move", 3, 4);
}
