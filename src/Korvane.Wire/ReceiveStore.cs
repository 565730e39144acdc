using System.Buffers.Binary;

namespace Korvane.Wire;

/// <summary>
/// Bytes received but not yet cut into frames. A frame is a signed 32-bit little-endian body length,
/// then the body. Complete bodies are handed out in order; the unconsumed tail stays at the start.
/// </summary>
public sealed class ReceiveStore
{
    /// <summary>The longest body taken unless the limit is changed: 4 MiB.</summary>
    public const int DefaultMaxFrameLength = 4 * 1024 * 1024;

    // the held bytes are _buffer[_start .. _start + _count]; reads append after them and frames are
    // taken from the front, so each byte is copied in once and out once whatever the frame's size
    private byte[] _buffer = [];
    private int _start;
    private int _count;
    private int _maxFrameLength = DefaultMaxFrameLength;

    /// <summary>Bytes held, waiting for the rest of their frame.</summary>
    public long Length => _count;

    /// <summary>A frame announcing a longer body fails as soon as its length is read, so a peer cannot
    /// make us collect without end.</summary>
    public int MaxFrameLength
    {
        get => _maxFrameLength;
        set => _maxFrameLength = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), $"frame length limit {value} is not positive");
    }

    /// <summary>Appends <paramref name="length"/> bytes and hands every complete body to <paramref name="onBody"/>.
    /// A negative body length, or one over <see cref="MaxFrameLength"/>, fails with <see cref="InvalidDataException"/>.</summary>
    public void Append(byte[] bytes, int length, Action<byte[]> onBody) => Append(bytes, length, onBody, null);

    /// <summary>As <see cref="Append(byte[], int, Action{byte[]})"/>, adding the bodies to <paramref name="batch"/>
    /// without an array each.</summary>
    public void Append(byte[] bytes, int length, ReceiveBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        Append(bytes, length, null, batch);
    }

    private void Append(byte[] bytes, int length, Action<byte[]>? onBody, ReceiveBatch? batch)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        MakeRoom(length);
        Buffer.BlockCopy(bytes, 0, _buffer, _start + _count, length);
        _count += length;
        // more than 4 bytes: so an empty body that is the last thing received waits for more data
        while (_count > 4)
        {
            int bodyLength = BinaryPrimitives.ReadInt32LittleEndian(_buffer.AsSpan(_start, 4));
            if (bodyLength < 0)
                throw new InvalidDataException($"negative frame length {bodyLength}");
            if (bodyLength > _maxFrameLength)
                throw new InvalidDataException($"frame length {bodyLength} is over the limit of {_maxFrameLength} bytes");
            if (_count - 4 < bodyLength) break;
            var body = _buffer.AsSpan(_start + 4, bodyLength);
            _start += 4 + bodyLength;
            _count -= 4 + bodyLength;
            if (batch is not null) batch.Add(body);
            else onBody!(body.ToArray());
        }
        if (_count == 0) _start = 0;
    }

    public void Clear()
    {
        _start = 0;
        _count = 0;
        if (_buffer.Length > 64 * 1024) _buffer = []; // a big frame once does not pin its buffer
    }

    private void MakeRoom(int more)
    {
        if (_start + _count + more <= _buffer.Length) return;
        long needed = (long)_count + more;
        if (needed > Array.MaxLength) throw new InvalidDataException($"{needed} bytes cannot be held");
        // move the tail to the front only when that frees at least half: the moves then stay linear
        if (needed <= _buffer.Length / 2)
        {
            Buffer.BlockCopy(_buffer, _start, _buffer, 0, _count);
        }
        else
        {
            var grown = new byte[Math.Max(needed, Math.Min(Array.MaxLength, Math.Max(8192L, 2L * _buffer.Length)))];
            Buffer.BlockCopy(_buffer, _start, grown, 0, _count);
            _buffer = grown;
        }
        _start = 0;
    }
}
