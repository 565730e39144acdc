using System.Buffers.Binary;

namespace Brenmark.Assets;

/// <summary>Reads what the engine needs from WAV and Ogg headers without decoding the sound.</summary>
internal static class AudioHeaderReader
{
    public static AudioFormat DetectFormat(ReadOnlySpan<byte> d)
    {
        if (d.Length >= 12 && d[..4].SequenceEqual("RIFF"u8) && d.Slice(8, 4).SequenceEqual("WAVE"u8)) return AudioFormat.Wav;
        if (d.Length >= 4 && d[..4].SequenceEqual("OggS"u8)) return AudioFormat.Ogg;
        if (d.Length >= 3 && d[..3].SequenceEqual("ID3"u8)) return AudioFormat.Mp3;
        // A bare MPEG audio frame: 11 sync bits, then a layer that is not "reserved".
        if (d.Length >= 2 && d[0] == 0xFF && (d[1] & 0xE0) == 0xE0 && (d[1] & 0x06) != 0) return AudioFormat.Mp3;
        return AudioFormat.Unknown;
    }

    /// <summary>Channels, rate and length of a RIFF WAVE file, or null when its header is broken.</summary>
    public static AudioClipInfo? ReadWav(ReadOnlySpan<byte> d)
    {
        if (DetectFormat(d) != AudioFormat.Wav) return null;
        int channels = 0, rate = 0, blockAlign = 0;
        long pos = 12;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice((int)pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(d[(int)(pos + 4)..]);
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > d.Length) return null;
                var fmt = d[(int)body..];
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (blockAlign == 0) blockAlign = channels * ((bits + 7) / 8);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels <= 0 || rate <= 0 || blockAlign <= 0) return null;
                // Writers that stream often leave the size unset (0 or all ones): count what is there.
                var available = d.Length - body;
                var bytes = size == 0 || size > available ? available : size;
                return new AudioClipInfo((float)((double)(bytes / blockAlign) / rate), channels, rate);
            }
            pos = body + size + (size & 1); // chunks are padded to an even length
        }
        return null;
    }

    /// <summary>Channels, rate and length of an Ogg Vorbis or Opus stream, or null when not recognised.</summary>
    public static AudioClipInfo? ReadOgg(ReadOnlySpan<byte> d)
    {
        // The first page carries the identification header as its only packet.
        if (d.Length < 28 || !d[..4].SequenceEqual("OggS"u8)) return null;
        int segments = d[26];
        var packet = 27 + segments;
        if (packet + 19 > d.Length) return null;
        var head = d[packet..];
        int channels, rate;
        long preSkip = 0;
        if (head[0] == 1 && head.Slice(1, 6).SequenceEqual("vorbis"u8) && head.Length >= 16)
        {
            channels = head[11];
            rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(head[12..]), int.MaxValue);
        }
        else if (head[..8].SequenceEqual("OpusHead"u8))
        {
            channels = head[9];
            preSkip = BinaryPrimitives.ReadUInt16LittleEndian(head[10..]);
            rate = 48000; // Opus granule positions always count 48 kHz samples
        }
        else
        {
            return null;
        }
        if (channels <= 0 || rate <= 0) return null;

        // The last page's granule position is the number of samples in the stream.
        for (var i = d.Length - 27; i >= 0; i--)
        {
            if (d[i] != (byte)'O' || !d.Slice(i, 4).SequenceEqual("OggS"u8)) continue;
            var granule = BinaryPrimitives.ReadInt64LittleEndian(d[(i + 6)..]);
            if (granule < 0) continue;
            var samples = Math.Max(0, granule - preSkip);
            return new AudioClipInfo((float)((double)samples / rate), channels, rate);
        }
        return new AudioClipInfo(0, channels, rate);
    }
}
