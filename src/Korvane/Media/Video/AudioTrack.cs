using System.Buffers.Binary;
using Korvane.Media.Ffmpeg;

namespace Korvane.Media.Video;

/// <summary>
/// The sound of a media input, decoded by ffmpeg into 16-bit stereo PCM and wrapped as a WAV file the
/// engine's audio can play. Bounded in length and bytes so a long stream cannot fill memory.
/// </summary>
internal static class AudioTrack
{
    private const int Rate = 44100, Channels = 2;
    private const int MaxSeconds = 30 * 60;
    private static readonly TimeSpan s_limit = TimeSpan.FromMinutes(2);

    /// <summary>WAV bytes of the input's sound, or null when there is none or it cannot be decoded.</summary>
    public static byte[]? DecodeWav(string input, CancellationToken cancel)
    {
        if (FfmpegTool.Ffmpeg is not { } ffmpeg) return null;
        string[] args =
        [
            "-hide_banner", "-nostdin", "-loglevel", "error", "-protocol_whitelist", FfmpegTool.ProtocolWhitelist,
            "-i", input, "-vn", "-sn", "-t", MaxSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-f", "s16le", "-ac", Channels.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-ar", Rate.ToString(System.Globalization.CultureInfo.InvariantCulture), "pipe:1",
        ];
        using var process = FfmpegProcess.Start(ffmpeg, args, out _);
        var pcm = process?.ReadAll((long)MaxSeconds * Rate * Channels * 2 + 4096, s_limit, cancel);
        return pcm is null || pcm.Length == 0 ? null : Wav(pcm);
    }

    internal static byte[] Wav(byte[] pcm)
    {
        var wav = new byte[44 + pcm.Length];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + pcm.Length);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], Rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], Rate * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], pcm.Length);
        pcm.CopyTo(s[44..]);
        return wav;
    }
}
