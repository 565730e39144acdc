using Brenmark.Assets;
using Brenmark.Audio;
using Brenmark.Inputs;
using Brenmark.Platform;
using Brenmark.Rendering;

namespace Brenmark.Loop;

/// <summary>
/// What the frame loop needs from a platform: events and input, the screen, drawing and presenting.
/// The headless backend is one; the window backend is another.
/// </summary>
public interface IEngineBackend : IDisposable
{
    string Name { get; }

    /// <summary>Called once before the first frame (open the window, the audio device).</summary>
    void Start(Engine engine);

    /// <summary>
    /// Step 1 of every frame: feed this frame's events into <see cref="Engine.InputState"/> and report
    /// focus, pause and close requests through <see cref="Engine.ReportFocus"/>, <see cref="Engine.ReportPause"/>
    /// and <see cref="Engine.RequestClose"/>.
    /// </summary>
    void PollEvents(Engine engine);

    /// <summary>Drawable size in pixels.</summary>
    (int Width, int Height) ScreenSize { get; }

    /// <summary>Turns the frame's draw list into pixels (headless keeps it).</summary>
    void Render(DrawList drawList);

    /// <summary>Shows the rendered frame.</summary>
    void Present();

    /// <summary>Glyph metrics of the backend's fonts; null to use the engine's approximate measurer.</summary>
    ITextMeasurer? TextMeasurer { get; }

    /// <summary>Reads the last presented frame back, or null when this backend cannot.</summary>
    Texture2D? ReadScreen();

    /// <summary>The audio output, or null when there is none.</summary>
    IAudioDevice? Audio { get; }

    /// <summary>The text clipboard, or null when the platform offers none (copy and paste then do nothing).</summary>
    IClipboard? Clipboard => null;
}
