using Brenmark;

namespace Korvane.Tests.Support;

/// <summary>
/// The host tests' engine: headless, on a driven clock, current on the test's thread, with the platform and
/// data path a test poses and the "GameManager" holder object unless it asks for none. Disposed after the test.
/// </summary>
public sealed class HostEngine : IDisposable
{
    private readonly SceneObject? _holder;

    public HostEngine(PlatformKind? platform = null, bool holder = true, double step = 1.0 / 30, string? dataPath = null)
    {
        Engine = new Engine(new HeadlessBackend(), new DrivenClock(step));
        if (platform is { } p) App.Platform = p;
        if (dataPath is not null) App.DataPath = dataPath;
        if (holder) _holder = new SceneObject("GameManager");
    }

    public Engine Engine { get; }

    public ApplicationState App => Engine.ApplicationState;

    public SceneObject Holder => _holder ?? throw new InvalidOperationException("this engine was made without the holder object");

    public T Add<T>() where T : Component => Holder.AddComponent<T>();

    public void Frame() => Engine.RunFrame();

    public void Frames(int n) => Engine.RunFrames(n);

    /// <summary>Runs frames until the condition holds, for work that ends off the main thread (transfers).</summary>
    public void Until(Func<bool> done, int seconds = 30) => Wait.Until(done, Frame, seconds);

    public void Dispose()
    {
        if (_holder is not null) EngineObject.DestroyImmediate(_holder);
        Engine.Dispose();
    }
}
