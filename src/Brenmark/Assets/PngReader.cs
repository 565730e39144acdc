/*
 * Decodes a narrow set of PNG files into a Texture2D in one forward pass, without holding the
 * whole compressed or filtered picture in memory. TryRead checks the signature and IHDR, then
 * IdatStream.Begin moves to the picture data. From there each row is pulled through a ZLibStream
 * over IdatStream, which joins the IDAT chunks, then goes through Unfilter and Expand into the
 * pixel store. The steps share the position of one stream, so their order is fixed: each picks up
 * at the byte where the previous one stopped.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;

namespace Brenmark.Assets;

/// <summary>
/// Reads the PNG pictures our packer and our writer make (8 bits per sample, grey, grey with alpha, RGB or
/// RGBA, not interlaced) straight from a stream into a texture's pixel store, row by row, so loading one
/// costs its pixels and little else. Anything else (palettes, 16-bit samples, transparency chunks,
/// interlacing) is left to the general decoder: the reader says so before it has allocated the texture.
/// </summary>
internal static class PngReader
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>
    /// Chunk types are the four ASCII letters read as one big-endian number: 0x49, 0x48, 0x44, 0x52
    /// spell IHDR. This lets them be compared with ReadUInt32BigEndian results.
    /// </summary>
    private const uint Ihdr = 0x49484452;
    private const uint Idat = 0x49444154;
    private const uint Iend = 0x49454E44;
    private const uint Trns = 0x74524E53;
    private const uint Plte = 0x504C5445;

    /// <summary>
    /// NotHandled covers a header or early chunk outside this reader's range, including a stream
    /// too short for the header; Damaged means the header was accepted but the data after it
    /// failed.
    /// </summary>
    public enum Outcome { Done, NotHandled, Damaged }

    /// <summary>Decodes into a new texture; <see cref="Outcome.NotHandled"/> when the picture is not one this reader takes.</summary>
    public static Outcome TryRead(Stream stream, out Texture2D? texture)
    {
        // Stays null on every outcome but Done. The stream is not rewound, so after NotHandled its
        // position has already moved.
        texture = null;
        // Signature (8), chunk length and type (8) and IHDR data (13) make 29 bytes; the IHDR
        // checksum is still unread and is skipped by Begin.
        Span<byte> head = stackalloc byte[8 + 8 + 13];
        if (!ReadFully(stream, head)) return Outcome.NotHandled;
        if (!head[..8].SequenceEqual(Signature)) return Outcome.NotHandled;
        if (BinaryPrimitives.ReadUInt32BigEndian(head[8..]) != 13 || BinaryPrimitives.ReadUInt32BigEndian(head[12..]) != Ihdr) return Outcome.NotHandled;
        var ihdr = head[16..29];
        var width = BinaryPrimitives.ReadInt32BigEndian(ihdr);
        var height = BinaryPrimitives.ReadInt32BigEndian(ihdr[4..]);
        int bitDepth = ihdr[8], colorType = ihdr[9], compression = ihdr[10], filter = ihdr[11], interlace = ihdr[12];
        var channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || bitDepth != 8 || compression != 0 || filter != 0 || interlace != 0) return Outcome.NotHandled;
        // The product is taken as long because int would wrap: 65536 x 65536 would come out as 0
        // and pass the limit. Sizes with the top bit set read as negative and are refused here
        // too.
        if (width <= 0 || height <= 0 || (long)width * height > Texture2D.MaxPixelCount) return Outcome.NotHandled;

        var idat = new IdatStream(stream);
        // chunks before the picture data: a transparency or palette chunk means the general decoder
        switch (idat.Begin())
        {
            case IdatStream.Start.Data: break;
            case IdatStream.Start.Other: return Outcome.NotHandled;
            default: return Outcome.Damaged;
        }

        var rowBytes = width * channels;
        var pool = ArrayPool<byte>.Shared;
        // Rented arrays may be longer than asked for and hold old bytes, so the code below slices
        // them to exact lengths.
        var above = pool.Rent(rowBytes);
        // One byte more than the pixels, for the filter type that starts each row.
        var row = pool.Rent(rowBytes + 1);
        try
        {
            var hasAlpha = colorType is 4 or 6;
            var result = new Texture2D(width, height, hasAlpha ? TextureFormat.RGBA32 : TextureFormat.RGB24);
            var pixels = result.Pixels;
            // The top row has nothing above it, and the filters count that as zeros.
            Array.Clear(above, 0, rowBytes);
            using (var z = new ZLibStream(idat, CompressionMode.Decompress, leaveOpen: true))
            {
                // With width 2 and height 3, y = 0 fills bytes 16 to 23 of the store and y = 2
                // fills bytes 0 to 7.
                for (var y = 0; y < height; y++)
                {
                    if (!ReadFully(z, row.AsSpan(0, rowBytes + 1))) return Outcome.Damaged;
                    var line = row.AsSpan(1, rowBytes);
                    if (!Unfilter(row[0], line, above.AsSpan(0, rowBytes), channels)) return Outcome.Damaged;
                    // rows come top first; the store keeps the bottom row first
                    Expand(line, pixels.AsSpan((height - 1 - y) * width * 4, width * 4), channels);
                    // The next row's filter needs this row's restored bytes, so the copy has to
                    // come after Unfilter.
                    line.CopyTo(above);
                }
            }
            // Handed out only once all rows are in, so a caller never sees a half-filled texture.
            texture = result;
            return Outcome.Done;
        }
        catch (InvalidDataException)
        {
            // Raised by the inflater on corrupt data, or by IdatStream.Read when the file stops
            // inside a chunk.
            return Outcome.Damaged;
        }
        finally
        {
            pool.Return(above);
            pool.Return(row);
        }
    }

    /// <summary>
    /// Undoes a row filter in place. Going left to right matters: line[i - bpp] must already be
    /// restored when it is added. Sums wrap to a byte, so 200 + 100 gives 44, which reverses the
    /// writer's wrapped subtraction.
    /// </summary>
    private static bool Unfilter(byte kind, Span<byte> line, ReadOnlySpan<byte> above, int bpp)
    {
        switch (kind)
        {
            case 0:
                return true;
            case 1:
                // The first pixel has no left neighbour and is stored as it is, so the loop starts
                // at the second.
                for (var i = bpp; i < line.Length; i++) line[i] += line[i - bpp];
                return true;
            case 2:
                for (var i = 0; i < line.Length; i++) line[i] += above[i];
                return true;
            case 3:
                for (var i = 0; i < bpp; i++) line[i] += (byte)(above[i] >> 1);
                // The sum is formed as int, so it keeps its ninth bit: (200 + 100) >> 1 is 150.
                for (var i = bpp; i < line.Length; i++) line[i] += (byte)((line[i - bpp] + above[i]) >> 1);
                return true;
            case 4:
                // With left and upper left both zero, the Paeth predictor comes down to the byte
                // above.
                for (var i = 0; i < bpp; i++) line[i] += above[i];
                // Uses the same predictor as the writer's filter, so ties between neighbours
                // resolve alike on both sides.
                for (var i = bpp; i < line.Length; i++) line[i] += PngRowFilter.PaethPredictor(line[i - bpp], above[i], above[i - bpp]);
                return true;
            default:
                return false;
        }
    }

    /// <summary>One row of samples to RGBA bytes.</summary>
    private static void Expand(ReadOnlySpan<byte> line, Span<byte> rgba, int channels)
    {
        switch (channels)
        {
            case 4:
                line.CopyTo(rgba);
                break;
            case 3:
                for (int i = 0, o = 0; i < line.Length; i += 3, o += 4)
                {
                    rgba[o] = line[i];
                    rgba[o + 1] = line[i + 1];
                    rgba[o + 2] = line[i + 2];
                    rgba[o + 3] = 255;
                }
                break;
            case 2:
                for (int i = 0, o = 0; i < line.Length; i += 2, o += 4)
                {
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = line[i];
                    rgba[o + 3] = line[i + 1];
                }
                break;
            // Plain grey, one channel; TryRead has already refused a channel count of 0.
            default:
                for (int i = 0, o = 0; i < line.Length; i++, o += 4)
                {
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = line[i];
                    rgba[o + 3] = 255;
                }
                break;
        }
    }

    private static bool ReadFully(Stream s, Span<byte> buffer)
    {
        // A stream may return fewer bytes than asked for, so reading goes on until the buffer is
        // full. False means the stream ended first, with the buffer perhaps partly written.
        while (buffer.Length > 0)
        {
            var n = s.Read(buffer);
            if (n <= 0) return false;
            buffer = buffer[n..];
        }
        return true;
    }

    /// <summary>The data of consecutive IDAT chunks as one stream (their checksums are skipped).</summary>
    private sealed class IdatStream(Stream inner) : Stream
    {
        /// <summary>
        /// Bytes of the current IDAT chunk not yet read; at 0 the next thing in the stream is that
        /// chunk's checksum.
        /// </summary>
        private long _left;
        /// <summary>
        /// Once set, Read keeps returning 0 and does not look for another chunk header in bytes
        /// that are already past the picture data.
        /// </summary>
        private bool _ended;

        public enum Start { Data, Other, Damaged }

        /// <summary>Skips the chunks before the first IDAT (none of them may be a palette or transparency).</summary>
        public Start Begin()
        {
            Span<byte> header = stackalloc byte[8];
            // the IHDR checksum
            if (!Skip(4)) return Start.Damaged;
            while (true)
            {
                if (!ReadFully(inner, header)) return Start.Damaged;
                var length = BinaryPrimitives.ReadUInt32BigEndian(header);
                var type = BinaryPrimitives.ReadUInt32BigEndian(header[4..]);
                if (length > int.MaxValue) return Start.Damaged;
                if (type == Idat)
                {
                    _left = length;
                    return Start.Data;
                }
                if (type is Trns or Plte) return Start.Other;
                if (type == Iend) return Start.Damaged;
                // Steps over the chunk's data and its 4-byte checksum. The length check above
                // keeps this uint sum from wrapping.
                if (!Skip(length + 4)) return Start.Damaged;
            }
        }

        public override int Read(Span<byte> buffer)
        {
            // A loop, not a single test, because an IDAT chunk may be empty.
            while (_left == 0)
            {
                if (_ended || !NextChunk()) return 0;
            }
            // Stops at the chunk's end, so checksum and header bytes never reach the inflater:
            // with 10 bytes left, a request for 8192 gets at most 10.
            var n = inner.Read(buffer[..(int)Math.Min(buffer.Length, _left)]);
            // Returning 0 here would look like a normal end of data; the exception makes TryRead
            // report Damaged.
            if (n <= 0) throw new InvalidDataException("the picture data ends early");
            _left -= n;
            return n;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        private bool NextChunk()
        {
            Span<byte> header = stackalloc byte[8];
            if (!Skip(4) || !ReadFully(inner, header))
            {
                _ended = true;
                return false;
            }
            // IDAT chunks must follow one another, so the first chunk of another type ends the
            // picture data.
            if (BinaryPrimitives.ReadUInt32BigEndian(header[4..]) != Idat)
            {
                _ended = true;
                return false;
            }
            _left = BinaryPrimitives.ReadUInt32BigEndian(header);
            return true;
        }

        /// <summary>
        /// Reads and discards instead of seeking, so the source need not be seekable; 600 bytes
        /// take at least three reads.
        /// </summary>
        private bool Skip(long count)
        {
            Span<byte> scratch = stackalloc byte[256];
            while (count > 0)
            {
                var n = inner.Read(scratch[..(int)Math.Min(scratch.Length, count)]);
                if (n <= 0) return false;
                count -= n;
            }
            return true;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
