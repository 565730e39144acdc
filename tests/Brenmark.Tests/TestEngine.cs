using Brenmark.Loop;
using Brenmark.Timing;

namespace Brenmark.Tests;

/// <summary>A headless engine on a driven clock (30 frames per second), disposed after the test.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(double frameSeconds = 1.0 / 30)
    {
        Clock = new DrivenClock(frameSeconds);
        Backend = new HeadlessBackend();
        Engine = new Engine(Backend, Clock);
    }

    public Engine Engine { get; }
    public DrivenClock Clock { get; }
    public HeadlessBackend Backend { get; }

    public void Dispose() => Engine.Dispose();
}
