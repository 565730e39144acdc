using System.Runtime.InteropServices;

namespace Korvane.Window.Tests;

/// <summary>
/// What a desktop does to a window it hides, made with the same X calls: minimising unmaps the window and
/// marks it iconic in WM_STATE (the window library learns of the minimising from that mark); another
/// workspace, or a desktop that just takes the window away, unmaps it alone. Only on a private Xvfb display,
/// as <see cref="XTest"/>: there is no window manager there to do it, nor one to disagree. It also reads
/// back what the X server shows of the window, which is what was presented, not what was drawn last.
/// </summary>
internal sealed partial class DesktopStandIn : IDisposable
{
    private const int IconicState = 3, NormalState = 1;
    private readonly IntPtr _display;

    private DesktopStandIn(IntPtr display) => _display = display;

    public static DesktopStandIn? Open()
    {
        if (!(Environment.GetEnvironmentVariable("XAUTHORITY") ?? "").Contains("xvfb-run", StringComparison.Ordinal)) return null;
        var d = XOpenDisplay(IntPtr.Zero);
        return d == IntPtr.Zero ? null : new DesktopStandIn(d);
    }

    public void Minimise(ulong window)
    {
        _ = XUnmapWindow(_display, window);
        SetState(window, IconicState);
        _ = XSync(_display, 0);
    }

    public void Unmap(ulong window)
    {
        _ = XUnmapWindow(_display, window);
        _ = XSync(_display, 0);
    }

    public void Restore(ulong window)
    {
        SetState(window, NormalState);
        _ = XMapWindow(_display, window);
        _ = XSync(_display, 0);
    }

    /// <summary>Puts another window over a part of the screen (root coordinates), as a window of another program.</summary>
    public ulong Cover(int x, int y, int width, int height)
    {
        var root = XDefaultRootWindow(_display);
        var cover = XCreateSimpleWindow(_display, root, x, y, (uint)width, (uint)height, 0, 0, 0x00FF00FF);
        _ = XMapRaised(_display, cover);
        _ = XSync(_display, 0);
        return cover;
    }

    /// <summary>Takes the covering window away: what it covered is exposed again.</summary>
    public void Uncover(ulong cover)
    {
        _ = XDestroyWindow(_display, cover);
        _ = XSync(_display, 0);
    }

    /// <summary>The colour the X server shows at a point of the window (top-left origin): what was presented.</summary>
    public (byte R, byte G, byte B) PixelAt(ulong window, int x, int y)
    {
        const int zPixmap = 2;
        var image = XGetImage(_display, window, x, y, 1, 1, ulong.MaxValue, zPixmap);
        if (image == IntPtr.Zero) throw new InvalidOperationException("the X server gave no image of the window");
        try
        {
            var p = XGetPixel(image, 0, 0);
            return ((byte)(p >> 16), (byte)(p >> 8), (byte)p);
        }
        finally { _ = XDestroyImage(image); }
    }

    private unsafe void SetState(ulong window, int state)
    {
        var atom = XInternAtom(_display, "WM_STATE", 0);
        // format 32 properties are passed as longs: the state, then the icon window (none)
        var data = stackalloc long[2];
        data[0] = state;
        data[1] = 0;
        _ = XChangeProperty(_display, window, atom, atom, 32, 0, (IntPtr)data, 2);
    }

    public void Dispose() => _ = XCloseDisplay(_display);

    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XSync(IntPtr display, int discard);
    [LibraryImport("libX11.so.6")] private static partial IntPtr XGetImage(IntPtr display, ulong drawable, int x, int y, uint width, uint height, ulong planes, int format);
    [LibraryImport("libX11.so.6")] private static partial ulong XGetPixel(IntPtr image, int x, int y);
    [LibraryImport("libX11.so.6")] private static partial int XDestroyImage(IntPtr image);
    [LibraryImport("libX11.so.6")] private static partial ulong XDefaultRootWindow(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial ulong XCreateSimpleWindow(IntPtr display, ulong parent, int x, int y, uint width, uint height, uint border, ulong borderColour, ulong background);
    [LibraryImport("libX11.so.6")] private static partial int XMapRaised(IntPtr display, ulong window);
    [LibraryImport("libX11.so.6")] private static partial int XDestroyWindow(IntPtr display, ulong window);
    [LibraryImport("libX11.so.6")] private static partial int XMapWindow(IntPtr display, ulong window);
    [LibraryImport("libX11.so.6")] private static partial int XUnmapWindow(IntPtr display, ulong window);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)] private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);
    [LibraryImport("libX11.so.6")] private static partial int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode, IntPtr data, int count);
}
