using Brenmark.Logging;
using Brenmark.Lua;
using Brenmark.Scenes;
using Brenmark.UI;
using Korvane.Script;

namespace Korvane.Media.Video;

/// <summary>
/// The control panel of a video view: opens a file or URL in the media player and keeps the play and pause
/// buttons, the seek slider (0..1 of the duration) and the two time labels in step with playback.
/// </summary>
public sealed class VCR : Behaviour
{
    private ScriptFunction? _onCallLua;
    private float _setVideoSeekSliderValue;
    private bool _wasPlayingOnScrub;

    /// <summary>The player that plays.</summary>
    public MediaPlayer? _mediaPlayer { get; set; }

    /// <summary>The element showing the picture; set on the template.</summary>
    public MediaDisplay? _mediaDisplay { get; set; }

    /// <summary>Playback position as a fraction of the duration.</summary>
    public Slider? _videoSeekSlider { get; set; }

    /// <summary>Set on the template, for the scripts; the player never uses it.</summary>
    [ScriptOnly]
    public Button? NextVideo { get; set; }

    /// <summary>Set on the template; only exposed as <see cref="LoadingPlayer"/>.</summary>
    [ScriptHidden]
    public MediaPlayer? _loadingPlayer { get; set; }

    /// <summary>Kept for the scripts by <see cref="OnOpenVideoFile"/>; a replaced function is released.</summary>
    [TemplateIgnore] // owned by this one component: a copy must not share (and release) it
    public ScriptFunction? onCallLua
    {
        get => _onCallLua;
        set
        {
            if (!ReferenceEquals(_onCallLua, value)) _onCallLua?.Dispose();
            _onCallLua = value;
        }
    }

    /// <summary>True after the video finished playing; false after open or play.</summary>
    [ScriptHidden]
    public bool IsEnd { get; private set; }

    public Text? nowtext { get; set; }
    public Text? maxtext { get; set; }

    /// <summary>Shown while not playing.</summary>
    public SceneObject? playbtn { get; set; }

    /// <summary>Shown while playing.</summary>
    public SceneObject? pausebtn { get; set; }

    public MediaPlayer? PlayingPlayer => _mediaPlayer;

    public MediaPlayer? LoadingPlayer => _loadingPlayer;

    public void OnOpenVideoFile(string sUrl, ScriptFunction? calllua = null)
    {
        if (Player is { } player)
        {
            player.OpenMedia(sUrl, autoStart: true);
            player.Control.Play();
        }
        else Log.Error("VCR OnOpenVideoFile: no media player");
        ShowPlaying(true);
        IsEnd = false;
        onCallLua = calllua;
    }

    public void OnPlayButton()
    {
        if (Player is not { } player) return;
        player.Control.Play();
        ShowPlaying(true);
        IsEnd = false;
    }

    public void OnPauseButton()
    {
        if (Player is not { } player) return;
        player.Control.Pause();
        ShowPlaying(false);
    }

    public void OnRewindButton() => Player?.Control.Rewind();

    /// <summary>The slider's change handler: a value other than the one set by the per-frame update is a user's seek.</summary>
    public void OnVideoSeekSlider()
    {
        if (Player is not { } player || _videoSeekSlider is not { IsDestroyed: false } slider) return;
        var v = slider.Value;
        if (v == _setVideoSeekSliderValue) return;
        var ms = v * player.Info.GetDurationMs();
        player.Control.Seek(ms);
        SetText(nowtext, (long)(ms / 1000));
    }

    public void OnVideoSliderDown()
    {
        if (Player is not { } player) return;
        _wasPlayingOnScrub = player.Control.IsPlaying();
        if (_wasPlayingOnScrub) player.Control.Pause();
        OnVideoSeekSlider();
    }

    public void OnVideoSliderUp()
    {
        if (Player is not { } player || !_wasPlayingOnScrub) return;
        player.Control.Play();
        _wasPlayingOnScrub = false;
    }

    /// <summary>The player's event handler: the end of playback shows the play button again.</summary>
    public void EventFun(MediaPlayer? mp, MediaPlayerEventType et, MediaErrorCode ec)
    {
        if (et != MediaPlayerEventType.FinishedPlaying) return;
        ShowPlaying(false);
        IsEnd = true;
    }

    protected override void Update()
    {
        if (Player is not { } player) return;
        var d = player.Info.GetDurationMs();
        if (d <= 0 || !player.Control.IsPlaying()) return;
        var t = player.Control.GetCurrentTimeMs();
        var v = (float)Math.Clamp(t / d, 0, 1);
        // remembered first, so the slider's own change notification is not taken for a seek
        _setVideoSeekSliderValue = v;
        if (_videoSeekSlider is { IsDestroyed: false } slider) slider.Value = v;
        SetText(nowtext, (long)t / 1000);
        SetText(maxtext, (long)d / 1000);
    }

    protected override void OnDestroy() => onCallLua = null;

    private MediaPlayer? Player => _mediaPlayer is { IsDestroyed: false } p ? p : null;

    private void ShowPlaying(bool playing)
    {
        if (playbtn is { IsDestroyed: false } play) play.SetActive(!playing);
        if (pausebtn is { IsDestroyed: false } pause) pause.SetActive(playing);
    }

    private static void SetText(Text? label, long seconds)
    {
        if (label is { IsDestroyed: false }) label.Content = PlaybackTime.Format(seconds);
    }
}
