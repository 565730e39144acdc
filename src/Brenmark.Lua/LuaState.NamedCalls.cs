using System.Runtime.CompilerServices;
using Brenmark.Logging;
using Brenmark.Lua.Native;
using Brenmark.Lua.Values;

namespace Brenmark.Lua;

public sealed partial class LuaState
{
    // the module names looked up by named calls, as registry references to their Lua strings (a host
    // calls into one or two modules), so a call pushes the name without hashing it again
    private readonly Dictionary<string, int> _moduleNameRefs = new(StringComparer.Ordinal);
    // the last module asked for: a stream of calls into one module skips the dictionary
    private string? _lastModule;
    private int _lastModuleRef;
    // the call names seen lately, as registry references to their Lua strings
    private readonly CallNameCache _callNames = new();

    // not inlined, here and below: a native call inlined into a caller's try block or handler is not
    // inlined itself but made through a stub, several times dearer

    /// <summary>
    /// Starts a call of the function at <paramref name="module"/>.<paramref name="name"/> (a name of one
    /// part, as UTF-8), found as <see cref="CallFunction"/> finds it (raw reads, a table, then a function),
    /// its results dropped. The function is looked up now and called directly, as CallFunction calls it;
    /// the arguments go straight onto the stack, so numbers and byte strings cost no allocation.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public ScriptCallBuilder BeginNamedCall(string module, ReadOnlySpan<byte> name, int argCount)
    {
        if (name.Length == 0 || name.IndexOf((byte)'.') >= 0) throw new ArgumentException("the name must be one part", nameof(name));
        EnsureOpen();
        DrainReleases();
        var l = Handle;
        var top = LuaApi.lua_gettop(l);
        // room for the handler, the lookup, the arguments, before any push
        if (LuaApi.lua_checkstack(l, argCount + 4) == 0)
            throw new ScriptException($"a script call cannot take {argCount} arguments", "");
        int moduleName;
        if (ReferenceEquals(module, _lastModule)) moduleName = _lastModuleRef;
        else
        {
            if (!_moduleNameRefs.TryGetValue(module, out moduleName)) _moduleNameRefs[module] = moduleName = ReferenceString(module);
            _lastModule = module;
            _lastModuleRef = moduleName;
        }
        // the traceback handler goes first, below the function, where the call finds it
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _tracebackRef);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, moduleName);
        LuaApi.lua_rawget(l, LuaApi.GlobalsIndex);
        var found = false;
        if (LuaApi.lua_type(l, -1) == LuaApi.TTable)
        {
            _callNames.Push(l, name);
            LuaApi.lua_rawget(l, -2);
            LuaApi.lua_replace(l, -2);
            found = LuaApi.lua_type(l, -1) == LuaApi.TFunction;
        }
        // the handler at top + 1, then the function, or whatever stood in its place
        return new ScriptCallBuilder(this, l, top, module, name, found);
    }

    /// <summary>Runs the call; false, with the same warning line as <see cref="GetFunction"/>, when there was no such function.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal bool FinishNamedCall(int nargs, int top, string module, ReadOnlySpan<byte> name, bool found)
    {
        var l = Handle;
        // an error leaves the stack at top too
        if (found) CallAboveHandler(top + 1, nargs, 0);
        LuaApi.lua_settop(l, top);
        if (!found) Log.Warning($"Lua function '{module}.{System.Text.Encoding.UTF8.GetString(name)}' does not exist");
        return found;
    }

    private int ReferenceString(string text)
    {
        LuaStack.PushString(Handle, text);
        return LuaApi.luaL_ref(Handle, LuaApi.RegistryIndex);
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
    private readonly bool _found;
    private int _args;
    private bool _finished;

    internal ScriptCallBuilder(LuaState state, IntPtr l, int top, string module, ReadOnlySpan<byte> name, bool found)
    {
        _found = found;
        _state = state;
        _l = l;
        _top = top;
        _module = module;
        _name = name;
    }

    /// <summary>Whether the function was there when the call began; a caller that must stay quiet about a
    /// missing one checks this and drops the call instead of calling.</summary>
    public readonly bool Found => _found;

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
        return _state.FinishNamedCall(_args, _top, _module, _name, _found);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public readonly void Dispose()
    {
        if (!_finished && _state is not null) LuaApi.lua_settop(_l, _top);
    }
}
