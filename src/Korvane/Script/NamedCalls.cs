using Korvane.Framework;

namespace Korvane.Script;

/// <summary>Calls into the scripts by Module.Function name; the script host plugs itself in once it exists.</summary>
public static class NamedCalls
{
    /// <summary>Calls Module.Function with the values as separate arguments; none before the script host exists.</summary>
    public static object?[]? Call(string module, string func, params object?[] args) =>
        Host.Current.Get<ScriptHooks>().Call?.Invoke(module, func, args ?? []);
}
