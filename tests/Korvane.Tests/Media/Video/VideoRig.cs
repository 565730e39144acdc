using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Scenes;
using Brenmark.UI;
using Korvane.Media.Video;
using Korvane.Tests.Support;

namespace Korvane.Tests.Media.Video;

/// <summary>
/// A headless engine on a driven clock with a video panel: player, display, seek slider wired to the
/// controls, two time labels and the play and pause buttons, as a template would set them up.
/// </summary>
internal sealed class VideoRig : IDisposable
{
    private readonly HostEngine _host = new(holder: false, backend: new HeadlessBackend(64, 48));

    public VideoRig()
    {
        Root = new SceneObject("VideoPanel", typeof(RectTransform));
        Player = Root.AddComponent<MediaPlayer>();
        Display = Child("Display").AddComponent<MediaDisplay>();
        Display.Player = Player;
        Vcr = Root.AddComponent<VCR>();
        Slider = Child("Seek").AddComponent<Slider>();
        Now = Child("Now").AddComponent<Text>();
        Max = Child("Max").AddComponent<Text>();
        PlayButton = Child("Play");
        PauseButton = Child("Pause");
        Vcr._mediaPlayer = Player;
        Vcr._mediaDisplay = Display;
        Vcr._videoSeekSlider = Slider;
        Vcr.nowtext = Now;
        Vcr.maxtext = Max;
        Vcr.playbtn = PlayButton;
        Vcr.pausebtn = PauseButton;
        Slider.onValueChanged.AddListener(_ => Vcr.OnVideoSeekSlider());
        Player.Events.AddListener((mp, et, ec) =>
        {
            Events.Add(et);
            Vcr.EventFun(mp, et, ec);
        });
    }

    public Engine Engine => _host.Engine;
    public SceneObject Root { get; }
    public MediaPlayer Player { get; }
    public MediaDisplay Display { get; }
    public VCR Vcr { get; }
    public Slider Slider { get; }
    public Text Now { get; }
    public Text Max { get; }
    public SceneObject PlayButton { get; }
    public SceneObject PauseButton { get; }
    public List<MediaPlayerEventType> Events { get; } = [];
    public CaptureLogSink LogLines => _host.LogLines;

    public void Frames(int n) => Engine.RunFrames(n);

    /// <summary>Runs frames until the condition holds, for work that ends in ffmpeg (opening, decoding).</summary>
    public void Until(Func<bool> done) => Wait.Until(done, Engine.RunFrame);

    /// <summary>Opens through the controls and waits until playback has begun.</summary>
    public void OpenAndPlay(string path)
    {
        Vcr.OnOpenVideoFile(path, null);
        Until(() => Player.IsPlaying());
    }

    private SceneObject Child(string name)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        o.Transform.SetParent(Root.Transform, false);
        return o;
    }

    public void Dispose()
    {
        EngineObject.DestroyImmediate(Root);
        _host.Dispose();
    }
}
