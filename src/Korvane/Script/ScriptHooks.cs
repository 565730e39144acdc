using Brenmark.Lua;

namespace Korvane.Script;

/// <summary>A host's running script host and where its named calls go; both empty until the runtime starts.</summary>
internal sealed class ScriptHooks
{
    public LuaManager? ScriptHost { get; set; }

    public Func<string, string, object?[], object?[]?>? Call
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
    public LuaState? CallState { get; set; }
}
