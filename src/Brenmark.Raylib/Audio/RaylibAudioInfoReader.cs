using Rl = Raylib_cs;

using Brenmark.Assets;

namespace Brenmark.Raylib.Audio;

/// <summary>Clip facts the engine cannot read from headers (MP3 above all), by decoding the clip once.</summary>
public sealed class RaylibAudioInfoReader : IAudioInfoReader
{
    public AudioClipInfo? TryRead(byte[] data, AudioFormat format)
    {
        var type = AudioFileType.Detect(data);
        if (type is null) return null;
        var wave = Rl.Raylib.LoadWaveFromMemory(type, data);
        if (!Rl.Raylib.IsWaveValid(wave)) return null;
        try
        {
            if (wave.SampleRate == 0) return null;
            return new AudioClipInfo((float)wave.SampleCount / wave.SampleRate, (int)wave.Channels, (int)wave.SampleRate);
        }
        finally
        {
            Rl.Raylib.UnloadWave(wave);
        }
    }
}
