/*
 * Checks how Lua functions and tables are held, called and released from the host through
 * ScriptFunction and ScriptTable references. Each test gets its own LuaState, since xUnit builds a
 * new instance per test and Dispose closes the state afterwards. A test usually runs a chunk with
 * DoString, takes a reference from its results or from a global, uses it, then reads a Lua global
 * to see what really happened inside. References have to be given back, so most are held in using
 * declarations; the tests without one are about release itself or about the state's end.
 */
using Brenmark.Logging;

namespace Brenmark.Lua.Tests;

public sealed class ReferenceTests : IDisposable
{
    private readonly LuaState _state = new();

    public void Dispose() => _state.Dispose();

    [Fact]
    public void Functions_take_host_values_and_return_every_result()
    {
        // The script returns the argument count ahead of the arguments, so the null in the middle
        // must arrive as a real argument: five values go in and six come out, the first being 5.
        // The integer 1 comes back as the double 1.0.
        _state.DoString("function pack(...) return select('#', ...), ... end");
        using var pack = _state.GetFunction("pack")!;
        var results = pack.Call(1, "two", true, null, 2.5);
        Assert.Equal(new object?[] { 5.0, 1.0, "two", true, null, 2.5 }, results);
        // The pattern match guards the cast: if the chunk returned anything but a function, the 0
        // branch would fail against the expected 7.
        Assert.Equal(7.0, _state.DoString("return function(a, b) return a + b end")[0] is ScriptFunction add
            ? add.Invoke<double, double, double>(3, 4) : 0);
    }

    [Fact]
    public void Functions_and_tables_handed_over_inside_a_coroutine_are_the_ones_passed()
    {
        ScriptFunction? kept = null;
        ScriptTable? table = null;
        Action<string>? handler = null;
        // The cast fixes the parameter types, and these decide what each Lua value becomes: a
        // function reference, a table reference or a plain delegate wrapping the third function.
        _state.RegisterFunction("keep", (Action<ScriptFunction, ScriptTable, Action<string>>)((f, t, h) => (kept, table, handler) = (f, t, h)));
        // the host call runs on the coroutine's stack; the references must be taken from that stack
        _state.DoString("""
            local co = coroutine.create(function()
              local filler = { 1, 2, 3 }
              keep(function() return 'kept' end, { name = 'board' }, function(s) heard = s end)
              coroutine.yield(filler)
            end)
            coroutine.resume(co)
            """);
        Assert.Equal(new object?[] { "kept" }, kept!.Call());
        Assert.Equal("board", table!.Get<string>("name"));
        // By now the coroutine has yielded, so the delegate has to work outside the call that
        // delivered it. Its write to the global shows that the third function was bound, not one
        // of its neighbours on the stack.
        handler!("stone");
        Assert.Equal("stone", _state.GetValue("heard"));
    }

    [Fact]
    public void Named_calls_by_dotted_path()
    {
        _state.DoString("Game = { OnInitOK = function(...) Game.args = select('#', ...) return 'ok' end }");
        Assert.Equal(new object?[] { "ok" }, _state.CallFunction("Game.OnInitOK"));
        Assert.Equal(0.0, _state.GetValue("Game.args"));
        _state.CallFunction("Game.OnInitOK", 1, 2);
        Assert.Equal(2.0, _state.GetValue("Game.args"));
    }

    [Fact]
    public void Released_references_are_never_called()
    {
        _state.DoString("count = 0; function bump() count = count + 1 end");
        var bump = _state.GetFunction("bump")!;
        bump.Invoke();
        bump.Release();
        bump.Release(); // second release is harmless
        Assert.True(bump.IsReleased);
        Assert.Throws<ObjectDisposedException>(() => bump.Invoke());
        Assert.Throws<ObjectDisposedException>(() => bump.Call());
        Assert.Equal(1.0, _state.GetValue("count"));
    }

    [Fact]
    public void Tables_by_string_and_int_keys_and_enumeration()
    {
        // DoString returns an array with one entry per returned value, so the table is entry 0.
        // Lua's array part starts at 1, which makes t[2] the 20.
        using var t = (ScriptTable)_state.DoString("return { 10, 20, 30, name = 'n', nested = { x = 1 } }")[0]!;
        Assert.Equal(3, t.Length);
        Assert.Equal(20.0, t[2]);
        Assert.Equal("n", t["name"]);
        t["name"] = "m";
        t[4] = 40;
        Assert.Equal(4, t.Length);
        // Reading a table-valued field hands out a reference of its own, which the caller releases
        // separately from the outer table.
        using (var nested = (ScriptTable)t["nested"]!) Assert.Equal(1.0, nested["x"]);
        // Lua promises no enumeration order, so the keys are sorted by ordinal value, which puts
        // digits before letters. Numeric keys print as "1" and not "1.0" because double.ToString
        // drops the empty fraction.
        var keys = t.Select(p => p.Key.ToString()).OrderBy(k => k, StringComparer.Ordinal).ToList();
        Assert.Equal(["1", "2", "3", "4", "name", "nested"], keys);
        // The boxed value is a double and must be unboxed as one before narrowing; a direct cast
        // of the object to int would throw.
        Assert.Equal(40, (int)(double)t[4]!);
        _state.SetValue("T", t);
        Assert.Equal("m", _state.DoString("return T.name")[0]);
        // Enumeration also yields the nested table as a reference, so each value that is one gets
        // released.
        foreach (var (_, v) in t) (v as ScriptReference)?.Release();
    }

    [Fact]
    public void Missing_functions_and_tables_give_null_and_one_log_line()
    {
        // The log is redirected only for this test, and the finally block restores it even if an
        // assertion fails. A path ending in a non-function, such as Game.x, is expected to count
        // as missing too.
        var sink = new CaptureLogSink();
        var logScope = Log.Capture(sink);
        try
        {
            _state.DoString("Game = { x = 1 }");
            Assert.Null(_state.CallFunction("Game.Nope"));
            Assert.Null(_state.CallFunction("Game.x"));
            Assert.Null(_state.GetTable("Nowhere.At.All"));
            Assert.Equal(1, sink.Count("Lua function 'Game.Nope' does not exist"));
            Assert.Equal(1, sink.Count("Lua function 'Game.x' does not exist"));
            Assert.Equal(1, sink.Count("Lua table 'Nowhere.At.All' does not exist"));
        }
        finally
        {
            logScope.Dispose();
        }
    }

    [Fact]
    public void Dropped_references_are_released_on_the_next_use()
    {
        _state.DoString("function f() end");
        // Counts the registry entries with a numeric key whose value is f, which is how many
        // references to f the Lua side still holds.
        const string countRefs = "local n = 0 for k, v in pairs(debug.getregistry()) do if type(k) == 'number' and v == f then n = n + 1 end end return n";
        // The references are made in a separate method so that no local or temporary of the test's
        // own frame keeps the last one reachable during the collection.
        static void Drop(LuaState state)
        {
            for (var i = 0; i < 50; i++) _ = state.GetFunction("f");
        }
        Drop(_state);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // finalisers only queued the references; the next use of the state gives them back
        Assert.Equal(0.0, _state.DoString(countRefs)[0]);
        using var kept = _state.GetFunction("f");
        Assert.Equal(1.0, _state.DoString(countRefs)[0]);
    }

    [Fact]
    public void Other_threads_are_refused_instead_of_corrupting_the_state()
    {
        using var f = (ScriptFunction)_state.DoString("return function() return 1 end")[0]!;
        Exception? error = null;
        // The exception is recorded inside the thread, because one that escaped a thread would end
        // the process. Join makes the assignment visible before it is checked.
        var other = new Thread(() => error = Record.Exception(() => f.Call()));
        other.Start();
        other.Join();
        Assert.IsType<InvalidOperationException>(error);
        Assert.Equal(1.0, f.Call()[0]);
    }

    [Fact]
    public void Closed_state_refuses_use()
    {
        var state = new LuaState();
        // Held without using on purpose: the state closes first, and the late Release at the end
        // must pass without throwing.
        var f = (ScriptFunction)state.DoString("return function() end")[0]!;
        state.Dispose();
        Assert.True(f.IsReleased);
        Assert.Throws<ObjectDisposedException>(() => f.Invoke());
        Assert.Throws<ObjectDisposedException>(() => state.DoString("return 1"));
        f.Release();
    }
}
