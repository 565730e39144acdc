/*
 * Lets Lua's require find modules through the state's loader. Install puts one Searcher into
 * package.loaders; require then calls its Invoke with a module name, and gets back either a
 * compiled chunk to run or a text saying where the loader looked.
 */
using Brenmark.Lua.Native;
using Brenmark.Lua.Values;

namespace Brenmark.Lua.Loading;

/// <summary>Puts the state's <see cref="ScriptLoader"/> in front of require's own file search.</summary>
internal static class ScriptLoading
{
    public static void Install(LuaState state)
    {
        var l = state.Handle;
        var top = LuaApi.lua_gettop(l);
        try
        {
            LuaStack.PushString(l, "package");
            LuaApi.lua_rawget(l, LuaApi.GlobalsIndex);
            LuaStack.PushString(l, "loaders");
            LuaApi.lua_rawget(l, -2);
            if (LuaApi.lua_type(l, -1) != LuaApi.TTable) return;
            // Ours goes right after the preload searcher; package.path and the C searchers stay behind it.
            var loaders = LuaApi.lua_gettop(l);
            // Copies from the end down so no entry is overwritten before it has moved: with four
            // loaders, 4 goes to 5, 3 to 4 and 2 to 3, which frees slot 2.
            for (var i = (int)LuaApi.lua_objlen(l, loaders); i >= 2; i--)
            {
                LuaApi.lua_rawgeti(l, loaders, i);
                LuaApi.lua_rawseti(l, loaders, i + 1);
            }
            state.PushCallback(new Searcher(state), true);
            LuaApi.lua_rawseti(l, loaders, 2);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    private sealed class Searcher(LuaState state) : NativeCallback(state, "require")
    {
        public override int Invoke(IntPtr l)
        {
            var name = LuaStack.ToStringValue(l, 1) ?? "";
            var bytes = State.Loader.ReadFile(name);
            if (bytes is null)
            {
                // A string result is no failure to require: it goes on to the next searcher and
                // shows this text only if none finds the module.
                LuaStack.PushString(l, State.Loader.DescribeSearch(name));
                return 1;
            }
            // The leading "@" marks the chunk name as a file name, so errors in "Logic.Game" are
            // reported against Logic/Game.lua.
            LoadInCallback(l, bytes, "@" + ScriptLoader.ModuleName(name) + ".lua");
            return 1;
        }

        /// <summary>luaL_loadbuffer reports errors by status (it never raises), so it is safe here.</summary>
        private static unsafe void LoadInCallback(IntPtr l, byte[] chunk, string chunkName)
        {
            var nameBytes = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
            int status;
            fixed (byte* p = chunk)
            fixed (byte* n = nameBytes)
                status = LuaApi.luaL_loadbuffer(l, p, (nuint)chunk.Length, n);
            if (status != 0) throw new ScriptException(LuaStack.ToStringValue(l, -1) ?? "syntax error", "");
        }
    }
}
