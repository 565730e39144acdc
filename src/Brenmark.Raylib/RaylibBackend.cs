using Brenmark.Assets;
using Brenmark.Audio;
using Brenmark.Inputs;
using Brenmark.Loop;
using Brenmark.Platform;
using Brenmark.Raylib.Audio;
using Brenmark.Raylib.Platform;
using Brenmark.Raylib.Rendering;
using Brenmark.Raylib.Text;
using Brenmark.Rendering;
using Brenmark.Timing;

namespace Brenmark.Raylib;

/// <summary>
/// The desktop backend: a real window drawn with raylib, our own text rendering, raylib's input and audio.
/// Create it with <see cref="TryCreate"/> on the thread that will run the engine.
/// </summary>
public sealed class RaylibBackend : IEngineBackend
{
    private readonly RaylibWindow _window;
    private readonly RaylibInputReader _input = new();
    private readonly Queue<Action<InputState>> _injected = new();
    private readonly object _lock = new();
    private readonly bool _openAudio;
    private RaylibAudioDevice? _audio;
    private DrawList? _lastList;
    private readonly PresentedFrame _shown = new();
    private int _refreshes;
    private bool _drawn;
    private bool _viewable = true;
    private bool _disposed;

    private RaylibBackend(RaylibWindow window, FontChain fonts, bool openAudio)
    {
        _window = window;
        _openAudio = openAudio;
        TextMeasurer = new TrueTypeTextMeasurer(fonts);
        CloseRequests = () => _window.CloseRequested;
        Clipboard = new RaylibClipboard(() => !_disposed);
    }

    /// <summary>Opens the window; null (logged) when there is no display.</summary>
    /// <param name="openAudio">false keeps sound silent (tests that must not depend on the machine's device)</param>
    public static RaylibBackend? TryCreate(string title, int width, int height, bool openAudio = true)
    {
        var fonts = new FontChain(null, () => FontRegistry.Fonts);
        var window = RaylibWindow.Open(title, width, height, fonts);
        if (window is null)
        {
            fonts.Dispose();
            return null;
        }
        return new RaylibBackend(window, fonts, openAudio);
    }

    public string Name => "raylib";

    public RaylibWindow Window => _window;

    public (int Width, int Height) ScreenSize => (_window.Width, _window.Height);

    public ITextMeasurer? TextMeasurer { get; }

    public IAudioDevice? Audio => _audio;

    public IClipboard? Clipboard { get; }

    /// <summary>The audio output (silent until the engine starts).</summary>
    public AudioOutput? AudioOutput => _audio?.Output;

    public string Title { set => _window.Title = value; }

    /// <summary>
    /// Asked once per poll whether the user wants to quit: the window's close button (or the system's
    /// close) unless something else stands in for it. A true answer runs the engine's quit sequence.
    /// </summary>
    public Func<bool> CloseRequests { get; set; }

    /// <summary>Files dropped on the window, reported in the frame's poll on the main thread (their paths).</summary>
    public event Action<IReadOnlyList<string>>? FilesDropped;

    /// <summary>Feeds input as if it came from the platform, in the next frame's poll (thread-safe).</summary>
    public void InjectInput(Action<InputState> feed)
    {
        lock (_lock) _injected.Enqueue(feed);
    }

    public void Start(Engine engine)
    {
        _audio ??= new RaylibAudioDevice(_openAudio ? Brenmark.Raylib.Audio.AudioOutput.Open() : Brenmark.Raylib.Audio.AudioOutput.Silent());
    }

    public void PollEvents(Engine engine)
    {
        _window.PollEvents();
        // other fonts draw the same texts otherwise
        if (_window.Fonts.Refresh()) _shown.Invalidate();
        _input.Read(engine.InputState, _window.Height, _window.PixelScale);
        while (true)
        {
            Action<InputState> next;
            lock (_lock)
            {
                if (_injected.Count == 0) break;
                next = _injected.Dequeue();
            }
            next(engine.InputState);
        }
        if (FilesDropped is { } dropped && Platform.DroppedFiles.Take() is { Length: > 0 } paths) dropped(paths);
        // a window the desktop shows nowhere is paused for the scripts, but the frames go on: the link, the
        // timers and the game keep running, only drawing stops
        var viewable = _window.IsViewable;
        // shown again: what the window held is gone
        if (viewable && !_viewable) _shown.Invalidate();
        _viewable = viewable;
        engine.ReportPause(!_viewable);
        engine.ReportFocus(_window.IsFocused);
        if (CloseRequests()) engine.RequestClose();
        _audio?.Output.Update(engine.TimeState.UnscaledDeltaTime);
    }

    /// <summary>
    /// Draws the frame unless the window shows it already: a list like the one last presented, at the same
    /// size, with the desktop not having asked for the window's contents since, is neither drawn nor
    /// presented. A window the desktop shows nowhere is not drawn at all.
    /// </summary>
    public void Render(DrawList drawList)
    {
        _lastList = drawList;
        _drawn = false;
        if (!_viewable) return;
        var refreshes = _window.Refreshes;
        if (refreshes != _refreshes)
        {
            _refreshes = refreshes;
            _shown.Invalidate();
        }
        var (w, h) = (_window.Width, _window.Height);
        if (_shown.Shows(drawList, w, h)) return;
        _window.Draw(drawList);
        _shown.Keep(drawList, w, h);
        _drawn = true;
    }

    public void Present()
    {
        if (!_drawn) return;
        _drawn = false;
        _window.Present();
        PresentedFrames++;
    }

    /// <summary>How many frames were drawn and presented (a frame the window showed already is not).</summary>
    public int PresentedFrames { get; private set; }

    /// <summary>The last frame's pixels: its draw list is drawn again and read back, without being shown.</summary>
    public Texture2D? ReadScreen()
    {
        if (_disposed) return null;
        _window.Draw(_lastList ?? new DrawList());
        return _window.ReadScreen();
    }

    /// <summary>Asks for a new window size in window points; the screen size follows on the next frame.</summary>
    public void Resize(int width, int height) => _window.Resize(width, height);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _audio?.Dispose();
        _window.Dispose();
    }
}
