using Korvane.Network;
using Korvane.Wire;

namespace Korvane.Tests.Network;

public sealed class ServerLinkTests
{
    [Fact]
    public void Reports_of_connections_before_a_reconnection_are_dropped_when_they_arrive()
    {
        var posts = new List<Action>();
        var queue = new NetworkEvents();
        var link = new ServerLink(posts.Add, queue, () => ("127.0.0.1", 1));
        ISocketEvents socket = link;
        var old = link.Socket.Connection;
        socket.Lost(old, Protocal.Disconnect, new ByteBuffer());
        var frames = new ReceiveBatch();
        frames.Add([1, 2]);
        Assert.Equal(0, socket.Frames(old, frames).Count);

        // the reconnection clears the queue while these are still on their way to the main thread
        link.DiscardEarlierConnections();
        socket.Lost(old + 1, Protocal.Exception, new ByteBuffer());
        foreach (var post in posts) post();

        Assert.True(queue.TryPeek(out var e));
        Assert.Equal(Protocal.Exception, e.Code);
        queue.Take(e);
        Assert.False(queue.TryPeek(out _));
        // the dropped frames' batch came back for a later read
        Assert.Same(frames, socket.Frames(old + 1, new ReceiveBatch()));
    }
}
