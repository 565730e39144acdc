using System.Buffers.Binary;

namespace Brenmark.Assets;

/// <summary>
/// Length, channels and rate of an MPEG Layer III stream from its first frame: the frame count of a
/// Xing/Info or VBRI header when there is one, else the constant bit rate over the audio bytes.
/// Other layers are left to the audio backend's reader.
/// </summary>
internal static class Mp3HeaderReader
{
    private static readonly int[] s_bitratesV1 = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
    private static readonly int[] s_bitratesV2 = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];
    private static readonly int[] s_ratesV1 = [44100, 48000, 32000];

    public static AudioClipInfo? Read(ReadOnlySpan<byte> d)
    {
        var start = SkipId3v2(d);
        var frame = FindFrame(d, start);
        if (frame < 0) return null;

        var h = d[frame..];
        var versionBits = (h[1] >> 3) & 3; // 3 = MPEG 1, 2 = MPEG 2, 0 = MPEG 2.5
        var mpeg1 = versionBits == 3;
        var rate = s_ratesV1[(h[2] >> 2) & 3] >> (mpeg1 ? 0 : versionBits == 2 ? 1 : 2);
        var kbps = (mpeg1 ? s_bitratesV1 : s_bitratesV2)[(h[2] >> 4) & 15];
        var mono = (h[3] >> 6) == 3;
        var channels = mono ? 1 : 2;
        var samplesPerFrame = mpeg1 ? 1152 : 576;

        var sideInfo = mpeg1 ? (mono ? 17 : 32) : (mono ? 9 : 17);
        var frames = XingFrames(h, 4 + sideInfo) ?? VbriFrames(h);
        double seconds;
        if (frames is { } count)
        {
            seconds = (double)count * samplesPerFrame / rate;
        }
        else
        {
            var end = d.Length >= 128 && d[^128..^125].SequenceEqual("TAG"u8) ? d.Length - 128 : d.Length;
            seconds = (double)(end - frame) * 8 / (kbps * 1000.0);
        }
        return new AudioClipInfo((float)seconds, channels, rate);
    }

    private static int SkipId3v2(ReadOnlySpan<byte> d)
    {
        if (d.Length < 10 || !d[..3].SequenceEqual("ID3"u8)) return 0;
        // The tag size is "synchsafe": four 7-bit groups.
        var size = (d[6] & 0x7F) << 21 | (d[7] & 0x7F) << 14 | (d[8] & 0x7F) << 7 | (d[9] & 0x7F);
        var footer = (d[5] & 0x10) != 0 ? 10 : 0;
        return (int)Math.Min(d.Length, 10L + size + footer);
    }

    /// <summary>The first valid Layer III frame header at or after <paramref name="from"/> (a few KB at most), or -1.</summary>
    private static int FindFrame(ReadOnlySpan<byte> d, int from)
    {
        var limit = Math.Min(d.Length - 4, from + 64 * 1024);
        for (var i = from; i <= limit; i++)
        {
            if (d[i] != 0xFF || (d[i + 1] & 0xE0) != 0xE0) continue;
            var version = (d[i + 1] >> 3) & 3;
            var layer = (d[i + 1] >> 1) & 3;
            var bitrate = (d[i + 2] >> 4) & 15;
            var rate = (d[i + 2] >> 2) & 3;
            if (version == 1 || layer != 1 || bitrate is 0 or 15 || rate == 3) continue;
            return i;
        }
        return -1;
    }

    private static long? XingFrames(ReadOnlySpan<byte> frame, int offset)
    {
        if (frame.Length < offset + 12) return null;
        var tag = frame.Slice(offset, 4);
        if (!tag.SequenceEqual("Xing"u8) && !tag.SequenceEqual("Info"u8)) return null;
        var flags = BinaryPrimitives.ReadUInt32BigEndian(frame[(offset + 4)..]);
        return (flags & 1) != 0 ? BinaryPrimitives.ReadUInt32BigEndian(frame[(offset + 8)..]) : null;
    }

    private static long? VbriFrames(ReadOnlySpan<byte> frame)
    {
        const int offset = 4 + 32; // always after 32 bytes, whatever the version and channels
        if (frame.Length < offset + 18 || !frame.Slice(offset, 4).SequenceEqual("VBRI"u8)) return null;
        return BinaryPrimitives.ReadUInt32BigEndian(frame[(offset + 14)..]);
    }
}
