using Brenmark;

namespace Korvane.Tests.Support;

/// <summary>A headless engine on a driven clock whose application state tests pose; current on the test's thread.</summary>
internal sealed class PosedEngine : IDisposable
{
    public PosedEngine(PlatformKind platform = PlatformKind.LinuxPlayer)
    {
        Engine = new Engine(new HeadlessBackend(), new DrivenClock());
        App.Platform = platform;
    }

    public Engine Engine { get; }

    public ApplicationState App => Engine.ApplicationState;

    public void Dispose() => Engine.Dispose();
}
