using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brenmark.Lua.Native;

namespace Korvane.Bench.Lua;

/// <summary>The limit: a Lua C function straight to an UnmanagedCallersOnly method, no binding layer at all.</summary>
internal static unsafe class RawLuaFunction
{
    public static IntPtr Pointer => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Add;

    /// <summary>Pushes 1 and returns: the cheapest host call that still gives Lua a value.</summary>
    public static IntPtr NoOperation => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&One;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int One(IntPtr l)
    {
        LuaApi.lua_pushnumber(l, 1);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Add(IntPtr l)
    {
        var a = LuaApi.lua_tonumber(l, 1);
        var b = LuaApi.lua_tonumber(l, 2);
        LuaApi.lua_pushnumber(l, a + b);
        return 1;
    }
}
