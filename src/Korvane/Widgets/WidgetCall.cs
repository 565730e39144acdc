using Brenmark.Lua;
using Korvane.Script;

namespace Korvane.Widgets;

/// <summary>
/// Calls a widget's script callback. An unset callback is skipped; a script error ends at this boundary
/// with one log line, so a faulty handler never breaks the input or scroll step that called it.
/// </summary>
internal static class WidgetCall
{
    public static object?[]? Run(ScriptFunction? function, string owner, params object?[] args)
    {
        if (function is null || function.IsReleased) return null;
        return ScriptGuard.Call(function, owner + " callback error: ", args);
    }
}
