using Brenmark.Lua.Native;
using Brenmark.Lua.Values;

namespace Brenmark.Lua;

public sealed partial class LuaState
{
    // A small Lua function that finds Module.Name as CallFunction does (raw reads, a table, then a
    // function) and tail-calls it, so the called function sees the same caller as before; without such a
    // function it returns a private marker. One call into Lua then does the lookup and the call.
    private const string NamedCallSource = """
        local globals, missing, module = ...
        local rawget, type = rawget, type
        return function(name, ...)
          local t = rawget(globals, module)
          if type(t) ~= "table" then return missing end
          local f = rawget(t, name)
          if type(f) ~= "function" then return missing end
          return f(...)
        end
        """;

    // one finder per module name (a host calls into one or two modules), and the marker they share
    private readonly Dictionary<string, int> _namedCallRefs = new(StringComparer.Ordinal);
    private int _missingRef = -1;

    /// <summary>
    /// Starts a call of the function at <paramref name="module"/>.<paramref name="name"/> (a name of one
    /// part, as UTF-8), found as <see cref="CallFunction"/> finds it, its results dropped. The arguments go
    /// straight onto the stack, so numbers and byte strings cost no allocation.
    /// </summary>
    public ScriptCallBuilder BeginNamedCall(string module, ReadOnlySpan<byte> name, int argCount)
    {
        if (name.Length == 0 || name.IndexOf((byte)'.') >= 0) throw new ArgumentException("the name must be one part", nameof(name));
        EnsureOpen();
        DrainReleases();
        var l = Handle;
        var top = LuaApi.lua_gettop(l);
        // room for the finder, the name, the arguments and the traceback handler, before any push
        if (LuaApi.lua_checkstack(l, argCount + 4) == 0)
            throw new ScriptException($"a script call cannot take {argCount} arguments", "");
        if (!_namedCallRefs.TryGetValue(module, out var finder)) _namedCallRefs[module] = finder = MakeNamedCall(module);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, finder);
        LuaStack.PushBytes(l, name);
        return new ScriptCallBuilder(this, l, top, module, name);
    }

    /// <summary>Runs the call; false, with the same warning line as <see cref="GetFunction"/>, when there was no such function.</summary>
    internal bool FinishNamedCall(int nargs, int top, string module, ReadOnlySpan<byte> name)
    {
        var l = Handle;
        CallProtected(nargs + 1, 1);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _missingRef);
        var missing = LuaApi.lua_rawequal(l, -1, -2) != 0;
        LuaApi.lua_settop(l, top);
        if (missing) Log.Warning($"Lua function '{module}.{System.Text.Encoding.UTF8.GetString(name)}' does not exist");
        return !missing;
    }

    private int MakeNamedCall(string module)
    {
        var l = Handle;
        var top = LuaApi.lua_gettop(l);
        try
        {
            if (_missingRef < 0)
            {
                LuaApi.lua_createtable(l, 0, 0);
                _missingRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
            }
            LoadChunk(System.Text.Encoding.UTF8.GetBytes(NamedCallSource), "=named call");
            LuaApi.lua_pushvalue(l, LuaApi.GlobalsIndex);
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _missingRef);
            LuaStack.PushString(l, module);
            CallProtected(3, 1);
            return LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }
}

/// <summary>
/// A call into the scripts being built on the Lua stack (see <see cref="LuaState.BeginNamedCall"/>): push
/// the arguments in order, then <see cref="Call"/>; disposing without calling drops what was pushed.
/// </summary>
public ref struct ScriptCallBuilder
{
    private readonly LuaState _state;
    private readonly IntPtr _l;
    private readonly int _top;
    private readonly string _module;
    private readonly ReadOnlySpan<byte> _name;
    private int _args;
    private bool _finished;

    internal ScriptCallBuilder(LuaState state, IntPtr l, int top, string module, ReadOnlySpan<byte> name)
    {
        _state = state;
        _l = l;
        _top = top;
        _module = module;
        _name = name;
    }

    public void PushNumber(double value)
    {
        LuaApi.lua_pushnumber(_l, value);
        _args++;
    }

    public void PushNil()
    {
        LuaApi.lua_pushnil(_l);
        _args++;
    }

    /// <summary>A Lua string of exactly these bytes (texts as UTF-8, byte arrays as they are).</summary>
    public void PushBytes(ReadOnlySpan<byte> bytes)
    {
        LuaStack.PushBytes(_l, bytes);
        _args++;
    }

    /// <summary>Any value, converted by the binding rules.</summary>
    public void PushValue(object? value)
    {
        _state.PushValue(_l, value);
        _args++;
    }

    /// <summary>
    /// Calls, protected, dropping the results; false (and the usual warning line) when there was no
    /// such function. A script error surfaces as <see cref="ScriptException"/>.
    /// </summary>
    public bool Call()
    {
        _finished = true;
        try { return _state.FinishNamedCall(_args, _top, _module, _name); }
        finally { LuaApi.lua_settop(_l, _top); }
    }

    public readonly void Dispose()
    {
        if (!_finished && _state is not null) LuaApi.lua_settop(_l, _top);
    }
}
