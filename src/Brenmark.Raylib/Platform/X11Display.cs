using System.Runtime.InteropServices;

namespace Brenmark.Raylib.Platform;

/// <summary>
/// A connection to the X server that DISPLAY names, made the way the window library makes its own. It is
/// held while the window library starts: an X server that resets itself when its last client leaves
/// (Xvfb as usually run) would otherwise be in the middle of that reset when the library connects.
/// </summary>
internal sealed partial class X11Display : IDisposable
{
    private IntPtr _display;

    private X11Display(IntPtr display) => _display = display;

    /// <summary>The open connection, or none with the reason none could be made.</summary>
    public static X11Display? Connect(out string whyNot)
    {
        whyNot = "";
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            whyNot = "no display to open a window on";
            return null;
        }
        try
        {
            // the window library makes Xlib thread-safe first as well; a second call changes nothing
            _ = XInitThreads();
            var display = XOpenDisplay(IntPtr.Zero);
            if (display != IntPtr.Zero) return new X11Display(display);
            whyNot = "display " + name + " cannot be opened: no X server answers there or it refuses this client";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            whyNot = "display " + name + " cannot be opened: the X client library is missing (" + e.Message + ")";
        }
        return null;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        _ = XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XInitThreads();

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
