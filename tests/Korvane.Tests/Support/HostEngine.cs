using Brenmark;

namespace Korvane.Tests.Support;

/// <summary>A headless engine on a driven clock with the "GameManager" holder object, disposed after the test.</summary>
public sealed class HostEngine : IDisposable
{
    public HostEngine()
    {
        Engine = new Engine(new HeadlessBackend(), new DrivenClock(1.0 / 30));
        Holder = new SceneObject("GameManager");
    }

    public Engine Engine { get; }
    public SceneObject Holder { get; }

    public T Add<T>() where T : Component => Holder.AddComponent<T>();

    public void Frame() => Engine.RunFrame();

    public void Frames(int n) => Engine.RunFrames(n);

    /// <summary>Runs frames until the condition holds, for work that ends off the main thread (transfers).</summary>
    public void Until(Func<bool> done, int seconds = 30) => Wait.Until(done, Frame, seconds);

    public void Dispose()
    {
        EngineObject.DestroyImmediate(Holder);
        Engine.Dispose();
    }
}
