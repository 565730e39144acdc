namespace Brenmark.Raylib.Audio;

/// <summary>
/// One playing clip with the controls an audio source needs. Time is in seconds from the clip's start;
/// a looping voice wraps, a voice that reaches the end stops and goes back to 0.
/// </summary>
public abstract class AudioVoice : IDisposable
{
    private float _volume = 1;

    /// <summary>Length of the clip in seconds (0 when unknown).</summary>
    public abstract float Length { get; }
    public bool Loop { get; set; }
    public bool IsPlaying { get; protected set; }
    public bool IsPaused { get; protected set; }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0, 1); ApplyVolume(_volume); }
    }

    public abstract float Time { get; set; }

    public abstract void Play();
    public abstract void Pause();
    public abstract void Resume();
    public abstract void Stop();

    /// <summary>Advances the voice by a frame (feeds the stream, or moves the silent clock).</summary>
    public abstract void Update(float deltaSeconds);

    protected abstract void ApplyVolume(float volume);

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
