using System.Buffers.Binary;
using System.IO.Compression;
using Brenmark.Assets;
using Brenmark.Mathematics;

namespace Brenmark.Tests.Assets;

public class PngWriterTests
{
    // Smooth ramps with noise on top, so neighbouring bytes differ by small and large steps and every filter
    // wraps around; alpha runs through fully transparent, fully opaque and everything between, and colour
    // under transparent pixels is kept as it is.
    private static Texture2D Picture(int width, int height, TextureFormat format, int seed = 3)
    {
        var random = new Random(seed);
        var texture = new Texture2D(width, height, format);
        var pixels = new Color32[width * height];
        for (var i = 0; i < pixels.Length; i++)
        {
            int x = i % width, y = i / width;
            var alpha = (i % 5) switch { 0 => 0, 1 => 255, _ => random.Next(256) };
            pixels[i] = new Color32((byte)(x * 9 + random.Next(8)), (byte)(y * 23 - x * 5), (byte)random.Next(256), (byte)alpha);
        }
        texture.SetPixels32(pixels);
        return texture;
    }

    // The filter travels as its byte (null: chosen per row), as the filter type is internal.
    public static TheoryData<int, int, TextureFormat, byte?, int> Cases()
    {
        var cases = new TheoryData<int, int, TextureFormat, byte?, int>();
        // 1x1 and 3x7 stay within the byte-by-byte edges of a row; 6x4 RGBA is one vector step plus a tail;
        // 67 pixels give long rows with a ragged end in both layouts.
        var sizes = new[] { (1, 1), (3, 7), (6, 4), (67, 9) };
        PngFilter?[] filters = [null, PngFilter.None, PngFilter.Sub, PngFilter.Up, PngFilter.Average, PngFilter.Paeth];
        foreach (var (w, h) in sizes)
            foreach (var format in new[] { TextureFormat.RGB24, TextureFormat.RGBA32 })
                foreach (var filter in filters)
                    cases.Add(w, h, format, (byte?)filter, 0);
        // Cut into bands compressed side by side: one row each, and bands with a short last one.
        foreach (var format in new[] { TextureFormat.RGB24, TextureFormat.RGBA32 })
        {
            cases.Add(67, 9, format, null, 1);
            cases.Add(67, 9, format, (byte)PngFilter.Paeth, 4);
            cases.Add(3, 7, format, null, 2);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Decodes_back_to_the_same_pixels(int width, int height, TextureFormat format, byte? filter, int bandRows)
    {
        var source = Picture(width, height, format);
        var png = PngWriter.Encode(source.Pixels, width, height, format == TextureFormat.RGB24, (PngFilter?)filter, bandRows);

        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal((width, height, format), (back.Width, back.Height, back.Format));
        Assert.Equal(source.GetPixels32(), back.GetPixels32());
    }

    [Theory]
    [InlineData(TextureFormat.RGB24, 3, 0)]
    [InlineData(TextureFormat.RGBA32, 4, 0)]
    [InlineData(TextureFormat.RGBA32, 4, 2)]
    public void Chunks_are_well_formed_with_valid_crcs_and_zlib_data(TextureFormat format, int channels, int bandRows)
    {
        const int width = 67, height = 9;
        var png = PngWriter.Encode(Picture(width, height, format).Pixels, width, height, channels == 3, bandRows: bandRows);

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var chunks = new List<(string Type, byte[] Data)>();
        for (var at = 8; at < png.Length;)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at));
            var typeAndData = png.AsSpan(at + 4, 4 + length);
            Assert.Equal(BitwiseCrc(typeAndData), BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length)));
            chunks.Add((System.Text.Encoding.ASCII.GetString(typeAndData[..4]), typeAndData[4..].ToArray()));
            at += 12 + length;
        }
        Assert.Equal("IHDR", chunks[0].Type);
        Assert.Equal(("IEND", 0), (chunks[^1].Type, chunks[^1].Data.Length));
        Assert.Equal(0xAE426082u, BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(png.Length - 4)));

        var ihdr = chunks[0].Data;
        Assert.Equal((width, height), ((int)BinaryPrimitives.ReadUInt32BigEndian(ihdr), (int)BinaryPrimitives.ReadUInt32BigEndian(ihdr.AsSpan(4))));
        Assert.Equal(new byte[] { 8, (byte)(channels == 3 ? 2 : 6), 0, 0, 0 }, ihdr[8..]);

        // The runtime's inflater checks the zlib header and the Adler-32 trailer.
        var compressed = chunks.Where(c => c.Type == "IDAT").SelectMany(c => c.Data).ToArray();
        using var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(new MemoryStream(compressed), CompressionMode.Decompress)) zlib.CopyTo(inflated);
        var raw = inflated.ToArray();
        var line = 1 + width * channels;
        Assert.Equal(height * line, raw.Length);
        Assert.All(Enumerable.Range(0, height), row => Assert.InRange(raw[row * line], 0, 4));
    }

    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("IEND", 0xAE426082u)]
    [InlineData("123456789", 0xCBF43926u)]
    public void Crc_matches_known_values(string text, uint expected)
    {
        Assert.Equal(expected, Crc32.Compute(System.Text.Encoding.ASCII.GetBytes(text)));
    }

    [Fact]
    public void Crc_of_long_input_agrees_with_the_bit_by_bit_definition()
    {
        var data = new byte[1003]; // several eight-byte steps and a tail
        new Random(9).NextBytes(data);
        Assert.Equal(BitwiseCrc(data), Crc32.Compute(data));
    }

    [Fact]
    public void Adler_of_pieces_combines_into_the_adler_of_the_whole()
    {
        Assert.Equal(0x11E60398u, Adler32.Update(Adler32.Initial, "Wikipedia"u8));

        var data = new byte[20000]; // several reduction runs
        new Random(4).NextBytes(data);
        uint a = 1, b = 0;
        foreach (var x in data) (a, b) = ((a + x) % 65521, (b + (a + x) % 65521) % 65521);
        Assert.Equal(b << 16 | a, Adler32.Update(Adler32.Initial, data));

        var combined = Adler32.Initial;
        foreach (var (from, to) in new[] { (0, 0), (0, 7), (7, 12000), (12000, 20000) })
            combined = Adler32.Combine(combined, Adler32.Update(Adler32.Initial, data.AsSpan(from, to - from)), to - from);
        Assert.Equal(b << 16 | a, combined);
    }

    private static uint BitwiseCrc(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (0u - (crc & 1)));
        }
        return ~crc;
    }
}
