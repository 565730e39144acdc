/*
 * Compares PngReader with Texture2D's general decoder on generated pictures. MakePng filters
 * random samples, compresses them and wraps them in chunks through Chunk, with Paeth as its
 * predictor for filter 4. The tests then expect one of three outcomes: Done with equal pixels,
 * NotHandled with no texture for kinds left to the general decoder, or Damaged for data that is
 * cut off or invalid. Seeds are fixed, so a failure repeats.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Brenmark.Assets;

namespace Brenmark.Tests.Assets;

/// <summary>
/// The streaming PNG reader against the general decoder: every picture either decodes to the same pixels
/// and format, or is handed over untouched.
/// </summary>
public class PngReaderTests
{
    /// <summary>A PNG of random samples, each row filtered with <paramref name="filter"/> (5: each row its own), the data split over several IDAT chunks.</summary>
    private static byte[] MakePng(int width, int height, int colorType, int filter, int seed, byte[]? extraChunk = null, uint extraType = 0)
    {
        // Samples per pixel, which is also the distance in bytes to the left neighbour, as samples
        // are 8 bits wide here.
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var rng = new Random(seed);
        var rowBytes = width * channels;
        var raw = new MemoryStream();
        var above = new byte[rowBytes];
        for (var y = 0; y < height; y++)
        {
            var row = new byte[rowBytes];
            rng.NextBytes(row);
            // Keeps palette indices within the four entries that the palette test supplies.
            if (colorType == 3) for (var i = 0; i < row.Length; i++) row[i] %= 4;
            var kind = filter == 5 ? y % 5 : filter;
            raw.WriteByte((byte)kind);
            for (var i = 0; i < rowBytes; i++)
            {
                // Predictions use the unfiltered neighbours: left, above and above left. Those
                // outside the picture count as 0, which covers the first pixel of each row and the
                // whole first row.
                int a = i >= channels ? row[i - channels] : 0, b = above[i], c = i >= channels ? above[i - channels] : 0;
                var predicted = kind switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The difference wraps modulo 256: a sample of 3 predicted as 250 is stored as 9,
                // and the decoder gets 250 + 9 = 259 back to 3.
                raw.WriteByte((byte)(row[i] - predicted));
            }
            above = row;
        }
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw.ToArray());
        var data = packed.ToArray();

        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Eight bits per sample. The last three header bytes stay 0: standard compression,
        // standard filtering and no interlacing.
        ihdr[8] = 8;
        ihdr[9] = (byte)colorType;
        Chunk(png, 0x49484452, ihdr);
        Chunk(png, 0x74455874, "Comment\0made by a test"u8.ToArray()); // a text chunk the reader skips
        // Extra chunks go before the image data, where PNG requires a palette or transparency
        // chunk to be.
        if (extraChunk is not null) Chunk(png, extraType, extraChunk);
        // Cuts the one zlib stream every 37 bytes regardless of its content, so a reader must join
        // the chunks before inflating: 100 bytes become 37, 37 and 26.
        for (var at = 0; at < data.Length; at += 37) Chunk(png, 0x49444154, data[at..Math.Min(data.Length, at + 37)]);
        Chunk(png, 0x49454E44, []);
        return png.ToArray();
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 15 the estimate is 15 and c wins with distance 0. A different tie order would produce
    /// rows that decoders restore wrongly.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream s, uint type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        BinaryPrimitives.WriteUInt32BigEndian(n, type);
        s.Write(n);
        s.Write(data);
        var crc = new byte[data.Length + 4];
        // The buffer still holds the type at this point, as the checksum covers type and data but
        // not the length. Reusing it for the checksum must therefore wait until after this copy.
        n.CopyTo(crc);
        data.CopyTo(crc, 4);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc32.Compute(crc));
        s.Write(n);
    }

    public static TheoryData<int, int> Kinds()
    {
        var data = new TheoryData<int, int>();
        // Palette pictures, type 3, are left out because the reader declines them. That leaves
        // four colour types by six filter settings, 24 cases.
        foreach (var colorType in new[] { 0, 2, 4, 6 })
            for (var filter = 0; filter <= 5; filter++) data.Add(colorType, filter);
        return data;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Decodes_every_filter_of_every_taken_colour_type_as_the_general_decoder_does(int colorType, int filter)
    {
        // Seven rows let the mixed setting run through all five filters and start over with 0 and
        // 1.
        var png = MakePng(13, 7, colorType, filter, seed: colorType * 10 + filter);
        var expected = Texture2D.FromImageBytes(png)!;
        Assert.Equal(PngReader.Outcome.Done, PngReader.TryRead(new MemoryStream(png), out var texture));
        Assert.Equal((expected.Width, expected.Height, expected.Format), (texture!.Width, texture.Height, texture.Format));
        Assert.Equal(expected.Pixels, texture.Pixels);
    }

    [Fact]
    public void Our_own_encoder_output_reads_back_bottom_row_first()
    {
        var source = new Texture2D(20, 9);
        new Random(3).NextBytes(source.Pixels);
        Assert.Equal(PngReader.Outcome.Done, PngReader.TryRead(new MemoryStream(source.EncodeToPNG()), out var texture));
        Assert.Equal(source.Pixels, texture!.Pixels);
    }

    [Fact]
    public void Palettes_transparency_and_deeper_samples_are_left_to_the_general_decoder()
    {
        var palette = MakePng(5, 5, 3, 0, 1, [0, 0, 0, 255, 0, 0, 0, 255, 0, 0, 0, 255], 0x504C5445);
        var keyed = MakePng(5, 5, 2, 0, 2, [0, 0, 0, 0, 0, 0], 0x74524E53);
        var deep = MakePng(5, 5, 6, 0, 3);
        // The bit depth sits at 24: 8 signature bytes, 8 of chunk length and type, then 8 of width
        // and height. The header's checksum no longer matches after this, yet the expected outcome
        // is still NotHandled, not Damaged.
        deep[8 + 8 + 8] = 16;
        foreach (var png in new[] { palette, keyed, deep, "not a picture at all"u8.ToArray() })
        {
            Assert.Equal(PngReader.Outcome.NotHandled, PngReader.TryRead(new MemoryStream(png), out var texture));
            Assert.Null(texture);
        }
    }

    [Fact]
    public void Cut_off_or_corrupt_data_is_reported_damaged()
    {
        var png = MakePng(16, 16, 6, 4, 4);
        Assert.Equal(PngReader.Outcome.Damaged, PngReader.TryRead(new MemoryStream(png[..(png.Length / 2)]), out _));
        var badFilter = MakePng(4, 4, 0, 0, 5);
        // a zlib stream of stored rows with an unknown filter byte
        var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.NoCompression, leaveOpen: true)) z.Write([9, 0, 0, 0, 0, 9, 0, 0, 0, 0, 9, 0, 0, 0, 0, 9, 0, 0, 0, 0]);
        var s = new MemoryStream();
        // The first 33 bytes are the signature (8) and the whole header chunk (12 + 13) of a valid
        // 4x4 grey picture. Each row is thus 1 + 4 bytes and the 20 bytes above fit exactly,
        // leaving the filter byte 9 as the only fault.
        s.Write(badFilter.AsSpan(0, 33));
        Chunk(s, 0x49444154, raw.ToArray());
        Chunk(s, 0x49454E44, []);
        Assert.Equal(PngReader.Outcome.Damaged, PngReader.TryRead(new MemoryStream(s.ToArray()), out _));
    }
}
