using Brenmark.Logging;

namespace Brenmark.Events;

/// <summary>
/// Shared bookkeeping of a listener list: listeners run in the order added, and the list is copied on write
/// so a listener added or removed during an invoke changes only the next invoke.
/// </summary>
public abstract class EventListBase
{
    private protected Delegate[] _listeners = [];

    /// <summary>How many listeners are attached.</summary>
    public int ListenerCount => _listeners.Length;

    public void RemoveAllListeners() => _listeners = [];

    private protected void Add(Delegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes the most recently added equal listener, if any.</summary>
    private protected void Remove(Delegate? listener)
    {
        if (listener is null) return;
        var current = _listeners;
        var index = Array.LastIndexOf(current, listener);
        if (index < 0) return;
        var next = new Delegate[current.Length - 1];
        Array.Copy(current, 0, next, 0, index);
        Array.Copy(current, index + 1, next, index, current.Length - index - 1);
        _listeners = next;
    }

    /// <summary>
    /// A faulty listener must not stop the others nor the control that fired: it is logged and the loop goes on.
    /// </summary>
    private protected static void Report(Exception e) => Log.Error($"UI event listener failed: {e.Message}");
}
