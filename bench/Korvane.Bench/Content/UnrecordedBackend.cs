using Brenmark.Assets;
using Brenmark.Audio;
using Brenmark.Loop;
using Brenmark.Platform;
using Brenmark.Rendering;

namespace Korvane.Bench.Content;

/// <summary>
/// The headless backend without its frame recording (it copies every frame's draw list for tests to read),
/// so a frame costs what a window's frame costs the engine before the GPU: the draw list is built and
/// handed over, and only its length is kept.
/// </summary>
internal sealed class UnrecordedBackend(HeadlessBackend inner) : IEngineBackend
{
    public int LastItems { get; private set; }

    public string Name => inner.Name;
    public (int Width, int Height) ScreenSize => inner.ScreenSize;
    public ITextMeasurer? TextMeasurer => inner.TextMeasurer;
    public IAudioDevice? Audio => inner.Audio;
    public IClipboard? Clipboard => inner.Clipboard;
    public void Start(Brenmark.Loop.Engine engine) => inner.Start(engine);
    public void PollEvents(Brenmark.Loop.Engine engine) => inner.PollEvents(engine);
    public void Render(DrawList drawList) => LastItems = drawList.Items.Count;
    public void Present() => inner.Present();
    public Texture2D? ReadScreen() => null;
    public void Dispose() => inner.Dispose();
}
