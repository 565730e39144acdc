using System.Collections.Concurrent;
using Brenmark.Logging;

namespace Brenmark.Platform;

/// <summary>Work posted from any thread for one engine's main thread.</summary>
public sealed class PostQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    public int Count => _queue.Count;

    /// <summary>Runs what was posted before this call began; later posts wait for the next frame.</summary>
    internal void Drain()
    {
        var n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception ex) { Log.Error($"MainThread.Post action error: {ex}"); }
        }
    }
}
