using System.Collections;
using Brenmark.Lua.Native;
using Brenmark.Lua.Values;

namespace Brenmark.Lua;

/// <summary>
/// A host-held Lua table. Reads and writes are raw (no metamethods run), so they cannot raise;
/// values come back by the binding's natural forms (numbers as double, tables as ScriptTable, ...).
/// Enumeration takes a snapshot of the pairs.
/// </summary>
public sealed class ScriptTable : ScriptReference, IEnumerable<KeyValuePair<object, object?>>
{
    internal ScriptTable(LuaState state, int reference) : base(state, reference) { }

    public object? this[string key]
    {
        get => Get(l => LuaStack.PushString(l, key));
        set => Set(l => LuaStack.PushString(l, key), value);
    }

    public object? this[int key]
    {
        get => Get(l => LuaApi.lua_pushnumber(l, key));
        set => Set(l => LuaApi.lua_pushnumber(l, key), value);
    }

    /// <summary>The value at a key converted to <typeparamref name="T"/> by the binding rules.</summary>
    public T? Get<T>(string key) => (T?)ValueConversion.ChangeType(this[key], typeof(T), State);

    /// <summary>The length operator (#t) of the table's array part.</summary>
    public int Length
    {
        get
        {
            EnsureUsable();
            var l = State.Handle;
            Push(l);
            var n = (int)LuaApi.lua_objlen(l, -1);
            LuaApi.lua_settop(l, -2);
            return n;
        }
    }

    public IEnumerator<KeyValuePair<object, object?>> GetEnumerator()
    {
        EnsureUsable();
        var l = State.Handle;
        var top = LuaApi.lua_gettop(l);
        var pairs = new List<KeyValuePair<object, object?>>();
        try
        {
            Push(l);
            LuaApi.lua_pushnil(l);
            while (LuaApi.lua_next(l, top + 1) != 0)
            {
                // Reading a number key as a string would convert it in place and break lua_next.
                var key = LuaStack.ToObject(State, l, -2) ?? "";
                pairs.Add(new(key, LuaStack.ToObject(State, l, -1)));
                LuaApi.lua_settop(l, -2);
            }
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
        return pairs.GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private object? Get(Action<IntPtr> pushKey)
    {
        EnsureUsable();
        var l = State.Handle;
        var top = LuaApi.lua_gettop(l);
        try
        {
            Push(l);
            pushKey(l);
            LuaApi.lua_rawget(l, -2);
            return LuaStack.ToObject(State, l, -1);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    private void Set(Action<IntPtr> pushKey, object? value)
    {
        EnsureUsable();
        var l = State.Handle;
        var top = LuaApi.lua_gettop(l);
        try
        {
            Push(l);
            pushKey(l);
            State.PushValue(l, value);
            LuaApi.lua_rawset(l, -3);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }
}
