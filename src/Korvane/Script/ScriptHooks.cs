using Brenmark.Assets;
using Brenmark.Lua;

namespace Korvane.Script;

/// <summary>
/// A host's script runtime as the rest of the host reaches it: the running script host and where its
/// named calls go, both empty until the runtime starts.
/// </summary>
public sealed class ScriptHooks
{
    public LuaManager? ScriptHost { get; internal set; }

    internal Func<string, string, object?[], object?[]?>? Call
    {
        get => _call;
        set
        {
            _call = value;
            // a replaced hook is called as it is: no state behind it can be called directly
            CallState = null;
        }
    }

    private Func<string, string, object?[], object?[]?>? _call;

    /// <summary>
    /// The runtime that <see cref="Call"/> calls into by name, when it is the host's own: callers with
    /// values at hand (the network drain) may call it directly, with the same lookup and results.
    /// </summary>
    internal LuaState? CallState { get; set; }

    /// <summary>Calls Module.Function with the values as separate arguments; none before the script host exists.</summary>
    public object?[]? CallNamed(string module, string func, params object?[] args) => Call?.Invoke(module, func, args ?? []);

    /// <summary>Frees what the host and the runtime no longer use.</summary>
    public void ClearMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Assets live in managed memory: once the engine's cache lets go, what nobody holds is collected.
        Resources.ClearCache();
        if (ScriptHost is { State: not null } host) host.LuaGC();
    }
}
