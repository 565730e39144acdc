/*
 * Forwards an engine's calls to a backend that is already running but keeps Dispose to itself, so
 * engines can come and go over a single window.
 */
using Brenmark.Assets;
using Brenmark.Audio;
using Brenmark.Loop;
using Brenmark.Platform;
using Brenmark.Rendering;

namespace Korvane.Window.Tests;

/// <summary>The fixture's window backend lent to one engine: everything passes through but disposal.</summary>
internal sealed class SharedBackend(IEngineBackend inner) : IEngineBackend
{
    public string Name => inner.Name;
    public (int Width, int Height) ScreenSize => inner.ScreenSize;
    public ITextMeasurer? TextMeasurer => inner.TextMeasurer;
    public IAudioDevice? Audio => inner.Audio;
    public IClipboard? Clipboard => inner.Clipboard;
    public void Start(Engine engine) => inner.Start(engine);
    public void PollEvents(Engine engine) => inner.PollEvents(engine);
    public void Render(DrawList drawList) => inner.Render(drawList);
    public void Present() => inner.Present();
    public Texture2D? ReadScreen() => inner.ReadScreen();
    /// <summary>
    /// Left empty because the inner backend has to outlive the engine; whoever created it also ends
    /// it.
    /// </summary>
    public void Dispose() { }
}
