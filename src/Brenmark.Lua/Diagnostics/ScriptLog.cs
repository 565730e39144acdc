using Brenmark.Logging;

namespace Brenmark.Lua.Diagnostics;

/// <summary>The engine log for scripts, with a level: ScriptLog.Info(text), .Warning(text), .Error(text).</summary>
public static class ScriptLog
{
    public static void Info(string? text) => Log.Info(text ?? "nil");

    public static void Warning(string? text) => Log.Warning(text ?? "nil");

    public static void Error(string? text) => Log.Error(text ?? "nil");

    /// <summary>Writes at a level by name: "info", "warning" or "error" (anything else is an error of its own).</summary>
    public static void Write(string level, string? text)
    {
        switch (level)
        {
            case "info": Info(text); break;
            case "warning": Warning(text); break;
            case "error": Error(text); break;
            default: throw new ArgumentException("level must be \"info\", \"warning\" or \"error\", not \"" + level + "\"", nameof(level));
        }
    }
}
