/*
 * Checks that state reached through statics such as Util, Cameras and ServerSettings belongs to
 * one engine's host, and that components and commands keep to their own host. Each test builds two
 * engines and switches between them with MakeCurrent, which decides the host those statics read
 * and write. The first test installs through the statics, while the second reaches a host through
 * a component and its command bus.
 */
using Brenmark.Loop;
using Korvane.Configuration;
using Korvane.Framework;
using Korvane.Media.Cameras;
using Korvane.Media.Voice;
using Korvane.ScriptApi.Testing;
using Korvane.Tests.Support;
using Korvane.Utilities;
using Korvane.Utilities.Dialogs;

namespace Korvane.Tests.Framework;

public sealed class HostTests
{
    [Fact]
    public void What_one_engine_installs_its_host_keeps_and_another_engine_never_sees()
    {
        using var first = new HostEngine(holder: false);
        using var second = new HostEngine(holder: false);

        // The statics below write to the current engine's host, so this switch must come before
        // anything is installed.
        first.Engine.MakeCurrent();
        var dialogs = new NoDialogRunner("first's");
        var cameras = new FfmpegCameraService(static () => []);
        var generator = new Random(1);
        var lines = new List<string>();
        var voice = new DesktopVoiceService();
        VoiceChat.Service = voice;
        Util.DialogRunner = dialogs;
        Cameras.Service = cameras;
        Util.Generator = generator;
        TestHost.Reporter = lines.Add;
        ServerSettings.Apply(ServerSettings.Defaults with { WebUrl = "http://first.example/" });

        second.Engine.MakeCurrent();
        Assert.Null(Util.DialogRunner);
        // Cameras, generator and voice need only be different objects here; the dialog runner and
        // the reporter must be unset.
        Assert.NotSame(cameras, Cameras.Service);
        Assert.NotSame(generator, Util.Generator);
        Assert.Null(TestHost.Reporter);
        Assert.NotSame(voice, VoiceChat.Service);
        Assert.Equal(ServerSettings.Defaults.WebUrl, ServerSettings.Current.WebUrl);

        first.Engine.MakeCurrent();
        TestHost.Report("kept");
        Assert.Equal((dialogs, cameras, generator, "http://first.example/"), (Util.DialogRunner, Cameras.Service, Util.Generator, ServerSettings.Current.WebUrl));
        Assert.Equal(["kept"], lines);
    }

    private sealed class Probe : Base
    {
        public Host Own => Host;

        public Facade OwnFacade => facade;
    }

    private sealed class HostCommand : ControllerCommand
    {
        /// <summary>
        /// The bus is given the command's type, so the test holds no instance and reads the result
        /// from this static. Being per thread, it is seen only if the command runs on the caller's
        /// thread.
        /// </summary>
        [ThreadStatic] public static Host? Seen;

        public override void Execute(IMessage message) => Seen = Host;
    }

    [Fact]
    public void A_component_and_a_command_work_for_their_own_engine_s_host_whichever_engine_is_current()
    {
        using var first = new HostEngine();
        using var second = new HostEngine();
        first.Engine.MakeCurrent();
        var probe = first.Add<Probe>();
        var firstHost = Host.Of(first.Engine);

        second.Engine.MakeCurrent();
        Assert.Same(firstHost, probe.Own);
        Assert.Same(Facade.Of(firstHost), probe.OwnFacade);
        // Proves the second host really is current, without which the checks above would show
        // nothing.
        Assert.NotSame(Host.Current, probe.Own);

        // a command sent on the first host's bus runs for that host, not for the current one
        firstHost.Bus.RegisterCommand("probe", typeof(HostCommand));
        firstHost.Bus.ExecuteCommand(new Message("probe", null));
        Assert.Same(firstHost, HostCommand.Seen);
    }
}
