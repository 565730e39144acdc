namespace Brenmark.Context;

/// <summary>
/// The running engine as the low folders see it: which one the calling thread runs, and which one the
/// calling work belongs to. The engine derives from it; the folders below the engine (the log, time,
/// input, settings, the main-thread post) declare what they need of it as a small interface of their own
/// and look for that interface on the context found here, so none of them reaches up to the engine.
/// </summary>
public abstract class EngineContext
{
    [ThreadStatic] private protected static EngineContext? t_current;

    // The context whose thread started the work now running: threads, tasks and timers inherit it, so work
    // an engine's code hands to another thread still knows its engine when two engines run side by side.
    private protected static readonly AsyncLocal<EngineContext?> s_started = new();

    // the managed id of the thread it last became current on
    private int _thread;

    /// <summary>True once the engine is disposed; a disposed context is never found as the ambient one.</summary>
    public bool IsDisposed { get; private protected set; }

    /// <summary>The context the calling thread runs, or null.</summary>
    public static EngineContext? OfThread => t_current;

    /// <summary>
    /// The live context the calling work belongs to: the one whose construction or frames it is, or whose
    /// thread started it (a thread, task or timer inherits it); else the one the calling thread runs (see
    /// <see cref="RunningHere"/>); else null.
    /// </summary>
    public static EngineContext? Ambient => OfFlow ?? RunningHere;

    /// <summary>The live context whose work this flow of execution is, wherever it runs now.</summary>
    public static EngineContext? OfFlow => s_started.Value is { IsDisposed: false } e ? e : null;

    /// <summary>
    /// The context of the calling thread while that thread is still the one it runs on. A pool thread keeps
    /// the context of whatever ran there last; once the engine has run on another thread, work later running
    /// here (another engine's, or none's) is not taken for its.
    /// </summary>
    public static EngineContext? RunningHere =>
        t_current is { IsDisposed: false } e && e._thread == Environment.CurrentManagedThreadId ? e : null;

    private protected void BecomeCurrent()
    {
        t_current = this;
        _thread = Environment.CurrentManagedThreadId;
    }
}
