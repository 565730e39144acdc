using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Platform;
using Brenmark.Scenes;
using Brenmark.Timing;

namespace Korvane.Tests.Support;

/// <summary>
/// The host tests' engine: headless (or on the backend a test brings), on a driven clock, current on the
/// test's thread, with the platform and data path a test poses and the "GameManager" holder object unless
/// it asks for none. Its log lines (and those of the work it starts) are in <see cref="LogLines"/>.
/// Disposed after the test.
/// </summary>
public sealed class HostEngine : IDisposable
{
    private readonly SceneObject? _holder;
    private readonly IDisposable _flowLog;
    private readonly IDisposable _engineLog;

    public HostEngine(PlatformKind? platform = null, bool holder = true, double step = 1.0 / 30, string? dataPath = null,
        IEngineBackend? backend = null)
    {
        _flowLog = Log.Capture(LogLines);
        Engine = new Engine(backend ?? new HeadlessBackend(), new DrivenClock(step));
        _engineLog = Log.Capture(LogLines, Engine);
        if (platform is { } p) App.Platform = p;
        if (dataPath is not null) App.DataPath = dataPath;
        if (holder) _holder = new SceneObject("GameManager");
    }

    public Engine Engine { get; }

    public ApplicationState App => Engine.ApplicationState;

    /// <summary>Every line this engine, the test's own flow and the threads they start have logged.</summary>
    public CaptureLogSink LogLines { get; } = new();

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
        _engineLog.Dispose();
        _flowLog.Dispose();
    }
}
