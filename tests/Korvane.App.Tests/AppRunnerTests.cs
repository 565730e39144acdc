/*
 * Checks the app's start from two sides: a full AppRunner.Run on a driven clock, judged by exit
 * code, data directory and log, and EntryScene.Load on a headless engine, judged by the objects it
 * leaves. The tests never create _dir, so the run itself has to make the folders it needs.
 */
using Brenmark;

namespace Korvane.App.Tests;

public sealed class AppRunnerTests : IDisposable
{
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
        // The log is read only after Run has returned, when the closing line with the frame count
        // has been written.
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
        // This compares the order of the roots as well as their names.
        Assert.Equal(["GameManager", "GuiCamera", "Canvas"], engine.Scene.Roots.Select(r => r.Name));
        foreach (var tag in new[] { "Canvas", "GuiCamera", "BasePanel", "Lobby", "TipShowLayer" })
            Assert.NotNull(SceneObject.FindWithTag(tag));
        Assert.NotNull(SceneObject.Find("Canvas/comlogo"));
    }
}
