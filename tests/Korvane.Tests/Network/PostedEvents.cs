using System.Threading.Channels;
using Korvane.Network.Wire;

namespace Korvane.Tests.Network;

/// <summary>Collects the (event code, buffer content) pairs a socket client posts.</summary>
internal sealed class PostedEvents
{
    private readonly Channel<(int Code, byte[] Data)> _channel = Channel.CreateUnbounded<(int, byte[])>();

    public void Post(int code, ByteBuffer buffer) => _channel.Writer.TryWrite((code, buffer.ToBytes()));

    public async Task<(int Code, byte[] Data)> Next() =>
        await _channel.Reader.ReadAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(20));

    public bool TryNext(out (int Code, byte[] Data) e) => _channel.Reader.TryRead(out e);
}
