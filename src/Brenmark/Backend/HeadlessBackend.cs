using Brenmark.Rendering;

namespace Brenmark;

/// <summary>
/// No window: input comes from what tests queue, and each frame's draw list is kept instead of drawn.
/// </summary>
public sealed class HeadlessBackend(int width = 1280, int height = 720) : IEngineBackend
{
    private readonly Queue<Action<Engine>> _pending = new();
    private readonly object _lock = new();

    public string Name => "headless";

    public (int Width, int Height) ScreenSize { get; private set; } = (width, height);

    /// <summary>A copy of the draw list of the last rendered frame.</summary>
    public IReadOnlyList<DrawItem> LastFrame { get; private set; } = [];

    /// <summary>What the last rendered frame drew into each render texture it showed, in drawing order.</summary>
    public IReadOnlyList<(RenderTexture Target, IReadOnlyList<DrawItem> Items)> LastTargets { get; private set; } = [];

    public int PresentedFrames { get; private set; }

    public ITextMeasurer? TextMeasurer { get; set; }

    public IAudioDevice? Audio => null;

    /// <summary>An in-process clipboard; tests may read it, replace it or set null to pose a platform without one.</summary>
    public IClipboard? Clipboard { get; set; } = new MemoryClipboard();

    public void Resize(int w, int h) => ScreenSize = (Math.Max(1, w), Math.Max(1, h));

    /// <summary>Queues input or platform events for the next frame's poll (thread-safe).</summary>
    public void Enqueue(Action<Engine> evt)
    {
        lock (_lock) _pending.Enqueue(evt);
    }

    public void QueueInput(Action<InputState> feed) => Enqueue(e => feed(e.InputState));

    public void Start(Engine engine) { }

    public void PollEvents(Engine engine)
    {
        while (true)
        {
            Action<Engine> next;
            lock (_lock)
            {
                if (_pending.Count == 0) return;
                next = _pending.Dequeue();
            }
            next(engine);
        }
    }

    public void Render(DrawList drawList)
    {
        var targets = new List<RenderTexture>();
        RenderTexture.CollectTargets(drawList, targets);
        LastTargets = [.. targets.Select(t => (t, (IReadOnlyList<DrawItem>)[.. t.Contents.Items]))];
        LastFrame = [.. drawList.Items];
    }

    public void Present() => PresentedFrames++;

    public Texture2D? ReadScreen() => null;

    public void Dispose() { }
}
