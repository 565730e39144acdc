/*
 * Builds small WAV, Ogg Vorbis and MP3 files in memory and checks the format, length, channels and
 * rate that AudioClip.FromBytes reads from them. Each builder writes just the header fields needed
 * and fills the audio itself with zeros, so the expected lengths follow from header arithmetic and
 * not from decoding. Broken headers must give no clip, while an MP3 without a readable frame still
 * gives one and is passed to the current engine's InfoReader for its details.
 */
using System.Buffers.Binary;
using System.Text;
using Brenmark.Assets;
using Brenmark.Loop;

namespace Brenmark.Tests.Assets;

public class AudioClipTests
{
    /// <summary>A RIFF WAVE file; extra chunks go between "fmt " and "data".</summary>
    private static byte[] Wav(int channels, int rate, int bits, int frames, uint? declaredDataSize = null, byte[]? extraChunk = null)
    {
        // Bytes per sample frame over all channels: stereo at 16 bits gives 2 * 16 / 8 = 4, so
        // 22050 frames take 88200 bytes, one second at 22050 Hz.
        var blockAlign = channels * bits / 8;
        var data = new byte[frames * blockAlign];
        using var m = new MemoryStream();
        var w = new BinaryWriter(m);
        // The RIFF size stays 0 in each file built here, and the valid ones must still load, so a
        // reader can't rely on it. BinaryWriter writes little-endian, as the format demands.
        w.Write("RIFF"u8); w.Write(0u); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16u); w.Write((ushort)1); w.Write((ushort)channels); w.Write(rate);
        w.Write(rate * blockAlign); w.Write((ushort)blockAlign); w.Write((ushort)bits);
        if (extraChunk is not null) w.Write(extraChunk);
        // The override changes only the size field; the real samples follow either way, so with
        // 0xFFFFFFFF the length has to come from the bytes present: 8000 frames at 8000 Hz is 1
        // second.
        w.Write("data"u8); w.Write(declaredDataSize ?? (uint)data.Length); w.Write(data);
        return m.ToArray();
    }

    // An odd-sized chunk is padded with one byte; a reader that forgets the pad misses "data".
    private static readonly byte[] OddListChunk = [.. "LIST"u8, 3, 0, 0, 0, 1, 2, 3, 0];

    public static TheoryData<byte[], float, int, int> Wavs() => new()
    {
        { Wav(2, 22050, 16, 22050), 1f, 2, 22050 },
        { Wav(1, 8000, 8, 2000), 0.25f, 1, 8000 },
        { Wav(1, 8000, 16, 4000, extraChunk: OddListChunk), 0.5f, 1, 8000 },
        { Wav(1, 8000, 16, 8000, declaredDataSize: 0xFFFFFFFF), 1f, 1, 8000 }, // streamed, size never filled in
    };

    [Theory]
    [MemberData(nameof(Wavs))]
    public void Wav_header_gives_length_channels_and_rate(byte[] wav, float seconds, int channels, int rate)
    {
        var clip = AudioClip.FromBytes("beep", wav)!;
        Assert.Equal(AudioFormat.Wav, clip.Format);
        Assert.Equal(seconds, clip.Length, 4);
        Assert.Equal((channels, rate), (clip.Channels, clip.Frequency));
        Assert.Same(wav, clip.Data);
    }

    public static TheoryData<byte[]> BrokenWavs()
    {
        // Offset 24 holds the sample rate: 12 bytes of RIFF header, 8 of chunk header, 2 of format
        // tag and 2 of channel count. A cut at 30 falls inside the "fmt " chunk, and one at 36
        // falls exactly after it.
        var good = Wav(1, 8000, 16, 100);
        var noRate = (byte[])good.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(noRate.AsSpan(24), 0);
        return new TheoryData<byte[]> { good[..30], noRate, good[..36] /* no data chunk */ };
    }

    [Theory]
    [MemberData(nameof(BrokenWavs))]
    public void Broken_wav_header_yields_no_clip(byte[] wav) => Assert.Null(AudioClip.FromBytes("bad", wav));

    [Fact]
    public void Ogg_vorbis_length_comes_from_the_last_granule_position()
    {
        // Lays out one page: a 27-byte header with the granule position at 6 and the segment count
        // at 26, then one length byte, then the packet. The packet must stay below 255 bytes,
        // since a segment of 255 means that the packet goes on.
        static byte[] Page(long granule, byte[] packet)
        {
            var page = new byte[27 + 1 + packet.Length];
            "OggS"u8.CopyTo(page);
            BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
            page[26] = 1;
            page[27] = (byte)packet.Length;
            packet.CopyTo(page, 28);
            return page;
        }
        // The identification packet: type 1, the name in bytes 1 to 6, a zero version, the channel
        // count at 11 and the sample rate at 12.
        var ident = new byte[30];
        ident[0] = 1;
        "vorbis"u8.CopyTo(ident.AsSpan(1));
        ident[11] = 2;
        BinaryPrimitives.WriteInt32LittleEndian(ident.AsSpan(12), 44100);
        // The last position counts all samples, so 88200 / 44100 gives 2 seconds; stopping at the
        // middle page would give 0.5.
        byte[] ogg = [.. Page(0, ident), .. Page(22050, new byte[10]), .. Page(88200, new byte[10])];

        var clip = AudioClip.FromBytes("music", ogg)!;
        Assert.Equal((AudioFormat.Ogg, 2, 44100), (clip.Format, clip.Channels, clip.Frequency));
        Assert.Equal(2f, clip.Length, 4);
    }

    /// <summary>Layer III frames of one header; optionally a Xing frame count in the first, and tags around.</summary>
    private static byte[] Mp3(byte[] header, int frameBytes, int frames, uint? xingFrames = null, int xingOffset = 36)
    {
        var body = new byte[frameBytes * frames];
        // Repeats the header at each frame start, so a reader that steps by the frame size finds
        // another valid header there.
        for (var f = 0; f < frames; f++) header.CopyTo(body, f * frameBytes);
        if (xingFrames is { } n)
        {
            "Xing"u8.CopyTo(body.AsSpan(xingOffset));
            // Flag 1 says that a frame count follows, and the count comes right after the flags.
            // Both are big-endian, unlike the fields of the WAV and Ogg builders.
            BinaryPrimitives.WriteUInt32BigEndian(body.AsSpan(xingOffset + 4), 1);
            BinaryPrimitives.WriteUInt32BigEndian(body.AsSpan(xingOffset + 8), n);
        }
        // The tag size is stored with seven bits per byte and leaves out the 10-byte tag header,
        // so audio starts at byte 30.
        byte[] id3 = [.. "ID3"u8, 3, 0, 0, 0, 0, 0, 20, .. new byte[20]]; // a 20-byte tag before the audio
        byte[] id3v1 = [.. "TAG"u8, .. new byte[125]];                   // and the old 128-byte tag after it
        return [.. id3, .. body, .. id3v1];
    }

    /// <summary>
    /// The first case lasts 100 * 417 * 8 / 128000, about 2.606 s. The second holds only 10 frames,
    /// about 0.26 s by bit rate, so 26.122 s can come only from the Xing count. The Xing offsets
    /// are the 4 header bytes plus the side information: 4 + 32 = 36 for MPEG 1 stereo and 4 + 9 =
    /// 13 for MPEG 2 mono.
    /// </summary>
    public static TheoryData<byte[], float, int, int> Mp3s() => new()
    {
        // MPEG 1, 128 kbit/s, 44.1 kHz, stereo: 417-byte frames of 1152 samples, constant rate.
        { Mp3([0xFF, 0xFB, 0x90, 0x00], 417, 100), 100 * 417 * 8 / 128000f, 2, 44100 },
        // The same stream saying in a Xing header that it has 1000 frames.
        { Mp3([0xFF, 0xFB, 0x90, 0x00], 417, 10, xingFrames: 1000), 1000 * 1152 / 44100f, 2, 44100 },
        // MPEG 2, 64 kbit/s, 22.05 kHz, mono: Xing after 9 bytes of side information, 576 samples a frame.
        { Mp3([0xFF, 0xF3, 0x80, 0xC0], 208, 10, xingFrames: 500, xingOffset: 13), 500 * 576 / 22050f, 1, 22050 },
    };

    [Theory]
    [MemberData(nameof(Mp3s))]
    public void Mp3_length_comes_from_the_frame_count_or_the_bit_rate(byte[] mp3, float seconds, int channels, int rate)
    {
        var clip = AudioClip.FromBytes("song", mp3)!;
        Assert.Equal(AudioFormat.Mp3, clip.Format);
        Assert.Equal(seconds, clip.Length, 3);
        Assert.Equal((channels, rate), (clip.Channels, clip.Frequency));
    }

    private sealed class FixedReader : IAudioInfoReader
    {
        public AudioClipInfo? TryRead(byte[] data, AudioFormat format) =>
            format == AudioFormat.Mp3 ? new AudioClipInfo(3.5f, 2, 48000) : null;
    }

    [Fact]
    public void Mp3_without_a_readable_frame_is_left_to_the_backend_reader()
    {
        // An empty tag with no audio after it: enough to recognise the format, but with nothing to
        // measure.
        byte[] mp3 = [.. "ID3"u8, 4, 0, 0, 0, 0, 0, 0];
        var unknown = AudioClip.FromBytes("a", mp3)!;
        Assert.Equal(AudioFormat.Mp3, unknown.Format);
        Assert.False(unknown.IsInfoKnown);

        // The engine created last is the current one, so the reader set below belongs to the inner
        // engine. Switching to the other must make the same bytes unknown again.
        using (var other = new TestEngine())
        using (new TestEngine())
        {
            AudioClip.InfoReader = new FixedReader(); // this engine's reader only
            var known = AudioClip.FromBytes("a", mp3)!;
            Assert.Equal((3.5f, 2, 48000), (known.Length, known.Channels, known.Frequency));
            other.Engine.MakeCurrent();
            Assert.False(AudioClip.FromBytes("a", mp3)!.IsInfoKnown);
        }
        Assert.Null(AudioClip.FromBytes("junk", Encoding.ASCII.GetBytes("plain text")));
    }
}
