using System.Buffers.Binary;
using System.IO.Compression;

namespace Brenmark;

/// <summary>
/// Writes a PNG image (8 bits per channel, RGB or RGBA, not interlaced) straight from a texture's pixel
/// store. The store keeps the bottom row first and the file wants the top row first, so rows are read
/// from the end of the store, filtered one at a time and fed to the zlib stream; no top-down copy of
/// the picture is made. The image data goes into a single IDAT chunk.
/// </summary>
internal static class PngWriter
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private const byte ColourTypeRgb = 2;
    private const byte ColourTypeRgba = 6;

    // zlib level 2: level 1 keeps to fixed Huffman codes and comes out about half again as large on
    // screen captures; level 6 is three to four times slower for a few percent less.
    private const int ZLibLevel = 2;

    /// <param name="rgba">4 bytes per pixel, bottom row first, as <see cref="Texture2D.Pixels"/>.</param>
    /// <param name="rgb">Write colour type 2 and drop the alpha bytes; otherwise colour type 6.</param>
    /// <param name="filter">One filter for every row; null chooses per row.</param>
    public static byte[] Encode(byte[] rgba, int width, int height, bool rgb, PngFilter? filter = null)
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
        using (var zlib = new ZLibStream(output, new ZLibCompressionOptions { CompressionLevel = ZLibLevel }, leaveOpen: true))
        {
            WriteRows(zlib, rgba, width, height, rgb, filter);
        }
        EndChunk(output, data);

        EndChunk(output, BeginChunk(output, "IEND"u8));
        return output.ToArray();
    }

    private static void WriteRows(Stream zlib, byte[] rgba, int width, int height, bool rgb, PngFilter? fixedFilter)
    {
        var channels = rgb ? 3 : 4;
        var rowBytes = width * channels;
        var filter = new PngRowFilter(rowBytes, channels, fixedFilter);
        // RGBA rows are filtered in place in the store; RGB rows are packed into two alternating buffers.
        var packed = rgb ? new[] { new byte[rowBytes], new byte[rowBytes] } : null;
        ReadOnlySpan<byte> above = new byte[rowBytes];
        for (var y = height - 1; y >= 0; y--)
        {
            var source = rgba.AsSpan(y * width * 4, width * 4);
            ReadOnlySpan<byte> row;
            if (packed is null)
            {
                row = source;
            }
            else
            {
                var target = packed[y & 1];
                PackRgb(source, target);
                row = target;
            }
            zlib.Write(filter.Apply(row, above));
            above = row;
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
