using System.Runtime.InteropServices;
using Brenmark.Audio;
using Brenmark.Timing;
using Rl = Raylib_cs;

namespace Brenmark.Raylib.Audio;

/// <summary>A clip streamed to the audio device. The decoders read the encoded bytes while playing, so
/// the voice keeps its own native copy of them until it is disposed.</summary>
public sealed unsafe class DeviceVoice : IAudioVoice
{
    private Rl.Music _music;
    private byte* _data;
    private bool _disposed;
    private float _volume = 1;

    private DeviceVoice(Rl.Music music, byte* data)
    {
        _music = music;
        _data = data;
        Length = Rl.Raylib.GetMusicTimeLength(music);
    }

    public float Length { get; }
    public bool Loop { get; set; }
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    internal bool IsDisposed => _disposed;

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0, 1);
            if (!_disposed) Rl.Raylib.SetMusicVolume(_music, _volume);
        }
    }

    /// <summary>Opens the clip on the device; null when the bytes cannot be decoded.</summary>
    public static DeviceVoice? Open(byte[] data)
    {
        var type = AudioFileType.Detect(data);
        if (type is null) return null;
        var copy = (byte*)NativeMemory.Alloc((nuint)data.Length);
        data.AsSpan().CopyTo(new Span<byte>(copy, data.Length));
        var ext = stackalloc sbyte[8];
        for (var i = 0; i < type.Length; i++) ext[i] = (sbyte)type[i];
        ext[type.Length] = 0;
        var music = Rl.Raylib.LoadMusicStreamFromMemory(ext, copy, data.Length);
        if (!Rl.Raylib.IsMusicValid(music))
        {
            NativeMemory.Free(copy);
            return null;
        }
        music.Looping = false; // we loop ourselves, so a non-looping voice can report its end
        return new DeviceVoice(music, copy);
    }

    public float Time
    {
        get => IsPlaying ? Rl.Raylib.GetMusicTimePlayed(_music) : 0;
        set
        {
            if (_disposed) return;
            Rl.Raylib.SeekMusicStream(_music, Math.Clamp(value, 0, Math.Max(0, Length - 0.001f)));
        }
    }

    public void Play()
    {
        if (_disposed) return;
        Rl.Raylib.StopMusicStream(_music);
        Rl.Raylib.PlayMusicStream(_music);
        IsPlaying = true;
        IsPaused = false;
    }

    public void Pause()
    {
        if (_disposed || !IsPlaying) return;
        Rl.Raylib.PauseMusicStream(_music);
        IsPaused = true;
    }

    public void Resume()
    {
        if (_disposed || !IsPaused) return;
        Rl.Raylib.ResumeMusicStream(_music);
        IsPaused = false;
    }

    public void Stop()
    {
        if (_disposed) return;
        Rl.Raylib.StopMusicStream(_music);
        IsPlaying = false;
        IsPaused = false;
    }

    /// <summary>Feeds the stream; called by the output once per frame.</summary>
    public void Update()
    {
        if (_disposed || !IsPlaying || IsPaused) return;
        Rl.Raylib.UpdateMusicStream(_music);
        if (Rl.Raylib.IsMusicStreamPlaying(_music)) return;
        // the stream ran out
        if (Loop) Rl.Raylib.PlayMusicStream(_music);
        else Stop();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Rl.Raylib.UnloadMusicStream(_music);
        NativeMemory.Free(_data);
        _data = null;
        IsPlaying = false;
    }
}
