/*
 * Checks the profiler that records the Lua functions a host enters, once driven from C# and once
 * from a script. The running profiler is reached through static members of ScriptProfiler, not
 * through the LuaState, so a test that leaves it running could affect the next one.
 */
using Brenmark.Lua.Diagnostics;

namespace Brenmark.Lua.Tests.Diagnostics;

public sealed class ScriptProfilerTests : IDisposable
{
    private readonly LuaState _state = new();

    public void Dispose()
    {
        // Stops a recording that a failed test may have left running, before its state is closed.
        ScriptProfiler.Stop();
        _state.Dispose();
    }

    [Fact]
    public void Records_each_function_the_host_enters_nested_as_entered()
    {
        // outer is a named call; each run calls back into the host, which enters inner twice
        ScriptFunction? inner = null;
        // The lambda captures the variable and not its value, so it may be registered while inner
        // is still null. inner has to be set before Game.Outer runs.
        _state.RegisterFunction("twice", (Action)(() =>
        {
            inner!.Invoke();
            inner.Invoke();
        }));
        _state.DoString("""
            Game = {}
            function Game.Outer() twice() end
            function innerWork() local s = 0 for i = 1, 100 do s = s + i end return s end
            """);
        inner = _state.GetFunction("innerWork");

        var profiler = ScriptProfiler.Start();
        // Three outer calls with two inner calls each give the counts 3 and 6 checked below.
        for (var i = 0; i < 3; i++) _state.CallFunction("Game.Outer");
        Assert.Same(profiler, ScriptProfiler.Stop());
        _state.CallFunction("Game.Outer");   // not recorded once stopped

        var folded = profiler.Folded().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(folded, l => l.StartsWith("Game.Outer ", StringComparison.Ordinal));
        // a function without a name is named by where it is defined
        Assert.Contains(folded, l => l.StartsWith("Game.Outer;chunk:3 ", StringComparison.Ordinal));
        // A folded line is a call path joined by semicolons, then a space and a whole number. The
        // pattern also allows spaces inside the names.
        Assert.All(folded, l => Assert.Matches(@"^[^ ]+( [^ ]+)* \d+$", l));

        var top = profiler.Top(20).ToDictionary(f => f.Name);
        Assert.Equal(3, top["Game.Outer"].Calls);
        // innerWork is entered through a function reference, so it goes by its place of
        // definition, the third line of the chunk.
        var innerStats = top["chunk:3"];
        Assert.Equal(6, innerStats.Calls);
        Assert.True(top["Game.Outer"].Total >= innerStats.Total, "an outer call's time includes what it called");
        Assert.True(top["Game.Outer"].Self <= top["Game.Outer"].Total);
        Assert.Contains("Game.Outer", profiler.TopTable());
    }

    [Fact]
    public void Scripts_start_and_stop_it_and_log_with_a_level()
    {
        _state.Classes.Register(typeof(ScriptProfiling), "", "ScriptProfiler");
        _state.Classes.Register(typeof(ScriptLog));
        _state.DoString("function Tick() return 1 end");
        _state.DoString("ScriptProfiler.Start()");
        _state.CallFunction("Tick");
        // The flag is read before Stop, so it must be true. To a script, Stop returns the folded
        // text.
        var folded = (string?)_state.DoString("recording = ScriptProfiler.IsRecording return ScriptProfiler.Stop()")[0];
        Assert.Equal(true, _state.GetValue("recording"));
        Assert.Contains("Tick ", folded);
        Assert.Null(ScriptProfiler.Active);
        Assert.Throws<ScriptException>(() => _state.DoString("ScriptLog.Write('loud', 'x')"));
    }
}
