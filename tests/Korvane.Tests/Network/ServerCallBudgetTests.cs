using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Lua;
using Brenmark.Timing;
using Korvane.Framework;
using Korvane.Network;
using Korvane.Utilities;
using Korvane.Wire;

namespace Korvane.Tests.Network;

/// <summary>
/// One server call cannot hold the client: a handler that runs on, or piles up script memory, is stopped
/// where it stands and the drain goes on with the next frame, by either way of reading frames.
/// </summary>
public sealed class ServerCallBudgetTests : IDisposable
{
    private readonly CaptureLogSink _log = new();
    private readonly Engine _engine = new(new HeadlessBackend(), new DrivenClock(1.0 / 30));
    private readonly NetworkManager _manager = new();
    private readonly LuaState _lua = new();
    private readonly IDisposable _logScope;

    public ServerCallBudgetTests()
    {
        _logScope = Log.Capture(_log, _engine);
        _manager.DrainBudget = Timeout.InfiniteTimeSpan;
        _manager.Created();
        _manager.Link.Handshake = HandshakeState.Linked;
        long now = 0;
        _manager.ErrorClock = () => now += 10_000; // every error line written
        Util.ScriptCall = (module, func, args) => _lua.CallFunction(module + "." + func, args);
        Util.ScriptCallState = _lua;
        // loops that call into the host, as the content's do (code the compiler keeps to itself is
        // stopped only when it leaves its trace)
        _lua.RegisterFunction("host", new Action(() => { }));
        _lua.DoString("""
            done = {}
            -- each gives up after 10 s, so a fault fails the test instead of hanging it
            local function spin() local stop = os.clock() + 10 while os.clock() < stop do host() end end
            Network = {}
            function Network.Ok(n) done[#done + 1] = n end
            function Network.Spin() spin() end
            function Network.Swallow() local stop = os.clock() + 10 while os.clock() < stop do pcall(spin) end end
            -- a mebibyte a step (256 at most): the memory limit comes long before the time limit, however loaded the machine
            function Network.Hoard() local kept, i, stop = {}, 0, os.clock() + 10 while os.clock() < stop do host() if i < 256 then i = i + 1 kept[i] = string.rep('x', 1048576) .. i end end end
            function Network.SpinList(list) spin() end
            """);
    }

    public void Dispose()
    {
        _manager.Destroyed();
        Util.ScriptCall = null;
        Util.ScriptCallState = null;
        _lua.Dispose();
        _engine.Dispose();
        _logScope.Dispose();
    }

    private static byte[] Call(params object?[] call) => Cmd.CreateCmd(false, call)[4..];

    [Fact]
    public void Runaway_handlers_are_stopped_and_the_frames_after_them_are_handled()
    {
        var budget = _manager.CallBudget;
        budget.Time = TimeSpan.FromSeconds(0.4);
        budget.Memory = 16L << 20;
        budget.Period = TimeSpan.FromMilliseconds(40);
        var batch = new ReceiveBatch();
        // a list value sends its call the general way; the others go onto the stack straight from their bytes
        foreach (var frame in new[]
                 {
                     Call("Spin"), Call("Ok", 1), Call("Swallow"), Call("Ok", 2), Call("Hoard"), Call("Ok", 3),
                     Call("SpinList", new List<object> { 1 }), Call("Ok", 4),
                 })
            batch.Add(frame);
        Host.Current.Get<NetworkEvents>().AddMessages(batch);
        _manager.Drain();

        Assert.Equal("1 2 3 4", _lua.DoString("return table.concat(done, ' ')")[0]);
        var stops = _log.Messages.Where(m => m.StartsWith("server call fun error:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(4, stops.Length);
        Assert.Equal(3, stops.Count(m => m.Contains("stopped: one server call may run for 0.4 s", StringComparison.Ordinal)));
        Assert.Contains(stops, m => m.Contains("stopped: one server call may take 16 MiB of script memory", StringComparison.Ordinal));

        // the hook is off once the drain is over: scripts run as long as they like outside server calls
        Assert.Equal(3e6, _lua.DoString("local n = 0 for i = 1, 3e6 do n = n + 1 end return n")[0]);
        Thread.Sleep(500);
        Assert.Equal(3e5, _lua.DoString("local n = 0 for i = 1, 3e5 do host() n = n + 1 end return n")[0]);
    }

    [Fact]
    public void Calls_within_the_limits_are_not_touched_however_long_the_drain()
    {
        var budget = _manager.CallBudget;
        budget.Time = TimeSpan.FromSeconds(0.2);
        budget.Period = TimeSpan.FromMilliseconds(20);
        _lua.RegisterFunction("nap", new Action(() => Thread.Sleep(2)));
        _lua.DoString("function Network.Work(n) nap() local s = 0 for i = 1, n do s = s + i end done[#done + 1] = s end");
        // each call takes a few milliseconds, the drain several times the limit: each call is measured on its own
        var batch = new ReceiveBatch();
        for (var i = 0; i < 300; i++) batch.Add(Call("Work", 1000));
        var drain = System.Diagnostics.Stopwatch.StartNew();
        Host.Current.Get<NetworkEvents>().AddMessages(batch);
        _manager.Drain();
        Assert.True(drain.Elapsed > 2 * budget.Time, $"the drain took {drain.Elapsed}");
        Assert.Equal(300, ((ScriptTable)_lua.GetValue("done")!).Length);
        Assert.DoesNotContain(_log.Messages, m => m.Contains("stopped:", StringComparison.Ordinal));
    }
}
