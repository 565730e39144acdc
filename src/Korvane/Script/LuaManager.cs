using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Lua;
using Brenmark.Lua.Frames;
using Brenmark.Platform;
using Brenmark.Scenes;
using Korvane.Configuration;
using Korvane.Framework;

namespace Korvane.Script;

/// <summary>
/// Owns the one Lua runtime: created with the manager (extension modules and the binding table ready),
/// started by <see cref="InitStart"/> on the data folder's scripts, closed by <see cref="Close"/>.
/// </summary>
public class LuaManager : Manager
{
    /// <summary>The script bundles of bundle mode, in the order they are registered.</summary>
    internal static readonly string[] ScriptBundles =
    [
        "lua/lua.assetpak", "lua/lua_math.assetpak", "lua/lua_system.assetpak", "lua/lua_system_reflection.assetpak",
        "lua/lua_brenmark.assetpak", "lua/lua_common.assetpak", "lua/lua_logic.assetpak", "lua/lua_view.assetpak",
        "lua/lua_controller.assetpak", "lua/lua_misc.assetpak", "lua/lua_protobuf.assetpak", "lua/lua_3rd_cjson.assetpak",
        "lua/lua_3rd_luabitop.assetpak", "lua/lua_3rd_pbc.assetpak", "lua/lua_3rd_pblua.assetpak", "lua/lua_3rd_sproto.assetpak",
    ];

    private LuaState? lua;
    private ApiTable? api;
    private LuaLoader? loader;
    private ScriptFrameBehaviour? loop;
    private bool _started;

    /// <summary>The runtime state; none once closed.</summary>
    [ScriptHidden]
    public LuaState? State => lua;

    [ScriptHidden]
    public LuaLoader? Loader => loader;

    /// <summary>The binding table of the runtime: the one map from script names to host classes.</summary>
    internal ApiTable? Api => api;

    protected override void Awake()
    {
        // The loader comes first: the state takes its file loader when it is created. Creating the
        // state opens the standard libraries, the extension modules (cjson and cjson.safe into the
        // loaded-modules table), the waits and their prelude; the binding table follows.
        loader = new LuaLoader(Host.Managers);
        lua = new LuaState(loader);
        // LuaJIT compiles hot script code (its code has a reserved range next to the library, and the state falls
        // back to the interpreter by itself where code cannot be placed); KORVANE_LUA_JIT=off runs every script
        // interpreted, for comparing the two or ruling the compiler out.
        if (Environment.GetEnvironmentVariable("KORVANE_LUA_JIT") == "off")
            lua.TurnCompilerOff("scripts run interpreted (KORVANE_LUA_JIT=off)");
        api = ScriptBinding.Bind(lua);
        var hooks = Host.Get<ScriptHooks>();
        hooks.Call = NamedCall;
        hooks.CallState = lua;
        hooks.ScriptHost = this;
    }

    /// <summary>Points the runtime at the data folder's scripts, runs "Main.lua" and its Main, attaches the frame driver.</summary>
    public void InitStart()
    {
        var state = Open();
        if (_started) throw new InvalidOperationException("the script host has already started");
        _started = true;
        loader!.AddSearchPath(HostPaths.DataPath + "lua");
        if (loader.BundleMode)
            foreach (var bundle in ScriptBundles) loader.AddBundle(bundle);

        try
        {
            state.DoFile("Main.lua");
            var value = state.GetValue("Main");
            if (value is not ScriptFunction main)
            {
                (value as IDisposable)?.Dispose();
                throw new ScriptException("Main.lua defines no function Main", "");
            }
            using (main) main.Call();
        }
        catch (ScriptException e)
        {
            // A runtime without its Main is half started: close it rather than run the rest on it.
            Log.Error("script host not started: " + e.Message);
            Close();
            throw;
        }

        loop = SceneObject.AddComponent<ScriptFrameBehaviour>();
        loop.Steps = state.Frames;
    }

    /// <summary>Runs a script file ("Logic/Game"; a trailing ".lua" is ignored) in the global environment.</summary>
    public object?[] DoFile(string filename) => Open().DoFile(filename);

    /// <summary>Calls the function at a dotted path with the elements of args; none (one log line) when there is none.</summary>
    public object?[]? CallFunction(string funcName, params object?[]? args) => Open().CallFunction(funcName, args);

    /// <summary>The table at a dotted path; none (one log line) when there is none.</summary>
    public ScriptTable? GetTable(string tablename) => Open().GetTable(tablename);

    /// <summary>One full garbage collection of the runtime.</summary>
    public void LuaGC() => Open().Collect();

    /// <summary>Stops and removes the frame driver, closes the script bundles and releases the runtime.</summary>
    public void Close()
    {
        if (loop is not null)
        {
            loop.Steps = null;
            if (!loop.IsDestroyed) Destroy(loop);
            loop = null;
        }
        var hooks = Host.Get<ScriptHooks>();
        if (hooks.Call == NamedCall) hooks.Call = null;
        if (hooks.ScriptHost == this) hooks.ScriptHost = null;
        var state = lua;
        loader?.UnloadBundles();
        lua = null;
        loader = null;
        api = null;
        if (state is null || state.IsClosed) return;
        // Closing the native state under a running script (a script that closes its own host)
        // would pull the stack from under it: then the release waits for the next frame.
        if (InsideScriptCall(state))
        {
            if (Engine.Current is { } engine) engine.Posts.Post(state.Dispose);
            else MainThread.Post(state.Dispose);
        }
        else state.Dispose();
    }

    private static bool InsideScriptCall(LuaState state)
    {
        try
        {
            return state.DoString("return debug.getinfo(2, 'S') ~= nil", "close check")[0] is true;
        }
        catch (ScriptException)
        {
            return true;
        }
    }

    protected override void OnDestroy() => Close();

    private object?[]? NamedCall(string module, string func, object?[] args) =>
        lua is null ? null : lua.CallFunction((module ?? "") + "." + (func ?? ""), args);

    private LuaState Open() => lua ?? throw new ObjectDisposedException(nameof(LuaManager), "the script host is closed");
}
