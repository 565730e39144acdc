using System.Runtime.CompilerServices;
using Brenmark.Lua.Native;
using Brenmark.Lua.Values;

namespace Brenmark.Lua;

public sealed partial class LuaState
{
    /// <summary>A registry reference to the value at <paramref name="index"/> (the stack is unchanged).</summary>
    internal int Reference(int index) => Reference(Handle, index);

    /// <summary>A registry reference to the value at index of thread l: a host call made from a coroutine has its arguments on that coroutine's stack.</summary>
    internal static int Reference(IntPtr l, int index)
    {
        LuaApi.lua_pushvalue(l, index);
        return LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
    }

    internal void Unreference(int reference)
    {
        if (!_closed) LuaApi.luaL_unref(Handle, LuaApi.RegistryIndex, reference);
    }

    internal void PushReference(int reference) => LuaApi.lua_rawgeti(Handle, LuaApi.RegistryIndex, reference);

    /// <summary>Pushes any host value by its natural Lua form.</summary>
    internal void PushValue(object? value) => PushValue(Handle, value);

    internal void PushValue(IntPtr l, object? value)
    {
        switch (value)
        {
            case null: LuaApi.lua_pushnil(l); break;
            case string s: LuaStack.PushString(l, s); break;
            case bool b: LuaApi.lua_pushboolean(l, b ? 1 : 0); break;
            case double d: LuaApi.lua_pushnumber(l, d); break;
            case int i: LuaApi.lua_pushnumber(l, i); break;
            case float f: LuaApi.lua_pushnumber(l, f); break;
            case long n: LuaApi.lua_pushnumber(l, n); break;
            case byte[] bytes: LuaStack.PushBytes(l, bytes); break;
            case ScriptReference reference: reference.Push(l); break;
            case Enum e: LuaApi.lua_pushnumber(l, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case short or ushort or uint or ulong or byte or sbyte or decimal or char:
                LuaApi.lua_pushnumber(l, Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            case Array array: PushArray(l, array); break;
            // a boxed struct the host keeps (as object) must not be changed through the script's copy
            case ValueType: PushHost(l, RuntimeHelpers.GetObjectValue(value)); break;
            default: PushHost(l, value); break;
        }
    }

    /// <summary>Arrays other than byte[] reach Lua as a new table (1-based copy).</summary>
    private void PushArray(IntPtr l, Array array)
    {
        LuaApi.lua_createtable(l, array.Length, 0);
        var i = 1;
        foreach (var item in array)
        {
            PushValue(l, item);
            LuaApi.lua_rawseti(l, -2, i++);
        }
    }

    /// <summary>Pushes a host object as its one userdata (created with its class's metatable on first push).</summary>
    internal unsafe void PushHost(IntPtr l, object? value)
    {
        if (value is null)
        {
            LuaApi.lua_pushnil(l);
            return;
        }
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _cacheRef);
        if (Objects.TryGetHandle(value, out var handle))
        {
            LuaApi.lua_rawgeti(l, -1, handle);
            if (LuaApi.lua_type(l, -1) == LuaApi.TUserdata)
            {
                LuaApi.lua_remove(l, -2);
                return;
            }
            LuaApi.lua_settop(l, -2);
        }
        // Either new, or its previous userdata is already gone from the weak cache and waits for its
        // finaliser: a fresh handle keeps the two apart.
        handle = Objects.Add(value);
        var box = (HostBox*)LuaApi.lua_newuserdata(l, (nuint)sizeof(HostBox));
        box->Magic = HostBox.Tag;
        box->Handle = handle;
        Classes.PushMetatable(l, value.GetType());
        LuaApi.lua_setmetatable(l, -2);
        LuaApi.lua_pushvalue(l, -1);
        LuaApi.lua_rawseti(l, -3, handle);
        LuaApi.lua_remove(l, -2);
    }

    /// <summary>
    /// Pushes a Lua function that calls <paramref name="callback"/>; errors it throws are raised in
    /// Lua by the stub around it. <paramref name="returnsValue"/> false gives a stub that returns nothing.
    /// </summary>
    /// <param name="arity">Most arguments any form takes (self included), 1..4 for a fixed-arity stub; else varargs.</param>
    internal void PushCallback(NativeCallback callback, bool returnsValue, int arity = -1)
    {
        var l = Handle;
        var id = CallbackDispatcher.Add(callback);
        if (arity is >= 1 and <= 4)
        {
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, returnsValue ? _fixedRef : _fixedVoidRef);
            LuaApi.lua_rawgeti(l, -1, arity);
            LuaApi.lua_remove(l, -2);
        }
        else LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, returnsValue ? _wrapRef : _wrapVoidRef);
        LuaApi.lua_pushnumber(l, id);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _markerRef);
        LuaApi.lua_pushcclosure(l, CallbackDispatcher.EntryPoint, 2);
        CallProtected(1, 1);
    }

    /// <summary>Pushes a bare C closure (no error stub): only for callbacks that never fail, such as finalisers.</summary>
    internal void PushRawCallback(NativeCallback callback)
    {
        var l = Handle;
        var id = CallbackDispatcher.Add(callback);
        LuaApi.lua_pushnumber(l, id);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _markerRef);
        LuaApi.lua_pushcclosure(l, CallbackDispatcher.EntryPoint, 2);
    }

    /// <summary>Makes a host delegate callable from Lua as a global (or dotted path) function.</summary>
    public void RegisterFunction(string path, Delegate function)
    {
        EnsureOpen();
        using var f = CreateFunction(function);
        SetValue(path, f);
    }

    /// <summary>Wraps a host delegate as a Lua function (arguments and result converted by the binding rules).</summary>
    public ScriptFunction CreateFunction(Delegate function)
    {
        EnsureOpen();
        var callback = Classes.CompileDelegate(function);
        PushCallback(callback, function.Method.ReturnType != typeof(void));
        return new ScriptFunction(this, LuaApi.luaL_ref(Handle, LuaApi.RegistryIndex));
    }
}
