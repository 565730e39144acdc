/*
 * Turns the finished background read into something playable and keeps the texture in step with
 * the playback clock. Update passes the read's result to Ready, which builds the texture and audio
 * clip, starts decoding and then honours a pending Play. Seeking a video calls StartPictures
 * again, which replaces the running ffmpeg with one begun at the new time. ShowPictures takes
 * queued pictures by comparing their times with _time, so the clock sets the pace, not the
 * decoder.
 */
using Brenmark.Assets;
using Brenmark.Audio;
using Brenmark.Scenes;
using Korvane.Media.Ffmpeg;

namespace Korvane.Media.Video;

// Reading the media's description and sound, and moving decoded pictures into the texture.
public sealed partial class MediaPlayer
{
    private void Ready(Opened opened)
    {
        if (opened.Info is null)
        {
            Fail("cannot open " + MediaPath + ": " + opened.Error, MediaErrorCode.LoadFailed);
            return;
        }
        _info = opened.Info;
        if (_info.HasVideo)
        {
            var (w, h) = PictureSize(_info);
            _texture = new Texture2D(w, h) { Name = "video" };
        }
        if (opened.Wav is not null && AudioClip.FromBytes("video sound", opened.Wav, AudioFormat.Wav) is { } clip)
        {
            _clip = clip;
            _audio = SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
            _audio.PlayOnAwake = false;
            _audio.Clip = clip;
        }
        Events.Invoke(this, MediaPlayerEventType.ReadyToPlay, MediaErrorCode.None);
        if (_info.HasVideo) StartPictures(0);
        if (_wantPlay) Play();
    }

    private static (int W, int H) PictureSize(MediaInfo info)
    {
        // Wider pictures shrink to MaxWidth in proportion: 1920x1080 becomes 1280x720. The floor
        // of 1 keeps a very flat picture from rounding to zero height.
        if (info.Width <= MaxWidth) return (info.Width, info.Height);
        return (MaxWidth, Math.Max(1, (int)Math.Round(info.Height * (double)MaxWidth / info.Width)));
    }

    private void StartPictures(double at)
    {
        _pipe?.Dispose();
        _pipe = null;
        _pipeFailureTold = false;
        if (_input is null || _texture is null) return;
        // A 60 fps video is decoded at 30, and one with no known rate at 25.
        var rate = _rate = _info!.FrameRate > 0 ? Math.Min(_info.FrameRate, MaxRate) : DefaultRate;
        string[] input =
        [
            "-protocol_whitelist", FfmpegTool.ProtocolWhitelist,
            "-ss", at.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture), "-i", _input,
        ];
        // The pipe stamps its first picture with the seek time, so picture times compare directly
        // with _time.
        _pipe = FramePipe.Start(input, _texture.Width, _texture.Height, rate, at, QueuedFrames, out var error);
        if (_pipe is null) Fail("cannot decode " + MediaPath + ": " + error, MediaErrorCode.DecodeFailed);
        _needFrame = true;
    }

    /// <summary>Shows the newest picture that is due; after a seek, the first one even while paused.</summary>
    private void ShowPictures()
    {
        if (_pipe is null || _texture is null) return;
        VideoFrame? shown = null;
        // Half a frame of tolerance picks the nearest picture: at 25 fps it is 0.02 s, so a
        // picture stamped 1.00 is due from about 0.98.
        var halfFrame = 0.5 / _rate;
        while (_pipe.NextTime is { } next && next <= _time + halfFrame) shown = _pipe.Take();
        if (shown is null && _needFrame && !_playing && _pipe.NextTime is not null) shown = _pipe.Take();
        if (shown is not null) Show(shown);
        // Failure stays set on the pipe, so the flag limits the report to one per pipe.
        if (_pipe.Failure is { } failure && !_pipeFailureTold)
        {
            _pipeFailureTold = true;
            Fail("decoding " + MediaPath + " failed: " + failure, MediaErrorCode.DecodeFailed);
        }
    }

    private void Show(VideoFrame frame)
    {
        var t = _texture!;
        var row = t.Width * 4;
        if (frame.Pixels.Length != row * t.Height) return;
        // ffmpeg writes the top row first; the texture keeps the bottom row first
        for (var y = 0; y < t.Height; y++)
            Buffer.BlockCopy(frame.Pixels, (t.Height - 1 - y) * row, t.Pixels, y * row, row);
        t.Apply();
        // StartPictures sets this flag, so FirstFrameReady is raised again after a seek.
        if (_needFrame)
        {
            _needFrame = false;
            Events.Invoke(this, MediaPlayerEventType.FirstFrameReady, MediaErrorCode.None);
        }
    }
}
