using System.Buffers.Binary;

namespace Brenmark.Assets;

/// <summary>
/// Writes a PNG image (8 bits per channel, RGB or RGBA, not interlaced) straight from a texture's pixel
/// store. The store keeps the bottom row first and the file wants the top row first, so rows are read
/// from the end of the store, filtered one at a time and fed to the compressor; no top-down copy of the
/// picture is made. Large pictures are compressed in bands on several threads, which is what keeps a
/// full-screen capture to a few hundredths of a second. The image data goes into a single IDAT chunk.
/// </summary>
internal static class PngWriter
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private const byte ColourTypeRgb = 2;
    private const byte ColourTypeRgba = 6;
    private const int HeaderLength = 13;

    // Deflate with a 32 KiB window, level field "fast"; the pair is a multiple of 31 as zlib requires.
    private static ReadOnlySpan<byte> ZLibHeader => [0x78, 0x5E];

    // A band is at least this many bytes of rows, so small pictures stay in one piece; large ones are
    // cut into as many bands as there are processors.
    private const int MinBandBytes = 512 * 1024;

    /// <param name="rgba">4 bytes per pixel, bottom row first, as <see cref="Texture2D.Pixels"/>.</param>
    /// <param name="rgb">Write colour type 2 and drop the alpha bytes; otherwise colour type 6.</param>
    /// <param name="filter">One filter for every row; null chooses per row.</param>
    /// <param name="bandRows">Rows per separately compressed band; 0 picks by size and processor count.</param>
    public static byte[] Encode(byte[] rgba, int width, int height, bool rgb, PngFilter? filter = null, int bandRows = 0)
    {
        if (width <= 0 || height <= 0 || rgba.Length < (long)width * height * 4)
            throw new ArgumentException("pixel store does not match the image size", nameof(rgba));

        var bands = CompressBands(rgba, width, height, rgb, filter, bandRows > 0 ? bandRows : BandRows(width * (rgb ? 3 : 4), height));
        long dataLength = ZLibHeader.Length + 4;
        foreach (var band in bands) dataLength += band.Length;

        var png = new byte[checked((int)(Signature.Length + 12 + HeaderLength + 12 + dataLength + 12))];
        var span = png.AsSpan();
        Signature.CopyTo(span);
        var at = Signature.Length;

        var ihdr = BeginChunk(span, ref at, "IHDR"u8, HeaderLength);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr[4..], (uint)height);
        ihdr[8] = 8; // bits per channel
        ihdr[9] = rgb ? ColourTypeRgb : ColourTypeRgba;
        // ihdr[10..12]: deflate, adaptive filtering, no interlace — all zero
        EndChunk(span, ref at);

        var idat = BeginChunk(span, ref at, "IDAT"u8, (int)dataLength);
        ZLibHeader.CopyTo(idat);
        var o = ZLibHeader.Length;
        var adler = Adler32.Initial;
        foreach (var band in bands)
        {
            band.Deflated.AsSpan(0, band.Length).CopyTo(idat[o..]);
            o += band.Length;
            adler = Adler32.Combine(adler, band.Adler, band.RawLength);
        }
        BinaryPrimitives.WriteUInt32BigEndian(idat[o..], adler);
        EndChunk(span, ref at);

        BeginChunk(span, ref at, "IEND"u8, 0);
        EndChunk(span, ref at);
        return png;
    }

    private static PngBand[] CompressBands(byte[] rgba, int width, int height, bool rgb, PngFilter? filter, int bandRows)
    {
        var count = (height + bandRows - 1) / bandRows;
        var bands = new PngBand[count];
        if (count == 1)
        {
            bands[0] = PngBand.Compress(rgba, width, height, rgb, filter, 0, height, last: true);
        }
        else
        {
            Parallel.For(0, count, k => bands[k] = PngBand.Compress(rgba, width, height, rgb, filter,
                k * bandRows, Math.Min(height, (k + 1) * bandRows), last: k == count - 1));
        }
        return bands;
    }

    private static int BandRows(int rowBytes, int height)
    {
        var byProcessors = (height + Environment.ProcessorCount - 1) / Environment.ProcessorCount;
        var bySize = (MinBandBytes + rowBytes - 1) / rowBytes;
        return Math.Max(1, Math.Max(byProcessors, bySize));
    }

    /// <summary>Writes the chunk's length and type at <paramref name="at"/>, moves past them, and returns its data.</summary>
    private static Span<byte> BeginChunk(Span<byte> png, ref int at, ReadOnlySpan<byte> type, int length)
    {
        BinaryPrimitives.WriteUInt32BigEndian(png[at..], (uint)length);
        type.CopyTo(png[(at + 4)..]);
        at += 8;
        return png.Slice(at, length);
    }

    /// <summary>Appends the CRC of the chunk whose data starts at <paramref name="at"/>, and moves past both.</summary>
    private static void EndChunk(Span<byte> png, ref int at)
    {
        var length = (int)BinaryPrimitives.ReadUInt32BigEndian(png[(at - 8)..]);
        var crc = Crc32.Compute(png.Slice(at - 4, 4 + length)); // type and data
        BinaryPrimitives.WriteUInt32BigEndian(png[(at + length)..], crc);
        at += length + 4;
    }
}
