using BenchmarkDotNet.Attributes;
using Brenmark.Lua;

namespace Korvane.Bench.Lua;

/// <summary>
/// Start-up cost: a new state (standard libraries, extension modules, waits prelude) plus registering
/// 300 classes of the base library. Members compile lazily, so this is reflection and table building only.
/// Run: dotnet run --project bench/Korvane.Bench -c Release -- --filter '*LuaRegistration*' --job short
/// </summary>
[MemoryDiagnoser]
public class LuaRegistrationBenchmarks
{
    private Type[] _types = [];

    [GlobalSetup]
    public void Setup()
    {
        Brenmark.Logging.Log.SetSinks();
        _types = typeof(string).Assembly.GetExportedTypes().Where(t => t.IsClass && !t.IsGenericTypeDefinition).Take(300).ToArray();
    }

    [Benchmark]
    public int NewStateAndRegister300Classes()
    {
        using var state = new LuaState();
        foreach (var type in _types) state.Classes.Register(type, "Sys." + (type.Namespace ?? "root"));
        return state.Classes.Entries.Count;
    }
}
