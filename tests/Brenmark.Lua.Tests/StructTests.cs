/*
 * Drives structs through Lua scripts and checks both what the script sees and what the host object
 * holds afterwards. xUnit builds a new instance for each test case, so every case starts with its
 * own state, its own registered classes and an untouched widget under the global w. Within a test,
 * values pass from one DoString call to the next through Lua globals.
 */
using Brenmark.Lua.Tests.Fixtures;

namespace Brenmark.Lua.Tests;

/// <summary>Structs reach scripts as their own boxed copies, which scripts may change and assign back.</summary>
public sealed class StructTests : IDisposable
{
    private readonly LuaState _state = new();
    private readonly Widget _widget = new("w") { Where = new Point(1, 2) };

    public StructTests()
    {
        _state.Classes.Register<Widget>();
        _state.Classes.Register<Point>();
        _state.Classes.Register<Mark>();
        _state.SetValue("w", _widget);
    }

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// Returns just the first result, so the code passed in has to return something.
    /// </summary>
    private object? Eval(string code) => _state.DoString(code)[0];

    [Theory]
    [InlineData("local p = Point.New(1, 2); p.X = 5; return p.X + p.Y", 7.0)]
    [InlineData("local p = Point.New(); p.Label = 'a'; p.Label = p.Label .. 'b'; return #p.Label", 2.0)]
    [InlineData("local p = Point.New(1, 2); p:Shift(10, 20); return p.X + p.Y", 33.0)]
    [InlineData("local p = Point.New(3, 0); p.Y = 4; return p:Length() + p.Sum", 12.0)]
    public void Members_of_a_struct_change_its_box(string code, double expected) =>
        Assert.Equal(expected, Eval(code));

    [Fact]
    public void A_changed_copy_reaches_the_host_only_when_assigned_back()
    {
        // The names are globals on purpose, as the later calls read them. Here a.X becomes 11
        // while b and the widget keep 1.
        _state.DoString("a = w.Where; b = w.Where; a.X = a.X + 10");
        Assert.Equal(new Point(1, 2), _widget.Where);
        Assert.Equal(1.0, Eval("return b.X"));
        Assert.Equal(false, Eval("return rawequal(a, b)"));
        // The write of 100 comes after the assignment, so the widget must keep the 11 it was
        // given.
        _state.DoString("w.Where = a; a.X = 100");
        Assert.Equal(new Point(11, 2), _widget.Where);
        Assert.Equal(11.0, Eval("return w.Where.X"));
    }

    [Fact]
    public void Structs_held_as_objects_are_copied_in_and_out()
    {
        // the host keeps a value as object: neither side's later change may show through the other's copy
        _state.DoString("p = Point.New(1, 2); w.Held = p; p.X = 9");
        Assert.Equal(new Point(1, 2), _widget.Held);
        _state.DoString("q = w.Held; q.Y = 7");
        Assert.Equal(new Point(1, 2), _widget.Held);
        Assert.Equal(2.0, Eval("return w.Held.Y"));
        // The script's own p still has its later X of 9, though the widget took its copy while X
        // was 1.
        Assert.Equal(new Point(9, 2), Eval("return p"));
    }

    [Theory]
    [InlineData("local p = Point.New(); p.X = 'x'", "bad argument #1 to 'Point.X' (number expected, got string)")]
    [InlineData("local p = Point.New(); p.Label = {}", "bad argument #1 to 'Point.Label' (string expected, got table)")]
    [InlineData("w.Where = 3", "bad argument #1 to 'Widget.Where' (Point expected, got number)")]
    [InlineData("local p = Point.New(); p.Sum = 1", "member 'Sum' of Point cannot be assigned")]
    [InlineData("local m = Mark.New('a'); m.Name = 'b'", "member 'Name' of Mark cannot be assigned")]
    public void Bad_values_and_read_only_members_fail_clearly(string code, string message)
    {
        var e = Assert.Throws<ScriptException>(() => _state.DoString(code));
        // Contains leaves room for other text around the message.
        Assert.Contains(message, e.ErrorMessage);
    }
}
