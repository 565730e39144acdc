namespace Brenmark.Raylib.Audio;

/// <summary>Tells WAV, OGG and MP3 apart by their first bytes (the decoders want the file type).</summary>
public static class AudioFileType
{
    /// <summary>".wav", ".ogg" or ".mp3"; null when the bytes are none of them.</summary>
    public static string? Detect(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data[8..12].SequenceEqual("WAVE"u8)) return ".wav";
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8)) return ".ogg";
        if (data.Length >= 3 && data[..3].SequenceEqual("ID3"u8)) return ".mp3";
        // a bare MPEG audio frame: 11 sync bits, layer III
        if (data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0 && (data[1] & 0x06) == 0x02) return ".mp3";
        return null;
    }
}
