using Korvane.Network.Wire;

namespace Korvane.Network;

/// <summary>
/// A host's queue of connection events and server frames: the socket's I/O threads add, the network
/// manager's per-frame drain takes, oldest first. Frames from the socket are kept as bytes in one
/// buffer beside the queue, so queuing one allocates nothing; the buffer starts over whenever the
/// queue has run empty.
/// </summary>
internal sealed class NetworkEvents
{
    private readonly object _lock = new();

    /// <summary>
    /// Held by the drain for its whole run: the I/O threads wait meanwhile, while the main thread's own
    /// additions (the lock is re-entrant) are handled in the same frame.
    /// </summary>
    public object DrainLock => _lock;
    private readonly Queue<Entry> _queue = new();
    private byte[] _bodies = [];
    private int _bodiesUsed;

    /// <summary>One queued event: a code with its buffer, or a server frame held in the body buffer.</summary>
    public readonly record struct Entry(int Code, ByteBuffer? Data, int Offset, int Length);

    public int Count
    {
        get { lock (_lock) return _queue.Count; }
    }

    public void Add(int code, ByteBuffer data)
    {
        lock (_lock) _queue.Enqueue(new Entry(code, data, 0, 0));
    }

    /// <summary>The frames of one read as Message events, in order, under one taking of the lock.</summary>
    public void AddMessages(List<byte[]> bodies)
    {
        lock (_lock)
            foreach (var body in bodies) _queue.Enqueue(new Entry(Protocal.Message, new ByteBuffer(body), 0, 0));
    }

    /// <summary>As <see cref="AddMessages"/>, the bodies copied into the body buffer.</summary>
    public void AddMessages(ReceiveBatch bodies)
    {
        lock (_lock)
        {
            for (var i = 0; i < bodies.Count; i++)
            {
                var body = bodies[i];
                if (_bodiesUsed + body.Length > _bodies.Length)
                    Array.Resize(ref _bodies, Math.Max(_bodiesUsed + body.Length, Math.Max(64 * 1024, _bodies.Length * 2)));
                body.CopyTo(_bodies.AsSpan(_bodiesUsed));
                _queue.Enqueue(new Entry(Protocal.Message, null, _bodiesUsed, body.Length));
                _bodiesUsed += body.Length;
            }
        }
    }

    /// <summary>
    /// The next event. A frame held in the body buffer is read with <see cref="Body"/>, before the next
    /// take: once the queue is empty the buffer is reused.
    /// </summary>
    public bool TryTake(out Entry e)
    {
        lock (_lock)
        {
            if (_queue.TryDequeue(out e)) return true;
            StartOver();
            return false;
        }
    }

    /// <summary>The next event with its buffer (a frame in the body buffer gets one of its own).</summary>
    public bool TryTake(out (int Code, ByteBuffer Data) e)
    {
        lock (_lock)
        {
            if (!TryTake(out Entry entry))
            {
                e = default;
                return false;
            }
            e = (entry.Code, entry.Data ?? new ByteBuffer(Body(entry).ToArray()));
            return true;
        }
    }

    /// <summary>The bytes of a frame held in the body buffer.</summary>
    public ReadOnlySpan<byte> Body(in Entry e) => _bodies.AsSpan(e.Offset, e.Length);

    public void Clear()
    {
        lock (_lock)
        {
            _queue.Clear();
            StartOver();
        }
    }

    private void StartOver()
    {
        _bodiesUsed = 0;
        // a burst of many frames once does not pin its buffer for good
        if (_bodies.Length > 16 * 1024 * 1024) _bodies = [];
    }
}
