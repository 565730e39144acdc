/*
 * Takes LuaManager from start to release: running Main, calls by dotted name, the static entry
 * points in Util, the built-in modules, waits driven by frames, and closing. The test framework
 * makes a new instance, and so a new ScriptHost, for each test case. Tests put scripts on disk or
 * run source in the state, act through the manager and read Lua globals back with Eval. Lua
 * numbers come back as doubles, hence expected values such as 19.0. Where log lines are counted
 * after earlier calls, the log is cleared first.
 */
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Lua;
using Brenmark.Timing;
using Korvane.Framework;
using Korvane.Utilities;

namespace Korvane.Tests.Script;

public sealed class LuaManagerTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void InitStart_runs_Main_from_the_data_folder_and_files_load_with_or_without_the_suffix()
    {
        // A counter instead of a flag, so that a Main run twice would show as 2.
        _host.Script("Main.lua", "started = 0 function Main() started = started + 1 end");
        // Game or {} keeps the table between runs, so runs counts how often the file was executed.
        // It reaches 2 below: DoFile runs the file again each time, with or without the suffix,
        // where require would hand back the first result.
        _host.Script("Logic/Game.lua", "Game = Game or { runs = 0 } Game.runs = Game.runs + 1 return require('Logic.Rules').size");
        _host.Script("Logic/Rules.lua", "return { size = 19 }");

        _host.Manager!.InitStart();

        Assert.Equal(1.0, _host.Eval("started"));
        Assert.Equal([_host.Root + "/lua/?.lua"], _host.Manager.Loader!.SearchPatterns);
        Assert.Equal(new object?[] { 19.0 }, _host.Manager.DoFile("Logic/Game"));
        _host.Manager.DoFile("Logic/Game.lua");
        Assert.Equal(2.0, _host.Eval("Game.runs"));
        Assert.Throws<InvalidOperationException>(() => _host.Manager.InitStart());
    }

    /// <summary>
    /// Three ways to fail: Main is not a function, the file raises while it loads, and, with null,
    /// there is no Main.lua.
    /// </summary>
    [Theory]
    [InlineData("Main = 5", "Main.lua defines no function Main")]
    [InlineData("error('broken main')", "broken main")]
    [InlineData(null, "Main.lua")]
    public void A_Main_that_cannot_start_closes_the_runtime_with_one_error_line(string? source, string reason)
    {
        if (source is not null) _host.Script("Main.lua", source);

        Assert.Throws<ScriptException>(() => _host.Manager!.InitStart());

        var error = Assert.Single(_host.LogLines.Lines, l => l.Level == LogLevel.Error);
        Assert.StartsWith("script host not started: ", error.Message);
        Assert.Contains(reason, error.Message);
        Assert.Null(_host.Manager!.State);
        // The failed start also unhooks the static entry points: the call returns null instead of
        // reaching a closed runtime.
        Assert.Null(Util.CallMethod("Game", "OnInitOK"));
        Assert.Empty(_host.Holder.GetComponents<Brenmark.Lua.Frames.ScriptFrameBehaviour>());
    }

    [Fact]
    public void CallFunction_and_GetTable_find_dotted_paths_and_log_one_line_per_miss()
    {
        _host.State.DoString("""
            Game = { calls = {} }
            function Game.Add(a, b) return a + b, 'sum' end
            Game.Nested = { depth = 2 }
            Game.NotAFunction = 3
            """);
        var manager = _host.Manager!;

        Assert.Equal(new object?[] { 5.0, "sum" }, manager.CallFunction("Game.Add", 2, 3));
        // The table handle refers into the Lua state and is disposed as soon as it has been read.
        using (var nested = manager.GetTable("Game.Nested")) Assert.Equal(2.0, nested!["depth"]);

        _host.LogLines.Clear();
        // Four kinds of miss: an absent function, a number where a function is wanted, a function
        // where a table is wanted, and a path whose first part does not exist. Each returns null
        // and logs one line.
        Assert.Null(manager.CallFunction("Game.Missing"));
        Assert.Null(manager.CallFunction("Game.NotAFunction"));
        Assert.Null(manager.GetTable("Game.Add"));
        Assert.Null(manager.GetTable("Nope.Deeper"));
        Assert.Equal(4, _host.LogLines.Lines.Count);
        Assert.Contains("Game.Missing", _host.LogLines.Messages[0]);
        Assert.Contains("Game.NotAFunction", _host.LogLines.Messages[1]);

        // A function that is found but fails is treated differently from a miss: b is nil here,
        // the addition raises, and the error reaches the caller as an exception.
        var failure = Assert.Throws<ScriptException>(() => manager.CallFunction("Game.Add", 1));
        Assert.Contains("arithmetic", failure.ErrorMessage);
    }

    [Fact]
    public void Named_calls_go_through_Util_CallMethod_only_while_the_host_is_open()
    {
        _host.State.DoString("""
            Game = {}
            function Game.OnInitOK(...) Game.got = select('#', ...) end
            function Game.PackAge(p, n) Game.pkg = p .. ':' .. n return 'ok' end
            """);

        Util.CallMethod("Game", "OnInitOK");
        // select('#', ...) counts nil arguments too, so 0 proves that a call without arguments
        // passes none, not even a nil.
        Assert.Equal(0.0, _host.Eval("Game.got"));
        Assert.Equal(new object?[] { "ok" }, Util.CallMethod("Game", "PackAge", "weiqi", 7));
        Assert.Equal("weiqi:7", _host.Eval("Game.pkg"));
        using (var table = Util.GetTable("Game")) Assert.NotNull(table);

        _host.LogLines.Clear();
        Assert.Null(Util.CallMethod("Game", "Nope"));
        Assert.Single(_host.LogLines.Lines);

        // Once the host is closed, the static calls return null without logging. A miss on an open
        // host logs a line, so the empty log tells the two cases apart.
        _host.Manager!.Close();
        _host.LogLines.Clear();
        Assert.Null(Util.CallMethod("Game", "OnInitOK"));
        Assert.Null(Util.GetTable("Game"));
        Util.ClearMemory();
        Assert.Empty(_host.LogLines.Lines);
    }

    [Fact]
    public void Extension_modules_are_ready_for_scripts_without_files_in_the_search_root()
    {
        // The modules are put to work, not just loaded: decoded.move[2] is 4 as Lua counts from 1,
        // safe.decode returns nil on malformed text instead of raising, and 0xF0 and 0x3C share
        // the bits 0x30, which is 48.
        var results = _host.State.DoString("""
            local cjson, safe = require 'cjson', require 'cjson.safe'
            local lpeg, bit, socket = require 'lpeg', require 'bit', require 'socket.core'
            local digits = lpeg.C(lpeg.R('09') ^ 1)
            local decoded = cjson.decode('{"move":[3,4]}')
            return cjson.encode({ 1, 2 }), decoded.move[2], safe.decode('{broken') == nil,
                   digits:match('361 stones'), bit.band(0xF0, 0x3C), type(socket.gettime()) == 'number'
            """);
        Assert.Equal(new object?[] { "[1,2]", 4.0, true, "361", 48.0, true }, results);
    }

    [Fact]
    public void Waits_follow_the_engines_driven_clock_once_the_driver_is_attached()
    {
        _host.Script("Main.lua", """
            marks = {}
            function Main()
              Task.Start(function()
                Task.Wait(0.25) marks[#marks + 1] = 'wait@' .. Time.frameCount
                Task.Step() marks[#marks + 1] = 'step@' .. Time.frameCount
                Task.WaitEndOfFrame() marks[#marks + 1] = 'end@' .. Time.frameCount
              end)
            end
            """);
        _host.Manager!.InitStart();

        // After two frames only 0.1 s have passed, so the wait of 0.25 s must not have ended yet.
        _host.Engine.RunFrames(2);
        Assert.Equal(0.0, _host.Eval("#marks"));
        _host.Engine.RunFrames(4);

        // 0.1 s frames after a first frame without elapsed time: 0.25 s have passed in frame 4.
        Assert.Equal("wait@4 step@5 end@5", _host.Eval("table.concat(marks, ' ')"));

        _host.Manager.Close();
        _host.Engine.RunFrames(2);
        Assert.Empty(_host.Holder.GetComponents<Brenmark.Lua.Frames.ScriptFrameBehaviour>());
    }

    [Fact]
    public void A_script_that_closes_its_own_host_finishes_and_the_runtime_is_released_next_frame()
    {
        // Kept in a local because the manager's State is null after Close, while the test still
        // has to watch the runtime itself.
        var state = _host.State;
        state.SetValue("host", _host.Manager);
        // Close is called from inside the running script. The manager lets go of the state at
        // once, but the runtime has to live until the script has returned, or the rest of this
        // chunk would run in a closed state; the next frame releases it.
        var results = state.DoString("""
            local function close() host:Close() return 'after close' end
            return close(), 1 + 1
            """);

        Assert.Equal(new object?[] { "after close", 2.0 }, results);
        Assert.Null(_host.Manager!.State);
        Assert.False(state.IsClosed);
        _host.Engine.RunFrames(1);
        Assert.True(state.IsClosed);

        // closing from the host itself releases at once
        using var other = new ScriptHost();
        var otherState = other.State;
        other.Manager!.Close();
        Assert.True(otherState.IsClosed);
    }
}
