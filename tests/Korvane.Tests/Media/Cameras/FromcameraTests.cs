/*
 * Exercises the Fromcamera component: starting, switching, pausing for a capture and stopping.
 * Each test gets its own engine on a 64x48 PictureBackend and a view holding a RawImage and the
 * component, then gives the component a TestCameras through Use before calling onStart. Nothing
 * advances by itself: frames run only through RunFrame, directly or inside Wait.Until, and
 * captures arrive in _captured during a frame. Tests marked FfmpegFact run real ffmpeg processes,
 * while the others use feeds that never deliver a picture.
 */
using Brenmark.Assets;
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Lua;
using Brenmark.Scenes;
using Brenmark.UI;
using Korvane.Media.Cameras;
using Korvane.ScriptApi;
using Korvane.Tests.Media.Video;
using Korvane.Tests.Support;

namespace Korvane.Tests.Media.Cameras;

public sealed class FromcameraTests : IDisposable
{
    /// <summary>
    /// The camera is asked for this same size: the tests expect a 64x48 texture and "64x48@12" in
    /// Opened, although the generated source is only 16x12.
    /// </summary>
    private readonly PictureBackend _backend = new(64, 48);
    private readonly HostEngine _host;
    private readonly SceneObject _view;
    private readonly RawImage _image;
    private readonly Fromcamera _camera;
    private readonly List<Texture2D> _captured = [];

    public FromcameraTests()
    {
        _host = new HostEngine(holder: false, backend: _backend);
        _view = new SceneObject("CameraView", typeof(RectTransform));
        _image = _view.AddComponent<RawImage>();
        _camera = _view.AddComponent<Fromcamera>();
        _camera.onInitializeItem = t => { _captured.Add(t); return null; };
        _engine.RunFrame(); // the screen takes the backend's size in the first frame
    }

    public void Dispose()
    {
        // The view goes while its engine still exists, so the component can end its feed. The
        // failing-camera test has destroyed the view already, so this may be a second call on the
        // same object.
        EngineObject.DestroyImmediate(_view);
        _host.Dispose();
    }

    private Engine _engine => _host.Engine;
    private CaptureLogSink _log => _host.LogLines;

    // what only this class's camera runs carry on their command lines
    private static readonly string[] CameraMarks = ["nosuchsource=1", ":size=16x12:rate=12"];

    /// <summary>
    /// Must run before onStart. It returns its argument so that a test can go on to read Opened or
    /// set Permission.
    /// </summary>
    private TestCameras Use(TestCameras cameras)
    {
        _camera.Service = cameras;
        return cameras;
    }

    private static (byte R, byte G, byte B) Centre(Texture2D t)
    {
        var c = t.GetPixel32(t.Width / 2, t.Height / 2);
        return (c.r, c.g, c.b);
    }

    // generated colours pass through ffmpeg's colour conversion, so they arrive a few levels off
    private static bool Near((byte R, byte G, byte B) p, int r, int g, int b) =>
        Math.Abs(p.R - r) <= 8 && Math.Abs(p.G - g) <= 8 && Math.Abs(p.B - b) <= 8;

    [FfmpegFact]
    public void Start_shows_the_first_camera_and_changing_device_toggles_between_the_first_two()
    {
        // Three cameras tell toggling from cycling: after Back, a cycle would open Third. The
        // second colour is lime because ffmpeg's lime is pure 0,255,0, while its green is darker.
        var cameras = Use(new TestCameras([TestCameras.Colour("Front", "red"), TestCameras.Colour("Back", "lime"), TestCameras.Colour("Third", "blue")]));
        _camera.onStart();
        Assert.Equal("Front", _camera.deviceName);
        var tex = _camera.tex!;
        Assert.Same(tex, _image.Texture);
        Assert.Equal((64, 48, 12, TextureWrapMode.Repeat), (tex.Width, tex.Height, tex.RequestedFPS, tex.WrapMode));
        Assert.True(tex.IsPlaying);
        // onStart returns before a picture has arrived, so frames run until the centre is red.
        // Near allows 8 levels per channel: 247,8,8 passes and 246,8,8 does not.
        Wait.Until(() => Near(Centre(tex), 255, 0, 0), _engine.RunFrame);

        _camera.onChangeDevice();
        // The same texture object is kept and only its device changes, so tex stays valid across
        // the switches.
        Assert.Equal("Back", tex.DeviceName);
        Wait.Until(() => Near(Centre(tex), 0, 255, 0), _engine.RunFrame);

        _camera.onChangeDevice(); // the second in use: back to the first
        Assert.Equal("Front", tex.DeviceName);
        Assert.Equal(["Front 64x48@12", "Back 64x48@12", "Front 64x48@12"], cameras.Opened);
        Assert.Equal("Front", _camera.deviceName);

        _camera.onStop();
        Assert.False(tex.IsPlaying);
    }

    [FfmpegFact]
    public void A_failing_camera_stops_with_one_error_and_stopping_or_destroying_ends_its_ffmpeg()
    {
        Use(new TestCameras([new CameraDevice("Broken", "lavfi", "nosuchsource=1"), TestCameras.Colour("Back", "red")]));
        _camera.onStart();
        var broken = _camera.tex!;
        // The failure is noticed while frames run; onStart itself returns normally with a texture.
        Wait.Until(() => !broken.IsPlaying, _engine.RunFrame);
        Assert.Equal(1, _log.Count("camera Broken stopped: "));
        Assert.Equal(0, ChildPrograms.Running(CameraMarks));

        broken.DeviceName = "Back";
        broken.Play();
        // Counted without running a frame, so Play must have started the process by the time it
        // returns.
        Assert.True(ChildPrograms.Running(CameraMarks) >= 1);
        broken.Stop();
        // Likewise, Stop must have ended the process before returning. ChildPrograms leaves out
        // zombies, so one that has exited but is not yet reaped does not count.
        Assert.Equal(0, ChildPrograms.Running(CameraMarks));

        // a new camera texture on a working feed (a broken one may be gone before it is counted);
        // the component's end takes its ffmpeg along
        Use(new TestCameras([TestCameras.Colour("Back", "red")]));
        _camera.onStart();
        Assert.True(ChildPrograms.Running(CameraMarks) >= 1);
        // onStop is deliberately not called, so destroying the component has to end the feed.
        EngineObject.DestroyImmediate(_view);
        Assert.Equal(0, ChildPrograms.Running(CameraMarks));
    }

    [Fact]
    public void With_one_camera_changing_device_keeps_it()
    {
        Use(new TestCameras([TestCameras.Colour("Only", "red")], realFeeds: false));
        _camera.onStart();
        _camera.onChangeDevice();
        Assert.Equal("Only", _camera.tex!.DeviceName);
    }

    [Fact]
    public void Without_a_camera_start_reports_the_error_and_the_rest_does_nothing()
    {
        Use(new TestCameras([], realFeeds: false));
        _camera.onStart();
        Assert.True(_log.Contains("Fromcamera onStart: no camera on this device"));
        Assert.Null(_camera.tex);
        _camera.onPause(8, 0, 0);
        _camera.onChangeDevice();
        _camera.onStop();
        // Gives a wrongly queued capture two frame ends in which to show itself; the backend must
        // not even be asked for pixels.
        _engine.RunFrames(2);
        Assert.Empty(_captured);
        Assert.Equal(0, _backend.Reads);
    }

    [Fact]
    public void Start_waits_for_the_permission_answer_and_a_refusal_starts_nothing()
    {
        var cameras = Use(new TestCameras([TestCameras.Colour("Front", "red")], realFeeds: false));
        // Replaces the request that is granted by default with an open one, before onStart asks
        // for it.
        cameras.Permission = new CameraPermissionRequest();
        _camera.onStart();
        _engine.RunFrames(3);
        Assert.Null(_camera.tex);
        cameras.Permission.Answer(false);
        _engine.RunFrames(2);
        Assert.Null(_camera.tex);
        Assert.Empty(cameras.Opened);

        _camera.onPause(8, 0, 0); // no playing camera: no capture, no callback
        _engine.RunFrames(2);
        Assert.Empty(_captured);
    }

    [Fact]
    public void Pause_hands_over_a_square_of_the_drawn_screen_at_the_end_of_the_frame_and_goes_live_again()
    {
        Use(new TestCameras([TestCameras.Colour("Front", "red")], realFeeds: false));
        _camera.onStart();
        var tex = _camera.tex!;
        // The arguments are the side of the square, then its left and top offsets. The camera
        // stops at once, but the capture waits until the frame is drawn.
        _camera.onPause(16, 8, 4);
        Assert.False(tex.IsPlaying);
        Assert.Empty(_captured);
        _engine.RunFrame();

        var shot = Assert.Single(_captured);
        Assert.Equal((16, 16, TextureFormat.RGBA32), (shot.Width, shot.Height, shot.Format));
        // Three corners and an uneven point: (3, 11) must match screen pixel (11, 15), whereas a
        // vertically flipped copy would give (11, 8).
        foreach (var (x, y) in new[] { (0, 0), (15, 0), (3, 11), (15, 15) })
        {
            var p = shot.GetPixel32(x, y);
            Assert.Equal(PictureBackend.At(8 + x, 4 + y), (p.r, p.g, p.b));
        }
        Assert.True(tex.IsPlaying);

        // paused again, then stopped before the frame ends: the waiting capture is cancelled
        _camera.onPause(16, 8, 4);
        tex.Play();
        _camera.onStop();
        _engine.RunFrame();
        // Still only the texture from the first pause; a capture that outlived onStop would make
        // it two.
        Assert.Single(_captured);
    }

    [Fact]
    public void Scripts_assign_the_capture_receiver_as_a_function()
    {
        using var lua = new LuaState();
        HostBindings.Bind(lua);
        lua.SetValue("cam", _camera);
        // This replaces the receiver set in the constructor, so the capture goes to the Lua
        // function, which keeps the width in a global.
        lua.DoString("cam.onInitializeItem = function(t) got = t.Width end");
        Assert.NotNull(lua.DoString("return Fromcamera.OnInitializeItem")[0]);
        Use(new TestCameras([TestCameras.Colour("Front", "red")], realFeeds: false));
        _camera.onStart();
        _camera.onPause(5, 0, 0);
        _engine.RunFrame();
        // Lua numbers come back as doubles, hence 5.0 for a texture 5 pixels wide.
        Assert.Equal(5.0, lua.DoString("return got")[0]);
    }
}
