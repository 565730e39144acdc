using Korvane.Wire;

namespace Korvane.Network;

/// <summary>
/// The frames of one read on their way to the drain: posted to the main thread with a delegate made once,
/// queued as one event, read where they lie and then handed back for a later read, so a steady stream
/// of frames allocates nothing on its way.
/// </summary>
internal sealed class ReceivedFrames
{
    public ReceivedFrames(Action<ReceivedFrames>? arrive = null)
    {
        if (arrive is not null) Arrive = () => arrive(this);
    }

    public ReceiveBatch Batch { get; set; } = new();

    /// <summary>The connection the frames came from.</summary>
    public int Connection { get; set; }

    /// <summary>The next frame the drain takes; frames before it have been handled.</summary>
    public int Next { get; set; }

    public int Remaining => Batch.Count - Next;

    /// <summary>Bytes the socket counts these frames as holding until they are handed back (0: not counted).</summary>
    public long Held { get; set; }

    /// <summary>Run on the main thread once posted: hands these frames to the queue.</summary>
    public Action? Arrive { get; }

    public void Reset()
    {
        Batch.Clear();
        Next = 0;
        Connection = 0;
        Held = 0;
    }
}
