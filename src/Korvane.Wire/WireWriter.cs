using System.Buffers.Binary;
using System.Text;

namespace Korvane.Wire;

/// <summary>A growable little-endian byte writer with back-patched 32-bit counts.</summary>
internal sealed class WireWriter
{
    private byte[] _buf;
    private int _len;

    public WireWriter(int capacity = 64) => _buf = new byte[Math.Max(16, capacity)];

    public int Length => _len;

    public int Capacity => _buf.Length;

    public void Reset() => _len = 0;

    public void WriteInt16(short v) => BinaryPrimitives.WriteInt16LittleEndian(Take(2), v);

    public void WriteInt32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);

    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), v);

    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));

    /// <summary>A 32-bit count of the UTF-8 bytes, then the bytes.</summary>
    public void WriteCountedUtf8(string text)
    {
        int n = Encoding.UTF8.GetByteCount(text);
        WriteInt32(n);
        Encoding.UTF8.GetBytes(text, Take(n));
    }

    /// <summary>Leaves room for a 32-bit value and returns its offset, to be filled by <see cref="PatchInt32"/>.</summary>
    public int ReserveInt32()
    {
        int at = _len;
        Take(4);
        return at;
    }

    public void PatchInt32(int offset, int v) => BinaryPrimitives.WriteInt32LittleEndian(_buf.AsSpan(offset, 4), v);

    public byte[] ToArray() => _buf.AsSpan(0, _len).ToArray();

    private Span<byte> Take(int n)
    {
        if (_len + n > _buf.Length)
            Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _len + n));
        var span = _buf.AsSpan(_len, n);
        _len += n;
        return span;
    }
}
