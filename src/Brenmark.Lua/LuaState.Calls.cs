using Brenmark.Logging;
using Brenmark.Lua.Diagnostics;
using Brenmark.Lua.Loading;
using Brenmark.Lua.Native;
using Brenmark.Lua.Values;

namespace Brenmark.Lua;

public sealed partial class LuaState
{
    /// <summary>Runs a chunk of Lua source; returns what it returned.</summary>
    public object?[] DoString(string code, string chunkName = "chunk") =>
        DoBytes(System.Text.Encoding.UTF8.GetBytes(code), chunkName);

    /// <summary>Runs a chunk (source or LuaJIT/Lua bytecode); returns what it returned.</summary>
    public object?[] DoBytes(byte[] chunk, string chunkName)
    {
        EnsureOpen();
        DrainReleases();
        var l = Handle;
        var top = LuaApi.lua_gettop(l);
        try
        {
            LoadChunk(chunk, "@" + chunkName);
            CallProtected(0, LuaApi.MultiReturn);
            return CollectResults(top);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>Runs a script file found by the loader (a trailing ".lua" is ignored).</summary>
    public object?[] DoFile(string fileName)
    {
        EnsureOpen();
        var bytes = Loader.ReadFile(fileName)
            ?? throw new ScriptException($"cannot open {fileName}: no such script file", "");
        return DoBytes(bytes, ScriptLoader.ModuleName(fileName) + ".lua");
    }

    /// <summary>The function at a dotted path ("Game.OnInitOK"), or null (with one log line) when there is none.</summary>
    public ScriptFunction? GetFunction(string path)
    {
        EnsureOpen();
        DrainReleases();
        var l = Handle;
        var top = LuaApi.lua_gettop(l);
        try
        {
            if (!PushPath(path) || LuaApi.lua_type(l, -1) != LuaApi.TFunction)
            {
                Log.Warning($"Lua function '{path}' does not exist");
                return null;
            }
            return new ScriptFunction(this, LuaApi.luaL_ref(l, LuaApi.RegistryIndex));
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>Whether a function stands at a dotted path, found as <see cref="GetFunction"/> finds it; no log line either way.</summary>
    public bool HasFunction(string path)
    {
        EnsureOpen();
        var l = Handle;
        var top = LuaApi.lua_gettop(l);
        try
        {
            return PushPath(path) && LuaApi.lua_type(l, -1) == LuaApi.TFunction;
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>The table at a dotted path, or null (with one log line) when there is none.</summary>
    public ScriptTable? GetTable(string path)
    {
        EnsureOpen();
        DrainReleases();
        var l = Handle;
        var top = LuaApi.lua_gettop(l);
        try
        {
            if (!PushPath(path) || LuaApi.lua_type(l, -1) != LuaApi.TTable)
            {
                Log.Warning($"Lua table '{path}' does not exist");
                return null;
            }
            return new ScriptTable(this, LuaApi.luaL_ref(l, LuaApi.RegistryIndex));
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>
    /// Calls the function at a dotted path with the values as separate arguments; null (and one log
    /// line) when there is no such function. Script errors surface as <see cref="ScriptException"/>.
    /// </summary>
    public object?[]? CallFunction(string path, params object?[]? args)
    {
        using var function = GetFunction(path);
        if (function is null) return null;
        if (ScriptProfiler.Active is not null) _callName = path;
        return function.Call(args ?? []);
    }

    /// <summary>The value at a dotted path below the globals (raw reads, no metamethods), or null.</summary>
    public object? GetValue(string path)
    {
        EnsureOpen();
        var l = Handle;
        var top = LuaApi.lua_gettop(l);
        try
        {
            return PushPath(path) ? LuaStack.ToObject(this, l, -1) : null;
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>Sets a global (or a field of an existing table, by dotted path) without metamethods.</summary>
    public void SetValue(string path, object? value)
    {
        EnsureOpen();
        var l = Handle;
        var top = LuaApi.lua_gettop(l);
        try
        {
            var dot = path.LastIndexOf('.');
            if (dot < 0) LuaApi.lua_pushvalue(l, LuaApi.GlobalsIndex);
            else if (!PushPath(path[..dot]) || LuaApi.lua_type(l, -1) != LuaApi.TTable)
                throw new InvalidOperationException($"no table at '{path[..dot]}'");
            LuaStack.PushString(l, path[(dot + 1)..]);
            PushValue(value);
            LuaApi.lua_rawset(l, -3);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>Pushes the value at a dotted path; false (nothing useful pushed) when a step is missing.</summary>
    private bool PushPath(string path)
    {
        var l = Handle;
        LuaApi.lua_pushvalue(l, LuaApi.GlobalsIndex);
        if (string.IsNullOrEmpty(path)) return false;
        foreach (var part in path.Split('.'))
        {
            if (LuaApi.lua_type(l, -1) != LuaApi.TTable) return false;
            LuaStack.PushString(l, part);
            LuaApi.lua_rawget(l, -2);
            LuaApi.lua_remove(l, -2);
        }
        return LuaApi.lua_type(l, -1) != LuaApi.TNil;
    }

    internal unsafe void LoadChunk(byte[] chunk, string chunkName)
    {
        var name = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
        int status;
        fixed (byte* p = chunk)
        fixed (byte* n = name)
            status = LuaApi.luaL_loadbuffer(Handle, p, (nuint)chunk.Length, n);
        if (status != 0)
        {
            var message = LuaStack.ToStringValue(Handle, -1) ?? "syntax error";
            LuaApi.lua_settop(Handle, -2);
            throw new ScriptException(message, "");
        }
    }

    /// <summary>
    /// Calls the function below its <paramref name="nargs"/> arguments under a traceback handler.
    /// On success the results replace function and arguments; on error the stack is restored and a
    /// <see cref="ScriptException"/> is thrown.
    /// </summary>
    internal void CallProtected(int nargs, int nresults)
    {
        var l = Handle;
        var functionIndex = LuaApi.lua_gettop(l) - nargs;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _tracebackRef);
        LuaApi.lua_insert(l, functionIndex);
        CallAboveHandler(functionIndex, nargs, nresults);
        LuaApi.lua_remove(l, functionIndex);
    }

    /// <summary>Pushes the traceback handler, below a function about to be called with <see cref="CallAboveHandler"/>.</summary>
    internal void PushTraceback(IntPtr l) => LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _tracebackRef);

    /// <summary>
    /// Calls the function just above the traceback handler at <paramref name="handlerIndex"/>, protected;
    /// the handler stays below the results. An error leaves the stack below the handler and surfaces as
    /// <see cref="ScriptException"/>.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    internal void CallAboveHandler(int handlerIndex, int nargs, int nresults)
    {
        var l = Handle;
        var profiler = ScriptProfiler.Active;
        if (profiler is not null)
        {
            profiler.Enter(this, l, handlerIndex + 1, _callName);
            _callName = null;
        }
        var status = LuaApi.lua_pcall(l, nargs, nresults, handlerIndex);
        profiler?.Exit();
        if (status == 0) return;
        var text = LuaApi.lua_type(l, -1) == LuaApi.TString ? LuaStack.ToStringValue(l, -1)! : "error object is not a string";
        LuaApi.lua_settop(l, handlerIndex - 1);
        throw ScriptException.FromHandlerText(text);
    }

    // the name of the named call about to be made, for the profiler
    private string? _callName;
    private int _describeRef;

    /// <summary>A Lua function naming a function by where it is defined ("View/Board.lua:42"), made on first use.</summary>
    internal int DescribeReference()
    {
        if (_describeRef != 0) return _describeRef;
        LoadChunk(System.Text.Encoding.UTF8.GetBytes(
            "return function(f) local i = debug.getinfo(f, 'S') return i.short_src .. ':' .. tostring(i.linedefined) end"), "=[host profiler]");
        if (LuaApi.lua_pcall(Handle, 0, 1, 0) != 0) throw new InvalidOperationException("the profiler's naming function did not load");
        _describeRef = LuaApi.luaL_ref(Handle, LuaApi.RegistryIndex);
        return _describeRef;
    }

    internal object?[] CollectResults(int top)
    {
        var l = Handle;
        var count = LuaApi.lua_gettop(l) - top;
        if (count <= 0) return [];
        var results = new object?[count];
        for (var i = 0; i < count; i++) results[i] = LuaStack.ToObject(this, l, top + 1 + i);
        return results;
    }
}
