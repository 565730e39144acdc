/*
 * Tests the helpers that scripts and host code share: the LuaHelper relays and lookups, the
 * LuaDictionary map and the component functions of Util. Some checks run through Lua and others
 * call the C# side directly, because both sides must agree on keys, names and missing results. The
 * registry and scene objects belong to the engine inside each test's ScriptHost, while a log
 * capture opened by a test has to be closed by that test.
 */
using Brenmark.Logging;
using Brenmark.Lua;
using Brenmark.Scenes;
using Korvane.Bundles;
using Korvane.Framework;
using Korvane.Network;
using Korvane.Script;
using Korvane.ScriptApi;
using Korvane.Tests.Script;
using Korvane.Utilities;

namespace Korvane.Tests.ScriptApi;

public sealed class HostHelperTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
    }

    [Fact]
    public void Relays_call_the_script_function_and_log_in_their_own_order()
    {
        var order = new List<string>();
        // The script reports its calls through this host function into the same list that
        // OrderSink writes to, so calls and log lines end up in one sequence.
        _host.State.RegisterFunction("note", (Action<string>)(s => order.Add(s)));
        _host.State.DoString("""
            got = {}
            function record(data) note('call') got[#got + 1] = data end
            """);
        using var record = (ScriptFunction)_host.State.GetValue("record")!;
        var sink = new OrderSink(order);
        var logScope = Log.Capture(sink);
        _host.LogLines.Clear();
        try
        {
            LuaHelper.OnJsonCallFunc("abc", record);
            LuaHelper.OnCallLuaFunc([1, 0, 255, 7, 8], record);
            // A null function still produces the log line but no call, which explains the lone
            // "log" at the end of the expected order.
            LuaHelper.OnJsonCallFunc("x", null);
        }
        finally { logScope.Dispose(); }

        // The texts are compared exactly, spelling included. The lengths count the payload: 3
        // characters, 5 bytes, 1 character.
        Assert.Equal(["OnJsonCallback data:>>abc lenght:>>3", "OnCallLuaFunc length:>>5", "OnJsonCallback data:>>x lenght:>>1"],
            _host.LogLines.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message));
        // the text relay logs first, the byte relay calls first
        Assert.Equal(["log", "call", "call", "log", "log"], order);
        Assert.Equal("abc", _host.Eval("got[1]"));
        Assert.Equal(5.0, _host.Eval("#got[2]"));
        // The bytes arrive as a Lua string with 0 and 255 intact, so binary data is neither cut at
        // the zero nor re-encoded.
        Assert.Equal(true, _host.Eval("got[2] == '\\1\\0\\255\\7\\8'"));
        // The relays leave the function handle open; the caller still owns it and disposes it.
        Assert.False(record.IsReleased);
    }

    [Fact]
    public void Manager_lookups_give_none_for_missing_or_mismatched_names()
    {
        var network = _host.Holder.AddComponent<NetworkManager>();
        var lists = _host.Holder.AddComponent<ResourceManagerList>();
        // The component is already on the holder, but the lookup goes by registry name, so it
        // finds nothing until the name is added.
        Assert.Null(LuaHelper.GetNetManager());
        var registry = Host.Current.Managers;
        registry.Add("NetworkManager", network);
        registry.Add("ResourceManager", "not a manager");
        registry.Add("ResourceManagerList", lists);

        Assert.Same(network, LuaHelper.GetNetManager());
        // The name is taken by a string, and the mismatch gives null instead of a cast error.
        Assert.Null(LuaHelper.GetResManager());
        Assert.Same(lists, LuaHelper.GetResListManager());
        // The registry entry is left in place, so the null that follows comes from the destroyed
        // component and not from a missing name.
        EngineObject.DestroyImmediate(lists);
        Assert.Null(LuaHelper.GetResListManager());
        // class lookups go by the names scripts know, never by the C# names
        Assert.Equal(typeof(Util), LuaHelper.GetType("Vasquill.Util"));
        Assert.Equal(typeof(Korvane.Widgets.Grid.GridAndLoop), LuaHelper.GetType("GridAndLoop"));
        foreach (var name in new[] { "Brenmark.SceneObject", "Korvane.Utilities.Util", "Util", "Vasquill", "" })
            Assert.Null(LuaHelper.GetType(name));
        Assert.Equal(true, _host.Eval("Vasquill.LuaHelper.GetType('Vasquill.LuaDictionary') ~= nil and Vasquill.LuaHelper.GetResManager() == nil"));
    }

    [Fact]
    public void LuaDictionary_keeps_script_values_and_reports_misuse_to_the_script()
    {
        // SetValue overwrites an existing key, while Add refuses one. The second Remove of 'b'
        // gives false instead of an error, but reading a missing key raises one that pcall
        // catches.
        var results = _host.State.DoString("""
            local d = Vasquill.LuaDictionary.New()
            local empty = d.Count
            d:Add('a', 1)
            d:Add(2, 'two')
            d['b'] = true
            d:SetValue('a', 10)
            local okRead, readErr = pcall(function() return d['missing'] end)
            local okAdd, addErr = pcall(function() d:Add('a', 3) end)
            return empty, d:GetValue('a'), d[2], d:get_Item('b'), d:ContainsKey('b'), d:ContainsValue('two'),
                   d:Remove('b'), d:Remove('b'), okRead, readErr, okAdd, addErr
            """);
        Assert.Equal(new object?[] { 0.0, 10.0, "two", true, true, true, true, false, false }, results[..9]);
        Assert.Contains("missing", (string)results[9]!);
        Assert.Equal(false, results[10]);
        Assert.Contains("already has the key 'a'", (string)results[11]!);

        // the same map from the host: numbers meet whatever their host type
        var fromHost = new LuaDictionary();
        // Script numbers arrive as doubles, so an int key added by the host must be found as 2.0,
        // 2L and 2f alike.
        fromHost.Add(2, "two");
        Assert.True(fromHost.ContainsKey(2.0));
        Assert.Equal("two", fromHost[2L]);
        Assert.True(fromHost.Remove(2f));
    }

    [Fact]
    public void LuaDictionary_keys_that_are_one_script_table_or_function_meet()
    {
        // Tables are matched by identity and not by content: board and other are both empty, yet
        // just board is found. The garbage collection in the middle checks that stored keys still
        // match afterwards. Once board is removed, the function key is the one entry left.
        var results = _host.State.DoString("""
            local d = Vasquill.LuaDictionary.New()
            local board, other, f = {}, {}, function() end
            d:Add(board, 'black')
            d[f] = 'handler'
            collectgarbage()
            local okAdd = pcall(function() d:Add(board, 'white') end)
            return d[board], d:ContainsKey(board), d:ContainsKey(other), d:GetValue(f), okAdd,
                   d:Remove(board), d:ContainsKey(board), d.Count
            """);
        Assert.Equal(new object?[] { "black", true, false, "handler", false, true, false, 1.0 }, results);
    }

    [Fact]
    public void Component_utilities_replace_and_find_by_child_path()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform, false);
        var grand = new SceneObject("Grand");
        grand.Transform.SetParent(child.Transform, false);
        var first = root.AddComponent<Marker>();

        // Add replaces an existing component of that type. The old one must be gone at once, since
        // no frame runs before the count is checked.
        var replaced = Util.Add<Marker>(root);
        var onGrand = Util.Add<Marker>(grand.Transform);

        Assert.NotSame(first, replaced);
        Assert.Same(replaced, Assert.Single(root.GetComponents<Marker>()));
        Assert.Null(Util.Add<Marker>((SceneObject?)null));
        Assert.Same(onGrand, Util.Get<Marker>(root, "Child/Grand"));
        Assert.Same(onGrand, Util.Get<Marker>(root.Transform, "Child/Grand"));
        // Child exists but has no Marker, and Nope does not exist; starting from a scene object,
        // both give null.
        Assert.Null(Util.Get<Marker>(root, "Child"));
        Assert.Null(Util.Get<Marker>(root, "Nope"));
        Assert.Null(Util.Get<Marker>((SceneObject?)null, "Child"));
        Assert.Same(onGrand, Util.Get<Marker>(replaced!, "Child/Grand"));
        // Starting from a component, a path that does not exist throws, unlike the scene object
        // overload above.
        Assert.Throws<InvalidOperationException>(() => Util.Get<Marker>(replaced!, "Nope"));
        EngineObject.DestroyImmediate(root);
    }

    private sealed class Marker : Behaviour;

    /// <summary>
    /// Records a bare "log" whatever the level or text, because the test compares just the position
    /// of log lines among the calls.
    /// </summary>
    private sealed class OrderSink(List<string> order) : ILogSink
    {
        public void Write(LogLevel level, string message) => order.Add("log");
    }
}
