using System.Runtime.CompilerServices;
using Brenmark.Audio;
using Brenmark.Logging;
using Rl = Raylib_cs;

namespace Brenmark.Raylib.Audio;

/// <summary>
/// The audio device, or a silent stand-in when there is none: voices on it keep time the same way, so
/// what scripts observe does not depend on the machine having speakers. Also plays one-shot clips that
/// overlap whatever else is playing. Main thread only.
/// </summary>
public sealed unsafe class AudioOutput : IDisposable
{
    private readonly List<IAudioVoice> _voices = [];
    private readonly ConditionalWeakTable<byte[], SoundBox> _sounds = new();
    private readonly List<SoundBox> _soundList = [];
    private readonly List<Rl.Sound> _aliases = [];
    private bool _disposed;

    private AudioOutput(bool device) => HasDevice = device;

    /// <summary>True when sound really goes out; false for the silent stand-in.</summary>
    public bool HasDevice { get; }

    /// <summary>Opens the default device, falling back to silence (with one log line) when there is none.</summary>
    public static AudioOutput Open()
    {
        Platform.NativeLogRouting.Route();
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        Rl.Raylib.InitAudioDevice();
        if (Rl.Raylib.IsAudioDeviceReady()) return new AudioOutput(true);
        Log.Warning("no audio device; sound is silent");
        return new AudioOutput(false);
    }

    /// <summary>A silent output regardless of the machine (headless runs, tests).</summary>
    public static AudioOutput Silent() => new(false);

    /// <summary>A voice for a WAV, OGG or MP3 clip; null (with a log line) when the bytes do not decode.</summary>
    public IAudioVoice? CreateVoice(byte[] data, string name = "")
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        IAudioVoice? voice = HasDevice ? DeviceVoice.Open(data) : SilentFor(data);
        if (voice is null)
        {
            Log.Warning("audio clip cannot be decoded: " + name);
            return null;
        }
        _voices.Add(voice);
        return voice;
    }

    /// <summary>Forgets a voice and frees it.</summary>
    public void Release(IAudioVoice voice)
    {
        if (_voices.Remove(voice)) voice.Dispose();
    }

    /// <summary>Plays a clip once at the volume, over whatever else plays; another call overlaps it.</summary>
    public void PlayOneShot(byte[] data, float volume)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!HasDevice) return;
        if (!_sounds.TryGetValue(data, out var box))
        {
            box = new SoundBox(LoadSound(data));
            _sounds.Add(data, box);
            _soundList.Add(box);
        }
        if (box.Sound.FrameCount == 0) return;
        var sound = box.Sound;
        if (Rl.Raylib.IsSoundPlaying(sound))
        {
            sound = Rl.Raylib.LoadSoundAlias(box.Sound);
            _aliases.Add(sound);
        }
        Rl.Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0, 1));
        Rl.Raylib.PlaySound(sound);
    }

    /// <summary>Advances every voice by a frame and lets finished one-shot copies go.</summary>
    public void Update(float deltaSeconds)
    {
        if (_disposed) return;
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            switch (_voices[i])
            {
                case DeviceVoice { IsDisposed: true }:
                    _voices.RemoveAt(i);
                    break;
                case DeviceVoice d:
                    d.Update();
                    break;
                case SilentAudioVoice s:
                    s.Advance(deltaSeconds);
                    break;
            }
        }
        for (var i = _aliases.Count - 1; i >= 0; i--)
        {
            if (Rl.Raylib.IsSoundPlaying(_aliases[i])) continue;
            Rl.Raylib.UnloadSoundAlias(_aliases[i]);
            _aliases.RemoveAt(i);
        }
    }

    private static SilentAudioVoice? SilentFor(byte[] data)
    {
        // decoding needs no device; it tells how long the clip is
        var length = DecodedLength(data);
        return length is null ? null : new SilentAudioVoice(length.Value);
    }

    internal static float? DecodedLength(byte[] data)
    {
        var wave = LoadWave(data);
        if (!Rl.Raylib.IsWaveValid(wave)) return null;
        var seconds = wave.SampleRate == 0 ? 0 : (float)wave.SampleCount / wave.SampleRate;
        Rl.Raylib.UnloadWave(wave);
        return seconds;
    }

    private static Rl.Sound LoadSound(byte[] data)
    {
        var wave = LoadWave(data);
        if (!Rl.Raylib.IsWaveValid(wave)) return default;
        var sound = Rl.Raylib.LoadSoundFromWave(wave);
        Rl.Raylib.UnloadWave(wave);
        return sound;
    }

    private static Rl.Wave LoadWave(byte[] data)
    {
        var type = AudioFileType.Detect(data);
        if (type is null) return default;
        return Rl.Raylib.LoadWaveFromMemory(type, data);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var v in _voices) v.Dispose();
        _voices.Clear();
        foreach (var a in _aliases) Rl.Raylib.UnloadSoundAlias(a);
        _aliases.Clear();
        foreach (var s in _soundList) if (s.Sound.FrameCount != 0) Rl.Raylib.UnloadSound(s.Sound);
        _soundList.Clear();
        if (HasDevice) Rl.Raylib.CloseAudioDevice();
    }

    private sealed class SoundBox(Rl.Sound sound)
    {
        public Rl.Sound Sound { get; } = sound;
    }
}
