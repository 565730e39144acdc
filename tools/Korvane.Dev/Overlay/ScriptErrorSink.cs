using Brenmark.Logging;
using Brenmark.Loop;

namespace Korvane.Dev.Overlay;

/// <summary>
/// Watches the log for error lines that carry a script error (a Lua traceback or a script position) and
/// hands them to the overlay on the engine's main thread. The lines themselves go on to the other sinks
/// as before. Lines logged on another engine's thread (tests side by side) are not this overlay's.
/// </summary>
public sealed class ScriptErrorSink(Engine engine, Action<ScriptError> show) : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level != LogLevel.Error || message is null) return;
        var current = Engine.Current;
        if (current is not null && !ReferenceEquals(current, engine)) return;
        if (ScriptError.FromText(message) is not { } error) return;
        engine.Posts.Post(() => show(error));
    }
}
