using Brenmark.Context;

namespace Brenmark.Logging;

/// <summary>
/// The engine log: one stream of lines with a level, fanned out to the registered sinks. Besides the
/// process's sinks (console, log file), a caller may capture what its own work writes, and no one else's
/// (see <see cref="Capture"/>), so two engines running side by side each see only their own lines.
/// </summary>
public static class Log
{
    private static readonly object s_lock = new();
    private static ILogSink[] s_sinks = [new ConsoleLogSink()];
    private static readonly AsyncLocal<CaptureScope?> s_capture = new();

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var sinks = Volatile.Read(ref s_sinks);
        foreach (var sink in sinks) WriteTo(sink, level, message);

        var scope = s_capture.Value;
        // a flow with a capture of its own says where its lines go: only the engine whose work it is
        // shares them, not one that merely runs on this thread
        var engine = EngineContext.OfFlow ?? (scope is null ? EngineContext.RunningHere : null);
        var ofEngine = (engine as ILogContext)?.LogCaptures ?? [];
        foreach (var sink in ofEngine) WriteTo(sink, level, message);
        for (; scope is not null; scope = scope.Outer)
            if (!scope.Closed && Array.IndexOf(ofEngine, scope.Sink) < 0) WriteTo(scope.Sink, level, message);
    }

    public static void AddSink(ILogSink sink)
    {
        lock (s_lock) s_sinks = [.. s_sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_lock) s_sinks = s_sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Replaces every sink (for example to silence the console in tests).</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (s_lock) s_sinks = [.. sinks];
    }

    /// <summary>
    /// Sends the lines written from here on by this flow of execution (this thread, and the threads, tasks
    /// and timers it starts afterwards) to <paramref name="sink"/> as well, until the result is disposed.
    /// With an <paramref name="engine"/>, also every line its main thread writes and the work that thread
    /// starts, wherever the engine was made (an async set-up leaves its flow when it returns).
    /// </summary>
    public static IDisposable Capture(ILogSink sink, ILogContext? engine = null)
    {
        ArgumentNullException.ThrowIfNull(sink);
        var scope = new CaptureScope(sink, s_capture.Value, engine);
        s_capture.Value = scope;
        engine?.AddLogCapture(sink);
        return scope;
    }

    private static void WriteTo(ILogSink sink, LogLevel level, string message)
    {
        try { sink.Write(level, message); }
        catch (IOException) { /* a failing sink must not take the caller down */ }
    }

    private sealed class CaptureScope(ILogSink sink, CaptureScope? outer, ILogContext? engine) : IDisposable
    {
        private volatile bool _closed;

        public ILogSink Sink { get; } = sink;
        public CaptureScope? Outer { get; } = outer;
        public bool Closed => _closed;

        public void Dispose()
        {
            _closed = true;
            engine?.RemoveLogCapture(Sink);
            // flows that inherited the scope keep the link, but a closed scope receives nothing more
            if (ReferenceEquals(s_capture.Value, this)) s_capture.Value = Outer;
        }
    }
}
