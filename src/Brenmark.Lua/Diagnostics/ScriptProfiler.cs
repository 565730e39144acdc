using System.Diagnostics;
using System.Globalization;
using System.Text;
using Brenmark.Lua.Native;
using Brenmark.Lua.Values;
using Brenmark.Timing;

namespace Brenmark.Lua.Diagnostics;

/// <summary>
/// Time and call counts of every script function the host enters (named calls, callbacks, frame steps),
/// nested as they were entered, so the result reads as folded stacks ("Frame;Board.OnClick 1200", in
/// microseconds of the function's own time) for flame-graph tools, and as a table of the costliest.
/// One profiler records at a time, the calls of the thread that started it (the one that runs the scripts);
/// while none records, a call pays one null check.
/// </summary>
public sealed class ScriptProfiler
{
    private readonly Node _root = new("", null);
    private readonly Dictionary<IntPtr, string> _names = [];
    private readonly Dictionary<string, FunctionStats> _functions = new(StringComparer.Ordinal);
    private readonly Stack<(Node Node, long Start)> _open = new();
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private Node _current;

    private ScriptProfiler() => _current = _root;

    /// <summary>The recording profiler, or null.</summary>
    public static ScriptProfiler? Active { get; private set; }

    /// <summary>Starts recording (a profiler already recording goes on); returns the recording one.</summary>
    public static ScriptProfiler Start() => Active ??= new ScriptProfiler();

    /// <summary>Stops recording; returns what was recorded, or null when nothing was.</summary>
    public static ScriptProfiler? Stop()
    {
        var stopped = Active;
        Active = null;
        return stopped;
    }

    internal void Enter(LuaState state, IntPtr l, int functionIndex, string? name)
    {
        if (Environment.CurrentManagedThreadId != _thread) return;
        name ??= NameOf(state, l, functionIndex);
        if (!_current.Children.TryGetValue(name, out var node))
            _current.Children[name] = node = new Node(name, _current);
        _open.Push((node, Stopwatch.GetTimestamp()));
        _current = node;
    }

    internal void Exit()
    {
        if (Environment.CurrentManagedThreadId != _thread || _open.Count == 0) return;
        var (node, start) = _open.Pop();
        var elapsed = Stopwatch.GetTimestamp() - start;
        node.Calls++;
        node.Total += elapsed;
        if (!_functions.TryGetValue(node.Name, out var stats)) _functions[node.Name] = stats = new FunctionStats(node.Name);
        stats.Calls++;
        if (!IsOpen(node.Name)) stats.Total += elapsed; // a recursive entry is counted once, at its outermost call
        stats.Self += elapsed - node.TakeChildTime();
        if (node.Parent is { } parent) parent.ChildTime += elapsed;
        _current = node.Parent ?? _root;
    }

    /// <summary>Folded stacks, one line per call path: names joined by ";", then the path's own microseconds.</summary>
    public string Folded()
    {
        var text = new StringBuilder();
        var path = new List<string>();
        void Walk(Node node)
        {
            foreach (var child in node.Children.Values.OrderBy(c => c.Name, StringComparer.Ordinal))
            {
                path.Add(child.Name);
                var self = Microseconds(child.Total - child.ChildTotal);
                if (self > 0 || child.Children.Count == 0)
                    text.Append(string.Join(";", path)).Append(' ').Append(Math.Max(self, 1).ToString(CultureInfo.InvariantCulture)).Append('\n');
                Walk(child);
                path.RemoveAt(path.Count - 1);
            }
        }
        Walk(_root);
        return text.ToString();
    }

    /// <summary>The functions that cost most time, inclusive of what they called, costliest first.</summary>
    public IReadOnlyList<FunctionStats> Top(int count) =>
        _functions.Values.OrderByDescending(f => f.Total).ThenBy(f => f.Name, StringComparer.Ordinal).Take(count).ToList();

    /// <summary>The top functions as a text table: calls, total and own milliseconds, name.</summary>
    public string TopTable(int count = 20)
    {
        var text = new StringBuilder("     calls   total ms     own ms  function\n");
        foreach (var f in Top(count))
            text.Append(CultureInfo.InvariantCulture, $"{f.Calls,10} {Milliseconds(f.Total),10:F3} {Milliseconds(f.Self),10:F3}  {f.Name}\n");
        return text.ToString();
    }

    private bool IsOpen(string name)
    {
        foreach (var (node, _) in _open)
            if (node.Name == name) return true;
        return false;
    }

    // Named calls arrive with their name; other functions are named by where they are defined.
    private string NameOf(LuaState state, IntPtr l, int functionIndex)
    {
        var pointer = LuaApi.lua_topointer(l, functionIndex);
        if (_names.TryGetValue(pointer, out var known)) return known;
        var top = LuaApi.lua_gettop(l);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, state.DescribeReference());
        LuaApi.lua_pushvalue(l, functionIndex);
        var name = LuaApi.lua_pcall(l, 1, 1, 0) == 0 ? LuaStack.ToStringValue(l, -1) ?? "?" : "?";
        LuaApi.lua_settop(l, top);
        _names[pointer] = name;
        return name;
    }

    private static long Microseconds(long ticks) => ticks * 1_000_000 / Stopwatch.Frequency;

    private static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private sealed class Node(string name, Node? parent)
    {
        public string Name { get; } = name;
        public Node? Parent { get; } = parent;
        public Dictionary<string, Node> Children { get; } = new(StringComparer.Ordinal);
        public long Calls;
        public long Total;
        public long ChildTotal;
        public long ChildTime;

        // what the children took during the call now ending, kept apart for this path's own time
        public long TakeChildTime()
        {
            var taken = ChildTime;
            ChildTotal += taken;
            ChildTime = 0;
            return taken;
        }
    }
}

/// <summary>One function's record: calls, time including what it called, and its own time (ticks).</summary>
public sealed class FunctionStats(string name)
{
    public string Name { get; } = name;
    public long Calls { get; internal set; }
    public long Total { get; internal set; }
    public long Self { get; internal set; }
}
