using System.Runtime.CompilerServices;
using Brenmark.Context;
using Brenmark.Logging;
using Brenmark.Scenes;

namespace Brenmark.Assets;

/// <summary>
/// A sound kept as its file bytes (WAV, OGG or MP3); the audio backend decodes it when played. Length,
/// channels and frequency are read from the bytes where the engine can (WAV, Ogg Vorbis/Opus, MP3 Layer III),
/// otherwise by the registered <see cref="InfoReader"/>, and stay 0 while unknown.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private AudioClip(string name, byte[] data, AudioFormat format, AudioClipInfo? info)
    {
        Name = name;
        Data = data;
        Format = format;
        if (info is { } known) SetInfo(known);
    }

    private static readonly EngineLocal<StrongBox<IAudioInfoReader?>> s_infoReader = new(() => new());

    /// <summary>
    /// Reader for formats the engine does not parse, may be null. The audio backend sets one as it starts,
    /// for every engine; one set while an engine runs is that engine's alone.
    /// </summary>
    public static IAudioInfoReader? InfoReader
    {
        get => s_infoReader.OfEngine?.Value ?? s_infoReader.Process.Value;
        set => s_infoReader.Current.Value = value;
    }

    public byte[] Data { get; }
    public AudioFormat Format { get; }

    /// <summary>Length in seconds, 0 while unknown.</summary>
    public float Length { get; private set; }
    public int Channels { get; private set; }
    public int Frequency { get; private set; }
    public int Samples => (int)Math.Round(Length * Frequency);
    public bool IsInfoKnown => Frequency > 0;

    /// <summary>Lets a backend fill in what it learned when it decoded the clip.</summary>
    public void SetInfo(AudioClipInfo info)
    {
        if (info.Length < 0 || info.Channels < 0 || info.Frequency < 0) return;
        Length = info.Length;
        Channels = info.Channels;
        Frequency = info.Frequency;
    }

    /// <summary>
    /// A clip from file bytes. The format is found from the bytes themselves when not given. Returns null
    /// when the bytes are empty, of no known format, or a WAV file whose header is broken.
    /// </summary>
    public static AudioClip? FromBytes(string name, byte[]? data, AudioFormat format = AudioFormat.Unknown)
    {
        if (data is null || data.Length == 0) return null;
        if (format == AudioFormat.Unknown) format = AudioHeaderReader.DetectFormat(data);
        AudioClipInfo? info = format switch
        {
            AudioFormat.Wav => AudioHeaderReader.ReadWav(data),
            AudioFormat.Ogg => AudioHeaderReader.ReadOgg(data),
            AudioFormat.Mp3 => Mp3HeaderReader.Read(data),
            _ => null,
        };
        if (format == AudioFormat.Unknown || (format == AudioFormat.Wav && info is null)) return null;
        info ??= TryReader(data, format);
        return new AudioClip(name, data, format, info);
    }

    /// <summary>The format named by a file extension ("wav", ".ogg", "MP3"), or Unknown.</summary>
    public static AudioFormat FormatFromExtension(string? extension) =>
        (extension ?? "").TrimStart('.').ToLowerInvariant() switch
        {
            "wav" or "wave" => AudioFormat.Wav,
            "ogg" or "oga" or "opus" => AudioFormat.Ogg,
            "mp3" => AudioFormat.Mp3,
            _ => AudioFormat.Unknown,
        };

    private static AudioClipInfo? TryReader(byte[] data, AudioFormat format)
    {
        try
        {
            return InfoReader?.TryRead(data, format);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("AudioClip info reader failed: " + e.Message);
            return null;
        }
    }
}
