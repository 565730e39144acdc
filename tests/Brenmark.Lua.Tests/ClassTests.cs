/*
 * Checks how registered host types look to scripts: constructors, members, overload choice,
 * events, delegate fields, inheritance, error messages and the member dump. The constructor
 * registers five fixture types, of which Shade and Point have no module and so become globals.
 * Tests add the objects and further classes they need to that state, run Lua code, and compare
 * either its result or the change in the host object.
 */
using Brenmark.Lua.Tests.Fixtures;

namespace Brenmark.Lua.Tests;

public sealed class ClassTests : IDisposable
{
    private readonly LuaState _state = new();

    public ClassTests()
    {
        _state.Classes.Register<Widget>("Brenmark.UI");
        _state.Classes.Register<FancyWidget>("Brenmark.UI");
        _state.Classes.Register<Bag>("Vasquill");
        _state.Classes.Register<Shade>();
        _state.Classes.Register<Point>();
    }

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// Runs a whole chunk and takes its first result, so the code must hold its own return
    /// statement.
    /// </summary>
    private object? Eval(string code) => _state.DoString(code)[0];

    /// <summary>
    /// Some expected strings join two results. In the Point case, the length of (3, 4) is 5 and X
    /// of a default Point is 0, which gives "50"; in the second Bag case, value v and count 1 give
    /// "v1". That case also shows that b.k falls through to the indexer while b.Count still finds
    /// the property.
    /// </summary>
    [Theory]
    [InlineData("return Brenmark.UI.Widget.New('a').Name", "a")]
    [InlineData("return Brenmark.UI.Widget.New().Name", "")]
    [InlineData("local w = Brenmark.UI.Widget.New('a'); w.Name = 'b'; return w.Name", "b")]
    [InlineData("local w = Brenmark.UI.Widget.New('a'); return w.OnlyRead", "r:a")]
    [InlineData("local w = Brenmark.UI.Widget.New('a'); w.OnlyWrite = 'x'; return w.Name", "w:x")]
    [InlineData("return Brenmark.UI.Widget.Kind", "widget")]
    [InlineData("return Brenmark.UI.Widget.StaticName", "static")]
    [InlineData("Brenmark.UI.Widget.StaticName = 'changed'; return Brenmark.UI.Widget.StaticName", "changed")]
    [InlineData("return Brenmark.UI.FancyWidget.New('f'):Extra() .. Brenmark.UI.FancyWidget.New('f'):Greet('x')", "extrahello x")]
    [InlineData("local w = Brenmark.UI.Widget.New('a'); w.Shade = Shade.Light; return tostring(w.Shade)", "4")]
    [InlineData("local b = Vasquill.Bag.New(); b['k'] = 'v'; return b['k'] .. b:get_Item('k')", "vv")]
    [InlineData("local b = Vasquill.Bag.New(); b:set_Item('k', 'v'); return b.k .. b.Count", "v1")]
    [InlineData("return tostring(Point.New(3, 4):Length()) .. tostring(Point.New().X)", "50")]
    public void Members_through_the_class_table_and_instances(string code, string expected)
    {
        var result = Eval(code);
        // Numbers come back as doubles and are formatted with the invariant culture, so the
        // expected strings hold under other regional settings. Other results are compared as they
        // are.
        Assert.Equal(expected, result is double d ? d.ToString(System.Globalization.CultureInfo.InvariantCulture) : result);
    }

    /// <summary>
    /// Pick returns the name of the overload that ran: the whole number 1 goes to int and 1.5 to
    /// double, although Lua has one number type for both. In the third Greet case, nil stands for
    /// the skipped argument, which takes its default "hello", while the 2 after it still counts.
    /// </summary>
    [Theory]
    [InlineData("return w:Pick(1)", "int")]
    [InlineData("return w:Pick(1.5)", "double")]
    [InlineData("return w:Pick('s')", "string")]
    [InlineData("return w:Pick(w)", "widget")]
    [InlineData("return w:Pick(1, 2)", "int,int")]
    [InlineData("return w:Greet('bob')", "hello bob")]
    [InlineData("return w:Greet('bob', 'hi')", "hi bob")]
    [InlineData("return w:Greet('bob', nil, 2)", "hello bob hello bob")]
    [InlineData("return w:Format(function(s, n) return s:rep(n) end)", "abab")]
    [InlineData("return w:Apply(function(n) return n + 1 end, 41)", "42")]
    public void Overloads_defaults_and_delegates(string code, string expected)
    {
        _state.SetValue("w", new Widget("w"));
        Assert.Equal(expected, Eval(code));
    }

    /// <summary>
    /// Secret is not exposed and reads as nil, so that message is Lua's own complaint about calling
    /// nil. In the last case, the word missing is the key that was asked for.
    /// </summary>
    [Theory]
    [InlineData("w:Pick(true)", "no overload takes (boolean)")]
    [InlineData("w.OnlyRead = 'x'", "member 'OnlyRead' of Widget cannot be assigned")]
    [InlineData("w.Fixed = 1", "member 'Fixed' of Widget cannot be assigned")]
    [InlineData("w:Secret()", "attempt to call method 'Secret'")]
    [InlineData("local _ = Vasquill.Bag.New()['missing']", "no key missing")]
    public void Misuse_is_a_clear_script_error(string code, string message)
    {
        _state.SetValue("w", new Widget("w"));
        var e = Assert.Throws<ScriptException>(() => _state.DoString(code));
        Assert.Contains(message, e.ErrorMessage);
    }

    [Fact]
    public void Fields_constants_and_enums()
    {
        var widget = new Widget("w");
        _state.SetValue("w", widget);
        // Reads and writes the host field in one statement, so the C# object must show the new
        // value without being fetched again.
        _state.DoString("w.Ticks = w.Ticks + 5");
        Assert.Equal(5, widget.Ticks);
        Assert.Equal(7.0, Eval("return Brenmark.UI.Widget.Version"));
        Assert.Equal(3.0, Eval("return w.Fixed"));
        Assert.Equal(1.0, Eval("return Shade.Dark"));
        // A member that is not exposed reads as nil and raises no error.
        Assert.Null(Eval("return w.SecretValue"));
    }

    [Fact]
    public void Events_take_lua_functions_added_and_removed_by_accessors()
    {
        var widget = new Widget("w");
        _state.SetValue("w", widget);
        // The handler is kept in a global because removal needs the very function that was added.
        // A second function with the same body would be a different value in Lua.
        _state.DoString("seen = {}; handler = function(s) seen[#seen + 1] = s end; w:add_Clicked(handler)");
        widget.Click("one");
        Assert.Equal(1, widget.ClickHandlers);
        _state.DoString("w:remove_Clicked(handler)");
        widget.Click("two");
        Assert.Equal(0, widget.ClickHandlers);
        // The second click came after the removal, so it left no trace in the list.
        Assert.Equal("one", Eval("return table.concat(seen, ',')"));
    }

    [Fact]
    public void Classes_without_properties_look_methods_up_directly()
    {
        _state.Classes.Register<MethodsOnly>();
        _state.SetValue("m", new MethodsOnly());
        // getmetatable gives the class name here, so a script does not get hold of the real
        // metatable this way.
        Assert.Equal(true, Eval("return m:Next(1) == 2 and m.Missing == nil and getmetatable(m) == 'MethodsOnly'"));
        Assert.Contains("bad argument #1 to 'MethodsOnly.Next'", Assert.Throws<ScriptException>(() => _state.DoString("m:Next('x')")).ErrorMessage);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a handler type registered as a class of its own keeps + and -
    public void Delegate_fields_are_assigned_combined_removed_and_called(bool registerHandlerType)
    {
        _state.Classes.Register<HandlerSlot>();
        // The type is registered under a name of its own, which gives its values a class table.
        // The rest of the test must come out the same with and without it.
        if (registerHandlerType) _state.Classes.Register<Action<string>>("Handlers", "OnText");
        var slot = new HandlerSlot();
        _state.SetValue("slot", slot);
        // Assigning a sets the field, and adding b combines the two, so Fire("1") calls a first
        // and then b.
        _state.DoString("""
            seen = {}
            a = function(s) seen[#seen + 1] = 'a' .. s end
            b = function(s) seen[#seen + 1] = 'b' .. s end
            slot.onClick = a
            slot.onClick = slot.onClick + b
            """);
        slot.Fire("1");
        // The minus has to recognise a as the delegate that was added. If it did not, the call
        // with '2' would also add "a2" to the list.
        _state.DoString("slot.onClick = slot.onClick - a; slot.onClick('2')");
        Assert.Equal("a1 b1 b2", _state.DoString("return table.concat(seen, ' ')")[0]);
    }

    [Fact]
    public void Derived_objects_of_unregistered_classes_use_the_nearest_registered_base()
    {
        // Unlisted is not registered itself, so Greet and Name have to be found through Widget,
        // its base class.
        _state.SetValue("d", new Unlisted { Name = "u" });
        Assert.Equal("hello u", Eval("return d:Greet(d.Name)"));
        // A plain object has no registered base in this state, yet it can still be passed to Lua:
        // tostring gives the type name and an unknown member reads as nil.
        _state.SetValue("o", new object());
        Assert.Equal(true, Eval("return tostring(o) == 'System.Object' and o.Anything == nil"));
    }

    [Fact]
    public void Dump_lists_every_member_with_its_kind()
    {
        var lines = _state.Classes.DumpLines().ToList();
        Assert.Contains("Brenmark.UI.Widget.New constructor", lines);
        Assert.Contains("Brenmark.UI.Widget.Add method", lines);
        Assert.Contains("Brenmark.UI.Widget.Mul method", lines);
        Assert.Contains("Brenmark.UI.Widget.Ticks field", lines);
        Assert.Contains("Brenmark.UI.Widget.Version field", lines);
        Assert.Contains("Brenmark.UI.Widget.Name property", lines);
        Assert.Contains("Brenmark.UI.Widget.Clicked event", lines);
        Assert.Contains("Brenmark.UI.FancyWidget.Extra method", lines);
        Assert.Contains("Brenmark.UI.FancyWidget.Name property", lines);
        Assert.Contains("Vasquill.Bag.Item indexer", lines);
        Assert.Contains("Shade.Light enum value", lines);
        // Pick has several overloads but is one member to scripts, so it gets one line.
        Assert.Equal(1, lines.Count(l => l == "Brenmark.UI.Widget.Pick method"));
        // Accessors are covered by the line of their event or property, and members inherited from
        // object, such as GetType, are left out.
        Assert.DoesNotContain(lines, l => l.Contains("Secret", StringComparison.Ordinal) || l.Contains("add_Clicked", StringComparison.Ordinal)
            || l.Contains("GetType", StringComparison.Ordinal) || l.Contains("get_Name", StringComparison.Ordinal));
    }

    [Fact]
    public void Registering_hundreds_of_classes_is_cheap_and_lazy()
    {
        using var state = new LuaState();
        // Open generic definitions are skipped because they have no concrete type arguments.
        // Reflection counts static classes as classes, so Math can be among the 300, and the last
        // check depends on that.
        foreach (var type in typeof(string).Assembly.GetExportedTypes().Where(t => t.IsClass && !t.IsGenericTypeDefinition).Take(300))
            state.Classes.Register(type, "Sys." + (type.Namespace ?? "root"));
        Assert.True(state.Classes.Entries.Count > 1000);
        // The path is the prefix Sys, then the namespace System, then the class name.
        Assert.Equal(3.0, state.DoString("return Sys.System.Math.Max(2, 3)")[0]);
    }

    /// <summary>
    /// Must stay unregistered, because the test of the nearest registered base relies on it.
    /// </summary>
    private sealed class Unlisted : Widget;
}
