using Brenmark.Logging;
using Brenmark.Lua.Native;

namespace Brenmark.Lua;

/// <summary>
/// Keeps LuaJIT from thrashing when it cannot place compiled code (see the script it runs): probes at
/// creation and, once per frame step, turns the compiler off when code areas are being asked for in a
/// burst. Scripts then run interpreted, which for code that mostly calls the host costs little; one log
/// line says so.
///
/// The requests are counted by the code-area range's mmap replacement (MachineCodeArea), not by a handler
/// of LuaJIT's trace events: the system's LuaJIT can crash in its abort event (see jitguard.lua). A code
/// area is asked for once per 64 KB of new code, or after a flush; an allocation that cannot be placed asks
/// again at up to 31 addresses before it gives up and flushes everything, and the next hot loop tries again.
/// So a burst means failing placements, not a busy compiler: the whole content compiles in a few areas.
/// </summary>
internal sealed class JitGuard
{
    /// <summary>Code-area requests between two frame steps that mean placements are failing: more than two
    /// failed allocations' probes, and eight times the areas LuaJIT keeps before it flushes on its own.</summary>
    internal const long BurstRequests = 64;

    private readonly ScriptFunction? _turnOff;
    private long _requestsSeen;

    public JitGuard(LuaState state)
    {
        state.LoadChunk(PreludeSource.Read("jitguard"), "=[host jit guard]");
        state.CallProtected(0, 2);
        var l = state.Handle;
        Mode = Values.LuaStack.ToStringValue(l, -2) ?? "off";
        _turnOff = LuaApi.lua_type(l, -1) == LuaApi.TFunction ? new ScriptFunction(state, state.Reference(-1)) : null;
        LuaApi.lua_settop(l, -3);
        _requestsSeen = MachineCodeArea.Requests;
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
        if (Mode != "compiled" || MachineCodeArea.Unavailable is not null) return;
        var requests = MachineCodeArea.Requests;
        var burst = requests - _requestsSeen;
        _requestsSeen = requests;
        if (burst < BurstRequests) return;
        Mode = "interpreted";
        _turnOff?.Invoke();
        Report();
    }

    private static void Report() =>
        Log.Warning("LuaJIT cannot place compiled code in this process; scripts run interpreted");
}
