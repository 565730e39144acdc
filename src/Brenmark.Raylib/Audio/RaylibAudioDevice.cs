using Rl = Raylib_cs;

using Brenmark.Assets;
using Brenmark.Audio;

namespace Brenmark.Raylib.Audio;

/// <summary>The engine's audio device on raylib: the output (real or silent) and the master volume.</summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private float _master = 1;

    public RaylibAudioDevice(AudioOutput output)
    {
        Output = output;
        AudioClip.InfoReader ??= new RaylibAudioInfoReader();
    }

    public AudioOutput Output { get; }

    public bool IsAvailable => Output.HasDevice;

    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = Math.Clamp(value, 0, 1);
            if (Output.HasDevice) Rl.Raylib.SetMasterVolume(_master);
        }
    }

    /// <summary>A device voice; null without a device, so the source keeps its own silent time.</summary>
    public IAudioVoice? CreateVoice(AudioClip clip) =>
        Output.HasDevice && !clip.IsDestroyed ? Output.CreateVoice(clip.Data, clip.Name) : null;

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (!clip.IsDestroyed) Output.PlayOneShot(clip.Data, volume);
    }

    public void Dispose() => Output.Dispose();
}
