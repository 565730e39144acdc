using System.Runtime.InteropServices;
using Brenmark.Lua.Native;

namespace Brenmark.Lua.Diagnostics;

/// <summary>
/// Stops Lua code that runs on too long. <see cref="Arm"/> may be called from any thread while the main
/// thread is inside the scripts: from then on every instruction the interpreter runs asks
/// <c>reason</c> (on the main thread) whether to stop; a text raises it as a Lua error where the code
/// stands, so the protected call around it returns with that error. Nothing is checked while disarmed, so
/// it costs nothing until it is needed.
/// </summary>
/// <remarks>
/// The hook is the debug library's own (set once through debug.sethook so its slot holds our function,
/// then switched on and off with lua_sethook, which the interpreter allows from another thread or a
/// signal). Code the compiler has turned into machine code does not see hooks until it leaves its trace,
/// so a compiled loop that never exits is not stopped.
/// </remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Interoperability", "SYSLIB1054", Justification = "as LuaApi")]
public sealed class ScriptInterrupt : IDisposable
{
    private const int MaskCount = 8;

    [DllImport(LuaApi.Library)] private static extern IntPtr lua_gethook(IntPtr l);
    [DllImport(LuaApi.Library)] private static extern void lua_sethook(IntPtr l, IntPtr hook, int mask, int count);

    private readonly LuaState _lua;
    private readonly ScriptFunction _check;
    private readonly IntPtr _hook;
    private readonly object _lock = new();
    private volatile bool _armed;

    /// <param name="lua">The state to watch (its main thread).</param>
    /// <param name="reason">Asked on the main thread once armed: the error text to stop with, or null to
    /// carry on (the hook is then switched off until the next <see cref="Arm"/>).</param>
    public ScriptInterrupt(LuaState lua, Func<string?> reason)
    {
        ArgumentNullException.ThrowIfNull(lua);
        ArgumentNullException.ThrowIfNull(reason);
        _lua = lua;
        _check = lua.CreateFunction(reason);
        using var install = (ScriptFunction)lua.DoString("""
            local sethook, getinfo, error = debug.sethook, debug.getinfo, error
            return function(check, off)
              local function hook()
                local why = check()
                if why then
                  -- stays on while it stops, so a pcall inside the runaway code does not get it going
                  -- again; the host's own prelude (the traceback handler among it) runs its course
                  local at = getinfo(2, 'S')
                  if at == nil or at.source ~= '=[host core]' then error(why, 0) end
                  return
                end
                off()
              end
              sethook(hook, '', 1000000)
            end
            """, "=interrupt")[0]!;
        using var off = lua.CreateFunction(new Action(Disarm));
        install.Call(_check, off);
        _hook = lua_gethook(lua.Handle);
        // off again, the debug library's slot keeping the function
        lua_sethook(lua.Handle, IntPtr.Zero, 0, 0);
    }

    /// <summary>Whether the hook is on.</summary>
    public bool Armed => _armed;

    /// <summary>Switches the hook on (any thread).</summary>
    public void Arm()
    {
        lock (_lock)
        {
            if (_armed || _lua.IsClosed) return;
            _armed = true;
            lua_sethook(_lua.Handle, _hook, MaskCount, 1);
        }
    }

    /// <summary>Switches the hook off (the main thread, or any thread while no script runs).</summary>
    public void Disarm()
    {
        if (!_armed) return;
        lock (_lock)
        {
            if (!_armed || _lua.IsClosed) return;
            _armed = false;
            lua_sethook(_lua.Handle, IntPtr.Zero, 0, 0);
        }
    }

    public void Dispose()
    {
        Disarm();
        if (!_lua.IsClosed) _check.Dispose();
    }
}
