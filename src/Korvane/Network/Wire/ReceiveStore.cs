#if KORVANE_WIRE_STANDALONE
namespace Korvane.DevServer.Wire;
#else
namespace Korvane.Network.Wire;
#endif

/// <summary>
/// Bytes received but not yet cut into frames. A frame is a signed 32-bit little-endian body length,
/// then the body. Complete bodies are handed out in order; the unconsumed tail stays at the start.
/// </summary>
public sealed class ReceiveStore
{
    private readonly MemoryStream memStream = new();
    private readonly BinaryReader reader;

    public ReceiveStore() => reader = new BinaryReader(memStream);

    /// <summary>Bytes held, waiting for the rest of their frame.</summary>
    public long Length => memStream.Length;

    /// <summary>Appends <paramref name="length"/> bytes and hands every complete body to <paramref name="onBody"/>.
    /// A negative body length fails with <see cref="InvalidDataException"/>.</summary>
    public void Append(byte[] bytes, int length, Action<byte[]> onBody)
    {
        memStream.Seek(0, SeekOrigin.End);
        memStream.Write(bytes, 0, length);
        memStream.Position = 0;
        // more than 4 bytes: so an empty body that is the last thing received waits for more data
        while (RemainingBytes() > 4)
        {
            int bodyLength = reader.ReadInt32();
            if (bodyLength < 0)
                throw new InvalidDataException($"negative frame length {bodyLength}");
            if (RemainingBytes() < bodyLength)
            {
                memStream.Position -= 4;
                break;
            }
            onBody(reader.ReadBytes(bodyLength));
        }
        var tail = reader.ReadBytes((int)RemainingBytes());
        memStream.SetLength(0);
        memStream.Write(tail, 0, tail.Length);
    }

    public void Clear() => memStream.SetLength(0);

    private long RemainingBytes() => memStream.Length - memStream.Position;
}
