using Brenmark.Assets;
using Brenmark.Audio;
using Brenmark.Inputs;
using Brenmark.Platform;
using Brenmark.Rendering;

namespace Brenmark.Loop;

/// <summary>
/// No window: input comes from what tests queue, and each frame's draw list is kept instead of drawn.
/// The list is copied only when someone asks for it (tests do; the headless app never does), so a frame
/// costs no copy of what it drew.
/// </summary>
public sealed class HeadlessBackend(int width = 1280, int height = 720) : IEngineBackend
{
    private readonly Queue<Action<Engine>> _pending = new();
    private readonly object _lock = new();

    public string Name => "headless";

    public (int Width, int Height) ScreenSize { get; private set; } = (width, height);

    private DrawList? _rendered;
    private int _renderedGeneration;
    private IReadOnlyList<DrawItem>? _lastFrame;
    private IReadOnlyList<(RenderTexture Target, IReadOnlyList<DrawItem> Items)>? _lastTargets;

    /// <summary>A copy of the draw list of the last rendered frame (taken on first read after that frame).</summary>
    public IReadOnlyList<DrawItem> LastFrame
    {
        get
        {
            TakeSnapshot();
            return _lastFrame ?? [];
        }
    }

    /// <summary>What the last rendered frame drew into each render texture it showed, in drawing order.</summary>
    public IReadOnlyList<(RenderTexture Target, IReadOnlyList<DrawItem> Items)> LastTargets
    {
        get
        {
            TakeSnapshot();
            return _lastTargets ?? [];
        }
    }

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
        _rendered = drawList;
        _renderedGeneration = drawList.Generation;
        _lastFrame = null;
        _lastTargets = null;
    }

    /// <summary>Copies the last frame out of the engine's list while that still holds it (until the next frame draws).</summary>
    private void TakeSnapshot()
    {
        if (_lastFrame is not null || _rendered is not { } list || list.Generation != _renderedGeneration) return;
        var targets = new List<RenderTexture>();
        RenderTexture.CollectTargets(list, targets);
        _lastTargets = [.. targets.Select(t => (t, (IReadOnlyList<DrawItem>)Copy(t.Contents.Items)))];
        _lastFrame = Copy(list.Items);
    }

    /// <summary>The items with their text runs copied: a text keeps its run from frame to frame and gives it new contents when it changes.</summary>
    private static DrawItem[] Copy(IReadOnlyList<DrawItem> items)
    {
        var copy = new DrawItem[items.Count];
        for (var i = 0; i < copy.Length; i++)
        {
            var item = items[i];
            copy[i] = item.Text is { } t
                ? new DrawItem(item.Kind, item.Quad, new DrawText
                {
                    Lines = [.. t.Lines], Font = t.Font, Size = t.Size, Bold = t.Bold, Italic = t.Italic, Color = t.Color, Rect = t.Rect, Clip = t.Clip,
                })
                : item;
        }
        return copy;
    }

    public void Present() => PresentedFrames++;

    public Texture2D? ReadScreen() => null;

    public void Dispose() { }
}
