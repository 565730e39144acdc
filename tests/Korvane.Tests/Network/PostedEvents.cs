using Korvane.Network;

namespace Korvane.Tests.Network;

/// <summary>
/// A socket client with the main thread's side of it, whose reports run at once on the socket's threads;
/// what reaches the network queue is read back as (event code, buffer content) pairs, frames one by one.
/// </summary>
internal sealed class PostedEvents
{
    private readonly NetworkEvents _queue = new();

    public ServerLink Link(Func<(string Address, int Port)> endpoint) => new(action => action(), _queue, endpoint);

    public async Task<(int Code, byte[] Data)> Next()
    {
        var limit = DateTime.UtcNow.AddSeconds(20);
        (int Code, byte[] Data) e;
        while (!TryNext(out e))
        {
            if (DateTime.UtcNow > limit) throw new TimeoutException("no event was posted");
            await Task.Delay(1);
        }
        return e;
    }

    public bool TryNext(out (int Code, byte[] Data) e)
    {
        e = default;
        if (!_queue.TryPeek(out var oldest)) return false;
        if (oldest.Frames is { } frames)
        {
            if (frames.Next >= frames.Batch.Count) return false;
            e = (Protocal.Message, frames.Batch[frames.Next++].ToArray());
            if (frames.Next == frames.Batch.Count) _queue.Take(oldest);
            return true;
        }
        _queue.Take(oldest);
        e = (oldest.Code, oldest.Data!.ToBytes());
        return true;
    }
}
