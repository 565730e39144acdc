using Korvane.Network.Wire;

namespace Korvane.Network;

/// <summary>
/// A host's queue of connection events and server frames: the socket's I/O threads add, the network
/// manager's per-frame drain takes, oldest first.
/// </summary>
internal sealed class NetworkEvents
{
    private readonly object _lock = new();

    /// <summary>
    /// Held by the drain for its whole run: the I/O threads wait meanwhile, while the main thread's own
    /// additions (the lock is re-entrant) are handled in the same frame.
    /// </summary>
    public object DrainLock => _lock;
    private readonly Queue<(int Code, ByteBuffer Data)> _queue = new();

    public int Count
    {
        get { lock (_lock) return _queue.Count; }
    }

    public void Add(int code, ByteBuffer data)
    {
        lock (_lock) _queue.Enqueue((code, data));
    }

    /// <summary>The frames of one read as Message events, in order, under one taking of the lock.</summary>
    public void AddMessages(List<byte[]> bodies)
    {
        lock (_lock)
            foreach (var body in bodies) _queue.Enqueue((Protocal.Message, new ByteBuffer(body)));
    }

    public bool TryTake(out (int Code, ByteBuffer Data) e)
    {
        lock (_lock) return _queue.TryDequeue(out e);
    }

    public void Clear()
    {
        lock (_lock) _queue.Clear();
    }
}
