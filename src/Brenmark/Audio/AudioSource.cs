using Brenmark.Assets;
using Brenmark.Context;
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Brenmark.Timing;

namespace Brenmark.Audio;

/// <summary>
/// Plays one clip at a time (the background track), plus one-shots that overlap it. Without an audio
/// device (headless, or no sound hardware) it keeps time as if it were playing, so scripts see the same.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private IAudioVoice? _voice;
    private SilentAudioVoice? _ownClock;
    private bool _loop;
    private float _volume = 1;
    private bool _mute;

    /// <summary>The clip to play; changing it stops the one playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            DropVoice();
            _clip = value;
        }
    }

    public bool Loop
    {
        get => _loop;
        set { _loop = value; if (_voice is not null) _voice.Loop = value; }
    }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0, 1); ApplyVolume(); }
    }

    public bool Mute
    {
        get => _mute;
        set { _mute = value; ApplyVolume(); }
    }

    public bool PlayOnAwake { get; set; } = true;

    public bool IsPlaying => _voice is { IsPlaying: true, IsPaused: false };

    /// <summary>Playing position in seconds.</summary>
    public float Time
    {
        get => _voice?.Time ?? 0;
        set { if (Voice() is { } v) v.Time = Math.Max(0, value); }
    }

    public void Play()
    {
        if (Voice() is not { } v) return;
        v.Loop = _loop;
        v.Play();
    }

    public void Pause() => _voice?.Pause();

    public void UnPause() => _voice?.Resume();

    public void Stop() => _voice?.Stop();

    /// <summary>Plays a clip once over whatever this source plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1)
    {
        if (clip is null || clip.IsDestroyed || _mute) return;
        (EngineContext.OfThread as IAudioContext)?.Audio?.PlayOneShot(clip, Math.Clamp(_volume * volumeScale, 0, 1));
    }

    /// <summary>Plays a clip once, independent of any source, so effects overlap the music and each other.</summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1)
    {
        if (clip is null || clip.IsDestroyed) return;
        (EngineContext.OfThread as IAudioContext)?.Audio?.PlayOneShot(clip, Math.Clamp(volume, 0, 1));
    }

    protected override void Start()
    {
        if (PlayOnAwake && _clip is not null && _voice is null) Play();
    }

    protected override void Update()
    {
        // the device advances its own voices; ours only when there is none
        _ownClock?.Advance(Brenmark.Timing.Time.UnscaledDeltaTime);
    }

    protected override void OnDestroy() => DropVoice();

    private IAudioVoice? Voice()
    {
        if (_voice is not null) return _voice;
        if (_clip is null || _clip.IsDestroyed) return null;
        var device = (EngineContext.OfThread as IAudioContext)?.Audio;
        _voice = device?.CreateVoice(_clip);
        if (_voice is null)
        {
            _ownClock = new SilentAudioVoice(_clip.Length);
            _voice = _ownClock;
        }
        ApplyVolume();
        return _voice;
    }

    private void ApplyVolume()
    {
        if (_voice is not null) _voice.Volume = _mute ? 0 : _volume;
    }

    private void DropVoice()
    {
        _voice?.Dispose();
        _voice = null;
        _ownClock = null;
    }
}
