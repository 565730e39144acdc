/*
 * Checks two parts of Util over a host engine: the runtime file check and the script log calls.
 * The check runs against a temporary data folder that starts empty and is filled step by step,
 * with the answer read after each step, so the order of the steps is the test. The log calls go to
 * a capturing sink, which must be in place before they are made.
 */
using Brenmark.Logging;
using Brenmark.Platform;
using Korvane.Framework;
using Korvane.Tests.Support;
using Korvane.Utilities;

namespace Korvane.Tests.Utilities;

public sealed class CheckAndLogTests : IDisposable
{
    private readonly HostEngine _engine = new(holder: false);
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-check-").FullName.Replace('\\', '/');

    public void Dispose()
    {
        _engine.Dispose();
        Directory.Delete(_dir, true);
    }

    private void Pose(bool editor)
    {
        _engine.App.Platform = editor ? PlatformKind.LinuxEditor : PlatformKind.LinuxPlayer;
        _engine.App.DataPath = _dir;
    }

    [Fact]
    public void The_editor_check_walks_resources_then_binding_sources()
    {
        // A player answers 0 even though the folder is still empty; the same folder gives -1 once
        // the platform is an editor.
        Pose(editor: false);
        Assert.Equal(0, Util.CheckRuntimeFile());

        Pose(editor: true);
        var resources = Path.Combine(_dir, "StreamingAssets");
        Assert.Equal(-1, Util.CheckRuntimeFile());
        Directory.CreateDirectory(resources);
        Assert.Equal(-1, Util.CheckRuntimeFile());
        // package.txt alone leaves the answer at -1. Adding files.txt moves it on to -2, and an
        // empty one is enough.
        File.WriteAllText(Path.Combine(resources, "package.txt"), "1");
        Assert.Equal(-1, Util.CheckRuntimeFile());
        File.WriteAllText(Path.Combine(resources, "files.txt"), "");
        Assert.Equal(-2, Util.CheckRuntimeFile());

        var bindings = Path.Combine(_dir, "Korvane", Util.BindingSourceFolder);
        Directory.CreateDirectory(bindings);
        // An existing but empty binding folder still gives -2; one source file in it brings 0.
        Assert.Equal(-2, Util.CheckRuntimeFile());
        File.WriteAllText(Path.Combine(bindings, "Util.cs"), "");
        Assert.Equal(0, Util.CheckRuntimeFile());
        Assert.True(Util.CheckEnvironment());
    }

    [Fact]
    public void Script_log_calls_reach_the_engine_log_at_their_level()
    {
        var capture = new CaptureLogSink();
        using (Log.Capture(capture))
        {
            Util.Log("i");
            Util.LogWarning("w");
            Util.LogError("e");
        }
        Assert.Equal([(LogLevel.Info, "i"), (LogLevel.Warning, "w"), (LogLevel.Error, "e")], capture.Lines);
    }
}
