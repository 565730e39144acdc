using Brenmark.Logging;
using Brenmark.Lua;
using Korvane.Framework;

namespace Korvane.Script;

/// <summary>
/// The host's one guarded way into the scripts, for callers that must carry on whatever a script does
/// (controls, sounds, widgets, the network drain, load and transfer callbacks). A failure ends here:
/// one error line, the caller's fixed text followed by the failure's message, and the call gives none.
/// Calls a script makes itself are not guarded here; their errors reach the calling script.
/// </summary>
public static class ScriptGuard
{
    /// <summary>
    /// Calls the function with the arguments; none is skipped. A released function is a failure like any
    /// other: the caller holding it meant it to run.
    /// </summary>
    public static object?[]? Call(ScriptFunction? function, string failure, params object?[] args)
    {
        if (function is null) return null;
        try
        {
            return function.Call(args);
        }
        catch (Exception e)
        {
            Log.Error(failure + e.Message);
            return null;
        }
    }

    /// <summary>Module.Function by name in the current host's scripts; none before the script host exists.</summary>
    public static object?[]? CallNamed(string module, string function, string failure, params object?[] args) =>
        CallNamedInto(Host.Current.Get<ScriptHooks>(), Log.Error, module, function, failure, args);

    /// <summary>The same in the given host's scripts.</summary>
    public static object?[]? CallNamed(ScriptHooks scripts, string module, string function, string failure, params object?[] args) =>
        CallNamedInto(scripts, Log.Error, module, function, failure, args);

    /// <summary>The same, with the failure line going to <paramref name="report"/> (a caller that limits repeated lines).</summary>
    public static object?[]? CallNamedInto(Action<string> report, string module, string function, string failure, params object?[] args) =>
        CallNamedInto(Host.Current.Get<ScriptHooks>(), report, module, function, failure, args);

    /// <summary>The same in the given host's scripts, with the failure line going to <paramref name="report"/>.</summary>
    public static object?[]? CallNamedInto(ScriptHooks scripts, Action<string> report, string module, string function, string failure, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(scripts);
        ArgumentNullException.ThrowIfNull(report);
        if (scripts.Call is not { } call) return null;
        try
        {
            return call(module, function, args);
        }
        catch (Exception e)
        {
            report(failure + e.Message);
            return null;
        }
    }
}
