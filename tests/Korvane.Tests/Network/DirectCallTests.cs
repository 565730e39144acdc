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
/// Frames read from the socket go onto the script stack straight from their bytes when they can. The
/// oracle: the same frames through the general decoding (a named call with decoded values) must reach
/// the scripts with the same values, the same count and the same log lines.
/// </summary>
public sealed class DirectCallTests : IDisposable
{
    private readonly CaptureLogSink _log = new();
    private readonly Engine _engine = new(new HeadlessBackend(), new DrivenClock(1.0 / 30));
    private readonly NetworkManager _manager = new();
    private readonly LuaState _lua = new();
    private readonly IDisposable _logScope;

    public DirectCallTests()
    {
        _logScope = Log.Capture(_log, _engine);
        _manager.DrainBudget = Timeout.InfiniteTimeSpan; // every frame in one drain, however slow the machine
        _manager.Created();
        _manager.Link.Handshake = HandshakeState.Linked;
        // every error line is written: none is held back as a repeat
        long now = 0;
        _manager.ErrorClock = () => now += 10_000;
    }

    /// <summary>The recording scripts, defined afresh (a frame replaces one of them).</summary>
    private void DefineScripts()
    {
        _lua.DoString("""
            calls = {}
            local function describe(...)
              local parts = { select('#', ...) }
              for i = 1, select('#', ...) do
                local v = select(i, ...)
                parts[#parts + 1] = type(v) == "string" and ("s:" .. v:gsub(".", function(c) return string.format("%02x", c:byte()) end)) or (type(v) .. ":" .. tostring(v))
              end
              return table.concat(parts, " ")
            end
            Network = { Sub = {} }
            function Network.Rec(...) calls[#calls + 1] = "Rec " .. describe(...) end
            function Network.Sub.Rec(...) calls[#calls + 1] = "Sub.Rec " .. describe(...) end
            function Network.Boom() error("boom " .. #calls) end
            function Network.Swap() Network.Rec = function(...) calls[#calls + 1] = "swapped " .. describe(...) end end
            """);
    }

    public void Dispose()
    {
        _manager.Destroyed();
        Util.ScriptCall = null;
        _lua.Dispose();
        _engine.Dispose();
        _logScope.Dispose();
    }

    private static byte[] Call(params object?[] call) => Cmd.CreateCmd(false, call)[4..];

    private static byte[] Hex(string hex) => Convert.FromHexString(hex);

    private static string Text(string s) => Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(s));

    /// <summary>Frames that cover every kind of value, the malformed and the unusual.</summary>
    private static List<byte[]> Frames() =>
    [
        Call("Rec", 7, (short)-3, 2.5, "黑方 move", new byte[] { 0, 255, 10 }, "", int.MinValue, double.NaN),
        Call("Rec"),
        // five declared, two carried: the rest arrive as nils
        Hex("05000000" + "0200" + "03000000" + Text("Rec") + "010009000000" + "0200" + "01000000" + "41"),
        // a text that is not UTF-8
        Hex("01000000" + "0200" + "03000000" + Text("Rec") + "0200" + "02000000" + "FFFE"),
        // a list
        Call("Rec", 1, new List<object> { 2, "x" }),
        // an unknown tag: called without values
        Hex("01000000" + "0200" + "03000000" + Text("Rec") + "0C00"),
        // declares one value, carries two
        Hex("01000000" + "0200" + "03000000" + Text("Rec") + "010001000000" + "010002000000"),
        // a text running past the end
        Hex("01000000" + "0200" + "03000000" + Text("Rec") + "0200" + "09000000" + "4142"),
        // calls the module does not define: nothing happens, nothing is logged
        Call("Nope", 1),
        Call("Sub.Nope", 1),
        Call("Nope", new List<object> { 1 }),
        Call("Sub.Rec", 1),
        Call("Boom"),
        Call("Rec", "after the error"),
        Call("Swap"),
        Call("Rec", "looked up again"),
    ];

    private (string Calls, string[] Log) Run(bool direct)
    {
        DefineScripts();
        _log.Clear();
        // the general way: named calls through a hook with no state behind it, quiet about a missing
        // function as the drain is when it can look for one itself
        Util.ScriptCall = (module, func, args) =>
            _lua.HasFunction(module + "." + func) ? _lua.CallFunction(module + "." + func, args) : null;
        if (direct)
        {
            // the host's own hook, which warns about a missing function: the drain must not let it
            Util.ScriptCall = (module, func, args) => _lua.CallFunction(module + "." + func, args);
            Util.ScriptCallState = _lua;
        }
        var batch = new ReceiveBatch();
        foreach (var frame in Frames()) batch.Add(frame);
        Host.Current.Get<NetworkEvents>().AddMessages(batch);
        _manager.Drain();
        var calls = (string)_lua.DoString("return table.concat(calls, '\\n')")[0]!;
        return (calls, [.. _log.Messages]);
    }

    [Fact]
    public void Frames_read_in_place_reach_the_scripts_as_the_general_decoding_delivers_them()
    {
        var general = Run(direct: false);
        var direct = Run(direct: true);
        Assert.Equal(general.Calls, direct.Calls);
        Assert.Equal(general.Log, direct.Log);
        // the oracle itself saw every kind of outcome
        Assert.Contains("Rec 8 number:7 number:-3 number:2.5 s:", general.Calls);
        Assert.Contains("Rec 5 number:9 s:41 nil:nil nil:nil nil:nil", general.Calls);
        Assert.Contains("Sub.Rec 1 number:1", general.Calls);
        Assert.Contains("swapped 1 s:", general.Calls);
        Assert.DoesNotContain(direct.Log, l => l.Contains("Nope", StringComparison.Ordinal));
        Assert.Contains(general.Log, l => l.StartsWith("server call fun error:", StringComparison.Ordinal) && l.Contains("boom", StringComparison.Ordinal));
        Assert.Equal(3, general.Log.Count(l => l.StartsWith("server call fun error:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Frames_read_in_place_allocate_nothing_once_warm()
    {
        Util.ScriptCall = (module, func, args) => _lua.CallFunction(module + "." + func, args);
        Util.ScriptCallState = _lua;
        DefineScripts();
        _lua.DoString("moves = 0 function Network.OnMove(a, b, c, d, e, f, g, h, i, j, k, l, m, n) moves = moves + n end");
        var frame = Call("OnMove", 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14);
        var batch = new ReceiveBatch();
        for (var i = 0; i < 1000; i++) batch.Add(frame);
        var events = Host.Current.Get<NetworkEvents>();
        events.AddMessages(batch);
        _manager.Drain();
        events.AddMessages(batch);
        var before = GC.GetAllocatedBytesForCurrentThread();
        _manager.Drain();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(2000.0 * 14, _lua.GetValue("moves"));
        // a few bytes for the drain itself, nothing per frame
        Assert.True(allocated < 1000, $"{allocated} bytes for 1000 frames");
    }
}
