namespace Brenmark.Lua.Diagnostics;

/// <summary>The profiler as scripts drive it: ScriptProfiling.Start(), .Stop(), .Top() for the table so far.</summary>
public static class ScriptProfiling
{
    public static void Start() => ScriptProfiler.Start();

    /// <summary>Stops recording and returns the folded stacks of what was recorded (empty when nothing was).</summary>
    public static string Stop() => ScriptProfiler.Stop()?.Folded() ?? "";

    public static bool IsRecording => ScriptProfiler.Active is not null;

    /// <summary>The costliest functions so far, as a text table.</summary>
    public static string Top(int count = 20) => ScriptProfiler.Active?.TopTable(count) ?? "";
}
