namespace Korvane.GameServer.Threading;

/// <summary>
/// Hands items from any thread to one consuming thread, which takes everything waiting at once.
/// The consumer sleeps on a monitor rather than spinning, so an idle moment costs no processor time.
/// </summary>
internal sealed class WorkQueue<T>
{
    private readonly object _lock = new();
    private List<T> _items = [];
    private List<T> _spare = [];
    private bool _sleeping;
    private bool _completed;

    /// <summary>Adds an item; false once the queue was completed.</summary>
    public bool Add(T item)
    {
        lock (_lock)
        {
            if (_completed) return false;
            _items.Add(item);
            if (_sleeping) Monitor.Pulse(_lock);
            return true;
        }
    }

    /// <summary>No more items will be taken in; the consumer gets what is left, then an empty list.</summary>
    public void Complete()
    {
        lock (_lock)
        {
            _completed = true;
            Monitor.PulseAll(_lock);
        }
    }

    /// <summary>Waits for items and returns all of them, in order; an empty list once completed and drained.
    /// The list is the consumer's until its next call.</summary>
    public List<T> TakeAll()
    {
        lock (_lock)
        {
            _spare.Clear();
            while (_items.Count == 0 && !_completed)
            {
                _sleeping = true;
                Monitor.Wait(_lock);
                _sleeping = false;
            }
            (_items, _spare) = (_spare, _items);
            return _spare;
        }
    }
}
