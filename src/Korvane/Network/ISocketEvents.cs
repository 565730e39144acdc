using Korvane.Wire;

namespace Korvane.Network;

/// <summary>
/// Where a <see cref="SocketClient"/> hands what happens on its connection. Every method runs on one of
/// the socket's I/O threads and must return at once (it hands the work to the main thread). Each carries
/// the number of the connection it belongs to, so the receiver can tell an old connection's late report
/// from the current one's.
/// </summary>
internal interface ISocketEvents
{
    /// <summary>The TCP connect succeeded; <paramref name="report"/> is false for a client removed meanwhile.</summary>
    void Connected(int connection, bool report);

    /// <summary>
    /// A read of the text phase, before any frame: the receiver judges it and answers with
    /// <see cref="SocketClient.EndTextRead"/>; the socket reads nothing more until then. The bytes are the
    /// socket's and valid only during the call.
    /// </summary>
    void TextRead(int connection, ReadOnlySpan<byte> bytes);

    /// <summary>
    /// The complete frame bodies of one read, in order. The receiver takes <paramref name="frames"/> and
    /// returns an empty batch for the socket's next read.
    /// </summary>
    ReceiveBatch Frames(int connection, ReceiveBatch frames);

    /// <summary>The connection failed or ended: a connection event (102 or 103) with its buffer.</summary>
    void Lost(int connection, int code, ByteBuffer data);
}
