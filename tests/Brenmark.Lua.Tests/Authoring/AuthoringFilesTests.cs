/*
 * Checks the three texts generated from registered classes: Lua annotations, a luacheck standard
 * and an API reference. The constructor registers four fixture types in a fresh LuaState and
 * builds one ApiTree from their entries, and each test passes that tree to one of the writers.
 * Annotations and reference are compared as text, while the standard is run as Lua and copied into
 * nested dictionaries that the helpers at the end walk through.
 */
using Brenmark.Lua.Authoring;
using Brenmark.Lua.Tests.Fixtures;

namespace Brenmark.Lua.Tests.Authoring;

/// <summary>The lint standard, editor annotations and API reference say what the binding really exposes.</summary>
public sealed class AuthoringFilesTests : IDisposable
{
    private readonly LuaState _state = new();
    private readonly ApiTree _tree;

    /// <summary>
    /// xUnit creates a new instance for each test case, so no case sees another's state. The
    /// classes must be registered before the tree is built from the entries. Shade gets no module,
    /// which makes it the root-module example in the tests.
    /// </summary>
    public AuthoringFilesTests()
    {
        _state.Classes.Register<Widget>("Brenmark.UI");
        _state.Classes.Register<FancyWidget>("Brenmark.UI");
        _state.Classes.Register<Bag>("Vasquill");
        _state.Classes.Register<Shade>();
        _tree = ApiTree.Of(_state.Classes.Entries);
    }

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// Each case is a fragment that has to appear word for word, so the order of the tags and the
    /// line breaks inside it count. A colon before the method name stands for an instance method, a
    /// dot for a static one.
    /// </summary>
    [Theory]
    // instance and static methods, overloads, optional and params arguments, results
    [InlineData("function Brenmark.UI.Widget:Add(a, b) end")]
    [InlineData("---@param a number\n---@param b number\n---@return number\nfunction Brenmark.UI.Widget:Add(a, b) end")]
    [InlineData("function Brenmark.UI.Widget.Mul(a, b) end")]
    [InlineData("---@overload fun(self: Brenmark.UI.Widget, n: number): string")]
    [InlineData("---@overload fun(self: Brenmark.UI.Widget, w: Brenmark.UI.Widget): string")]
    [InlineData("---@param greeting? string\n---@param times? integer")]
    [InlineData("---@param ... integer\n---@return integer\nfunction Brenmark.UI.Widget:Sum(...) end")]
    [InlineData("---@param data string\n---@return string\nfunction Brenmark.UI.Widget:Echo(data) end")]
    [InlineData("---@param f function\n---@return string\nfunction Brenmark.UI.Widget:Format(f) end")]
    // constructors return their class, with one overload per constructor
    [InlineData("---@return Brenmark.UI.Widget\n---@overload fun(name: string): Brenmark.UI.Widget\nfunction Brenmark.UI.Widget.New() end")]
    // properties and fields with their types, read-only where scripts cannot assign
    [InlineData("---@field Name string\n")]
    [InlineData("---@field Fixed integer read-only\n")]
    [InlineData("---@field Kind string read-only\n")]
    [InlineData("---@field OnlyRead string read-only\n")]
    [InlineData("---@field Parent Brenmark.UI.Widget\n")]
    [InlineData("---@field Shade integer\n")]
    [InlineData("---@field Held any\n")]
    // events as their accessors; a derived class names its registered base
    [InlineData("---@param handler function\nfunction Brenmark.UI.Widget:add_Clicked(handler) end")]
    [InlineData("---@class Brenmark.UI.FancyWidget : Brenmark.UI.Widget\n")]
    // enums as tables of integers, root-module classes as globals
    [InlineData("---@class Shade\n---@field Dark integer\n---@field Light integer\nShade = {}")]
    public void Annotations_describe_each_kind_of_member(string expected)
    {
        // The writer returns one text per output file. Joining them lets a case match whichever
        // file its class went to.
        var text = string.Join("\n", LuaAnnotations.Write(_tree).Values);
        Assert.Contains(expected, text);
    }

    [Fact]
    public void Annotations_are_split_by_top_level_table()
    {
        var files = LuaAnnotations.Write(_tree);
        // Comparing the sequence fixes the order as well as the names. Each file is named after
        // the first part of a path, and Shade, which has no module, accounts for _globals.lua.
        Assert.Equal(["Brenmark.lua", "Vasquill.lua", "_globals.lua"], files.Keys.ToArray());
        // Lua language servers treat a file that opens with this tag as definitions, not as code
        // to run.
        Assert.All(files.Values, f => Assert.StartsWith("---@meta\n", f, StringComparison.Ordinal));
        Assert.Contains("Brenmark = {}\n", files["Brenmark.lua"], StringComparison.Ordinal);
        Assert.Contains("Brenmark.UI = {}\n", files["Brenmark.lua"], StringComparison.Ordinal);
    }

    [Fact]
    public void The_lint_standard_lists_every_member_and_only_static_variables_are_writable()
    {
        var standard = LuacheckStandard.Write(_tree);
        var table = LuaTable(standard);
        // Goes down one path segment per call, so the result is the member table of
        // Brenmark.UI.Widget.
        var widget = Fields(Fields(Fields(Fields(table, "read_globals"), "Brenmark"), "UI"), "Widget");

        // Compares with the binding's own entries, so a member added to the fixture is covered
        // without a change here. The entry's text names the missing member when the check fails.
        foreach (var entry in _state.Classes.Entries.Where(e => e.Class == "Widget"))
            Assert.True(widget.ContainsKey(entry.Member), entry.ToString());
        // An explicit false lifts the read-only rule that the variable would otherwise take from
        // read_globals. Null below means that the key is absent, so the inherited rule stays in
        // force.
        Assert.Equal(false, IsReadOnly(widget, "StaticName"));
        Assert.Equal(true, ((Dictionary<string, object>)widget["Mul"])["other_fields"]);   // what a member holds is not checked
        Assert.Null(IsReadOnly(widget, "Mul"));
        Assert.Null(IsReadOnly(widget, "Kind"));   // static readonly
        Assert.Null(IsReadOnly(widget, "Name"));   // instance members are no class-table variables
        Assert.True(Fields(Fields(table, "read_globals"), "Shade").ContainsKey("Light"));
    }

    [Fact]
    public void The_reference_lists_classes_by_module_with_kinds_and_signatures()
    {
        // Each table row is matched from its first cell, which ties a member's name to its kind
        // and type. The Pick row must go on with a line break after its first signature, because
        // overloads share one row.
        var text = ApiReference.Write(_tree, "Test API");
        Assert.Contains("## Module `Brenmark.UI`", text);
        Assert.Contains("## Globals (root module)", text);
        Assert.Contains("### `Brenmark.UI.FancyWidget` : `Brenmark.UI.Widget`", text);
        Assert.Contains("### `Shade` (enum)", text);
        Assert.Contains("| `Mul` | static method | `(a: number, b: number): number` |", text);
        Assert.Contains("| `Pick` | method | `(n: integer): string`<br>", text);
        Assert.Contains("| `Name` | property | `string` |", text);
        Assert.Contains("| `Fixed` | field, read-only | `integer` |", text);
        Assert.Contains("| `Item` | indexer | `any` |", text);
        Assert.Contains("| `Clicked` | event | `function` |", text);
    }

    // Reads the generated standard back through the real runtime, so the test sees what luacheck will.
    private static Dictionary<string, object> LuaTable(string chunk)
    {
        // The chunk has to return its table as the first result. This state is closed when the
        // method returns, so the table is copied into plain dictionaries before that.
        using var reader = new LuaState();
        var table = (ScriptTable)reader.DoString(chunk)[0]!;
        return ToDictionary(table);
    }

    /// <summary>
    /// Copies nested tables by recursion, so the input must not contain itself. Keys have to be
    /// strings: a list-like table has number keys, and the cast would throw.
    /// </summary>
    private static Dictionary<string, object> ToDictionary(ScriptTable table)
    {
        var result = new Dictionary<string, object>();
        foreach (var (key, value) in table)
            result[(string)key!] = value is ScriptTable inner ? ToDictionary(inner) : value!;
        return result;
    }

    /// <summary>
    /// Steps to the named child and then into its "fields" table if it has one, so callers can
    /// chain plain path names. A child without that key is returned as it is. A missing name throws
    /// and fails the test at that level.
    /// </summary>
    private static Dictionary<string, object> Fields(Dictionary<string, object> node, string name)
    {
        var child = (Dictionary<string, object>)node[name];
        return child.TryGetValue("fields", out var fields) ? (Dictionary<string, object>)fields : child;
    }

    /// <summary>
    /// Gives true or false when the member's table holds read_only, and null when the key is absent
    /// or the member is not a table. A member that is missing altogether throws, so null cannot
    /// hide it.
    /// </summary>
    private static bool? IsReadOnly(Dictionary<string, object> fields, string name) =>
        fields[name] is Dictionary<string, object> member && member.TryGetValue("read_only", out var v) ? (bool)v : null;
}
