using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Korvane.Wire;

/// <summary>
/// Binary reader or writer over an in-memory stream, shared by the socket layer and the scripts.
/// Plain integers are little-endian; WriteIntBit/ReadIntBit and the float/double methods are
/// big-endian; ReadToFloat is little-endian. A buffer is a write buffer or a read buffer for life.
/// </summary>
public sealed class ByteBuffer
{
    private MemoryStream? stream;
    private BinaryWriter? writer;
    private BinaryReader? reader;
    private readonly byte[]? _data; // the fixed content of a read buffer

    /// <summary>An empty write buffer.</summary>
    public ByteBuffer()
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream);
    }

    /// <summary>A read buffer over <paramref name="data"/> (fixed content), or an empty write buffer for null.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data != null)
        {
            _data = data;
            stream = new MemoryStream(data, writable: false);
        }
        else
        {
            stream = new MemoryStream();
            writer = new BinaryWriter(stream);
        }
    }

    public bool IsReadBuffer => _data != null;

    /// <summary>The whole content of an open read buffer without a copy (the network layer's own buffers).</summary>
    internal byte[]? Content => stream != null ? _data : null;

    public void Close()
    {
        writer?.Close();
        reader?.Close();
        stream?.Close();
        writer = null;
        reader = null;
        stream = null;
    }

    // ---- writing -------------------------------------------------------------------------

    public void WriteByte(byte v) => Writer.Write(v);
    public void WriteShort(short v) => Writer.Write(v);
    public void WriteInt(int v) => Writer.Write(v);
    public void WriteLong(long v) => Writer.Write(v);

    public void WriteIntBit(int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, v);
        Writer.Write(b);
    }

    public void WriteFloat(float v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleBigEndian(b, v);
        Writer.Write(b);
    }

    public void WriteDouble(double v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(b, v);
        Writer.Write(b);
    }

    /// <summary>16-bit little-endian count of UTF-8 bytes (wraps past 65535), then the bytes.</summary>
    public void WriteString(string v)
    {
        var w = Writer;
        var bytes = Encoding.UTF8.GetBytes(NotNull(v, nameof(v)));
        w.Write(unchecked((ushort)bytes.Length));
        w.Write(bytes);
    }

    public void WriteStringNoLen(string v) => Writer.Write(Encoding.UTF8.GetBytes(NotNull(v, nameof(v))));

    public void WriteMultiByteGB(string v) => Writer.Write(TextEncodings.Gbk.GetBytes(NotNull(v, nameof(v))));

    public void WriteBytes(byte[] v)
    {
        var w = Writer;
        NotNull(v, nameof(v));
        w.Write(v.Length);
        w.Write(v);
    }

    public void WriteBytesNoLen(byte[] v) => Writer.Write(NotNull(v, nameof(v)));

    public void WriteBytesData(byte[] v) => Writer.Write(NotNull(v, nameof(v)));

    /// <summary>A script byte string, written as WriteBytes writes an array.</summary>
    public void WriteBuffer(byte[] strBuffer) => WriteBytes(strBuffer);

    // ---- reading -------------------------------------------------------------------------

    public byte ReadByte() => Reader.ReadByte();

    public ushort ReadShort() => Reader.ReadUInt16();

    public int ReadInt() => Reader.ReadInt32();

    public long ReadLong() => Reader.ReadInt64();

    public int ReadIntBit() => BinaryPrimitives.ReadInt32BigEndian(ReadExactly(4));

    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(ReadExactly(4));

    public float ReadToFloat() => Reader.ReadSingle();

    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(ReadExactly(8));

    /// <summary>16-bit little-endian count, then that many bytes as UTF-8.</summary>
    public string ReadString()
    {
        int count = Reader.ReadUInt16();
        return Encoding.UTF8.GetString(ReadCounted(count));
    }

    public string ReadMultiByteUtf8(int count) => Encoding.UTF8.GetString(ReadCounted(NotNegative(count)));

    public string ReadMultiByteGB(int count) => TextEncodings.Gbk.GetString(ReadCounted(NotNegative(count)));

    /// <summary>32-bit little-endian count, then that many bytes.</summary>
    public byte[] ReadBytes() => ReadCounted(NotNegative(Reader.ReadInt32()));

    public byte[] ReadBytes(int count) => ReadCounted(NotNegative(count));

    /// <summary>As <see cref="ReadBytes()"/>; the scripts receive it as a byte string.</summary>
    public byte[] ReadBuffer() => ReadBytes();

    // ---- position and output -----------------------------------------------------------------

    public int bytesAvailable()
    {
        _ = Reader;
        return checked((int)(stream!.Length - stream.Position));
    }

    public int GetPositon()
    {
        _ = Reader;
        return checked((int)stream!.Position);
    }

    /// <summary>Moves the read position by <paramref name="index"/> bytes, relative to where it is.</summary>
    public void SetPosition(int index)
    {
        _ = Reader;
        long target = stream!.Position + index;
        if (target < 0)
            throw new ArgumentOutOfRangeException(nameof(index), $"position {target} is before the start of the buffer");
        stream.Position = target;
    }

    /// <summary>The whole content, from byte 0 to the length, whatever the position.</summary>
    public byte[] ToBytes()
    {
        var s = Stream;
        writer?.Flush();
        return s.ToArray();
    }

    public void Flush() => Writer.Flush();

    // ---- static utilities ----------------------------------------------------------------------

    public static byte[] Clone(byte[] data) => (byte[])NotNull(data, nameof(data)).Clone();

    public static byte[] onReverse(byte[] data)
    {
        Array.Reverse(NotNull(data, nameof(data)));
        return data;
    }

    /// <summary>0x78 0xDA, then the raw DEFLATE data of the input at level 6. No checksum follows;
    /// <paramref name="level"/> is accepted for the scripts' sake and not used.</summary>
    public static byte[] Compress(byte[] inputBytes, int level)
    {
        NotNull(inputBytes, nameof(inputBytes));
        using var output = new MemoryStream();
        output.WriteByte(0x78);
        output.WriteByte(0xDA);
        using (var deflate = new DeflateStream(output, new ZLibCompressionOptions { CompressionLevel = 6 }, leaveOpen: true))
            deflate.Write(inputBytes);
        return output.ToArray();
    }

    /// <summary>Skips the two header bytes and inflates the rest as raw DEFLATE; no checksum is read.
    /// Input shorter than two bytes is returned as it is.</summary>
    public static byte[] Decompress(byte[] inputBytes)
    {
        NotNull(inputBytes, nameof(inputBytes));
        if (inputBytes.Length < 2) return inputBytes;
        using var input = new MemoryStream(inputBytes, 2, inputBytes.Length - 2, writable: false);
        using var inflate = new DeflateStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var piece = new byte[1024];
        int n;
        while ((n = inflate.Read(piece, 0, piece.Length)) > 0)
            output.Write(piece, 0, n);
        return output.ToArray();
    }

    public static float[] CreateFloatByte(int len) => new float[NotNegative(len)];

    /// <summary>Little-endian IEEE 754 singles, four bytes each.</summary>
    public static float[] onInitMp3(byte[] Mdata)
    {
        NotNull(Mdata, nameof(Mdata));
        if (Mdata.Length % 4 != 0)
            throw new ArgumentException($"byte count {Mdata.Length} is not a multiple of 4", nameof(Mdata));
        var result = new float[Mdata.Length / 4];
        for (int i = 0; i < result.Length; i++)
            result[i] = BinaryPrimitives.ReadSingleLittleEndian(Mdata.AsSpan(i * 4, 4));
        return result;
    }

    public static float[] ArrayCopy(float[] sourceArray, int sourceIndex, float[] destinationArray, int destinationIndex, int length)
    {
        Array.Copy(sourceArray, sourceIndex, destinationArray, destinationIndex, length);
        return destinationArray;
    }

    // ---- internals -----------------------------------------------------------------------------

    private MemoryStream Stream => stream ?? throw new ObjectDisposedException(nameof(ByteBuffer), "the buffer was closed");

    private BinaryWriter Writer
    {
        get
        {
            _ = Stream;
            return writer ?? throw new InvalidOperationException("write on a read buffer");
        }
    }

    private BinaryReader Reader
    {
        get
        {
            _ = Stream;
            if (_data == null) throw new InvalidOperationException("read on a write buffer");
            return reader ??= new BinaryReader(stream!); // made on first read: most posted buffers are only decoded
        }
    }

    /// <summary>The next <paramref name="count"/> bytes; a count past the end (it comes from the data, so it
    /// may say anything) is an end-of-data error before anything is allocated.</summary>
    private byte[] ReadCounted(int count)
    {
        var r = Reader;
        long left = stream!.Length - stream.Position;
        if (count > left)
            throw new EndOfStreamException($"{count} bytes needed, {Math.Max(0, left)} left");
        return r.ReadBytes(count);
    }

    private byte[] ReadExactly(int count)
    {
        var r = Reader;
        var bytes = r.ReadBytes(count);
        if (bytes.Length < count)
            throw new EndOfStreamException($"{count} bytes needed, {bytes.Length} left");
        return bytes;
    }

    private static T NotNull<T>(T? value, string name) where T : class =>
        value ?? throw new ArgumentNullException(name);

    private static int NotNegative(int count) =>
        count >= 0 ? count : throw new ArgumentOutOfRangeException(nameof(count), $"negative count {count}");
}
