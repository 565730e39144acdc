using System.IO.Compression;

namespace Brenmark.Assets;

/// <summary>
/// A run of image rows, filtered and deflated on its own. Every band but the last ends in a sync flush
/// (byte-aligned, not final), so bands laid end to end form one deflate stream. Each band also keeps the
/// Adler-32 and length of its filtered bytes, for the checksum of the whole stream.
/// </summary>
internal readonly record struct PngBand(byte[] Deflated, int Length, uint Adler, long RawLength)
{
    // zlib level 2, the fastest level that builds its own Huffman codes: level 1 keeps to fixed codes and
    // comes out up to twice as large on screen captures. The default level 6 shrinks screens full of
    // repeated detail (text, grid lines) further, but takes three to four times as long per band, which
    // a machine with few cores pays in full.
    public const int ZLibLevel = 2;

    /// <summary>Filters and deflates rows [top, end), counted from the top of the picture.</summary>
    /// <param name="rgba">4 bytes per pixel, bottom row first.</param>
    public static PngBand Compress(byte[] rgba, int width, int height, bool rgb, PngFilter? fixedFilter, int top, int end, bool last)
    {
        var channels = rgb ? 3 : 4;
        var rowBytes = width * channels;
        var filter = new PngRowFilter(rowBytes, channels, fixedFilter);
        // RGBA rows are filtered straight from the store; RGB rows are packed into two alternating buffers.
        var packed = rgb ? new[] { new byte[rowBytes], new byte[rowBytes] } : null;
        ReadOnlySpan<byte> above = top == 0 ? new byte[rowBytes] : Row(rgba, width, height, top - 1, packed);

        // Room for a picture that compresses to a third; the stream grows if it needs more.
        var output = new MemoryStream((int)Math.Min(int.MaxValue / 2, 64L + (long)rowBytes * (end - top) / 3));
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
        // What disposing added after the flush closes the stream with a final block; only the last band keeps it.
        return new PngBand(output.GetBuffer(), last ? (int)output.Length : length, adler, raw);
    }

    /// <summary>Row <paramref name="t"/> from the top, as the file holds it.</summary>
    private static ReadOnlySpan<byte> Row(byte[] rgba, int width, int height, int t, byte[][]? packed)
    {
        var source = rgba.AsSpan((height - 1 - t) * width * 4, width * 4);
        if (packed is null) return source;
        var target = packed[t & 1];
        for (int i = 0, o = 0; o < target.Length; i += 4, o += 3)
        {
            target[o] = source[i];
            target[o + 1] = source[i + 1];
            target[o + 2] = source[i + 2];
        }
        return target;
    }
}
