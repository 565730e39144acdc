namespace Brenmark.Assets;

/// <summary>
/// Reads a clip's length, channels and rate from its bytes for formats the engine does not parse itself
/// (MPEG layers other than III, unusual Ogg streams). The window's audio backend registers one with <see cref="AudioClip.InfoReader"/>.
/// </summary>
public interface IAudioInfoReader
{
    AudioClipInfo? TryRead(byte[] data, AudioFormat format);
}
