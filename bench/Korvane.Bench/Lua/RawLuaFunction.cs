using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brenmark.Lua.Native;

namespace Korvane.Bench.Lua;

/// <summary>The limit: a Lua C function straight to an UnmanagedCallersOnly method, no binding layer at all.</summary>
internal static unsafe class RawLuaFunction
{
    public static IntPtr Pointer => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Add;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Add(IntPtr l)
    {
        var a = LuaApi.lua_tonumber(l, 1);
        var b = LuaApi.lua_tonumber(l, 2);
        LuaApi.lua_pushnumber(l, a + b);
        return 1;
    }
}
