/*
 * Drives application start-up without a window: a whole headless run through AppRunner, the scene
 * that EntryScene loads, and the picture ScreenshotOnQuit writes. The engines run on a DrivenClock
 * in place of real time, so the frame count of a timed run can be asserted exactly. Files go below
 * one temporary folder for each test instance, which Dispose removes.
 */
using Brenmark.Assets;
using Brenmark.Audio;
using Brenmark.Loop;
using Brenmark.Scenes;
using Brenmark.Timing;
using Korvane.App.Startup;

namespace Korvane.App.Tests.Startup;

public sealed class AppRunnerTests : IDisposable
{
    /// <summary>
    /// Only a name at this point: the code under test has to create the folder. The scene test
    /// writes nothing there, hence the existence check in Dispose.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "korvane-app-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Headless_run_loads_the_entry_scene_and_quits_after_the_given_time()
    {
        var log = Path.Combine(_dir, "run.log");
        var options = new AppOptions { Headless = true, DataDir = Path.Combine(_dir, "data"), QuitAfterSeconds = 1, LogFile = log };
        var code = AppRunner.Run(options, new DrivenClock(0.1));
        Assert.Equal(0, code);
        Assert.True(Directory.Exists(Path.Combine(_dir, "data")));
        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, l => l.StartsWith("[info] Korvane starting (headless)", StringComparison.Ordinal));
        // 1 s of 0.1 s frames: time reaches 1.0 on frame 11, quitting ends frame 12
        Assert.Contains("[info] Korvane quit after 12 frames", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
    }

    [Fact]
    public void Entry_scene_has_the_named_roots_and_layer_tags()
    {
        using var engine = new Engine(new HeadlessBackend(), new DrivenClock());
        EntryScene.Load(engine);
        // Compares the whole sequence, so an extra root or a changed order fails as well as a
        // missing name.
        Assert.Equal(["GameManager", "GuiCamera", "Canvas"], engine.Scene.Roots.Select(r => r.Name));
        foreach (var tag in new[] { "Canvas", "GuiCamera", "BasePanel", "Lobby", "TipShowLayer" })
            Assert.NotNull(SceneObject.FindWithTag(tag));
        Assert.NotNull(SceneObject.Find("Canvas/comlogo"));
    }

    /// <summary>
    /// A backend that can answer ReadScreen, with a blank 4x2 texture, and does nothing for events,
    /// drawing or presenting. It lets the screenshot path run without a display.
    /// </summary>
    private sealed class PictureBackend : IEngineBackend
    {
        private readonly HeadlessBackend _inner = new(4, 2);
        public string Name => "picture";
        public (int Width, int Height) ScreenSize => _inner.ScreenSize;
        public Brenmark.Rendering.ITextMeasurer? TextMeasurer => null;
        public IAudioDevice? Audio => null;
        public void Start(Engine engine) { }
        public void PollEvents(Engine engine) { }
        public void Render(Brenmark.Rendering.DrawList drawList) { }
        public void Present() { }
        public Texture2D? ReadScreen() => new(4, 2);
        public void Dispose() { }
    }

    [Fact]
    public void Screenshot_is_written_from_a_backend_that_reads_the_screen_and_refused_otherwise()
    {
        var file = Path.Combine(_dir, "shots", "quit.png");
        // The block disposes the first engine before the file is read and before the second engine
        // is made.
        using (var engine = new Engine(new PictureBackend(), new DrivenClock()))
        {
            engine.RunFrames(1);
            Assert.True(ScreenshotOnQuit.Write(engine, file));
        }
        var png = File.ReadAllBytes(file);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        // Decoding the file again proves that it holds a complete image of the size ReadScreen
        // returned, beyond the four signature bytes checked above.
        Assert.Equal((4, 2), (Texture2D.FromImageBytes(png)!.Width, Texture2D.FromImageBytes(png)!.Height));

        // With the headless backend Write must report false and also leave no file at the path.
        using var headless = new Engine(new HeadlessBackend(), new DrivenClock());
        Assert.False(ScreenshotOnQuit.Write(headless, Path.Combine(_dir, "none.png")));
        Assert.False(File.Exists(Path.Combine(_dir, "none.png")));
    }
}
