using System.Buffers.Binary;
using System.Text;

namespace Brenmark.Tests.Assets;

[Collection(nameof(AudioClip))]
public class AudioClipTests
{
    /// <summary>A RIFF WAVE file; extra chunks go between "fmt " and "data".</summary>
    private static byte[] Wav(int channels, int rate, int bits, int frames, uint? declaredDataSize = null, byte[]? extraChunk = null)
    {
        var blockAlign = channels * bits / 8;
        var data = new byte[frames * blockAlign];
        using var m = new MemoryStream();
        var w = new BinaryWriter(m);
        w.Write("RIFF"u8); w.Write(0u); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16u); w.Write((ushort)1); w.Write((ushort)channels); w.Write(rate);
        w.Write(rate * blockAlign); w.Write((ushort)blockAlign); w.Write((ushort)bits);
        if (extraChunk is not null) w.Write(extraChunk);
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
        var ident = new byte[30];
        ident[0] = 1;
        "vorbis"u8.CopyTo(ident.AsSpan(1));
        ident[11] = 2;
        BinaryPrimitives.WriteInt32LittleEndian(ident.AsSpan(12), 44100);
        byte[] ogg = [.. Page(0, ident), .. Page(22050, new byte[10]), .. Page(88200, new byte[10])];

        var clip = AudioClip.FromBytes("music", ogg)!;
        Assert.Equal((AudioFormat.Ogg, 2, 44100), (clip.Format, clip.Channels, clip.Frequency));
        Assert.Equal(2f, clip.Length, 4);
    }

    private sealed class FixedReader : IAudioInfoReader
    {
        public AudioClipInfo? TryRead(byte[] data, AudioFormat format) =>
            format == AudioFormat.Mp3 ? new AudioClipInfo(3.5f, 2, 48000) : null;
    }

    [Fact]
    public void Mp3_info_is_left_to_the_backend_reader()
    {
        byte[] mp3 = [.. "ID3"u8, 4, 0, 0, 0, 0, 0, 0];
        var unknown = AudioClip.FromBytes("a", mp3)!;
        Assert.Equal(AudioFormat.Mp3, unknown.Format);
        Assert.False(unknown.IsInfoKnown);

        AudioClip.InfoReader = new FixedReader();
        try
        {
            var known = AudioClip.FromBytes("a", mp3)!;
            Assert.Equal((3.5f, 2, 48000), (known.Length, known.Channels, known.Frequency));
        }
        finally
        {
            AudioClip.InfoReader = null;
        }
        Assert.Null(AudioClip.FromBytes("junk", Encoding.ASCII.GetBytes("plain text")));
    }
}
