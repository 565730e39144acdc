using System.Buffers.Binary;
using System.IO.Compression;

namespace Brenmark;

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

    // zlib level 2: level 1 keeps to fixed Huffman codes and comes out about half again as large on
    // screen captures; level 6 is three to four times slower for a few percent less.
    private const int ZLibLevel = 2;

    // Deflate with a 32 KiB window; the check bits make the pair a multiple of 31; level field "fast".
    private static ReadOnlySpan<byte> ZLibHeader => [0x78, 0x5E];

    /// <param name="rgba">4 bytes per pixel, bottom row first, as <see cref="Texture2D.Pixels"/>.</param>
    /// <param name="rgb">Write colour type 2 and drop the alpha bytes; otherwise colour type 6.</param>
    /// <param name="filter">One filter for every row; null chooses per row.</param>
    /// <param name="bandRows">Rows per separately compressed band; 0 picks by size and processor count.</param>
    public static byte[] Encode(byte[] rgba, int width, int height, bool rgb, PngFilter? filter = null, int bandRows = 0)
    {
        if (width <= 0 || height <= 0 || rgba.Length < (long)width * height * 4)
            throw new ArgumentException("pixel store does not match the image size", nameof(rgba));

        var channels = rgb ? 3 : 4;
        var rowBytes = width * channels;
        // Room for a well-compressed picture at once; the stream grows if it needs more.
        var output = new MemoryStream(64 + (int)Math.Min(int.MaxValue / 2, (long)rowBytes * height / 4));
        output.Write(Signature);

        var header = BeginChunk(output, "IHDR"u8);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr[4..], (uint)height);
        ihdr[8] = 8; // bits per channel
        ihdr[9] = rgb ? ColourTypeRgb : ColourTypeRgba;
        // ihdr[10..12]: deflate, adaptive filtering, no interlace — all zero
        output.Write(ihdr);
        EndChunk(output, header);

        var data = BeginChunk(output, "IDAT"u8);
        WriteImageData(output, rgba, width, height, rgb, filter, bandRows > 0 ? bandRows : BandRows(rowBytes, height));
        EndChunk(output, data);

        EndChunk(output, BeginChunk(output, "IEND"u8));
        return output.ToArray();
    }

    /// <summary>
    /// The zlib stream of the filtered rows. Bands of rows are filtered and compressed side by side, each
    /// into its own run of deflate blocks; every band but the last ends in a sync flush (byte-aligned, not
    /// final), so laid end to end the bands form one deflate stream. The zlib header and the Adler-32 of
    /// the whole are ours to write around it.
    /// </summary>
    private static void WriteImageData(MemoryStream output, byte[] rgba, int width, int height, bool rgb, PngFilter? filter, int bandRows)
    {
        var count = (height + bandRows - 1) / bandRows;
        var bands = new Band[count];
        if (count == 1)
        {
            bands[0] = Band.Compress(rgba, width, height, rgb, filter, 0, height, last: true);
        }
        else
        {
            Parallel.For(0, count, k => bands[k] = Band.Compress(rgba, width, height, rgb, filter,
                k * bandRows, Math.Min(height, (k + 1) * bandRows), last: k == count - 1));
        }

        output.Write(ZLibHeader);
        var adler = Adler32.Initial;
        foreach (var band in bands)
        {
            output.Write(band.Deflated, 0, band.Length);
            adler = Adler32.Combine(adler, band.Adler, band.RawLength);
        }
        Span<byte> trailer = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(trailer, adler);
        output.Write(trailer);
    }

    // A band is at least this many bytes of rows, so small pictures stay in one piece; large ones are
    // cut into as many bands as there are processors.
    private const int MinBandBytes = 512 * 1024;

    private static int BandRows(int rowBytes, int height)
    {
        var byProcessors = (height + Environment.ProcessorCount - 1) / Environment.ProcessorCount;
        var bySize = (MinBandBytes + rowBytes - 1) / rowBytes;
        return Math.Max(1, Math.Max(byProcessors, bySize));
    }

    private readonly record struct Band(byte[] Deflated, int Length, uint Adler, long RawLength)
    {
        /// <summary>Filters and deflates rows [top, end), counted from the top of the picture.</summary>
        public static Band Compress(byte[] rgba, int width, int height, bool rgb, PngFilter? fixedFilter, int top, int end, bool last)
        {
            var channels = rgb ? 3 : 4;
            var rowBytes = width * channels;
            var filter = new PngRowFilter(rowBytes, channels, fixedFilter);
            // RGBA rows are filtered straight from the store; RGB rows are packed into two alternating buffers.
            var packed = rgb ? new[] { new byte[rowBytes], new byte[rowBytes] } : null;
            ReadOnlySpan<byte> above = top == 0 ? new byte[rowBytes] : Row(rgba, width, height, top - 1, packed);

            var output = new MemoryStream((int)Math.Min(int.MaxValue / 2, 64L + (long)rowBytes * (end - top) / 4));
            var adler = Adler32.Initial;
            long raw = 0;
            var length = 0;
            using (var deflate = new DeflateStream(output, new ZLibCompressionOptions { CompressionLevel = ZLibLevel }, leaveOpen: true))
            {
                for (var t = top; t < end; t++)
                {
                    var row = Row(rgba, width, height, t, packed);
                    var line = filter.Apply(row, above);
                    adler = Adler32.Update(adler, line);
                    raw += line.Length;
                    deflate.Write(line);
                    above = row;
                }
                if (!last)
                {
                    deflate.Flush();
                    length = (int)output.Length;
                }
            }
            // What disposing added after the flush is the end of a final block, which only the last band keeps.
            return new Band(output.GetBuffer(), last ? (int)output.Length : length, adler, raw);
        }

        /// <summary>Row <paramref name="t"/> from the top, as the file stores it.</summary>
        private static ReadOnlySpan<byte> Row(byte[] rgba, int width, int height, int t, byte[][]? packed)
        {
            var source = rgba.AsSpan((height - 1 - t) * width * 4, width * 4);
            if (packed is null) return source;
            var target = packed[t & 1];
            PackRgb(source, target);
            return target;
        }
    }

    private static void PackRgb(ReadOnlySpan<byte> rgba, Span<byte> rgb)
    {
        for (int i = 0, o = 0; o < rgb.Length; i += 4, o += 3)
        {
            rgb[o] = rgba[i];
            rgb[o + 1] = rgba[i + 1];
            rgb[o + 2] = rgba[i + 2];
        }
    }

    /// <summary>Writes a placeholder length and the chunk type; returns where the chunk starts.</summary>
    private static int BeginChunk(MemoryStream output, ReadOnlySpan<byte> type)
    {
        var start = (int)output.Position;
        Span<byte> head = stackalloc byte[8];
        type.CopyTo(head[4..]);
        output.Write(head);
        return start;
    }

    /// <summary>Fills in the length of the chunk begun at <paramref name="start"/> and appends its CRC.</summary>
    private static void EndChunk(MemoryStream output, int start)
    {
        var end = (int)output.Position;
        var buffer = output.GetBuffer();
        BinaryPrimitives.WriteUInt32BigEndian(buffer.AsSpan(start), (uint)(end - start - 8));
        var crc = Crc32.Compute(buffer.AsSpan(start + 4, end - start - 4)); // type and data
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        output.Write(tail);
    }
}
