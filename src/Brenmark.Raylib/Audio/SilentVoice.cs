/*
 * Simulates playback with a clock: Update adds frame time while the voice is playing and not
 * paused, and at the end either wraps or stops. Play restarts from 0, whereas Resume continues
 * from the time kept by Pause.
 */
namespace Brenmark.Raylib.Audio;

/// <summary>A voice with no device behind it: it keeps time exactly as a playing voice would.</summary>
public sealed class SilentVoice(float length) : AudioVoice
{
    private float _time;

    public override float Length { get; } = Math.Max(0, length);

    public override float Time
    {
        get => _time;
        set => _time = Math.Clamp(value, 0, Length);
    }

    public override void Play()
    {
        _time = 0;
        IsPlaying = true;
        IsPaused = false;
    }

    public override void Pause()
    {
        if (IsPlaying) IsPaused = true;
    }

    public override void Resume() => IsPaused = false;

    public override void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        _time = 0;
    }

    public override void Update(float deltaSeconds)
    {
        if (!IsPlaying || IsPaused || deltaSeconds <= 0) return;
        _time += deltaSeconds;
        if (_time < Length) return;
        // The remainder keeps the overshoot: on a 2 s loop, 2.25 becomes 0.25. A zero length stops
        // instead, as its remainder would be NaN.
        if (Loop && Length > 0) _time %= Length;
        else Stop();
    }

    protected override void ApplyVolume(float volume) { }
}
