using Brenmark.Lua.Native;
using Brenmark.Lua.Values;

namespace Brenmark.Lua;

/// <summary>A host-held Lua function. Calls are protected: script errors surface as <see cref="ScriptException"/>.</summary>
public sealed class ScriptFunction : ScriptReference
{
    internal ScriptFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Calls with each value converted by the binding rules; returns every result.</summary>
    public object?[] Call(params object?[] args)
    {
        EnsureUsable();
        var l = State.Handle;
        var top = LuaApi.lua_gettop(l);
        // a push past the stack's limit raises outside any protected call, which ends the process;
        // the room is asked for first (the function, its arguments, the traceback handler)
        if (LuaApi.lua_checkstack(l, args.Length + 2) == 0)
            throw new ScriptException($"a script call cannot take {args.Length} arguments", "");
        try
        {
            State.PushTraceback(l);
            Push(l);
            foreach (var arg in args) State.PushValue(l, arg);
            State.CallAboveHandler(top + 1, args.Length, LuaApi.MultiReturn);
            return State.CollectResults(top + 1);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>Calls with no arguments and no results.</summary>
    public void Invoke()
    {
        EnsureUsable();
        var l = State.Handle;
        var top = LuaApi.lua_gettop(l);
        try
        {
            State.PushTraceback(l);
            Push(l);
            State.CallAboveHandler(top + 1, 0, 0);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>Typed call without boxing: arguments and the first result use the binding's typed conversions.</summary>
    public TResult Invoke<T1, TResult>(T1 a)
    {
        EnsureUsable();
        var l = State.Handle;
        var top = LuaApi.lua_gettop(l);
        try
        {
            State.PushTraceback(l);
            Push(l);
            TypedValue<T1>.Push(State, l, a);
            State.CallAboveHandler(top + 1, 1, 1);
            return TypedValue<TResult>.Read(State, l, top + 2);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <inheritdoc cref="Invoke{T1, TResult}"/>
    public TResult Invoke<T1, T2, TResult>(T1 a, T2 b)
    {
        EnsureUsable();
        var l = State.Handle;
        var top = LuaApi.lua_gettop(l);
        try
        {
            State.PushTraceback(l);
            Push(l);
            TypedValue<T1>.Push(State, l, a);
            TypedValue<T2>.Push(State, l, b);
            State.CallAboveHandler(top + 1, 2, 1);
            return TypedValue<TResult>.Read(State, l, top + 2);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <inheritdoc cref="Invoke{T1, TResult}"/>
    public TResult Invoke<T1, T2, T3, TResult>(T1 a, T2 b, T3 c)
    {
        EnsureUsable();
        var l = State.Handle;
        var top = LuaApi.lua_gettop(l);
        try
        {
            State.PushTraceback(l);
            Push(l);
            TypedValue<T1>.Push(State, l, a);
            TypedValue<T2>.Push(State, l, b);
            TypedValue<T3>.Push(State, l, c);
            State.CallAboveHandler(top + 1, 3, 1);
            return TypedValue<TResult>.Read(State, l, top + 2);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>Used by delegates made from Lua functions: one result converted to the delegate's return type.</summary>
    internal object? CallForDelegate(object?[] args, Type resultType)
    {
        var results = Call(args);
        if (resultType == typeof(void)) return null;
        return ValueConversion.ChangeType(results.Length > 0 ? results[0] : null, resultType, State);
    }
}
