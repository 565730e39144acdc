using Brenmark.Timing;

namespace Brenmark.Audio;

/// <summary>
/// One clip being played, with the controls an audio source needs. Time is in seconds from the clip's
/// start; a looping voice wraps, a voice that reaches its end stops and goes back to 0.
/// </summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Length of the clip in seconds (0 when unknown).</summary>
    float Length { get; }
    bool Loop { get; set; }
    bool IsPlaying { get; }
    bool IsPaused { get; }
    /// <summary>0..1.</summary>
    float Volume { get; set; }
    float Time { get; set; }
    void Play();
    void Pause();
    void Resume();
    void Stop();
}
