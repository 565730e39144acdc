using Brenmark.Timing;

namespace Brenmark.Audio;

/// <summary>A voice with no device behind it: it keeps time exactly as a playing voice would.</summary>
public sealed class SilentAudioVoice(float length) : IAudioVoice
{
    private float _time;
    private float _volume = 1;

    public float Length { get; } = Math.Max(0, length);
    public bool Loop { get; set; }
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0, 1);
    }

    public float Time
    {
        get => _time;
        set => _time = Math.Clamp(value, 0, Length);
    }

    public void Play()
    {
        _time = 0;
        IsPlaying = true;
        IsPaused = false;
    }

    public void Pause()
    {
        if (IsPlaying) IsPaused = true;
    }

    public void Resume() => IsPaused = false;

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        _time = 0;
    }

    /// <summary>Moves the clock on by a frame's real time.</summary>
    public void Advance(float seconds)
    {
        if (!IsPlaying || IsPaused || seconds <= 0) return;
        _time += seconds;
        if (_time < Length) return;
        if (Loop && Length > 0) _time %= Length;
        else Stop();
    }

    public void Dispose() => Stop();
}
