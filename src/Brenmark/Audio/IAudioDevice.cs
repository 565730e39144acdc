using Brenmark.Assets;
using Brenmark.Loop;

namespace Brenmark.Audio;

/// <summary>
/// The sound output a backend offers. Audio sources reach it through <see cref="Engine.Audio"/>; the
/// window backend supplies the real one.
/// </summary>
public interface IAudioDevice
{
    /// <summary>False when the device could not be opened (its voices then keep time silently).</summary>
    bool IsAvailable { get; }

    /// <summary>0..1, applied over every source.</summary>
    float MasterVolume { get; set; }

    /// <summary>A voice for the clip, kept up to date by the device every frame; null when the clip cannot be decoded.</summary>
    IAudioVoice? CreateVoice(AudioClip clip);

    /// <summary>Plays the clip once at the volume, overlapping everything else that plays.</summary>
    void PlayOneShot(AudioClip clip, float volume);
}
