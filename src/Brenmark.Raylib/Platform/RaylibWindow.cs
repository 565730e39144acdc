using Brenmark.Assets;
using Brenmark.Logging;
using Brenmark.Mathematics;
using Brenmark.Raylib.Rendering;
using Brenmark.Raylib.Text;
using Brenmark.Rendering;
using Rl = Raylib_cs;

namespace Brenmark.Raylib.Platform;

/// <summary>
/// The one desktop window (raylib allows one per process) with its GL context, the draw-list renderer and
/// the text stack. Every call must come from the thread that opened it.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private static RaylibWindow? s_open;
    private readonly Rl.Color _clear;
    private bool _disposed;

    private RaylibWindow(FontChain fonts, Color clear)
    {
        Fonts = fonts;
        Atlas = new GlyphAtlas();
        Measurer = new TrueTypeTextMeasurer(fonts);
        Renderer = new DrawListRenderer(new GlyphRunBuilder(fonts, Atlas));
        var (r, g, b, a) = clear.ToBytes();
        _clear = new Rl.Color(r, g, b, a);
    }

    public FontChain Fonts { get; }
    public GlyphAtlas Atlas { get; }
    public TrueTypeTextMeasurer Measurer { get; }
    public DrawListRenderer Renderer { get; }

    /// <summary>Framebuffer size in pixels (larger than the window's size in points on high-DPI screens).</summary>
    public int Width => Live(Rl.Raylib.GetRenderWidth);
    public int Height => Live(Rl.Raylib.GetRenderHeight);

    /// <summary>Framebuffer pixels per window point.</summary>
    public float PixelScale => Rl.Raylib.GetScreenWidth() > 0 ? (float)Width / Rl.Raylib.GetScreenWidth() : 1;

    /// <summary>True once the user asked to close the window (close button or the system's close).</summary>
    public bool CloseRequested => Live(() => (bool)Rl.Raylib.WindowShouldClose());
    public bool IsFocused => Live(() => (bool)Rl.Raylib.IsWindowFocused());
    public bool IsMinimised => Live(() => (bool)Rl.Raylib.IsWindowMinimized());

    /// <summary>False while the desktop shows the window nowhere: minimised, unmapped, on another workspace.</summary>
    public bool IsViewable => Live(() => WindowVisibility.IsViewable(Rl.Raylib.IsWindowMinimized()));

    /// <summary>How many times the desktop asked for the window's contents again (uncovered, restored).</summary>
    public int Refreshes => Live(() => WindowVisibility.Refreshes);

    /// <summary>The X window's id, or 0 where there is none to tell.</summary>
    public ulong NativeId => Live(() => WindowVisibility.NativeId);

    /// <summary>Opens the window; null (with a log line) when there is no display to open it on.</summary>
    public static RaylibWindow? Open(string title, int width, int height, FontChain? fonts = null, Color? clear = null)
    {
        if (s_open is not null)
        {
            // raylib has one window per process
            Log.Error("a window is already open");
            return null;
        }
        // the window library here speaks X11 only (a Wayland session needs its X server too); the first
        // connection stays open until the window library has its own
        var why = "";
        using var display = OperatingSystem.IsLinux() ? X11Display.Connect(out why) : null;
        if (OperatingSystem.IsLinux())
        {
            if (display is null)
            {
                Log.Error(why);
                return null;
            }
            if (WindowLibrary.Start() is { } failure)
            {
                Log.Error(failure);
                return null;
            }
        }
        NativeLogRouting.Route();
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        // always-run: raylib's own event poll otherwise stops the whole loop while the window is minimised,
        // and with it the link's keep-alive answers and the game's clocks
        Rl.Raylib.SetConfigFlags(Rl.ConfigFlags.ResizableWindow | Rl.ConfigFlags.HighDpiWindow | Rl.ConfigFlags.AlwaysRunWindow);
        Rl.Raylib.InitWindow(Math.Max(1, width), Math.Max(1, height), title);
        if (!Rl.Raylib.IsWindowReady())
        {
            Log.Error("window could not be opened");
            return null;
        }
        // Escape belongs to the UI (cancel), not to closing the window
        Rl.Raylib.SetExitKey(Rl.KeyboardKey.Null);
        WindowVisibility.Open();
        s_open = new RaylibWindow(fonts ?? new FontChain(), clear ?? new Color(0.1f, 0.1f, 0.12f));
        return s_open;
    }

    public string Title
    {
        set { Live(0); Rl.Raylib.SetWindowTitle(value); }
    }

    /// <summary>Gathers the platform's events; input state read afterwards belongs to this frame.</summary>
    public void PollEvents() { Live(0); Rl.Raylib.PollInputEvents(); }

    /// <summary>Clears the framebuffer and draws the list.</summary>
    public void Draw(DrawList list)
    {
        Rl.Raylib.BeginDrawing();
        Rl.Raylib.ClearBackground(_clear);
        Renderer.Render(list, Width, Height);
    }

    /// <summary>The drawn frame's pixels (call after <see cref="Draw"/> and before <see cref="Present"/>).</summary>
    public Texture2D? ReadScreen()
    {
        Live(0);
        Rl.Rlgl.DrawRenderBatchActive();
        return ScreenCapture.Read();
    }

    public void Present()
    {
        Live(0);
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Raylib.SwapScreenBuffer();
    }

    /// <summary>Asks the window for a new size in window points.</summary>
    public void Resize(int width, int height) { Live(0); Rl.Raylib.SetWindowSize(Math.Max(1, width), Math.Max(1, height)); }

    // raylib crashes rather than fails when used after its window closed
    private T Live<T>(Func<T> read)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return read();
    }

    private void Live(int _) => ObjectDisposedException.ThrowIf(_disposed, this);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Renderer.Dispose();
        Atlas.Dispose();
        Fonts.Dispose();
        WindowVisibility.Close();
        Rl.Raylib.CloseWindow();
        s_open = null;
    }
}
