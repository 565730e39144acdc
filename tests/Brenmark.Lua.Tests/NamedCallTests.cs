/*
 * Checks BeginNamedCall, which prepares a call to a function in a global module table. The caller
 * begins with the argument count, pushes that many values, runs Call and finally disposes. Call
 * returns false when no function is found and throws when the function fails, and the tests read
 * lua_gettop to see that the stack is empty again in each outcome.
 */
namespace Brenmark.Lua.Tests;

/// <summary>Calls built on the stack by module and function name: found by raw reads, called directly, stack left as found.</summary>
public sealed class NamedCallTests : IDisposable
{
    private readonly LuaState _state = new();

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// Calls M.f with the given values and returns whether it was found. Anything other than a
    /// double or a string, a boxed int included, is pushed as nil.
    /// </summary>
    private bool Call(params object[] args)
    {
        var call = _state.BeginNamedCall("M", "f"u8, args.Length);
        try
        {
            // The pushes are made whether or not M.f exists, so a call that found nothing must
            // still accept them.
            foreach (var a in args)
            {
                if (a is double d) call.PushNumber(d);
                else if (a is string s) call.PushBytes(System.Text.Encoding.UTF8.GetBytes(s));
                else call.PushNil();
            }
            // The finally block also runs when the script throws, so the call is disposed on that
            // path too.
            return call.Call();
        }
        finally { call.Dispose(); }
    }

    [Theory]
    [InlineData("M = { f = function(a, b, c) got = a .. ':' .. b .. ':' .. tostring(c) end }", true, "x:2:nil")]
    [InlineData("M = nil", false, null)]
    [InlineData("M = 5", false, null)]
    [InlineData("M = { f = 'not a function' }", false, null)]
    // raw reads: neither the module nor the function is found through a metatable
    [InlineData("M = setmetatable({}, { __index = { f = function() got = 'meta' end } })", false, null)]
    [InlineData("setmetatable(_G, { __index = { M = { f = function() got = 'meta' end } } })", false, null)]
    public void Finds_the_function_by_raw_reads_and_leaves_the_stack_as_found(string setup, bool found, string? got)
    {
        _state.DoString(setup);
        Assert.Equal(found, Call("x", 2.0, null!));
        // In the cases where nothing is found, got is never assigned, and its nil reads as null.
        Assert.Equal(got, _state.GetValue("got"));
        Assert.Equal(0, Native.LuaApi.lua_gettop(_state.Handle));
    }

    [Fact]
    public void Looks_the_function_up_on_every_call_and_surfaces_its_error()
    {
        // The second run replaces M.f while it is executing, so it still succeeds and the third
        // call meets the replacement. A function remembered from the first call would not raise
        // the error.
        _state.DoString("n = 0 M = { f = function() n = n + 1 if n == 2 then M.f = function() error('replaced one ran') end end end }");
        Assert.True(Call());
        Assert.True(Call());
        var e = Assert.Throws<ScriptException>(() => Call());
        Assert.Contains("replaced one ran", e.Message);
        Assert.Contains("stack traceback", e.LuaTraceback);
        Assert.Equal(0, Native.LuaApi.lua_gettop(_state.Handle));
        // dropped without calling: nothing runs, the pushes are undone
        var unused = _state.BeginNamedCall("M", "f"u8, 1);
        unused.PushNumber(1);
        unused.Dispose();
        Assert.Equal(0, Native.LuaApi.lua_gettop(_state.Handle));
    }

    [Fact]
    public void Many_names_each_reach_their_own_function_and_hold_a_bounded_share_of_the_registry()
    {
        // Function f<i> adds i * v, so a call that reached the wrong function would normally
        // change the total.
        _state.DoString("M = {} got = 0 for i = 1, 300 do M['f' .. i] = function(v) got = got + i * v end end");
        _state.DoString("function RegistrySize() local n = 0 for _ in pairs(debug.getregistry()) do n = n + 1 end return n end");
        // Measured after RegistrySize is defined and before the first named call, so the
        // difference covers the calls only.
        var before = Convert.ToInt32(_state.CallFunction("RegistrySize")![0]);
        var expected = 0.0;
        // forwards, backwards and one name over and over: names that share a place take turns in it
        var order = Enumerable.Range(1, 300).Concat(Enumerable.Range(1, 300).Reverse()).Concat(Enumerable.Repeat(7, 5));
        foreach (var i in order)
        {
            var call = _state.BeginNamedCall("M", System.Text.Encoding.UTF8.GetBytes("f" + i), 1);
            call.PushNumber(2);
            Assert.True(call.Call());
            // Each call passes 2. Both passes over 1 to 300 add 90300, and five calls of f7 add
            // 70, for 180670 in total.
            expected += i * 2;
        }
        Assert.Equal(expected, _state.GetValue("got"));
        Assert.Equal(0, Native.LuaApi.lua_gettop(_state.Handle));
        var grown = Convert.ToInt32(_state.CallFunction("RegistrySize")![0]) - before;
        // Keeping one registry entry for each of the 300 names would go far past this limit.
        Assert.InRange(grown, 0, 70);
    }
}
