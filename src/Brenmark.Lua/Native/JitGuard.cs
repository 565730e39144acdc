using Brenmark.Logging;
using Brenmark.Lua.Native;

namespace Brenmark.Lua;

/// <summary>
/// Keeps LuaJIT from thrashing when it cannot place compiled code (see the script it runs): probes at
/// creation and, once per frame step, turns the compiler off after a burst of flushes. Scripts then run
/// interpreted, which for code that mostly calls the host costs little; one log line says so.
/// </summary>
internal sealed class JitGuard
{
    private readonly ScriptFunction? _check;
    private readonly ScriptFunction? _turnOff;

    public JitGuard(LuaState state)
    {
        state.LoadChunk(PreludeSource.Read("jitguard"), "=[host jit guard]");
        state.CallProtected(0, 3);
        var l = state.Handle;
        Mode = Values.LuaStack.ToStringValue(l, -2) ?? "off";
        _check = LuaApi.lua_type(l, -3) == LuaApi.TFunction ? new ScriptFunction(state, state.Reference(-3)) : null;
        _turnOff = LuaApi.lua_type(l, -1) == LuaApi.TFunction ? new ScriptFunction(state, state.Reference(-1)) : null;
        LuaApi.lua_settop(l, -4);
        if (Mode == "interpreted") Report();
    }

    /// <summary>"compiled", "interpreted" (fell back) or "off" (no compiler in this runtime).</summary>
    public string Mode { get; private set; }

    /// <summary>Turns the compiler off for good (a host that wants predictable scripts over fast loops); one log line says why.</summary>
    public void TurnOff(string reason)
    {
        if (Mode != "compiled") return;
        Mode = "interpreted";
        _turnOff?.Invoke();
        Log.Info("LuaJIT's compiler is off: " + reason);
    }

    public void Check()
    {
        if (_check is null || Mode != "compiled") return;
        if (_check.Call() is [string mode])
        {
            Mode = mode;
            Report();
        }
    }

    private static void Report() =>
        Log.Warning("LuaJIT cannot place compiled code in this process; scripts run interpreted");
}
