/*
 * Checks that errors cross between Lua and host code as ordinary exceptions or catchable Lua
 * errors, including when calls are nested. xUnit builds a new instance per test, so a test starts
 * with its own LuaState and a Widget published as the global w. Scripts fail through error(), a
 * syntax error or w:Fail, and the result is read either as a ScriptException in C# or as pcall's
 * false and message in Lua.
 */
using Brenmark.Lua.Tests.Fixtures;

namespace Brenmark.Lua.Tests;

/// <summary>Errors in both directions must surface cleanly (an unwind through host frames would abort the process).</summary>
public sealed class ErrorTests : IDisposable
{
    private readonly LuaState _state = new();

    public ErrorTests()
    {
        _state.Classes.Register<Widget>();
        _state.SetValue("w", new Widget("w"));
    }

    public void Dispose() => _state.Dispose();

    [Fact]
    public void Script_errors_surface_as_script_exceptions_with_traceback()
    {
        // The second argument names the chunk, and that name plus the line gives the
        // "errors.lua:1:" prefix expected below.
        _state.DoString("function inner() error('boom') end function outer() inner() end", "errors.lua");
        var e = Assert.Throws<ScriptException>(() => _state.CallFunction("outer"));
        Assert.Equal("errors.lua:1: boom", e.ErrorMessage);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains("errors.lua:1", e.LuaTraceback);
        // the state stays usable and its stack balanced
        Assert.Equal(2.0, _state.DoString("return 1 + 1")[0]);
        // Index 0 means the failed call and the successful one after it left no values behind.
        Assert.Equal(0, Native.LuaApi.lua_gettop(_state.Handle));
    }

    /// <summary>
    /// The cases are an error value that is a table and not text, a runtime failure, and a chunk
    /// that never compiles.
    /// </summary>
    [Theory]
    [InlineData("error({code = 1})", "table")]
    [InlineData("local x = nil; return x.y", "attempt to index")]
    [InlineData("return (", "unexpected symbol")]
    public void Odd_errors_still_give_a_message(string code, string part)
    {
        var e = Assert.Throws<ScriptException>(() => _state.DoString(code));
        Assert.Contains(part, e.Message);
    }

    [Fact]
    public void Host_exceptions_become_lua_errors_that_scripts_can_catch()
    {
        var result = _state.DoString("local ok, err = pcall(function() w:Fail('bad thing') end) return ok, err");
        Assert.Equal(false, result[0]);
        Assert.Contains("Widget.Fail: bad thing", (string)result[1]!);
        // Without a pcall the error leaves DoString, now with the position of the calling script
        // line in front.
        var e = Assert.Throws<ScriptException>(() => _state.DoString("w:Fail('again')", "host.lua"));
        Assert.StartsWith("host.lua:1: Widget.Fail: again", e.ErrorMessage);
    }

    [Fact]
    public void Nested_lua_host_lua_error_passes_through_both_boundaries()
    {
        // Lua -> C# (CallBack) -> Lua (the function) -> error, then back out through C# into the outer Lua.
        _state.DoString("""
            function deep(x) error('deep failure ' .. tostring(x)) end
            function middle() return w:CallBack(deep, 5) end
            function top() local ok, err = pcall(middle); return ok, err end
            """, "nest.lua");
        // top catches the error itself, so the call returns normally with false and the message;
        // middle has no pcall, so the same failure throws below.
        var caught = _state.CallFunction("top")!;
        Assert.Equal(false, caught[0]);
        Assert.Contains("nest.lua:1: deep failure 5", (string)caught[1]!);

        var e = Assert.Throws<ScriptException>(() => _state.CallFunction("middle"));
        Assert.Contains("deep failure 5", e.ErrorMessage);

        // and a host exception two levels down
        _state.DoString("function hostDeep() return w:CallBack(function() w:Fail('x') end, 1) end");
        var host = Assert.Throws<ScriptException>(() => _state.CallFunction("hostDeep"));
        Assert.Contains("Widget.Fail: x", host.ErrorMessage);
    }

    [Fact]
    public void Errors_inside_delegates_made_from_lua_functions_reach_the_host_caller()
    {
        // The Lua function is converted to an Action<string> here, so raising Clicked from C# runs
        // script code.
        _state.DoString("handler = function(s) error('handler ' .. s) end; w:add_Clicked(handler)");
        var widget = (Widget)_state.GetValue("w")!;
        var e = Assert.Throws<ScriptException>(() => widget.Click("x"));
        Assert.Contains("handler x", e.ErrorMessage);
        // This path goes Lua, Click, the delegate, then the Lua handler, and the error must return
        // through all of them.
        var viaLua = _state.DoString("return pcall(function() w:Click('y') end)");
        Assert.Equal(false, viaLua[0]);
        Assert.Contains("handler y", (string)viaLua[1]!);
    }

    [Fact]
    public void Many_failing_calls_leave_the_stack_balanced()
    {
        _state.DoString("function f(n) if n % 2 == 0 then error('even') end return n end");
        using var f = _state.GetFunction("f")!;
        for (var i = 0; i < 200; i++)
        {
            // Even numbers fail and odd ones return, giving 100 of each; one slot leaked per
            // failure would show in the final stack check.
            if (i % 2 == 0) Assert.Throws<ScriptException>(() => f.Call(i));
            else Assert.Equal((double)i, f.Call(i)[0]);
        }
        _state.DoString("for i = 1, 200 do pcall(w.Fail, w, 'x') end");
        Assert.Equal(0, Native.LuaApi.lua_gettop(_state.Handle));
    }
}
