using Korvane.Framework;

namespace Korvane.Script;

/// <summary>Calls into the current host's scripts by Module.Function name, for the facades scripts call.</summary>
public static class NamedCalls
{
    /// <summary>Calls Module.Function with the values as separate arguments; none before the script host exists.</summary>
    public static object?[]? Call(string module, string func, params object?[] args) =>
        Host.Current.Get<ScriptHooks>().CallNamed(module, func, args);
}
