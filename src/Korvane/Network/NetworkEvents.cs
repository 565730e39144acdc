using Korvane.Wire;

namespace Korvane.Network;

/// <summary>
/// A host's queue of connection events and server frames, oldest first: the main thread adds what the
/// socket posted to it, scripts and other threads add events with <see cref="Add"/>, and the network
/// manager's per-frame drain takes. The frames of one read are one entry, read in place by the drain.
/// </summary>
internal sealed class NetworkEvents
{
    private readonly object _lock = new();

    /// <summary>
    /// Held by the drain for its whole run: other threads that add wait meanwhile, while the main thread's
    /// own additions (the lock is re-entrant) are handled in the same frame.
    /// </summary>
    public object DrainLock => _lock;
    private readonly Queue<Entry> _queue = new();

    /// <summary>One queued event: a code with its buffer, or the frames of one read (code Message).</summary>
    public readonly record struct Entry(int Code, ByteBuffer? Data, ReceivedFrames? Frames);

    /// <summary>Events waiting, each frame counted on its own.</summary>
    public int Count
    {
        get
        {
            lock (_lock)
            {
                var n = 0;
                foreach (var e in _queue) n += e.Frames?.Remaining ?? 1;
                return n;
            }
        }
    }

    public void Add(int code, ByteBuffer data)
    {
        lock (_lock) _queue.Enqueue(new Entry(code, data, null));
    }

    /// <summary>The frames of one read as Message events, in order; the queue holds them until the drain is through.</summary>
    public void AddFrames(ReceivedFrames frames)
    {
        lock (_lock) _queue.Enqueue(new Entry(Protocal.Message, null, frames));
    }

    /// <summary>As <see cref="AddFrames"/>, the bodies copied, so the caller may reuse its batch.</summary>
    public void AddMessages(ReceiveBatch bodies)
    {
        var frames = new ReceivedFrames();
        for (var i = 0; i < bodies.Count; i++) frames.Batch.Add(bodies[i]);
        AddFrames(frames);
    }

    /// <summary>The oldest entry, left in the queue (frames are taken one by one through the entry).</summary>
    public bool TryPeek(out Entry e)
    {
        lock (_lock) return _queue.TryPeek(out e);
    }

    /// <summary>Removes the oldest entry if it is still <paramref name="e"/>.</summary>
    public void Take(in Entry e)
    {
        lock (_lock)
            if (_queue.TryPeek(out var oldest) && oldest == e) _queue.Dequeue();
    }

    public void Clear()
    {
        lock (_lock) _queue.Clear();
    }
}
