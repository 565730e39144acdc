using Brenmark.Assets;
using Brenmark.Audio;
using Brenmark.Logging;
using Brenmark.Scenes;
using Brenmark.Timing;
using Korvane.Media.Ffmpeg;

namespace Korvane.Media.Video;

/// <summary>
/// Plays a video file or URL with the system's ffmpeg: pictures are piped as raw RGBA into
/// <see cref="CurrentTexture"/> (shown by a <see cref="MediaDisplay"/>), sound goes through an
/// <see cref="AudioSource"/> on the same object when the media has any. Playback follows the engine's
/// unscaled clock, so a driven clock drives it too. Events reach <see cref="Events"/> on the main thread.
/// </summary>
public sealed partial class MediaPlayer : Behaviour, IMediaControl, IMediaInfo
{
    private const int MaxWidth = 1280;
    private const double MaxRate = 30, DefaultRate = 25;
    private const int QueuedFrames = 4;

    private string? _input;
    private Task<Opened>? _opening;
    private CancellationTokenSource? _openingStop;
    private MediaInfo? _info;
    private FramePipe? _pipe;
    private bool _pipeFailureTold;
    private Texture2D? _texture;
    private AudioSource? _audio;
    private AudioClip? _clip;
    private double _time;
    private double _rate = DefaultRate;
    private bool _playing;
    private bool _wantPlay;
    private bool _needFrame;
    private bool _finished;

    private sealed record Opened(MediaInfo? Info, byte[]? Wav, string? Error);

    /// <summary>The path or URL last given to <see cref="OpenMedia"/>.</summary>
    public string? MediaPath { get; private set; }

    /// <summary>The playback controls (this player).</summary>
    public IMediaControl Control => this;

    /// <summary>What is known about the open media (this player).</summary>
    public IMediaInfo Info => this;

    /// <summary>Ready, started, first picture, finished and error reports.</summary>
    public MediaPlayerEvent Events { get; } = new();

    /// <summary>The picture being shown; null until the first picture of a video.</summary>
    public Texture2D? CurrentTexture => _texture is { IsDestroyed: false } t ? t : null;

    /// <summary>How many seeks were made since the media was opened (rewinds included).</summary>
    internal int SeekCount { get; private set; }

    /// <summary>True while the media is being read, before it can play.</summary>
    public bool IsOpening => _opening is not null;

    /// <summary>
    /// Opens an absolute path or an http, https or file URL, closing what was open. Reading the media
    /// happens off the main thread; with <paramref name="autoStart"/> it plays as soon as it can.
    /// False (and an error event) when the path is not acceptable or ffmpeg is missing.
    /// </summary>
    public bool OpenMedia(string path, bool autoStart = true)
    {
        CloseMedia();
        MediaPath = path;
        var input = MediaSource.ToInput(path);
        if (input is null) return Fail("not an absolute path or URL: " + path, MediaErrorCode.LoadFailed);
        if (!FfmpegTool.IsAvailable) return Fail("ffmpeg is not installed; cannot open " + path, MediaErrorCode.LoadFailed);
        _input = input;
        _wantPlay = autoStart;
        _openingStop = new CancellationTokenSource();
        var cancel = _openingStop.Token;
        _opening = Task.Run(() =>
        {
            var info = MediaProbe.Probe(input, cancel, out var error);
            if (info is null) return new Opened(null, null, error);
            return new Opened(info, info.HasAudio ? AudioTrack.DecodeWav(input, cancel) : null, null);
        });
        return true;
    }

    /// <summary>Stops playback, ends decoding and forgets the media.</summary>
    public void CloseMedia()
    {
        // a read still running is stopped (its ffprobe or ffmpeg killed) and its result ignored
        _openingStop?.Cancel(); // not disposed: the read may still look at its token
        _openingStop = null;
        _opening = null;
        _pipe?.Dispose();
        _pipe = null;
        _info = null;
        _input = null;
        _playing = _wantPlay = _needFrame = _finished = false;
        _time = 0;
        SeekCount = 0;
        _audio?.Stop();
        if (_audio is { IsDestroyed: false }) _audio.Clip = null;
        if (_clip is not null) EngineObject.Destroy(_clip);
        _clip = null;
        if (_texture is not null) EngineObject.Destroy(_texture);
        _texture = null;
    }

    public void Play()
    {
        if (_info is null)
        {
            if (_opening is not null) _wantPlay = true;
            return;
        }
        if (_finished || (Duration > 0 && _time >= Duration)) Seek(0);
        _playing = true;
        _finished = false;
        if (_audio is { IsDestroyed: false } a && _clip is not null)
        {
            a.Play();
            a.Time = (float)_time;
        }
        Events.Invoke(this, MediaPlayerEventType.Started, MediaErrorCode.None);
    }

    public void Pause()
    {
        _wantPlay = false;
        _playing = false;
        if (_audio is { IsDestroyed: false } a) a.Pause();
    }

    public void Rewind() => Seek(0);

    public void Seek(double timeMs)
    {
        if (_info is null || double.IsNaN(timeMs)) return;
        var t = Math.Max(0, timeMs / 1000);
        if (Duration > 0) t = Math.Min(t, Duration);
        _time = t;
        _finished = false;
        SeekCount++;
        if (_info.HasVideo) StartPictures(t);
        if (_audio is { IsDestroyed: false } a && _clip is not null) a.Time = (float)t;
    }

    public bool IsPlaying() => _playing;

    public double GetCurrentTimeMs() => _time * 1000;

    public double GetDurationMs() => Duration * 1000;

    public int GetVideoWidth() => _info?.Width ?? 0;

    public int GetVideoHeight() => _info?.Height ?? 0;

    public bool HasAudio() => _info?.HasAudio ?? false;

    private double Duration => _info?.DurationSeconds ?? 0;

    protected override void Update()
    {
        var justOpened = false;
        if (_opening is { IsCompleted: true } opening)
        {
            _opening = null;
            _openingStop = null;
            Ready(opening.Result);
            justOpened = true;
        }
        if (_info is null) return;
        // the frame's time passed before the media was ready: playback starts with the next one
        if (_playing && !justOpened)
        {
            _time += Brenmark.Timing.Time.UnscaledDeltaTime;
            if (Duration > 0 && _time >= Duration)
            {
                _time = Duration;
                ShowPictures();
                Finish();
                return;
            }
        }
        ShowPictures();
        if (_playing && Duration <= 0 && (_pipe is null || _pipe.Ended)) Finish();
    }

    protected override void OnDestroy() => CloseMedia();

    private bool Fail(string text, MediaErrorCode code)
    {
        Log.Error("MediaPlayer: " + text);
        Events.Invoke(this, MediaPlayerEventType.Error, code);
        return false;
    }

    private void Finish()
    {
        _playing = false;
        _finished = true;
        if (_audio is { IsDestroyed: false } a) a.Stop();
        Events.Invoke(this, MediaPlayerEventType.FinishedPlaying, MediaErrorCode.None);
    }
}
