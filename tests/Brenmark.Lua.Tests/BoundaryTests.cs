/*
 * Checks how values cross between C# and Lua: numbers, text, raw bytes, nil, arrays and host
 * objects, including the identity of objects and the release of their handles after garbage
 * collection. Each test case starts with its own LuaState, in which Widget is registered under
 * Test and one instance is the global w. Expressions run through Eval, while code made of
 * statements goes to DoString directly.
 */
using Brenmark.Lua.Tests.Fixtures;

namespace Brenmark.Lua.Tests;

public sealed class BoundaryTests : IDisposable
{
    private static readonly int[] s_numbers = [3, 4, 5];
    private readonly LuaState _state = new();

    public BoundaryTests()
    {
        _state.Classes.Register<Widget>("Test");
        _state.SetValue("w", new Widget("w"));
    }

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// Puts return in front, so it takes an expression and not a statement, and hands back the
    /// first result.
    /// </summary>
    private object? Eval(string expression) => _state.DoString("return " + expression)[0];

    /// <summary>
    /// 9007199254740991 is 2 to the power 53 minus 1, which a double still holds exactly. 255 is
    /// the largest value Small takes, and the string '4' is converted to a number as Lua itself
    /// would do.
    /// </summary>
    [Theory]
    [InlineData("w:Add(1.5, 2)", 3.5)]
    [InlineData("w:Twice(21)", 42.0)]
    [InlineData("w:Twice(-3)", -6.0)]
    [InlineData("w:Big(9007199254740991)", 9007199254740991.0)]
    [InlineData("w:Small(255)", 255.0)]
    [InlineData("w:Twice('4')", 8.0)]
    public void Numbers_arrive_as_doubles_and_integers_when_exact(string call, double expected) =>
        Assert.Equal(expected, Eval(call));

    /// <summary>
    /// The integer cases fail for different reasons: 1.5 has a fraction, 3000000000 is above the
    /// 32-bit limit of 2147483647, 256 and -1 lie outside 0 to 255, and 0/0 is not a number.
    /// Arguments are counted without self, so the 'x' in w:Add('x', 1) is #1. The last case uses a
    /// dot, which makes the number 1 the self.
    /// </summary>
    [Theory]
    [InlineData("w:Twice(1.5)", "bad argument #1 to 'Widget.Twice' (integer in")]
    [InlineData("w:Twice(3000000000)", "bad argument #1 to 'Widget.Twice'")]
    [InlineData("w:Small(256)", "bad argument #1 to 'Widget.Small'")]
    [InlineData("w:Small(-1)", "bad argument #1 to 'Widget.Small'")]
    [InlineData("w:Twice(0/0)", "bad argument #1")]
    [InlineData("w:Add('x', 1)", "bad argument #1 to 'Widget.Add' (number expected, got string)")]
    [InlineData("w:Add(1)", "bad argument #2 to 'Widget.Add' (number expected, got nil)")]
    [InlineData("w.Add(1, 2, 3)", "calling 'Widget.Add' on bad self")]
    public void Bad_numbers_fail_with_a_clear_error(string call, string message)
    {
        var e = Assert.Throws<ScriptException>(() => _state.DoString(call));
        Assert.Contains(message, e.ErrorMessage);
    }

    [Fact]
    public void Strings_are_utf8_both_ways()
    {
        _state.DoString("w.Name = 'Go 囲碁 ✓'");
        var widget = (Widget)_state.GetValue("w")!;
        Assert.Equal("Go 囲碁 ✓", widget.Name);
        // This is the same object that Lua holds as w, so the name set here is what the script
        // reads below.
        widget.Name = "黑白 ⚫⚪";
        Assert.Equal(new byte[] { 0xE9, 0xBB, 0x91 }, System.Text.Encoding.UTF8.GetBytes("黑"));
        // Lua counts bytes, not characters, and the first character takes three bytes starting
        // with 0xE9. The expression gives 3 when both checks hold and 0 otherwise.
        Assert.Equal(3.0, Eval("#w.Name:sub(1, 3) == 3 and w.Name:byte(1) == 0xE9 and 3 or 0"));
        Assert.Equal(true, Eval("w.Name == '黑白 ⚫⚪'"));
    }

    [Fact]
    public void Byte_strings_keep_zero_bytes_and_invalid_utf8()
    {
        // Zero bytes would cut a C string short. 0xFF does not occur in UTF-8, and 0xC3 followed
        // by 0x28 is a broken sequence, so a detour through text decoding would change the data.
        byte[] data = [0, 0xFF, 0xC3, 0x28, 0, 0x41];
        _state.SetValue("data", data);
        Assert.Equal(6.0, Eval("#data"));
        // Lua's escapes are decimal: 255 is 0xFF, 195 is 0xC3 and 040 is 0x28.
        Assert.Equal(true, Eval("data == '\\0\\255\\195\\040\\0A'"));
        Assert.Equal(6.0, Eval("w:Length('\\0\\255\\195\\040\\0A')"));
        Assert.Equal(true, Eval("w:Echo(data) == data"));
        using var f = _state.DoString("return function(b) return w:Echo(b) end")[0] as ScriptFunction;
        Assert.Equal(data, f!.Invoke<byte[], byte[]>(data));
    }

    [Fact]
    public void Nil_is_null_both_ways()
    {
        Assert.Equal(true, Eval("w:IsNull(nil)"));
        Assert.Equal(true, Eval("w:Same(nil) == nil"));
        Assert.Equal(true, Eval("w.Parent == nil"));
        // Sets a real parent first, so the null found afterwards comes from the second assignment
        // and not from the initial value.
        _state.DoString("w.Parent = w:Other(); w.Parent = nil");
        Assert.Null(((Widget)_state.GetValue("w")!).Parent);
        // A path whose first part does not exist gives null instead of an error.
        Assert.Null(_state.GetValue("nothing.here"));
    }

    [Fact]
    public void Natural_forms_of_values_through_object_parameters()
    {
        var results = _state.DoString("return w:Same(1), w:Same('s'), w:Same(true), w:Same({1}), w:Same(print), w:Same(w)");
        Assert.Equal(1.0, results[0]);
        Assert.Equal("s", results[1]);
        Assert.Equal(true, results[2]);
        Assert.IsType<ScriptTable>(results[3]);
        Assert.IsType<ScriptFunction>(results[4]);
        Assert.Same(_state.GetValue("w"), results[5]);
        // The table and the function came back as script references, which are released here.
        // OfType passes over plain values such as the number and the string.
        foreach (var r in results.OfType<ScriptReference>()) r.Release();
    }

    [Fact]
    public void The_same_object_is_always_the_same_userdata()
    {
        // rawequal ignores metamethods, so it shows that both are one userdata, which == alone
        // would not prove.
        Assert.Equal(true, Eval("w:Self() == w and rawequal(w:Self(), w)"));
        Assert.Equal(true, Eval("w:Other() ~= w:Other()"));
        // identity survives collection cycles while Lua keeps the userdata
        Assert.Equal(true, Eval("(function() local a = w:Self(); collectgarbage(); collectgarbage(); return rawequal(a, w:Self()) end)()"));
        Assert.Equal(true, Eval("tostring(w) == 'Widget(w)'"));
    }

    [Fact]
    public void Handles_are_released_when_lua_collects_the_userdata()
    {
        var before = _state.Objects.Count;
        _state.DoString("for i = 1, 100 do local o = w:Other() end");
        // This is just a lower bound, because Lua may collect some of the 100 objects while the
        // loop is still running.
        Assert.True(_state.Objects.Count >= before + 1);
        // Lua runs a userdata's finaliser in one cycle and frees the memory in a later one, hence
        // two collections.
        _state.Collect();
        _state.Collect();
        Assert.Equal(before, _state.Objects.Count);
        Assert.Equal(true, Eval("w:Self() == w"));
    }

    /// <summary>
    /// The rounds read items 1, 2, 3, then 1, 3, 5, then 1, 4, 7 and so on, so lookups do not just
    /// repeat one order. A mix-up would show as a wrong name or as Self returning something else.
    /// </summary>
    [Fact]
    public void Many_objects_in_turn_each_stay_themselves()
    {
        // more live objects than the host keeps quick lookups for, read back in a mixed order
        Assert.Equal(true, Eval("""
            (function()
              local list = {}
              for i = 1, 1000 do local o = w:Other(); o.Name = "n" .. i; list[i] = o end
              for round = 1, 3 do
                for i = 1, 1000, round do
                  local o = list[i]
                  if o.Name ~= "n" .. i or o:Self() ~= o then return false end
                end
              end
              return true
            end)()
            """));
    }

    [Fact]
    public void A_collected_object_brought_back_by_another_finaliser_never_acts_as_a_newer_one()
    {
        // The proxy's finaliser holds the object through keep, so both become unreachable
        // together. When the finaliser runs, it stores the object in the global kept, which makes
        // it reachable again.
        _state.DoString("""
            local o = w:Other()
            o.Name = "old"
            local keep = o
            local p = newproxy(true)
            getmetatable(p).__gc = function() kept = keep end
            o:Self() -- the host has just seen it
            o, p = nil, nil
            """);
        _state.Collect();
        _state.Collect();
        // the freed handle goes to the next new object
        _state.DoString("fresh = w:Other(); fresh.Name = 'fresh'");
        // pcall turns the expected error into false and a message. If the old userdata were still
        // accepted, it could read the name of the object that now has its handle.
        var result = _state.DoString("return pcall(function() return kept.Name end)");
        Assert.Equal(false, result[0]);
        Assert.Contains("bad self", result[1] as string, StringComparison.Ordinal);
        Assert.Equal("fresh", Eval("fresh.Name"));
    }

    [Fact]
    public void Arrays_reach_lua_as_tables()
    {
        _state.SetValue("arr", s_numbers);
        // Lua tables count from 1, so this adds 3, 4 and 5.
        Assert.Equal(12.0, Eval("arr[1] + arr[2] + arr[3]"));
        Assert.Equal(6.0, Eval("w:Sum(1, 2, 3)"));
        Assert.Equal(0.0, Eval("w:Sum()"));
    }
}
