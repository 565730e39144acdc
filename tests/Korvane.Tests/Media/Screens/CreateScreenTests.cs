/*
 * Tests CreateScreen, which saves a rectangle of the drawn screen as a PNG file. Rig builds an
 * engine and the component; onCreateScreen only queues the work, and the next RunFrame reads the
 * screen and writes the file. PictureBackend gives each checked pixel a known colour, so the saved
 * file can be compared with the screen position it came from. Each test writes to its own
 * temporary folder and captures the log, where failures are expected.
 */
using Brenmark.Assets;
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Brenmark.Timing;
using Korvane.Framework;
using Korvane.Media.Screens;
using Korvane.ScriptApi;
using Korvane.Tests.Media.Video;

namespace Korvane.Tests.Media.Screens;

public sealed class CreateScreenTests : IDisposable
{
    private readonly IDisposable _logScope;
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-shot-").FullName;
    private readonly CaptureLogSink _log = new();

    public CreateScreenTests() => _logScope = Log.Capture(_log);

    /// <summary>
    /// The log capture ends first, so it is undone even if deleting the folder throws.
    /// </summary>
    public void Dispose()
    {
        _logScope.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The engine must exist before the scene object is made. The caller owns the returned engine
    /// and disposes it.
    /// </summary>
    private static (Engine Engine, CreateScreen Shot) Rig(IEngineBackend backend)
    {
        var engine = new Engine(backend, new DrivenClock(1.0 / 30));
        var shot = new SceneObject("Shot").AddComponent<CreateScreen>();
        engine.RunFrame();
        return (engine, shot);
    }

    [Fact]
    public void The_rectangle_is_written_at_the_end_of_the_frame_as_an_rgb_png_of_whole_pixels()
    {
        var path = Path.Combine(_dir, "shot.png");
        // An existing file shows two things: nothing is written before the frame, and the old
        // content is then replaced.
        File.WriteAllText(path, "old");
        var backend = new PictureBackend(64, 48);
        var (engine, shot) = Rig(backend);
        using (engine)
        {
            // Fractions are cut, not rounded: 10.9 by 5.5 gives 10 by 5 pixels.
            shot.onCreateScreen(new Rect(3, 2, 10.9f, 5.5f), path);
            Assert.Equal("old", File.ReadAllText(path)); // nothing before the frame is drawn
            engine.RunFrame();
        }

        var png = File.ReadAllBytes(path);
        // Offset 25 follows the 8-byte signature, the chunk's 4-byte length and 4-byte type, 4
        // bytes each of width and height, and 1 byte of bit depth.
        Assert.Equal(2, png[25]); // colour type 2: RGB without alpha
        var file = Texture2D.FromImageBytes(png)!;
        Assert.Equal((10, 5, TextureFormat.RGB24), (file.Width, file.Height, file.Format));
        foreach (var (x, y) in new[] { (0, 0), (9, 0), (4, 3), (9, 4) })
        {
            var p = file.GetPixel32(x, y);
            Assert.Equal(PictureBackend.At(3 + x, 2 + y), (p.r, p.g, p.b));
        }
        // Exactly one file, so no temporary file may stay beside the result.
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Fact]
    public void Scripts_pass_the_rectangle_as_an_engine_rect()
    {
        var path = Path.Combine(_dir, "from script.png");
        var (engine, shot) = Rig(new PictureBackend(64, 48));
        using (engine)
        using (var lua = new Brenmark.Lua.LuaState())
        {
            HostBindings.Bind(lua);
            lua.SetValue("shot", shot);
            lua.SetValue("path", path);
            lua.DoString("shot:onCreateScreen(Brenmark.Rect.New(1, 1, 20.7, 3), path)");
            engine.RunFrame();
        }
        var file = Texture2D.FromImageBytes(File.ReadAllBytes(path))!;
        Assert.Equal((20, 3), (file.Width, file.Height));
    }

    [Theory]
    [InlineData("no read-back", "headless backend cannot read the screen back")]
    [InlineData("missing folder", "Could not find a part of the path")]
    [InlineData("no whole pixel", "holds no whole pixel")]
    public void A_failure_reaches_the_log_and_writes_no_file(string fault, string logged)
    {
        // Each case spoils one of backend, path and rectangle and keeps the other two usable, so
        // the logged text can come only from that fault. A width of 0.9 cuts down to 0 pixels.
        IEngineBackend backend = fault == "no read-back" ? new HeadlessBackend(64, 48) : new PictureBackend(64, 48);
        var path = fault == "missing folder" ? Path.Combine(_dir, "nowhere", "shot.png") : Path.Combine(_dir, "shot.png");
        var rect = fault == "no whole pixel" ? new Rect(0, 0, 0.9f, 10) : new Rect(0, 0, 8, 8);
        var (engine, shot) = Rig(backend);
        using (engine)
        {
            shot.onCreateScreen(rect, path);
            engine.RunFrame();
        }
        // Neither call may throw; the failure has to arrive as an error line that names the
        // method.
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("CreateScreen onCreateScreen: ", StringComparison.Ordinal)
            && l.Message.Contains(logged, StringComparison.Ordinal));
        // Subfolders are searched too, so a file in a newly made "nowhere" folder would also be
        // found.
        Assert.Empty(Directory.GetFiles(_dir, "*", SearchOption.AllDirectories));
    }
}
