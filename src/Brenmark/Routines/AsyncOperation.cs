using Brenmark.Logging;

namespace Brenmark.Routines;

/// <summary>
/// Work that finishes later (a web request, a bundle read). A routine can wait on it by yielding it.
/// Producers report progress and completion on the main thread.
/// </summary>
public class AsyncOperation
{
    private bool _isDone;
    private float _progress;
    private Action<AsyncOperation>? _completed;

    public virtual bool IsDone => _isDone;

    /// <summary>0..1; 1 once done.</summary>
    public virtual float Progress => _isDone ? 1f : _progress;

    /// <summary>Raised once when the operation finishes; a handler added after that runs at once.</summary>
    public event Action<AsyncOperation>? Completed
    {
        add
        {
            if (value is null) return;
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    protected void SetProgress(float progress) => _progress = Math.Clamp(progress, 0f, 1f);

    /// <summary>Marks the operation finished and raises <see cref="Completed"/>.</summary>
    protected void MarkDone()
    {
        if (_isDone) return;
        _isDone = true;
        _progress = 1f;
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        foreach (Action<AsyncOperation> h in handlers.GetInvocationList())
        {
            try { h(this); }
            catch (Exception ex) { Log.Error($"AsyncOperation completed handler error: {ex}"); }
        }
    }
}
