using Brenmark.Lua.Diagnostics;

namespace Brenmark.Lua.Tests.Diagnostics;

public sealed class ScriptInterruptTests : IDisposable
{
    private readonly LuaState _state = new();

    public void Dispose() => _state.Dispose();

    // loops that call into the host, as the content's do (code the compiler keeps to itself is not
    // stopped until it leaves its trace); each gives up after 10 s
    private const string Loops = """
        local function spin()
          local stop = os.clock() + 10
          while os.clock() < stop do host() end
          return 'ran to the end'
        end
        function spinning() return spin() end
        function swallowing() local stop = os.clock() + 10 while os.clock() < stop do pcall(spin) end return 'ran to the end' end
        """;

    [Theory]
    [InlineData("spinning")]
    [InlineData("swallowing")]
    public void Armed_from_another_thread_it_stops_the_running_code_with_its_reason(string function)
    {
        var stop = true;
        using var interrupt = new ScriptInterrupt(_state, () => stop ? "stopped here" : null);
        _state.RegisterFunction("host", new Action(() => { }));
        _state.DoString(Loops);
        using var arm = new Timer(_ => interrupt.Arm(), null, 100, Timeout.Infinite);
        var error = Assert.Throws<ScriptException>(() => _state.CallFunction(function));
        Assert.StartsWith("stopped here", error.Message, StringComparison.Ordinal);

        // a reason of null lets the code go on and switches the hook off
        stop = false;
        interrupt.Arm();
        Assert.Equal(3.0, _state.DoString("local n = 0 for i = 1, 3 do n = n + 1 end return n")[0]);
        Assert.False(interrupt.Armed);
    }
}
