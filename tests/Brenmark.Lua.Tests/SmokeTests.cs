/*
 * Runs one chunk in a fresh Lua state and checks its three results in order.
 */
namespace Brenmark.Lua.Tests;

public class SmokeTests
{
    [Fact]
    public void Runs()
    {
        using var state = new LuaState();
        var r = state.DoString("return 1 + 2, 'x', jit and jit.version");
        Assert.Equal(3.0, r[0]);
        Assert.Equal("x", r[1]);
        Assert.NotNull(r[2]);
    }
}
