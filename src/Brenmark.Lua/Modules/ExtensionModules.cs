/*
 * Preloads native modules into one Lua state, so that a script's require finds them in
 * package.loaded without searching. OpenAll walks the module table and gets each open function
 * from Find, which asks NativeLibraryLoader and remembers the answer for later states. OpenOne
 * then runs that function in the given state and stores the outcome. Addresses are shared across
 * states, while opening is repeated for each one.
 */
using Brenmark.Logging;
using Brenmark.Lua.Native;

namespace Brenmark.Lua.Modules;

/// <summary>
/// Opens the system's native extension modules through their luaopen_* functions, in a fixed order,
/// and stores each in package.loaded. A module that is not installed is skipped with one log line.
/// </summary>
internal static class ExtensionModules
{
    private const string Dir = "/usr/lib/x86_64-linux-gnu/";

    /// <summary>(module name, open function, library files that may hold it).</summary>
    private static readonly (string Module, string Symbol, string[] Libraries)[] s_modules =
    [
        ("pb", "luaopen_pb", [Dir + "lua/5.1/pb.so", "liblua5.1-pb.so.0"]),
        ("sproto.core", "luaopen_sproto_core", [Dir + "lua/5.1/sproto/core.so", Dir + "lua/5.1/sproto.so"]),
        ("protobuf.c", "luaopen_protobuf_c", [Dir + "lua/5.1/protobuf/c.so", Dir + "lua/5.1/protobuf.so"]),
        ("lpeg", "luaopen_lpeg", ["liblua5.1-lpeg.so.2", Dir + "liblua5.1-lpeg.so.2", Dir + "lua/5.1/lpeg.so"]),
        ("bit", "luaopen_bit", ["liblua5.1-bitop.so.0", Dir + "liblua5.1-bitop.so.0", Dir + "lua/5.1/bit.so"]),
        ("socket.core", "luaopen_socket_core", ["liblua5.1-socket.so.2", Dir + "liblua5.1-socket.so.2", Dir + "lua/5.1/socket/core.so"]),
        ("cjson", "luaopen_cjson", ["liblua5.1-cjson.so.0", Dir + "liblua5.1-cjson.so.0", Dir + "lua/5.1/cjson.so"]),
        ("cjson.safe", "luaopen_cjson_safe", ["liblua5.1-cjson.so.0", Dir + "liblua5.1-cjson.so.0", Dir + "lua/5.1/cjson.so"]),
    ];

    /// <summary>
    /// Keyed by symbol and locked on itself. A zero address is stored too, so a module that was not
    /// found is not searched for again while the process runs.
    /// </summary>
    private static readonly Dictionary<string, IntPtr> s_found = [];
    private static readonly HashSet<string> s_reported = [];

    public static void OpenAll(LuaState state)
    {
        foreach (var (module, symbol, libraries) in s_modules)
        {
            var open = Find(symbol, libraries);
            if (open == IntPtr.Zero)
            {
                Log.Info($"Lua module {module} is not installed ({symbol} not found); skipped");
                continue;
            }
            // Caught per module, so a script error in one open function does not keep the later
            // modules from being opened.
            try
            {
                OpenOne(state, module, open);
            }
            catch (ScriptException e)
            {
                Log.Warning($"Lua module {module} failed to open: {e.ErrorMessage}");
            }
        }
    }

    private static IntPtr Find(string symbol, string[] libraries)
    {
        // Held during the library search as well, so two threads cannot both search for the same
        // symbol.
        lock (s_found)
        {
            if (!s_found.TryGetValue(symbol, out var address))
            {
                address = NativeLibraryLoader.FindSymbol(symbol, libraries);
                s_found[symbol] = address;
            }
            return address;
        }
    }

    /// <summary>Calls the open function protected, then package.loaded[module] = its result (or what it registered).</summary>
    private static void OpenOne(LuaState state, string module, IntPtr open)
    {
        var l = state.Handle;
        var top = LuaApi.lua_gettop(l);
        try
        {
            LuaApi.lua_pushcclosure(l, open, 0);
            // The open function gets the module name as its one argument, as require would pass
            // it.
            Values.LuaStack.PushString(l, module);
            state.CallProtected(1, 1);
            var result = LuaApi.lua_gettop(l);
            // package.loaded
            Values.LuaStack.PushString(l, "package");
            LuaApi.lua_rawget(l, LuaApi.GlobalsIndex);
            Values.LuaStack.PushString(l, "loaded");
            LuaApi.lua_rawget(l, -2);
            // Absolute indexes stay valid while more is pushed: starting from an empty stack,
            // result is 1, package 2 and loaded 3, since each rawget replaces its key with the
            // value.
            var loaded = LuaApi.lua_gettop(l);
            if (LuaApi.lua_type(l, result) == LuaApi.TNil)
            {
                Values.LuaStack.PushString(l, module);
                LuaApi.lua_rawget(l, loaded);
                if (LuaApi.lua_type(l, -1) != LuaApi.TNil) return; // it registered itself
                // Drops the nil just looked up, then puts true in the result's place, so the store
                // below records the module as loaded, as require does.
                LuaApi.lua_settop(l, loaded);
                LuaApi.lua_pushboolean(l, 1);
                LuaApi.lua_replace(l, result);
            }
            Values.LuaStack.PushString(l, module);
            LuaApi.lua_pushvalue(l, result);
            LuaApi.lua_rawset(l, loaded);
        }
        finally
        {
            // Restores the caller's stack height on every path, including the early return and a
            // failed call.
            LuaApi.lua_settop(l, top);
        }
    }
}
