namespace Brenmark.Lua.Tests;

/// <summary>Calls built on the stack by module and function name: found by raw reads, called directly, stack left as found.</summary>
public sealed class NamedCallTests : IDisposable
{
    private readonly LuaState _state = new();

    public void Dispose() => _state.Dispose();

    private bool Call(params object[] args)
    {
        var call = _state.BeginNamedCall("M", "f"u8, args.Length);
        try
        {
            foreach (var a in args)
            {
                if (a is double d) call.PushNumber(d);
                else if (a is string s) call.PushBytes(System.Text.Encoding.UTF8.GetBytes(s));
                else call.PushNil();
            }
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
        Assert.Equal(got, _state.GetValue("got"));
        Assert.Equal(0, Native.LuaApi.lua_gettop(_state.Handle));
    }

    [Fact]
    public void Looks_the_function_up_on_every_call_and_surfaces_its_error()
    {
        _state.DoString("n = 0 M = { f = function() n = n + 1 if n == 2 then M.f = function() error('replaced one ran') end end end }");
        Assert.True(Call());
        Assert.True(Call());
        var e = Assert.Throws<ScriptException>(() => Call());
        Assert.Contains("replaced one ran", e.Message);
        Assert.Equal(0, Native.LuaApi.lua_gettop(_state.Handle));
        // dropped without calling: nothing runs, the pushes are undone
        var unused = _state.BeginNamedCall("M", "f"u8, 1);
        unused.PushNumber(1);
        unused.Dispose();
        Assert.Equal(0, Native.LuaApi.lua_gettop(_state.Handle));
    }
}
