using BenchmarkDotNet.Attributes;
using Korvane.Framework;

namespace Korvane.Bench.Bus;

/// <summary>Cost of one send on the bus: to a command (fresh object per message) and to a set of views.</summary>
[MemoryDiagnoser]
public class BusBenchmarks
{
    private const string CommandName = "bench.command";
    private const string ViewName = "bench.views";

    private sealed class NoOpCommand : ControllerCommand
    {
        public override void Execute(IMessage message) { }
    }

    private sealed class NoOpView : IView
    {
        public void OnMessage(IMessage message) { }
    }

    private readonly IController _controller = Controller.Instance;
    private readonly Message _commandMessage = new(CommandName, "body");
    private readonly Message _viewMessage = new(ViewName, "body");

    [Params(1, 8)]
    public int Views { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _controller.RegisterCommand(CommandName, typeof(NoOpCommand));
        for (var i = 0; i < Views; i++) _controller.RegisterViewCommand(new NoOpView(), [ViewName]);
        // listeners of other names make the snapshot scan realistic
        for (var i = 0; i < 8; i++) _controller.RegisterViewCommand(new NoOpView(), [NotiConst.UPDATE_TIPS, NotiConst.UPDATE_VER]);
    }

    [Benchmark]
    public void SendToCommand() => _controller.ExecuteCommand(_commandMessage);

    [Benchmark]
    public void SendToViews() => _controller.ExecuteCommand(_viewMessage);
}
