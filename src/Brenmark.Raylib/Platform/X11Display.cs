using System.Runtime.InteropServices;

namespace Brenmark.Raylib.Platform;

/// <summary>
/// Whether the X server that DISPLAY names lets this process connect, asked the way the window library
/// asks when it starts. raylib carries on after its window library failed to start and crashes in its
/// first GL call, so a window is only opened once this has said yes.
/// </summary>
internal static partial class X11Display
{
    /// <summary>Null when a connection could be made, otherwise the reason none could.</summary>
    public static string? WhyNoConnection()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "no display to open a window on";
        try
        {
            // the window library makes Xlib thread-safe first as well; a second call changes nothing
            _ = XInitThreads();
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return "display " + name + " cannot be opened: no X server answers there or it refuses this client";
            _ = XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "display " + name + " cannot be opened: the X client library is missing (" + e.Message + ")";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XInitThreads();

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
