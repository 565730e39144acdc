using Korvane.Framework;
using Korvane.Script;

namespace Korvane.Utilities;

/// <summary>Named calls into the scripts, for scripts; the runtime's <see cref="NamedCalls"/> makes them.</summary>
public static partial class Util
{
    /// <summary>
    /// Calls Module.Function with the values as separate arguments; none before the script host exists.
    /// </summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args) => NamedCalls.Call(module, func, args);

    /// <summary>
    /// Where named calls go. Empty until the script host starts; the host sets it and clears it again
    /// when the runtime closes.
    /// </summary>
    internal static Func<string, string, object?[], object?[]?>? ScriptCall
    {
        get => Host.Current.Get<ScriptHooks>().Call;
        set => Host.Current.Get<ScriptHooks>().Call = value;
    }

    /// <summary>The runtime behind <see cref="ScriptCall"/> while that is the script host's own named call; set after it.</summary>
    internal static Brenmark.Lua.LuaState? ScriptCallState
    {
        get => Host.Current.Get<ScriptHooks>().CallState;
        set => Host.Current.Get<ScriptHooks>().CallState = value;
    }
}
