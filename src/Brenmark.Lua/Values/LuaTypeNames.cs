/*
 * Maps the Lua type tag at a stack index to its Lua name: an index holding nothing gives "no
 * value", and light and full userdata share one name.
 */
using Brenmark.Lua.Native;

namespace Brenmark.Lua.Values;

internal static class LuaTypeNames
{
    public static string Of(IntPtr l, int index) => LuaApi.lua_type(l, index) switch
    {
        LuaApi.TNone => "no value",
        LuaApi.TNil => "nil",
        LuaApi.TBoolean => "boolean",
        LuaApi.TLightUserdata => "userdata",
        LuaApi.TNumber => "number",
        LuaApi.TString => "string",
        LuaApi.TTable => "table",
        LuaApi.TFunction => "function",
        LuaApi.TUserdata => "userdata",
        LuaApi.TThread => "thread",
        _ => "unknown",
    };
}
