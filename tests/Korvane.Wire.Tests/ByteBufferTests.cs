/*
 * Pins the byte layouts and failure behaviour of ByteBuffer, and the byte swaps of Converter, by
 * comparing them with literal hex and numbers. A buffer made without an array is written to and
 * then emptied with ToBytes; one made over an array is read from front to back, so reads must
 * follow the order of the fields in the hex. Two tables hold delegates paired with hex, and a new
 * case there is a new row. The other tests cover position, read or write mode, compression and the
 * static array helpers. Each test makes its own buffers, so their order doesn't matter.
 */
using Korvane.Wire;

namespace Korvane.Wire.Tests;

public class ByteBufferTests
{
    private static string Hex(byte[] b) => Convert.ToHexString(b);

    /// <summary>
    /// Byte order differs by method: int, short, long and the length counts go low byte first,
    /// while WriteIntBit, WriteFloat and WriteDouble go high byte first. WriteString puts a
    /// two-byte count of encoded bytes in front, so one three-byte character gives 0300; WriteBytes
    /// and WriteBuffer use a four-byte count.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>, string> Writes => new()
    {
        { "int 1", b => b.WriteInt(1), "01000000" },
        { "intbit 1", b => b.WriteIntBit(1), "00000001" },
        { "short -1", b => b.WriteShort(-1), "FFFF" },
        { "long", b => b.WriteLong(0x0102030405060708), "0807060504030201" },
        { "float 1", b => b.WriteFloat(1f), "3F800000" },
        { "double 1", b => b.WriteDouble(1.0), "3FF0000000000000" },
        { "string abc", b => b.WriteString("abc"), "0300616263" },
        { "string empty", b => b.WriteString(""), "0000" },
        { "string no len", b => b.WriteStringNoLen("abc"), "616263" },
        { "gb 围", b => b.WriteMultiByteGB("围"), "CEA7" },
        { "utf8 围", b => b.WriteString("围"), "0300E59BB4" },
        { "bytes empty", b => b.WriteBytes([]), "00000000" },
        { "buffer", b => b.WriteBuffer([9, 8]), "020000000908" },
        { "bytes no len", b => { b.WriteBytesNoLen([1, 2]); b.WriteBytesData([3]); }, "010203" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Writes_use_the_byte_order_of_each_method(string _, Action<ByteBuffer> write, string expected)
    {
        var b = new ByteBuffer();
        write(b);
        Assert.Equal(expected, Hex(b.ToBytes()));
    }

    [Fact]
    public void Reads_use_the_byte_order_of_each_method()
    {
        var b = new ByteBuffer(Convert.FromHexString("FFFF" + "0000803F" + "3F800000" + "00000001" + "3FF0000000000000" + "CEA7" + "0300616263"));
        // The two bytes FFFF come back unsigned, so a value written with WriteShort(-1) is read as
        // 65535, not -1.
        Assert.Equal(65535, b.ReadShort());
        Assert.Equal(1f, b.ReadToFloat());
        Assert.Equal(1f, b.ReadFloat());
        Assert.Equal(1, b.ReadIntBit());
        Assert.Equal(1.0, b.ReadDouble());
        Assert.Equal("围", b.ReadMultiByteGB(2));
        Assert.Equal("abc", b.ReadString());
        // Nothing left over proves that the reads together took exactly the 29 bytes supplied.
        Assert.Equal(0, b.bytesAvailable());
    }

    [Fact]
    public void Big_endian_floats_keep_every_bit_pattern()
    {
        // This pattern is a signalling NaN: exponent all ones, top mantissa bit clear. A
        // conversion on the way could set that bit, and float equality treats all NaNs as equal,
        // so the checks compare raw bits.
        var nan = BitConverter.Int32BitsToSingle(0x7FA12345);
        var b = new ByteBuffer();
        b.WriteFloat(nan);
        b.WriteDouble(BitConverter.Int64BitsToDouble(0x7FF8DEADBEEF0001));
        var r = new ByteBuffer(b.ToBytes());
        Assert.Equal(0x7FA12345, BitConverter.SingleToInt32Bits(r.ReadFloat()));
        Assert.Equal(0x7FF8DEADBEEF0001, BitConverter.DoubleToInt64Bits(r.ReadDouble()));
    }

    [Fact]
    public void Position_is_relative_and_ToBytes_returns_everything()
    {
        var b = new ByteBuffer(Convert.FromHexString("0700000008000000"));
        Assert.Equal(7, b.ReadInt());
        // The argument is an offset from the current place: after a four-byte read, -4 leads back
        // to 0. The later SetPosition(0) therefore moves nothing, and -100 from position 4 would
        // land before the start and throws.
        b.SetPosition(-4);
        Assert.Equal(0, b.GetPositon());
        b.SetPosition(0);
        Assert.Equal(7, b.ReadInt());
        Assert.Equal(4, b.bytesAvailable());
        Assert.Equal("0700000008000000", Hex(b.ToBytes()));
        Assert.ThrowsAny<ArgumentException>(() => b.SetPosition(-100));
    }

    /// <summary>
    /// Counts come either from the data or from the caller, and both kinds exceed what is left. In
    /// the FFFFFF7F row the cursor stands at 4 after the count, so a 32-bit check of position plus
    /// count would wrap negative and let it through.
    /// </summary>
    public static TheoryData<string, Func<ByteBuffer, object>> CountedReads => new()
    {
        { "0A00616263", b => b.ReadString() },                  // count 10, only 3 left
        { "050000000102", b => b.ReadBytes() },
        { "FFFFFF7F01", b => b.ReadBuffer() },                  // a count of 2^31-1 allocates nothing
        { "01", b => b.ReadBytes(4) },
        { "01", b => b.ReadBytes(int.MaxValue) },
        { "6162", b => b.ReadMultiByteUtf8(3) },
        { "CEA7", b => b.ReadMultiByteGB(3) },
    };

    [Theory]
    [MemberData(nameof(CountedReads))]
    public void Counted_reads_past_the_end_fail_before_anything_is_allocated(string hex, Func<ByteBuffer, object> read)
    {
        var b = new ByteBuffer(Convert.FromHexString(hex));
        // Throws matches the exact type. Asking .NET for an array of 2^31-1 bytes would raise
        // OutOfMemoryException instead and fail the row.
        Assert.Throws<EndOfStreamException>(() => read(b));
    }

    [Fact]
    public void Counted_reads_that_fit_and_fixed_reads_at_the_end()
    {
        var b = new ByteBuffer(Convert.FromHexString("0300616263"));
        Assert.Equal("abc", b.ReadString());
        Assert.Throws<EndOfStreamException>(() => b.ReadInt());

        Assert.Equal([1, 2], new ByteBuffer([2, 0, 0, 0, 1, 2]).ReadBytes());
        var one = new ByteBuffer([1]);
        Assert.Throws<EndOfStreamException>(() => one.ReadBytes(2));
        Assert.Equal([1], one.ReadBytes(1)); // the failed read took nothing
        Assert.Equal("围", new ByteBuffer(Convert.FromHexString("CEA7")).ReadMultiByteGB(2));
        // A negative count is an argument error, not an end of data, whether the caller passes it
        // or four FF bytes decode to -1.
        Assert.ThrowsAny<ArgumentException>(() => new ByteBuffer([1]).ReadBytes(-1));
        Assert.ThrowsAny<ArgumentException>(() => new ByteBuffer([0xFF, 0xFF, 0xFF, 0xFF]).ReadBytes());
        Assert.Throws<EndOfStreamException>(() => new ByteBuffer([1, 2, 3]).ReadIntBit());
        Assert.Throws<EndOfStreamException>(() => new ByteBuffer([1, 2, 3, 4]).ReadDouble());
    }

    [Fact]
    public void A_buffer_is_either_read_or_write_and_closed_is_final()
    {
        var w = new ByteBuffer();
        Assert.Throws<InvalidOperationException>(() => w.ReadByte());
        Assert.Throws<InvalidOperationException>(() => w.bytesAvailable());
        Assert.Throws<InvalidOperationException>(() => w.SetPosition(0));
        var r = new ByteBuffer([1]);
        Assert.Throws<InvalidOperationException>(() => r.WriteInt(1));
        // A null array selects write mode, just as the constructor without arguments does.
        Assert.False(new ByteBuffer(null).IsReadBuffer);
        r.Close();
        // ObjectDisposedException derives from InvalidOperationException, so the exact match here
        // tells a closed buffer from one used in the wrong mode.
        Assert.Throws<ObjectDisposedException>(() => r.ReadByte());
        Assert.Throws<ArgumentNullException>(() => w.WriteString(null!));
    }

    [Fact]
    public void String_count_wraps_past_65535_but_all_bytes_are_written()
    {
        var b = new ByteBuffer();
        // 65537 is 65536 + 1, so the 16-bit count keeps 1 while the output is 2 + 65537 = 65539
        // bytes long.
        b.WriteString(new string('a', 65537));
        var bytes = b.ToBytes();
        Assert.Equal(65539, bytes.Length);
        // The shift binds tighter than the OR, so this joins the low byte with the high byte moved
        // up by eight.
        Assert.Equal(1, bytes[0] | bytes[1] << 8);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(1000)]
    [InlineData(100_000)]
    public void Compress_round_trips_with_the_two_byte_header_and_no_checksum(int size)
    {
        var input = new byte[size];
        // Seeding with the size makes the data repeatable. The second half stays zero and
        // compresses well; for size 1 the random half is empty and the input is a single zero
        // byte.
        new Random(size).NextBytes(input.AsSpan(0, size / 2));
        var packed = ByteBuffer.Compress(input, 9);
        // 78 DA is the zlib header for best compression. The Adler-32 trailer of a full zlib
        // stream is absent, which is why the check below skips two bytes and uses DeflateStream.
        Assert.Equal(0x78, packed[0]);
        Assert.Equal(0xDA, packed[1]);
        Assert.Equal(input, ByteBuffer.Decompress(packed));
        // the rest is raw DEFLATE, ending with its last byte
        using var raw = new System.IO.Compression.DeflateStream(new MemoryStream(packed, 2, packed.Length - 2), System.IO.Compression.CompressionMode.Decompress);
        using var all = new MemoryStream();
        raw.CopyTo(all);
        Assert.Equal(input, all.ToArray());
    }

    [Fact]
    public void Decompress_passes_short_input_and_rejects_bad_data()
    {
        byte[] one = [7];
        // Input this short comes back as the same array, so the caller shares it with the result.
        Assert.Same(one, ByteBuffer.Decompress(one));
        // After the header, the low bits of FF select the reserved DEFLATE block type 3, which a
        // decoder must reject.
        Assert.ThrowsAny<InvalidDataException>(() => ByteBuffer.Decompress([0x78, 0xDA, 0xFF, 0xFF, 0xFF, 0xFF]));
    }

    [Fact]
    public void Static_array_utilities()
    {
        byte[] data = [1, 2, 3];
        var copy = ByteBuffer.Clone(data);
        Assert.NotSame(data, copy);
        // onReverse works in place and returns its argument, so the clone has to be taken first to
        // keep the old order.
        Assert.Same(data, ByteBuffer.onReverse(data));
        Assert.Equal([3, 2, 1], data);
        Assert.Equal([1, 2, 3], copy);

        Assert.Equal(new float[3], ByteBuffer.CreateFloatByte(3));
        // Every four bytes form one little-endian float: 0000803F is 1 and 000000C0 is -2. A
        // length that isn't a multiple of four is refused.
        Assert.Equal([1f, -2f], ByteBuffer.onInitMp3(Convert.FromHexString("0000803F000000C0")));
        Assert.Throws<ArgumentException>(() => ByteBuffer.onInitMp3([1, 2, 3]));
        var dest = new float[4];
        // Arguments are source, source start, destination, destination start and count: 6 and 7
        // land in slots 2 and 3, and the destination itself is returned.
        Assert.Same(dest, ByteBuffer.ArrayCopy([5f, 6f, 7f], 1, dest, 2, 2));
        Assert.Equal([0f, 0f, 6f, 7f], dest);
    }

    [Fact]
    public void Converter_reverses_bytes_on_this_little_endian_host()
    {
        // The numbers below hold only on a little-endian host, where GetBigEndian swaps and
        // GetLittleEndian changes nothing; elsewhere the test stops here.
        Assert.True(BitConverter.IsLittleEndian);
        Assert.Equal(1 << 24, Converter.GetBigEndian(1));
        Assert.Equal((ushort)0x0201, Converter.GetBigEndian((ushort)0x0102));
        Assert.Equal(0x0100000000000000L, Converter.GetBigEndian(1L));
        Assert.Equal(BitConverter.ToSingle([0x3F, 0x80, 0, 0]), Converter.GetBigEndian(1f));
        Assert.Equal(BitConverter.ToDouble([0x3F, 0xF0, 0, 0, 0, 0, 0, 0]), Converter.GetBigEndian(1.0));
        Assert.Equal(1.5, Converter.GetLittleEndian(1.5));
        Assert.Equal(7u, Converter.GetLittleEndian(7u));
    }
}
