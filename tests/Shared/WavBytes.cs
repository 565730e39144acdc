using System.Buffers.Binary;

namespace TestSupport;

/// <summary>Mono 16-bit PCM WAV files made in memory. Shared by the test projects.</summary>
public static class WavBytes
{
    /// <summary>A clip of the given length; <paramref name="sample"/> gives frame i (silence without it).</summary>
    public static byte[] Mono16(float seconds, int rate, Func<int, short>? sample = null)
    {
        var frames = (int)(seconds * rate);
        var bytes = new byte[44 + frames * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + frames * 2);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], frames * 2);
        if (sample is not null)
            for (var i = 0; i < frames; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], sample(i));
        return bytes;
    }
}
